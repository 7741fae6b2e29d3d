// MemoryLogTests: `--memory-log` writes one working-set line per whole minute of game time, numbered
// in order, with figures the memory benchmark can read (the working set first, then what explains it).
using System.Globalization;
using Ragbounce.Desktop;
using Ragbounce.Engine;
using Ragbounce.Tests.Robustness;

namespace Ragbounce.Tests.Desktop;

public sealed class MemoryLogTests : IDisposable
{
    readonly TempDir temp = new("memory");

    public MemoryLogTests() => Log.EchoToStandardError = false;

    public void Dispose() => temp.Dispose();

    // The figures after ws/peak the memory benchmark reads by name, each a whole number >= 0.
    static readonly string[] Figures = { "heap", "gcHeap", "gcCommitted", "gcs", "jitMethods", "jitIL", "jitMs", "threads", "rssAnon", "rssFile", "rssShmem" };

    static void AssertSampleLines(string[] lines, int count)
    {
        Assert.Equal(count, lines.Length);
        long jitBefore = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            var named = new Dictionary<string, long>();
            foreach (string part in lines[i].Split(' ').Skip(2))
            {
                int eq = part.IndexOf('=');
                Assert.True(eq > 0, lines[i]);
                Assert.True(named.TryAdd(part[..eq], long.Parse(part.AsSpan(eq + 1), CultureInfo.InvariantCulture)), lines[i]);
            }
            foreach (string figure in Figures)
                Assert.True(named.TryGetValue(figure, out long v) && v >= 0, figure + " in " + lines[i]);
            // The JIT's count is since start: a later sample never has fewer methods.
            Assert.True(named["jitMethods"] > 0 && named["jitMethods"] >= jitBefore, lines[i]);
            jitBefore = named["jitMethods"];
            if (OperatingSystem.IsLinux()) Assert.True(named["rssAnon"] > 0 && named["rssFile"] > 0, lines[i]);
            var parts = lines[i].Split(' ');
            Assert.Equal("minute", parts[0]);
            Assert.Equal((i + 1).ToString(CultureInfo.InvariantCulture), parts[1]);
            Assert.StartsWith("ws=", parts[2], StringComparison.Ordinal);
            Assert.StartsWith("peak=", parts[3], StringComparison.Ordinal);
            long ws = long.Parse(parts[2].AsSpan(3), CultureInfo.InvariantCulture);
            long peak = long.Parse(parts[3].AsSpan(5), CultureInfo.InvariantCulture);
            Assert.True(ws > 0 && peak >= ws, lines[i]);
        }
    }

    [Fact]
    public void OneLinePerWholeMinuteOfGameTime()
    {
        string path = temp.Combine("sub", "m.log");
        using (var log = new MemoryLog(path))
        {
            // Frames of 1/60 s up to 3 minutes and a bit: three lines, none early and none repeated.
            for (int f = 0; f <= 60 * 60 * 3 + 30; f++) log.Check(f / 60.0);
        }
        AssertSampleLines(File.ReadAllLines(path), 3);
    }

    [Fact]
    public void HeadlessRunWritesTheLogFromTheCommandLine()
    {
        string path = temp.Combine("m.log");
        int code = Program.Main(["--headless", "--seconds", "121", "--data-dir", temp.Path, "--memory-log", path, .. ChildGame.NoRetryWait]);
        Assert.Equal(0, code);
        AssertSampleLines(File.ReadAllLines(path), 2);
    }
}
