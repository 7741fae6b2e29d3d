// ragbounce: the executable. Parses the command line, sets up the data directory, the log, the settings
// and the services, builds the first scene and runs frames headless or in a raylib window.
//
// Exit codes: 0 normal, 2 bad arguments or content (one clear message), 1 an unexpected failure
// (a crash report in the data directory).
using Ragbounce.Engine;
using Ragbounce.Game.Content;
using Ragbounce.Game.Editor;
using Ragbounce.Game.Scenes;
using Ragbounce.Platform;

namespace Ragbounce.Desktop;

/// <summary>The entry point.</summary>
public static class Program
{
    // Run the game with the given arguments and return the exit code.
    public static int Main(string[] args)
    {
        StartupProfile.Mark("main");
        LaunchOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("ragbounce: " + e.Message);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        string dataDir = DataDirectory.Resolve(options.DataDir);
        CrashReport.Install(dataDir);
        try
        {
            return Run(options, dataDir);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("ragbounce: " + e.Message);
            return 2;
        }
        catch (ConfigException e)
        {
            Console.Error.WriteLine("ragbounce: " + e.Message);
            return 2;
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine("ragbounce: bad content: " + e.Message);
            return 2;
        }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine("ragbounce: " + e.Message);
            return 1;
        }
        catch (Exception e)
        {
            string? report = CrashReport.Write(dataDir, e);
            Console.Error.WriteLine("ragbounce: unexpected failure: " + CrashReport.Scrub(e.Message) + (report != null ? " (report: " + report + ")" : ""));
            return 1;
        }
        finally
        {
            Log.Configure(null);
            CrashReport.Uninstall();
        }
    }

    // Set up the data directory, log, services and engine, then run headless or in a window.
    static int Run(LaunchOptions options, string dataDir)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not fatal: the log and the settings each say once that they carry on without their files.
        }
        Log.Configure(dataDir);

        var config = new ServiceConfig();
        config.LoadFile(Path.Combine(dataDir, ServiceConfig.FileName), optional: true);
        if (options.ConfigFile != null) config.LoadFile(options.ConfigFile, optional: false);
        foreach (string s in options.Sets) config.ApplyAssignment(s);
        Services.Config = config;
        StartupProfile.Mark("config");
        // The window takes a while to open; the content and the sounds are made meanwhile.
        if (!options.Headless) StartupPreload.Begin();

        using var engine = new EngineLoop(new SettingsStore(dataDir));
        GameScenes.RegisterAll(engine.Scenes);
        StartupProfile.Mark("engine");
        var session = new GameSession(engine, options);
        StartupProfile.Mark("services");
        if (options.Edit > 0)
        {
            int count = GameContent.Default().Stages.Count;
            if (options.Edit > count) throw new UsageException($"--edit {options.Edit}: there are {count} stages");
            StageEditorScene.Register(engine.Scenes, options.Edit);
        }
        string scene = options.Edit > 0 ? StageEditorScene.Name : options.Scene ?? GameScenes.DefaultScene;
        if (!engine.Scenes.IsRegistered(scene))
            throw new UsageException($"unknown scene '{scene}' (known: {string.Join(", ", engine.Scenes.Names)})");

        using var memoryLog = options.MemoryLog != null ? new MemoryLog(options.MemoryLog) : null;
        Action<EngineLoop> beforeFrame = memoryLog == null ? session.BeforeFrame : e =>
        {
            memoryLog.Check(Time.GameTimeAsDouble);
            session.BeforeFrame(e);
        };
        if (options.Headless)
        {
            if (options.Screenshot != null) Log.Warning("--screenshot needs a window; no screenshot in a headless run");
            engine.Scenes.LoadNow(scene);
            var host = new HeadlessHost(engine)
            {
                Seconds = options.Seconds,
                Frames = options.Frames,
                Realtime = options.Realtime,
                BeforeFrame = beforeFrame,
            };
            using var cancel = new CancelOnSignal(() => host.StopRequested = true);
            host.Run();
        }
        else
        {
            using var window = new WindowHost(engine)
            {
                Width = options.WindowWidth,
                Height = options.WindowHeight,
                Fullscreen = options.Fullscreen,
                Seconds = options.Seconds,
                Frames = options.Frames,
                Screenshot = options.Screenshot,
                BeforeFrame = beforeFrame,
            };
            // The window comes first so the scene's cameras and canvases see the real screen size.
            window.Open();
            session.AttachToWindow();
            StartupPreload.JoinContent();
            StartupProfile.Mark("content");
            engine.Scenes.LoadNow(scene);
            StartupProfile.Mark("scene");
            using var cancel = new CancelOnSignal(() => window.StopRequested = true);
            window.Run();
        }

        if (options.StatsFile != null)
            engine.Stats.WriteJson(options.StatsFile, Time.GameTime, engine.Settings.GetInt("Higher"));
        session.Finish(options.Headless);
        engine.Settings.FlushIfDirty();
        return 0;
    }

    /// <summary>Ctrl+C and SIGTERM end the run after the current frame, so settings and stats are written.</summary>
    sealed class CancelOnSignal : IDisposable
    {
        readonly System.Runtime.InteropServices.PosixSignalRegistration? term, interrupt;

        // Register for SIGTERM and SIGINT.
        public CancelOnSignal(Action stop)
        {
            // Ask for the stop and keep the process alive until it happens.
            void Stop(System.Runtime.InteropServices.PosixSignalContext ctx)
            {
                ctx.Cancel = true;
                stop();
            }
            term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Stop);
            interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Stop);
        }

        // Unregister the signal handlers.
        public void Dispose()
        {
            term?.Dispose();
            interrupt?.Dispose();
        }
    }
}
