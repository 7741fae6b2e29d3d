// Text: a UI text label.
namespace Ragbounce.Engine;

/// <summary>A UI text label.</summary>
public sealed class Text : Component
{
    /// <summary>The text shown.</summary>
    public string Value { get; set; } = "";

    /// <summary>The text's colour.</summary>
    public Color Color { get; set; } = Color.White;
}
