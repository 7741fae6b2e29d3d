// RescaleTests: static colliders whose object is rescaled while they run (a pad's squash tween) take the
// new size at the next step, for contacts, triggers and rays alike.
using System.Numerics;
using Ragbounce.Engine;
using Xunit;

namespace Ragbounce.Tests.Engine.Physics;

public sealed class RescaleTests : PhysicsTest
{
    [Fact]
    public void RaisedFloorLiftsTheBodyRestingOnIt()
    {
        // A 1-unit slab centred at y = -0.5 grows to 3 units: its top rises from 0 to 1.
        var floor = StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var rb = Ball("ball", new Vector3(0, 0.5f, 0));
        Steps(30);
        for (int i = 1; i <= 20; i++)
        {
            floor.Transform.LocalScale = new Vector3(1, 1 + i * 0.1f, 1);
            Steps(1);
        }
        Steps(60);
        Assert.InRange(rb.Position.Y, 1.45f, 1.56f);
        Assert.True(Ragbounce.Engine.Physics.Raycast(new Vector3(3, 5, 3), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal(1f, hit.Point.Y, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GrowingTriggerReachesABodyBesideIt(bool sphere)
    {
        var zone = new SceneObject("zone");
        zone.AddComponent<Collider>(sphere ? new SphereCollider { Radius = 0.5f, IsTrigger = true } : new BoxCollider { IsTrigger = true });
        var rec = zone.AddComponent<TriggerRecorder>();
        Scene.Add(zone);
        var rb = Ball("ball", new Vector3(2f, 0, 0), radius: 0.25f, gravity: false);
        Steps(5);
        Assert.Empty(rec.Log);
        zone.Transform.LocalScale = new Vector3(4, 4, 4);
        Steps(2);
        Assert.Equal(new[] { "enter ball" }, rec.Log);
        // A rescaled collider's overlaps start afresh, as for one built again: shrinking away reports no
        // exit, growing back a fresh enter.
        zone.Transform.LocalScale = Vector3.One;
        Steps(2);
        Assert.Equal(new[] { "enter ball" }, rec.Log);
        zone.Transform.LocalScale = new Vector3(4, 4, 4);
        Steps(2);
        Assert.Equal(new[] { "enter ball", "enter ball" }, rec.Log);
        Assert.Equal(new Vector3(2f, 0, 0), rb.Position);
    }
}
