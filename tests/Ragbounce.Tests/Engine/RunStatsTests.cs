// RunStatsTests: the figures of a run once its engine has gone.
using Ragbounce.Engine;

namespace Ragbounce.Tests.Engine;

public sealed class RunStatsTests
{
    [Fact]
    public void AFrameRecordedAfterDisposeCountsButStartsNoMemorySampler()
    {
        var stats = new RunStats();
        stats.Dispose();
        stats.RecordFrame(4.0, 1f);
        stats.RecordFrame(6.0, 2f);
        Assert.Equal(2, stats.Frames);
        Assert.Equal(5.0, stats.FrameMsMean, 6);
        // A sampler started now would read the working set at once and every quarter second after.
        Thread.Sleep(600);
        Assert.Equal(0, stats.PeakWorkingSet);
    }
}
