// CPTapTarget: the tappable area of the cross-promotion icon; whatever recognises the tap (the HUD's
// button) calls Click, and the listeners run.
namespace Quillfern;

/// <summary>A click source with listeners, for the cross-promotion icon.</summary>
public sealed class CPTapTarget : Ragbounce.Engine.Component
{
    readonly List<Action> listeners = new();

    // Add a listener called on every click.
    public void AddClickListener(Action listener)
    {
        if (listener == null) return;
        listeners.Add(listener);
    }

    // Remove a listener added before.
    public void RemoveClickListener(Action listener) => listeners.Remove(listener);

    // The icon was tapped: call every listener, in the order added.
    public void Click()
    {
        if (!IsActiveAndEnabled) return;
        for (int i = 0; i < listeners.Count; i++) listeners[i]();
    }
}
