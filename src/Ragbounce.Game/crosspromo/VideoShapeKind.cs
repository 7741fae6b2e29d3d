// VideoShapeKind: the shapes a promotional clip's frames are drawn with.
namespace Quillfern;

/// <summary>A shape of a clip frame.</summary>
public enum VideoShapeKind
{
    /// <summary>An axis-aligned rectangle.</summary>
    Rect,

    /// <summary>An ellipse filling its rectangle.</summary>
    Ellipse,
}
