// Component: the base of every behaviour attached to a scene object, and the one statement of the lifecycle.
//
// Notes:
//   The order of calls. Each frame, EngineLoop runs these phases in order:
//     1. work handed over from other threads (MainThread.Post), then a pending scene load or activation
//     2. pointer events: OnPointerDown / OnPointerUp on the collider under the pointer (UI takes them first)
//     3. fixed steps, 0.02 s of game time each, as many as the frame's time allows (bounded):
//          Start of components not started yet; FixedUpdate; routines waiting for the physics step;
//          the physics step; OnTriggerEnter / OnTriggerExit
//     4. Start of components not started yet; Update
//     5. routines resumed by time (Wait.Seconds, Wait.FrameDelta) or by frame (Wait.NextFrame)
//     6. delayed calls that are due (CallLater)
//     7. tweens
//     8. LateUpdate
//     9. objects and components destroyed this frame: OnDisable, then OnDestroy
//    10. the settings store is written if a value changed; then the frame is drawn
//
//   Created (Awake) runs once, when the object is first running: active in the hierarchy of a live scene.
//   A component under an inactive stage is therefore created when the stage is first activated, and a
//   component added to a running object is created inside AddComponent. Every component of a scene that
//   is running when the scene is activated is created before any of them starts.
//   OnEnable follows Awake, and runs again each time the component becomes running and enabled;
//   OnDisable runs when it stops being so (object deactivated, component disabled, or destroyed).
//   Start runs once, before the component's first FixedUpdate or Update, after every component of its
//   scene has been created; a component created during a frame starts at the next start point (phase 3 or 4).
//   Update, FixedUpdate and LateUpdate reach only started, running, enabled components.
//   OnDestroy runs once, at the end of the frame that asked for Destroy (at once outside a frame),
//   for components that were created.
//
//   Timed routines (StartRoutine) run their first part at once and then resume after each Wait they yield.
//   Deactivating or destroying the object ends every routine of its components; disabling only the
//   component does not. Delayed calls (CallLater) are not ended by deactivation; destroying the
//   component drops them.
//   Trigger, particle, pointer and application calls reach a component only while its object is running.
//   Which hooks a type overrides, and the methods CallLater names, are found by name through reflection;
//   the type's annotation keeps every component's methods (and their metadata) in a trimmed or NativeAOT
//   build, which would otherwise drop them and take every hook as absent.
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Ragbounce.Engine;

/// <summary>A behaviour attached to a <see cref="SceneObject"/>; the engine calls its hooks in the order given in the notes
/// of this file. Not thread-safe: every member is for the frame thread (a scene builder on another thread may set
/// fields of components not yet in a live scene). A hook that throws is logged and the frame goes on (unless
/// <see cref="EngineLoop.RethrowHookExceptions"/> is set, as in tests).</summary>
[DynamicallyAccessedMembers(ComponentTraits.Looked)]
public abstract class Component
{
    SceneObject? owner;
    bool enabled = true;
    internal bool awakened;
    internal bool started;
    internal bool enabledCalled;
    internal bool destroyed;
    internal bool destroyQueued;
    internal int updateIndex = -1, fixedIndex = -1, lateIndex = -1;
    internal int routineCount;
    internal readonly ComponentTraits traits;
    Dictionary<string, Action>? calls;

    /// <summary>Makes a detached component (attach it with <see cref="SceneObject.AddComponent{T}(T)"/>); the engine
    /// creates it (Awake) when its object first runs. Its hook overrides are looked up once per type.</summary>
    protected Component() => traits = ComponentTraits.Of(GetType());

    /// <summary>The object this component is attached to; null until it is attached (a component is never moved to another
    /// object, and keeps it after being destroyed).</summary>
    public SceneObject SceneObject => owner!;

    /// <summary>The transform of the object this component is attached to; throws <see cref="NullReferenceException"/>
    /// before it is attached.</summary>
    public Transform Transform => owner!.Transform;

    /// <summary>The object's name, or the component's type name before it is attached.</summary>
    public string Name => owner?.Name ?? GetType().Name;

    /// <summary>The object's tag, or "Untagged" before it is attached.</summary>
    public string Tag => owner?.Tag ?? SceneObject.Untagged;

