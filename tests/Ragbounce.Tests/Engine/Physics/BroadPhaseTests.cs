// BroadPhaseTests: contacts survive the engine's compaction of Jitter2's pair set, when many pairs make it
// grow again and when they go and it is compacted once more, and for a body resting from the very first step
// (the first step is the one that compacts); pairs kept out of the set for a rule (one collision group, a
// trigger) come back when the rule changes under shapes at rest.
using System.Numerics;
using Ragbounce.Engine;
using Xunit;

namespace Ragbounce.Tests.Engine.Physics;

public sealed class BroadPhaseTests : PhysicsTest
{
    // A floor and a tight cluster of balls above it: several hundred potential pairs at once.
    List<RigidBody> Cluster(int count)
    {
        StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var balls = new List<RigidBody>();
        for (int i = 0; i < count; i++)
            balls.Add(Ball("ball" + i, new Vector3((i % 6) * 0.45f, 0.3f + (i / 6) * 0.45f, 0), radius: 0.2f));
        return balls;
    }

    [Theory]
    [InlineData(4)]
    [InlineData(60)]
    public void BodiesRestOnTheFloorAndOnEachOtherWhateverThePairCount(int count)
    {
        var balls = Cluster(count);
        Steps(150);
        foreach (var b in balls)
            Assert.True(b.Position.Y > 0.15f, $"{b.Name} sank to {b.Position.Y}");
    }

    [Fact]
    public void BoxPlacedOnTheFloorBeforeTheFirstStepNeverSinks()
    {
        StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var obj = new SceneObject("box");
        obj.Transform.Position = new Vector3(0, 0.5f, 0);
        obj.AddComponent(new BoxCollider { Size = Vector3.One });
        var rb = obj.AddComponent(new RigidBody());
        Scene.Add(obj);
        float lowest = float.MaxValue;
        for (int i = 0; i < 100; i++)
        {
            Steps(1);
            lowest = MathF.Min(lowest, rb.Position.Y);
        }
        Assert.True(lowest > 0.48f, $"sank to {lowest}");
    }

    [Fact]
    public void FewBodiesLeftAfterACrowdStillCollide()
    {
        var balls = Cluster(60);
        Steps(50);
        for (int i = 2; i < balls.Count; i++) balls[i].SceneObject.SetActive(false);
        Steps(5);

        // The two left are dropped onto the floor from a height again: their pair with the floor must be found.
        for (int i = 0; i < 2; i++)
        {
            balls[i].Position = new Vector3(i * 3f, 2f, 0);
            balls[i].Velocity = Vector3.Zero;
        }
        Steps(120);
        for (int i = 0; i < 2; i++)
            Assert.InRange(balls[i].Position.Y, 0.15f, 0.3f);
    }

    // A box resting on the floor with a kinematic box overlapping it that it may not touch at first: the two
    // share a collision group, or the kinematic one is a trigger. Neither moves, so Jitter2's tree never looks
    // at the pair again by itself.
    [Theory]
    [InlineData("group")]
    [InlineData("trigger")]
    public void PairKeptOutCollidesOnceItsRuleChanges(string rule)
    {
        StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var resting = new SceneObject("resting");
        resting.Transform.Position = new Vector3(0, 0.5f, 0);
        resting.AddComponent(new BoxCollider { Size = Vector3.One });
        var body = resting.AddComponent(new RigidBody { CollisionGroup = 7 });
        Scene.Add(resting);
        var pusher = new SceneObject("pusher");
        pusher.Transform.Position = new Vector3(0.6f, 0.5f, 0);
        var pusherBox = pusher.AddComponent(new BoxCollider { Size = Vector3.One, IsTrigger = rule == "trigger" });
        var kinematic = pusher.AddComponent(new RigidBody { IsKinematic = true, CollisionGroup = rule == "group" ? 7 : 0 });
        Scene.Add(pusher);
        Steps(30);
        Assert.InRange(body.Position.X, -0.05f, 0.05f);

        if (rule == "group") kinematic.CollisionGroup = 0;
        else pusherBox.IsTrigger = false;
        Steps(30);
        Assert.True(body.Position.X < -0.2f, $"the box stayed at x = {body.Position.X} inside the kinematic one");
    }
}
