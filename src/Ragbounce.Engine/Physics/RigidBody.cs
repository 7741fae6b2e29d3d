// RigidBody: makes its object move under physics, or, when kinematic, follow its transform.
//
// Notes:
//   A dynamic body is simulated and writes its world pose to its transform after every physics step;
//   setting the transform (or Position/Rotation) teleports it, keeping its velocity. A kinematic body is
//   not moved by physics: it follows its transform (a teleport) or MovePosition/MoveRotation (a motion
//   over the next step that pushes dynamic bodies and sweeps triggers), and reports zero velocity.
//   Its colliders are those on its object and below it that have no nearer body.
//   Forces (Force, Acceleration) accumulate and act during the next physics step; impulses and velocity
//   changes act at once. Frozen axes are world axes and also hold against joints and contacts.
//   Bodies never sleep, so a body at rest keeps reporting triggers and reacts at once to a change of
//   gravity or to the removal of what it rests on.
//   The body keeps its settings while its object is inactive; activating it again starts it from its
//   transform with the velocity it had.
using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ragbounce.Engine;

/// <summary>Moves its object under physics (dynamic) or carries it along its transform (kinematic); see the
/// notes in this file. Mass in mass units, velocities in world space (m/s, rad/s). It is in the physics world
/// while it is running and enabled (<see cref="IsSimulated"/>); settings made before that are kept and applied
/// when it joins. Frame thread only; after each physics step the body's pose is written to its transform.</summary>
public sealed class RigidBody : Component
{
    float mass = 1f;
    float linearDamping;
    float angularDamping = 0.05f;
    bool isKinematic;
    bool useGravity = true;
    bool continuous = true;
    RigidbodyConstraints constraints;
    Vector3 velocity, angularVelocity;

    internal PhysicsWorld? world;
    internal JBody? body;
    internal JBody? parked; // the Jitter2 body kept asleep for the next enable (see JitterPark)
    internal Vector3 pendingAcceleration;
    internal int writtenVersion = -1;
    internal int depth;
    internal Vector3 stepStartPosition;
    internal Quaternion stepStartRotation = Quaternion.Identity;
    internal bool hasMoveTarget;
    internal bool projected; // moved by joint projection this step, not yet told to Jitter2's tree
    internal Vector3 moveTargetPosition;
    internal Quaternion moveTargetRotation = Quaternion.Identity;
    internal int id;
    internal int solids; // colliders on the body that are not triggers
    internal readonly List<Collider> bound = new(2); // the colliders whose shapes are on the body, in the order they were put there
    internal bool resting; // kinematic with triggers only: kept asleep in Jitter2, its proxies placed by the world (see PhysicsWorld.Rest)

