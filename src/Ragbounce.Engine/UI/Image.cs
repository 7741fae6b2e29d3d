// Image: a coloured rectangle of the UI, optionally rounded or textured.
namespace Ragbounce.Engine;

/// <summary>A UI rectangle with a colour, rounded corners and an optional texture.</summary>
public sealed class Image : Graphic
{
    /// <summary>Corner radius in reference units (0: square corners).</summary>
    public float CornerRadius { get; set; }

    /// <summary>A texture stretched over the rectangle and tinted by Color, or null.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Draw a round shape (a circle or an ellipse filling the rectangle) instead of a rectangle.</summary>
    public bool Round { get; set; }

    /// <summary>A border drawn inside the edge, in reference units (0: none).</summary>
    public float BorderWidth { get; set; }

    /// <summary>The border's colour.</summary>
    public Color BorderColor { get; set; } = Color.Black;
}