    /// <summary>Whether the component is switched on (default true). Switching it while its object runs calls
    /// OnEnable or OnDisable at once; a disabled component gets no Update, FixedUpdate or LateUpdate, but its routines,
    /// delayed calls and trigger calls go on.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (owner == null || !owner.running || !awakened || destroyed) return;
            var engine = EngineLoop.Require();
            if (value && !enabledCalled) engine.EnableComponent(this);
            else if (!value && enabledCalled) engine.LeaveRunning(this, true);
        }
    }

    /// <summary>True when enabled, not destroyed and its object is running (in a live scene and active in the hierarchy).</summary>
    public bool IsActiveAndEnabled => enabled && owner != null && owner.running && !destroyed;

    /// <summary>True once the component has been destroyed: at the end of the frame that asked for it, or at once outside a frame.</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>The first component of type T on the same object that is not destroyed, or null; a linear search that
    /// allocates nothing (cache it in Awake for per-frame use). Throws before the component is attached.</summary>
    public T? GetComponent<T>() where T : class => owner!.GetComponent<T>();

    /// <summary>The first component of type T on the object or below it, depth first in child order; objects inactive in
    /// the hierarchy are skipped unless <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner!.GetComponentInChildren<T>(includeInactive);

    /// <summary>The first component of type T on the object or its ancestors, nearest first, active or not.</summary>
    public T? GetComponentInParent<T>() where T : class => owner!.GetComponentInParent<T>();

    /// <summary>Whether the object's tag equals <paramref name="tag"/> exactly (ordinal, case-sensitive); false before it is attached.</summary>
    public bool CompareTag(string tag) => owner != null && owner.CompareTag(tag);

    internal void Attach(SceneObject obj) => owner = obj;

    // ---------------------------------------------------------------- hooks

    /// <summary>Called once, when the object is first running (in a live scene, active in the hierarchy), before
    /// OnEnable; every field set by the builder is in place. Inside AddComponent when added to a running object.</summary>
    protected internal virtual void Awake() { }

    /// <summary>Called after Awake and each time the component becomes running and enabled again (object activated,
    /// component enabled).</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Called once, before the first FixedUpdate or Update (phase 3 or 4 of the frame), after every component
    /// of its scene has been created; only while running and enabled.</summary>
    protected internal virtual void Start() { }

    /// <summary>Called every frame in phase 4, after the fixed steps; <see cref="Time.Delta"/> is the frame's game delta.
    /// Only for started, running, enabled components of types that override it.</summary>
    protected internal virtual void Update() { }

    /// <summary>Called before each physics step of phase 3 (0 or more per frame); <see cref="Time.Delta"/> is the fixed
    /// step, 0.02 s. Forces added here act in that step.</summary>
    protected internal virtual void FixedUpdate() { }

    /// <summary>Called every frame in phase 8, after updates, routines, delayed calls and tweens: the place for
    /// cameras and poses that follow what moved this frame.</summary>
    protected internal virtual void LateUpdate() { }

    /// <summary>Called when the component stops being running and enabled (object deactivated, component disabled,
    /// or destroyed: then before OnDestroy).</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Called once when the component or its object is destroyed (phase 9, or at once outside a frame), only if
    /// Awake ran.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>Called after a physics step when a collider began to overlap a trigger: on the trigger's side with the other
    /// collider, on the other side with the trigger (see the notes in Collider.cs). Reaches every component of a
    /// running object, enabled or not.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Called after a physics step when such an overlap ended, with the same arguments and reach as OnTriggerEnter;
    /// not called when one side was disabled or destroyed.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>Called in the Update of a <see cref="ParticleEffect"/> on this object when it stopped by itself (emission over
    /// and the last particle dead); only on running, enabled components, not after Clear or deactivation.</summary>
    protected internal virtual void OnParticleSystemStopped() { }

    /// <summary>Called when the application was paused (true) or resumed (false), on running, enabled components.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>Called when the application gained (true) or lost (false) focus, on running, enabled components.</summary>
    protected internal virtual void OnApplicationFocus(bool focused) { }

    /// <summary>Called in phase 2 when the pointer went down on a collider of this object (the nearest under the pointer,
    /// triggers included) and no UI button took it; on the object's running, enabled components.</summary>
    protected internal virtual void OnPointerDown() { }

    /// <summary>Called in phase 2 when the pointer that went down on this object went up, wherever it is then.</summary>
    protected internal virtual void OnPointerUp() { }

    /// <summary>Calls OnTriggerEnter on this component alone, as the physics step would, if its object is running;
    /// for tools and tests (play drives triggers through the physics).</summary>
    public void SendTriggerEnter(Collider other)
    {
        if (IsActiveAndEnabled || (owner != null && owner.running)) OnTriggerEnter(other);
    }

    /// <summary>Calls OnTriggerExit on this component alone, with the rules of <see cref="SendTriggerEnter"/>.</summary>
    public void SendTriggerExit(Collider other)
    {
        if (IsActiveAndEnabled || (owner != null && owner.running)) OnTriggerExit(other);
    }

    // ---------------------------------------------------------------- routines and delayed calls

    /// <summary>Starts a timed routine under <paramref name="name"/> (names need not be unique); its first part runs now,
    /// and it resumes after each <see cref="Wait"/> it yields. It ends when its object is deactivated or destroyed, not
    /// when the component is disabled. Ignored, with a warning and the routine disposed, if the object is not
    /// running. The iterator allocates: in play prefer the step forms.</summary>
    public void StartRoutine(string name, IEnumerator<Wait> routine)
    {
        if (owner == null || !owner.running || destroyed)
        {
            Log.Warning($"routine '{name}' not started: '{Name}' is not active");
            routine.Dispose();
            return;
        }
        EngineLoop.Require().Routines.Start(this, name, routine);
    }

    /// <summary>Starts a step routine under <paramref name="name"/> (see <see cref="RoutineStep"/>); its first part runs
    /// now. With a delegate cached in a field, starting it allocates nothing. Ignored, with a warning, if the object
    /// is not running.</summary>
    public void StartRoutine(string name, RoutineStep step)
    {
        if (owner == null || !owner.running || destroyed)
        {
            Log.Warning($"routine '{name}' not started: '{Name}' is not active");
            return;
        }
        EngineLoop.Require().Routines.Start(this, name, step);
    }

    /// <summary>Starts a step routine with a state of its own (see <see cref="RoutineStep{TState}"/>); runs started while
    /// others run each keep their own state. Its first part runs now. With a cached delegate and room reserved by
    /// <see cref="ReserveStepRoutines{TState}"/>, starting it allocates nothing. Ignored, with a warning, if the
    /// object is not running.</summary>
    public void StartRoutine<TState>(string name, RoutineStep<TState> step, TState state) where TState : struct
    {
        if (owner == null || !owner.running || destroyed)
        {
            Log.Warning($"routine '{name}' not started: '{Name}' is not active");
            return;
        }
        EngineLoop.Require().Routines.Start(this, name, step, state);
    }

    /// <summary>Makes room ahead, at load, for <paramref name="count"/> runs at once of step routines with a TState state,
    /// so that starting them in play allocates nothing. The room is per TState and per thread: call it on the thread
    /// that runs frames (from Awake, say), not from a scene builder that may run on another thread.</summary>
    protected static void ReserveStepRoutines<TState>(int count) where TState : struct => RoutineScheduler.Reserve<TState>(count);

    /// <summary>Stops every routine of this component started under <paramref name="name"/>; nothing if there is none or no engine.</summary>
    public void StopRoutine(string name)
    {
        if (routineCount > 0) EngineLoop.Current?.Routines.Stop(this, name);
    }

    /// <summary>Stops every routine of this component; nothing if there is none or no engine.</summary>
    public void StopAllRoutines()
    {
        if (routineCount > 0) EngineLoop.Current?.Routines.Stop(this, null);
    }

    /// <summary>Whether a routine of this component runs under <paramref name="name"/>.</summary>
    public bool IsRoutineRunning(string name) => routineCount > 0 && (EngineLoop.Current?.Routines.IsRunning(this, name) ?? false);

    /// <summary>Calls one of this component's parameterless void methods (any access, found on its type and bases) by name
    /// after <paramref name="seconds"/> of game time, in phase 6. The method is looked up once per name and cached;
    /// an unknown name logs a warning and schedules nothing. Deactivation does not cancel it; destroying the
    /// component does. Throws <see cref="InvalidOperationException"/> when no engine is running.</summary>
    public void CallLater(string methodName, float seconds)
    {
        var action = ResolveCall(methodName);
        if (action == null) return;
        EngineLoop.Require().Calls.Add(this, methodName, action, seconds);
    }

    /// <summary>Calls <paramref name="call"/> after <paramref name="seconds"/> of game time, under
    /// <paramref name="methodName"/> (what <see cref="CancelCall"/> and <see cref="IsCallPending"/> go by), with the
    /// rules of the other overload; a null delegate schedules nothing. With a delegate made once, scheduling the call
    /// allocates nothing.</summary>
    public void CallLater(string methodName, Action call, float seconds)
    {
        if (call == null) return;
        EngineLoop.Require().Calls.Add(this, methodName, call, seconds);
    }

    /// <summary>Cancels every pending delayed call of this component scheduled under <paramref name="methodName"/>.</summary>
    public void CancelCall(string methodName) => EngineLoop.Current?.Calls.Cancel(this, methodName);

    /// <summary>Cancels every pending delayed call of this component.</summary>
    public void CancelAllCalls() => EngineLoop.Current?.Calls.Cancel(this, null);

    /// <summary>Whether a delayed call of this component scheduled under <paramref name="methodName"/> is still to come.</summary>
    public bool IsCallPending(string methodName) => EngineLoop.Current?.Calls.IsPending(this, methodName) ?? false;

    // Every type from GetType() up to Component is a component, so the class's annotation kept its methods.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Component's annotation keeps the methods of every type derived from it, base types included.")]
    Action? ResolveCall(string methodName)
    {
        calls ??= new Dictionary<string, Action>(StringComparer.Ordinal);
        if (calls.TryGetValue(methodName, out var cached)) return cached;
        for (var type = GetType(); type != null && type != typeof(Component); type = type.BaseType)
        {
            var m = type.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null && m.ReturnType == typeof(void))
            {
                var action = m.CreateDelegate<Action>(this);
                calls[methodName] = action;
                return action;
            }
        }
        Log.Warning($"delayed call '{methodName}' not found on {GetType().Name} of '{Name}'");
        return null;
    }
}

