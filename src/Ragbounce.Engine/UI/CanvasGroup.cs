// CanvasGroup: an alpha applied to every UI element below it, and whether they take the pointer.
namespace Ragbounce.Engine;

/// <summary>Fades every UI element below its object together.</summary>
public sealed class CanvasGroup : Component
{
    /// <summary>The group's alpha, 0 to 1.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Whether buttons below it can be pressed.</summary>
    public bool Interactable { get; set; } = true;
}
