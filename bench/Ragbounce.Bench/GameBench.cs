// game: the bytes the whole game allocates per frame over a long bot run, split into the game's side and
// the physics world's. The player bot plays from stage 1 as in `play` (test mode, 5 s of warm-up), then
// for 900 s of game time (or the seconds given as the first argument), which takes it through every stage
// with its finish, slot machine, clear panel and switch. A FrameProfile on the engine charges the physics
// world's own parts (its step and triggers, and the hooks of bodies and colliders switched on and off with
// their objects) apart from the rest; the rest is the game's side.
//
// Notes:
//   The line: the run's figures, then the game's bytes per stage level played (worstStage is the level
//   whose frames allocated most on the game's side), so a 0 is shown for every stage and not only the first.
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Ragbounce.Engine;
using Ragbounce.Game;

namespace Ragbounce.Bench;

/// <summary>The whole-game allocation benchmark.</summary>
public static class GameBench
{
    // Run the benchmark and print its line.
    public static int Run(string[] args)
    {
        Log.EchoToStandardError = false;
        double seconds = BotGame.Seconds(args, 900);
        int measured = (int)(seconds / HeadlessHost.FrameDelta);
        var (engine, bot, profile) = BotGame.StartProfiled();
        using var owned = engine;
        // Game bytes and frames by the stage level being played.
        var byLevel = new SortedDictionary<int, (long bytes, int frames)>();
        long all0 = GC.GetAllocatedBytesForCurrentThread(), botBytes = 0;
        var wall = Stopwatch.StartNew();
        for (int i = 0; i < measured; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            bot.Step(engine);
            botBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            int level = MainSystem.inst.stageLevel;
            long g0 = profile.GameBytes();
            engine.RunFrame(HeadlessHost.FrameDelta);
            long g = profile.GameBytes() - g0;
            byLevel.TryGetValue(level, out var sum);
            byLevel[level] = (sum.bytes + g, sum.frames + 1);
        }
        wall.Stop();
        long all = GC.GetAllocatedBytesForCurrentThread() - all0 - botBytes;
        long game = profile.GameBytes();
        int worst = 0;
        double worstBytes = -1;
        foreach (var (level, sum) in byLevel)
        {
            double perFrame = sum.bytes / (double)sum.frames;
            if (perFrame > worstBytes)
            {
                worstBytes = perFrame;
                worst = level;
            }
        }
        var line = new StringBuilder();
        line.Append(CultureInfo.InvariantCulture, $"game: seconds={seconds:F0} speed={measured * HeadlessHost.FrameDelta / wall.Elapsed.TotalSeconds:F0}");
        line.Append(CultureInfo.InvariantCulture, $" bytes={all / (double)measured:F2} gameBytes={game / (double)measured:F2} gameBytesTotal={game} physicsBytes={(all - game) / (double)measured:F2} botBytes={botBytes / (double)measured:F2}");
        line.Append(CultureInfo.InvariantCulture, $" stages={byLevel.Count} worstStage={worst} worstStageGameBytes={worstBytes:F2}");
        line.Append(CultureInfo.InvariantCulture, $" cleared={engine.Stats.StagesCleared} falls={engine.Stats.Falls} gcCount={GC.CollectionCount(0)}");
        // Every part that allocated, in bytes over the run.
        foreach (var phase in Enum.GetValues<FramePhase>())
        {
            long b = profile.TotalBytes(phase);
            if (b == 0) continue;
            line.Append(CultureInfo.InvariantCulture, $" {BotGame.Key(phase)}Bytes={b}");
        }
        Console.WriteLine(line.ToString());
        // The game's bytes of every stage level played, in total over its frames.
        var levels = new StringBuilder("game stages:");
        foreach (var (level, sum) in byLevel) levels.Append(CultureInfo.InvariantCulture, $" {level}={sum.bytes}");
        Console.WriteLine(levels.ToString());
        return 0;
    }
}
