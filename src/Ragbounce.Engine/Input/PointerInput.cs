// PointerInput: the one touch, and where its events go.
//
// Notes:
//   Each frame the window's backend reports downs and ups (mouse button, touch or Space). A down over a
//   button of the UI is the button's: it shows pressed, and the up clicks it if the touch is still on
//   it. Any other down goes to the collider under the pointer, found by casting the camera's ray
//   through PickTarget; every component of that collider's object gets OnPointerDown, and the same
//   object gets OnPointerUp when the touch comes up, wherever it is by then.
//   Space (and a gamepad's A) has no position: it skips the UI and aims through the middle of the
//   screen, except while a menu is open: then its down presses the menu's focused button (the main one
//   unless the focus was moved) and its up is spent with it.
//   The frame's menu commands go to the navigator after the touches; Back with no menu to back out of,
//   and Pause, go to PauseRequested, which the window wires to its pause menu.
//   Screen positions are pixels, origin bottom-left, Y up.
using System.Numerics;

namespace Ragbounce.Engine;

/// <summary>The one touch: where it is, whether it is held, and the routing of its events.</summary>
public sealed class PointerInput
{
    readonly List<PointerEvent> events = new(8);
    readonly List<UiInput> commands = new(8);
    Button? pressedButton, hoveredButton;
    SceneObject? downTarget;
    bool keyPressedMenu;

    internal PointerInput() { }

    /// <summary>The focus of the keyboard and the gamepad on the open menu.</summary>
    public UiNavigator Navigator { get; } = new();

    /// <summary>The device of the last touch or command (the mouse until there is one); whether the focus is shown follows it.</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Mouse;

    /// <summary>Whether the focus is shown: a menu has a focused button and the keyboard or a gamepad was used last.</summary>
    public bool FocusVisible => Navigator.Focused != null && LastDevice is InputDevice.Keyboard or InputDevice.Gamepad;

    /// <summary>Called on Pause, and on Back when no open menu has a way back (the window opens or closes its pause menu).</summary>
    public Action? PauseRequested { get; set; }

    /// <summary>This frame's menu commands, oldest first.</summary>
    public IReadOnlyList<UiInput> Commands => commands;

    /// <summary>Where the pointer is, in screen pixels (origin bottom-left).</summary>
    public Vector2 Position { get; private set; }

    /// <summary>Whether the touch is held.</summary>
    public bool Held { get; private set; }

    /// <summary>This frame's events, oldest first.</summary>
    public IReadOnlyList<PointerEvent> Events => events;

    /// <summary>
    /// Finds the collider hit by a ray (origin and unit direction in world space), or null. Wired to the
    /// physics ray cast; with none set, touches reach no collider.
    /// </summary>
    public Func<Vector3, Vector3, Component?>? PickTarget { get; set; }

    /// <summary>The object the held touch went down on, or null.</summary>
    public SceneObject? DownTarget => downTarget;

    /// <summary>The button the held touch went down on, or null.</summary>
    public Button? PressedButton => pressedButton;

    // Take the frame's events and the pointer state from the backend.
    internal void Poll(IInputBackend backend)
    {
        events.Clear();
        commands.Clear();
        backend.Poll(events);
        backend.PollCommands(commands);
        Position = backend.PointerPosition;
        Held = backend.PointerHeld;
        if (events.Count > 0) LastDevice = events[^1].Device;
        if (commands.Count > 0) LastDevice = commands[^1].Device;
    }

    // Route the frame's events, then bring the hovered button up to date.
    internal void Dispatch()
    {
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Down) Down(e);
            else Up(e);
        }
        for (int i = 0; i < commands.Count; i++) Command(commands[i].Command);
        Navigator.Refresh();
        UpdateHover();
    }

    // A menu command: focus moves and presses go to the navigator, pause and an unanswered back to the window.
    void Command(UiCommand c)
    {
        switch (c)
        {
            case UiCommand.Confirm:
                Navigator.Confirm();
                break;
            case UiCommand.Back:
                if (!Navigator.Back()) PauseRequested?.Invoke();
                break;
            case UiCommand.Pause:
                PauseRequested?.Invoke();
                break;
            case UiCommand.Next:
                Navigator.Step(1);
                break;
            case UiCommand.Previous:
                Navigator.Step(-1);
                break;
            default:
                Navigator.Move(c);
                break;
        }
    }

    // A touch going down: to a button, else to the collider under it.
    void Down(PointerEvent e)
    {
        if (e.SkipUI && Navigator.Confirm())
        {
            keyPressedMenu = true;
            return;
        }
        if (!e.SkipUI)
        {
            var b = Canvas.ButtonAt(e.ScreenPosition);
            if (b != null)
            {
                SetPressed(b);
                return;
            }
        }
        var camera = Camera.Main;
        if (camera == null || PickTarget == null) return;
        var at = e.SkipUI ? new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f) : e.ScreenPosition;
        camera.ScreenPointToRay(at, out var origin, out var direction);
        var hit = PickTarget(origin, direction);
        if (hit == null || hit.IsDestroyed) return;
        downTarget = hit.SceneObject;
        Send(downTarget, Hook.OnPointerDown);
    }

    // A touch coming up: click the pressed button, else tell the object it went down on.
    void Up(PointerEvent e)
    {
        if (e.SkipUI && keyPressedMenu)
        {
            keyPressedMenu = false;
            return;
        }
        if (pressedButton != null)
        {
            var b = pressedButton;
            SetPressed(null);
            if (b.CanTakePointer() && b.TargetGraphic is Graphic g && g.Contains(e.ScreenPosition)) b.Click();
            return;
        }
        var target = downTarget;
        downTarget = null;
        if (target != null && !target.IsDestroyed) Send(target, Hook.OnPointerUp);
    }

    // Change which button shows pressed.
    void SetPressed(Button? b)
    {
        if (pressedButton != null)
        {
            pressedButton.Pressed = false;
            pressedButton.RefreshTint();
        }
        pressedButton = b;
        if (b != null)
        {
            b.Pressed = true;
            b.RefreshTint();
        }
    }

    // Change which button shows the hover look.
    void UpdateHover()
    {
        var over = Canvas.ButtonAt(Position);
        if (over == hoveredButton) return;
        if (hoveredButton != null && !hoveredButton.IsDestroyed)
        {
            hoveredButton.Hovered = false;
            hoveredButton.RefreshTint();
        }
        hoveredButton = over;
        if (over != null)
        {
            over.Hovered = true;
            over.RefreshTint();
        }
    }

    // Call a pointer hook on every running component of an object.
    static void Send(SceneObject target, Hook hook)
    {
        if (!target.ActiveInHierarchy) return;
        var list = target.ComponentList;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsActiveAndEnabled) SafeCall.Run(c, hook);
        }
    }
}
