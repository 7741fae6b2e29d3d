// HeadlessHeapTests: while a headless run holds its room, what it allocates sets off no collection;
// afterwards the collector is back as it was, and holding or giving back twice does no harm.
using System.Runtime;
using Ragbounce.Desktop;

namespace Ragbounce.Tests.Desktop;

public sealed class HeadlessHeapTests
{
    [Fact]
    public void A_start_up_sized_allocation_runs_without_a_collection_and_the_collector_comes_back()
    {
        var mode = GCSettings.LatencyMode;
        Assert.True(HeadlessHeap.Begin());
        try
        {
            int before = GC.CollectionCount(0);
            // Twenty megabytes in small arrays, as a start-up's scenes and pools allocate (a collection
            // would come every few megabytes otherwise).
            var kept = new List<byte[]>();
            for (int i = 0; i < 5120; i++) kept.Add(new byte[4096]);
            Assert.Equal(before, GC.CollectionCount(0));
            Assert.Equal(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
            Assert.False(HeadlessHeap.Begin());
            GC.KeepAlive(kept);
        }
        finally
        {
            HeadlessHeap.End();
        }
        Assert.Equal(mode, GCSettings.LatencyMode);
        HeadlessHeap.End();
        Assert.Equal(mode, GCSettings.LatencyMode);
    }
}
