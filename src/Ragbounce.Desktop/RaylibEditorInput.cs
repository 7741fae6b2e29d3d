// RaylibEditorInput: the stage editor's keys, mouse wheel and pan drag, read from the window.
//
// Notes:
//   While the pause overlay is open (Blocked) the editor sees nothing, so typing a stage number into
//   the keypad does not also pan the view or delete the selection. The pan drag is the right or the
//   middle button; the left button is the engine's pointer (select and drag). Raylib's Y runs down,
//   the engine's up, so the drag's Y is turned over.
using System.Numerics;
using Raylib_cs;
using Ragbounce.Game.Editor;

namespace Ragbounce.Desktop;

/// <summary>The stage editor's input from the raylib window.</summary>
internal sealed class RaylibEditorInput : IEditorInput
{
    /// <summary>While set, every key reads up and the wheel and drag read zero.</summary>
    public bool Blocked { get; set; }

    /// <inheritdoc/>
    public float Wheel => Blocked ? 0f : Raylib.GetMouseWheelMove();

    /// <inheritdoc/>
    public Vector2 PanDrag
    {
        get
        {
            if (Blocked || !(Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.IsMouseButtonDown(MouseButton.Middle))) return Vector2.Zero;
            var d = Raylib.GetMouseDelta();
            return new Vector2(d.X, -d.Y);
        }
    }

    /// <inheritdoc/>
    public bool Pressed(EditorKey key)
    {
        if (Blocked) return false;
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        return key switch
        {
            EditorKey.Delete => Raylib.IsKeyPressed(KeyboardKey.Delete) || Raylib.IsKeyPressed(KeyboardKey.Backspace),
            EditorKey.PlayTest => Raylib.IsKeyPressed(KeyboardKey.P),
            EditorKey.Save => ctrl && Raylib.IsKeyPressed(KeyboardKey.S),
            EditorKey.Frame => Raylib.IsKeyPressed(KeyboardKey.F) || Raylib.IsKeyPressed(KeyboardKey.Home),
            EditorKey.CycleType => Raylib.IsKeyPressed(KeyboardKey.T),
            EditorKey.Wider => Raylib.IsKeyPressed(KeyboardKey.RightBracket),
            EditorKey.Narrower => Raylib.IsKeyPressed(KeyboardKey.LeftBracket),
            EditorKey.Grid => Raylib.IsKeyPressed(KeyboardKey.G),
            _ => false,
        };
    }

    /// <inheritdoc/>
    public bool Held(EditorKey key)
    {
        if (Blocked) return false;
        // Ctrl+S saves; it must not also pan the view down.
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        return key switch
        {
            EditorKey.Left => Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A),
            EditorKey.Right => Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D),
            EditorKey.Up => Raylib.IsKeyDown(KeyboardKey.Up) || Raylib.IsKeyDown(KeyboardKey.W),
            EditorKey.Down => Raylib.IsKeyDown(KeyboardKey.Down) || (!ctrl && Raylib.IsKeyDown(KeyboardKey.S)),
            EditorKey.ZoomIn => Raylib.IsKeyDown(KeyboardKey.Equal) || Raylib.IsKeyDown(KeyboardKey.KpAdd) || Raylib.IsKeyDown(KeyboardKey.PageUp),
            EditorKey.ZoomOut => Raylib.IsKeyDown(KeyboardKey.Minus) || Raylib.IsKeyDown(KeyboardKey.KpSubtract) || Raylib.IsKeyDown(KeyboardKey.PageDown),
            _ => false,
        };
    }
}
