// PhysicsWorld.Joints: rag-doll and spring joints: registration, the joint projection after the solve, springs.
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;

namespace Ragbounce.Engine;

public sealed partial class PhysicsWorld
{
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
}
