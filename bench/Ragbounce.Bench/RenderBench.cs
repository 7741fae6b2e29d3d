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
        var times = new double[MeasuredFrames];
        int frame = 0;
        long bytes0 = 0, bytes1 = 0;
        using var window = new WindowHost(engine)
        {
            Width = Screen.DefaultWidth,
            Height = Screen.DefaultHeight,
            Unpaced = true,
            Frames = WarmupFrames + MeasuredFrames,
        };
        window.BeforeFrame = _ =>
        {
            if (frame == WarmupFrames) bytes0 = GC.GetAllocatedBytesForCurrentThread();
        };
        window.AfterFrame = ms =>
        {
            if (frame >= WarmupFrames) times[frame - WarmupFrames] = ms;
            frame++;
            if (frame == WarmupFrames + MeasuredFrames) bytes1 = GC.GetAllocatedBytesForCurrentThread();
        };
        try
        {
            window.Open();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("render: " + e.Message);
            return 1;
        }
        engine.Scenes.LoadNow(DemoScene.Name);
        window.Run();

        Array.Sort(times);
        double mean = 0;
        foreach (double t in times) mean += t;
        mean /= times.Length;
        double p99 = times[(int)Math.Ceiling(times.Length * 0.99) - 1];
        double bytes = (bytes1 - bytes0) / (double)MeasuredFrames;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"render: p99ms={p99:F2} meanms={mean:F2} bytes={bytes:F0} draws={window.Renderer.DrawCalls}"));
        return 0;
    }
}
