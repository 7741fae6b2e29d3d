// WindowHost: runs an engine in a raylib window: opens it, feeds it frames on the wall clock, keeps
// the screen size, full screen, focus and pause hooks, the pause overlay and the frame pacing, and
// saves the last frame when asked.
//
// Notes:
//   Frames are paced here (raylib's own wait is off) so the time spent working can be measured apart
//   from the time spent waiting for the next frame; RunStats gets the working time.
//   F11 and Alt+Enter toggle full screen (a borderless window over the monitor). Esc backs out of the
//   menu that is open, else opens the pause overlay rather than closing the window (on the ad test
//   panel it goes back to the game instead, and while a house ad's card is up it does nothing: the card
//   is closed by its own button); the close button closes the window.
//   Whatever input the run settled on is wrapped by the ad tap router when frames start, so the house
//   ads and the audio ad's button get their touches before the game does.
//   The window opens as Restore says (the state it had last time, clamped to the monitor it opens on)
//   and State gives what it is now for the next start: the windowed size and place, kept while full
//   screen, and whether it is full screen.
using System.Diagnostics;
using Raylib_cs;
using Ragbounce.Engine;
using Ragbounce.Platform;

namespace Ragbounce.Desktop;

/// <summary>Runs an engine in a native window.</summary>
internal sealed class WindowHost : IDisposable
{
    EngineLoop engine = null!;
    readonly RaylibRenderer renderer = new();
    readonly RaylibAudio audio = new();
    readonly RaylibInput input = new();
    readonly RaylibEditorInput editorInput = new();
    PauseOverlay? overlay;
    AdTestNavigator? adTest;
    DevReadout? readout;
    WindowState windowed;
    bool open, attached, focused = true, minimised;

    // Make a host whose engine is given later, by Attach (the window may open before the engine exists).
    public WindowHost() { }

    // Make a host for an engine.
    public WindowHost(EngineLoop engine) => this.engine = engine;

    /// <summary>Window width in pixels.</summary>
    public int Width { get; set; } = Screen.DefaultWidth;

    /// <summary>Window height in pixels.</summary>
    public int Height { get; set; } = Screen.DefaultHeight;

    /// <summary>Start in full screen.</summary>
    public bool Fullscreen { get; set; }

    /// <summary>Where and how big to open the window (its last state), or null for the default size, centred.</summary>
    public WindowState? Restore { get; set; }

    /// <summary>Developer mode: the developer entries in the pause menu and the frame profile on screen.</summary>
    public bool Dev { get; set; }

    /// <summary>Stop after this many seconds of game time (0: no limit).</summary>
    public double Seconds { get; set; }

    /// <summary>Stop after this many frames (0: no limit).</summary>
    public int Frames { get; set; }

    /// <summary>Where to save the last frame as PNG, or null.</summary>
    public string? Screenshot { get; set; }

    /// <summary>Draw as fast as possible, without pacing or vsync (the render benchmark).</summary>
    public bool Unpaced { get; set; }

    /// <summary>Called before each frame (scripted input feeds touches here).</summary>
    public Action<EngineLoop>? BeforeFrame { get; set; }

    /// <summary>Called after each frame with its working time in milliseconds.</summary>
    public Action<double>? AfterFrame { get; set; }

    /// <summary>Set to ask the run to stop after the current frame.</summary>
    public volatile bool StopRequested;

    /// <summary>The pause overlay, once the window is open.</summary>
    public PauseOverlay? Overlay => overlay;

    /// <summary>The renderer, once the window is open.</summary>
    public RaylibRenderer Renderer => renderer;

    // Open the window and hand the engine its backends.
    public void Open()
    {
        OpenWindow();
        Attach(engine);
    }

