// Mask: clips everything drawn below its object to the rectangle of the object's Graphic, so a column
// of labels can scroll behind a window that shows one of them (a slot machine's reel).
namespace Ragbounce.Engine;

/// <summary>Clips the drawing of the object's children to its Graphic's rectangle.</summary>
public sealed class Mask : Component
{
    /// <summary>Whether the masking graphic itself is drawn.</summary>
    public bool ShowGraphic { get; set; } = true;
}
