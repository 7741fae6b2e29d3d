// crowd: how start-up grows with a stage's object count. `crowd N [spread|stacked]` writes stage 1 with
// N coins (on a grid, or all at one point) into a copy of the content folder and times the content
// load, the game scene's build and load, and its first frame.
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Ragbounce.Engine;
using Ragbounce.Game.Content;
using Ragbounce.Game.Scenes;

namespace Ragbounce.Bench;

/// <summary>The start-up against object count benchmark.</summary>
public static class CrowdBench
{
    // Run the benchmark and print its line.
    public static int Run(string[] args)
    {
        Log.EchoToStandardError = false;
        // Without an argument 1000 coins; text that is not a whole number throws.
        int count = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1000;
        bool stacked = args.Length > 1 && args[1] == "stacked";
        string dir = Path.Combine(Path.GetTempPath(), "ragbounce-crowd-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The coins go into a copy under a name unique to this run, so the real stage file
            // stays as it is.
            Copy(GameContent.DefaultDirectory(), dir);
            WriteCoins(Path.Combine(dir, "stages", "stage01.json"), count, stacked);
            // Started after the copying and writing, so loadMs covers GameContent.Load alone.
            var sw = Stopwatch.StartNew();
            var content = GameContent.Load(dir);
            double loadMs = sw.Elapsed.TotalMilliseconds;
            using var engine = new EngineLoop();
            engine.Scenes.Register(GameScene.Name, scene => GameScene.Build(scene, content, testMode: true, startStage: 1));
            // Restarted after Register, so that sceneMs times LoadNow, which runs the builder.
            sw.Restart();
            engine.Scenes.LoadNow(GameScene.Name);
            double sceneMs = sw.Elapsed.TotalMilliseconds;
            var profile = new FrameProfile();
            // Attached for the first frame only and taken off before the ten that follow, so the
            // per-frame means below are that single frame's times.
            engine.Profile = profile;
            sw.Restart();
            engine.RunFrame(1f / 60f);
            double frameMs = sw.Elapsed.TotalMilliseconds;
            engine.Profile = null;
            var parts = new StringBuilder();
            foreach (var phase in Enum.GetValues<FramePhase>())
            {
                double ms = profile.MicrosecondsPerFrame(phase) / 1000;
                // Parts under 1 ms are left out to keep the line short.
                if (ms >= 1) parts.Append(string.Create(CultureInfo.InvariantCulture, $" {phase}={ms:F0}"));
            }
            sw.Restart();
            // The mean of ten frames shows what remains once the first frame's one-time work is
            // done.
            for (int i = 0; i < 10; i++) engine.RunFrame(1f / 60f);
            double nextMs = sw.Elapsed.TotalMilliseconds / 10;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"crowd: coins={count} layout={(stacked ? "stacked" : "spread")} loadMs={loadMs:F0} sceneMs={sceneMs:F0} firstFrameMs={frameMs:F0} totalMs={loadMs + sceneMs + frameMs:F0} nextFrameMs={nextMs:F1} firstFrame:{parts}"));
            return 0;
        }
        finally
        {
            // The engine is already disposed here, as its using ends with the try block. A failed
            // delete is ignored so that it does not hide the result or an earlier exception.
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    // Replace the stage's coin list with count coins.
    static void WriteCoins(string path, int count, bool stacked)
    {
        // Comments and trailing commas are accepted because the strict parser would throw on them;
        // the comments are lost in the rewritten copy.
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path), null, new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!.AsObject();
        var coins = new StringBuilder("[");
        for (int i = 0; i < count; i++)
        {
            // Spread: 100 coins to a row along X, rows 0.7 apart in Y, Z cycling from -3 to 3.
            // Coin 250 lands at x = 2 + 50 × 0.7 = 37, y = 10 + 2 × 0.7 = 11.4, z = 5 - 3 = 2.
            // Stacked puts them all at (3, 12, 0).
            float x = stacked ? 3f : 2f + (i % 100) * 0.7f, y = stacked ? 12f : 10f + (i / 100) * 0.7f, z = stacked ? 0f : (i % 7) - 3;
            // The invariant culture matters: a decimal comma would split one coordinate into two
            // JSON numbers.
            coins.Append(i == 0 ? "" : ",").Append(string.Create(CultureInfo.InvariantCulture, $"{{\"pos\":[{x},{y},{z}]}}"));
        }
        // Only the coins key is replaced; the rest of the stage is written back with its values
        // unchanged.
        root["coins"] = System.Text.Json.Nodes.JsonNode.Parse(coins.Append(']').ToString());
        File.WriteAllText(path, root.ToJsonString());
    }

    /// <summary>
    /// Copies the folder and, by recursion, its subfolders. File.Copy throws on an existing file,
    /// so the target has to be new.
    /// </summary>
    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (string d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
