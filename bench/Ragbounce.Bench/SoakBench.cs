// soak: the player bot plays many stages in one process (500 unless a number is given), headless.
//
// Notes:
//   After each clear it counts the objects in the scenes and the idle objects of every pool; at the 50th
//   clear and at the end it takes the heap size after a full collection. Figures: the heap growth from
//   the 50th clear to the end (goal within 5 %), the most objects any stage left behind against the
//   first round of stages, and the largest pool against its size after the first round.
using System.Globalization;
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Game.Scenes;

namespace Ragbounce.Bench;

/// <summary>The long-run benchmark.</summary>
public static class SoakBench
{
    static readonly string[] PoolNames =
        ["boom", "coin", "hit", "low jump", "coin boom", "power boom", "cookie", "fire", "explosion", "brick boom", "balloon", "block", "door", "rocket", "ex", "great", "good"];

    // Run the benchmark and print its line.
    public static int Run(string[] args)
    {
        Log.EchoToStandardError = false;
        int stages = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 500;
        int firstRound = Math.Min(50, Math.Max(1, stages / 2));
        using var engine = new EngineLoop();
        GameScenes.TestMode = true;
        GameScenes.RegisterAll(engine.Scenes);
        engine.Scenes.LoadNow(GameScenes.Game);
        var bot = new PlayerBot((ScriptedInputBackend)engine.Input);

        int seen = 0, objectsFirst = 0, objectsMax = 0, idleFirst = 0, idleMax = 0;
        var poolFirst = new int[PoolNames.Length];
        int poolGrowth = 0;
        long heapFirst = 0, heapEnd = 0;
        int errors = 0;
        Log.MessageLogged += (level, _) => { if (level == LogLevel.Error) errors++; };
        var started = DateTime.UtcNow;
        double limit = stages * 240.0;
        while (seen < stages && Time.GameTimeAsDouble < limit)
        {
            bot.Step(engine);
            engine.RunFrame(HeadlessHost.FrameDelta);
            if (engine.Stats.StagesCleared == seen) continue;
            seen = engine.Stats.StagesCleared;
            int objects = CountObjects(engine.Scenes.ActiveScene) + CountObjects(engine.Scenes.KeptScene);
            int idle = 0;
            for (int p = 0; p < PoolNames.Length; p++)
            {
                int n = PoolManager.inst.IdleCount(PoolNames[p]);
                idle += n;
                if (seen <= firstRound) poolFirst[p] = Math.Max(poolFirst[p], n);
                else poolGrowth = Math.Max(poolGrowth, n - poolFirst[p]);
            }
            if (seen <= firstRound)
            {
                objectsFirst = Math.Max(objectsFirst, objects);
                idleFirst = Math.Max(idleFirst, idle);
            }
            objectsMax = Math.Max(objectsMax, objects);
            idleMax = Math.Max(idleMax, idle);
            if (seen == firstRound) heapFirst = GC.GetTotalMemory(true);
        }
        heapEnd = GC.GetTotalMemory(true);
        double growth = heapFirst > 0 ? (heapEnd - heapFirst) * 100.0 / heapFirst : double.NaN;
        double wall = (DateTime.UtcNow - started).TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak: stages={seen} gameseconds={Time.GameTimeAsDouble:F0} wallseconds={wall:F0} falls={engine.Stats.Falls} errors={errors} heapmb{firstRound}={heapFirst / 1048576.0:F1} heapmbend={heapEnd / 1048576.0:F1} heapgrowthpct={growth:F1} objectsfirst={objectsFirst} objectsmax={objectsMax} poolidlefirst={idleFirst} poolidlemax={idleMax} poolgrowth={poolGrowth}"));
        return seen == stages ? 0 : 1;
    }

    // How many objects a scene holds, counting every child.
    static int CountObjects(Scene? scene)
    {
        if (scene == null) return 0;
        int n = 0;
        foreach (var root in scene.Roots) n += CountTree(root.Transform);
        return n;
    }

    static int CountTree(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++) n += CountTree(t.GetChild(i));
        return n;
    }
}
