// render: the cost of a whole window frame (engine, drawing and buffer swap) for 10 s of the demo scene
// at 540x960, unpaced, after a 2 s warm-up; needs a display (run it under Xvfb on a server).
using System.Globalization;
using Ragbounce.Desktop;
using Ragbounce.Engine;
using Ragbounce.Game.Scenes;

namespace Ragbounce.Bench;

/// <summary>The render benchmark.</summary>
public static class RenderBench
{
    const int WarmupFrames = 120, MeasuredFrames = 600;

    // Run the benchmark and print its line.
    public static int Run(string[] args)
    {
        Log.EchoToStandardError = false;
        using var engine = new EngineLoop();
        GameScenes.RegisterAll(engine.Scenes);
        using var frames = new WindowFrames(engine, WarmupFrames, MeasuredFrames);
        if (!frames.Open("render")) return 1;
        engine.Scenes.LoadNow(DemoScene.Name);
        var (p99, mean) = frames.Run();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"render: p99ms={p99:F2} meanms={mean:F2} bytes={frames.BytesPerFrame:F0} draws={frames.Window.Renderer.DrawCalls}"));
        return 0;
    }
}
