// RaylibInput: the one touch from the window: left mouse button, touch and Space.
//
// Notes:
//   The three sources are merged: the touch goes down when the first of them is pressed and up when
//   the last is released, so holding the mouse and Space together is still one touch. Space has no
//   place on the screen and is marked so (it skips the UI). Positions are turned from raylib's
//   top-left origin into the engine's bottom-left one.
using System.Numerics;
using Raylib_cs;
using Ragbounce.Engine;

namespace Ragbounce.Desktop;

/// <summary>The window's pointer input.</summary>
internal sealed class RaylibInput : IInputBackend
{
    bool held;

    /// <summary>While set (the pause overlay is open) Space is ignored, so only the UI can be used.</summary>
    public bool KeysBlocked { get; set; }

    /// <inheritdoc/>
    public Vector2 PointerPosition { get; private set; }

    /// <inheritdoc/>
    public bool PointerHeld => held;

    /// <inheritdoc/>
    public void Poll(List<PointerEvent> events)
    {
        var mouse = Raylib.GetMousePosition();
        // raylib reports any held mouse button as a touch point too; only the left button counts.
        bool otherButton = Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.IsMouseButtonDown(MouseButton.Middle);
        bool touch = Raylib.GetTouchPointCount() > 0 && !otherButton;
        if (touch) mouse = Raylib.GetTouchPosition(0);
        PointerPosition = new Vector2(mouse.X, Raylib.GetScreenHeight() - mouse.Y);

        bool mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left) || touch;
        bool spaceDown = !KeysBlocked && Raylib.IsKeyDown(KeyboardKey.Space);
        bool now = mouseDown || spaceDown;
        if (now == held) return;
        held = now;
        // A touch that starts from Space aims through the middle of the screen, past the UI.
        bool fromKey = spaceDown && !mouseDown;
        events.Add(new PointerEvent(now, PointerPosition, fromKey));
    }
}
