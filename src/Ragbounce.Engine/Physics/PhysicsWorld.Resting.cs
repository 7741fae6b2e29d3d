// PhysicsWorld.Resting: kinematic bodies carrying only triggers, kept asleep in Jitter2 and placed by hand.
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ragbounce.Engine;

public sealed partial class PhysicsWorld
{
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
}
