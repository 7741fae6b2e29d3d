// looks: what a stage look costs: bytes and time of one theme change (the backdrop's shared materials,
// the camera's sky and the scene lighting), and bytes per frame of play after a change of stage.
// `looks window` draws stage 1 of the game scene in a window, unpaced, for 600 frames after a 2 s
// warm-up, to see what the backdrop costs to draw (needs a display; run it under Xvfb on a server).
using System.Diagnostics;
using System.Globalization;
using Ragbounce.Desktop;
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Game.Content;
using Ragbounce.Game.Scenes;

namespace Ragbounce.Bench;

/// <summary>The stage look benchmark.</summary>
public static class LookBench
{
    // Run the benchmark and print its line.
    public static int Run(string[] args)
    {
        Log.EchoToStandardError = false;
        if (args.Length > 0 && args[0] == "window") return RunWindow();
        var content = GameContent.Load(GameContent.DefaultDirectory());
        using var engine = new EngineLoop();
        engine.Scenes.Register(GameScene.Name, scene => GameScene.Build(scene, content, testMode: true, startStage: 1));
        engine.Scenes.LoadNow(GameScene.Name);
        const float dt = 1f / 60f;
        for (int i = 0; i < 60; i++) engine.RunFrame(dt);
        var backdrop = engine.Scenes.FindObjectsOfType<StageBackdrop>()[0];

        // Every theme once before measuring, so each look has been made.
        for (int t = 0; t < StageLook.Count; t++) backdrop.Show(t);
        const int rounds = 200;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int r = 0; r < rounds; r++)
            for (int t = 0; t < StageLook.Count; t++) backdrop.Show(t);
        sw.Stop();
        int changes = rounds * StageLook.Count;
        double changeBytes = (GC.GetAllocatedBytesForCurrentThread() - bytes0) / (double)changes;
        double changeUs = sw.Elapsed.TotalMilliseconds * 1000.0 / changes;

        // A stage change, then play frames with the figure still held by the hand.
        MainSystem.inst.NextStage();
        for (int i = 0; i < 30; i++) engine.RunFrame(dt);
        const int frames = 600;
        bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) engine.RunFrame(dt);
        double frameBytes = (GC.GetAllocatedBytesForCurrentThread() - bytes0) / (double)frames;

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"looks: changeBytes={changeBytes:F1} changeUs={changeUs:F2} frameBytes={frameBytes:F1} theme={backdrop.Theme}"));
        return 0;
    }

    // Draw the game scene in a window, unpaced, and print the frame times and draw calls.
    static int RunWindow()
    {
        const int warmup = 120, measured = 600;
        var content = GameContent.Load(GameContent.DefaultDirectory());
        using var engine = new EngineLoop();
        engine.Scenes.Register(GameScene.Name, scene => GameScene.Build(scene, content, testMode: true, startStage: 1));
        using var frames = new WindowFrames(engine, warmup, measured);
        if (!frames.Open("looks")) return 1;
        engine.Scenes.LoadNow(GameScene.Name);
        var (p99, mean) = frames.Run();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"looks window: p99ms={p99:F2} meanms={mean:F2} draws={frames.Window.Renderer.DrawCalls}"));
        return 0;
    }
}
