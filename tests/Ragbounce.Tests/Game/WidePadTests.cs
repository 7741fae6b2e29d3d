// WidePadTests: a pad authored wider than the standard keeps its width through its bounces: the shake
// returns it to its own rest scale, so its catch area stays as wide as authored, and a stage reset in the
// middle of a shake gives it back its rest scale. Driven by a real fall onto the pad.
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game;

namespace Ragbounce.Tests.Game;

public sealed class WidePadTests : GameTest
{
    [Theory]
    [InlineData(2, 20.85f, 1.2f)]
    [InlineData(5, 54f, 1.6f)]
    public void AWidePadShakesBackToItsOwnWidthAndKeepsItsCatchArea(int stage, float x, float width)
    {
        StartGame(stage);
        Assert.True(RunUntil(() => !SliderSystem.inst.controlSwitch, 1f));
        var pad = Main.nowStage!.GetComponent<StageUpdater>()!.jumpers.Single(j => MathF.Abs(j.Transform.Position.X - x) < 0.01f);
        var rest = new Vector3(1.25f * width, 1f, 1.25f * width);
        Near(rest, pad.Transform.LocalScale);
        // Halfway between the standard pad's catch edge (1.5 from the centre) and this one's.
        float edge = (1.5f + 1.2f * 1.25f * width) * 0.5f;
        Assert.True(CatchesAt(pad, edge), "the wide pad should catch at its own edge before any bounce");

        DropAt(pad.Transform.Position + new Vector3(0f, 4f, 0f));
        Assert.True(RunUntil(() => pad.checker, 3f), "the falling body should land on the pad");
        Assert.True(RunUntil(() => pad.Transform.LocalScale.X > rest.X * 1.15f, 0.3f), "the bounce should shake the pad wider");
        Assert.True(RunUntil(() => pad.Transform.LocalScale.X <= rest.X + 1e-3f, 0.5f), "the shake should end");
        Frames(20);
        Near(rest, pad.Transform.LocalScale);
        Assert.True(CatchesAt(pad, edge), "after its bounce the pad should still catch at its own edge");

        // A reset cuts a shake short: the pad is back at its own rest scale.
        DropAt(pad.Transform.Position + new Vector3(0f, 4f, 0f));
        pad.checker = false;
        MainSystem.SetJump(false);
        Assert.True(RunUntil(() => pad.Transform.LocalScale.X > rest.X * 1.05f, 3f), "the second landing should shake the pad");
        Main.RestartStage();
        Near(rest, pad.Transform.LocalScale);
    }

    // Whether a ray straight down at a distance from the pad's centre (along X) meets the pad's own trigger.
    static bool CatchesAt(Jumper pad, float offset)
    {
        var from = pad.Transform.Position + new Vector3(offset, 5f, 0f);
        return Physics.Raycast(from, -Vector3.UnitY, out var hit, 10f, Layers.All, hitTriggers: true) && hit.Collider.SceneObject == pad.SceneObject;
    }
}
