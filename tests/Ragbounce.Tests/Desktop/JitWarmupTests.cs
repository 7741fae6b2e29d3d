// JitWarmupTests: the start-up's compile-ahead table still names real methods.
using Ragbounce.Desktop;

namespace Ragbounce.Tests.Desktop;

public sealed class JitWarmupTests
{
    // A renamed framework or engine method would quietly drop out of the warm-up (it skips what it cannot
    // find), and the first frame would pay for it again on the main thread.
    [Fact]
    public void EveryEntryOfTheTableNamesAMethodThatExists()
    {
        Assert.Empty(JitWarmup.Unresolved());
    }

    [Fact]
    public void RunningItTwiceIsHarmless()
    {
        JitWarmup.Run();
        JitWarmup.Run();
    }
}
