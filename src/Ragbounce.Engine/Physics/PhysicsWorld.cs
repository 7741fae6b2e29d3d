// PhysicsWorld: the engine's physics scene on Jitter2: bodies, colliders, joints, the step, triggers, queries.
// This file holds the world's state, its settings and its lifetime; each concern has a partial file of its
// own: Step (the order of a step), Statics, Resting, Continuous, Joints, Bodies, Colliders, Filters,
// Triggers and Queries.
//
// Notes:
//   One step, in order: static colliders whose transform moved are placed again; every body takes its
//   transform if game code moved it (a teleport), kinematic bodies get the velocity of their pending
//   MovePosition, gravity and accumulated forces become velocity and damping acts (here rather than
//   inside Jitter2, which would apply them one step late, so a change of gravity or a force acts in the
//   very next step); springs act; Jitter2 steps (once, or several short times before a fast impact);
//   stretched rag-doll joints are pulled together; dynamic bodies write their transforms, parents before
//   children; then trigger overlaps are found and the enters/exits queued for DispatchTriggers.
//   Triggers are not Jitter2 contacts: the tree's filter keeps them (and static pairs and a rag-doll's own
//   parts) out of Jitter2's set of potential pairs, the broad-phase filter out of the solver, and the
//   trigger pass tests them itself, each collider of a body against the static colliders its swept box
//   (from the pose at the start of the step to the pose at the end) touches in Jitter2's tree, and the
//   colliders of bodies against triggers on bodies. A pair that does not overlap at the end of the step
//   is swept along the step's motion, so a body crossing a thin trigger within one step still reports it.
//   Solids: a step in which a fast body (RigidBody.ContinuousCollision) would reach a static solid is
//   split into short world steps (see ContinuousSubsteps), so it cannot pass through a thin one.
//   Sleeping is switched off: resting bodies keep reporting triggers and never miss a change of gravity.
//   Only what never moves by itself is put to sleep by hand: static colliders' hosts, and the Jitter2 bodies
//   kept for objects switched off or not yet switched on (JitterPark), so the step leaves them out.
//   Determinism: one thread, Jitter2's deterministic solve order (contacts and constraints sorted by
//   creation) and its tree's background regrouping off; our own lists are walked in the order things were
//   added. Two runs with the same inputs give the same poses.
//   Nothing here allocates per step once the lists have grown to the scene's size.
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ragbounce.Engine;

