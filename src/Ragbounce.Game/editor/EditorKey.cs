// EditorKey: the keys the stage editor listens to; the window maps them to real keys.
namespace Ragbounce.Game.Editor;

/// <summary>An action key of the stage editor.</summary>
public enum EditorKey
{
    /// <summary>Delete the selection (Delete, Backspace).</summary>
    Delete,

    /// <summary>Play the stage being edited, or go back to editing (P).</summary>
    PlayTest,

    /// <summary>Save the stage file (Ctrl+S).</summary>
    Save,

    /// <summary>Frame the whole stage (F, Home).</summary>
    Frame,

    /// <summary>Next type of the selected pad or rocket (T).</summary>
    CycleType,

    /// <summary>Widen the selected pad (]).</summary>
    Wider,

    /// <summary>Narrow the selected pad ([).</summary>
    Narrower,

    /// <summary>Switch between fine and coarse snapping (G).</summary>
    Grid,

    /// <summary>Pan the view (arrows, WASD).</summary>
    Left,
    Right,
    Up,
    Down,

    /// <summary>Zoom the view (+ and -, Page Up and Page Down).</summary>
    ZoomIn,
    ZoomOut,
}
