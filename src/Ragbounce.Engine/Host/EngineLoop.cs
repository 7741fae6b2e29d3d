// EngineLoop: one running engine: the clocks, the scenes, the lifecycle and the frame.
//
// Notes:
//   RunFrame carries out the phases listed on Component, in that order. There is one current engine
//   (EngineLoop.Current); the static facades (Time, Settings, MainThread, Physics) read it.
//   The update lists hold only started, running, enabled components whose type overrides the hook;
//   removal leaves a hole that is compacted after the phase, so a frame allocates nothing.
namespace Ragbounce.Engine;

/// <summary>The engine: owns the clocks, scenes, physics, tweens, routines, delayed calls and the frame loop.</summary>
public sealed class EngineLoop : IDisposable
{
    [ThreadStatic] static bool inHook;
    static EngineLoop? current;

    readonly ComponentList updates = new(), fixedUpdates = new(), lateUpdates = new();
    readonly List<Component> pendingStart = new(256);
    readonly List<object> pendingDestroy = new(64);
    bool disposed;

    /// <summary>
    /// Makes an engine and makes it <see cref="Current"/>, disposing the engine that was current before
    /// (its scenes unload and its settings are flushed). Null settings give an in-memory store that never
    /// touches a file; a store given here belongs to the engine from now on (flushed when it is disposed).
    /// A window run makes the engine on a pool thread while the window opens, then runs its frames on the
    /// window's thread; only one engine at a time exists in a process.
    /// </summary>
    public EngineLoop(SettingsStore? settings = null)
    {
        current?.Dispose();
        current = this;
        Clock = new Clock();
        Routines = new RoutineScheduler(Clock);
        Calls = new DelayedCalls(Clock);
        Settings = settings ?? new SettingsStore(null);
        Scenes = new SceneManager();
        Physics = new PhysicsWorld();
        Tweens = new TweenManager();
        Pointer = new PointerInput();
        // A touch goes to the nearest collider under the pointer, triggers included (the play area is one).
        Pointer.PickTarget = (origin, direction) =>
            Ragbounce.Engine.Physics.Raycast(origin, direction, out var hit, 2000f, Layers.All, hitTriggers: true) ? hit.Collider : null;
        MainThread = new MainThreadQueue();
        Stats = new RunStats();
    }

    /// <summary>The engine made last and not disposed yet, or null; the static facades (Time, Settings, MainThread, Physics, Tweens) resolve through it.</summary>
    public static EngineLoop? Current => current;

    /// <summary>When true, exceptions from hooks, routines and delayed calls propagate (tests) instead of being logged.</summary>
    public static bool RethrowHookExceptions { get; set; }

    internal static EngineLoop Require() => current ?? throw new InvalidOperationException("no engine is running");

    internal Clock Clock { get; }

    internal RoutineScheduler Routines { get; }

    internal DelayedCalls Calls { get; }

    /// <summary>The loaded scenes and the pending load; a load asked for in a frame happens at the start of the next.</summary>
    public SceneManager Scenes { get; }

    /// <summary>The engine's physics world, stepped in the frame's fixed steps; disposed with the engine.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>The engine's pooled tweens and sequences, stepped in the frame's tween phase.</summary>
    public TweenManager Tweens { get; }

    /// <summary>The one touch (mouse, finger or touch key) and the menu focus, polled from <see cref="Input"/> in the pointer phase.</summary>
    public PointerInput Pointer { get; }

    /// <summary>Work handed over from other threads, run at the start of each frame.</summary>
    public MainThreadQueue MainThread { get; }

    /// <summary>
    /// The settings store, handed to its writer thread at the end of a frame that changed it (the frame
    /// never waits for the disk) and flushed, waiting for the writer, when the engine is disposed.
    /// </summary>
    public SettingsStore Settings { get; }

    /// <summary>The data directory (where settings.json lives), or null for an in-memory run.</summary>
    public string? DataDirectory => Settings.FilePath == null ? null : Path.GetDirectoryName(Settings.FilePath);

    /// <summary>Figures of the run, written by the host and the game.</summary>
    public RunStats Stats { get; }

    /// <summary>The renderer (draws nothing unless a window supplies one).</summary>
    public IRenderBackend Renderer { get; set; } = new NullRenderBackend();

    /// <summary>The audio output (silent unless a window supplies one).</summary>
    public IAudioBackend Audio { get; set; } = new NullAudioBackend();

    /// <summary>The pointer source (scripted unless a window supplies one).</summary>
    public IInputBackend Input { get; set; } = new ScriptedInputBackend();

    /// <summary>True while <see cref="RunFrame"/> runs (draw included); false between frames and during scene building outside a frame.</summary>
    public bool InFrame { get; private set; }

