// WindowState: where the window was and how big, and whether it was full screen, kept in the settings
// store so the next start opens it the same way.
//
// Notes:
//   Size and position are the windowed ones, also while full screen, so leaving full screen at the next
//   start gives the window back as it was. Clamp fits a state to the monitor it opens on: a window taller
//   or wider than the monitor shrinks, keeping its shape, to leave room for the title bar and a task
//   bar, and a window placed off the monitor is brought back onto it.
using System.Text.Json;
using Ragbounce.Engine;

namespace Ragbounce.Desktop;

/// <summary>A monitor's area in desktop pixels.</summary>
/// <param name="X">Left edge.</param>
/// <param name="Y">Top edge.</param>
/// <param name="Width">Width.</param>
/// <param name="Height">Height.</param>
internal readonly record struct WindowArea(int X, int Y, int Width, int Height);

/// <summary>The window's position, size and full-screen state.</summary>
/// <param name="X">Left edge on the desktop.</param>
/// <param name="Y">Top edge on the desktop.</param>
/// <param name="Width">Width of the window's drawable area.</param>
/// <param name="Height">Height of the window's drawable area.</param>
/// <param name="Fullscreen">Whether it covers the monitor.</param>
internal readonly record struct WindowState(int X, int Y, int Width, int Height, bool Fullscreen)
{
    /// <summary>The settings keys.</summary>
    public const string XKey = "window.x", YKey = "window.y", WidthKey = "window.width", HeightKey = "window.height", FullscreenKey = "window.fullscreen";

    /// <summary>The smallest window kept.</summary>
    public const int MinimumSide = 160;

    /// <summary>The share of the monitor's height a window may take (the rest is for its title bar and a task bar).</summary>
    public const float HeightShare = 0.92f;

    /// <summary>The size as a pair.</summary>
    public (int W, int H) Size => (Width, Height);

    // The stored state, or null when none was stored (or what is stored is not a usable window).
    public static WindowState? Load(SettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return From(key => settings.HasKey(key) ? settings.GetInt(key) : null);
    }

    // The stored state read straight from a data directory's settings file, as Load reads it from a store
    // of that directory, without making the whole store: the window opens on the main thread while the
    // engine's store is made on another, and a store's first use is some 10 ms of cold code. Null when
    // nothing usable is stored or the file cannot be read (the engine's store reports a damaged file).
    public static WindowState? Read(string dataDir)
    {
        string path = Path.Combine(dataDir, SettingsStore.FileName);
        if (!File.Exists(path)) return null;
        try
        {
            ReadOnlyMemory<byte> body = File.ReadAllBytes(path);
            if (body.Span.StartsWith("\uFEFF"u8)) body = body[3..];
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("int", out var ints)
                || ints.ValueKind != JsonValueKind.Object) return null;
            return From(key => ints.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    // A state from the stored ints (null where a key is absent): a usable size is needed, the rest reads 0.
    static WindowState? From(Func<string, int?> stored)
    {
        if (stored(WidthKey) is not int w || stored(HeightKey) is not int h) return null;
        if (w < MinimumSide || h < MinimumSide || w > 16384 || h > 16384) return null;
        return new WindowState(stored(XKey) ?? 0, stored(YKey) ?? 0, w, h, (stored(FullscreenKey) ?? 0) != 0);
    }

    // Store the state.
    public void Save(SettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.SetInt(XKey, X);
        settings.SetInt(YKey, Y);
        settings.SetInt(WidthKey, Width);
        settings.SetInt(HeightKey, Height);
        settings.SetInt(FullscreenKey, Fullscreen ? 1 : 0);
    }

    // A state fitted to a monitor: no bigger than it (shape kept) and on it.
    public static WindowState Clamp(WindowState s, WindowArea monitor)
    {
        if (monitor.Width <= 0 || monitor.Height <= 0) return s;
        float maxW = monitor.Width, maxH = monitor.Height * HeightShare;
        float w = Math.Max(s.Width, MinimumSide), h = Math.Max(s.Height, MinimumSide);
        float k = MathF.Min(1f, MathF.Min(maxW / w, maxH / h));
        int cw = Math.Max(MinimumSide, (int)MathF.Floor(w * k)), ch = Math.Max(MinimumSide, (int)MathF.Floor(h * k));
        int x = Math.Clamp(s.X, monitor.X, Math.Max(monitor.X, monitor.X + monitor.Width - cw));
        // The title bar sits above the drawable area, so the top is kept a little below the monitor's.
        int top = monitor.Y + (int)(monitor.Height * (1f - HeightShare) * 0.5f);
        int y = Math.Clamp(s.Y, top, Math.Max(top, monitor.Y + monitor.Height - ch));
        return new WindowState(x, y, cw, ch, s.Fullscreen);
    }

    // The monitor holding a window's centre, or null when none does (that monitor is gone).
    public static WindowArea? MonitorOf(WindowState s, IReadOnlyList<WindowArea> monitors)
    {
        ArgumentNullException.ThrowIfNull(monitors);
        int cx = s.X + s.Width / 2, cy = s.Y + s.Height / 2;
        foreach (var m in monitors)
            if (cx >= m.X && cx < m.X + m.Width && cy >= m.Y && cy < m.Y + m.Height) return m;
        return null;
    }

    // A window of a size centred on a monitor.
    public static WindowState Centred(int width, int height, WindowArea monitor, bool fullscreen) =>
        new(monitor.X + (monitor.Width - width) / 2, monitor.Y + (monitor.Height - height) / 2, width, height, fullscreen);
}
