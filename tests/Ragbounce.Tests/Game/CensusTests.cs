// CensusTests: the player bot plays the whole stage list in one run, from real contacts only (no trigger
// call fed by hand), and the run's stage census must show every stage cleared, every gadget kind a stage
// places fired at least once on that stage, and on every stage with coins at least a third of them
// collected on each try (coins sit along the flights the bot takes, not all on its line). The table it
// prints: stage, seconds to the clear, coins collected/placed, kinds fired/placed and the kinds that
// never fired.
using Ragbounce.Engine;
using Ragbounce.Game;
using Xunit.Abstractions;

namespace Ragbounce.Tests.Game;

public sealed class CensusTests : GameTest
{
    readonly ITestOutputHelper output;

    public CensusTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Kinds known not to fire on a stage because of its content, with why; each is a fault to mend
    /// in the stage file or the gadget, after which its entry goes.</summary>
    static readonly Dictionary<(int stage, string kind), string> KnownContentFaults = new()
    {
    };

    [Fact]
    [Trait("Category", "Slow")]
    public void TheBotPlaysEveryStageFromRealContactsAndEveryPlacedGadgetFires()
    {
        int count = Content.Stages.Count;
        StartGame(1);
        var bot = new PlayerBot((ScriptedInputBackend)Engine.Input);
        var clearedAfter = new Dictionary<int, double>();
        double playFrom = -1;
        int level = 0;
        bool wasPlaying = false;
        Main.StageCleared += () => clearedAfter[Main.stageLevel] = Time.GameTimeAsDouble - playFrom;
        while (Main.stageLevel <= count && Time.GameTimeAsDouble < count * 150.0)
        {
            bot.Step(Engine);
            Engine.RunFrame(Dt);
            bool playing = Main.play;
            if (playing && !wasPlaying && Main.stageLevel != level)
            {
                level = Main.stageLevel;
                playFrom = Time.GameTimeAsDouble;
            }
            wasPlaying = playing;
        }
        Assert.True(Main.stageLevel > count, $"the run stalled at stage {Main.stageLevel}");

        var census = Engine.Stats.Census;
        var faults = new List<string>();
        output.WriteLine("| stage | seconds | coins | kinds fired/placed | never fired |");
        for (int stage = 1; stage <= count; stage++)
        {
            var tries = new List<StageCensus.TryReport>();
            for (int i = 0; i < census.TryCount; i++)
            {
                var r = census.Report(i);
                if (r.Level == stage && r.Stage == stage) tries.Add(r);
            }
            if (tries.Count == 0)
            {
                faults.Add($"stage {stage}: no try recorded");
                continue;
            }
            if (!tries.Any(t => t.Cleared)) faults.Add($"stage {stage}: not cleared");
            foreach (var t in tries)
                if (t.CoinsPlaced > 0 && t.CoinsCollected * 3 < t.CoinsPlaced) faults.Add($"stage {stage}: {t.CoinsCollected} of {t.CoinsPlaced} coins collected");
            var placed = tries[0].Placed;
            var never = new List<string>();
            foreach (var kind in placed.Keys)
            {
                if (tries.Sum(t => t.Fired.GetValueOrDefault(kind)) > 0) continue;
                never.Add(kind);
                if (!KnownContentFaults.ContainsKey((stage, kind))) faults.Add($"stage {stage}: {kind} placed {placed[kind]}, never fired");
            }
            var last = tries[^1];
            output.WriteLine($"| {stage,2} | {clearedAfter.GetValueOrDefault(stage, double.NaN),5:F1} | {last.CoinsCollected,2}/{last.CoinsPlaced,-2} | {placed.Count - never.Count,2}/{placed.Count,-2} {string.Join(" ", placed.Keys.Select(k => $"{k}:{tries.Sum(t => t.Fired.GetValueOrDefault(k))}/{placed[k]}"))} | {string.Join(" ", never)} |");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
