// CanvasGroup: an alpha applied to every UI element below it, and whether they take the pointer.
namespace Ragbounce.Engine;

/// <summary>Fades every UI element below its object together.</summary>
public sealed class CanvasGroup : Component
{
    /// <summary>The group's alpha, 0 to 1 (not clamped), multiplied into every graphic on its object and below; at 0 or less the buttons there take no touches.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Whether buttons on its object and below can take the touch; off, touches pass through them.</summary>
    public bool Interactable { get; set; } = true;
}
