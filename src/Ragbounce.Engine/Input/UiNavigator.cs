// UiNavigator: the keyboard's and the gamepad's way through the menus: a focus that the arrow keys, the
// D-pad and Tab move between buttons, and that Enter, Space or A presses.
//
// Notes:
//   A menu is the topmost canvas that takes touches when it holds a backdrop (a button of role Backdrop
//   that covers the screen so nothing beneath reacts): a panel, the options screen, the pause overlay.
//   Without one (the heads-up display during play) there is no focus and the keys act on the game.
//   The focus starts on the menu's main button (NEXT, RETRY, CLOSE, Resume) and stays where it was put
//   while that button is still on the menu; when it goes (a panel closes, a page of the menu swaps) it
//   falls back to the main button again, or the first one in reading order.
//   Arrows move to the nearest button in their direction, weighing the sideways distance double, and
//   wrap round in reading order (top to bottom, left to right) where nothing lies that way; Tab steps
//   through the reading order. Back presses the menu's cancel button when it has one.
using System.Numerics;

namespace Ragbounce.Engine;

/// <summary>Where a touch or a command came from; the hints shown follow the last one used.</summary>
public enum InputDevice
{
    /// <summary>The mouse: a touch with a position; the focus is hidden while it was used last.</summary>
    Mouse,

    /// <summary>A touch screen: a touch with a position, as the mouse.</summary>
    Touch,

    /// <summary>The keyboard: Space is a touch with no position; arrows, Tab, Enter and Esc are menu commands.</summary>
    Keyboard,

    /// <summary>A gamepad: A is a touch with no position (it presses the focused button while a menu is open); the D-pad and left stick, B and Start are menu commands.</summary>
    Gamepad,
}

/// <summary>A menu command: focus moves, press, back and pause.</summary>
public enum UiCommand
{
    /// <summary>Focus the nearest button above (arrow, D-pad); wraps to the previous in reading order when none is.</summary>
    Up,

    /// <summary>Focus the nearest button below; wraps to the next in reading order when none is.</summary>
    Down,

    /// <summary>Focus the nearest button to the left; wraps to the previous in reading order when none is.</summary>
    Left,

    /// <summary>Focus the nearest button to the right; wraps to the next in reading order when none is.</summary>
    Right,

    /// <summary>Focus the next button in reading order, wrapping round (Tab).</summary>
    Next,

    /// <summary>Focus the previous button in reading order, wrapping round (Shift+Tab).</summary>
    Previous,

    /// <summary>Press the focused button (Enter); with no menu open it does nothing.</summary>
    Confirm,

    /// <summary>Press the open menu's cancel button (Esc, B); with none, it asks for the pause menu instead.</summary>
    Back,

    /// <summary>Ask the window to open or close its pause menu (Start); goes to <see cref="PointerInput.PauseRequested"/>.</summary>
    Pause,
}

/// <summary>One menu command of a frame and its device.</summary>
public readonly record struct UiInput(UiCommand Command, InputDevice Device);

/// <summary>What a button is to keyboard and gamepad navigation (a close button may be main and cancel at once).</summary>
[Flags]
public enum ButtonRole
{
    /// <summary>An ordinary button: focusable.</summary>
    Normal = 0,

    /// <summary>The menu's main button: focused first; Enter, Space and A press it.</summary>
    Main = 1,

    /// <summary>The menu's way back: Esc and B press it.</summary>
    Cancel = 2,

    /// <summary>A screen-covering button that takes the touches beneath a menu: never focused, marks its canvas as a menu.</summary>
    Backdrop = 4,
}

/// <summary>The focus of the keyboard and the gamepad on the topmost menu.</summary>
public sealed class UiNavigator
{
    readonly List<Button> buttons = new(24);
    readonly List<Button> order = new(24);
    static readonly Comparison<Button> ReadingOrder = (a, b) =>
    {
        var pa = Centre(a);
        var pb = Centre(b);
        // Rows first (top down), with a little slack so a row's buttons stay one row.
        if (MathF.Abs(pa.Y - pb.Y) > 4f) return pb.Y.CompareTo(pa.Y);
        return pa.X.CompareTo(pb.X);
    };

    internal UiNavigator() { }

    /// <summary>The canvas of the open menu, or null when none is open.</summary>
    public Canvas? Menu { get; private set; }

    /// <summary>The focused button of the open menu, or null.</summary>
    public Button? Focused { get; private set; }

    /// <summary>The focusable buttons of the open menu, as last found.</summary>
    public IReadOnlyList<Button> Buttons => buttons;

