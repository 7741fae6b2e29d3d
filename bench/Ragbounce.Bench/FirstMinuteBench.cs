// firstminute: a player's first game minute, headless: the game started fresh (a new process, a new data
// directory, the default scenes from the splash on) under the bot for 60 s of game time, as
// `ragbounce --headless --autoplay --seconds 60 --stats FILE` runs it. Unlike `play`, whose figures come
// after the game's code is compiled and 5 s of play, this counts everything a first run pays: the process
// start, the content, the scene builds, code met for the first time.
//
// Notes:
//   `firstminute [RUNS] [PROGRAM...]` (default 5 runs of the game GameBinary names). Several programs (a
//   ragbounce.dll and the native executable tools/publish.sh makes, say) run in turns, one of each per
//   round, and each gets its own line: medians with min/max of the run's own wall time for the minute
//   (`wallms`, from the engine's start), the speed (game seconds per wall second), the p99 frame, the
//   process from start to exit (`procms`) and the peak working set; `same` says whether every run ended
//   with the same stages cleared, falls and highest point (`stages`, `falls`, `height`).
using System.Globalization;
using System.Text.Json;

namespace Ragbounce.Bench;

/// <summary>The game's first minute, headless, in fresh processes.</summary>
public static class FirstMinuteBench
{
    const double GameSeconds = 60;

    // Run the benchmark and print its lines.
    public static int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int r) && r > 0 ? r : 5;
        var programs = args.Skip(args.Length > 0 && int.TryParse(args[0], out _) ? 1 : 0).Select(Path.GetFullPath).ToList();
        if (programs.Count == 0) programs.Add(GameBinary.Path());
        var results = programs.Select(_ => new List<Minute>()).ToList();
        for (int i = 0; i < runs; i++)
            for (int p = 0; p < programs.Count; p++)
                if (Play(programs[p]) is { } m) results[p].Add(m);
        for (int p = 0; p < programs.Count; p++)
        {
            var list = results[p];
            if (list.Count == 0)
            {
                Console.WriteLine($"firstminute: program={programs[p]} failed");
                continue;
            }
            bool same = list.All(m => m.End == list[0].End);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"firstminute: build={GameBinary.Kind(programs[p])} wallms={Spread(list.Select(m => m.WallMs))} speed={Spread(list.Select(m => GameSeconds * 1000 / m.WallMs))} p99ms={Spread(list.Select(m => m.P99Ms), "F2")} procms={Spread(list.Select(m => m.ProcMs))} peakmb={Spread(list.Select(m => m.PeakMb))} {list[0].End} same={same} program={programs[p]}"));
        }
        return 0;
    }

    readonly record struct Minute(double WallMs, double P99Ms, double ProcMs, double PeakMb, string End);

    // One first minute in a fresh process; null when it wrote no figures.
    static Minute? Play(string program)
    {
        string dir = Path.Combine(Path.GetTempPath(), "rb-minute-" + Guid.NewGuid().ToString("N"));
        string stats = Path.Combine(dir, "stats.json");
        var psi = GameBinary.StartInfo(program, ["--headless", "--autoplay", "--seconds", GameSeconds.ToString(CultureInfo.InvariantCulture), "--stats", stats, "--data-dir", dir]);
        double procMs = GameBinary.RunToEnd(psi).TotalMilliseconds;
        Minute? minute = null;
        if (File.Exists(stats))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(stats));
            var s = doc.RootElement;
            string end = string.Create(CultureInfo.InvariantCulture,
                $"stages={s.GetProperty("stagesCleared").GetInt32()} falls={s.GetProperty("falls").GetInt32()} height={s.GetProperty("maxHeight").GetDouble():F3}");
            minute = new Minute(s.GetProperty("wallSeconds").GetDouble() * 1000, s.GetProperty("frameMsP99").GetDouble(), procMs, s.GetProperty("peakWorkingSetMB").GetDouble(), end);
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return minute;
    }

    // "median(min-max)" of a set of figures.
    static string Spread(IEnumerable<double> values, string format = "F0")
    {
        var sorted = values.Order().ToArray();
        return string.Create(CultureInfo.InvariantCulture, $"{sorted[sorted.Length / 2].ToString(format, CultureInfo.InvariantCulture)}({sorted[0].ToString(format, CultureInfo.InvariantCulture)}-{sorted[^1].ToString(format, CultureInfo.InvariantCulture)})");
    }
}
