// PointerInput: delivers the frame's pointer events (filled in with UI and collider routing by the window layer).
using System.Numerics;

namespace Ragbounce.Engine;

/// <summary>The one touch: where it is, whether it is held, and the events of this frame.</summary>
public sealed class PointerInput
{
    readonly List<PointerEvent> events = new(8);

    internal PointerInput() { }

    /// <summary>Where the pointer is, in screen pixels.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>Whether the touch is held.</summary>
    public bool Held { get; private set; }

    /// <summary>This frame's events, oldest first.</summary>
    public IReadOnlyList<PointerEvent> Events => events;

    internal void Poll(IInputBackend backend)
    {
        events.Clear();
        backend.Poll(events);
        Position = backend.PointerPosition;
        Held = backend.PointerHeld;
    }

    internal void Dispatch() { }
}
