// TextAlignment: where a label's text sits inside its rectangle.
namespace Ragbounce.Engine;

/// <summary>Horizontal placement of text in its rectangle (it is always centred vertically).</summary>
public enum TextAlignment
{
    /// <summary>Against the left edge.</summary>
    Left,
    /// <summary>In the middle.</summary>
    Center,
    /// <summary>Against the right edge.</summary>
    Right,
}
