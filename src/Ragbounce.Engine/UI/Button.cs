// Button: a UI element that is pressed and clicked by the touch, with a look for each state.
//
// Notes:
//   The button's rectangle is that of the Graphic on its object (usually an Image); the button tints
//   that graphic for hover and press. A click is a touch that went down on the button and came up on it.
namespace Ragbounce.Engine;

/// <summary>A pressable UI element with click listeners.</summary>
public sealed class Button : Component
{
    // A listener removed during a click leaves a hole (null) until the click is over, so that the loop over
    // the list skips nobody; the holes are closed when the outermost click returns.
    readonly List<Action?> listeners = new(2);
    int clicking, holes;

    /// <summary>What the button is to keyboard and gamepad navigation (main, cancel, backdrop or ordinary).</summary>
    public ButtonRole Role { get; set; }

    /// <summary>Whether the button reacts to the touch and to <see cref="Click"/>; off, it shows <see cref="DisabledTint"/> and touches pass through it to what is beneath.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Tint at rest.</summary>
    public Color NormalTint { get; set; } = Color.White;

    /// <summary>Tint while the pointer is over it.</summary>
    public Color HoverTint { get; set; } = new(0.92f, 0.92f, 0.92f);

    /// <summary>Tint while it is held down.</summary>
    public Color PressedTint { get; set; } = new(0.75f, 0.75f, 0.75f);

    /// <summary>Tint while not interactable.</summary>
    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>True while the pointer is over it.</summary>
    public bool Hovered { get; internal set; }

    /// <summary>True while the touch that went down on it is held.</summary>
    public bool Pressed { get; internal set; }

    /// <summary>The graphic whose rectangle the button occupies, or null.</summary>
    public Graphic? TargetGraphic => GetComponent<Graphic>();

    /// <summary>How many click listeners it has (none: it only blocks the touch, as a backdrop does).</summary>
    public int ListenerCount => listeners.Count - holes;

    /// <summary>
    /// Adds a listener called on every click, after those added before it; the same delegate added twice
    /// is called twice, and null is ignored. Allocates only past two listeners. Frame thread.
    /// </summary>
    public void AddListener(Action listener)
    {
        if (listener == null) return;
        listeners.Add(listener);
    }

    /// <summary>Removes the first listener equal to this delegate (same method and target); an unknown one or null is
    /// ignored. Removed during a click (by a listener, itself included), it is not called again in that click, and the
    /// listeners after it still are.</summary>
    public void RemoveListener(Action listener)
    {
        if (listener == null) return;
        int i = listeners.IndexOf(listener);
        if (i < 0) return;
        if (clicking == 0)
        {
            listeners.RemoveAt(i);
            return;
        }
        listeners[i] = null;
        holes++;
    }

    /// <summary>Removes every listener (during a click, the rest of that click calls none); the button still takes
    /// touches (and so blocks what is beneath it).</summary>
    public void RemoveAllListeners()
    {
        if (clicking == 0)
        {
            listeners.Clear();
            return;
        }
        for (int i = 0; i < listeners.Count; i++) listeners[i] = null;
        holes = listeners.Count;
    }

    /// <summary>
    /// Whether the button takes the touch now: <see cref="Interactable"/>, active and enabled, and no
    /// enabled <see cref="CanvasGroup"/> on it or above it is non-interactable or at alpha 0. Walks up the
    /// hierarchy; allocates nothing.
    /// </summary>
    public bool CanTakePointer()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled && (!g.Interactable || g.Alpha <= 0f)) return false;
        }
        return true;
    }

    /// <summary>
    /// Calls every listener in the order added, as a touch's click or the navigator's press does; checks
    /// <see cref="Interactable"/> only, not the rest of <see cref="CanTakePointer"/>. A listener added during
    /// the click is called in it too; one removed during it is not, and removing one costs no other its call.
    /// A listener that throws is logged and the rest still run (unless
    /// <see cref="EngineLoop.RethrowHookExceptions"/>). Allocates nothing. Frame thread.
    /// </summary>
    public void Click()
    {
        if (!Interactable) return;
        clicking++;
        try
        {
            for (int i = 0; i < listeners.Count; i++)
            {
                var listener = listeners[i];
                if (listener == null) continue;
                try { listener(); }
                catch (Exception e) when (!EngineLoop.RethrowHookExceptions) { Log.Error($"button '{Name}' click failed: {e}"); }
            }
        }
        finally
        {
            if (--clicking == 0 && holes > 0)
            {
                listeners.RemoveAll(static l => l == null);
                holes = 0;
            }
        }
    }

    // Bring the target graphic's tint up to date with the state.
    internal void RefreshTint()
    {
        var g = TargetGraphic;
        if (g == null) return;
        g.Tint = !Interactable ? DisabledTint : Pressed ? PressedTint : Hovered ? HoverTint : NormalTint;
    }
}
