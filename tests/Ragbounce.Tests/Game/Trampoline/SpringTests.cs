// SpringTests: the neighbour coupling as velocity changes, SetForce/SetDistance, and a pressed body of
// the cloth springing back toward its rest height while it drags its neighbours down.
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Game.Scenes;
using Ragbounce.Tests.Engine;

namespace Ragbounce.Tests.Game.Trampoline;

public sealed class SpringTests : EngineTest
{
    // Two springs side by side, the second one's base `rise` higher, with no gravity and no joint, so
    // only the coupling changes their velocities.
    (Spring low, Spring high) LoadPair(float neighborForce, float rise)
    {
        Spring a = null!, b = null!;
        LoadScene(scene =>
        {
            a = Make(scene, "A", new Vector3(0f, 0f, 0f), neighborForce);
            b = Make(scene, "B", new Vector3(1f, rise, 0f), neighborForce);
        });
        return (a, b);
    }

    static Spring Make(Scene scene, string name, Vector3 at, float neighborForce)
    {
        var root = scene.Create(name);
        root.Transform.Position = at;
        var spring = root.AddComponent(new Spring());
        spring.SetForce(1000f, neighborForce);
        var body = new SceneObject("Body", root.Transform);
        body.Transform.LocalScale = new Vector3(0.75f, 3f, 0.75f);
        body.AddComponent(new BoxCollider());
        body.AddComponent(new RigidBody { UseGravity = false });
        return spring;
    }

    [Theory]
    [InlineData(1000f, 1f, -30f, 5f)]
    [InlineData(1000f, 0.5f, -15f, 2.5f)]
    [InlineData(500f, 1f, -15f, 2.5f)]
    [InlineData(1000f, 0f, 0f, 0f)]
    public void LowerBodyPullsItsNeighbourDownSixTimesAsHardAsItIsLifted(float neighborForce, float rise, float pullOnHigh, float pushOnLow)
    {
        var (low, high) = LoadPair(neighborForce, rise);
        // Frames far shorter than the physics step: no step runs, so the heights stay put.
        for (int frame = 1; frame <= 3; frame++)
        {
            Frames(1, 0.001f);
            Assert.Equal(pullOnHigh * frame, high.rb.Velocity.Y, 3);
            Assert.Equal(pushOnLow * frame, low.rb.Velocity.Y, 3);
            Assert.Equal(0f, high.rb.Velocity.X);
        }
        Assert.Single(low.neighbors);
        Assert.Same(high.rb.Transform, low.neighbors[0]);
    }

    [Fact]
    public void CouplingIsAVelocityChangeWhateverTheMass()
    {
        var (low, high) = LoadPair(1000f, 1f);
        high.SceneObject.GetComponentInChildren<RigidBody>()!.Mass = 25f;
        Frames(1, 0.001f);
        Assert.Equal(-30f, high.rb.Velocity.Y, 3);
    }

    [Fact]
    public void SetForceReachesTheJointAndSetDistanceTheSearchRadius()
    {
        Spring s = null!;
        LoadScene(scene =>
        {
            var o = TrampolineScene.BuildSpring();
            s = o.GetComponent<Spring>()!;
            s.SetForce(1234f, 77f);
            s.SetDistance(2.5f);
            scene.Add(o);
        });
        Assert.Equal(1234f, s.force);
        Assert.Equal(1234f, s.SceneObject.GetComponentInChildren<SpringJoint>()!.Spring);
        Assert.Equal(77f, s.neighborForce);
        Assert.Equal(2.5f, s.dist);
    }

    // The scene's own cloth with nothing on it (no balls, no figure).
    TrampolineManager LoadSceneCloth()
    {
        TrampolineManager m = null!;
        LoadScene(scene =>
        {
            var o = scene.Create("Cloth");
            o.Transform.Position = TrampolineScene.ManagerPosition;
            o.AddComponent(new MeshRenderer());
            o.AddComponent(new MeshCollider());
            m = o.AddComponent(new TrampolineManager { springPrefab = new Prefab("Spring", TrampolineScene.BuildSpring) });
        });
        Frames(1);
        return m;
    }

    [Fact]
    public void PressedBodySpringsBackTowardItsRestHeight()
    {
        var m = LoadSceneCloth();
        Frames(60);
        var centre = m.springs[5, 5];
        var side = m.springs[6, 5];
        float rest = centre.rb.Position.Y, sideRest = side.rb.Position.Y;
        Assert.Equal(centre.Transform.Position.Y + 5f, rest, 1);

        centre.rb.Position -= new Vector3(0f, 1f, 0f);
        centre.rb.Velocity = Vector3.Zero;
        Frames(2);
        // Dragged along: the neighbour follows the dent down.
        Assert.True(side.rb.Position.Y < sideRest - 0.05f, $"neighbour at {side.rb.Position.Y}, rest {sideRest}");
        // On its way back up, not yet there.
        float early = centre.rb.Position.Y;
        Assert.True(early > rest - 1f && early < rest - 0.1f, $"centre at {early}, rest {rest}");

        Frames(60);
        Assert.True(MathF.Abs(centre.rb.Position.Y - rest) < 0.05f, $"centre at {centre.rb.Position.Y}, rest {rest}");
        // The surface follows the bodies back, and the whole cloth has calmed down again.
        Frames(30);
        foreach (var v in m.vertices) Assert.InRange(v.Y, 3.45f, 3.52f);
    }

    [Fact]
    public void ClothStaysCalmUnderRepeatedPresses()
    {
        // A checkerboard of presses is what would build up if the coupling outran the joints' damping.
        var m = LoadSceneCloth();
        for (int round = 0; round < 5; round++)
        {
            foreach (var s in m.springs)
            {
                int c = (int)MathF.Round(s.Transform.Position.X + s.Transform.Position.Z);
                if ((c & 1) == (round & 1)) s.rb.Velocity = new Vector3(0f, -6f, 0f);
            }
            Frames(20);
        }
        Frames(150);
        foreach (var s in m.springs)
            Assert.True(MathF.Abs(s.rb.Position.Y - (s.Transform.Position.Y + 5f)) < 0.05f, $"{s.rb.Position.Y}");
    }

    [Fact]
    public void PressedClothAllocatesNothingPerFrame()
    {
        var m = LoadSceneCloth();
        void Run(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                if (f % 15 == 0) m.springs[(f / 15) % 10, 4].rb.Velocity = new Vector3(0f, -8f, 0f);
                Engine.RunFrame(Dt);
            }
        }
        Run(300);
        var meter = new AllocationMeter(Engine);
        meter.Frames(() => Run(300));
        Assert.True(meter.Bytes == 0, meter.Where);
    }
}
