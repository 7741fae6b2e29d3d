// play: the whole game under the player bot. Headless: game time against wall time and bytes allocated
// per frame over 60 s of play after a 5 s warm-up, and the peak working set. With a display: the window's
// p99 frame time over the same play at 540x960 (`play --window WxH`: at another size), and the cold
// start to the first drawn frame (a fresh process, the splash skipped).
using System.Diagnostics;
using System.Globalization;
using Ragbounce.Desktop;
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Game.Content;
using Ragbounce.Game.Scenes;

namespace Ragbounce.Bench;

/// <summary>The game-play benchmark.</summary>
public static class PlayBench
{
    const int MeasuredFrames = 3600;

    // Run the benchmark and print its line.
    public static int Run(string[] args)
    {
        Log.EchoToStandardError = false;
        string size = "540x960";
        int at = Array.IndexOf(args, "--window");
        if (at >= 0 && at + 1 < args.Length) size = args[at + 1];
        var (speed, bytes, peakMb) = Headless();
        string window = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } ? Window(size) : "p99ms=n/a startms=n/a";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"play: speed={speed:F0} bytes={bytes:F1} {window} peakmb={peakMb:F0}"));
        return 0;
    }

    static (double speed, double bytes, double peakMb) Headless()
    {
        var (engine, bot) = BotGame.Start();
        using var owned = engine;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            bot.Step(engine);
            engine.RunFrame(HeadlessHost.FrameDelta);
        }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        double speed = MeasuredFrames * HeadlessHost.FrameDelta / sw.Elapsed.TotalSeconds;
        return (speed, bytes / (double)MeasuredFrames, Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0));
    }

    // The window figures, measured in a child process so its start-up is cold.
    static string Window(string size)
    {
        string exe = GameBinary.Path();
        string dir = Path.Combine(Path.GetTempPath(), "rb-play-" + Guid.NewGuid().ToString("N"));
        string stats = Path.Combine(dir, "stats.json");
        double startMs = GameBinary.FirstFrame(exe, "--scene", GameScene.Name, "--test-mode", "--autoplay", "--seconds", "65", "--window", size, "--data-dir", dir, "--stats", stats);
        double p99 = double.NaN;
        if (File.Exists(stats))
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(stats));
            p99 = doc.RootElement.GetProperty("frameMsP99").GetDouble();
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return string.Create(CultureInfo.InvariantCulture, $"p99ms={p99:F2} startms={startMs:F0} window={size}");
    }
}
