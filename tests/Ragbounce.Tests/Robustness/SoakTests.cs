// SoakTests: the player bot plays thirty stages in one engine (more when the game has over ten stages, so
// that the first round covers every stage): no exception, no error line, the heap after the first round
// and after the last within a few per cent, and no pool or scene that grows.
// The long run (500 stages) is the soak benchmark.
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Game.Scenes;
using Ragbounce.Tests.Engine;
using Xunit.Abstractions;

namespace Ragbounce.Tests.Robustness;

public sealed class SoakTests : EngineTest
{
    const int Stages = 30, FirstRound = 10;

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
    public void ThirtyStagesInOneProcessStayFlat()
    {
        GameScenes.TestMode = true;
        GameScenes.RegisterAll(Engine.Scenes);
        Engine.Scenes.LoadNow(GameScenes.Game);
        var bot = new PlayerBot((ScriptedInputBackend)Engine.Input);
        // The first round plays every stage at least once: a stage keeps the coins it took from the pool
        // while it is inactive, so the pools only settle once each stage has been played.
        int firstRound = Math.Max(FirstRound, MainSystem.inst.stage.Count);
        int stages = firstRound + Stages - FirstRound;
        int seen = 0;
        var poolFirst = new int[PoolNames.Length];
        var poolLater = new int[PoolNames.Length];
        int objectsFirst = 0, objectsLater = 0;
        long heapFirst = 0;
        while (seen < stages && Time.GameTimeAsDouble < stages * 240.0)
        {
            bot.Step(Engine);
            Engine.RunFrame(Dt);
            if (Engine.Stats.StagesCleared == seen) continue;
            seen = Engine.Stats.StagesCleared;
            int objects = CountObjects(Engine.Scenes.ActiveScene) + CountObjects(Engine.Scenes.KeptScene);
            var into = seen <= firstRound ? poolFirst : poolLater;
            for (int p = 0; p < PoolNames.Length; p++) into[p] = Math.Max(into[p], PoolManager.inst.IdleCount(PoolNames[p]));
            if (seen <= firstRound) objectsFirst = Math.Max(objectsFirst, objects);
            else objectsLater = Math.Max(objectsLater, objects);
            if (seen == firstRound) heapFirst = GC.GetTotalMemory(true);
        }
        long heapEnd = GC.GetTotalMemory(true);
        double growth = (heapEnd - heapFirst) * 100.0 / heapFirst;
        for (int p = 0; p < PoolNames.Length; p++) output.WriteLine($"pool {PoolNames[p]}: {poolFirst[p]} -> {poolLater[p]}");
        output.WriteLine($"stages {seen}, game time {Time.GameTimeAsDouble:F0} s, falls {Engine.Stats.Falls}, heap {heapFirst / 1048576.0:F1} -> {heapEnd / 1048576.0:F1} MB ({growth:F1} %), objects {objectsFirst} -> {objectsLater}");

        Assert.Equal(stages, seen);
        Assert.Empty(errors);
        Assert.True(growth < 5.0, $"the heap grew {growth:F1} % from the {firstRound}th clear to the last");
        // A pool may still grow by what one stage needs: the landing trails get longer with the combo, and a
        // later run of a stage can reach a longer combo than its first. A leak grows with every stage.
        Assert.True(objectsLater <= objectsFirst * 1.05, $"scenes hold {objectsLater} objects at a clear, against {objectsFirst} in the first stages");
        for (int p = 0; p < PoolNames.Length; p++)
            Assert.True(poolLater[p] <= poolFirst[p] + Math.Max(4, poolFirst[p] / 10), $"pool '{PoolNames[p]}' holds {poolLater[p]} idle objects at a late clear, against {poolFirst[p]} early on");
    }
}
