// Image: a coloured (optionally textured) rectangle of the UI.
namespace Ragbounce.Engine;

/// <summary>A UI rectangle with a colour.</summary>
public sealed class Image : Component
{
    /// <summary>The image's colour; its alpha fades it.</summary>
    public Color Color { get; set; } = Color.White;
}
