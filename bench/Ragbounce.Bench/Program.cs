// The benchmark harness: `dotnet run -c Release --project bench/Ragbounce.Bench -- NAME` prints one line
// `NAME: key=value ...` per figure, so a script can read it.
namespace Ragbounce.Bench;

/// <summary>Runs one named benchmark.</summary>
public static class Program
{
    static readonly Dictionary<string, Func<string[], int>> Benchmarks = new(StringComparer.Ordinal)
    {
        ["frame"] = FrameBench.Run,
        ["publisher"] = PublisherBench.Run,
        ["crosspromo"] = CrossPromoBench.Run,
        ["tweens"] = TweenBench.Run,
        ["render"] = RenderBench.Run,
        ["physics"] = PhysicsBench.Run,
        ["floor"] = FloorBench.Run,
        ["coins"] = CoinsBench.Run,
        ["startfloor"] = StartFloorBench.Run,
        ["windowfloor"] = WindowFloorBench.Run,
        ["play"] = PlayBench.Run,
        ["firstminute"] = FirstMinuteBench.Run,
        ["adrender"] = AdRenderBench.Run,
        ["finish"] = FinishBench.Run,
        ["trampoline"] = TrampolineBench.Run,
        ["soak"] = SoakBench.Run,
        ["looks"] = LookBench.Run,
        ["phases"] = PhaseBench.Run,
        ["shot"] = ShotBench.Run,
        ["memory"] = MemoryBench.Run,
        ["game"] = GameBench.Run,
        ["crowd"] = CrowdBench.Run,
        ["collector"] = CollectorBench.Run,
    };

    // Run the benchmark named by the first argument.
    public static int Main(string[] args)
    {
        if (args.Length == 0 || !Benchmarks.TryGetValue(args[0], out var run))
        {
            Console.Error.WriteLine("usage: Ragbounce.Bench NAME   (NAME: " + string.Join(", ", Benchmarks.Keys) + ")");
            return 2;
        }
        return run(args[1..]);
    }
}
