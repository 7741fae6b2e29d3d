// LateStageTests: the late stages (files stage17 … stage24) played by the player bot, one full cycle each.
//
// Notes:
//   Stages are found by file name, not by number, so the test holds whether or not the stages before them
//   exist yet. Each is reached from the stage before it in file order, through that stage's finish. A
//   cycle runs from the stage's start of play (the first touch) through its clear and finish sequence to
//   the next stage's start of play; the whole-game autoplay run has a fixed game-time budget, so every
//   late stage must fit its share of it.
//   The stage is played twice: touched at once, and touched only after the start pose has settled. Every
//   gadget on the stage must go off in the first (the gadget stages' own check).
//   The table in the output gives clear time, cycle time, max height, best combo and falls per stage.
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Game.Content;
using Xunit.Abstractions;

namespace Ragbounce.Tests.Game;

public sealed class LateStageTests : GameTest
{
    /// <summary>Longest full cycle of one late stage, in seconds of game time.</summary>
    const double CycleBudget = 45.0;

    /// <summary>The late stages' file names.</summary>
    static readonly string[] LateFiles =
    {
        "stage17.json", "stage18.json", "stage19.json", "stage20.json",
        "stage21.json", "stage22.json", "stage23.json", "stage24.json",
    };

    readonly ITestOutputHelper output;

    public LateStageTests(ITestOutputHelper output) => this.output = output;

    // Whether a stage file (as StageFile.file names it) is one of the late stages.
    public static bool IsLateStage(string file) => Array.IndexOf(LateFiles, Path.GetFileName(file)) >= 0;

    // Each late stage with each wait before the first touch: at once, and after the start pose has settled
    // (a player who looks away, or an ad between the stages).
    public static TheoryData<string, double> Plays()
    {
        var data = new TheoryData<string, double>();
        foreach (var f in Files())
            foreach (var wait in new[] { 0.0, 1.5 })
                data.Add(f, wait);
        return data;
    }

    // The late stage files present in the content, by file name.
    public static TheoryData<string> Files()
    {
        var data = new TheoryData<string>();
        foreach (var f in LateFiles)
            if (IndexOf(Content, f) >= 0) data.Add(f);
        if (data.Count == 0) data.Add("(none)");
        return data;
    }

    // The 1-based play number of the stage with this file name, or -1.
    static int IndexOf(GameContent content, string fileName)
    {
        for (int i = 0; i < content.Stages.Count; i++)
            if (Path.GetFileName(content.Stages[i].file) == fileName) return i + 1;
        return -1;
    }

    // Every pad of a stage, inside groups too.
    static IEnumerable<PadData> PadsOf(StageFile s)
    {
        foreach (var p in s.pads)
        {
            if (p is PadData pad) yield return pad;
            else if (p is GroupData g)
                foreach (var e in g.entries)
                    if (e.pad != null) yield return e.pad;
        }
    }

