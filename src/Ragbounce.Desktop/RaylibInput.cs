// RaylibInput: the one touch and the menu keys from the window: left mouse button, touch, Space, the
// keyboard and the first gamepad.
//
// Notes:
//   The touch's sources are merged by TouchEdges from each frame's presses and held states. Key presses
//   are read from raylib's queue of pressed keys, which keeps a press even when the key was released
//   again within the same frame; raylib keeps no such queue for mouse buttons or gamepads, so for them
//   the frame's edges are what there is. Space and the gamepad's A have no place on the screen and are
//   marked so (they skip the UI, or press the focused button of an open menu). Positions are turned
//   from raylib's top-left origin into the engine's bottom-left one.
//   Menu keys: Enter presses (not with Alt: Alt+Enter is full screen), Esc and the gamepad's B go back,
//   Start pauses, the arrows, the D-pad and the left stick move the focus, Tab and Shift+Tab step it.
//   The arrows and the D-pad repeat while held; the stick moves once each time it is pushed past half way.
using System.Numerics;
using Raylib_cs;
using Ragbounce.Engine;

namespace Ragbounce.Desktop;

/// <summary>The window's pointer input and menu keys.</summary>
internal sealed class RaylibInput : IInputBackend
{
    const int Pad = 0;
    const float StickThreshold = 0.5f;
    readonly TouchEdges touch = new();
    readonly List<KeyboardKey> keysPressed = new(8);
    int stickX, stickY;

    /// <inheritdoc/>
    public Vector2 PointerPosition { get; private set; }

    /// <inheritdoc/>
    public bool PointerHeld => touch.Held;

    /// <summary>The keys pressed during the last polled frame, in order.</summary>
    public IReadOnlyList<KeyboardKey> KeysPressed => keysPressed;

    /// <inheritdoc/>
    public void Poll(List<PointerEvent> events)
    {
        keysPressed.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) keysPressed.Add((KeyboardKey)k);

        var mouse = Raylib.GetMousePosition();
        // raylib reports any held mouse button as a touch point too; only the left button counts.
        bool otherButton = Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.IsMouseButtonDown(MouseButton.Middle);
        bool touchScreen = Raylib.GetTouchPointCount() > 0 && !otherButton;
        if (touchScreen) mouse = Raylib.GetTouchPosition(0);
        PointerPosition = new Vector2(mouse.X, Raylib.GetScreenHeight() - mouse.Y);

        bool pad = Raylib.IsGamepadAvailable(Pad);
        touch.Sample(TouchSource.Pointer, Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonDown(MouseButton.Left) || touchScreen,
            touchScreen ? InputDevice.Touch : InputDevice.Mouse);
        touch.Sample(TouchSource.Space, keysPressed.Contains(KeyboardKey.Space), Raylib.IsKeyDown(KeyboardKey.Space), InputDevice.Keyboard);
        touch.Sample(TouchSource.Gamepad, pad && Raylib.IsGamepadButtonPressed(Pad, GamepadButton.RightFaceDown),
            pad && Raylib.IsGamepadButtonDown(Pad, GamepadButton.RightFaceDown), InputDevice.Gamepad);
        touch.Update(Raylib.IsWindowFocused(), PointerPosition, events);
    }

    /// <inheritdoc/>
    public void PollCommands(List<UiInput> commands)
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        for (int i = 0; i < keysPressed.Count; i++)
        {
            UiCommand? c = keysPressed[i] switch
            {
                KeyboardKey.Enter or KeyboardKey.KpEnter when !alt => UiCommand.Confirm,
                KeyboardKey.Escape => UiCommand.Back,
                KeyboardKey.Tab => shift ? UiCommand.Previous : UiCommand.Next,
                _ => null,
            };
            if (c is UiCommand command) commands.Add(new UiInput(command, InputDevice.Keyboard));
        }
        Arrow(commands, KeyboardKey.Up, UiCommand.Up);
        Arrow(commands, KeyboardKey.Down, UiCommand.Down);
        Arrow(commands, KeyboardKey.Left, UiCommand.Left);
        Arrow(commands, KeyboardKey.Right, UiCommand.Right);
        if (!Raylib.IsGamepadAvailable(Pad)) return;
        PadButton(commands, GamepadButton.RightFaceRight, UiCommand.Back);
        PadButton(commands, GamepadButton.MiddleRight, UiCommand.Pause);
        PadButton(commands, GamepadButton.LeftFaceUp, UiCommand.Up);
        PadButton(commands, GamepadButton.LeftFaceDown, UiCommand.Down);
        PadButton(commands, GamepadButton.LeftFaceLeft, UiCommand.Left);
        PadButton(commands, GamepadButton.LeftFaceRight, UiCommand.Right);
        Stick(commands, ref stickX, Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), UiCommand.Left, UiCommand.Right);
        // The stick's Y axis points down.
        Stick(commands, ref stickY, Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY), UiCommand.Up, UiCommand.Down);
    }

    // An arrow key: its press from the queue (a tap within the frame counts), then its repeats while held.
    void Arrow(List<UiInput> commands, KeyboardKey key, UiCommand command)
    {
        if (keysPressed.Contains(key) || Raylib.IsKeyPressedRepeat(key)) commands.Add(new UiInput(command, InputDevice.Keyboard));
    }

    static void PadButton(List<UiInput> commands, GamepadButton button, UiCommand command)
    {
        if (Raylib.IsGamepadButtonPressed(Pad, button)) commands.Add(new UiInput(command, InputDevice.Gamepad));
    }

    // A stick axis gives one move each time it is pushed past the threshold from the middle.
    static void Stick(List<UiInput> commands, ref int side, float value, UiCommand negative, UiCommand positive)
    {
        int now = value <= -StickThreshold ? -1 : value >= StickThreshold ? 1 : 0;
        if (now != 0 && now != side) commands.Add(new UiInput(now < 0 ? negative : positive, InputDevice.Gamepad));
        side = now;
    }
}
