// Screen: the size of the window the engine draws into.
//
// Notes:
//   Screen coordinates everywhere in the engine are pixels with the origin at the bottom-left corner
//   and Y up, so UI positions, camera projections and pointer positions can be mixed freely.
//   Headless runs keep the default portrait size, so projections give the same numbers as a window.
namespace Ragbounce.Engine;

/// <summary>The drawable size of the window, in pixels (see the notes in this file for the coordinates). Process-wide
/// statics, not reset with the engine; read and set on the frame thread.</summary>
public static class Screen
{
    /// <summary>The default window width in pixels, also the width of every headless run.</summary>
    public const int DefaultWidth = 540;

    /// <summary>The default window height in pixels, also the height of every headless run.</summary>
    public const int DefaultHeight = 960;

    /// <summary>The drawable width in pixels.</summary>
    public static int Width { get; private set; } = DefaultWidth;

    /// <summary>The drawable height in pixels.</summary>
    public static int Height { get; private set; } = DefaultHeight;

    /// <summary>Grows by one each time <see cref="Resize"/> changes the size, so layouts know when to redo their work.</summary>
    public static int Version { get; private set; }

    /// <summary>Sets the drawable size in pixels; the window host calls it when the window is resized, before the frame.
    /// A size that is not positive is ignored, and the same size again changes nothing.</summary>
    public static void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Version++;
    }
}
