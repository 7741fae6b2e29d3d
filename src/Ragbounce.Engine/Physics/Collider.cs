// Collider: a shape on a scene object that collides, or, as a trigger, reports what enters and leaves it.
//
// Notes:
//   A collider belongs to the nearest enabled RigidBody on its object or an ancestor (AttachedRigidbody);
//   without one it is static and stays where its transform puts it (a moved static transform is followed
//   at the next physics step).
//   A collider takes part in physics while it is enabled and its object is running (OnEnable/OnDisable).
//   Changing its shape fields while it runs rebuilds its shape at once. A static collider whose world
//   scale changes is rebuilt at the next step (a new shape: this allocates, so scale tweens on static
//   colliders are best kept short; boxes and spheres are resized in place and allocate nothing, though their
//   trigger overlaps start afresh all the same); a collider on a body keeps the scale it was built with.
//
//   Triggers. A trigger does not collide; after each physics step the engine reports OnTriggerEnter and
//   OnTriggerExit for every pair of a trigger and another collider that began or ended overlapping, as
//   long as at least one of the two belongs to a rigid body (kinematic counts) and their layers are not
//   set to ignore each other (Physics.IgnoreLayerCollision applies to triggers as to solid contacts).
//   Each event goes to both sides: to the components of the trigger's object and of the object of the
//   rigid body the trigger is attached to (argument: the other collider), and to those of the other
//   collider's object and of its rigid body's object (argument: the trigger). An object that plays more
//   than one of these roles hears the event once, in the first role of that order.
//   A collider that crosses a trigger within one step (fast bodies) gets both an enter and an exit.
//   A collider that is disabled, deactivated or destroyed while inside a trigger reports no exit, and
//   neither does a trigger that goes away around colliders; enabling it again inside reports a fresh enter.
//   Trigger calls reach every component of a running object, enabled or not.
using System.Numerics;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ragbounce.Engine;

/// <summary>The base of every collider shape: it moves with <see cref="AttachedRigidbody"/>, or is static without
/// one; see the notes in this file for scale changes and triggers. Shape fields are in the object's local space
/// and scaled by its world scale. Frame thread only.</summary>
public abstract class Collider : Component
{
    bool isTrigger;
    Vector3 center;

    /// <summary>A trigger makes no contacts and reports colliders entering and leaving it instead (see the notes in
    /// this file). Changing it while registered rebuilds the collider at once and its overlaps start afresh
    /// (boxes and spheres keep their shapes; capsules and meshes make new ones, which allocates).</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>The shape's centre in the collider object's local space (default zero); changing it while registered
    /// rebuilds the collider at once, as <see cref="IsTrigger"/> does.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ShapeChanged();
        }
    }

    /// <summary>The rigid body this collider moves with: the nearest enabled one on its object or an ancestor, or null when static.</summary>
    public RigidBody? AttachedRigidbody => world != null ? attached : FindBody();

    // ---------------------------------------------------------------- engine side

    internal PhysicsWorld? world;
    internal RigidBody? attached;
    internal JBody? host;
    internal bool ownsHost;
    internal bool solidOnBody; // counted in its body's solids when it was bound
    internal JBody? parkedHost; // a static's host kept asleep for the next enable (see JitterPark)
    internal readonly List<RigidBodyShape> shapes = new(1); // kept after removal, for the next enable
    internal Jitter2.World? spareIn; // the Jitter2 world the kept shapes were made for
    internal int id;
    internal int poseVersion = -1;
    internal Vector3 builtScale;
    internal int queryStamp;
    internal int stillEpoch = -1; // a collider on a body at rest: the static epoch its stillTouching list is good for
    internal Jitter2.LinearMath.JVector stillPosition;
    internal Jitter2.LinearMath.JQuaternion stillRotation;
    internal readonly List<Collider> stillTouching = new(4); // room from the start: a pooled item touches its first statics in play
    internal Jitter2.LinearMath.JBoundingBox endBox; // a collider on a body: its first shape's box at the end of the step (world space)
    internal readonly List<Collider> nearStatics = new(16); // a collider on a body: the statics whose layers meet its own around nearBox (room for a pad row, so a pooled copy first used in play does not grow it)
    internal Jitter2.LinearMath.JBoundingBox nearBox; // world space
    internal int nearEpoch = -1; // the static set epoch nearStatics is good for
    internal bool boxesKept; // a collider on a body: keptReach and endBox are its boxes at boxPosition/boxRotation
    internal Jitter2.LinearMath.JVector boxPosition;
    internal Jitter2.LinearMath.JQuaternion boxRotation;
    internal Jitter2.LinearMath.JBoundingBox keptReach; // world space

    // Build the Jitter2 shapes of this collider in its host's frame.
    internal abstract void BuildShapes(List<RigidBodyShape> into, in ShapeFrame frame);

    // Give the built shapes a new frame's scale in place (no new shapes); false when this kind cannot,
    // and the collider is then built again.
    internal virtual bool Rescale(in ShapeFrame frame) => false;

    /// <summary>Mesh colliders are left out of a body's mass.</summary>
    internal virtual bool HasVolume => true;

    /// <summary>Registers the collider with the running engine's physics world, on its body or as a static.</summary>
    protected internal override void OnEnable() => EngineLoop.Require().Physics.AddCollider(this);

    /// <summary>Removes the collider from the physics world (its shapes are kept for the next enable); no trigger
    /// exit is reported for the overlaps it had.</summary>
    protected internal override void OnDisable() => EngineLoop.Current?.Physics.RemoveCollider(this);

    // Rebuild after a change of a shape field while registered.
    private protected void ShapeChanged() => world?.RebuildCollider(this);

    // The nearest enabled, running rigid body on this object or its ancestors.
    internal RigidBody? FindBody()
    {
        if (SceneObject == null) return null;
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            var list = t.SceneObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is RigidBody rb && rb.world != null) return rb;
        }
        return null;
    }
}

/// <summary>Where a collider's own transform sits in its host body's frame: position, rotation and world scale.</summary>
internal readonly struct ShapeFrame
{
    // A frame from a position and rotation in the host's frame and a world scale.
    public ShapeFrame(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Position = position;
        Rotation = rotation;
        Scale = scale;
    }

    /// <summary>The collider transform's origin in the host's frame.</summary>
    public Vector3 Position { get; }

    /// <summary>The collider transform's rotation relative to the host.</summary>
    public Quaternion Rotation { get; }

    /// <summary>The collider transform's world scale.</summary>
    public Vector3 Scale { get; }

    // A point of the collider's local space, in the host's frame.
    public Vector3 Point(Vector3 local) => Position + Vector3.Transform(local * Scale, Rotation);
}
