// phases: where the wall time and the allocations of a play frame go. The player bot plays the game as in
// `play` (5 s warm-up, then 60 s of game time, or the seconds given as the first argument); the line gives
// the speed, the bot's share and each part of the frame in mean microseconds per frame, then the bytes
// allocated per frame: all of them, those of the frames that did not switch to the next stage (steadyBytes),
// the kilobytes of a stage switch, and those of every part that allocated anything; last where the body
// ended (a change that keeps the simulation as it was keeps those figures).
//
// Notes:
//   The profile costs two clock reads per part, well under a microsecond per frame; `play` runs without it.
//   `lumps=` lists the measured frames that allocated more than a kilobyte (frame:part:bytes, the part that
//   took most of it, `bot` for the bot's own step): a lump that wanders from part to part and run to run is
//   not the game's code (the stage switch falls on the same frame in every run).
//   `slow=` lists the slowest measured frames, slowest first (frame:us:part:partUs:what:jit), the part that
//   took most of the frame's time and what happened in the frame: `switch` (on to the next stage), `clear`
//   (the goal reached), `fall`, or `-`; and the methods the JIT compiled on the frame's thread during it
//   (code met for the first time, or recompiled by tiering).
//   `phases [SECONDS] --disk` keeps the settings in a file of a fresh temporary directory, as the game does,
//   instead of in memory; `flush=` then lists the frames whose end-of-frame part (destroys and the settings
//   write) took longest (frame:us:what), the frames where the settings were saved among them.
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Ragbounce.Engine;
using Ragbounce.Game;

namespace Ragbounce.Bench;

/// <summary>The per-part breakdown of the play frame.</summary>
public static class PhaseBench
{
    const int LumpBytes = 1024; // a frame allocating more than this is listed
    const int LumpRoom = 16; // frames listed at most
    const int SlowRoom = 8; // slowest frames listed
    const int FlushRoom = 6; // frames of the longest end-of-frame part listed

    // Run the benchmark and print its line.
    public static int Run(string[] args)
    {
        Log.EchoToStandardError = false;
        double seconds = BotGame.Seconds(args, 60);
        int measured = (int)(seconds / HeadlessHost.FrameDelta);
        string? dataDir = args.Contains("--disk") ? Directory.CreateTempSubdirectory("rb-phases-").FullName : null;
        try
        {
            return Measure(measured, dataDir == null ? null : new SettingsStore(dataDir));
        }
        finally
        {
            if (dataDir != null) Directory.Delete(dataDir, true);
        }
    }