    // Without a display the native window library fails and then crashes the process; say so first.
    public static void RequireDisplay()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new NoDisplayException("no display to open the window on (DISPLAY is not set); run with --headless, or under xvfb-run");
    }

    // Open the native window with its renderer and audio device; touches no engine, so the engine may be
    // made on another thread meanwhile.
    public void OpenWindow()
    {
        if (open) return;
        RequireDisplay();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: with Mesa's software renderer it doubles the frame time.
        var flags = ConfigFlags.ResizableWindow;
        if (!Unpaced) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        // The audio device needs neither the window nor the GL, so it opens on a thread of its own (not
        // queued behind the start-up's pool work) while the window opens; the frames do not wait for it
        // (sounds start once it is open, see RaylibAudio).
        audio.BeginOpen();
        StartupProfile.Mark("window-open");
        Raylib.InitWindow(Restore?.Width ?? Width, Restore?.Height ?? Height, "Ragbounce");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is a display available? try --headless)");
        open = true;
        StartupProfile.Mark("window");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        PlaceWindow();
        if (Fullscreen || Restore is { Fullscreen: true }) Raylib.ToggleBorderlessWindowed();
        renderer.Load();
        StartupProfile.Mark("renderer");
    }

    // A monitor's area in desktop pixels.
    static WindowArea MonitorArea(int m)
    {
        var at = Raylib.GetMonitorPosition(m);
        return new WindowArea((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
    }

    // The monitor a stored window was on (the one holding its centre), else the one the window opened on.
    static WindowArea MonitorFor(WindowState? state)
    {
        if (state is WindowState s)
        {
            var areas = new List<WindowArea>();
            for (int m = 0; m < Raylib.GetMonitorCount(); m++) areas.Add(MonitorArea(m));
            if (WindowState.MonitorOf(s, areas) is WindowArea holder) return holder;
        }
        return MonitorArea(Raylib.GetCurrentMonitor());
    }

    // Size and place the window: its last state if there is one, else the asked-for size centred; either
    // way no bigger than its monitor and on it.
    void PlaceWindow()
    {
        var monitor = MonitorFor(Restore);
        var want = Restore is WindowState r ? r with { Fullscreen = false } : WindowState.Centred(Width, Height, monitor, false);
        var s = WindowState.Clamp(want, monitor);
        if (s.Width != Raylib.GetScreenWidth() || s.Height != Raylib.GetScreenHeight()) Raylib.SetWindowSize(s.Width, s.Height);
        Raylib.SetWindowPosition(s.X, s.Y);
        windowed = s;
    }

    // Keep the windowed size and place up to date (full screen leaves them as they were before it).
    void TrackWindow()
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowMinimized()) return;
        var at = Raylib.GetWindowPosition();
        windowed = new WindowState((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
    }

    /// <summary>The window's state for the next start: its windowed size and place, and whether it is full screen.</summary>
    public WindowState State => windowed with { Fullscreen = open && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) };

    // Hand an engine the window's backends, the pause overlay and the window's screen size.
    public void Attach(EngineLoop target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!open || attached) return;
        attached = true;
        engine = target;
        if (Time.TargetFrameRate <= 0) Time.TargetFrameRate = 60;
        if (renderer.FontSource == "built-in") Log.Info("font: no bold sans TrueType font found; using the built-in font");
        StartupPreload.JoinClips();
        Ragbounce.Game.GameClips.Install();
        // Clips the registry's loader made synthesise at their first play; a window makes them now, so no
        // sound is synthesised in play.
        foreach (var clip in AudioClips.All) _ = clip.Samples;
        StartupProfile.Mark("clips");
        engine.Renderer = renderer;
        engine.Audio = audio;
        engine.Input = input;
        Screen.Resize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        focused = Raylib.IsWindowFocused();
        minimised = Raylib.IsWindowMinimized();
        overlay = new PauseOverlay(engine, Dev);
        if (Dev) readout = new DevReadout(engine);
        // B drops another ball on the trampoline.
        Ragbounce.Game.Scenes.TrampolineScene.DropKey = () => Raylib.IsKeyPressed(KeyboardKey.B);
        overlay.QuitRequested += () => StopRequested = true;
        adTest = new AdTestNavigator(engine);
        SplashDressing.Attach(engine);
        overlay.AdTestRequested += adTest.Open;
        overlay.TakePauseKeys(engine, adTest.Back);
        Ragbounce.Game.Editor.StageEditor.Input = editorInput;
    }

    // Run frames until the window closes, a limit is reached or a stop is asked for; returns the frames run.
    public int Run()
    {
        if (!open) Open();
        if (engine.Input is not AdTapRouter) engine.Input = new AdTapRouter(engine.Input);
        WindowProfile.StartIfRequested();
        // A player watches these frames, so big hits hold the action for a moment (never headless).
        Time.HitStopsShown = !Unpaced;
        if (Dev) WindowProfile.Start();
        // With the start-up profile asked for, the engine's first frame is timed part by part.
        var firstProfile = StartupProfile.Requested && engine.Profile == null ? new FrameProfile() : null;
        var clock = Stopwatch.StartNew();
        var work = new Stopwatch();
        double last = clock.Elapsed.TotalSeconds;
        int frames = 0;
        while (!StopRequested && !Raylib.WindowShouldClose())
        {
            if (Frames > 0 && frames >= Frames) break;
            if (Seconds > 0 && Time.GameTimeAsDouble >= Seconds - 1e-9) break;
            work.Restart();
            double now = clock.Elapsed.TotalSeconds;
            float dt = frames == 0 ? 1f / 60f : (float)(now - last);
            last = now;
            HandleKeys();
            TrackWindow();
            Screen.Resize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            WatchFocus();
            BeforeFrame?.Invoke(engine);
            var profile = WindowProfile.Current;
            profile?.Begin(WindowProfile.Phase.Frame);
            profile?.Begin(WindowProfile.Phase.Update);
            if (frames == 0)
            {
                StartupProfile.Mark("frame");
                if (firstProfile != null) engine.Profile = firstProfile;
            }
            engine.RunFrame(Unpaced ? 1f / 60f : dt);
            if (frames == 0 && firstProfile != null) engine.Profile = null;
            if (frames == PreviewFrame) OpenPreview();
            audio.Update();
            profile?.End(WindowProfile.Phase.Update);
            profile?.Begin(WindowProfile.Phase.Present);
            if (frames == 0) StartupProfile.Mark("drawn");
            renderer.Present();
            if (frames == 0) StartupProfile.Mark("swapped");
            profile?.End(WindowProfile.Phase.Present);
            profile?.End(WindowProfile.Phase.Frame);
            profile?.NextFrame();
            if (profile != null) readout?.Show(profile);
            work.Stop();
            frames++;
            if (frames == 1)
            {
                double startMs = StartupProfile.SinceProcessStart;
                Log.Info("first frame drawn " + startMs.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " ms after start");
                StartupProfile.Report(startMs, firstProfile);
            }
            double ms = work.Elapsed.TotalMilliseconds;
            engine.Stats.RecordFrame(ms, Time.GameTime);
            AfterFrame?.Invoke(ms);
            if (!Unpaced) Pace(clock, now);
        }
        WindowProfile.Stop();
        if (Screenshot != null) SaveScreenshot(Screenshot);
        return frames;
    }

    /// <summary>The frame a previewed pause menu opens at (one second in at 60 frames a second).</summary>
    const int PreviewFrame = 60;

    // A hidden hook for screenshots of the pause menu: RAGBOUNCE_PREVIEW_PANEL=pause opens it, keypad its
    // stage keypad, keypad-refused the keypad after a number that names no stage. Game time stands still
    // while it is open, so such a run is limited with --frames.
    void OpenPreview()
    {
        if (overlay == null) return;
        switch (Environment.GetEnvironmentVariable("RAGBOUNCE_PREVIEW_PANEL"))
        {
            case "pause":
                overlay.Open();
                break;
            case "keypad":
                overlay.OpenKeypad();
                break;
            case "keypad-refused":
                overlay.OpenKeypad();
                foreach (char c in "99") overlay.TypeChar(c);
                overlay.Go();
                break;
        }
    }

    // Draw the current state once more and save it as PNG.
    public void SaveScreenshot(string path)
    {
        if (!open) return;
        renderer.CapturePath = path;
        renderer.Draw(engine);
        renderer.Present();
        Log.Info("screenshot saved: " + path);
    }

    // Wait out the rest of the frame for the target frame rate.
    void Pace(Stopwatch clock, double frameStart)
    {
        int fps = Time.TargetFrameRate;
        if (fps <= 0) return;
        double due = frameStart + 1.0 / fps;
        double wait = due - clock.Elapsed.TotalSeconds;
        // Sleep most of the wait, then spin the last stretch so frames land on time.
        if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.0015));
        while (clock.Elapsed.TotalSeconds < due) Thread.SpinWait(64);
    }

    // Full screen on F11 or Alt+Enter. Esc, Enter and the gamepad are menu commands of the input
    // (the pause overlay takes Pause and an unanswered Back, see PauseOverlay.TakePauseKeys).
    void HandleKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter))) Raylib.ToggleBorderlessWindowed();
        editorInput.Blocked = overlay?.IsOpen ?? false;
        if (overlay is { KeypadOpen: true }) FeedKeypad(overlay);
    }

    // Typed digits and Backspace go to the pause overlay's stage keypad (Enter presses its focused key, Go at first).
    static void FeedKeypad(PauseOverlay keypad)
    {
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) keypad.TypeChar((char)c);
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace)) keypad.DeleteChar();
    }

    // Tell the game when the window gains or loses focus and when it is minimised or restored.
    void WatchFocus()
    {
        bool f = Raylib.IsWindowFocused();
        if (f != focused)
        {
            focused = f;
            engine.SendApplicationFocus(f);
        }
        bool m = Raylib.IsWindowMinimized();
        if (m != minimised)
        {
            minimised = m;
            engine.SendApplicationPause(m);
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (!open) return;
        if (Ragbounce.Game.Editor.StageEditor.Input == editorInput) Ragbounce.Game.Editor.StageEditor.Input = null;
        if (attached)
        {
            engine.Renderer = new NullRenderBackend();
            engine.Audio = new NullAudioBackend();
        }
        renderer.Dispose();
        audio.Dispose();
        Raylib.CloseWindow();
        open = false;
    }
}
