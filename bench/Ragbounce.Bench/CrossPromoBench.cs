// crosspromo: the per-frame cost of a playing cross-promotion icon (the shipped list and clips), with the
// current frame read every frame as the renderer does; and the cost of one hide/show draw.
using System.Diagnostics;
using System.Globalization;
using Quillfern;
using Ragbounce.Engine;

namespace Ragbounce.Bench;

/// <summary>The cross-promotion icon benchmark.</summary>
public static class CrossPromoBench
{
    // Run the benchmark and print its line.
    public static int Run(string[] args)
    {
        Log.EchoToStandardError = false;
        string content = FindContent();
        using var engine = new EngineLoop();
        CrossPromoContent.RegisterVideoList(content);
        SceneObject? icon = null;
        // The builder runs inside LoadNow, which is why icon can be used right after it.
        engine.Scenes.Register("bench", scene => icon = CrossPromoIcon.Build(scene.Create("HUD").Transform));
        engine.Scenes.LoadNow("bench");
        var player = icon!.GetComponent<VideoPlayer>()!;

        const float dt = 1f / 60f;
        int shapes = 0;
        // 600 frames, 10 s of game time, go unmeasured, so first-use costs such as code
        // compilation stay out of the mean.
        for (int i = 0; i < 600; i++)
        {
            engine.RunFrame(dt);
            // The sum is printed at the end, so the frame read has a visible use; it includes
            // these warm-up frames.
            shapes += player.CurrentFrame!.Shapes.Count;
        }

        const int frames = 60000;
        // Counts this thread's allocations only; work on other threads would not show in bytes.
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            engine.RunFrame(dt);
            shapes += player.CurrentFrame!.Shapes.Count;
        }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;

        const int toggles = 10000;
        var tw = Stopwatch.StartNew();
        for (int i = 0; i < toggles; i++)
        {
            // One toggle is a hide and a show with no frame run between them, so the figure holds
            // only what SetActive does at once.
            icon.SetActive(false);
            icon.SetActive(true);
        }
        tw.Stop();

        // Milliseconds to microseconds per frame: 300 ms over 60000 frames is 5.
        double us = sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
        double toggleUs = tw.Elapsed.TotalMilliseconds * 1000.0 / toggles;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"crosspromo: us={us:F2} bytes={bytes / (double)frames:F0} toggleUs={toggleUs:F2} playing={(player.IsPlaying ? 1 : 0)} shapes={shapes}"));
        return 0;
    }

    /// <summary>
    /// Climbs from the program's own directory to the one holding Ragbounce.slnx, so the working
    /// directory does not matter; past the root it throws.
    /// </summary>
    static string FindContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Ragbounce.slnx"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("content directory not found above " + AppContext.BaseDirectory);
    }
}
