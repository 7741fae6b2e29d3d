// PhysicsWarmupTests: the warm-up world that compiles Jitter2's contact code ahead really goes through
// that code, for every kind of shape the colliders hand over, and leaves no mark on a later simulation.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Tests.Engine.Physics;

public sealed class PhysicsWarmupTests : PhysicsTest
{
    // A warm-up that stops touching (a shape it cannot build, a floor the bodies miss) compiles nothing,
    // and the first contact in play pays for it again.
    [Fact]
    public void EveryDroppedBodyTouchesItsFloor()
    {
        Assert.Equal(PhysicsWarmup.Dropped, PhysicsWarmup.Run());
    }

    // The warm-up's world shares nothing with an engine's: a box dropped on a mesh floor ends where it
    // ended without a warm-up run before it, to the last bit.
    [Fact]
    public void AWarmUpBetweenTwoRunsChangesNoPose()
    {
        var before = DropBoxOnMesh();
        PhysicsWarmup.Run();
        var after = DropBoxOnMesh();
        Assert.Equal(before, after);
    }

    // A box let fall onto a mesh floor in a fresh engine, 60 steps; where it ends.
    static (Vector3, Quaternion) DropBoxOnMesh()
    {
        using var engine = new EngineLoop();
        RigidBody rb = null!;
        engine.Scenes.Register("drop", scene =>
        {
            var floor = new SceneObject("Floor");
            floor.AddComponent(new MeshCollider()).SetMesh(
                new[] { new Vector3(-4f, 0f, -4f), new Vector3(4f, 0f, -4f), new Vector3(4f, 0f, 4f), new Vector3(-4f, 0f, 4f) },
                new[] { 0, 2, 1, 0, 3, 2 });
            scene.Add(floor);
            var box = new SceneObject("Box");
            box.Transform.Position = new Vector3(0.3f, 1f, 0.1f);
            box.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
            box.AddComponent(new BoxCollider { Size = new Vector3(0.4f) });
            rb = box.AddComponent(new RigidBody());
            scene.Add(box);
        });
        engine.Scenes.LoadNow("drop");
        engine.Physics.Gravity = GameGravity;
        for (int i = 0; i < 60; i++) engine.RunFrame(Step);
        Assert.True(rb.Position.Y is > 0f and < 0.5f, $"the box did not come to rest on the mesh (y={rb.Position.Y})");
        return (rb.Position, rb.Rotation);
    }
}
