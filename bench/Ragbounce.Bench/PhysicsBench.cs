// physics: the cost of one physics step with the rag-doll figure in play over a stage of 300 static
// colliders (and ten moved ones) and 50 triggers: median microseconds and allocated bytes per step over 5,000 steps, after a
// warm-up of 2,000 steps (long enough to include hard landings, when the physics engine grows its buffers).
//
// Notes:
//   The stage and the launch rule are PhysicsStage's: the figure is launched again whenever it is back
//   down, steered so that it lands on the tiles, so the measured steps hold flights, landings and contacts.
//   Each frame runs exactly one physics step.
//   Extra keys: p99us (the 99th percentile step, a hard landing), totalbytes (over the measured steps),
//   enters (trigger enters seen), launches, over (the share of measured steps with the pelvis over the
//   tiles), x (how far along the stage the figure got).
using System.Diagnostics;
using System.Globalization;
using Ragbounce.Engine;

namespace Ragbounce.Bench;

/// <summary>The physics step benchmark.</summary>
public static class PhysicsBench
{
    const int WarmUp = 2000;
    const int Measured = 5000;

    // Run the benchmark and print its line.
    public static int Run(string[] args)
    {
        Log.EchoToStandardError = false;
        using var stage = new PhysicsStage();
        var samples = new double[Measured];
        long bytes0 = 0;
        int over0 = 0;
        for (int i = 0; i < WarmUp + Measured; i++)
        {
            if (i == WarmUp)
            {
                bytes0 = GC.GetAllocatedBytesForCurrentThread();
                over0 = stage.Launch.Over;
            }
            long t0 = Stopwatch.GetTimestamp();
            stage.Run();
            long t1 = Stopwatch.GetTimestamp();
            if (i >= WarmUp) samples[i - WarmUp] = (t1 - t0) * 1e6 / Stopwatch.Frequency;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Array.Sort(samples);
        double median = samples[Measured / 2];
        double p99 = samples[Measured * 99 / 100];
        var engine = stage.Engine;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"physics: us={median:F1} bytes={bytes / (double)Measured:F0} p99us={p99:F1} totalbytes={bytes} bodies={engine.Physics.BodyCount} colliders={engine.Physics.ColliderCount} enters={stage.Enters} launches={stage.Launch.Count} over={(stage.Launch.Over - over0) / (double)Measured:F2} x={stage.Pelvis.X:F0}"));
        return 0;
    }
}
