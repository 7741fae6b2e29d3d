// PhysicsWorld.Colliders: colliders' shapes built on their body or on a static host, and made ahead at load.
using System.Numerics;
using Jitter2.Dynamics;

namespace Ragbounce.Engine;

public sealed partial class PhysicsWorld
{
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
}
