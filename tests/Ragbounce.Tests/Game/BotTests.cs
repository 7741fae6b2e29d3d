// BotTests: the player bot plays every stage from its start; each must be cleared within 120 s of game
// time. The printed table also gives the cycle: game seconds from the first touch of the stage to the
// first touch of the next one, the finish sequence and the slot machine included, which is what a stage
// costs in a long run. A second test plays the whole list in one run, as a long session does, where each
// stage starts from the rise the last finish gave the figure and the bot carries over.
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Tests.Engine;
using Xunit.Abstractions;

namespace Ragbounce.Tests.Game;

public sealed class BotTests : GameTest
{
    readonly ITestOutputHelper output;

    public BotTests(ITestOutputHelper output) => this.output = output;

    public static TheoryData<int> Stages()
    {
        var data = new TheoryData<int>();
        for (int i = 1; i <= Content.Stages.Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void BotClearsTheStageWithin120Seconds(int stage)
    {
        StartGame(stage);
        var bot = new PlayerBot((ScriptedInputBackend)Engine.Input);
        int bestCombo = 0, falls = 0, pads = Content.Stages[stage - 1].pads.Count;
        bool wasFallen = false;
        double start = Time.GameTimeAsDouble, playFrom = -1, clearedAt = -1, cycle = -1;
        bool cleared = false;
        Main.StageCleared += () => cleared = true;
        while (!cleared && Time.GameTimeAsDouble - start < 120.0)
        {
            bot.Step(Engine);
            Engine.RunFrame(Dt);
            if (playFrom < 0 && Main.play) playFrom = Time.GameTimeAsDouble;
            bestCombo = Math.Max(bestCombo, Main.jumpCnt);
            bool fallen = Main.restartBtn.ActiveSelf;
            if (fallen && !wasFallen)
            {
                falls++;
                var at = Main.ReturnHip().Position;
                output.WriteLine($"  stage {stage}: fall {falls} at x {at.X:F1} y {at.Y:F1}, {Time.GameTimeAsDouble - start:F1} s, last pad {Main.lastJumper}, aiming at x {bot.Target?.Transform.Position.X ?? float.NaN:F1}");
            }
            wasFallen = fallen;
        }
        if (cleared)
        {
            // Keep playing through the finish and the slot machine until the next stage is under way.
            clearedAt = Time.GameTimeAsDouble;
            int level = Main.stageLevel;
            while (Time.GameTimeAsDouble - clearedAt < 60.0)
            {
                bot.Step(Engine);
                Engine.RunFrame(Dt);
                if (Main.stageLevel != level && Main.play)
                {
                    cycle = Time.GameTimeAsDouble - playFrom;
                    break;
                }
            }
        }
        output.WriteLine($"| stage {stage,2} | {(cleared ? "cleared" : "NOT cleared"),-11} | {clearedAt - start,6:F1} s | cycle {cycle,6:F1} s | pads {pads,2} | max height {Engine.Stats.MaxHeight,6:F1} | best combo {bestCombo,3} | falls {falls} |");
        Assert.True(cleared, $"stage {stage} not cleared in 120 s ({falls} falls)");
    }

    [Fact]
    [Trait("Category", "Slow")]
    public void BotPlaysTheStageListThroughInOneRunClearingEachWithin120Seconds()
    {
        // One bot and one scene for the whole list, as in a long run: each stage starts where the last
        // one's finish left the figure, and the bot carries over from stage to stage. Every stage played
        // through takes seconds, so it runs with the slow cases; each stage on its own is in the quick run
        // (BotClearsTheStageWithin120Seconds).
        int count = Content.Stages.Count;
        StartGame(1);
        var bot = new PlayerBot((ScriptedInputBackend)Engine.Input);
        int level = 0, falls = 0;
        double playFrom = -1, clearedAt = -1, total = 0;
        bool wasPlaying = false, wasFallen = false;
        Main.StageCleared += () => clearedAt = Time.GameTimeAsDouble;
        while (level <= count && Time.GameTimeAsDouble < count * 150.0)
        {
            bot.Step(Engine);
            Engine.RunFrame(Dt);
            double now = Time.GameTimeAsDouble;
            bool playing = Main.play;
            if (playing && !wasPlaying && Main.stageLevel != level)
            {
                if (level > 0)
                {
                    output.WriteLine($"| run stage {level,2} | cleared {clearedAt - playFrom,6:F1} s | cycle {now - playFrom,6:F1} s | falls {falls} |");
                    total += now - playFrom;
                }
                level = Main.stageLevel;
                playFrom = now;
                clearedAt = -1;
                falls = 0;
            }
            wasPlaying = playing;
            bool fallen = Main.restartBtn.ActiveSelf;
            if (fallen && !wasFallen) falls++;
            wasFallen = fallen;
            if (playFrom >= 0 && clearedAt < 0) Assert.True(now - playFrom < 120.0, $"stage {level} not cleared in 120 s within the run ({falls} falls)");
        }
        output.WriteLine($"| run total | {total:F1} s for {count} stages |");
        Assert.True(level > count, $"the run stalled at stage {level}");
    }

    [Fact]
    public void BotStartsTheNextStageAimingAtItsFirstPadAheadOfTheHand()
    {
        // What the bot knew of the last stage's flights (where it last landed, far down the stage) must
        // not carry over: the next stage starts from the hand again.
        StartGame(6);
        var bot = new PlayerBot((ScriptedInputBackend)Engine.Input);
        double start = Time.GameTimeAsDouble;
        while (!(Main.stageLevel == 7 && Main.play) && Time.GameTimeAsDouble - start < 120.0)
        {
            bot.Step(Engine);
            Engine.RunFrame(Dt);
        }
        Assert.True(Main.stageLevel == 7 && Main.play, "stage 6 was not played through to stage 7");
        for (int i = 0; i < 10 && bot.Target == null; i++)
        {
            bot.Step(Engine);
            Engine.RunFrame(Dt);
        }
        Assert.NotNull(bot.Target);
        Assert.Equal(2, bot.Target!.jumperNum);
    }

    [Fact]
    public void BotStepAllocatesNothingOnceItKnowsTheStage()
    {
        // Steering, walking off a mini pad and tapping the clear panel's button all run every frame.
        StartGame(2);
        var bot = new PlayerBot((ScriptedInputBackend)Engine.Input);
        for (int i = 0; i < 120; i++)
        {
            bot.Step(Engine);
            Engine.RunFrame(Dt);
        }
        var meter = new AllocationMeter();
        Action step = () => bot.Step(Engine);
        double start = Time.GameTimeAsDouble;
        while (!(Main.stageLevel == 3 && Main.play) && Time.GameTimeAsDouble - start < 120.0)
        {
            meter.Part("PlayerBot.Step", step);
            Engine.RunFrame(Dt);
        }
        Assert.True(Main.stageLevel == 3, "stage 2 was not played through");
        Assert.True(meter.Bytes == 0, meter.Where);
    }
}
