// AnalyticsUnwritableTests: a whole run whose analytics file cannot be written: one warning, the events
// are dropped, and the game plays on and keeps its settings.
using System.Text.Json;
using Ragbounce.Engine;
using Ragbounce.Platform;

namespace Ragbounce.Tests.Robustness;

public sealed class AnalyticsUnwritableTests() : ChildRunTest("analytics")
{

    [Theory]
    [InlineData("a directory in its place")]
    [InlineData("a locked file")]
    public void OneWarningAndTheGamePlaysOn(string label)
    {
        string data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        string file = Path.Combine(data, JsonlAnalytics.FileName);
        Unwritable? locked = null;
        if (label == "a directory in its place") Directory.CreateDirectory(file);
        else
        {
            File.WriteAllText(file, "");
            locked = new Unwritable(file);
            Assert.True(locked.Works, "this file system cannot lock a file");
        }
        string stats = Path.Combine(root, "stats.json");
        try
        {
            // Not test mode, so the game logs its level events all along.
            var run = ChildGame.Run(WithEndpoint("--headless", "--autoplay", "--seconds", "120", "--data-dir", data, "--stats", stats));
            Assert.True(run.ExitCode == 0, label + ": exit " + run.ExitCode + "\n" + run.StandardError);
            int warnings = run.StandardError.Split('\n').Count(l => l.Contains("analytics: " + JsonlAnalytics.FileName + " cannot be written", StringComparison.Ordinal));
            Assert.Equal(1, warnings);
            using var doc = JsonDocument.Parse(File.ReadAllText(stats));
            Assert.True(doc.RootElement.GetProperty("stagesCleared").GetInt32() >= 1, run.StandardError);
            // The settings are untouched by the analytics' trouble.
            var store = new SettingsStore(data);
            Assert.True(store.GetInt("Higher") > 0);
            if (locked != null) Assert.Equal(0, new FileInfo(file).Length);
        }
        finally
        {
            locked?.Dispose();
        }
    }
}
