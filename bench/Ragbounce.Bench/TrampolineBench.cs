// trampoline: the cost of a frame of the soft trampoline cloth, measured after a warm-up, twice:
//   trampoline        the whole "Trampoline" scene: 100 spring bodies, their neighbour coupling, the eased
//                     surface mesh and its normals, with balls (one more every 20 frames) and the figure
//                     dropping onto it; also how deep the surface dented during the run
//   trampoline-cloth  the cloth alone, pressed by hand (a body pushed down every 15 frames), no contacts
//
// Notes:
//   `trampoline trace` also prints, every tenth of a second of the first 8 s of the scene, the surface's
//   lowest and highest vertex relative to its rest height, for tuning the spring template.
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Game.Scenes;

namespace Ragbounce.Bench;

/// <summary>The trampoline benchmark.</summary>
public static class TrampolineBench
{
    const float Dt = 1f / 60f;

    /// <summary>The surface's rest height in world space (the manager stands at y = 0).</summary>
    const float Rest = 3.5f;

    // Run the benchmark and print its lines.
    public static int Run(string[] args)
    {
        Log.EchoToStandardError = false;
        bool trace = args.Length > 0 && args[0] == "trace";
        RunScene(trace);
        RunCloth();
        return 0;
    }

    // The whole scene with a ball dropped every 20 frames.
    static void RunScene(bool trace)
    {
        using var engine = new EngineLoop();
        engine.Scenes.Register(TrampolineScene.Name, TrampolineScene.Build);
        engine.Scenes.LoadNow(TrampolineScene.Name);
        engine.RunFrame(Dt);
        var manager = engine.Scenes.FindObjectsOfType<TrampolineManager>()[0];
        float deepest = 0f, highest = float.MinValue;
        for (int i = 0; i < 1200; i++)
        {
            engine.RunFrame(Dt);
            if (i % 20 == 0) TrampolineScene.DropBall();
            Extremes(manager, out float lo, out float hi);
            // The first two seconds are the surface rising from its flat start.
            if (i > 120)
            {
                deepest = MathF.Min(deepest, lo);
                highest = MathF.Max(highest, hi);
            }
            if (trace && i % 6 == 0 && i < 480)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"t={(i + 2) * Dt:F2} low={lo:F3} high={hi:F3}"));
        }

        const int frames = 6000;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            engine.RunFrame(Dt);
            if (i % 20 == 0) TrampolineScene.DropBall();
        }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Report("trampoline", sw, bytes, frames, engine.Physics.BodyCount,
            string.Create(CultureInfo.InvariantCulture, $" deepest={deepest:F2} highest={highest:F2}"));
    }

    // The cloth alone, a body pushed down every 15 frames.
    static void RunCloth()
    {
        using var engine = new EngineLoop();
        engine.Physics.Gravity = MainSystem.NormalGravity;
        engine.Scenes.Register("cloth", scene =>
        {
            var o = scene.Create("Cloth");
            o.Transform.Position = TrampolineScene.ManagerPosition;
            o.AddComponent(new MeshRenderer());
            o.AddComponent(new MeshCollider());
            o.AddComponent(new TrampolineManager { springPrefab = new Prefab("Spring", TrampolineScene.BuildSpring) });
        });
        engine.Scenes.LoadNow("cloth");
        engine.RunFrame(Dt);
        var manager = engine.Scenes.FindObjectsOfType<TrampolineManager>()[0];
        for (int i = 0; i < 600; i++) Press(engine, manager, i);

        const int frames = 6000;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Press(engine, manager, i);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Report("trampoline-cloth", sw, bytes, frames, engine.Physics.BodyCount, "");
    }

    static void Press(EngineLoop engine, TrampolineManager m, int i)
    {
        if (i % 15 == 0) m.springs[(i / 15 * 7) % 10, (i / 15 * 3) % 10].rb.Velocity = new Vector3(0f, -8f, 0f);
        engine.RunFrame(Dt);
    }

    static void Report(string name, Stopwatch sw, long bytes, int frames, int bodies, string extra)
    {
        double us = sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: us={us:F1} bytes={bytes / (double)frames:F1} bodies={bodies}{extra}"));
    }

    // The lowest and highest vertex of the surface, relative to its rest height, in world units.
    static void Extremes(TrampolineManager m, out float lo, out float hi)
    {
        lo = float.MaxValue;
        hi = float.MinValue;
        var v = m.vertices;
        for (int i = 0; i < v.Length; i++)
        {
            lo = MathF.Min(lo, v[i].Y - Rest);
            hi = MathF.Max(hi, v[i].Y - Rest);
        }
    }
}