/// <summary>Which per-frame hooks a component type overrides, found once per type.</summary>
internal sealed class ComponentTraits
{
    static readonly Dictionary<Type, ComponentTraits> Cache = new();
    static readonly object Gate = new();

    /// <summary>The members found by name on a component type: its methods, whatever their access.</summary>
    internal const DynamicallyAccessedMemberTypes Looked = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    public bool HasUpdate, HasFixedUpdate, HasLateUpdate;

    /// <summary>A body, collider or joint: its hooks are the physics world's work (see FramePhase.PhysicsHooks).</summary>
    public bool IsPhysics;

    public static ComponentTraits Of([DynamicallyAccessedMembers(Looked)] Type type)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(type, out var t)) return t;
            t = new ComponentTraits
            {
                HasUpdate = Overrides(type, nameof(Component.Update)),
                HasFixedUpdate = Overrides(type, nameof(Component.FixedUpdate)),
                HasLateUpdate = Overrides(type, nameof(Component.LateUpdate)),
                IsPhysics = typeof(RigidBody).IsAssignableFrom(type) || typeof(Collider).IsAssignableFrom(type)
                    || typeof(RagdollJoint).IsAssignableFrom(type) || typeof(SpringJoint).IsAssignableFrom(type),
            };
            Cache[type] = t;
            return t;
        }
    }

    static bool Overrides([DynamicallyAccessedMembers(Looked)] Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}

