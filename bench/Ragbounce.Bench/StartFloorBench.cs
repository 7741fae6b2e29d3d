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
        string bare = GameBinary.BenchProgram("Ragbounce.StartFloor");
        var game = new List<double>();
        var floor = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            string dir = Path.Combine(Path.GetTempPath(), "rb-start-" + Guid.NewGuid().ToString("N"));
            game.Add(GameBinary.FirstFrame(GameBinary.Path(), "--scene", GameScene.Name, "--test-mode", "--seconds", "1", "--data-dir", dir));
            try { Directory.Delete(dir, true); } catch (IOException) { }
            floor.Add(GameBinary.FirstFrame(bare));
        }
        double g = GameBinary.Median(game), b = GameBinary.Median(floor);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"startfloor: game={g:F0} bare={b:F0} ratio={g / b:F2} gameRuns={string.Join('/', game.Select(x => x.ToString("F0", CultureInfo.InvariantCulture)))} bareRuns={string.Join('/', floor.Select(x => x.ToString("F0", CultureInfo.InvariantCulture)))}"));
        return 0;
    }
}