    // Play the measured frames on the store given (null: in memory) and print the line.
    static int Measure(int measured, SettingsStore? settings)
    {
        var (engine, bot, profile) = BotGame.StartProfiled(settings);
        using var owned = engine;
        long botTicks = 0, botBytes = 0, steps = 0, switchBytes = 0;
        int switches = 0;
        var phases = Enum.GetValues<FramePhase>();
        var partBytes = new long[phases.Length];
        var lumpFrame = new int[LumpRoom];
        var lumpBytes = new long[LumpRoom];
        var lumpPart = new int[LumpRoom];
        int lumps = 0;
        var partTicks = new long[phases.Length];
        var slow = new (int Frame, long Ticks, int Part, long PartTicks, string What, long Jitted)[SlowRoom];
        int slowCount = 0;
        var flush = new (int Frame, long Ticks, string What)[FlushRoom];
        int flushCount = 0, destroys = Array.IndexOf(phases, FramePhase.Destroys);
        var wall = Stopwatch.StartNew();
        for (int i = 0; i < measured; i++)
        {
            long t0 = Stopwatch.GetTimestamp(), b0 = GC.GetAllocatedBytesForCurrentThread();
            bot.Step(engine);
            botTicks += Stopwatch.GetTimestamp() - t0;
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            botBytes += b1 - b0;
            int level = MainSystem.inst.stageLevel, cleared = engine.Stats.StagesCleared, falls = engine.Stats.Falls;
            long jit0 = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            long tf = Stopwatch.GetTimestamp();
            engine.RunFrame(HeadlessHost.FrameDelta);
            long frameTicks = Stopwatch.GetTimestamp() - tf;
            long jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jit0;
            steps += engine.StepsLastFrame;
            long frameBytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            if (frameBytes > LumpBytes && lumps < LumpRoom)
            {
                // The part that took most of it; -1 is the bot.
                int part = -1;
                long most = b1 - b0;
                for (int k = 0; k < phases.Length; k++)
                {
                    long d = profile.TotalBytes(phases[k]) - partBytes[k];
                    if (d > most) { most = d; part = k; }
                }
                lumpFrame[lumps] = i;
                lumpBytes[lumps] = frameBytes;
                lumpPart[lumps++] = part;
            }
            for (int k = 0; k < phases.Length; k++) partBytes[k] = profile.TotalBytes(phases[k]);
            int slowest = 0;
            long slowestTicks = 0, flushTicks = 0;
            for (int k = 0; k < phases.Length; k++)
            {
                long d = profile.TotalTicks(phases[k]) - partTicks[k];
                partTicks[k] += d;
                if (d > slowestTicks) { slowestTicks = d; slowest = k; }
                if (k == destroys) flushTicks = d;
            }
            string what = MainSystem.inst.stageLevel != level ? "switch" : engine.Stats.StagesCleared != cleared ? "clear" : engine.Stats.Falls != falls ? "fall" : "-";
            if (flushCount < FlushRoom || flushTicks > flush[FlushRoom - 1].Ticks)
            {
                int at = Math.Min(flushCount, FlushRoom - 1);
                while (at > 0 && flush[at - 1].Ticks < flushTicks) { flush[at] = flush[at - 1]; at--; }
                flush[at] = (i, flushTicks, what);
                if (flushCount < FlushRoom) flushCount++;
            }
            if (slowCount < SlowRoom || frameTicks > slow[SlowRoom - 1].Ticks)
            {
                int at = Math.Min(slowCount, SlowRoom - 1);
                while (at > 0 && slow[at - 1].Ticks < frameTicks) { slow[at] = slow[at - 1]; at--; }
                slow[at] = (i, frameTicks, slowest, slowestTicks, what, jitted);
                if (slowCount < SlowRoom) slowCount++;
            }
            if (MainSystem.inst.stageLevel == level) continue;
            // The frame that went on to the next stage (it switches the stage's objects on).
            switches++;
            switchBytes += GC.GetAllocatedBytesForCurrentThread() - b1;
        }
        wall.Stop();
        double speed = measured * HeadlessHost.FrameDelta / wall.Elapsed.TotalSeconds;
        var line = new StringBuilder();
        line.Append(CultureInfo.InvariantCulture, $"phases: speed={speed:F0} frameus={wall.Elapsed.TotalMilliseconds * 1000 / measured:F1} stepsPerFrame={steps / (double)measured:F2} bot={botTicks * 1e6 / Stopwatch.Frequency / measured:F1}");
        foreach (var phase in Enum.GetValues<FramePhase>())
            line.Append(CultureInfo.InvariantCulture, $" {BotGame.Key(phase)}={profile.MicrosecondsPerFrame(phase):F1}");
        long total = 0;
        foreach (var phase in Enum.GetValues<FramePhase>()) total += (long)(profile.BytesPerFrame(phase) * measured);
        line.Append(CultureInfo.InvariantCulture, $" bytes={total / (double)measured:F1} steadyBytes={(total - switchBytes) / (double)(measured - switches):F1} switches={switches} switchKB={(switches == 0 ? 0 : switchBytes / 1024.0 / switches):F0}");
        line.Append(CultureInfo.InvariantCulture, $" botBytes={botBytes / (double)measured:F1}");
        line.Append(" lumps=");
        for (int k = 0; k < lumps; k++)
            line.Append(CultureInfo.InvariantCulture, $"{(k == 0 ? "" : ",")}{lumpFrame[k]}:{(lumpPart[k] < 0 ? "bot" : BotGame.Key(phases[lumpPart[k]]))}:{lumpBytes[k]}");
        if (lumps == 0) line.Append('0');
        line.Append(" slow=");
        for (int k = 0; k < slowCount; k++)
            line.Append(CultureInfo.InvariantCulture, $"{(k == 0 ? "" : ",")}{slow[k].Frame}:{slow[k].Ticks * 1e6 / Stopwatch.Frequency:F0}:{BotGame.Key(phases[slow[k].Part])}:{slow[k].PartTicks * 1e6 / Stopwatch.Frequency:F0}:{slow[k].What}:{slow[k].Jitted}");
        if (settings != null)
        {
            line.Append(" flush=");
            for (int k = 0; k < flushCount; k++)
                line.Append(CultureInfo.InvariantCulture, $"{(k == 0 ? "" : ",")}{flush[k].Frame}:{flush[k].Ticks * 1e6 / Stopwatch.Frequency:F0}:{flush[k].What}");
        }
        foreach (var phase in Enum.GetValues<FramePhase>())
            if (profile.BytesPerFrame(phase) > 0) line.Append(CultureInfo.InvariantCulture, $" {BotGame.Key(phase)}Bytes={profile.BytesPerFrame(phase):F1}");
        // Where the body ended up: the same figures before and after a change mean the same simulation.
        var pelvis = MainSystem.inst.playerRigs[0].Position;
        line.Append(CultureInfo.InvariantCulture, $" bodies={engine.Physics.BodyCount} colliders={engine.Physics.ColliderCount} cleared={engine.Stats.StagesCleared} falls={engine.Stats.Falls} pelvis={pelvis.X:F5},{pelvis.Y:F5},{pelvis.Z:F5}");
        Console.WriteLine(line.ToString());
        return 0;
    }
}
