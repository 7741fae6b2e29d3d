// SoakTests: the player bot plays thirty stages (more when the list is long) in one engine: no exception, no
// error line, the heap after one round of the stage list and after the last clear within a few per cent,
// and no pool or scene that grows.
// It plays for several seconds, so it runs with the slow cases; the long run (500 stages) is the soak
// benchmark.
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Game.Content;
using Ragbounce.Game.Scenes;
using Ragbounce.Tests.Engine;
using Xunit.Abstractions;

namespace Ragbounce.Tests.Robustness;

public sealed class SoakTests : EngineTest
{
    // The first round plays every stage once, since a stage builds some of its objects the first time it is
    // played; growth after that is what a leak would show.
    static readonly int FirstRound = GameContent.Load(GameContent.DefaultDirectory()).Stages.Count;
    static readonly int Stages = Math.Max(30, FirstRound + 14);

    static readonly string[] PoolNames =
        ["boom", "coin", "hit", "low jump", "coin boom", "power boom", "cookie", "fire", "explosion", "brick boom", "balloon", "block", "door", "rocket", "ex", "great", "good"];

    readonly ITestOutputHelper output;
    readonly List<string> errors = new();

    public SoakTests(ITestOutputHelper output)
    {
        this.output = output;
        Log.MessageLogged += OnLog;
    }

    void OnLog(LogLevel level, string message)
    {
        if (level == LogLevel.Error) errors.Add(message);
    }

    public override void Dispose()
    {
        Log.MessageLogged -= OnLog;
        GameScenes.TestMode = false;
        base.Dispose();
    }

    static int CountTree(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++) n += CountTree(t.GetChild(i));
        return n;
    }

    static int CountObjects(Scene? scene)
    {
        if (scene == null) return 0;
        int n = 0;
        foreach (var root in scene.Roots) n += CountTree(root.Transform);
        return n;
    }

    [Fact]
    [Trait("Category", "Slow")]
    public void ThirtyStagesInOneProcessStayFlat()
    {
        GameScenes.TestMode = true;
        GameScenes.RegisterAll(Engine.Scenes);
        Engine.Scenes.LoadNow(GameScenes.Game);
        var bot = new PlayerBot((ScriptedInputBackend)Engine.Input);
        int seen = 0;
        var poolFirst = new int[PoolNames.Length];
        var poolLater = new int[PoolNames.Length];
        int objectsFirst = 0, objectsLater = 0;
        long heapFirst = 0;
        while (seen < Stages && Time.GameTimeAsDouble < Stages * 240.0)
        {
            bot.Step(Engine);
            Engine.RunFrame(Dt);
            if (Engine.Stats.StagesCleared == seen) continue;
            seen = Engine.Stats.StagesCleared;
            int objects = CountObjects(Engine.Scenes.ActiveScene) + CountObjects(Engine.Scenes.KeptScene);
            var into = seen <= FirstRound ? poolFirst : poolLater;
            for (int p = 0; p < PoolNames.Length; p++) into[p] = Math.Max(into[p], PoolManager.inst.IdleCount(PoolNames[p]));
            if (seen <= FirstRound) objectsFirst = Math.Max(objectsFirst, objects);
            else objectsLater = Math.Max(objectsLater, objects);
            if (seen == FirstRound) heapFirst = GC.GetTotalMemory(true);
        }
        long heapEnd = GC.GetTotalMemory(true);
        double growth = (heapEnd - heapFirst) * 100.0 / heapFirst;
        for (int p = 0; p < PoolNames.Length; p++) output.WriteLine($"pool {PoolNames[p]}: {poolFirst[p]} -> {poolLater[p]}");
        output.WriteLine($"stages {seen}, game time {Time.GameTimeAsDouble:F0} s, falls {Engine.Stats.Falls}, heap {heapFirst / 1048576.0:F1} -> {heapEnd / 1048576.0:F1} MB ({growth:F1} %), objects {objectsFirst} -> {objectsLater}");

        Assert.Equal(Stages, seen);
        Assert.Empty(errors);
        Assert.True(growth < 5.0, $"the heap grew {growth:F1} % from the {FirstRound}th clear to the last");
        // A pool may still grow by what one stage needs: the landing trails get longer with the combo, and a
        // later run of a stage can reach a longer combo than its first. A leak grows with every stage.
        Assert.True(objectsLater <= objectsFirst * 1.05, $"scenes hold {objectsLater} objects at a clear, against {objectsFirst} in the first stages");
        for (int p = 0; p < PoolNames.Length; p++)
            Assert.True(poolLater[p] <= poolFirst[p] + Math.Max(4, poolFirst[p] / 10), $"pool '{PoolNames[p]}' holds {poolLater[p]} idle objects at a late clear, against {poolFirst[p]} early on");
    }
}