/// <summary>The lifecycle hooks that take no argument.</summary>
internal enum Hook
{
    Awake,
    OnEnable,
    Start,
    Update,
    FixedUpdate,
    LateUpdate,
    OnDisable,
    OnDestroy,
    OnParticleSystemStopped,
    OnPointerDown,
    OnPointerUp,
}

/// <summary>Calls a hook and logs what it throws, so one failing behaviour does not stop the frame.</summary>
internal static class SafeCall
{
    [ThreadStatic] static bool inPhysicsHook;

    public static void Run(Component c, Hook hook)
    {
        // A profiled frame charges the hooks of bodies and colliders to the physics world's part.
        var prof = c.traits.IsPhysics && !inPhysicsHook ? EngineLoop.Current?.Profile : null;
        if (prof == null)
        {
            Call(c, hook);
            return;
        }
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp(), b0 = GC.GetAllocatedBytesForCurrentThread();
        inPhysicsHook = true;
        try
        {
            Call(c, hook);
        }
        finally
        {
            inPhysicsHook = false;
            prof.Move(FramePhase.PhysicsHooks, System.Diagnostics.Stopwatch.GetTimestamp() - t0, GC.GetAllocatedBytesForCurrentThread() - b0);
        }
    }

    static void Call(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake: c.Awake(); break;
                case Hook.OnEnable: c.OnEnable(); break;
                case Hook.Start: c.Start(); break;
                case Hook.Update: c.Update(); break;
                case Hook.FixedUpdate: c.FixedUpdate(); break;
                case Hook.LateUpdate: c.LateUpdate(); break;
                case Hook.OnDisable: c.OnDisable(); break;
                case Hook.OnDestroy: c.OnDestroy(); break;
                case Hook.OnParticleSystemStopped: c.OnParticleSystemStopped(); break;
                case Hook.OnPointerDown: c.OnPointerDown(); break;
                case Hook.OnPointerUp: c.OnPointerUp(); break;
            }
        }
        catch (Exception e) when (!EngineLoop.RethrowHookExceptions)
        {
            Report(c, hook.ToString(), e);
        }
    }

    public static void Report(Component c, string what, Exception e) =>
        Log.Error($"{c.GetType().Name}.{what} on '{c.Name}' failed: {e}");
}
