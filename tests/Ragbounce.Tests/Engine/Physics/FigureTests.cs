// FigureTests: the rag-doll figure built by the game's builder, thrown hard, stays in one piece above the floor.
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game.Scenes;
using Xunit;

namespace Ragbounce.Tests.Engine.Physics;

/// <summary>
/// Builds the rag-doll on a wide floor and checks its make-up, then throws it up, down and sideways
/// to see that it stays jointed, lands and comes to rest. BuildFigure adds floor and figure to the
/// scene and returns the bodies in the builder's order, which the tests index into.
/// AssertJointsHold is the shared check that the figure is in one piece, run at each step of the
/// long flight and once at the end of other runs. The last test leaves the shared scene aside and
/// compares two runs in engines of their own.
/// </summary>
public sealed class FigureTests : PhysicsTest
{
    List<RigidBody> BuildFigure(Vector3 pelvis, out SceneObject root)
    {
        // One unit thick and centred at -0.5, so the floor's surface is y = 0 and heights in these
        // tests can be read directly.
        StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var rigs = FigureBuilder.Build(pelvis, out root);
        Scene.Add(root);
        return rigs;
    }

    static void AssertJointsHold(SceneObject root, string when)
    {
        var joints = new List<RagdollJoint>();
        root.GetComponentsInChildren(joints);
        // One joint fewer than parts: each part but one hangs from another. The count also keeps
        // the loop from passing on an empty list.
        Assert.Equal(FigureBuilder.PartCount - 1, joints.Count);
        foreach (var j in joints)
        {
            Assert.True(j.IsConnected, $"{j.Name} not connected {when}");
            float gap = Vector3.Distance(j.WorldAnchor, j.ConnectedWorldAnchor);
            Assert.True(gap < 0.05f, $"{j.Name} is {gap:F3} from its anchor {when}");
        }
    }

