using Ragbounce.Engine;
using Ragbounce.Game;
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
        int bestCombo = 0, falls = 0;
        bool wasFallen = false;
        double start = Time.GameTimeAsDouble;
        bool cleared = false;
        Main.StageCleared += () => cleared = true;
        while (!cleared && Time.GameTimeAsDouble - start < 120.0)
        {
            bot.Step(Engine);
            Engine.RunFrame(Dt);
            bestCombo = Math.Max(bestCombo, Main.jumpCnt);
            bool fallen = Main.restartBtn.ActiveSelf;
            if (fallen && !wasFallen) falls++;
            wasFallen = fallen;
        }
        output.WriteLine($"| stage {stage,2} | {(cleared ? "cleared" : "NOT cleared"),-11} | {Time.GameTimeAsDouble - start,6:F1} s | max height {Engine.Stats.MaxHeight,6:F1} | best combo {bestCombo,3} | falls {falls} |");
        Assert.True(cleared, $"stage {stage} not cleared in 120 s ({falls} falls)");
    }
}
