// IEditorInput: what the stage editor reads from the window besides the one touch: keys, the mouse
// wheel and the pan drag. The left button's select-and-drag comes through the engine's pointer.
using System.Numerics;

namespace Ragbounce.Game.Editor;

/// <summary>Keys, wheel and pan drag for the stage editor, read once per frame.</summary>
public interface IEditorInput
{
    // Whether the key went down this frame.
    bool Pressed(EditorKey key);

    // Whether the key is held.
    bool Held(EditorKey key);

    /// <summary>Notches the mouse wheel turned this frame (positive: away from the user, zoom in).</summary>
    float Wheel { get; }

    /// <summary>How far the pan drag (right or middle button) moved this frame, in screen pixels (origin bottom-left, Y up).</summary>
    Vector2 PanDrag { get; }
}