    [Fact]
    public void FigureHasElevenTaggedPartsAboutOnePointEightTall()
    {
        var rigs = BuildFigure(new Vector3(0, FigureBuilder.PelvisHeight, 0), out _);
        Assert.Equal(FigureBuilder.PartCount, rigs.Count);
        Assert.Equal("Pelvis", rigs[0].Name);
        Assert.Equal("Head", rigs[8].Name);
        Assert.Equal("Player", rigs[0].Tag);
        for (int i = 1; i < rigs.Count; i++) Assert.Equal("PlayerBody", rigs[i].Tag);
        foreach (var rb in rigs) Assert.True(rb.IsSimulated && rb.GetComponent<Collider>() != null);

        // Ray down from above the head finds the crown; the soles stand on the floor.
        Steps(1);
        Assert.True(Ragbounce.Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var top, 10f));
        Assert.Equal("Head", top.Collider.Name);
        // Compared to one decimal, so the crown may be a few hundredths off 1.8.
        Assert.Equal(1.8f, top.Point.Y, 1);
    }

    [Fact]
    public void FigureLaunchedAtEightyStaysJointedAndLandsOnTheFloor()
    {
        var rigs = BuildFigure(new Vector3(0, FigureBuilder.PelvisHeight + 0.02f, 0), out var root);
        Steps(1);
        // All parts get the same velocity, so the launch itself does not pull the joints apart.
        foreach (var rb in rigs) rb.Velocity = new Vector3(0, 80, 0);
        float peak = 0f;
        for (int i = 0; i < 750; i++)
        {
            Steps(1);
            peak = MathF.Max(peak, rigs[0].Position.Y);
            // Checked at every step, since a joint that opened in flight and closed again would
            // not show at the end.
            AssertJointsHold(root, $"at step {i}");
            // A hard landing may press a part briefly into the floor, never through it.
            foreach (var rb in rigs) Assert.True(rb.Position.Y > -0.1f, $"{rb.Name} at y={rb.Position.Y} at step {i}");
        }
        Assert.True(peak > 150f, $"peak {peak}");
        // At rest on the floor: every part's centre above its surface, nothing stayed up.
        foreach (var rb in rigs)
        {
            Assert.InRange(rb.Position.Y, 0.02f, 1.2f);
            Assert.True(rb.Velocity.Length() < 1f, $"{rb.Name} still moving at {rb.Velocity.Length()}");
        }
    }

    [Fact]
    public void PelvisLockedToVerticalHoldsWhileTheLimbsSwingAround()
    {
        var rigs = BuildFigure(new Vector3(0, FigureBuilder.PelvisHeight + 0.02f, 0), out var root);
        Steps(1);
        var pelvis = rigs[FigureBuilder.Pelvis];
        pelvis.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ;
        // The reference is taken after the first step, so any shift during that step does not
        // count as drift.
        var held = pelvis.Position;
        // Gives neighbouring parts different speeds so that the limbs tug at the pelvis: x is 9 or
        // -6, z is -1, 0 or 1. The pelvis, index 0, gets (9, 40, -1) itself, and the lock must
        // cancel its x and z.
        for (int i = 0; i < rigs.Count; i++) rigs[i].Velocity = new Vector3(i % 2 == 0 ? 9 : -6, 40, i % 3 - 1);
        for (int i = 0; i < 400; i++)
        {
            Steps(1);
            Assert.InRange(pelvis.Position.X, held.X - 1e-4f, held.X + 1e-4f);
            Assert.InRange(pelvis.Position.Z, held.Z - 1e-4f, held.Z + 1e-4f);
        }
        AssertJointsHold(root, "after the flight");
    }

    [Fact]
    public void HardLandingDoesNotThrowTheFigureBackUp()
    {
        var rigs = BuildFigure(new Vector3(0, 3f, 0), out var root);
        Steps(1);
        foreach (var rb in rigs) rb.Velocity = new Vector3(0, -80, 0);
        float rebound = 0f;
        for (int i = 0; i < 60; i++)
        {
            Steps(1);
            // Keeps the highest upward speed over all the steps, as a bounce may be over by the
            // last one. Starting from 0, it ignores the fall.
            rebound = MathF.Max(rebound, rigs[0].Velocity.Y);
        }
        Assert.True(rebound < 8f, $"pelvis thrown back up at {rebound:F1} units/s");
        AssertJointsHold(root, "after the landing");
    }

    [Fact]
    public void SameInputsGiveTheSameRun()
    {
        Vector3[] Run()
        {
            using var engine = new EngineLoop();
            engine.Scenes.Register("figure", scene =>
            {
                var floor = scene.Create("floor");
                floor.Transform.Position = new Vector3(0, -0.5f, 0);
                floor.AddComponent(new BoxCollider { Size = new Vector3(40, 1, 40) });
                var rigs = new List<RigidBody>();
                scene.Add(FigureBuilder.Build(new Vector3(0, 3, 0), rigs));
            });
            engine.Scenes.LoadNow("figure");
            engine.RunFrame(Step);
            var bodies = engine.Scenes.FindObjectsOfType<RigidBody>();
            foreach (var rb in bodies) rb.Velocity = new Vector3(12, 30, 3);
            // The blast centre lies to one side of and below the first body, so the run includes
            // uneven pushes and spin, not just a common flight.
            bodies[0].AddExplosionForce(500f, bodies[0].Position + new Vector3(1, -1, 0), 10f);
            for (int i = 0; i < 200; i++) engine.RunFrame(Step);
            var result = new Vector3[bodies.Count];
            for (int i = 0; i < bodies.Count; i++) result[i] = bodies[i].Position;
            return result;
        }

        // The fixture's engine goes first and each Run disposes its own, so only one of them is
        // alive at a time.
        Engine.Dispose();
        var a = Run();
        var b = Run();
        // Positions are compared exactly, with no tolerance, and in order: the smallest rounding
        // difference or a changed body order fails.
        Assert.Equal(a, b);
    }
}
