// memory: the working set over 10 minutes of game time of the whole game under the player bot: the
// game itself (`ragbounce --headless --autoplay --test-mode`) in a child process, which logs its working
// set at every game minute (`--memory-log`). The line gives the peak over the run and the growth after
// the first minute: (highest later sample - sample at minute 1) / sample at minute 1, and how much of
// it is the managed heap (heapgrowthmb: live objects plus garbage not yet collected). Then what the rest
// is, from the last sample against the first: jitmethods (methods the JIT compiled after minute 1: a
// method moving from its ReadyToRun code to optimised code counts too) and the resident set's parts,
// anonmb (private memory), filemb (mapped files' pages) and shmemmb (the runtime's doubly mapped
// executable memory, where JIT code goes). Samples of an older log without those figures give 0.
// `memory [MINUTES]` (default 10).
using System.Diagnostics;
using System.Globalization;
using Ragbounce.Game.Scenes;

namespace Ragbounce.Bench;

/// <summary>The long-run memory benchmark.</summary>
public static class MemoryBench
{
    const string SampleMarker = "minute ";

    // Run the benchmark (or, with --child, the measured run) and print its line.
    public static int Run(string[] args)
    {
        int minutes = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        if (minutes < 2)
        {
            Console.Error.WriteLine("memory: at least 2 minutes");
            return 2;
        }
        var samples = Parent(minutes, out long peak, out TimeSpan wall, out var figures);
        if (samples.Count < 2)
        {
            Console.Error.WriteLine("memory: the child reported " + samples.Count.ToString(CultureInfo.InvariantCulture) + " samples");
            return 1;
        }
        double first = samples[0], later = 0;
        for (int i = 1; i < samples.Count; i++) later = Math.Max(later, samples[i]);
        double growth = (later - first) / first * 100.0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"memory: minutes={samples.Count} peakmb={peak / 1048576.0:F0} minute1mb={first / 1048576.0:F0} lastmb={samples[^1] / 1048576.0:F0} growth%={growth:F1} heapgrowthmb={Growth(figures, "heap") / 1048576.0:F1} jitmethods={Growth(figures, "jitMethods"):F0} anonmb={Growth(figures, "rssAnon") / 1048576.0:F1} filemb={Growth(figures, "rssFile") / 1048576.0:F1} shmemmb={Growth(figures, "rssShmem") / 1048576.0:F1} wallms={wall.TotalMilliseconds:F0}"));
        return 0;
    }

    // The last sample's figure less the first's (0 when the log does not give it).
    static double Growth(List<Dictionary<string, double>> figures, string name)
    {
        if (figures.Count == 0) return 0;
        if (!figures[0].TryGetValue(name, out double first) || !figures[^1].TryGetValue(name, out double last)) return 0;
        return last - first;
    }

    // Run the game headless under the bot in a child process and read its per-minute samples (bytes),
    // its peak working set and every sample's named figures from its memory log.
    static List<double> Parent(int minutes, out long peak, out TimeSpan wall, out List<Dictionary<string, double>> figures)
    {
        string dir = Path.Combine(Path.GetTempPath(), "rb-memory-" + Guid.NewGuid().ToString("N"));
        string log = Path.Combine(dir, "memory.log");
        // One second past the last minute, so the last sample is taken before the run stops.
        string seconds = (minutes * 60 + 1).ToString(CultureInfo.InvariantCulture);
        var psi = GameBinary.StartInfo(GameBinary.Path(), ["--headless", "--scene", GameScene.Name, "--test-mode", "--autoplay", "--seconds", seconds, "--data-dir", dir, "--memory-log", log]);
        wall = GameBinary.RunToEnd(psi);
        var samples = new List<double>();
        figures = new List<Dictionary<string, double>>();
        peak = 0;
        if (File.Exists(log))
        {
            foreach (string line in File.ReadAllLines(log))
            {
                // "minute N ws=BYTES peak=BYTES heap=BYTES name=VALUE ..."
                if (!line.StartsWith(SampleMarker, StringComparison.Ordinal)) continue;
                var parts = line.Split(' ');
                samples.Add(double.Parse(parts[2].AsSpan(3), CultureInfo.InvariantCulture));
                peak = Math.Max(peak, long.Parse(parts[3].AsSpan(5), CultureInfo.InvariantCulture));
                var named = new Dictionary<string, double>(StringComparer.Ordinal);
                for (int i = 2; i < parts.Length; i++)
                {
                    int eq = parts[i].IndexOf('=');
                    if (eq > 0 && double.TryParse(parts[i].AsSpan(eq + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
                        named[parts[i][..eq]] = v;
                }
                figures.Add(named);
            }
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return samples;
    }
}
