// startfloor: the game's cold start beside its floor, a bare Raylib-cs window of the same size drawing one
// frame (bench/Ragbounce.StartFloor), each a fresh process, in turns, so the machine's load falls on both
// alike. Both log "first frame drawn N ms after start", measured from their own process start; the line
// gives each side's median over the runs and the ratio game/bare.
//
// Notes:
//   `startfloor [runs]` (default 5 of each). The game starts as `play` starts its window run: the game scene
//   in test mode (no splash), a fresh data directory, one second of play. Needs a display (xvfb-run).
using System.Diagnostics;
using System.Globalization;
using Ragbounce.Engine;
using Ragbounce.Game.Scenes;

namespace Ragbounce.Bench;

/// <summary>The cold start against a bare window's.</summary>
public static class StartFloorBench
{
    const string Marker = "first frame drawn ";

    // Run the benchmark and print its line.
    public static int Run(string[] args)
    {
        Log.EchoToStandardError = false;
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.WriteLine("startfloor: game=n/a bare=n/a ratio=n/a (no display)");
            return 0;
        }
        int runs = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int r) && r > 0 ? r : 5;
        string bare = BarePath();
        var game = new List<double>();
        var floor = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            string dir = Path.Combine(Path.GetTempPath(), "rb-start-" + Guid.NewGuid().ToString("N"));
            game.Add(FirstFrame(GameBinary.Path(), "--scene", GameScene.Name, "--test-mode", "--seconds", "1", "--data-dir", dir));
            try { Directory.Delete(dir, true); } catch (IOException) { }
            floor.Add(FirstFrame(bare));
        }
        double g = Median(game), b = Median(floor);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"startfloor: game={g:F0} bare={b:F0} ratio={g / b:F2} gameRuns={string.Join('/', game.Select(x => x.ToString("F0", CultureInfo.InvariantCulture)))} bareRuns={string.Join('/', floor.Select(x => x.ToString("F0", CultureInfo.InvariantCulture)))}"));
        return 0;
    }

    // The bare program's build output beside the bench's (the same configuration and framework).
    static string BarePath()
    {
        var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var configuration = framework.Parent!;
        var benchDir = configuration.Parent!.Parent!.Parent!;
        return Path.Combine(benchDir.FullName, "Ragbounce.StartFloor", "bin", configuration.Name, framework.Name, "Ragbounce.StartFloor.dll");
    }

    // Start a program under dotnet and return the milliseconds it logged for its first frame (NaN if none).
    static double FirstFrame(string dll, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        double ms = double.NaN;
        p.ErrorDataReceived += (_, e) =>
        {
            int at = e.Data?.IndexOf(Marker, StringComparison.Ordinal) ?? -1;
            if (at < 0 || !double.IsNaN(ms)) return;
            var rest = e.Data!.AsSpan(at + Marker.Length);
            int space = rest.IndexOf(' ');
            if (space > 0 && double.TryParse(rest[..space], NumberStyles.Float, CultureInfo.InvariantCulture, out double v)) ms = v;
        };
        p.BeginErrorReadLine();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return ms;
    }

    static double Median(List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
