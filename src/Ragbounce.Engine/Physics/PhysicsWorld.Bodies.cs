// PhysicsWorld.Bodies: rigid bodies coming into and leaving the world, their mass and their distance queries.
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ragbounce.Engine;

public sealed partial class PhysicsWorld
{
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
}
