// TouchEdges: merges the sources of the one touch (mouse or touch screen, Space, a gamepad's A) into its
// downs and ups from what each source did during the frame, not only from whether it is held now.
//
// Notes:
//   A source is sampled once a frame as "pressed during the frame" and "down now". A press that was
//   released again before the frame was sampled (a 1 ms key tap) reads pressed but not down and still
//   gives a down followed by an up; one released and pressed again reads pressed and down and gives an
//   up and a down. The touch goes down with the first source and up with the last, so holding the mouse
//   and Space together is still one touch.
//   While the window does not have the focus every source counts as released (the touch comes up the
//   moment the focus goes), and a source still read as down when the focus comes back must be seen up
//   once before it can press again: a key held over the switch does not start a new touch.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Desktop;

/// <summary>One source of the touch.</summary>
internal enum TouchSource
{
    Pointer,
    Space,
    Gamepad,
}

/// <summary>Turns per-frame samples of the touch's sources into pointer events.</summary>
internal sealed class TouchEdges
{
    const int Count = 3;
    readonly bool[] down = new bool[Count], pressed = new bool[Count], now = new bool[Count], stale = new bool[Count];
    readonly InputDevice[] device = new InputDevice[Count];
    int held;

    /// <summary>Whether the merged touch is held.</summary>
    public bool Held => held > 0;

    // Record one source for this frame: whether a press began during the frame, whether it is down now, and its device.
    public void Sample(TouchSource source, bool pressedThisFrame, bool downNow, InputDevice from)
    {
        int s = (int)source;
        pressed[s] = pressedThisFrame;
        now[s] = downNow;
        device[s] = from;
    }

    // Turn the frame's samples into events at the pointer position; focused is whether the window has the focus.
    public void Update(bool focused, Vector2 position, List<PointerEvent> events)
    {
        for (int s = 0; s < Count; s++)
        {
            bool p = pressed[s], n = now[s], was = down[s];
            if (!focused)
            {
                stale[s] = n;
                p = n = false;
            }
            else if (stale[s])
            {
                stale[s] = n;
                p = n = false;
            }
            pressed[s] = false;
            down[s] = n;
            var from = device[s];
            bool skipUI = s != (int)TouchSource.Pointer;
            if (was && !n) Release(events, position, skipUI, from);
            else if (!was && n) Press(events, position, skipUI, from);
            else if (!was && p)
            {
                Press(events, position, skipUI, from);
                Release(events, position, skipUI, from);
            }
            else if (was && p)
            {
                Release(events, position, skipUI, from);
                Press(events, position, skipUI, from);
            }
        }
    }

    void Press(List<PointerEvent> events, Vector2 at, bool skipUI, InputDevice from)
    {
        if (held++ == 0) events.Add(new PointerEvent(true, at, skipUI, from));
    }

    void Release(List<PointerEvent> events, Vector2 at, bool skipUI, InputDevice from)
    {
        if (held == 0) return;
        if (--held == 0) events.Add(new PointerEvent(false, at, skipUI, from));
    }
}
