// coins: how the headless play frame grows with the number of pads and coins. Stage 1 is played by the bot
// as in `phases`, with its pads and coins as they are (1×) and copied beside the originals across the
// stage's width (2×, 5×: each copy moved 3 units along Z, off the figure's line, the pads' copies not on
// the main path); the factors run in turns in one process, each in a fresh engine, so the load falls on
// all alike. Prints one line per factor: the mean microseconds of the frame and of the trigger pass and
// Jitter2's step, the colliders at the start, the mean count of colliders on bodies (the ones the trigger
// pass tests: the figure's parts, the coins still in play) and the trigger pass's nanoseconds per one of those
// (flat across the factors when the pass is linear in them).
//
// Notes:
//   `coins [seconds] [rounds]`: seconds of game time measured per run (default 20, after BotGame's warm-up)
//   and rounds of the three factors (default 3); the figures are each factor's median run. A run ends early
//   when the bot clears stage 1 (the next stage is not crowded); `frames` is the median run's length.
using System.Diagnostics;
using System.Globalization;
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Game.Content;

namespace Ragbounce.Bench;

/// <summary>The play frame against the count of pads and coins.</summary>
public static class CoinsBench
{
    static readonly int[] Factors = { 1, 2, 5 };

    // Run the benchmark and print its lines.
    public static int Run(string[] args)
    {
        Log.EchoToStandardError = false;
        double seconds = BotGame.Seconds(args, 20);
        int rounds = args.Length > 1 && int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int r) && r > 0 ? r : 3;
        int measured = (int)(seconds / HeadlessHost.FrameDelta);
        Crowd(1);
        var pads = originalPads!;
        var coins = originalCoins!;
        var frame = new double[Factors.Length][];
        var triggers = new double[Factors.Length][];
        var solve = new double[Factors.Length][];
        var counts = new int[Factors.Length];
        var played = new double[Factors.Length][];
        var moving = new double[Factors.Length][];
        for (int f = 0; f < Factors.Length; f++)
        {
            frame[f] = new double[rounds];
            triggers[f] = new double[rounds];
            solve[f] = new double[rounds];
            played[f] = new double[rounds];
            moving[f] = new double[rounds];
        }
        for (int round = 0; round < rounds; round++)
        {
            for (int f = 0; f < Factors.Length; f++)
            {
                Crowd(Factors[f]);
                var (engine, bot, profile) = BotGame.StartProfiled();
                using (engine)
                {
                    int level = MainSystem.inst.stageLevel, frames = 0;
                    long movingSum = 0;
                    counts[f] = engine.Physics.ColliderCount;
                    var wall = Stopwatch.StartNew();
                    while (frames < measured && MainSystem.inst.stageLevel == level)
                    {
                        bot.Step(engine);
                        engine.RunFrame(HeadlessHost.FrameDelta);
                        movingSum += engine.Physics.MovingColliderCount;
                        frames++;
                    }
                    wall.Stop();
                    frame[f][round] = wall.Elapsed.TotalMilliseconds * 1000 / frames;
                    played[f][round] = frames;
                    moving[f][round] = movingSum / (double)frames;
                    triggers[f][round] = profile.MicrosecondsPerFrame(FramePhase.PhysicsTriggers);
                    solve[f][round] = profile.MicrosecondsPerFrame(FramePhase.PhysicsSolve);
                }
            }
        }
        Crowd(1);
        for (int f = 0; f < Factors.Length; f++)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"coins: factor={Factors[f]} frameus={GameBinary.Median(frame[f]):F1} physicsTriggers={GameBinary.Median(triggers[f]):F1} physicsSolve={GameBinary.Median(solve[f]):F1} pads={pads.Count * Factors[f]} coins={coins.Count * Factors[f]} colliders={counts[f]} moving={GameBinary.Median(moving[f]):F1} triggerNsPerMoving={GameBinary.Median(triggers[f]) * 1000 / GameBinary.Median(moving[f]):F0} frames={GameBinary.Median(played[f]):F0} runs={rounds}"));
        return 0;
    }

    static List<object>? originalPads;
    static List<TransData>? originalCoins;

    /// <summary>Set stage 1 of the default content to its own pads and coins and factor − 1 copies of each beside them (1: as it is).</summary>
    public static void Crowd(int factor)
    {
        var stage = GameContent.Default().Stages[0];
        originalPads ??= new List<object>(stage.pads);
        originalCoins ??= new List<TransData>(stage.coins);
        Crowd(stage, originalPads, originalCoins, factor);
    }

    // Stage 1's pads and coins, and factor − 1 copies of each beside them.
    static void Crowd(StageFile stage, List<object> pads, List<TransData> coins, int factor)
    {
        stage.pads.Clear();
        stage.pads.AddRange(pads);
        stage.coins.Clear();
        stage.coins.AddRange(coins);
        for (int k = 1; k < factor; k++)
        {
            // 3, −3, 6, −6 units across.
            var by = new System.Numerics.Vector3(0f, 0f, 3f * ((k + 1) / 2) * (k % 2 == 1 ? 1f : -1f));
            foreach (var p in pads)
            {
                stage.pads.Add(p switch
                {
                    PadData d => new PadData { type = d.type, pos = d.pos + by, width = d.width, main = false, fly = d.fly, breaks = d.breaks },
                    GroupData g => new GroupData { pos = g.pos + by, entries = g.entries },
                    _ => p,
                });
            }
            foreach (var c in coins) stage.coins.Add(new TransData(c.pos + by, c.rot));
        }
    }
}
