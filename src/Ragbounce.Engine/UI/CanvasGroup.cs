// CanvasGroup: an alpha applied to every UI element below it.
namespace Ragbounce.Engine;

/// <summary>Fades every UI element below its object together.</summary>
public sealed class CanvasGroup : Component
{
    /// <summary>The group's alpha, 0 to 1.</summary>
    public float Alpha { get; set; } = 1f;
}
