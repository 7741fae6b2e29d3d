// TrampolineSceneTests: the "Trampoline" scene headless: the drops dent the cloth, a touch or the key
// hook drops another ball, and the balls are recycled oldest first.
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Game.Scenes;
using Ragbounce.Tests.Engine;

namespace Ragbounce.Tests.Game.Trampoline;

/// <summary>
/// Runs the complete trampoline scene through the engine's frame loop, where the other spring and
/// cloth tests build bare grids. Each test calls Load first, which leaves a started cloth, then
/// advances frames and reads heights, neighbour lists or the ball dropper's state. The dropper is
/// reached through a static instance and the key hook is a static delegate, so both are looked up
/// or set only after loading, and the hook is cleared on disposal.
/// </summary>
public sealed class TrampolineSceneTests : EngineTest
{
    TrampolineManager Load()
    {
        GameScenes.RegisterAll(Engine.Scenes);
        Engine.Scenes.LoadNow(TrampolineScene.Name);
        Frames(1);
        return Engine.Scenes.FindObjectsOfType<TrampolineManager>()[0];
    }

    static float Lowest(TrampolineManager m)
    {
        float lo = float.MaxValue;
        foreach (var v in m.vertices) lo = MathF.Min(lo, v.Y);
        return lo;
    }

    /// <summary>
    /// The hook is static, so without this a delegate set by one test would still be polled in the
    /// next.
    /// </summary>
    public override void Dispose()
    {
        TrampolineScene.DropKey = null;
        base.Dispose();
    }

    [Fact]
    public void FigureAndBallsDentTheClothAndItRecovers()
    {
        var m = Load();
        // Vertices close 15% of their gap each frame, so after 40 frames about 0.0015 of it is
        // left: a 3.5 rest height is then short by roughly 0.005, inside the range below.
        Frames(40);
        Assert.InRange(Lowest(m), 3.3f, 3.52f);
        // A dent is brief, so the minimum is kept over all 150 frames; a single reading at the end
        // could find the cloth already level.
        float deepest = float.MaxValue;
        for (int i = 0; i < 150; i++)
        {
            Frames(1);
            deepest = MathF.Min(deepest, Lowest(m));
        }
        Assert.True(deepest < 3.2f, $"deepest point {deepest}");
        // Nothing has gone through the cloth: the figure's pelvis is above the frame's floor.
        var pelvis = Engine.Scenes.FindObjectsOfType<RigidBody>().First(b => b.Tag == FigureBuilder.PelvisTag);
        Assert.True(pelvis.Position.Y > 2f, $"pelvis at {pelvis.Position.Y}");
        foreach (var v in m.vertices) Assert.True(float.IsFinite(v.Y) && v.Y < 4.5f);
    }

    [Fact]
    public void TouchAndKeyEachDropAnotherBall()
    {
        Load();
        var dropper = TrampolineScene.BallDropper.inst!;
        Frames(240);
        int before = dropper.Dropped;

        var input = (ScriptedInputBackend)Engine.Input;
        input.Down(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f));
        Frames(1);
        input.Up();
        Frames(1);
        Assert.Equal(before + 1, dropper.Dropped);

        // Answers true to the first poll only, so running two frames still yields exactly one
        // drop.
        bool pressed = true;
        TrampolineScene.DropKey = () =>
        {
            bool p = pressed;
            pressed = false;
            return p;
        };
        Frames(2);
        Assert.Equal(before + 2, dropper.Dropped);
        // Drop number n, counted from zero, uses slot n modulo the array length. With before = 7
        // and five balls, say, the touch took slot 2 and the key slot 3.
        var ball = dropper.balls[(before + 1) % dropper.balls.Length];
        Assert.False(ball.IsKinematic);
        Assert.True(ball.Position.Y > 6f, $"ball at {ball.Position}");
    }

    [Fact]
    public void DroppingCyclesThroughTheBallsOldestFirst()
    {
        Load();
        var dropper = TrampolineScene.BallDropper.inst!;
        int start = dropper.Dropped;
        // One more drop than there are balls forces the slot index to wrap, whatever count the
        // scene had reached.
        for (int k = 0; k < TrampolineScene.BallCount + 1; k++) TrampolineScene.DropBall();
        Assert.Equal(start + TrampolineScene.BallCount + 1, dropper.Dropped);
        Assert.All(dropper.balls, b => Assert.False(b.IsKinematic));
    }

    [Fact]
    public void SceneryBesideTheClothIsNoNeighbour()
    {
        var m = Load();
        Frames(1);
        foreach (var s in m.springs)
        {
            var p = s.Transform.LocalPosition;
            bool edgeX = p.X is -5f or 4f, edgeZ = p.Z is -5f or 4f;
            // Local cells run from -5 to 4 on both axes: (-5, 4) is a corner with 3 neighbours,
            // (-5, 0) an edge with 5, (0, 0) has all 8.
            int expected = edgeX && edgeZ ? 3 : edgeX || edgeZ ? 5 : 8;
            Assert.Equal(expected, s.neighbors.Count);
            // A matching count could still hide a foreign body standing in for a cell, so every
            // neighbour must sit under a Spring.
            Assert.All(s.neighbors, n => Assert.NotNull(n.SceneObject.GetComponentInParent<Spring>()));
        }
    }

    [Fact]
    public void BallThatRolledOffIsParkedAndDroppedAgainLater()
    {
        Load();
        var dropper = TrampolineScene.BallDropper.inst!;
        Frames(60);
        var ball = dropper.balls[0];
        Assert.False(ball.IsKinematic);
        ball.Position = new Vector3(9f, 0.6f, -7f);
        Frames(1);
        Assert.True(ball.IsKinematic);
        Assert.True(ball.Position.Y < -10f);
        // A full cycle of drops reaches slot 0 once from any starting point, and no frame runs in
        // between, so the ball is still at its release height.
        for (int k = 0; k < TrampolineScene.BallCount; k++) TrampolineScene.DropBall();
        Assert.False(ball.IsKinematic);
        Assert.True(ball.Position.Y > 6f);
    }
}
