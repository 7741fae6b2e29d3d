// Screen: the size of the window the engine draws into.
//
// Notes:
//   Screen coordinates everywhere in the engine are pixels with the origin at the bottom-left corner
//   and Y up, so UI positions, camera projections and pointer positions can be mixed freely.
//   Headless runs keep the default portrait size, so projections give the same numbers as a window.
namespace Ragbounce.Engine;

/// <summary>The drawable size of the window, in pixels.</summary>
public static class Screen
{
    /// <summary>The default window width in pixels.</summary>
    public const int DefaultWidth = 540;

    /// <summary>The default window height in pixels.</summary>
    public const int DefaultHeight = 960;

    /// <summary>The drawable width in pixels.</summary>
    public static int Width { get; private set; } = DefaultWidth;

    /// <summary>The drawable height in pixels.</summary>
    public static int Height { get; private set; } = DefaultHeight;

    /// <summary>Grows each time the size changes, so layouts know when to redo their work.</summary>
    public static int Version { get; private set; }

    // Set the drawable size (the window host calls this when the window is resized).
    public static void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Version++;
    }
}
