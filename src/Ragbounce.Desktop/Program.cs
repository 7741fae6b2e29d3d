// ragbounce: the executable. Parses the command line, sets up the data directory, the log, the settings
// and the services, builds the first scene and runs frames headless or in a raylib window.
//
// Exit codes: 0 normal, 2 bad arguments or content or a data directory already in use by another
// instance (one clear message), 1 an unexpected failure (a crash report in the data directory).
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
            return BadInput(e.Message);
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        string dataDir = DataDirectory.Resolve(options.DataDir);
        // One game per data directory: a second would overwrite the first one's progress and log.
        EnsureDataDirectory(dataDir);
        using var dirLock = DataDirectoryLock.TryTake(dataDir);
        if (dirLock == null)
        {
            Console.Error.WriteLine($"ragbounce: another instance is already running on the data directory {dataDir}; quit it first, or give this one its own --data-dir");
            return 2;
        }
        CrashReport.Install(dataDir);
        Log.Filter = SecretText.Scrub;
        try
        {
            OutputFile.Check(options.StatsFile, "--stats");
            OutputFile.Check(options.MemoryLog, "--memory-log");
            return Run(options, dataDir);
        }
        catch (UsageException e)
        {
            return BadInput(e.Message);
        }
        catch (ConfigException e)
        {
            return BadInput(e.Message);
        }
        catch (ContentException e)
        {
            return BadInput("bad content: " + e.Message);
        }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine("ragbounce: " + SecretText.Scrub(e.Message));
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
            Log.Filter = null;
            CrashReport.Uninstall();
        }
    }

    // Bad input: one line on standard error (secrets withheld) and exit code 2.
    static int BadInput(string message)
    {
        Console.Error.WriteLine("ragbounce: " + SecretText.Scrub(message));
        return 2;
    }

    /// <summary>What a run is made of before its first frame: the engine, the session, the first scene.</summary>
    sealed class Prepared(EngineLoop engine, GameSession session, string scene, MemoryLog? memoryLog) : IDisposable
    {
        public readonly EngineLoop Engine = engine;
        public readonly GameSession Session = session;
        public readonly string SceneName = scene;
        public readonly MemoryLog? MemoryLog = memoryLog;

        /// <summary>Whether the first scene is already loaded (window runs load it while the window opens).</summary>
        public bool Loaded;

        // Scripted touches or the bot before each frame, with the memory sample when one is kept.
        public Action<EngineLoop> BeforeFrame => MemoryLog == null ? Session.BeforeFrame : e =>
        {
            MemoryLog.Check(Time.GameTimeAsDouble);
            Session.BeforeFrame(e);
        };

        // Close the memory log and the engine.
        public void Dispose()
        {
            MemoryLog?.Dispose();
            Engine.Dispose();
        }
    }

    // Run headless, or in a window.
    static int Run(LaunchOptions options, string dataDir)
    {
        if (options.Headless)
        {
            // Headless, the start-up's allocations come with no collection in the middle (see HeadlessHeap).
            HeadlessHeap.Begin();
            try
            {
                using var run = Prepare(options, dataDir, window: false);
                return RunHeadless(run, options);
            }
            finally
            {
                HeadlessHeap.End();
                // What a headless run leaves out belongs to it, not to a later run in the same process.
                GameScenes.Headless = false;
            }
        }

        var window = new WindowHost
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            Fullscreen = options.Fullscreen,
            Dev = options.Dev,
            Seconds = options.Seconds,
            Frames = options.Frames,
            Screenshot = options.Screenshot,
        };
        Prepared? prepared = null;
        try
        {
            return RunWindow(window, options, dataDir, p => prepared = p);
        }
        finally
        {
            // The window lets go of the engine's backends before the engine goes.
            window.Dispose();
            prepared?.Dispose();
            // The spread pool top-up belongs to this window run, not to a later run in the same process.
            GameScene.PoolTopUpPerFrame = 0;
        }
    }

    // Open the window while the run is prepared beside it, then run frames until the window closes.
    static int RunWindow(WindowHost window, LaunchOptions options, string dataDir, Action<Prepared> made)
    {
        // The window and its GL context take the main thread a good while; meanwhile a pool thread sets up
        // the log, the settings, the engine and the services and builds and loads the first scene. The
        // first frame runs here once both are done.
        // No display: nothing else is started (the first scene's load would send the day's access report).
        EnsureDataDirectory(dataDir);
        WindowHost.RequireDisplay();
        var preparing = Task.Run(() => Prepare(options, dataDir, window: true));
        // The window opens as it was last time unless the command line says how (the editor keeps its own size).
        bool remember = !options.WindowGiven && !options.Fullscreen && options.Edit == 0;
        if (remember) window.Restore = WindowState.Read(dataDir);
        try
        {
            window.OpenWindow();
        }
        catch
        {
            // Let the other thread finish before the log is closed; its own error, if any, is second.
            try
            {
                preparing.Wait();
                preparing.Result.Dispose();
            }
            catch (AggregateException) { }
            throw;
        }
        // While the first scene or the font's glyphs are not ready yet, the renderer draws each of its
        // programs once, so the first frame does not wait for their code (see RaylibRenderer.WarmStep). The
        // audio device is not waited for: sounds start once it is open (see RaylibAudio).
        while ((!preparing.IsCompleted || !window.Renderer.FontRasterised) && window.Renderer.WarmStep()) { }
        StartupProfile.Mark("warm" + window.Renderer.Warmed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var prepared = preparing.GetAwaiter().GetResult();
        made(prepared);
        StartupProfile.Mark("prepared");
        var engine = prepared.Engine;
        window.BeforeFrame = prepared.BeforeFrame;
        // The rest of the code is compiled ahead once the first frame is up (see CodeWarmup).
        window.AfterFrame = _ =>
        {
            CodeWarmup.Start();
            window.AfterFrame = null;
        };
        window.Attach(engine);
        prepared.Session.AttachToWindow();
        if (!prepared.Loaded) engine.Scenes.LoadNow(prepared.SceneName);
        StartupProfile.Mark("attached");
        using (new CancelOnSignal(() => window.StopRequested = true))
            window.Run();
        if (options.Edit == 0) window.State.Save(engine.Settings);
        return Finish(prepared, options);
    }

    // Set up the data directory, log, settings, services and engine, and check the first scene's name;
    // for a window run, load that scene too. Its objects are created here, off the main thread, while
    // that thread opens the window: no frame runs before the join, the game never calls the window's
    // library, and the screen is given the window's asked-for size first (the window's real size replaces
    // it before the first frame; nothing reads it before then but layout, which runs again every frame).
    static Prepared Prepare(LaunchOptions options, string dataDir, bool window)
    {
        EnsureDataDirectory(dataDir);
        Log.Configure(dataDir);
        // The content is read and checked on another pool thread meanwhile (headless too: beside the engine's
        // and the services' set-up); a window run also makes the shared looks and the sounds beside the
        // services and the scene's build (see StartupPreload.Begin).
        StartupPreload.BeginContent();

        var config = new ServiceConfig();
        config.LoadFile(Path.Combine(dataDir, ServiceConfig.FileName), optional: true);
        if (options.ConfigFile != null) config.LoadFile(options.ConfigFile, optional: false);
        foreach (string s in options.Sets) config.ApplyAssignment(s);
        foreach (string warning in config.UnknownKeyWarnings()) Log.Warning(warning);
        Services.Config = config;
        // Headless, what only the window shows is not made (see GameScenes.Headless).
        GameScenes.Headless = !window;
        StartupProfile.Mark("config");
        // The game scene's item pools are filled over the first frames of play rather than all in the first
        // (about 720 objects, 52 ms in all: 48 a frame makes 15 frames of ~3.5 ms more, few enough to stay
        // out of the p99 frame time).
        if (window) GameScene.PoolTopUpPerFrame = 48;

        var engine = new EngineLoop(new SettingsStore(dataDir));
        try
        {
            GameScenes.RegisterAll(engine.Scenes);
            StartupProfile.Mark("engine");
            if (window) StartupPreload.Begin();
            // The splash's emblem is drawn beside them when the splash is what the window shows first.
            if (window && FirstScene(options) == SplashScene.Name) SplashDressing.BeginEmblem();
            var session = new GameSession(engine, options);
            StartupProfile.Mark("services");
            StartupPreload.JoinContent();
            StartupProfile.Mark("content");
            if (options.Edit > 0)
            {
                int count = GameContent.Default().Stages.Count;
                if (options.Edit > count) throw new UsageException($"--edit {options.Edit}: there are {count} stages");
                StageEditorScene.Register(engine.Scenes, options.Edit);
            }
            string scene = FirstScene(options);
            if (!engine.Scenes.IsRegistered(scene))
                throw new UsageException($"unknown scene '{scene}' (known: {string.Join(", ", engine.Scenes.Names)})");
            var memoryLog = options.MemoryLog != null ? new MemoryLog(options.MemoryLog) : null;
            var prepared = new Prepared(engine, session, scene, memoryLog);
            if (!window)
            {
                // Headless, the code is compiled ahead before the first frame (see CodeWarmup).
                CodeWarmup.Run();
                StartupProfile.Mark("code");
                return prepared;
            }
            var built = engine.Scenes.BuildNow(scene);
            StartupProfile.Mark("built");
            Screen.Resize(options.WindowWidth, options.WindowHeight);
            engine.Scenes.LoadBuilt(built);
            prepared.Loaded = true;
            // Which sides of its meshes the renderer culls is measured here, beside the window's opening,
            // rather than at their first upload in the first frame (see Mesh.ClosedWinding).
            foreach (var r in engine.Scenes.FindObjectsOfType<MeshRenderer>(includeInactive: true)) _ = r.Mesh?.ClosedWinding;
            StartupProfile.Mark("measured");
            // Loading the scene changes stored values (the first launch's, GameSession's); they are handed to
            // the settings' writer thread here, beside the window's opening, so the first frame neither
            // serialises them nor meets the hand-over's code for the first time.
            engine.Settings.FlushIfDirty();
            StartupProfile.Mark("scene");
            // What the start-up made and dropped is collected here, while the main thread is still opening
            // the window (in native code, so the collection does not stop it), rather than by the first
            // collection the first frames' allocations would set off on the main thread (about 25 ms).
            GC.Collect();
            StartupProfile.Mark("collected");
            return prepared;
        }
        catch
        {
            engine.Dispose();
            throw;
        }
    }

    // The scene a run starts in.
    static string FirstScene(LaunchOptions options) => options.Edit > 0 ? StageEditorScene.Name : options.Scene ?? GameScenes.DefaultScene;

    // Make the data directory if it is missing.
    static void EnsureDataDirectory(string dataDir)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not fatal: the log and the settings each say once that they carry on without their files.
        }
    }

    // Run frames without a window until the limit or a signal.
    static int RunHeadless(Prepared run, LaunchOptions options)
    {
        if (options.Screenshot != null) Log.Warning("--screenshot needs a window; no screenshot in a headless run");
        run.Engine.Scenes.LoadNow(run.SceneName);
        var host = new HeadlessHost(run.Engine)
        {
            Seconds = options.Seconds,
            Frames = options.Frames,
            Realtime = options.Realtime,
            BeforeFrame = run.BeforeFrame,
        };
        using (new CancelOnSignal(() => host.StopRequested = true))
            host.Run();
        return Finish(run, options);
    }

    // The end of a run: the stats file, GameSession's last work and the settings.
    static int Finish(Prepared run, LaunchOptions options)
    {
        var engine = run.Engine;
        if (options.StatsFile != null)
            engine.Stats.WriteJson(options.StatsFile, Time.GameTime, engine.Settings.GetIntIn("Higher", 0, 0, int.MaxValue));
        run.Session.Finish(options.Headless);
        engine.Settings.Flush();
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