    /// <summary>When set, each frame's parts are timed into it (benchmarks); null costs a check per part.</summary>
    public FrameProfile? Profile { get; set; }

    /// <summary>Physics steps (0.02 s of game time each) the last frame ran: 0 for a frame shorter than a step, several after a long one.</summary>
    public int StepsLastFrame { get; private set; }

    /// <summary>Components in the Update list now: started, running, enabled and overriding Update.</summary>
    public int UpdateCount => updates.Live;

    /// <summary>Routines running or waiting now, of every component.</summary>
    public int RoutineCount => Routines.Count;

    /// <summary>
    /// Runs one frame covering <paramref name="unscaledDelta"/> real seconds, in the order written on
    /// <see cref="Component"/> (queue and scene load, pointer, fixed steps, Update, routines, delayed calls,
    /// tweens, LateUpdate, destroys and the settings save handed to its writer thread, draw). A negative,
    /// NaN or infinite delta counts as 0; game time takes at most <see cref="Time.MaximumDelta"/> of it,
    /// scaled. Call it from the one
    /// thread that runs frames, never from a hook inside a frame (that throws
    /// <see cref="InvalidOperationException"/>), and not after <see cref="Dispose"/>. Once play has started
    /// a frame allocates nothing of its own; what hooks allocate is theirs.
    /// </summary>
    public void RunFrame(float unscaledDelta)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (inHook) throw new InvalidOperationException("RunFrame cannot be called from inside a frame");
        inHook = true;
        InFrame = true;
        try
        {
            var prof = Profile;
            prof?.Begin();
            int steps = Clock.BeginFrame(unscaledDelta);
            StepsLastFrame = steps;

            MainThread.Drain();
            Scenes.ProcessPending();
            prof?.Mark(FramePhase.Queue);

            Pointer.Poll(Input);
            Pointer.Dispatch();
            prof?.Mark(FramePhase.Pointer);

            for (int s = 0; s < steps; s++)
            {
                Clock.InFixedStep = true;
                Clock.StepCount++;
                Clock.FixedTime += Time.FixedDelta;
                FlushStarts();
                Run(fixedUpdates, Hook.FixedUpdate);
                prof?.Mark(FramePhase.FixedUpdate);
                Routines.ResumeFixed();
                prof?.Mark(FramePhase.FixedRoutines);
                Physics.Step(Time.FixedDelta, prof);
                Physics.DispatchTriggers();
                prof?.Mark(FramePhase.TriggerDispatch);
                Clock.InFixedStep = false;
            }

            FlushStarts();
            Run(updates, Hook.Update);
            prof?.Mark(FramePhase.Update);
            Routines.ResumeTimed();
            prof?.Mark(FramePhase.Routines);
            Calls.Run();
            prof?.Mark(FramePhase.Calls);
            Tweens.Update(Clock.Delta);
            prof?.Mark(FramePhase.Tweens);
            Run(lateUpdates, Hook.LateUpdate);
            prof?.Mark(FramePhase.LateUpdate);
            FlushDestroys();
            Settings.FlushIfDirty();
            prof?.Mark(FramePhase.Destroys);
            Renderer.Draw(this);
            prof?.Mark(FramePhase.Draw);
        }
        finally
        {
            Clock.InFixedStep = false;
            InFrame = false;
            inHook = false;
        }
    }

    /// <summary>
    /// Calls OnApplicationPause on every active, enabled component of the loaded scenes: true when the
    /// window is minimised, false when it is restored. Call it on the frame thread between frames. It
    /// gathers the components into a new list, so it allocates: for rare events only, never per frame.
    /// A hook that throws is logged and the rest still hear it (unless <see cref="RethrowHookExceptions"/>).
    /// </summary>
    public void SendApplicationPause(bool paused) => Broadcast(c => c.OnApplicationPause(paused));

    /// <summary>
    /// Calls OnApplicationFocus on every active, enabled component: true when the window gains the
    /// keyboard focus, false when it loses it. Threads, cost and failures as <see cref="SendApplicationPause"/>.
    /// </summary>
    public void SendApplicationFocus(bool focused) => Broadcast(c => c.OnApplicationFocus(focused));

    void Broadcast(Action<Component> call)
    {
        var all = Scenes.FindObjectsOfType<Component>();
        foreach (var c in all)
        {
            if (!c.IsActiveAndEnabled) continue;
            try { call(c); }
            catch (Exception e) when (!RethrowHookExceptions) { SafeCall.Report(c, "application event", e); }
        }
    }

    /// <summary>Raised once when the engine is disposed, after its scenes have gone: what lives as long as the engine stops here.</summary>
    public event Action? Disposing;

    /// <inheritdoc/>
    public void Dispose()
    {
        if (disposed) return;
        try
        {
            Scenes.UnloadAll();
            Settings.Flush();
        }
        finally
        {
            var disposing = Disposing;
            Disposing = null;
            try { disposing?.Invoke(); }
            catch (Exception e) when (!RethrowHookExceptions) { Log.Error("engine disposal hook failed: " + e); }
            Routines.Clear();
            Calls.Clear();
            Tweens.Clear();
            Physics.Dispose();
            Stats.Dispose();
            disposed = true;
            if (current == this) current = null;
        }
    }

    // ---------------------------------------------------------------- lifecycle plumbing

    internal void ObjectStarted(SceneObject obj)
    {
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count && obj.running; i++) EnterRunning(list[i]);
    }

    internal void ObjectStopped(SceneObject obj)
    {
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            c.StopAllRoutines();
            if (c.enabledCalled) LeaveRunning(c, true);
        }
        Tweens.KillFor(obj);
    }

    internal void EnterRunning(Component c)
    {
        if (c.destroyed) return;
        if (!c.awakened)
        {
            c.awakened = true;
            SafeCall.Run(c, Hook.Awake);
        }
        if (c.SceneObject.running && c.Enabled && !c.enabledCalled && !c.destroyed) EnableComponent(c);
    }

    internal void EnableComponent(Component c)
    {
        c.enabledCalled = true;
        SafeCall.Run(c, Hook.OnEnable);
        if (!c.enabledCalled) return; // disabled again inside OnEnable
        if (!c.started) pendingStart.Add(c);
        else JoinLists(c);
    }

    internal void LeaveRunning(Component c, bool callOnDisable)
    {
        c.enabledCalled = false;
        updates.Remove(c, ref c.updateIndex);
        fixedUpdates.Remove(c, ref c.fixedIndex);
        lateUpdates.Remove(c, ref c.lateIndex);
        if (callOnDisable) SafeCall.Run(c, Hook.OnDisable);
    }

    internal void ForgetComponent(Component c)
    {
        if (c.routineCount > 0) Routines.Stop(c, null);
        Calls.Cancel(c, null);
        updates.Remove(c, ref c.updateIndex);
        fixedUpdates.Remove(c, ref c.fixedIndex);
        lateUpdates.Remove(c, ref c.lateIndex);
        // Awakened or not, a collider or a body may hold what was made ahead for its next enable.
        if (c is Collider col) Physics.DropSpare(col);
        else if (c is RigidBody rb) Physics.DropSpare(rb);
    }

    internal void QueueDestroy(object target) => pendingDestroy.Add(target);

    void JoinLists(Component c)
    {
        if (c.traits.HasUpdate) updates.Add(c, ref c.updateIndex);
        if (c.traits.HasFixedUpdate) fixedUpdates.Add(c, ref c.fixedIndex);
        if (c.traits.HasLateUpdate) lateUpdates.Add(c, ref c.lateIndex);
    }

    void FlushStarts()
    {
        // Start may enable further components; those are started in this same pass.
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            if (c.started || c.destroyed || !c.enabledCalled) continue;
            c.started = true;
            SafeCall.Run(c, Hook.Start);
            if (c.enabledCalled && !c.destroyed) JoinLists(c);
        }
        pendingStart.Clear();
    }

    void Run(ComponentList list, Hook hook)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list.At(i);
            if (c != null) SafeCall.Run(c, hook);
        }
        list.Compact(hook);
    }

    void FlushDestroys()
    {
        for (int i = 0; i < pendingDestroy.Count; i++)
        {
            switch (pendingDestroy[i])
            {
                case SceneObject o: SceneObject.DestroyNow(o); break;
                case Component c: SceneObject.DestroyNow(c); break;
            }
        }
        pendingDestroy.Clear();
    }

    /// <summary>A list of components receiving one hook, with holes left by removal compacted after each pass.</summary>
    sealed class ComponentList
    {
        Component?[] items = new Component?[256];
        int count, holes;

        public int Count => count;

        public int Live => count - holes;

        public Component? At(int i) => items[i];

        public void Add(Component c, ref int index)
        {
            if (index >= 0) return;
            if (count == items.Length) Array.Resize(ref items, items.Length * 2);
            index = count;
            items[count++] = c;
        }

        public void Remove(Component c, ref int index)
        {
            if (index < 0) return;
            items[index] = null;
            index = -1;
            holes++;
        }

        public void Compact(Hook hook)
        {
            if (holes == 0) return;
            int w = 0;
            for (int i = 0; i < count; i++)
            {
                var c = items[i];
                if (c == null) continue;
                items[w] = c;
                switch (hook)
                {
                    case Hook.Update: c.updateIndex = w; break;
                    case Hook.FixedUpdate: c.fixedIndex = w; break;
                    default: c.lateIndex = w; break;
                }
                w++;
            }
            Array.Clear(items, w, count - w);
            count = w;
            holes = 0;
        }
    }
}