    /// <summary>Mass in mass units (default 1). A value that is not positive (or NaN) is ignored; a change on a
    /// simulated body resets its mass and its inertia (from its solid colliders' shapes) at once.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f)) return;
            mass = value;
            world?.RefreshMass(this);
        }
    }

    /// <summary>Linear drag per second (default 0; negative reads as 0): the velocity is divided by
    /// (1 + drag × 0.02) every physics step.</summary>
    public float LinearDamping
    {
        get => linearDamping;
        set
        {
            linearDamping = MathF.Max(0f, value);
            ApplyDamping();
        }
    }

    /// <summary>Angular drag per second (default 0.05; negative reads as 0), applied like <see cref="LinearDamping"/>.</summary>
    public float AngularDamping
    {
        get => angularDamping;
        set
        {
            angularDamping = MathF.Max(0f, value);
            ApplyDamping();
        }
    }

    /// <summary>A kinematic body is not moved by physics: it follows its transform or
    /// <see cref="MovePosition"/>/<see cref="MoveRotation"/> and pushes dynamic bodies. Switching a simulated body
    /// to dynamic starts it at rest from its transform's pose; switching either way drops a pending move.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            if (body != null && !value)
            {
                // Leaving kinematic: start from the pose the transform holds, at rest.
                world!.SyncFromTransform(this);
                velocity = Vector3.Zero;
                angularVelocity = Vector3.Zero;
            }
            isKinematic = value;
            hasMoveTarget = false;
            if (body == null) return;
            body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            body.Velocity = default;
            body.AngularVelocity = default;
        }
    }

    /// <summary>Whether <see cref="Physics.Gravity"/> acts on the body (default true); read at every physics step.</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
        }
    }

    /// <summary>Keep this body from passing through static solids when it is fast (default on): a step in which it would reach one is split into short steps.</summary>
    public bool ContinuousCollision
    {
        get => continuous;
        set => continuous = value;
    }

    /// <summary>Bodies that share a non-zero group never collide with each other (a rag-doll's own parts); 0 = no
    /// group (default). Only contacts are affected, not trigger reports.</summary>
    public int CollisionGroup
    {
        get => collisionGroup;
        set
        {
            if (collisionGroup == value) return;
            collisionGroup = value;
            world?.GroupChanged(this);
        }
    }

    int collisionGroup;

    /// <summary>The frozen world axes (default none); setting it replaces the previous set and zeroes the frozen
    /// components of the current velocities at once.</summary>
    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            if (body == null) return;
            body.AllowedMotion = ToMotionAxes(value);
            body.Velocity = JitterConvert.ToJ(Project(JitterConvert.ToV(body.Velocity), false));
            body.AngularVelocity = JitterConvert.ToJ(Project(JitterConvert.ToV(body.AngularVelocity), true));
        }
    }

    /// <summary>Velocity in world space, m/s; frozen axes are zeroed on setting. A simulated kinematic body reads
    /// zero and ignores the value; before the body joins the world the value is kept and given to it then.</summary>
    public Vector3 Velocity
    {
        get => body != null ? (isKinematic ? Vector3.Zero : JitterConvert.ToV(body.Velocity)) : velocity;
        set
        {
            velocity = Project(value, false);
            if (body != null && !isKinematic) body.Velocity = JitterConvert.ToJ(velocity);
        }
    }

    /// <summary>Angular velocity in world space, rad/s, with the rules of <see cref="Velocity"/>.</summary>
    public Vector3 AngularVelocity
    {
        get => body != null ? (isKinematic ? Vector3.Zero : JitterConvert.ToV(body.AngularVelocity)) : angularVelocity;
        set
        {
            angularVelocity = Project(value, true);
            if (body != null && !isKinematic) body.AngularVelocity = JitterConvert.ToJ(angularVelocity);
        }
    }

    /// <summary>The body's position in world space, metres: the physics pose while simulated (as of the last step
    /// or teleport), else the transform's. Setting it moves the transform and teleports the body at once,
    /// keeping its velocity and sweeping no trigger on the way.</summary>
    public Vector3 Position
    {
        get => body != null ? JitterConvert.ToV(body.Position) : Transform.Position;
        set
        {
            Transform.Position = value;
            world?.SyncFromTransform(this);
        }
    }

    /// <summary>The body's rotation in world space, with the rules of <see cref="Position"/>.</summary>
    public Quaternion Rotation
    {
        get => body != null ? JitterConvert.ToQ(body.Orientation) : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            world?.SyncFromTransform(this);
        }
    }

    /// <summary>True while the body is in the running physics world (its object running and it enabled).</summary>
    public bool IsSimulated => body != null;

    /// <summary>Adds a world-space force, acceleration, impulse or velocity change (see <see cref="ForceMode"/>):
    /// forces and accelerations gather until the next physics step and act during it only, impulses and velocity
    /// changes alter <see cref="Velocity"/> at once. Ignored on a kinematic body and for a vector with a NaN or
    /// infinite component; frozen axes take none of it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: pendingAcceleration += force / mass; break;
            case ForceMode.Acceleration: pendingAcceleration += force; break;
            case ForceMode.Impulse: Velocity += force / mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
    }

    /// <summary>Adds, as a <see cref="ForceMode.Force"/> for the next step, a force of
    /// <paramref name="strength"/> × (1 − d / <paramref name="radius"/>) pointing from <paramref name="centre"/>
    /// (world space) to the body's position, d being the distance in metres from the centre to the body's nearest
    /// solid collider point (0 inside; the transform's position while not simulated). Nothing beyond the radius,
    /// for a radius that is not positive, or on a kinematic body; a centre at the body's position pushes up.</summary>
    public void AddExplosionForce(float strength, Vector3 centre, float radius)
    {
        if (isKinematic || !(radius > 0f)) return;
        float d = world != null ? world.DistanceToBody(this, centre) : Vector3.Distance(centre, Transform.Position);
        if (d > radius) return;
        var dir = Position - centre;
        float len = dir.Length();
        dir = len > 1e-6f ? dir / len : Vector3.UnitY;
        AddForce(dir * (strength * (1f - d / radius)), ForceMode.Force);
    }

    /// <summary>Moves a simulated kinematic body to a world position over the next physics step, with the
    /// velocity that takes it there, so it pushes dynamic bodies and sweeps triggers; the last call before the
    /// step wins, and a change of its transform in the meantime cancels the move. A dynamic or not yet simulated
    /// body is teleported instead, as by <see cref="Position"/>.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!isKinematic || body == null)
        {
            Position = position;
            return;
        }
        if (!hasMoveTarget) moveTargetRotation = JitterConvert.ToQ(body.Orientation);
        moveTargetPosition = position;
        hasMoveTarget = true;
    }

    /// <summary>Turns a simulated kinematic body to a world rotation over the next physics step, as
    /// <see cref="MovePosition"/> does for position (the two combine); otherwise a teleport, as by <see cref="Rotation"/>.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!isKinematic || body == null)
        {
            Rotation = rotation;
            return;
        }
        if (!hasMoveTarget) moveTargetPosition = JitterConvert.ToV(body.Position);
        moveTargetRotation = Quaternion.Normalize(rotation);
        hasMoveTarget = true;
    }

    /// <summary>Joins the physics world: takes its pose from the transform and the colliders on its object and
    /// below that have no nearer body; joints waiting for it connect.</summary>
    protected internal override void OnEnable() => EngineLoop.Require().Physics.AddBody(this);

    /// <summary>Leaves the physics world, keeping the settings and the velocity; its joints let go and its
    /// colliders pass to the next body up or become static.</summary>
    protected internal override void OnDisable() => EngineLoop.Current?.Physics.RemoveBody(this);

    // ---------------------------------------------------------------- engine side

    // Copy every setting onto a freshly made Jitter2 body.
    internal void ApplyAll()
    {
        if (body == null) return;
        body.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = false;
        body.AllowedMotion = ToMotionAxes(constraints);
        ApplyDamping();
        body.EnableCcd = false; // the world splits steps itself, see PhysicsWorld
        body.Velocity = isKinematic ? default : JitterConvert.ToJ(velocity);
        body.AngularVelocity = isKinematic ? default : JitterConvert.ToJ(angularVelocity);
    }

    // Remember the velocities before the Jitter2 body goes away.
    internal void KeepState()
    {
        if (body == null || isKinematic) return;
        velocity = JitterConvert.ToV(body.Velocity);
        angularVelocity = JitterConvert.ToV(body.AngularVelocity);
    }

    // Zero the frozen world components of a velocity (linear or angular).
    internal Vector3 Project(Vector3 v, bool angular)
    {
        int shift = angular ? 4 : 1;
        int c = (int)constraints >> shift;
        if ((c & 1) != 0) v.X = 0f;
        if ((c & 2) != 0) v.Y = 0f;
        if ((c & 4) != 0) v.Z = 0f;
        return v;
    }

    // Damping is applied by the world once per step (a split step must not damp twice), never by Jitter2.
    void ApplyDamping()
    {
        if (body != null) body.Damping = (0f, 0f);
    }

    // The Jitter2 allowed world axes for a set of freezes.
    static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    // Whether no component is NaN or infinite.
    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