    /// <summary>
    /// Finds the open menu again and keeps the focus valid: the topmost running canvas with a button that
    /// takes the touch is the menu when it holds a backdrop (else no menu is open and the focus is cleared).
    /// A focused button that left the menu gives way to the menu's main button, else the first in reading
    /// order. The engine calls it every frame in the pointer phase; every call below calls it first. Walks
    /// that canvas's objects; allocates nothing once its lists have grown. Frame thread.
    /// </summary>
    public void Refresh()
    {
        Menu = null;
        buttons.Clear();
        var all = Canvas.All;
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var canvas = all[i];
            if (!canvas.IsActiveAndEnabled) continue;
            bool any = false, backdrop = false;
            Collect(canvas.Transform, ref any, ref backdrop);
            if (!any) continue;
            if (backdrop) Menu = canvas;
            else buttons.Clear();
            break;
        }
        if (Focused != null && (Focused.IsDestroyed || !buttons.Contains(Focused))) Focused = null;
        if (Focused != null || buttons.Count == 0) return;
        for (int i = 0; i < buttons.Count && Focused == null; i++)
            if ((buttons[i].Role & ButtonRole.Main) != 0) Focused = buttons[i];
        Focused ??= Sorted()[0];
    }

    // The buttons below a transform that take the touch: backdrops are noted, the rest collected.
    void Collect(Transform t, ref bool any, ref bool backdrop)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        var b = t.SceneObject.GetComponent<Button>();
        if (b != null && b.CanTakePointer())
        {
            any = true;
            if ((b.Role & ButtonRole.Backdrop) != 0) backdrop = true;
            else if (b.TargetGraphic is Graphic g && g.Size.X > 0f && g.Size.Y > 0f) buttons.Add(b);
        }
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), ref any, ref backdrop);
    }

    /// <summary>Focuses a button of the open menu; false (focus unchanged) when it is not one of <see cref="Buttons"/> or is null.</summary>
    public bool Focus(Button button)
    {
        Refresh();
        if (!buttons.Contains(button)) return false;
        Focused = button;
        return true;
    }

    /// <summary>
    /// Moves the focus to the nearest button whose centre lies more than 1 pixel that way (sideways
    /// distance weighing double); with none that way, steps through the reading order instead (back for
    /// Up and Left, on for the rest). Any command other than the four arrows counts as Right. False when
    /// no menu is open; true otherwise, even when there was nothing to move to.
    /// </summary>
    public bool Move(UiCommand direction)
    {
        Refresh();
        if (Menu == null || Focused == null) return Menu != null;
        var from = Centre(Focused);
        Button? best = null;
        float bestScore = float.PositiveInfinity;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (b == Focused) continue;
            var d = Centre(b) - from;
            (float along, float across) = direction switch
            {
                UiCommand.Up => (d.Y, d.X),
                UiCommand.Down => (-d.Y, d.X),
                UiCommand.Left => (-d.X, d.Y),
                _ => (d.X, d.Y),
            };
            if (along <= 1f) continue;
            float score = along + 2f * MathF.Abs(across);
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        if (best != null)
        {
            Focused = best;
            return true;
        }
        return Step(direction is UiCommand.Up or UiCommand.Left ? -1 : 1);
    }

    /// <summary>
    /// Moves the focus <paramref name="delta"/> places through the reading order (rows top to bottom, each
    /// left to right; Tab is +1, Shift+Tab -1), wrapping round; any size of delta wraps. False when no menu
    /// is open.
    /// </summary>
    public bool Step(int delta)
    {
        Refresh();
        if (Menu == null || Focused == null) return Menu != null;
        var list = Sorted();
        int i = list.IndexOf(Focused);
        int n = list.Count;
        Focused = list[((i + delta) % n + n) % n];
        return true;
    }

    /// <summary>
    /// Clicks the focused button when it takes the touch. True whenever a menu is open, pressed or not, so
    /// a Space or A meant for the menu never reaches the game; false with no menu.
    /// </summary>
    public bool Confirm()
    {
        Refresh();
        if (Menu == null) return false;
        var b = Focused;
        if (b != null && b.CanTakePointer()) b.Click();
        return true;
    }

    /// <summary>Clicks the first button of the open menu whose role includes <see cref="ButtonRole.Cancel"/>; false when no menu is open or it has no such button.</summary>
    public bool Back()
    {
        Refresh();
        if (Menu == null) return false;
        for (int i = 0; i < buttons.Count; i++)
        {
            if ((buttons[i].Role & ButtonRole.Cancel) == 0) continue;
            buttons[i].Click();
            return true;
        }
        return false;
    }

    List<Button> Sorted()
    {
        order.Clear();
        order.AddRange(buttons);
        order.Sort(ReadingOrder);
        return order;
    }

    // A button's centre on the screen.
    static Vector2 Centre(Button b)
    {
        var g = b.TargetGraphic;
        if (g == null) return Vector2.Zero;
        var r = g.GetScreenRect();
        return new Vector2(r.X + r.Z * 0.5f, r.Y + r.W * 0.5f);
    }
}
