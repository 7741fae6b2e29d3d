// CommandLine: the options of `ragbounce`, parsed and checked.
using System.Globalization;
using Ragbounce.Game;

namespace Ragbounce.Desktop;

/// <summary>A bad command line; the message says what is wrong in one line.</summary>
public sealed class UsageException : Exception
{
    // Make the exception with its message.
    public UsageException(string message) : base(message) { }

    // Make the exception with no message.
    public UsageException() { }

    // Make the exception with a message and a cause.
    public UsageException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>What the command line asked for.</summary>
public sealed class LaunchOptions
{
    /// <summary>No window and no audio device.</summary>
    public bool Headless { get; set; }

    /// <summary>Pace headless frames to the wall clock.</summary>
    public bool Realtime { get; set; }

    /// <summary>Stop after this many seconds of game time (0: no limit).</summary>
    public double Seconds { get; set; }

    /// <summary>Stop after this many frames (0: no limit).</summary>
    public int Frames { get; set; }

    /// <summary>The first scene, or null for the default.</summary>
    public string? Scene { get; set; }

    /// <summary>The stage to play (1-based), or 0.</summary>
    public int Stage { get; set; }

    /// <summary>The stage to open in the stage editor (1-based), or 0 to play.</summary>
    public int Edit { get; set; }

    /// <summary>The director's test mode.</summary>
    public bool TestMode { get; set; }

    /// <summary>A file of scripted touches.</summary>
    public string? InputFile { get; set; }

    /// <summary>Let the built-in player bot play.</summary>
    public bool Autoplay { get; set; }

    /// <summary>The data directory named on the command line.</summary>
    public string? DataDir { get; set; }

    /// <summary>A configuration file.</summary>
    public string? ConfigFile { get; set; }

    /// <summary>KEY=VALUE settings, in order.</summary>
    public List<string> Sets { get; } = new();

    /// <summary>Where to save the last frame as PNG.</summary>
    public string? Screenshot { get; set; }

    /// <summary>Where to write the run figures.</summary>
    public string? StatsFile { get; set; }

    /// <summary>Where to write the working set at every minute of game time, or null.</summary>
    public string? MemoryLog { get; set; }

    /// <summary>The window's width in pixels.</summary>
    public int WindowWidth { get; set; } = 540;

    /// <summary>The window's height in pixels.</summary>
    public int WindowHeight { get; set; } = 960;

    /// <summary>Start in full screen.</summary>
    public bool Fullscreen { get; set; }

    /// <summary>Whether --window named the size (it then wins over the size the window had last time).</summary>
    public bool WindowGiven { get; set; }

    /// <summary>Developer mode: the trampoline and ad test in the pause menu, and the frame profile on screen.</summary>
    public bool Dev { get; set; }

    /// <summary>Print the usage and stop.</summary>
    public bool Help { get; set; }
}

/// <summary>Parses the command line.</summary>
public static class CommandLine
{
    /// <summary>The usage text.</summary>
    public const string Usage = """
        usage: ragbounce [options]
          --headless            no window and no audio; fixed 1/60 s frames as fast as possible
          --realtime            with --headless: pace frames to the wall clock
          --seconds S           stop after S seconds of game time
          --frames N            stop after N frames
          --scene NAME          the first scene
          --stage N             play stage N
          --edit N              open stage N in the stage editor (window 1280x800 unless --window);
                                it saves into the content folder ($RAGBOUNCE_CONTENT_DIR names it)
          --test-mode           test mode: no analytics, no interval-gated ads
          --input FILE          scripted touches: lines "<seconds> down" / "<seconds> up"
          --autoplay            let the built-in player bot play
          --data-dir DIR        where the game keeps its files ($RAGBOUNCE_DATA_DIR names it; one
                                running game per directory: a second one started on it exits with code 2)
          --config FILE         a settings file (one JSON object), read after DIR/ragbounce.json
          --set KEY=VALUE       one setting (repeatable), applied last
          --screenshot FILE     save the last frame as PNG (window mode)
          --stats FILE          write run figures as JSON at the end (with the stage census:
                                coins collected, and each stage try's gadgets placed and fired)
          --memory-log FILE     write the working set at every minute of game time
          --window WxH          window size (default: as the window was last time, else 540x960)
          --fullscreen          start in full screen
          --dev                 developer mode: trampoline and ad test in the pause menu, frame
                                profile on screen (and its summary in the log)
          --help                print this text
        settings: the data directory's ragbounce.json, then --config FILE, then each --set;
        docs/configuration.md describes every key, the environment variables and the files written
        """;

    // Parse the arguments; a bad one throws UsageException with a one-line message.
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new UsageException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--realtime": o.Realtime = true; break;
                case "--seconds": o.Seconds = PositiveNumber(a, Value()); break;
                case "--frames": o.Frames = PositiveInt(a, Value()); break;
                case "--scene": o.Scene = Value(); break;
                case "--stage":
                    o.Stage = PositiveInt(a, Value());
                    if (o.Stage > MainSystem.MaxStage) throw new UsageException($"--stage expects a stage number of at most {MainSystem.MaxStage}, got {o.Stage}");
                    break;
                case "--edit": o.Edit = PositiveInt(a, Value()); break;
                case "--test-mode": o.TestMode = true; break;
                case "--input": o.InputFile = Value(); break;
                case "--autoplay": o.Autoplay = true; break;
                case "--data-dir": o.DataDir = Value(); break;
                case "--config": o.ConfigFile = Value(); break;
                case "--set":
                    string s = Value();
                    if (s.IndexOf('=', StringComparison.Ordinal) <= 0) throw new UsageException($"--set expects KEY=VALUE, got '{s}'");
                    o.Sets.Add(s);
                    break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--stats": o.StatsFile = Value(); break;
                case "--memory-log": o.MemoryLog = Value(); break;
                case "--window":
                    ParseWindow(o, Value());
                    o.WindowGiven = true;
                    break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--dev": o.Dev = true; break;
                case "--help" or "-h": o.Help = true; break;
                default: throw new UsageException($"unknown option '{a}' (try --help)");
            }
        }
        if (o.Realtime && !o.Headless) throw new UsageException("--realtime works only with --headless");
        if (o.InputFile != null && o.Autoplay) throw new UsageException("--input and --autoplay cannot be used together");
        if (o.Edit > 0)
        {
            if (o.Scene != null) throw new UsageException("--edit opens the stage editor; it cannot be used with --scene");
            if (o.Stage > 0) throw new UsageException("--edit names the stage itself; it cannot be used with --stage");
            if (o.Autoplay || o.InputFile != null) throw new UsageException("--edit cannot be used with --autoplay or --input (P in the editor plays the stage)");
            // The editor's palette and a stage's length want a wide window.
            if (!o.WindowGiven)
            {
                o.WindowWidth = 1280;
                o.WindowHeight = 800;
            }
        }
        return o;
    }

    static double PositiveNumber(string option, string text)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v) || v <= 0 || v > 1e7)
            throw new UsageException($"{option} expects a positive number of seconds, got '{text}'");
        return v;
    }

    static int PositiveInt(string option, string text)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v <= 0)
            throw new UsageException($"{option} expects a whole number of at least 1, got '{text}'");
        return v;
    }

    static void ParseWindow(LaunchOptions o, string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            || w < 160 || h < 160 || w > 16384 || h > 16384)
            throw new UsageException($"--window expects WxH between 160x160 and 16384x16384, got '{text}'");
        o.WindowWidth = w;
        o.WindowHeight = h;
    }
}
