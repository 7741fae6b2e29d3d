// windowfloor: the game's window frame beside its floor, a bare Raylib-cs program (bench/Ragbounce.WindowFloor)
// drawing as many meshes and triangles per frame with the game's shader, uploaded once and drawn in one
// batch per material: small lit meshes over an unlit far wall and ground that fill the picture. Each side is a fresh
// process paced to 60 frames a second, in turns, so the machine's load falls on both alike; the line gives
// each side's median of the mean frame (drawing and swap, not the wait) and the ratio game/bare.
//
// Notes:
//   `windowfloor [RUNS] [SECONDS] [WxH]` (default 5 runs of 20 s at 540x960). The game plays under the bot
//   in test mode with the window frame profile on (RAGBOUNCE_FRAME_PROFILE), which gives its frame's mean
//   and p99 and its mean draws and triangles; the bare program is handed the first run's counts. Both
//   sides leave their first two seconds out (the bare program its warm-up, the game the frames its
//   profile's `steady:` figures leave out: the first frame and the code met for the first time), so the
//   ratio is of the frames of play; `gameAll` is the game's mean over every frame, its start's included.
//   Needs a display (xvfb-run).
using System.Globalization;
using System.Text.RegularExpressions;
using Ragbounce.Desktop;
using Ragbounce.Engine;
using Ragbounce.Game.Scenes;

namespace Ragbounce.Bench;

/// <summary>The window frame against a bare raylib program's.</summary>
public static partial class WindowFloorBench
{
    // Run the benchmark and print its line.
    public static int Run(string[] args)
    {
        Log.EchoToStandardError = false;
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.WriteLine("windowfloor: game=n/a bare=n/a ratio=n/a (no display)");
            return 0;
        }
        var inv = CultureInfo.InvariantCulture;
        int runs = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, inv, out int r) && r > 0 ? r : 5;
        double seconds = args.Length > 1 && double.TryParse(args[1], NumberStyles.Float, inv, out double s) && s > 0 ? s : 20;
        string size = args.Length > 2 ? args[2] : "540x960";
        string dir = Path.Combine(Path.GetTempPath(), "rb-windowfloor-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string vs = Path.Combine(dir, "lit.vs"), fs = Path.Combine(dir, "lit.fs"), unlitFs = Path.Combine(dir, "unlit.fs");
        File.WriteAllText(vs, LitShader.Vertex(false));
        // The small lit meshes all sit nearer than the bare program's fog start, the wall and the ground
        // past it: the same cases the game's renderer picks for such draws.
        File.WriteAllText(fs, LitShader.Fragment(false, false, fog: false));
        File.WriteAllText(unlitFs, LitShader.Fragment(true, false, fog: true));
        var profileOn = new Dictionary<string, string> { ["RAGBOUNCE_FRAME_PROFILE"] = "1" };
        var none = new Dictionary<string, string>();
        var game = new List<double>();
        var bare = new List<double>();
        var gameP99 = new List<double>();
        var gameAll = new List<double>();
        var bareP99 = new List<double>();
        int draws = 0, triangles = 0, bareDraws = 0, bareTriangles = 0;
        string secs = seconds.ToString(inv);
        for (int i = 0; i < runs; i++)
        {
            string data = Path.Combine(dir, "data" + i.ToString(inv));
            // Two more seconds than the bare program measures: the game's profile includes its start.
            string g = GameBinary.Output(GameBinary.Path(), profileOn, "--scene", GameScene.Name, "--test-mode", "--autoplay",
                "--seconds", (seconds + 2).ToString(inv), "--window", size, "--data-dir", data);
            var gm = GameProfile().Match(g);
            var gs = GameSteady().Match(g);
            if (!gm.Success || !gs.Success) throw new InvalidOperationException("the game logged no frame profile:\n" + g);
            gameAll.Add(double.Parse(gm.Groups["mean"].Value, inv));
            game.Add(double.Parse(gs.Groups["mean"].Value, inv));
            gameP99.Add(double.Parse(gs.Groups["p99"].Value, inv));
            if (i == 0)
            {
                draws = int.Parse(gm.Groups["draws"].Value, inv);
                triangles = int.Parse(gm.Groups["tris"].Value, inv);
            }
            string b = GameBinary.Output(GameBinary.BenchProgram("Ragbounce.WindowFloor"), none,
                draws.ToString(inv), triangles.ToString(inv), secs, vs, fs, unlitFs, size);
            var bm = BareProfile().Match(b);
            if (!bm.Success) throw new InvalidOperationException("the bare program printed no frame line:\n" + b);
            bare.Add(double.Parse(bm.Groups["mean"].Value, inv));
            bareP99.Add(double.Parse(bm.Groups["p99"].Value, inv));
            bareDraws = int.Parse(bm.Groups["draws"].Value, inv);
            bareTriangles = int.Parse(bm.Groups["tris"].Value, inv);
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
        double gMean = GameBinary.Median(game), bMean = GameBinary.Median(bare);
        string Runs(List<double> v) => string.Join('/', v.Select(x => x.ToString("F2", inv)));
        Console.WriteLine(string.Create(inv,
            $"windowfloor: game={gMean:F2} bare={bMean:F2} ratio={gMean / bMean:F2} gameAll={GameBinary.Median(gameAll):F2} size={size} gameP99={GameBinary.Median(gameP99):F2} bareP99={GameBinary.Median(bareP99):F2} draws={draws}/{bareDraws} triangles={triangles}/{bareTriangles} gameRuns={Runs(game)} bareRuns={Runs(bare)} build={GameBinary.Kind(GameBinary.Path())}"));
        return 0;
    }

    [GeneratedRegex(@"frame=(?<mean>[0-9.]+)/(?<p99>[0-9.]+) draws=(?<draws>[0-9]+) triangles=(?<tris>[0-9]+)")]
    private static partial Regex GameProfile();

    [GeneratedRegex(@"steady over [0-9]+ frames after [0-9]+ s:.* frame=(?<mean>[0-9.]+)/(?<p99>[0-9.]+);")]
    private static partial Regex GameSteady();

    [GeneratedRegex(@"bare frame: frames=[0-9]+ mean=(?<mean>[0-9.]+) p99=(?<p99>[0-9.]+) draws=(?<draws>[0-9]+) triangles=(?<tris>[0-9]+)")]
    private static partial Regex BareProfile();
}
