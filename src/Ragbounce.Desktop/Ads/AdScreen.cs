// AdScreen: turns the house ads' normalised layout and the audio ad's button placement into window
// pixels, and window pointer positions back into the layout's space.
//
// Notes:
//   Three spaces meet here: the layout's normalised space (0 to 1, origin top-left), raylib's pixels
//   (origin top-left, Y down) and the engine's pointer pixels (origin bottom-left, Y up).
//   The ads are laid out for a portrait phone, so the normalised space is that of the play column: the
//   window narrowed to the portrait shape (9:16) and centred, the whole window when it is slimmer.
//   The audio-ad service places its button in device-independent points, as a phone does; a phone is
//   about 360 points across its short side, so one point is the column's width over 360.
using System.Numerics;
using Ragbounce.Platform;

namespace Ragbounce.Desktop;

/// <summary>A rectangle in window pixels (origin top-left, Y down).</summary>
/// <param name="X">Left edge.</param>
/// <param name="Y">Top edge.</param>
/// <param name="Width">Width.</param>
/// <param name="Height">Height.</param>
internal readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    /// <summary>The centre point.</summary>
    public Vector2 Centre => new(X + Width * 0.5f, Y + Height * 0.5f);

    // Whether a top-left pixel point lies inside.
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>Conversions between the ads' layout, the window and the engine's pointer.</summary>
internal static class AdScreen
{
    /// <summary>Device-independent points across a phone's short side.</summary>
    public const float PointsPerShortSide = 360f;

    /// <summary>The widest the ads' column gets, as width over height.</summary>
    public const float ColumnAspect = 9f / 16f;

    // The play column of a window of the given size, in its pixels (origin top-left).
    public static PixelRect Column(int width, int height)
    {
        float w = MathF.Min(width, height * ColumnAspect);
        return new PixelRect((width - w) * 0.5f, 0f, w, height);
    }

    // A normalised layout rectangle in pixels of a window of the given size.
    public static PixelRect ToPixels(ScreenRect r, int width, int height)
    {
        var c = Column(width, height);
        return new(c.X + r.X * c.Width, r.Y * c.Height, r.Width * c.Width, r.Height * c.Height);
    }

    // An engine pointer position (pixels, origin bottom-left) in the layout's normalised space.
    public static Vector2 ToNormalised(Vector2 pointer, int width, int height)
    {
        if (width <= 0 || height <= 0) return new Vector2(-1f, -1f);
        var c = Column(width, height);
        return new Vector2((pointer.X - c.X) / c.Width, 1f - pointer.Y / height);
    }

    // An engine pointer position (origin bottom-left) in raylib's top-left pixels.
    public static Vector2 ToTopLeft(Vector2 pointer, int height) => new(pointer.X, height - pointer.Y);

    // Pixels per device-independent point in a window of the given size.
    public static float PointScale(int width, int height) => MathF.Max(1f, Column(width, height).Width) / PointsPerShortSide;

    // The audio ad's button in window pixels: its corner, its offset inward from that corner and its size, in points.
    public static PixelRect AudioButton(AudioAdButtonPosition corner, int offsetX, int offsetY, int size, int width, int height)
    {
        float s = PointScale(width, height);
        float side = size * s, dx = offsetX * s, dy = offsetY * s;
        var column = Column(width, height);
        float x = corner is AudioAdButtonPosition.TopLeft or AudioAdButtonPosition.BottomLeft ? column.X + dx : column.X + column.Width - dx - side;
        float y = corner is AudioAdButtonPosition.TopLeft or AudioAdButtonPosition.TopRight ? dy : height - dy - side;
        return new PixelRect(x, y, side, side);
    }

    // The audio ad unit's button in window pixels.
    public static PixelRect AudioButton(LocalAudioAdUnit unit, int width, int height) =>
        AudioButton(unit.ButtonPosition, unit.ButtonOffset.X, unit.ButtonOffset.Y, unit.ButtonSize, width, height);
}