/// <summary>The physics of one engine (<see cref="EngineLoop.Physics"/>): bodies, colliders, joints, the step,
/// trigger dispatch, queries and the layer matrix, in world space (units are metres, seconds and kilograms).
/// The engine makes one per <see cref="EngineLoop"/> and disposes it with itself; it is used by one thread at
/// a time, the one that builds and runs the engine's scenes. Components reach it through
/// <see cref="Physics"/>.</summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>The gravity a new world starts with: standard gravity at the Earth's surface, (0, −9.81, 0)
    /// m/s² in world space (a world unit is a metre). A game sets its own through <see cref="Gravity"/>.</summary>
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    World world = null!;
    JitterPark park = null!;
    Vector3 gravity = DefaultGravity;
    readonly List<RigidBody> bodies = new(128);
    readonly List<Collider> colliders = new(512);
    readonly List<Collider> statics = new(512);
    readonly List<Collider> moving = new(256);
    readonly List<Collider> movingTriggers = new(128);
    readonly List<RagdollJoint> ragdolls = new(32);
    readonly List<SpringJoint> springs = new(32);
    readonly List<Collider> rebind = new(16);
    readonly int[] ignoreMask = new int[Layers.Count];
    readonly Dictionary<ulong, int> jointPairs = new(64);
    readonly Dictionary<ulong, TriggerPair> pairs = new(256);
    readonly List<TriggerEvent> events = new(64);
    readonly List<IDynamicTreeProxy> candidates = new(256);
    readonly List<int> triggerIndices = new(64);
    readonly List<Collider> prepareList = new();
    readonly List<RigidBody> prepareBodies = new();
    readonly PairFilter filter;
    readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> treeFilter;
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPost;
    readonly SphereShape probe = new(1f);
    int nextColliderId = 1, nextBodyId = 1;
    int stamp, queryStamp;
    int staticEpoch; // grows whenever a static collider comes, goes or is resized, or a layer or the layer matrix changes
    readonly List<JBoundingBox> movedStatics = new(16); // this step's moved statics: the box from where each was to where it is
    readonly List<Collider> movedStaticColliders = new(16); // and the colliders, in the same order
    int staticSetEpoch; // grows when a layer or the layer matrix changes (statics that come are in cameStatics, those gone lose their host)
    readonly List<Collider> cameStatics = new(16); // static colliders made since the last trigger pass
    int rayMask;
    bool rayTriggers;
    float stepDt = 0.02f;

    // Made by the engine; one per EngineLoop.
    internal PhysicsWorld()
    {
        filter = new PairFilter(this);
        treeFilter = MayEverTouch;
        rayPre = RayAccept;
        rayPost = RayKeep;
        CreateWorld();
    }

    /// <summary>World gravity in m/s², world space (<see cref="DefaultGravity"/> until set), applied to every
    /// body with <see cref="RigidBody.UseGravity"/> from the next step. May be changed at any moment (a scene
    /// builder sets the game's); a value with a NaN or infinite component is ignored.</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            if (!IsFinite(value)) return;
            gravity = value;
        }
    }

    /// <summary>How many rigid bodies are in the world now: those of running objects (dynamic and kinematic).</summary>
    public int BodyCount => bodies.Count;

    /// <summary>How many colliders of running objects are in the world, static or riding on a body.</summary>
    public int ColliderCount => colliders.Count;

    /// <summary>How many colliders ride on rigid bodies (the ones the trigger pass tests each step: parts, coins,
    /// gadgets' volumes); the rest are static.</summary>
    public int MovingColliderCount => moving.Count;

    /// <summary>How many Jitter2 bodies the world holds: the simulated bodies, the static colliders' hosts and
    /// the bodies kept asleep for objects switched off or not yet switched on.</summary>
    public int JitterBodyCount => world.RigidBodies.Count;

    /// <summary>How many Jitter2 bodies are awake, the ones each step works through: the simulated rigid
    /// bodies only (static hosts and kept bodies sleep).</summary>
    public int AwakeJitterBodyCount => world.RigidBodies.ActiveCount;

    /// <summary>How many world steps the last physics step was split into: 1, or up to 16 just before a fast
    /// body would reach a static solid (see <see cref="RigidBody.ContinuousCollision"/>).</summary>
    public int LastSubsteps { get; private set; } = 1;

    /// <summary>How many trigger overlaps held at the end of the last step (pairs entered and not yet exited).</summary>
    public int TriggerPairCount => pairs.Count;

    /// <summary>How many candidate pairs Jitter2's tree has put to the pair filter since the world was made:
    /// a proxy inserted or moved among many others costs one each.</summary>
    public long TreePairChecks { get; private set; }

    /// <summary>Makes the colliders of two layers (0 to <see cref="Layers.Count"/> − 1; the same layer twice
    /// for one layer with itself) pass through each other and report no trigger overlaps, or, with
    /// <paramref name="ignore"/> false, touch again; from the next step, both ways round. A layer out of range
    /// is ignored, and repeating the current rule costs nothing.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA >= Layers.Count || (uint)layerB >= Layers.Count) return;
        // Game code repeats a rule every step; only a change of the matrix changes what touches what.
        if (GetIgnoreLayerCollision(layerA, layerB) == ignore) return;
        staticEpoch++;
        staticSetEpoch++;
        if (ignore)
        {
            ignoreMask[layerA] |= 1 << layerB;
            ignoreMask[layerB] |= 1 << layerA;
        }
        else
        {
            ignoreMask[layerA] &= ~(1 << layerB);
            ignoreMask[layerB] &= ~(1 << layerA);
        }
    }

    /// <summary>Whether the colliders of two layers pass through each other (see
    /// <see cref="IgnoreLayerCollision"/>); false for a layer out of range.</summary>
    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        if ((uint)layerA >= Layers.Count || (uint)layerB >= Layers.Count) return false;
        return (ignoreMask[layerA] & (1 << layerB)) != 0;
    }

    // An object changed its layer: what touches what may have changed with it. An object not running has
    // no collider in the world (a pooled copy being built), and its colliders look afresh when they come.
    internal void LayersChanged(SceneObject obj)
    {
        if (!obj.running) return;
        staticEpoch++;
        staticSetEpoch++;
    }

    /// <summary>Lets go of every body, collider and joint (their components stay, out of any world) and of the
    /// Jitter2 world's memory; the engine calls it when it is disposed. Calling it again does nothing; the
    /// world must not be used after it.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Release();
    }

    bool disposed;

    // Let go of every body and collider, and dispose of the Jitter2 world.
    void Release()
    {
        foreach (var rb in bodies)
        {
            rb.bound.Clear();
            rb.body = null;
            rb.parked = null;
            rb.world = null;
        }
        foreach (var c in colliders)
        {
            c.world = null;
            c.host = null;
            c.parkedHost = null;
            c.attached = null;
            c.shapes.Clear();
        }
        foreach (var j in ragdolls) j.ForgetConstraints();
        bodies.Clear();
        colliders.Clear();
        statics.Clear();
        moving.Clear();
        movingTriggers.Clear();
        ragdolls.Clear();
        springs.Clear();
        jointPairs.Clear();
        pairs.Clear();
        events.Clear();
        cameStatics.Clear();
        staticEpoch++;
        staticSetEpoch++;
        world.Dispose();
    }

    // Make the Jitter2 world with the engine's settings.
    void CreateWorld()
    {
        world = new World
        {
            AllowDeactivation = false,
            SolveMode = Jitter2.SolveMode.Deterministic,
            BroadPhaseFilter = filter,
            Gravity = JVector.Zero,
        };
        // The tree's background regrouping allocates as it goes and picks proxies at random; with 300 static
        // colliders inserted once it gains little, so it stays off.
        world.DynamicTree.EnableAutomaticOptimization = false;
        world.DynamicTree.Filter = treeFilter;
        world.SubstepCount = SolverSubsteps;
        potentialPairs = PairSet.Of(world.DynamicTree);
        JitterReserve.World(world);
        park = new JitterPark(world);
        // Jitter2's own static anchor body is awake from the start, and nothing here uses it.
        park.Sleep(world.NullBody);
    }

    PairSet? potentialPairs;

    /// <summary>Solver sub-steps per world step: two keep a heavy trunk from driving the legs into the floor on a hard landing.</summary>
    const int SolverSubsteps = 2;

    // Whether no component is NaN or infinite.
    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
