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

/// <summary>A behaviour attached to a <see cref="SceneObject"/>; the engine calls its hooks in the order documented on this type.</summary>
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

    /// <summary>Make the component; the engine creates it (Awake) when its object first runs.</summary>
    protected Component() => traits = ComponentTraits.Of(GetType());

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => owner!;

    /// <summary>The transform of the object this component is attached to.</summary>
    public Transform Transform => owner!.Transform;

    /// <summary>The object's name.</summary>
    public string Name => owner?.Name ?? GetType().Name;

    /// <summary>The object's tag.</summary>
    public string Tag => owner?.Tag ?? SceneObject.Untagged;

    /// <summary>Whether the component is switched on; a disabled component gets no updates.</summary>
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

    /// <summary>True when enabled and its object is running.</summary>
    public bool IsActiveAndEnabled => enabled && owner != null && owner.running && !destroyed;

    /// <summary>True once the component has been destroyed.</summary>
    public bool IsDestroyed => destroyed;

    // The first component of type T on the same object, or null.
    public T? GetComponent<T>() where T : class => owner!.GetComponent<T>();

    // The first component of type T on the object or below it.
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner!.GetComponentInChildren<T>(includeInactive);

    // The first component of type T on the object or its ancestors.
    public T? GetComponentInParent<T>() where T : class => owner!.GetComponentInParent<T>();

    // Whether the object's tag equals the given text.
    public bool CompareTag(string tag) => owner != null && owner.CompareTag(tag);

    internal void Attach(SceneObject obj) => owner = obj;

    // ---------------------------------------------------------------- hooks

    /// <summary>Created: once, when the object is first running.</summary>
    protected internal virtual void Awake() { }

    /// <summary>Becomes running and enabled.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Once, before the first FixedUpdate or Update.</summary>
    protected internal virtual void Start() { }

    /// <summary>Every frame.</summary>
    protected internal virtual void Update() { }

    /// <summary>Every physics step, before the step.</summary>
    protected internal virtual void FixedUpdate() { }

    /// <summary>Every frame, after updates, routines, delayed calls and tweens.</summary>
    protected internal virtual void LateUpdate() { }

    /// <summary>Stops being running and enabled.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Destroyed (only if created).</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>A collider entered a trigger that this object, the other collider's object or its body's object owns.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>A collider left such a trigger.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>A non-looping particle effect on this object stopped.</summary>
    protected internal virtual void OnParticleSystemStopped() { }

    /// <summary>The application was paused (true) or resumed (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>The application gained (true) or lost (false) focus.</summary>
    protected internal virtual void OnApplicationFocus(bool focused) { }

    /// <summary>The touch went down on a collider of this object.</summary>
    protected internal virtual void OnPointerDown() { }

    /// <summary>The touch that went down on this object went up.</summary>
    protected internal virtual void OnPointerUp() { }

    // Deliver a trigger entry to this component as the physics step would (tools and tests).
    public void SendTriggerEnter(Collider other)
    {
        if (IsActiveAndEnabled || (owner != null && owner.running)) OnTriggerEnter(other);
    }

    // Deliver a trigger exit to this component as the physics step would (tools and tests).
    public void SendTriggerExit(Collider other)
    {
        if (IsActiveAndEnabled || (owner != null && owner.running)) OnTriggerExit(other);
    }

    // ---------------------------------------------------------------- routines and delayed calls

    // Start a timed routine under a name; its first part runs now. Ignored (with a warning) if the object is not running.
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

    // Start a step routine under a name (see RoutineStep; a cached delegate makes starting it allocate
    // nothing); its first part runs now. Ignored (with a warning) if the object is not running.
    public void StartRoutine(string name, RoutineStep step)
    {
        if (owner == null || !owner.running || destroyed)
        {
            Log.Warning($"routine '{name}' not started: '{Name}' is not active");
            return;
        }
        EngineLoop.Require().Routines.Start(this, name, step);
    }

    // Start a step routine with a state of its own (see RoutineStep<TState>; a cached delegate makes starting
    // it allocate nothing, and runs started while others run each keep their own state); its first part runs
    // now. Ignored (with a warning) if the object is not running.
    public void StartRoutine<TState>(string name, RoutineStep<TState> step, TState state) where TState : struct
    {
        if (owner == null || !owner.running || destroyed)
        {
            Log.Warning($"routine '{name}' not started: '{Name}' is not active");
            return;
        }
        EngineLoop.Require().Routines.Start(this, name, step, state);
    }

    // Make room ahead (before play) for count runs at once of step routines with a TState state, so that
    // starting them in play allocates nothing.
    protected static void ReserveStepRoutines<TState>(int count) where TState : struct => RoutineScheduler.Reserve<TState>(count);

    // Stop every routine of this component started under the name.
    public void StopRoutine(string name)
    {
        if (routineCount > 0) EngineLoop.Current?.Routines.Stop(this, name);
    }

    // Stop every routine of this component.
    public void StopAllRoutines()
    {
        if (routineCount > 0) EngineLoop.Current?.Routines.Stop(this, null);
    }

    // Whether a routine of this component runs under the name.
    public bool IsRoutineRunning(string name) => routineCount > 0 && (EngineLoop.Current?.Routines.IsRunning(this, name) ?? false);

    // Call one of this component's parameterless methods, by name, after a delay in game seconds.
    public void CallLater(string methodName, float seconds)
    {
        var action = ResolveCall(methodName);
        if (action == null) return;
        EngineLoop.Require().Calls.Add(this, methodName, action, seconds);
    }

    // Call a delegate after a delay in game seconds, under the name of the method it calls (what CancelCall
    // and IsCallPending go by): with a delegate made once, scheduling the call allocates nothing.
    public void CallLater(string methodName, Action call, float seconds)
    {
        if (call == null) return;
        EngineLoop.Require().Calls.Add(this, methodName, call, seconds);
    }

    // Cancel every pending delayed call of the named method on this component.
    public void CancelCall(string methodName) => EngineLoop.Current?.Calls.Cancel(this, methodName);

    // Cancel every pending delayed call on this component.
    public void CancelAllCalls() => EngineLoop.Current?.Calls.Cancel(this, null);

    // Whether a delayed call of the named method is pending on this component.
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
