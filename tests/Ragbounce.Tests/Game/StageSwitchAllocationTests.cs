// StageSwitchAllocationTests: once every stage of the real game has been switched on once, switching from one
// stage to the next (the stage objects off and on, its pooled items put back and placed again) and the physics
// of the first frames on the new stage allocate nothing.
//
// Notes:
//   The switch is the one NextStage makes, less its label text and its hand routine (game code that makes a
//   string and an iterator per switch, counted by the bench's switchKB, not here). The figure hangs from the
//   hand meanwhile: no touch, so the frames after the switch run the physics of the new stage. The frames'
//   bytes are split by the allocation meter's frame parts, and only the physics parts are held to zero: the
//   trigger hooks the physics calls are the game's.
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Tests.Engine;

namespace Ragbounce.Tests.Game;

public sealed class StageSwitchAllocationTests : GameTest
{
    /// <summary>Frames run on each stage after the switch: the stage's objects settle and touch what they rest on.</summary>
    const int FramesPerStage = 40;

    /// <summary>The parts of the frame that are the physics world's own work.</summary>
    static readonly FramePhase[] PhysicsParts =
    {
        FramePhase.PhysicsStatics, FramePhase.PhysicsBodies, FramePhase.PhysicsSolve,
        FramePhase.PhysicsWrite, FramePhase.PhysicsTriggers,
    };

    [Fact]
    public void SwitchingStagesAllocatesNothingAfterTheFirstPass()
    {
        StartGame(1);
        var stages = Main.stage;
        Assert.True(stages.Count > 1);
        int current = Main.nowStageNum;

        // First pass: every stage switched on once (pools, Jitter2's containers and bodies find their size).
        for (int i = 0; i < stages.Count; i++) current = SwitchTo(stages, current, (current + 1) % stages.Count, null);

        // Second pass, measured: the switches themselves, and the physics parts of the frames after them.
        var meter = new AllocationMeter(Engine);
        for (int i = 0; i < stages.Count; i++) current = SwitchTo(stages, current, (current + 1) % stages.Count, meter);
        Assert.True(meter.BytesIn(Switch) == 0, meter.Where);
        foreach (var part in PhysicsParts) Assert.True(meter.BytesIn(part) == 0, $"{part}: {meter.Where}");
        Assert.Equal(stages.Count * FramesPerStage, meter.FrameCount);
        Assert.True(Engine.Physics.BodyCount > 0);
    }

    /// <summary>The meter's name for the switch itself.</summary>
    const string Switch = "stage switch";

    // Switch the stage objects from one stage to another as the game's next-stage control does, then run
    // frames; with a meter, the switch and the frames are measured.
    int SwitchTo(List<SceneObject> stages, int from, int to, AllocationMeter? meter)
    {
        void Switching()
        {
            stages[from].SetActive(false);
            stages[to].SetActive(true);
            stages[to].GetComponent<StageUpdater>()!.ObjectReset();
            Main.nowStage = stages[to];
            Main.nowStageNum = to;
        }
        void Settling() => Frames(FramesPerStage);
        if (meter == null)
        {
            Switching();
            Settling();
        }
        else
        {
            meter.Part(Switch, Switching);
            meter.Frames(Settling);
        }
        return to;
    }
}
