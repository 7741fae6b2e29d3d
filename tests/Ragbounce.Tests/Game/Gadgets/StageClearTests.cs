// Every gadget stage can be cleared by holding and releasing: a small bot plays each one headless.
using Ragbounce.Engine;
using Ragbounce.Game;

namespace Ragbounce.Tests.Game.Gadgets;

public sealed class StageClearTests : GameTest
{
    public static TheoryData<int> GadgetStages()
    {
        var data = new TheoryData<int>();
        for (int i = 4; i <= Content.Stages.Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(GadgetStages))]
    public void BotClearsTheStage(int stage)
    {
        StartGame(stage);
        var pads = Main.nowStage!.GetComponent<StageUpdater>()!.jumpers;
        Assert.True(RunUntil(() => !SliderSystem.inst.controlSwitch, 2f));
        bool holding = false, tapped = false;
        string? log = Environment.GetEnvironmentVariable("RAGBOUNCE_BOT_LOG");
        if (log != null) log += stage + ".txt";
        Touch(true);
        Frames(1);
        Touch(false);
        bool cleared = RunUntil(() =>
        {
            if (Main.hip.GetComponent<PlayerRigger>()!.check) return true;
            var hip = Main.ReturnHip().Position;
            if (log != null && Time.FrameCount % 10 == 0) System.IO.File.AppendAllText(log, $"{Time.GameTime:F2} {hip} {Main.hipRig.Velocity} h={holding} last={Main.lastJumper}\n");
            float vx = Main.hipRig.Velocity.X;
            float last = Main.lastJumper > 0 ? pads[Main.lastJumper - 1].Transform.Position.X : float.NegativeInfinity;
            Jumper? target = null;
            foreach (var p in pads)
                if (p.Transform.Position.X >= hip.X - 1f && p.Transform.Position.X > last + 1f && (target == null || p.Transform.Position.X < target.Transform.Position.X)) target = p;
            if (target == null) return false;
            float dx = target.Transform.Position.X - hip.X;
            if (tapped)
            {
                Touch(false);
                tapped = false;
                holding = false;
            }
            else if (dx > 2.5f && vx < 8f && !holding)
            {
                Touch(true);
                holding = true;
            }
            else if (dx <= 2.5f + 0.12f * MathF.Max(0f, vx) && (holding || vx > 3f))
            {
                if (holding)
                {
                    Touch(false);
                    holding = false;
                }
                else
                {
                    Touch(true);
                    tapped = true;
                }
            }
            return false;
        }, 90f);
        if (log != null) foreach (var p in pads) System.IO.File.AppendAllText(log, $"pad {p.Transform.Position.X} checker={p.checker} jumpNow={Main.jumpNow} active={p.SceneObject.ActiveInHierarchy}\n");
        Assert.True(cleared, $"stage {stage} not cleared; pelvis at {Main.ReturnHip().Position}, last pad {Main.lastJumper}");
    }
}
