// ParkingTests: bodies and static hosts kept asleep for a next enable come back exactly as newly made ones
// would, cost the step nothing while kept, pile up neither across switches nor after their objects are gone.
using System.Numerics;
using Ragbounce.Engine;
using Xunit;

namespace Ragbounce.Tests.Engine.Physics;

public sealed class ParkingTests : PhysicsTest
{
    /// <summary>What is switched on in the middle of a run, and how it was kept until then.</summary>
    public enum Kind
    {
        /// <summary>A static wall the probe ball rolls into.</summary>
        StaticWall,
        /// <summary>A dynamic ball thrown at the probe ball.</summary>
        ThrownBall,
        /// <summary>A kinematic block that pushes the probe ball along.</summary>
        KinematicPusher,
        /// <summary>A dynamic crate standing on the floor from its first step, its box collider on a child object.</summary>
        CrateWithChildCollider,
    }

    const int SwitchStep = 12, After = 80;

    public static TheoryData<Kind, bool> Cases()
    {
        var data = new TheoryData<Kind, bool>();
        foreach (var kind in Enum.GetValues<Kind>())
        {
            data.Add(kind, false); // switched off after a run of its own, then on again
            data.Add(kind, true);  // built switched off, never run before
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void SwitchedOnAgainMovesExactlyAsANewObject(Kind kind, bool builtOff)
    {
        var made = Run(kind, reuse: false, builtOff);
        var kept = Run(kind, reuse: true, builtOff);
        Assert.Equal(made.Count, kept.Count);
        for (int i = 0; i < made.Count; i++)
            Assert.True(made[i] == kept[i], $"step {i / 2}: {(i % 2 == 0 ? "probe" : "object")} at {kept[i]}, a new object gives {made[i]}");
        // The run did something: the probe ball was hit, pushed or stopped.
        Assert.NotEqual(made[0], made[^2]);
    }

    // Run one case in an engine of its own: the probe ball and the object's poses after every step from the
    // switch on. With reuse the object already existed (and ran, unless built off); else it is made at the switch.
    static List<Vector3> Run(Kind kind, bool reuse, bool builtOff)
    {
        using var engine = new EngineLoop();
        SceneObject? obj = null;
        SceneObject? holder = null;
        var scene = Build(engine, s =>
        {
            Floor(s);
            ProbeBall(s);
            if (!reuse) return;
            holder = s.Create("holder");
            if (builtOff) holder.SetActive(false);
            obj = Make(kind);
            obj.Transform.SetParent(holder.Transform, worldPositionStays: true);
        });
        var records = new List<Vector3>();
        for (int step = 0; step < SwitchStep + After; step++)
        {
            if (step == 3 && reuse && !builtOff) holder!.SetActive(false);
            if (step == SwitchStep)
            {
                if (reuse)
                {
                    // Back where a new one starts, at rest, the way a pool resets what it hands out.
                    var start = Make(kind);
                    obj!.Transform.SetPositionAndRotation(start.Transform.Position, start.Transform.Rotation);
                    var body = obj.GetComponentInChildren<RigidBody>(includeInactive: true);
                    if (body != null)
                    {
                        body.Velocity = Vector3.Zero;
                        body.AngularVelocity = Vector3.Zero;
                    }
                    holder!.SetActive(true);
                }
                else
                {
                    obj = Make(kind);
                    scene.Add(obj);
                }
                Launch(kind, obj!);
            }
            if (step >= SwitchStep) Drive(kind, obj!);
            engine.RunFrame(Step);
            if (step < SwitchStep) continue;
            records.Add(scene.FindRoot("probe")!.Transform.Position);
            records.Add(obj!.Transform.Position);
        }
        return records;
    }

    // Load a scene built by a builder into an engine and return it.
    static Scene Build(EngineLoop engine, Action<Scene> build)
    {
        engine.Scenes.Register("parking", build);
        return engine.Scenes.LoadNow("parking");
    }

    // The ground everything rests on.
    static void Floor(Scene s)
    {
        var floor = s.Create("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent(new BoxCollider { Size = new Vector3(60, 1, 20) });
    }

    // The ball whose path shows whether the object came back as a new one would.
    static void ProbeBall(Scene s)
    {
        var probe = s.Create("probe");
        probe.Transform.Position = new Vector3(0, 0.5f, 0);
        probe.AddComponent(new SphereCollider { Radius = 0.5f });
        var rb = probe.AddComponent(new RigidBody { Mass = 1f });
        rb.Velocity = new Vector3(3f, 0, 0);
    }

    // A detached object of a kind, at its starting pose.
    static SceneObject Make(Kind kind)
    {
        var obj = new SceneObject(kind.ToString());
        switch (kind)
        {
            case Kind.StaticWall:
                obj.Transform.Position = new Vector3(4f, 1f, 0);
                obj.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0);
                obj.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 2, 4) });
                break;
            case Kind.ThrownBall:
                obj.Transform.Position = new Vector3(6f, 2.5f, 0.2f);
                obj.AddComponent(new SphereCollider { Radius = 0.4f });
                obj.AddComponent(new RigidBody { Mass = 2f });
                break;
            case Kind.KinematicPusher:
                obj.Transform.Position = new Vector3(-1.5f, 0.5f, 0);
                obj.AddComponent(new BoxCollider { Size = new Vector3(1, 1, 2) });
                obj.AddComponent(new RigidBody { IsKinematic = true });
                break;
            case Kind.CrateWithChildCollider:
                obj.Transform.Position = new Vector3(3f, 0.29f, 0);
                obj.AddComponent(new RigidBody { Mass = 3f });
                var shell = new SceneObject("shell", obj.Transform);
                shell.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
                shell.AddComponent(new BoxCollider { Size = new Vector3(1, 1, 1) });
                break;
        }
        return obj;
    }

    // What happens to the object the moment it is switched on.
    static void Launch(Kind kind, SceneObject obj)
    {
        if (kind == Kind.ThrownBall) obj.GetComponent<RigidBody>()!.Velocity = new Vector3(-6f, 1f, 0);
        if (kind == Kind.CrateWithChildCollider) obj.GetComponent<RigidBody>()!.AngularVelocity = new Vector3(0, 0, 2f);
    }

    // What moves the object every step.
    static void Drive(Kind kind, SceneObject obj)
    {
        if (kind != Kind.KinematicPusher) return;
        var rb = obj.GetComponent<RigidBody>()!;
        rb.MovePosition(rb.Position + new Vector3(0.08f, 0, 0));
    }

    [Fact]
    public void KeptBodiesSleepAndArePutBackNotMadeAgain()
    {
        // A stage of statics and bodies that goes off and on, as the game's stages and pools do.
        var stage = new SceneObject("stage");
        for (int i = 0; i < 20; i++)
        {
            var tile = new SceneObject("tile", stage.Transform);
            tile.Transform.Position = new Vector3(i * 2f, -0.5f, 0);
            tile.AddComponent(new BoxCollider { Size = new Vector3(2, 1, 2) });
        }
        for (int i = 0; i < 5; i++)
        {
            var coin = new SceneObject("coin", stage.Transform);
            coin.Transform.Position = new Vector3(i * 3f, 1f, 0);
            coin.AddComponent(new SphereCollider { Radius = 0.3f, IsTrigger = true });
            coin.AddComponent(new RigidBody { IsKinematic = true });
        }
        Ball("ball", new Vector3(0, 2, 0));
        Steps(1);
        int without = Engine.Physics.JitterBodyCount;
        Scene.Add(stage);
        Steps(5);
        Assert.Equal(6, Engine.Physics.BodyCount);
        // Only the ball is stepped: the statics' hosts sleep, and so do the coins (kinematic, triggers only).
        Assert.Equal(1, Engine.Physics.AwakeJitterBodyCount);
        int held = Engine.Physics.JitterBodyCount;

        for (int round = 0; round < 3; round++)
        {
            stage.SetActive(false);
            Steps(3);
            Assert.Equal(1, Engine.Physics.AwakeJitterBodyCount);
            Assert.Equal(held, Engine.Physics.JitterBodyCount);
            stage.SetActive(true);
            Steps(3);
            Assert.Equal(1, Engine.Physics.AwakeJitterBodyCount);
            Assert.Equal(held, Engine.Physics.JitterBodyCount);
        }

        // Gone for good: nothing of the stage is left in Jitter2's world.
        stage.SetActive(false);
        Steps(1);
        SceneObject.Destroy(stage);
        Steps(1);
        Assert.Equal(without, Engine.Physics.JitterBodyCount);
    }

    [Fact]
    public void KeptBodiesAreNeitherTouchedNorFound()
    {
        var wall = StaticBox("wall", new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        var crate = Ball("crate", new Vector3(5, 0, 0), gravity: false);
        Steps(2);
        wall.SceneObject.SetActive(false);
        crate.SceneObject.SetActive(false);
        var ball = Ball("ball", new Vector3(-3, 0, 0), gravity: false, layer: 1);
        ball.Velocity = new Vector3(10, 0, 0);
        var hits = new List<Collider>();
        for (int i = 0; i < 60; i++)
        {
            Steps(1);
            Assert.Equal(0, Ragbounce.Engine.Physics.OverlapSphere(new Vector3(2.5f, 0, 0), 4f, hits, 1 << 0, hitTriggers: true));
        }
        // The ball flew through where both were, at the speed it was given.
        Assert.Equal(10f, ball.Velocity.X, 3);
        Assert.True(ball.Position.X > 8f);
        Assert.False(Ragbounce.Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f, hitTriggers: true));
    }
}
