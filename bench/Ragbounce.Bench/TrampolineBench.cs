// trampoline: the cost of a frame of the "Trampoline" scene (100 spring bodies, their neighbour coupling,
// the eased surface mesh and its normals, balls and the figure dropping onto it), measured after a warm-up
// that has dropped every ball at least once. Also reports how deep the surface dented during the run.
//
// Notes:
//   `trampoline trace` prints, every tenth of a second of the first 8 s, the surface's lowest and highest
//   vertex heights relative to its rest height, for tuning the spring template.
using System.Diagnostics;
using System.Globalization;
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Game.Scenes;

namespace Ragbounce.Bench;

/// <summary>The trampoline scene benchmark.</summary>
public static class TrampolineBench
{
    // Run the benchmark and print its line.
    public static int Run(string[] args)
    {
        Log.EchoToStandardError = false;
        using var engine = new EngineLoop();
        if (args.Length > 0 && args[0] == "bare")
            engine.Scenes.Register(TrampolineScene.Name, scene =>
            {
                scene.Create("Ground").AddComponent(new BoxCollider { Size = new System.Numerics.Vector3(50f, 0.1f, 50f) });
                var o = scene.Create("Cloth");
                o.Transform.Position = TrampolineScene.ManagerPosition;
                o.AddComponent(new MeshCollider());
                o.AddComponent(new TrampolineManager { springPrefab = new Prefab("Spring", TrampolineScene.BuildSpring) });
            });
        else engine.Scenes.Register(TrampolineScene.Name, TrampolineScene.Build);
        engine.Scenes.LoadNow(TrampolineScene.Name);
        const float dt = 1f / 60f;
        bool trace = args.Length > 0 && args[0] == "trace";
        bool quiet = args.Length > 0 && args[0] == "quiet";

        engine.RunFrame(dt);
        var manager = engine.Scenes.FindObjectsOfType<TrampolineManager>()[0];
        float rest = 3.5f;
        float deepest = 0f, highest = 0f;
        for (int i = 0; i < 1200; i++)
        {
            engine.RunFrame(dt);
            if (i % 20 == 0) TrampolineScene.DropBall();
            Extremes(manager, rest, out float lo, out float hi);
            deepest = MathF.Min(deepest, lo);
            highest = MathF.Max(highest, hi);
            if (trace && i % 6 == 0 && i < 480)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"t={(i + 2) * dt:F2} low={lo:F3} high={hi:F3}"));
        }

        const int frames = 6000;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            engine.RunFrame(dt);
            if (i % 20 == 0 && !quiet) TrampolineScene.DropBall();
        }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Extremes(manager, rest, out float endLo, out float endHi);

        double us = sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"trampoline: us={us:F1} bytes={bytes / (double)frames:F0} bodies={engine.Physics.BodyCount} deepest={deepest:F2} highest={highest:F2} endLow={endLo:F2} endHigh={endHi:F2}"));
        return 0;
    }

    // The lowest and highest vertex of the surface, relative to a rest height, in world units.
    static void Extremes(TrampolineManager m, float rest, out float lo, out float hi)
    {
        lo = float.MaxValue;
        hi = float.MinValue;
        var v = m.vertices;
        for (int i = 0; i < v.Length; i++)
        {
            lo = MathF.Min(lo, v[i].Y - rest);
            hi = MathF.Max(hi, v[i].Y - rest);
        }
    }
}
