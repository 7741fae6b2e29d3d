// startfloor: the game's cold start beside its floor, a bare Raylib-cs window of the same size drawing one
// frame (bench/Ragbounce.StartFloor), each a fresh process, in turns, so the machine's load falls on both
// alike. Both log "first frame drawn N ms after start", measured from their own process start; the line
// gives each side's median over the runs and the ratio game/bare.
//
// Notes:
//   `startfloor [runs]` (default 5 of each). The game starts as a player starts it: no scene named, a fresh
//   data directory, one second of play, so the first frame is the publisher's splash. Needs a display
//   (xvfb-run). RAGBOUNCE_START_SCENE=game starts it as `play` starts its window run instead: the game
//   scene in test mode, no splash (the line says scene=splash or scene=game).
//   `startfloor [runs] [PROGRAM...]` measures each program named (a ragbounce.dll, or the native
//   executable tools/publish.sh makes), all in the same turns, one line each; by default the game
//   GameBinary names. RAGBOUNCE_BARE names another bare program, such as its own NativeAOT publish
//   (`dotnet publish bench/Ragbounce.StartFloor -c Release -r linux-x64 -p:PublishAot=true`). Each line
//   says which kind the game and the bare program were (build=native|jit, bareBuild=...).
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
        var programs = args.Skip(args.Length > 0 && int.TryParse(args[0], out _) ? 1 : 0).Select(Path.GetFullPath).ToList();
        if (programs.Count == 0) programs.Add(GameBinary.Path());
        string bare = Environment.GetEnvironmentVariable("RAGBOUNCE_BARE") is { Length: > 0 } named ? Path.GetFullPath(named) : GameBinary.BenchProgram("Ragbounce.StartFloor");
        bool splash = Environment.GetEnvironmentVariable("RAGBOUNCE_START_SCENE") != "game";
        string[] start = splash ? [] : ["--scene", GameScene.Name, "--test-mode"];
        var games = programs.Select(_ => new List<double>()).ToList();
        var floor = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            for (int p = 0; p < programs.Count; p++)
            {
                string dir = Path.Combine(Path.GetTempPath(), "rb-start-" + Guid.NewGuid().ToString("N"));
                games[p].Add(GameBinary.FirstFrame(programs[p], [.. start, "--seconds", "1", "--data-dir", dir]));
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
            floor.Add(GameBinary.FirstFrame(bare));
        }
        double b = GameBinary.Median(floor);
        for (int p = 0; p < programs.Count; p++)
        {
            double g = GameBinary.Median(games[p]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"startfloor: game={g:F0} bare={b:F0} ratio={g / b:F2} scene={(splash ? "splash" : "game")} build={GameBinary.Kind(programs[p])} bareBuild={GameBinary.Kind(bare)} gameRuns={Runs(games[p])} bareRuns={Runs(floor)}"));
        }
        return 0;
    }

    static string Runs(List<double> values) => string.Join('/', values.Select(x => x.ToString("F0", CultureInfo.InvariantCulture)));
}
