// JointTests: rag-doll joints hold their anchors and keep the bodies apart; spring joints pull toward their anchor.
using System.Numerics;
using Ragbounce.Engine;
using Xunit;

namespace Ragbounce.Tests.Engine.Physics;

/// <summary>
/// Checks the two joint components on small scenes of one or two bodies. The rag-doll tests hang
/// one capsule from a kinematic one and compare the joint's two world anchors, which coincide while
/// it holds, also after one body has left the scene and come back. The spring tests tie a box to a
/// fixed world point and check where it settles, and that a very stiff spring does not blow up.
/// </summary>
public sealed class JointTests : PhysicsTest
{
    RigidBody Capsule(string name, Vector3 position, float mass = 1f)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent(new CapsuleCollider { Radius = 0.2f, Height = 1f });
        var rb = obj.AddComponent(new RigidBody { Mass = mass });
        Scene.Add(obj);
        return rb;
    }

    [Fact]
    public void RagdollJointHoldsTheAnchorAndItsBodiesDoNotCollide()
    {
        var top = Capsule("top", new Vector3(0, 5, 0));
        top.IsKinematic = true;
        var bottom = Capsule("bottom", new Vector3(0, 4.2f, 0));   // overlaps the top capsule by 0.2
        // The anchor is local to the bottom capsule: 4.2 + 0.4 puts the pivot at y = 4.6, which is
        // 0.4 below the top capsule's centre.
        var joint = bottom.SceneObject.AddComponent(new RagdollJoint { ConnectedBody = top, Anchor = new Vector3(0, 0.4f, 0), SwingLimit = 30f });
        Assert.True(joint.IsConnected);
        bottom.AddForce(new Vector3(6, 0, 0), ForceMode.VelocityChange);
        for (int i = 0; i < 300; i++)
        {
            Steps(1);
            Assert.True(Vector3.Distance(joint.WorldAnchor, joint.ConnectedWorldAnchor) < 0.05f, $"step {i}");
        }
        // It hangs below the pivot, within the swing cone: the overlap did not push it away.
        var axis = Vector3.Transform(Vector3.UnitY, bottom.Rotation);
        // Allows 5 degrees beyond the 30 degree swing limit. A larger dot product means a smaller
        // tilt, so it must exceed cos 35°, about 0.82.
        Assert.True(Vector3.Dot(axis, Vector3.UnitY) > MathF.Cos(35f * MathX.Deg2Rad));
        Assert.Equal(4.6f - 0.4f, bottom.Position.Y, 1);
    }

    [Fact]
    public void JointIsRemadeWhenItsBodyComesBack()
    {
        var top = Capsule("top", new Vector3(0, 5, 0));
        top.IsKinematic = true;
        var bottom = Capsule("bottom", new Vector3(0, 4.2f, 0));
        var joint = bottom.SceneObject.AddComponent(new RagdollJoint { ConnectedBody = top, Anchor = new Vector3(0, 0.4f, 0) });
        top.SceneObject.SetActive(false);
        // Losing the connected body breaks the joint at once, before any step.
        Assert.False(joint.IsConnected);
        Steps(20);
        // The bottom capsule has been falling free. Placing the top one 0.8 above it restores the
        // first offset, 5 - 4.2, so the two anchors meet when the joint is remade.
        top.Transform.Position = bottom.Transform.Position + new Vector3(0, 0.8f, 0);
        top.SceneObject.SetActive(true);
        Assert.True(joint.IsConnected);
        Steps(100);
        Assert.True(Vector3.Distance(joint.WorldAnchor, joint.ConnectedWorldAnchor) < 0.05f);
    }

    [Fact]
    public void SpringToAWorldPointSettlesWhereStiffnessBalancesGravity()
    {
        var obj = new SceneObject("weight");
        obj.Transform.Position = new Vector3(0, 2, 0);
        obj.AddComponent(new BoxCollider());
        var rb = obj.AddComponent(new RigidBody { Mass = 2f });
        var spring = obj.AddComponent(new SpringJoint { Spring = 400f, Damper = 20f });
        Scene.Add(obj);
        Assert.Equal(new Vector3(0, 2, 0), spring.ConnectedAnchor);   // taken from the pose when not set

        spring.ConnectedAnchor = new Vector3(0, 5, 0);                 // moved after creation, as a surface does at start
        // Long enough for the damper to take out the swing caused by moving the anchor 3 units up.
        Steps(500);
        // Hanging still: k × stretch = m × g.
        Assert.Equal(5f - 2f * -GameGravity.Y / 400f, rb.Position.Y, 2);
        Assert.Equal(0f, rb.Velocity.Length(), 2);
    }

    [Fact]
    public void StiffSpringStaysStableAtTheFixedStep()
    {
        var obj = new SceneObject("cell");
        obj.AddComponent(new BoxCollider());
        var rb = obj.AddComponent(new RigidBody { Mass = 0.1f });
        // With no damping and so little mass the spring swings at √(3000 / 0.1), about 173 radians
        // a second, which is hard on a fixed step.
        obj.AddComponent(new SpringJoint { Spring = 3000f, Damper = 0f, ConnectedAnchor = new Vector3(0, 1, 0) });
        Scene.Add(obj);
        for (int i = 0; i < 500; i++)
        {
            Steps(1);
            // The box starts at 0 with its anchor at 1, so an undamped swing spans about 0 to 2.
            // The band leaves half a unit on each side, and a swing that gains energy would leave
            // it.
            Assert.InRange(rb.Position.Y, -0.5f, 2.5f);
        }
    }
}
