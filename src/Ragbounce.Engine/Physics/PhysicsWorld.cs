// PhysicsWorld: the engine's physics scene on Jitter2: bodies, colliders, joints, the step, triggers, queries.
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
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ragbounce.Engine;

/// <summary>The physics of one engine: bodies, colliders, joints, the step, trigger dispatch, queries and the layer matrix.</summary>
public sealed class PhysicsWorld : IDisposable
{
    /// <summary>The game's normal gravity, in units/s² (world space).</summary>
    public static readonly Vector3 DefaultGravity = new(0f, -19f, 0f);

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
    // Room for as many moving colliders and moving triggers as their lists start with: a stage with more coins
    // than the one before must not grow them in its first step.
    JBoundingBox[] reachBoxes = new JBoundingBox[256];
    // The moving triggers' positions in triggerIndices sorted by where their reaches begin along the sweep's
    // axis, with those starts (see SortTriggers), and the ones a collider's reach may meet (see NearTriggers).
    int[] sweepOrder = new int[128];
    float[] sweepMin = new float[128];
    int[] triggerHits = new int[128];
    int sweepCount, wideTriggers;
    float sweepWidest;
    int sweepAxis; // 0, 1, 2: X, Y, Z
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

    /// <summary>World gravity in units/s², world space; may be changed at any moment (default (0, −19, 0)).</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            if (!IsFinite(value)) return;
            gravity = value;
        }
    }

    /// <summary>How many bodies are simulated.</summary>
    public int BodyCount => bodies.Count;

    /// <summary>How many colliders are registered.</summary>
    public int ColliderCount => colliders.Count;

    /// <summary>How many of them ride on simulated bodies (the ones the trigger pass tests each step: parts, coins, gadgets' volumes).</summary>
    public int MovingColliderCount => moving.Count;

    /// <summary>How many Jitter2 bodies the world holds: the simulated bodies, the static colliders' hosts and
    /// the bodies kept asleep for objects switched off or not yet switched on.</summary>
    public int JitterBodyCount => world.RigidBodies.Count;

    /// <summary>How many Jitter2 bodies are awake, the ones each step works through: the simulated rigid
    /// bodies only (static hosts and kept bodies sleep).</summary>
    public int AwakeJitterBodyCount => world.RigidBodies.ActiveCount;

    /// <summary>How many world steps the last physics step was split into (more than 1 just before a fast impact).</summary>
    public int LastSubsteps { get; private set; } = 1;

    /// <summary>How many trigger overlaps are current.</summary>
    public int TriggerPairCount => pairs.Count;

    /// <summary>How many candidate pairs Jitter2's tree has put to the pair filter since the world was made:
    /// a proxy inserted or moved among many others costs one each.</summary>
    public long TreePairChecks { get; private set; }

    // Make contacts between two layers ignored (or collide again); applies to triggers too.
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

    // Whether contacts between two layers are ignored.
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

    // ---------------------------------------------------------------- the step

    // Advance the simulation by one fixed step of dt seconds.
    internal void Step(float dt, FrameProfile? prof = null)
    {
        if (!(dt > 0f)) return;
        stepDt = dt;
        SyncStatics();
        prof?.Mark(FramePhase.PhysicsStatics);
        PrepareBodies(dt);
        ApplySprings(dt);
        int substeps = ContinuousSubsteps(dt);
        prof?.Mark(FramePhase.PhysicsBodies);
        float h = dt / substeps;
        if (potentialPairs != null && !potentialPairs.Compact()) potentialPairs = null;
        JitterReserve.SteppingThread();
        for (int i = 0; i < substeps; i++) world.Step(h, false);
        LastSubsteps = substeps;
        prof?.Mark(FramePhase.PhysicsSolve);
        ProjectJoints();
        WriteBodies();
        prof?.Mark(FramePhase.PhysicsWrite);
        FindTriggers();
        prof?.Mark(FramePhase.PhysicsTriggers);
    }

    // Deliver the trigger enters and exits found by the last step.
    internal void DispatchTriggers()
    {
        int n = events.Count;
        for (int i = 0; i < n; i++)
        {
            var e = events[i];
            // Each side's own object and the object of the body it is attached to, each object once.
            var t = e.Trigger.SceneObject;
            var o = e.Other.SceneObject;
            var tb = e.TriggerBody;
            var ob = e.OtherBody;
            Deliver(t, e.Other, e.Enter);
            if (tb != null && tb != t) Deliver(tb, e.Other, e.Enter);
            if (o != t && o != tb) Deliver(o, e.Trigger, e.Enter);
            if (ob != null && ob != o && ob != t && ob != tb) Deliver(ob, e.Trigger, e.Enter);
        }
        events.RemoveRange(0, n);
    }

    /// <summary>Releases every body and collider and the Jitter2 world's memory; the engine does this when it is disposed.</summary>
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

    // Follow static colliders whose transform was moved (or rescaled) by game code.
    void SyncStatics()
    {
        movedStatics.Clear();
        movedStaticColliders.Clear();
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            var t = c.Transform;
            int v = t.Version;
            if (v == c.poseVersion) continue;
            c.poseVersion = v;
            // Where it was and where it goes, for the colliders at rest (see FindTriggers).
            var host0 = c.host!;
            var swept = JBoundingBox.SmallBox;
            for (int s = 0; s < c.shapes.Count; s++)
            {
                c.shapes[s].CalculateBoundingBox(host0.Orientation, host0.Position, out var was);
                swept = s == 0 ? was : JBoundingBox.CreateMerged(swept, was);
            }
            var scale = t.LossyScale;
            if (scale != c.builtScale)
            {
                staticEpoch++;
                // Resized in place where the shape allows it (a pad's squash tween rescales it every
                // step); its trigger overlaps start afresh either way, as for a rebuilt collider.
                if (!c.Rescale(new ShapeFrame(Vector3.Zero, Quaternion.Identity, scale)))
                {
                    RebuildCollider(c);
                    continue;
                }
                c.builtScale = scale;
                DropPairs(c);
            }
            // Placing the host moves its shapes in the tree, once (their world boxes go with them).
            var host = c.host!;
            Place(host, JitterConvert.ToJ(t.Position), JitterConvert.ToJ(t.Rotation));
            for (int s = 0; s < c.shapes.Count; s++) swept = JBoundingBox.CreateMerged(swept, c.shapes[s].WorldBoundingBox);
            movedStatics.Add(swept);
            movedStaticColliders.Add(c);
        }
    }

    // Teleports from moved transforms, kinematic motion, and the forces gathered since the last step.
    void PrepareBodies(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            var t = rb.Transform;
            Rest(rb);
            if (t.Version != rb.writtenVersion) TakeTransform(rb, rb.IsKinematic);
            rb.stepStartPosition = JitterConvert.ToV(b.Position);
            rb.stepStartRotation = JitterConvert.ToQ(b.Orientation);
            if (rb.IsKinematic)
            {
                if (rb.resting) { }
                else if (rb.hasMoveTarget)
                {
                    b.Velocity = JitterConvert.ToJ((rb.moveTargetPosition - rb.stepStartPosition) / dt);
                    b.AngularVelocity = JitterConvert.ToJ(AngularVelocityBetween(rb.stepStartRotation, rb.moveTargetRotation, dt));
                }
                else
                {
                    b.Velocity = default;
                    b.AngularVelocity = default;
                }
                rb.pendingAcceleration = Vector3.Zero;
                continue;
            }
            var a = rb.UseGravity ? gravity + rb.pendingAcceleration : rb.pendingAcceleration;
            if (a != Vector3.Zero)
            {
                var v = JitterConvert.ToV(b.Velocity) + rb.Project(a * dt, false);
                b.Velocity = JitterConvert.ToJ(v);
                rb.pendingAcceleration = Vector3.Zero;
            }
            if (rb.LinearDamping > 0f) b.Velocity *= 1f / (1f + rb.LinearDamping * dt);
            if (rb.AngularDamping > 0f) b.AngularVelocity *= 1f / (1f + rb.AngularDamping * dt);
        }
    }

    // Write the simulated poses to the transforms, parents first, then note the versions written.
    void WriteBodies()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            if (rb.IsKinematic)
            {
                if (!rb.hasMoveTarget)
                {
                    // Kinematic bodies stay exactly where their transform put them. Setting a pose moves the
                    // body's shapes in Jitter2's tree (a removal and an insertion each), so only a pose the
                    // step changed is put back.
                    var p = JitterConvert.ToJ(rb.stepStartPosition);
                    var q = JitterConvert.ToJ(rb.stepStartRotation);
                    if (!SameBits(b.Position, p) || !SameBits(b.Orientation, q)) Place(b, p, q);
                    if (rb.resting) continue;
                    b.Velocity = default;
                    b.AngularVelocity = default;
                    continue;
                }
                if (rb.resting) PlaceResting(b, JitterConvert.ToJ(rb.moveTargetPosition), JitterConvert.ToJ(rb.moveTargetRotation));
                else Place(b, JitterConvert.ToJ(rb.moveTargetPosition), JitterConvert.ToJ(rb.moveTargetRotation));
                b.Velocity = default;
                b.AngularVelocity = default;
                rb.hasMoveTarget = false;
            }
            rb.Transform.SetPositionAndRotation(JitterConvert.ToV(b.Position), JitterConvert.ToQ(b.Orientation));
        }
        for (int i = 0; i < bodies.Count; i++) bodies[i].writtenVersion = bodies[i].Transform.Version;
    }

    // Give a body a new pose. Each of Jitter2's pose setters moves the body's shapes in its tree (a removal
    // and an insertion each); the rotation goes straight into the body's data, so the position's setter
    // moves them once, with the whole new pose.
    static void Place(JBody b, in JVector position, in JQuaternion orientation)
    {
        b.Data.Orientation = orientation;
        b.Position = position;
    }

    // Put a body to rest in Jitter2 while it is kinematic with nothing but triggers (a coin turning in place,
    // a gadget's volume), and wake it when that ends. Nothing of Jitter2's step may touch such a body: the
    // tree's filter keeps triggers out of its pairs, so it has no contacts, and with no joint it is an island
    // of its own; our trigger pass reads its pose, not Jitter2's. Asleep, the step neither integrates it nor
    // refreshes its shapes' boxes; PlaceResting keeps those right for ray casts and overlaps.
    void Rest(RigidBody rb)
    {
        var b = rb.body!;
        bool rest = rb.IsKinematic && rb.solids == 0 && park.CanPark && b.Constraints.Count == 0 && b.Contacts.Count == 0;
        if (rest == rb.resting) return;
        rb.resting = rest;
        if (rest)
        {
            b.Velocity = default;
            b.AngularVelocity = default;
            park.Sleep(b);
        }
        else park.Wake(b, rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic);
    }

    // Give a resting body a new pose: its shapes' boxes follow, and a shape goes into Jitter2's tree again
    // only when its box leaves the room the tree keeps around it (a coin turning in place never does).
    void PlaceResting(JBody b, in JVector position, in JQuaternion orientation)
    {
        b.Data.Position = position;
        b.Data.Orientation = orientation;
        var tree = world.DynamicTree;
        var shapes = b.Shapes;
        for (int s = 0; s < shapes.Count; s++)
        {
            var shape = shapes[s];
            shape.UpdateWorldBoundingBox(0f);
            int node = ((IDynamicTreeProxy)shape).NodePtr;
            var box = shape.WorldBoundingBox;
            if (node < 0 || !tree.Nodes[node].ExpandedBox.Contains(box)) tree.Update(shape);
        }
    }

    // Whether two vectors are equal bit for bit (a pose written back unchanged is no change at all).
    static bool SameBits(in JVector a, in JVector b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    // Whether two quaternions are equal bit for bit.
    static bool SameBits(in JQuaternion a, in JQuaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z) &&
        BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    // Teleport a body to where its transform says, keeping its velocity (no trigger sweep for the jump).
    internal void SyncFromTransform(RigidBody rb)
    {
        if (rb.body == null) return;
        TakeTransform(rb);
        rb.stepStartPosition = JitterConvert.ToV(rb.body.Position);
        rb.stepStartRotation = JitterConvert.ToQ(rb.body.Orientation);
    }

    // Put a body where its transform is and note the transform's version.
    // With inStep (a kinematic body at the start of a step) the pose goes straight into the body's data:
    // the world step about to run places the body's shapes in the tree itself, moving them only when
    // they leave their padded boxes (a turning coin never does), and nothing asks the tree in between.
    void TakeTransform(RigidBody rb, bool inStep = false)
    {
        var t = rb.Transform;
        var b = rb.body!;
        if (inStep && rb.resting) PlaceResting(b, JitterConvert.ToJ(t.Position), JitterConvert.ToJ(t.Rotation));
        else if (inStep)
        {
            b.Data.Position = JitterConvert.ToJ(t.Position);
            b.Data.Orientation = JitterConvert.ToJ(t.Rotation);
        }
        else Place(b, JitterConvert.ToJ(t.Position), JitterConvert.ToJ(t.Rotation));
        rb.writtenVersion = t.Version;
        rb.hasMoveTarget = false;
    }

    // The angular velocity (rad/s, world space) that turns one rotation into another in dt seconds.
    static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var d = to * Quaternion.Conjugate(from);
        if (d.W < 0f) d = Quaternion.Negate(d);
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        if (s < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return axis / s * (angle / dt);
    }

    // ---------------------------------------------------------------- continuous collision

    /// <summary>A body travelling less than this in a step (world units) is never split into sub-steps.</summary>
    const float ContinuousTravel = 0.1f;

    /// <summary>The most a fast body may travel in one sub-step near a solid (world units): under half a 0.2 slab plus the thinnest part.</summary>
    const float SubstepTravel = 0.15f;

    /// <summary>The most sub-steps one step is split into.</summary>
    const int MaxSubsteps = 16;

    // How many world steps this step needs: 1, unless a fast solid collider's path through the step
    // reaches a static solid, in which case the step is cut so that it moves at most SubstepTravel per
    // world step and the discrete contacts catch it before it can pass. Jitter2's own continuous
    // collision allocates whenever it predicts a contact; this costs extra steps only just before impacts.
    int ContinuousSubsteps(float dt)
    {
        float fastest = 0f;
        for (int i = 0; i < moving.Count; i++)
        {
            var c = moving[i];
            if (c.IsTrigger || !c.HasVolume || c.shapes.Count == 0) continue;
            var rb = c.attached!;
            if (rb.IsKinematic || !rb.ContinuousCollision) continue;
            var b = rb.body!;
            var sweep = b.Velocity * dt;
            float travel = sweep.Length();
            // A path no longer than SubstepTravel never cuts the step, whatever it meets.
            if (travel < ContinuousTravel || travel <= SubstepTravel || travel <= fastest) continue;
            if (PathMeetsSolid(c, b, sweep)) fastest = travel;
        }
        if (fastest <= SubstepTravel) return 1;
        return Math.Min(MaxSubsteps, (int)MathF.Ceiling(fastest / SubstepTravel));
    }

    // Whether a collider moved by a sweep (world units) through this step meets a static solid.
    bool PathMeetsSolid(Collider c, JBody b, in JVector sweep)
    {
        var p0 = b.Position;
        var q = b.Orientation;
        var p1 = p0 + sweep;
        var zero = JVector.Zero;
        var all = JBoundingBox.SmallBox;
        for (int s = 0; s < c.shapes.Count; s++)
        {
            c.shapes[s].CalculateBoundingBox(q, p0, out var b0);
            c.shapes[s].CalculateBoundingBox(q, p1, out var b1);
            var box = JBoundingBox.CreateMerged(b0, b1);
            all = s == 0 ? box : JBoundingBox.CreateMerged(all, box);
        }
        var near = NearStatics(c, all, sweep);
        if (near.Count == 0) return false;
        for (int s = 0; s < c.shapes.Count; s++)
        {
            var shape = c.shapes[s];
            var box = all;
            if (c.shapes.Count > 1)
            {
                shape.CalculateBoundingBox(q, p0, out var b0);
                shape.CalculateBoundingBox(q, p1, out var b1);
                box = JBoundingBox.CreateMerged(b0, b1);
            }
            for (int k = 0; k < near.Count; k++)
            {
                var o = near[k];
                var ho = o.host;
                if (ho == null || o.attached != null || o.IsTrigger) continue;
                for (int j = 0; j < o.shapes.Count; j++)
                {
                    var solidShape = o.shapes[j];
                    // The sweep keeps the shape's orientation, so it never leaves box: a solid clearly apart
                    // from it cannot be met.
                    solidShape.CalculateBoundingBox(ho.Orientation, ho.Position, out var solid);
                    if (Apart(box, solid)) continue;
                    if (NarrowPhase.Sweep(shape, solidShape, q, ho.Orientation, p0, ho.Position, sweep, zero, out _, out _, out _, out float lambda) && lambda <= 1f)
                        return true;
                }
            }
        }
        return false;
    }

    // ---------------------------------------------------------------- joint projection

    /// <summary>Rag-doll joints may stretch this far (world units) before the pose is corrected.</summary>
    const float JointTolerance = 0.01f;

    /// <summary>Passes of the projection over all joints (a chain of four joints needs a few).</summary>
    const int ProjectionPasses = 6;

    // Pull stretched rag-doll joints back together, moving each pair of bodies by their share of the
    // inverse mass. A figure landing at 80 units/s stops its feet in one step while the trunk still falls;
    // the velocity solver alone leaves the joints a good part of a unit apart for that step.
    // The corrections go straight into the bodies' data; each body moved is then set to its final position
    // once, which places its shapes in Jitter2's tree (a removal and an insertion per shape).
    void ProjectJoints()
    {
        bool any = false;
        for (int pass = 0; pass < ProjectionPasses; pass++)
        {
            bool moved = false;
            for (int i = 0; i < ragdolls.Count; i++) moved |= ragdolls[i].Project(JointTolerance);
            any |= moved;
            if (!moved) break;
        }
        if (!any) return;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.projected) continue;
            rb.projected = false;
            var b = rb.body!;
            b.Position = b.Position;
        }
    }

    // ---------------------------------------------------------------- springs

    // Spring joints as implicit (unconditionally stable) impulses along the anchor line.
    void ApplySprings(float dt)
    {
        for (int i = 0; i < springs.Count; i++)
        {
            var s = springs[i];
            var own = s.body;
            if (own?.body == null) continue;
            var other = s.ConnectedBody;
            if (other != null && other.body == null) continue;
            var pa = s.WorldAnchor;
            var pb = s.ConnectedWorldAnchor;
            var d = pb - pa;
            float dist = d.Length();
            float lo = MathF.Max(0f, s.MinDistance), hi = MathF.Max(lo, s.MaxDistance);
            float stretch = dist > hi ? dist - hi : dist < lo ? dist - lo : 0f;
            if (stretch == 0f) continue;
            var n = dist > 1e-6f ? d / dist : Vector3.UnitY;
            float invA = own.IsKinematic ? 0f : 1f / own.Mass;
            float invB = other == null || other.IsKinematic ? 0f : 1f / other.Mass;
            if (invA + invB <= 0f) continue;
            float m = 1f / (invA + invB);
            var va = JitterConvert.ToV(own.body.Velocity);
            var vb = other != null ? JitterConvert.ToV(other.body!.Velocity) : Vector3.Zero;
            float u = Vector3.Dot(va - vb, n);
            float k = MathF.Max(0f, s.Spring), c = MathF.Max(0f, s.Damper);
            float u2 = (u + dt * k * stretch / m) / (1f + dt * c / m + dt * dt * k / m);
            float impulse = m * (u2 - u);
            if (invA > 0f) own.body.Velocity = JitterConvert.ToJ(own.Project(va + n * (impulse * invA), false));
            if (invB > 0f) other!.body!.Velocity = JitterConvert.ToJ(other.Project(vb - n * (impulse * invB), false));
        }
    }

    // ---------------------------------------------------------------- bodies

    // Make the Jitter2 body of a rigid body and take over the colliders below it.
    internal void AddBody(RigidBody rb)
    {
        if (rb.world != null) return;
        var t = rb.Transform;
        var b = TakeParked(rb) ?? NewBody(moving: true);
        b.Tag = rb;
        b.Position = JitterConvert.ToJ(t.Position);
        b.Orientation = JitterConvert.ToJ(t.Rotation);
        rb.world = this;
        rb.body = b;
        rb.id = nextBodyId++;
        rb.ApplyAll();
        rb.writtenVersion = t.Version;
        rb.stepStartPosition = t.Position;
        rb.stepStartRotation = t.Rotation;
        rb.hasMoveTarget = false;
        rb.resting = false;
        rb.solids = 0;
        rb.depth = 0;
        for (var p = t.Parent; p != null; p = p.Parent) rb.depth++;
        int at = bodies.Count;
        while (at > 0 && bodies[at - 1].depth > rb.depth) at--;
        bodies.Insert(at, rb);

        // Colliders below this body that were static or belonged to a body further up move over, in the
        // order they were registered. Only the body's own subtree is looked at, so switching on many bodies
        // (a stage's coins) costs each one its own objects rather than every collider in the world.
        rebind.Clear();
        rb.SceneObject.GetComponentsInChildren(rebind, includeInactive: true);
        int kept = 0;
        for (int i = 0; i < rebind.Count; i++)
        {
            var c = rebind[i];
            if (c.world == this && c.FindBody() != c.attached) rebind[kept++] = c;
        }
        rebind.RemoveRange(kept, rebind.Count - kept);
        if (kept > 1) rebind.Sort(ById);
        foreach (var c in rebind) RebuildCollider(c);
        RefreshMass(rb);
        foreach (var j in ragdolls) j.TryConnect();
    }

    // Remove a rigid body: its joints let go and its colliders go to the next body up or become static.
    internal void RemoveBody(RigidBody rb)
    {
        if (rb.world != this || rb.body == null) return;
        rb.KeepState();
        foreach (var j in ragdolls)
            if (j.Uses(rb)) j.Disconnect();
        rebind.Clear();
        rebind.AddRange(rb.bound);
        foreach (var c in rebind) Unbind(c);
        // The Jitter2 body is kept asleep for the next enable (see JitterPark); one that cannot be parked goes.
        rb.resting = false;
        if (park.Park(rb.body)) rb.parked = rb.body;
        else world.Remove(rb.body);
        rb.body = null;
        rb.world = null;
        bodies.Remove(rb);
        // A body whose object is being switched off takes its whole subtree with it: the colliders below
        // still look running only because the switch has not reached them yet, and each would be built as
        // a static only to be taken down again a moment later.
        if (!rb.SceneObject.running) return;
        foreach (var c in rebind)
            if (c.IsActiveAndEnabled && c.world == this) Bind(c);
    }

    // The body a rigid body parked when it was last switched off (or was given ahead at load), awake and
    // of the rigid body's motion type; null when it has none in this world.
    JBody? TakeParked(RigidBody rb)
    {
        var b = rb.parked;
        rb.parked = null;
        if (!park.Holds(b)) return null;
        park.Wake(b!, rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic);
        return b;
    }

    // A new Jitter2 body (of a rigid body when moving, else a static's host), its containers given room for
    // the most they will hold at once.
    JBody NewBody(bool moving)
    {
        var b = world.CreateRigidBody();
        JitterReserve.Body(b, moving);
        return b;
    }

    // Let go of the body a rigid body kept for its next enable (it is destroyed).
    internal void DropSpare(RigidBody rb)
    {
        park.Drop(rb.parked);
        rb.parked = null;
    }

    // Give a body the mass it asks for and the inertia of its solid colliders.
    internal void RefreshMass(RigidBody rb)
    {
        var b = rb.body;
        if (b == null) return;
        var inertia = new JSymmetricMatrix();
        float total = 0f;
        foreach (var c in rb.bound)
        {
            if (c.IsTrigger || !c.HasVolume) continue;
            foreach (var s in c.shapes)
            {
                s.CalculateMassInertia(out var si, out _, out float sm);
                inertia = Add(inertia, si);
                total += sm;
            }
        }
        if (total <= 0f)
        {
            float i = 0.1f * rb.Mass;
            inertia = new JSymmetricMatrix(i, 0f, 0f, i, 0f, i);
        }
        else inertia = Scale(inertia, rb.Mass / total);
        b.SetMassInertia(inertia, rb.Mass, false);
    }

    // The sum of two inertia tensors.
    static JSymmetricMatrix Add(in JSymmetricMatrix a, in JSymmetricMatrix b) =>
        new(a.M11 + b.M11, a.M12 + b.M12, a.M13 + b.M13, a.M22 + b.M22, a.M23 + b.M23, a.M33 + b.M33);

    // An inertia tensor scaled by a factor.
    static JSymmetricMatrix Scale(in JSymmetricMatrix a, float f) =>
        new(a.M11 * f, a.M12 * f, a.M13 * f, a.M22 * f, a.M23 * f, a.M33 * f);

    // Distance in world units from a point to the nearest point of a body's colliders (0 inside).
    internal float DistanceToBody(RigidBody rb, Vector3 point)
    {
        var b = rb.body;
        if (b == null) return Vector3.Distance(point, rb.Transform.Position);
        float best = float.PositiveInfinity;
        var p = SupportPrimitives.CreatePoint();
        var ori = b.Orientation;
        var rel = b.Position - JitterConvert.ToJ(point);
        foreach (var c in rb.bound)
        {
            if (!c.HasVolume) continue;
            foreach (var s in c.shapes)
            {
                if (!NarrowPhase.Distance(p, s, ori, rel, out _, out _, out _, out float d)) return 0f;
                if (d < best) best = d;
            }
        }
        return float.IsPositiveInfinity(best) ? Vector3.Distance(point, JitterConvert.ToV(b.Position)) : MathF.Max(0f, best);
    }

    // ---------------------------------------------------------------- colliders

    // Register a collider and build its shapes on its body or a static host of its own.
    internal void AddCollider(Collider c)
    {
        if (c.world != null) return;
        c.world = this;
        c.id = nextColliderId++;
        colliders.Add(c);
        Bind(c);
    }

    // Unregister a collider; its trigger overlaps are forgotten without exits.
    internal void RemoveCollider(Collider c)
    {
        if (c.world != this) return;
        Unbind(c);
        colliders.Remove(c);
        c.world = null;
    }

    // Build the collider's shapes again (a shape field, the trigger flag or the owning body changed).
    internal void RebuildCollider(Collider c)
    {
        if (c.world != this) return;
        Unbind(c);
        Bind(c);
    }

    // Build a collider's shapes on its body (in the body's frame) or on a new static host at its transform.
    void Bind(Collider c)
    {
        var rb = c.FindBody();
        c.attached = rb;
        if (rb != null)
        {
            var bt = rb.Transform;
            var inv = Quaternion.Conjugate(bt.Rotation);
            var frame = new ShapeFrame(Vector3.Transform(c.Transform.Position - bt.Position, inv), inv * c.Transform.Rotation, c.Transform.LossyScale);
            TakeShapes(c, frame);
            c.host = rb.body;
            c.ownsHost = false;
            foreach (var s in c.shapes) rb.body!.AddShape(s, MassInertiaUpdateMode.Preserve);
            c.solidOnBody = !c.IsTrigger;
            if (c.solidOnBody) rb.solids++;
            c.stillEpoch = -1;
            c.nearEpoch = -1;
            moving.Add(c);
            rb.bound.Add(c);
            if (c.IsTrigger) movingTriggers.Add(c);
            RefreshMass(rb);
        }
        else
        {
            var t = c.Transform;
            c.builtScale = t.LossyScale;
            c.poseVersion = t.Version;
            TakeShapes(c, new ShapeFrame(Vector3.Zero, Quaternion.Identity, c.builtScale));
            var host = park.Holds(c.parkedHost) ? c.parkedHost! : NewBody(moving: false);
            c.parkedHost = null;
            host.MotionType = MotionType.Static;
            host.Position = JitterConvert.ToJ(t.Position);
            host.Orientation = JitterConvert.ToJ(t.Rotation);
            host.Tag = c;
            foreach (var s in c.shapes) host.AddShape(s, MassInertiaUpdateMode.Preserve);
            // A static host sleeps: the step then leaves it out (see JitterPark).
            park.Sleep(host);
            c.host = host;
            c.ownsHost = true;
            statics.Add(c);
            ReserveMovedStatics(statics.Count);
            staticEpoch++;
            cameStatics.Add(c);
        }
    }

    static readonly Comparison<Collider> ById = (a, b) => a.id.CompareTo(b.id);

    // Take a collider's shapes out of Jitter2.
    void Unbind(Collider c)
    {
        DropPairs(c);
        c.boxesKept = false;
        var host = c.host;
        if (host == null) return;
        // The shapes are kept for the collider's next enable: a stage or a pooled object switched on again
        // then makes no new Jitter2 shape. A static's host is parked for it too (asleep, see JitterPark).
        foreach (var s in c.shapes) host.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        c.spareIn = world;
        if (c.ownsHost)
        {
            if (park.Park(host)) c.parkedHost = host;
            else world.Remove(host);
            statics.Remove(c);
            staticEpoch++;
        }
        else
        {
            moving.Remove(c);
            movingTriggers.Remove(c);
            c.attached?.bound.Remove(c);
            if (c.attached != null && c.solidOnBody) c.attached.solids--;
            c.solidOnBody = false;
            if (c.attached != null) RefreshMass(c.attached);
        }
        c.host = null;
        c.attached = null;
        c.ownsHost = false;
    }

    // Give a collider its shapes for a frame: the kept ones resized in place where the kind allows it
    // (boxes and spheres), new ones otherwise.
    void TakeShapes(Collider c, in ShapeFrame frame)
    {
        c.boxesKept = false;
        if (c.shapes.Count > 0 && c.spareIn == world && c.Rescale(frame)) return;
        c.shapes.Clear();
        c.BuildShapes(c.shapes, frame);
    }

    // Make ahead, at load, the shapes and Jitter2 bodies of every collider and rigid body of a scene that is
    // not running yet (switched-off stages, pooled templates), so switching them on later makes nothing new.
    internal void Prepare(Scene scene)
    {
        foreach (var root in scene.Roots) Prepare(root);
    }

    /// <summary>Makes ahead the Jitter2 shapes and bodies of every collider and rigid body under an object that
    /// is not running yet, such as a pooled copy just made, so that switching it on later makes nothing new.
    /// Those already in the world are left as they are. Allocates; call it while loading, not in play.</summary>
    public void Prepare(SceneObject root)
    {
        if (root == null) return;
        prepareList.Clear();
        root.GetComponentsInChildren(prepareList, includeInactive: true);
        // Any of them may come in as a static later (a stage switched on) and move in the same step as
        // every other static (a stage reset puts all its gadgets back).
        ReserveMovedStatics(statics.Count + prepareList.Count);
        foreach (var c in prepareList) Prepare(c);
        prepareList.Clear();
        prepareBodies.Clear();
        root.GetComponentsInChildren(prepareBodies, includeInactive: true);
        foreach (var rb in prepareBodies)
            if (rb.world == null && !rb.destroyed && !park.Holds(rb.parked)) rb.parked = park.MakeParked(moving: true);
        prepareBodies.Clear();
    }

    // Room for n statics to move in one step, so the step that first moves that many allocates nothing.
    void ReserveMovedStatics(int n)
    {
        if (movedStatics.Capacity >= n) return;
        movedStatics.Capacity = Math.Max(n, movedStatics.Capacity * 2);
        movedStaticColliders.Capacity = movedStatics.Capacity;
    }

    // Make one collider's shapes ahead (boxes and spheres: the kinds resized in place), and a static host:
    // one on a body has it too, for the moment it is switched on before its body (it is static until then).
    void Prepare(Collider c)
    {
        if (c.world != null || c.destroyed) return;
        if (!park.Holds(c.parkedHost)) c.parkedHost = park.MakeParked(moving: false);
        if (c.shapes.Count > 0 && c.spareIn == world) return;
        var frame = new ShapeFrame(Vector3.Zero, Quaternion.Identity, c.Transform.LossyScale);
        c.shapes.Clear();
        c.BuildShapes(c.shapes, frame);
        if (!c.Rescale(frame))
        {
            c.shapes.Clear();
            return;
        }
        c.spareIn = world;
    }

    // Let go of what a collider kept for its next enable (it is destroyed).
    internal void DropSpare(Collider c)
    {
        c.spareIn = null;
        if (c.host == null) c.shapes.Clear();
        park.Drop(c.parkedHost);
        c.parkedHost = null;
    }

    // Forget every trigger overlap of a collider without reporting exits.
    void DropPairs(Collider c)
    {
        if (pairs.Count == 0) return;
        foreach (var kv in pairs)
            if (kv.Value.Trigger == c || kv.Value.Other == c) pairs.Remove(kv.Key);
    }

    // ---------------------------------------------------------------- joints

    // Register a rag-doll joint; it is made as soon as both its bodies are simulated.
    internal void AddJoint(RagdollJoint j)
    {
        if (ragdolls.Contains(j)) return;
        ragdolls.Add(j);
        j.TryConnect();
    }

    // Unregister a rag-doll joint and release its constraints.
    internal void RemoveJoint(RagdollJoint j)
    {
        j.Disconnect();
        ragdolls.Remove(j);
    }

    // Register a spring joint.
    internal void AddSpring(SpringJoint s)
    {
        if (!springs.Contains(s)) springs.Add(s);
    }

    // Unregister a spring joint.
    internal void RemoveSpring(SpringJoint s) => springs.Remove(s);

    /// <summary>The Jitter2 world, for the joints.</summary>
    internal World JitterWorld => world;

    // Keep two jointed bodies from colliding with each other (counted: several joints may join them).
    internal void IgnorePair(RigidBody a, RigidBody b, bool ignore)
    {
        ulong key = PairKey(a.id, b.id);
        ref int n = ref CollectionsMarshal.GetValueRefOrAddDefault(jointPairs, key, out _);
        n += ignore ? 1 : -1;
        if (n <= 0) jointPairs.Remove(key);
    }

    // One key for an unordered pair of ids.
    static ulong PairKey(int a, int b) => a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    // The collider a shape in Jitter2's tree was built for, or null for one of Jitter2's own. Asked for
    // every pair and every proxy a query meets: a test of the two sealed kinds is a type compare each,
    // where a test of the interface walks the type's interface list.
    static Collider? OwnerOf(IDynamicTreeProxy? proxy) =>
        proxy is ColliderShape cs ? cs.Owner : proxy is MeshTriangleShape ms ? ms.Owner : null;

    // Whether two shapes may make contacts: no triggers, layers not ignored, not two bodies of one
    // collision group, not two jointed bodies.
    bool ShouldCollide(IDynamicTreeProxy pa, IDynamicTreeProxy pb)
    {
        if (OwnerOf(pa) is not { } a || OwnerOf(pb) is not { } b) return true;
        if (a.IsTrigger || b.IsTrigger) return false;
        if ((ignoreMask[a.SceneObject.Layer] & (1 << b.SceneObject.Layer)) != 0) return false;
        if (a.attached != null && b.attached != null && a.attached.CollisionGroup != 0 && a.attached.CollisionGroup == b.attached.CollisionGroup) return false;
        if (jointPairs.Count > 0 && a.attached != null && b.attached != null && jointPairs.ContainsKey(PairKey(a.attached.id, b.attached.id))) return false;
        return true;
    }

    // Whether two shapes' boxes meeting is worth a place in Jitter2's set of potential pairs. The set is
    // walked every world step and each pair in it costs a visit to both proxies and a call of
    // ShouldCollide; of the hundred or so pairs a stage keeps there, nearly all could never make a contact:
    // two static hosts, a trigger (our trigger pass finds its overlaps itself) and two parts of one rag-doll.
    // Jitter2 asks this only when a proxy is inserted into its tree or leaves it, so only what stays true
    // for a shape's whole time in the tree may be asked: a static host stays static, a trigger flag or a
    // collision group that changes puts the collider's shapes in again (RebuildCollider, GroupChanged).
    // Layers and joints change under live shapes, so ShouldCollide alone keeps those apart.
    bool MayEverTouch(IDynamicTreeProxy pa, IDynamicTreeProxy pb)
    {
        TreePairChecks++;
        if (!World.DefaultDynamicTreeFilter(pa, pb)) return false;
        if (OwnerOf(pa) is not { } a || OwnerOf(pb) is not { } b) return true;
        if (a.IsTrigger || b.IsTrigger) return false;
        var ra = a.attached;
        var rb = b.attached;
        if (ra == null && rb == null) return false;
        return ra == null || rb == null || ra.CollisionGroup == 0 || ra.CollisionGroup != rb.CollisionGroup;
    }

    // A body's collision group changed: its shapes go into Jitter2's tree again, so that the pairs kept
    // out for the old group (MayEverTouch) are looked at once more.
    internal void GroupChanged(RigidBody rb)
    {
        if (rb.world != this) return;
        rebind.Clear();
        rebind.AddRange(rb.bound);
        foreach (var c in rebind) RebuildCollider(c);
    }

    sealed class PairFilter : IBroadPhaseFilter
    {
        readonly PhysicsWorld owner;

        public PairFilter(PhysicsWorld owner) => this.owner = owner;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => owner.ShouldCollide(proxyA, proxyB);
    }

    // ---------------------------------------------------------------- triggers

    // Find this step's trigger overlaps and queue the enters and exits.
    void FindTriggers()
    {
        stamp++;
        // Each moving collider's reach through the step, as Touch tests it (end orientation at both
        // ends), and the moving triggers' indices, so that of the pairs of moving colliders (a few dozen
        // coins and parts make a thousand) only those near each other along the sweep's axis cost a box test. Most of
        // them (coins, a resting part) stand where they stood last step: their boxes are kept.
        int n = moving.Count;
        if (reachBoxes.Length < n) reachBoxes = new JBoundingBox[Math.Max(n, reachBoxes.Length * 2)];
        triggerIndices.Clear();
        for (int i = 0; i < n; i++)
        {
            var c = moving[i];
            if (c.IsTrigger) triggerIndices.Add(i);
            if (c.shapes.Count == 0) continue;
            var rb = c.attached!;
            var b = rb.body!;
            var p1 = b.Position;
            var q1 = b.Orientation;
            var p0 = JitterConvert.ToJ(rb.stepStartPosition);
            bool moved = !SameBits(p0, p1);
            if (!moved && c.boxesKept && SameBits(c.boxPosition, p1) && SameBits(c.boxRotation, q1))
            {
                reachBoxes[i] = c.keptReach;
                continue;
            }
            var reach = JBoundingBox.SmallBox;
            for (int s = 0; s < c.shapes.Count; s++)
            {
                c.shapes[s].CalculateBoundingBox(q1, p1, out var b1);
                var b0 = b1;
                if (moved) c.shapes[s].CalculateBoundingBox(q1, p0, out b0);
                if (s == 0) c.endBox = b1;
                reach = s == 0 ? JBoundingBox.CreateMerged(b0, b1) : JBoundingBox.CreateMerged(JBoundingBox.CreateMerged(reach, b0), b1);
            }
            reachBoxes[i] = reach;
            // A collider standing still keeps its boxes for the next step (endBox stays as it is).
            c.boxesKept = !moved;
            c.boxPosition = p1;
            c.boxRotation = q1;
            c.keptReach = reach;
        }
        var triggerList = CollectionsMarshal.AsSpan(triggerIndices);
        SortTriggers(triggerList);
        for (int i = 0; i < n; i++)
        {
            var c = moving[i];
            if (c.shapes.Count == 0) continue;
            var rb = c.attached!;
            var b = rb.body!;
            var p1 = b.Position;
            var q1 = b.Orientation;
            var p0 = JitterConvert.ToJ(rb.stepStartPosition);
            var q0 = JitterConvert.ToJ(rb.stepStartRotation);

            // Against static colliders, through Jitter2's tree.
            TouchStatics(c, reachBoxes[i], p0, q0, p1, q1);

            // Against triggers on bodies: their own poses at both ends of the step. Only the triggers whose
            // reaches can meet this collider's along the sweep's axis are looked at (see SortTriggers), then tested in
            // order, exactly as they would be if every trigger were.
            int found = NearTriggers(reachBoxes[i]);
            for (int k = 0; k < found; k++) TouchMovingTrigger(c, i, triggerList[triggerHits[k]], p0, q1, p1);
        }

        cameStatics.Clear();

        // Pairs not seen touching this step have ended.
        if (pairs.Count == 0) return;
        foreach (var kv in pairs)
        {
            if (kv.Value.Stamp == stamp) continue;
            events.Add(new TriggerEvent(false, kv.Value.Trigger, kv.Value.Other));
            pairs.Remove(kv.Key);
        }
    }

    /// <summary>The widest a moving trigger's reach (world units along the sweep's axis) may be to be found by the sweep; wider ones (a gadget's long volume) are looked at by every collider.</summary>
    const float SweepWidth = 3f;

    // Sort this step's moving triggers by where their reaches begin along the axis their centres spread
    // furthest on (a stage climbs up Y; one laid out across runs along X or Z) (triggerList's positions, in
    // sweepOrder), keeping the widest reach among them, and set the wide ones aside. The order of the last
    // step is the start: coins and most parts move little from one step to the next, so the insertion sort
    // has almost nothing to do, and the trigger pass grows with the number of colliders, not its square.
    void SortTriggers(ReadOnlySpan<int> triggerList)
    {
        int tn = triggerList.Length;
        if (sweepOrder.Length < tn)
        {
            int room = Math.Max(tn, sweepOrder.Length * 2);
            sweepOrder = new int[room];
            sweepMin = new float[room];
            triggerHits = new int[room];
            sweepCount = 0;
        }
        // Any order of the positions is a start the sort puts right; the last step's is nearly right already.
        if (sweepCount != tn)
        {
            for (int t = 0; t < tn; t++) sweepOrder[t] = t;
            sweepCount = tn;
        }
        var lo = new JVector(float.MaxValue);
        var hi = new JVector(float.MinValue);
        for (int t = 0; t < tn; t++)
        {
            ref readonly var r = ref reachBoxes[triggerList[t]];
            var centre = (r.Min + r.Max) * 0.5f;
            lo = JVector.Min(lo, centre);
            hi = JVector.Max(hi, centre);
        }
        var spread = hi - lo;
        int axis = spread.Y >= spread.X && spread.Y >= spread.Z ? 1 : spread.Z > spread.X ? 2 : 0;
        if (!(spread.X >= 0f)) axis = sweepAxis; // none, or not finite: keep the last axis
        sweepAxis = axis;
        // The wide ones go to the end of the order, with a key no collider's window reaches.
        sweepWidest = 0f;
        wideTriggers = 0;
        for (int k = 0; k < tn; k++)
        {
            int t = sweepOrder[k];
            ref readonly var r = ref reachBoxes[triggerList[t]];
            float start = On(r.Min, axis);
            float w = On(r.Max, axis) - start;
            if (w > SweepWidth || !float.IsFinite(w))
            {
                sweepMin[k] = float.PositiveInfinity;
                wideTriggers++;
                continue;
            }
            sweepMin[k] = start;
            if (w > sweepWidest) sweepWidest = w;
        }
        for (int k = 1; k < tn; k++)
        {
            float key = sweepMin[k];
            int t = sweepOrder[k];
            int j = k - 1;
            while (j >= 0 && sweepMin[j] > key)
            {
                sweepMin[j + 1] = sweepMin[j];
                sweepOrder[j + 1] = sweepOrder[j];
                j--;
            }
            sweepMin[j + 1] = key;
            sweepOrder[j + 1] = t;
        }
    }

    // One component of a vector: 0 X, 1 Y, 2 Z.
    static float On(in JVector v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    // The positions in triggerList of the moving triggers whose reaches are not clearly apart from a reach,
    // into triggerHits in ascending order; returns how many. The sorted narrow triggers are looked at only
    // from the first whose start could still reach the box (its start no more than the widest narrow reach
    // before the box) to the last starting before the box ends; the wide ones are looked at every time.
    int NearTriggers(in JBoundingBox reach)
    {
        int tn = sweepCount;
        int narrow = tn - wideTriggers;
        // A little slack beyond the box test's margin: the window may only ever hold more, never fewer.
        float min = On(reach.Min, sweepAxis), max = On(reach.Max, sweepAxis);
        float slack = BoxMargin + 1e-3f + 1e-5f * (MathF.Abs(min) + MathF.Abs(max));
        float lo = min - sweepWidest - slack;
        float hi = max + slack;
        int first = 0, last = narrow;
        while (first < last)
        {
            int mid = (first + last) >>> 1;
            if (sweepMin[mid] < lo) first = mid + 1;
            else last = mid;
        }
        int found = 0;
        for (int k = first; k < narrow && sweepMin[k] <= hi; k++)
            if (!Apart(reach, reachBoxes[triggerIndices[sweepOrder[k]]])) triggerHits[found++] = sweepOrder[k];
        for (int k = narrow; k < tn; k++)
            if (!Apart(reach, reachBoxes[triggerIndices[sweepOrder[k]]])) triggerHits[found++] = sweepOrder[k];
        // In the order of the trigger list, as a pass over every trigger would meet them (a handful at most).
        for (int k = 1; k < found; k++)
        {
            int t = triggerHits[k];
            int j = k - 1;
            while (j >= 0 && triggerHits[j] > t)
            {
                triggerHits[j + 1] = triggerHits[j];
                j--;
            }
            triggerHits[j + 1] = t;
        }
        return found;
    }

    // Test a moving collider (index i in moving, its pose through the step) against the trigger on a body
    // at index k, and note the pair if they touch.
    void TouchMovingTrigger(Collider c, int i, int k, in JVector p0, in JQuaternion q1, in JVector p1)
    {
        if (k == i || Apart(reachBoxes[i], reachBoxes[k])) return;
        var o = moving[k];
        if (o.attached == c.attached || (c.IsTrigger && o.id < c.id)) return;
        if (o.shapes.Count == 0 || Ignored(c, o)) return;
        var ob = o.attached!;
        var bo = ob.body!;
        int touch = Touch(c, p0, q1, p1, o, JitterConvert.ToJ(ob.stepStartPosition), bo.Orientation, bo.Position);
        if (touch != 0) Note(c, o, touch);
    }

    // Note the static colliders a moving collider touches this step (reach: its box through the step).
    // A collider that stays exactly where it stood through the last step, with no static collider come,
    // gone or resized since, none moved near it, and no layer or layer rule changed, touches the very
    // statics it touched then, all of them pairs already known (no events): those are noted again
    // without a search.
    void TouchStatics(Collider c, in JBoundingBox reach, in JVector p0, in JQuaternion q0, in JVector p1, in JQuaternion q1)
    {
        bool still = SameBits(p0, p1) && SameBits(q0, q1);
        if (still && c.stillEpoch == staticEpoch && SameBits(c.stillPosition, p1) && SameBits(c.stillRotation, q1) && !NearMovedStatic(reach))
        {
            for (int k = 0; k < c.stillTouching.Count; k++) Note(c, c.stillTouching[k], 1);
            return;
        }
        c.stillEpoch = -1;
        if (still)
        {
            c.stillTouching.Clear();
            c.stillPosition = p1;
            c.stillRotation = q1;
        }

        // The statics near enough to pair with it, from Jitter2's tree only when its reach has left the
        // room looked at last time (see NearStatics).
        var near = NearStatics(c, reach, p1 - p0);
        for (int k = 0; k < near.Count; k++)
        {
            var o = near[k];
            // A static gone since the list was made has no host (or is on a body now).
            var ho = o.host;
            if (ho == null || o.attached != null || (!c.IsTrigger && !o.IsTrigger)) continue;
            int touch = Touch(c, p0, q1, p1, o, ho.Position, ho.Orientation, ho.Position);
            if (touch == 0) continue;
            Note(c, o, touch);
            if (still) c.stillTouching.Add(o);
        }
        if (still) c.stillEpoch = staticEpoch;
    }

    /// <summary>How much room (world units, each side) a collider's list of near statics is made for beyond its reach, besides twice its last step's travel.</summary>
    const float NearRoom = 0.25f;

    /// <summary>How many steps of its travel on a moving collider's room of near statics reaches ahead of it.</summary>
    const float NearAhead = 8f;

    // The static colliders whose boxes meet a room around a moving collider's reach (world space) and
    // whose layers meet its own, in the tree's order. The trigger pass and the continuous check only ever
    // test the collider inside a reach, so while the reach stays inside that room the list is still a
    // superset of the statics it can meet, and a coin turning in place or a part resting in a pad's
    // hollow does not search Jitter2's tree every step. The list is made again when the reach leaves the
    // room, a layer or the layer rules change, the collider is built again, or a static not on the list
    // moves or comes into the room (one that goes loses its host).
    List<Collider> NearStatics(Collider c, in JBoundingBox reach, in JVector travel)
    {
        var near = c.nearStatics;
        if (c.nearEpoch == staticSetEpoch && Inside(reach, c.nearBox) && !NewStaticNear(c)) return near;
        // The room reaches the way the collider is going, NearAhead steps of its travel on, and twice its
        // travel every way (a bounce), so a part in flight looks the tree up every few steps, not every other.
        var pad = new JVector(
            NearRoom + 2f * MathF.Abs(travel.X),
            NearRoom + 2f * MathF.Abs(travel.Y),
            NearRoom + 2f * MathF.Abs(travel.Z));
        var ahead = travel * NearAhead;
        var room = new JBoundingBox(
            JVector.Min(reach.Min, reach.Min + ahead) - pad,
            JVector.Max(reach.Max, reach.Max + ahead) + pad);
        near.Clear();
        candidates.Clear();
        var sink = new ProxySink(candidates);
        world.DynamicTree.Query(ref sink, room);
        queryStamp++;
        for (int k = 0; k < candidates.Count; k++)
        {
            if (OwnerOf(candidates[k]) is not { } o) continue;
            if (o.attached != null || o.host == null || o.queryStamp == queryStamp) continue;
            o.queryStamp = queryStamp;
            if (!Ignored(c, o)) near.Add(o);
        }
        c.nearBox = room;
        c.nearEpoch = staticSetEpoch;
        return near;
    }

    // Whether a static whose layer meets a collider's moved or came since the last pass into the
    // collider's room without being on its list of near statics.
    bool NewStaticNear(Collider c)
    {
        for (int i = 0; i < movedStatics.Count; i++)
        {
            var o = movedStaticColliders[i];
            if (!Ignored(c, o) && !Apart(c.nearBox, movedStatics[i]) && !c.nearStatics.Contains(o)) return true;
        }
        for (int i = 0; i < cameStatics.Count; i++)
        {
            var o = cameStatics[i];
            var h = o.host;
            if (h == null || o.attached != null || Ignored(c, o) || c.nearStatics.Contains(o)) continue;
            for (int s = 0; s < o.shapes.Count; s++)
            {
                o.shapes[s].CalculateBoundingBox(h.Orientation, h.Position, out var box);
                if (!Apart(c.nearBox, box)) return true;
            }
        }
        return false;
    }

    // Whether box a lies wholly inside box b.
    static bool Inside(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X >= b.Min.X && a.Min.Y >= b.Min.Y && a.Min.Z >= b.Min.Z &&
        a.Max.X <= b.Max.X && a.Max.Y <= b.Max.Y && a.Max.Z <= b.Max.Z;

    // Whether a static collider moved this step anywhere near a box (world space).
    bool NearMovedStatic(in JBoundingBox box)
    {
        for (int i = 0; i < movedStatics.Count; i++)
            if (!Apart(box, movedStatics[i])) return true;
        return false;
    }

    // Whether the layer matrix keeps two colliders apart.
    bool Ignored(Collider a, Collider b) => (ignoreMask[a.SceneObject.Layer] & (1 << b.SceneObject.Layer)) != 0;

    /// <summary>How far apart (world units) two shapes' bounding boxes may be and still be tested exactly: far more than any tolerance of Jitter2's narrow phase.</summary>
    const float BoxMargin = 0.01f;

    // 1 when the two overlap at the end of the step, 2 when they only met on the way, 0 when apart.
    // Bounding boxes come first: the exact tests cost microseconds each, and most pairs the tree hands
    // over (a body's swept box against a long trigger's box) are clearly apart.
    static int Touch(Collider a, in JVector a0, in JQuaternion qa, in JVector a1, Collider b, in JVector b0, in JQuaternion qb, in JVector b1)
    {
        var da = a1 - a0;
        var db = b1 - b0;
        bool moves = (da - db).LengthSquared() >= 1e-8f;
        bool mayMeet = false;
        for (int i = 0; i < a.shapes.Count; i++)
        {
            var sa = a.shapes[i];
            var endA = a.endBox; // the first shape's, found by FindTriggers for this very pose
            if (i > 0) sa.CalculateBoundingBox(qa, a1, out endA);
            for (int j = 0; j < b.shapes.Count; j++)
            {
                var sb = b.shapes[j];
                sb.CalculateBoundingBox(qb, b1, out var endB);
                if (!Apart(endA, endB))
                {
                    if (NarrowPhase.Overlap(sa, sb, qa, qb, a1, b1)) return 1;
                    mayMeet = true;
                }
                else if (moves && !mayMeet)
                {
                    sa.CalculateBoundingBox(qa, a0, out var startA);
                    sb.CalculateBoundingBox(qb, b0, out var startB);
                    if (!Apart(JBoundingBox.CreateMerged(startA, endA), JBoundingBox.CreateMerged(startB, endB))) mayMeet = true;
                }
            }
        }
        if (!moves || !mayMeet) return 0;
        for (int i = 0; i < a.shapes.Count; i++)
            for (int j = 0; j < b.shapes.Count; j++)
                if (NarrowPhase.Sweep(a.shapes[i], b.shapes[j], qa, qb, a0, b0, da, db, out _, out _, out _, out float lambda) && lambda <= 1f)
                    return 2;
        return 0;
    }

    // Whether two bounding boxes are more than BoxMargin apart along some axis.
    static bool Apart(in JBoundingBox p, in JBoundingBox q) =>
        p.Min.X > q.Max.X + BoxMargin || q.Min.X > p.Max.X + BoxMargin ||
        p.Min.Y > q.Max.Y + BoxMargin || q.Min.Y > p.Max.Y + BoxMargin ||
        p.Min.Z > q.Max.Z + BoxMargin || q.Min.Z > p.Max.Z + BoxMargin;

    // Record that a trigger pair touched this step, queueing an enter (and an exit for a crossing).
    void Note(Collider a, Collider b, int touch)
    {
        Collider trigger, other;
        if (a.IsTrigger && (!b.IsTrigger || a.id < b.id)) { trigger = a; other = b; }
        else { trigger = b; other = a; }
        ulong key = ((ulong)(uint)trigger.id << 32) | (uint)other.id;
        ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(pairs, key);
        if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref pair))
        {
            if (touch == 1) pair.Stamp = stamp;
            return;
        }
        events.Add(new TriggerEvent(true, trigger, other));
        if (touch == 1) pairs[key] = new TriggerPair(trigger, other, stamp);
        else events.Add(new TriggerEvent(false, trigger, other));
    }

    // Call OnTriggerEnter or OnTriggerExit on every created component of a running object.
    static void Deliver(SceneObject obj, Collider arg, bool enter)
    {
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count && obj.running; i++)
        {
            var comp = list[i];
            if (comp.destroyed || !comp.awakened) continue;
            try
            {
                if (enter) comp.OnTriggerEnter(arg);
                else comp.OnTriggerExit(arg);
            }
            catch (Exception e) when (!EngineLoop.RethrowHookExceptions)
            {
                SafeCall.Report(comp, enter ? "OnTriggerEnter" : "OnTriggerExit", e);
            }
        }
    }

    struct TriggerPair
    {
        public TriggerPair(Collider trigger, Collider other, int stamp)
        {
            Trigger = trigger;
            Other = other;
            Stamp = stamp;
        }

        public Collider Trigger;
        public Collider Other;
        public int Stamp;
    }

    readonly struct TriggerEvent
    {
        public TriggerEvent(bool enter, Collider trigger, Collider other)
        {
            Enter = enter;
            Trigger = trigger;
            Other = other;
            TriggerBody = trigger.attached?.SceneObject;
            OtherBody = other.attached?.SceneObject;
        }

        public bool Enter { get; }

        public Collider Trigger { get; }

        public Collider Other { get; }

        public SceneObject? TriggerBody { get; }

        public SceneObject? OtherBody { get; }
    }

    struct ProxySink : ISink<IDynamicTreeProxy>
    {
        readonly List<IDynamicTreeProxy> list;

        public ProxySink(List<IDynamicTreeProxy> list) => this.list = list;

        public readonly void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    // ---------------------------------------------------------------- queries

    // The nearest collider along a ray (direction need not be unit length), within maxDistance world units.
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.All, bool hitTriggers = false)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0f) || !IsFinite(origin)) return false;
        var dir = direction / len;
        rayMask = layerMask;
        rayTriggers = hitTriggers;
        float max = MathF.Min(maxDistance, 1e30f);
        if (!world.DynamicTree.RayCast(JitterConvert.ToJ(origin), JitterConvert.ToJ(dir), max, rayPre, rayPost, out var proxy, out var normal, out float lambda)) return false;
        if (OwnerOf(proxy) is not { } owner) return false;
        hit.Collider = owner;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = JitterConvert.ToV(normal);
        return true;
    }

    // Every collider overlapping a sphere (world space), into results (cleared first); returns the count.
    public int OverlapSphere(Vector3 centre, float radius, List<Collider> results, int layerMask = Layers.All, bool hitTriggers = false)
    {
        results.Clear();
        if (!(radius > 0f) || !IsFinite(centre)) return 0;
        var c = JitterConvert.ToJ(centre);
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        candidates.Clear();
        var sink = new ProxySink(candidates);
        world.DynamicTree.Query(ref sink, box);
        probe.Radius = radius;
        var identity = JQuaternion.Identity;
        queryStamp++;
        for (int k = 0; k < candidates.Count; k++)
        {
            if (OwnerOf(candidates[k]) is not { } o) continue;
            if (o.host == null || o.queryStamp == queryStamp) continue;
            if (o.IsTrigger && !hitTriggers) continue;
            if (((layerMask >> o.SceneObject.Layer) & 1) == 0) continue;
            var h = o.host;
            if (!NarrowPhase.Overlap(probe, (RigidBodyShape)candidates[k], identity, h.Orientation, c, h.Position)) continue;
            o.queryStamp = queryStamp;
            results.Add(o);
        }
        return results.Count;
    }

    // Which shapes a ray cast may hit: masked layers, triggers only when asked.
    bool RayAccept(IDynamicTreeProxy proxy)
    {
        if (OwnerOf(proxy) is not { } o) return false;
        if (o.host == null || (o.IsTrigger && !rayTriggers)) return false;
        return ((rayMask >> o.SceneObject.Layer) & 1) != 0;
    }

    // A ray that starts inside a collider does not hit that collider.
    static bool RayKeep(DynamicTree.RayCastResult result) => result.Lambda > 0f || result.Normal.LengthSquared() > 0f;

    // Whether no component is NaN or infinite.
    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
