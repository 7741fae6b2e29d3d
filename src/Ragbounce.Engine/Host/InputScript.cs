// InputScript: scripted touches for headless runs and tests.
//
// Notes:
//   A script is lines of "<seconds> down" or "<seconds> up", optionally followed by a screen position
//   "x y" in pixels; '#' starts a comment. Seconds are game seconds since the scene the script belongs
//   to was loaded, and must not go backwards. Each event is handed to the input backend before the first
//   frame whose game time reaches it, so the same script gives the same run every time.
using System.Globalization;
using System.Numerics;

namespace Ragbounce.Engine;

/// <summary>A bad input script; the message names the file and the line.</summary>
public sealed class InputScriptException : Exception
{
    /// <summary>Makes the exception with a message that names the file and the line.</summary>
    public InputScriptException(string message) : base(message) { }

    /// <summary>Makes the exception with the default message.</summary>
    public InputScriptException() { }

    /// <summary>Makes the exception with a message and the failure that caused it (a read that failed).</summary>
    public InputScriptException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>A list of timed touches, fed to a <see cref="ScriptedInputBackend"/> frame by frame.</summary>
public sealed class InputScript
{
    /// <summary>One scripted event: game seconds since the scene loaded, down or up, and a screen position in pixels (null: the position <see cref="Feed"/> is given).</summary>
    public readonly record struct Entry(double Seconds, bool Down, Vector2? Position);

    readonly List<Entry> entries;
    int next;

    InputScript(List<Entry> entries) => this.entries = entries;

    /// <summary>The events in order.</summary>
    public IReadOnlyList<Entry> Entries => entries;

    /// <summary>True once every event has been handed over.</summary>
    public bool Finished => next >= entries.Count;

    /// <summary>
    /// Parses a script's text: one "&lt;seconds&gt; down|up [x y]" per line, '#' to the end of a line a
    /// comment, blank lines skipped. Seconds are game seconds since the scene was loaded, from 0 to 1e7,
    /// never going backwards; x y a screen position in pixels (origin bottom-left). Any fault throws
    /// <see cref="InputScriptException"/> naming <paramref name="name"/> and the 1-based line. Allocates;
    /// call it before the run.
    /// </summary>
    public static InputScript Parse(string name, string text)
    {
        var list = new List<Entry>();
        var lines = text.Split('\n');
        double last = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            string where = $"{name}:{i + 1}";
            if (parts.Length is not (2 or 4)) throw new InputScriptException($"{where}: expected \"<seconds> down|up [x y]\"");
            if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s) || s < 0 || s > 1e7)
                throw new InputScriptException($"{where}: '{parts[0]}' is not a time in seconds");
            if (s < last) throw new InputScriptException($"{where}: {parts[0]} s comes before the previous event");
            bool down = parts[1] switch
            {
                "down" => true,
                "up" => false,
                _ => throw new InputScriptException($"{where}: '{parts[1]}' must be down or up"),
            };
            Vector2? pos = null;
            if (parts.Length == 4)
            {
                if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) || !float.IsFinite(x)
                    || !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) || !float.IsFinite(y))
                    throw new InputScriptException($"{where}: '{parts[2]} {parts[3]}' is not a screen position");
                pos = new Vector2(x, y);
            }
            list.Add(new Entry(s, down, pos));
            last = s;
        }
        return new InputScript(list);
    }

    /// <summary>
    /// Reads and parses a script file: a regular file of at most <see cref="RegularFile.SettingsLimit"/>
    /// bytes. A file that cannot be read, or is not a regular file, throws <see cref="InputScriptException"/>
    /// with the path and the system's reason; a fault in the text as <see cref="Parse"/>.
    /// </summary>
    public static InputScript Load(string path)
    {
        string text;
        try
        {
            text = RegularFile.ReadAllText(path, RegularFile.SettingsLimit);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputScriptException($"{path}: cannot be read ({e.Message})", e);
        }
        return Parse(path, text);
    }

    /// <summary>
    /// Queues on <paramref name="input"/> every event not handed over yet whose time is at or before
    /// <paramref name="sceneTime"/> + <paramref name="frameDelta"/> (seconds), so it reaches the frame about
    /// to run; a down without a position goes down at <paramref name="defaultPosition"/>. Call it once
    /// before each frame on the frame thread (<see cref="HeadlessHost.BeforeFrame"/>). Allocates nothing
    /// beyond the backend's queue.
    /// </summary>
    public void Feed(ScriptedInputBackend input, double sceneTime, float frameDelta, Vector2 defaultPosition)
    {
        while (next < entries.Count && entries[next].Seconds <= sceneTime + frameDelta + 1e-9)
        {
            var e = entries[next++];
            if (e.Down) input.Down(e.Position ?? defaultPosition);
            else input.Up();
        }
    }
}