    [Theory]
    [MemberData(nameof(Plays))]
    public void BotClearsTheStageAndReachesTheNextWithinItsBudget(string file, double wait)
    {
        if (file == "(none)") return;
        int number = IndexOf(Content, file);
        int stageIndex = number - 1;
        // Come in from the stage before, as a whole game does: the next stage starts with the figure raised
        // by part of the previous clear height, so its first drop differs from a fresh start's.
        StartGame(number > 1 ? number - 1 : number);
        var bot = new PlayerBot((ScriptedInputBackend)Engine.Input);
        double limit = Time.GameTimeAsDouble + 150.0;
        while (Main.nowStageNum != stageIndex && Time.GameTimeAsDouble < limit)
        {
            bot.Step(Engine);
            Engine.RunFrame(Dt);
        }
        Assert.True(Main.nowStageNum == stageIndex, $"{file}: the stage before it was not cleared in 150 s");
        double idleUntil = Time.GameTimeAsDouble + wait;
        while (Time.GameTimeAsDouble < idleUntil) Engine.RunFrame(Dt);
        bool cleared = false;
        Main.StageCleared += () => cleared = true;
        int bestCombo = 0, falls = 0;
        bool wasFallen = false;
        float maxHeight = float.MinValue;
        limit = Time.GameTimeAsDouble + 120.0;
        double playStart = -1, clearAt = -1, panelAt = -1, nextStart = -1;
        var root = Main.nowStage!;
        var used = new HashSet<string>();
        while (Time.GameTimeAsDouble < limit && nextStart < 0)
        {
            bot.Step(Engine);
            Engine.RunFrame(Dt);
            double now = Time.GameTimeAsDouble;
            if (playStart < 0 && Main.play) playStart = now;
            if (cleared && clearAt < 0) clearAt = now;
            if (clearAt >= 0 && panelAt < 0 && Main.clear.ActiveInHierarchy) panelAt = now;
            if (clearAt >= 0 && Main.nowStageNum != stageIndex && Main.play) nextStart = now;
            if (Main.nowStageNum == stageIndex && playStart >= 0) maxHeight = MathF.Max(maxHeight, Main.ReturnHip().Position.Y);
            if (!cleared)
            {
                bestCombo = Math.Max(bestCombo, Main.jumpCnt);
                Gadgets.StageClearTests.Note(root, used);
            }
            bool fallen = Main.restartBtn.ActiveSelf;
            if (fallen && !wasFallen) falls++;
            wasFallen = fallen;
        }
        double clear = clearAt >= 0 ? clearAt - playStart : double.NaN;
        double cycle = nextStart >= 0 ? nextStart - playStart : double.NaN;
        double panel = panelAt >= 0 ? panelAt - clearAt : double.NaN;
        output.WriteLine($"| {file} | wait {wait:F1} s | clear {clear,6:F1} s | panel after {panel,5:F1} s | cycle {cycle,6:F1} s | max height {maxHeight,6:F1} | best combo {bestCombo,3} | falls {falls} |");
        Assert.True(cleared, $"{file} not cleared in 120 s ({falls} falls)");
        Assert.True(nextStart >= 0, $"{file}: the next stage's play did not start in 120 s");
        Assert.True(cycle <= CycleBudget, $"{file}: cycle {cycle:F1} s is over {CycleBudget} s");
        // A later touch can carry the body on another line past some gadgets; the prompt play uses them all.
        if (wait > 0) return;
        var missed = new List<string>();
        foreach (var g in Gadgets.StageClearTests.Present(root))
            if (!used.Contains(g)) missed.Add(g);
        Assert.True(missed.Count == 0, $"{file}: the run never set off {string.Join(", ", missed)}");
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void LateStageIsNamedThemedAndSized(string file)
    {
        if (file == "(none)") return;
        var s = Content.Stages[IndexOf(Content, file) - 1];
        int n = int.Parse(file.AsSpan(5, 2), System.Globalization.CultureInfo.InvariantCulture);
        Assert.False(string.IsNullOrWhiteSpace(s.name), $"{file}: no name");
        Assert.Equal(n <= 20 ? 4 : 5, s.theme);
        int pads = 0;
        foreach (var _ in PadsOf(s)) pads++;
        Assert.InRange(pads, 5, 8);
    }

    [Fact]
    public void LateStagesTogetherUseEveryPadTypeAndGadgetKind()
    {
        var content = Content;
        var seen = new HashSet<string>();
        int present = 0;
        foreach (var f in LateFiles)
        {
            int i = IndexOf(content, f);
            if (i < 0) continue;
            present++;
            var s = content.Stages[i - 1];
            foreach (var p in PadsOf(s))
            {
                seen.Add(PadTypes.All[p.type].Name);
                if (p.fly) seen.Add("flying");
                if (p.breaks) seen.Add("breaking");
            }
            foreach (var p in s.pads)
                if (p is GroupData g)
                    foreach (var e in g.entries) seen.Add(e.kind);
            if (s.objs.blocks.Count > 0) seen.Add("blocks");
            if (s.objs.doors.Count > 0) seen.Add("doors");
            if (s.objs.balloons.Count > 0) seen.Add("balloons");
            if (s.objs.rockets.Count > 0) seen.Add("rockets");
            foreach (var gadget in s.gadgets.entries) seen.Add(gadget.kind);
        }
        // Only the full set of late stages has to cover everything.
        if (present < LateFiles.Length) return;
        string[] wanted =
        {
            "normal", "trap", "mini", "power", "red", "final", "reverse", "smasher", "returner", "flying", "breaking",
            "launcher", "domino", "blocks", "doors", "balloons", "rockets",
            "magnet", "coinBurst", "remover", "cannon", "carrier", "piece", "cluster", "flag", "grapple",
            "conveyor", "teleporter", "portal", "sling", "gears", "ufo", "hitSensor",
        };
        foreach (var w in wanted) Assert.True(seen.Contains(w), $"no late stage has {w}");
    }
}
