// PlayAllocationTests: the game's side of a frame allocates nothing once play is under way. The bot plays
// a real stage from a short warm-up through its clear (the finish, the slot machine, the clear panel) and
// the switch to the next stage, under the allocation meter; every part of the frame but the physics
// world's own (its step and triggers, and the bodies and colliders made as objects switch on) must have
// allocated 0 bytes, and no pool may have had to make an object. The stages are those whose gadgets
// used to leave garbage: the trails of red and power pads, balloon men and the magnet, rockets, the cannon
// and grapple hook, the late machines.
// The main-thread queue's part is left out: what lands there are the replies of services started with the
// scene (analytics, social, HTTP), whose frame depends on other threads' timing, not on play.
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Tests.Engine;

namespace Ragbounce.Tests.Game;

public sealed class PlayAllocationTests : GameTest
{
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(7)]
    [InlineData(8)]
    public void GameSideOfEveryFrameAllocatesNothingThroughAClearAndASwitch(int stage)
    {
        StartGame(stage);
        var bot = new PlayerBot((ScriptedInputBackend)Engine.Input);
        // Warm-up: the bot learns the stage and the run starts.
        for (int i = 0; i < 300; i++)
        {
            bot.Step(Engine);
            Engine.RunFrame(Dt);
        }
        var meter = new AllocationMeter(Engine);
        double start = Time.GameTimeAsDouble;
        int next = stage + 1;
        // Through the clear and the switch, then a few seconds into the next stage.
        meter.Frames(() =>
        {
            while (!(Main.stageLevel == next && Main.play) && Time.GameTimeAsDouble - start < 180.0)
            {
                bot.Step(Engine);
                Engine.RunFrame(Dt);
            }
        });
        Assert.True(Main.stageLevel == next && Main.play, $"stage {stage} was not played through to the next one");
        meter.Frames(() =>
        {
            for (int i = 0; i < 180; i++)
            {
                bot.Step(Engine);
                Engine.RunFrame(Dt);
            }
        });

        foreach (var phase in Enum.GetValues<FramePhase>())
            if (!FrameProfile.IsPhysics(phase) && phase != FramePhase.Queue)
                Assert.True(meter.BytesIn(phase) == 0, $"stage {stage}: the game's side allocated in play, in {phase}: {meter.Where}");
        Assert.Equal(0, PoolManager.inst.MadeInPlay());
    }
}
