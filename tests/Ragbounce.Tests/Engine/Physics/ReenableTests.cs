// ReenableTests: colliders switched off and on again (a stage, a pooled object) come back with the size,
// place and body they have at that moment, not those they had when they were switched off; a body switched
// off with its object leaves none of its colliders behind.
using System.Numerics;
using Ragbounce.Engine;
using Xunit;

namespace Ragbounce.Tests.Engine.Physics;

public sealed class ReenableTests : PhysicsTest
{
    // The height of the first solid surface straight below (x, 10, z), or NaN when there is none.
    static float TopAt(float x, float z) =>
        Ragbounce.Engine.Physics.Raycast(new Vector3(x, 10, z), -Vector3.UnitY, out var hit, 20f) ? hit.Point.Y : float.NaN;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StaticColliderComesBackWithItsNewSizeAndPlace(bool sphere)
    {
        var obj = new SceneObject("floor");
        Collider c = sphere ? obj.AddComponent(new SphereCollider { Radius = 1f }) : obj.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2) });
        Scene.Add(obj);
        Steps(1);
        Assert.Equal(1f, TopAt(0, 0), 2);

        obj.SetActive(false);
        Steps(1);
        Assert.True(float.IsNaN(TopAt(0, 0)));
        if (c is SphereCollider s) s.Radius = 2f;
        else ((BoxCollider)c).Size = new Vector3(4, 4, 4);
        obj.Transform.Position = new Vector3(5, 0, 0);
        obj.SetActive(true);
        Steps(1);

        Assert.True(float.IsNaN(TopAt(0, 0)));
        Assert.Equal(2f, TopAt(5, 0), 2);
    }

    [Fact]
    public void RescaledWhileOffComesBackAtTheNewScale()
    {
        var box = StaticBox("floor", Vector3.Zero, new Vector3(2, 2, 2));
        Steps(1);
        box.SceneObject.SetActive(false);
        box.Transform.LocalScale = new Vector3(1, 3, 1);
        box.SceneObject.SetActive(true);
        Steps(1);
        Assert.Equal(3f, TopAt(0, 0), 2);
    }

    // A body without gravity at (0, 1, 0) whose 2 m box collider sits on a child object.
    RigidBody CrateWithItsColliderOnAChild()
    {
        var root = new SceneObject("crate");
        root.Transform.Position = new Vector3(0, 1, 0);
        var rb = root.AddComponent(new RigidBody { UseGravity = false });
        new SceneObject("shell", root.Transform).AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2) });
        Scene.Add(root);
        return rb;
    }

    [Fact]
    public void BodySwitchedOffWithItsObjectLeavesNoStaticBehind()
    {
        // The collider sits on a child: it is switched off after the body, in the same pass.
        var rb = CrateWithItsColliderOnAChild();
        var root = rb.SceneObject;
        Steps(1);
        Assert.Equal(2f, TopAt(0, 0), 2);

        root.SetActive(false);
        Steps(1);
        Assert.True(float.IsNaN(TopAt(0, 0)));
        Assert.Equal(0, Engine.Physics.BodyCount);

        // Back on elsewhere: the collider moves with the body again, not as a static where it was.
        root.Transform.Position = new Vector3(5, 1, 0);
        root.SetActive(true);
        rb.Velocity = new Vector3(0, 0, 20f);
        Steps(10);
        Assert.True(float.IsNaN(TopAt(0, 0)));
        Assert.True(float.IsNaN(TopAt(5, 0)));
        Assert.Equal(2f, TopAt(5, rb.Position.Z), 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BodySwitchedOnAgainMovesAsBefore(bool kinematicWhileOff)
    {
        StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var rb = Ball("ball", new Vector3(0, 3, 0));
        rb.Velocity = new Vector3(2f, 0, 0);
        Steps(5);
        rb.SceneObject.SetActive(false);
        Steps(3);
        if (kinematicWhileOff)
        {
            rb.IsKinematic = true;
            rb.IsKinematic = false;
        }
        rb.SceneObject.SetActive(true);
        Assert.Equal(1, Engine.Physics.BodyCount);
        float x = rb.Position.X;
        Steps(100);
        // It moves on (unless the kinematic switch dropped its velocity) and lands on the floor, not through it.
        if (!kinematicWhileOff) Assert.True(rb.Position.X > x + 1f);
        Assert.InRange(rb.Position.Y, 0.45f, 0.6f);
    }

    [Fact]
    public void DisablingTheBodyAloneLeavesItsColliderAsAStatic()
    {
        var rb = CrateWithItsColliderOnAChild();
        Steps(1);
        rb.Enabled = false;
        Steps(1);
        Assert.Equal(2f, TopAt(0, 0), 2);
    }

    [Fact]
    public void DestroyedWhileOffLeavesNothingInTheWorld()
    {
        var box = StaticBox("floor", Vector3.Zero, new Vector3(2, 2, 2));
        Steps(1);
        box.SceneObject.SetActive(false);
        Steps(1);
        SceneObject.Destroy(box.SceneObject);
        Steps(1);
        Assert.True(float.IsNaN(TopAt(0, 0)));
        Assert.Equal(0, Engine.Physics.ColliderCount);
    }
}
