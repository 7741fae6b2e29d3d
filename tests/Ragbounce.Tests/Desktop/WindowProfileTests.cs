// WindowProfileTests: the steady figures of the window profile start at the first frame begun after the
// start-up's settle time, whatever came before it.
using Ragbounce.Desktop;
using Xunit;

namespace Ragbounce.Tests.Desktop;

public class WindowProfileTests
{
    // Frames begun at these ticks after an origin of 100 (settle after 50 ticks): the steady figures start
    // at the first frame begun at or after 150, even when an earlier one was late (the first frame's long
    // start), and with none settled they cover nothing.
    [Theory]
    [InlineData(new long[] { 100, 140, 149, 150, 160 }, 3)]
    [InlineData(new long[] { 100, 151, 152 }, 1)]
    [InlineData(new long[] { 150 }, 0)]
    [InlineData(new long[] { 100, 120, 149 }, 3)]
    [InlineData(new long[0], 0)]
    public void SteadyFramesStartAtTheFirstBegunAfterTheSettle(long[] begun, int first)
    {
        Assert.Equal(first, WindowProfile.FirstSettled(begun, begun.Length, origin: 100, settle: 50));
    }

    [Fact]
    public void FramesPastTheCountAreNotRead()
    {
        // The arrays are made for the most frames a profile keeps; only the frames run count.
        var begun = new long[] { 100, 110, 200, 0, 0 };
        Assert.Equal(2, WindowProfile.FirstSettled(begun, 3, origin: 100, settle: 50));
        Assert.Equal(2, WindowProfile.FirstSettled(begun, 2, origin: 100, settle: 50));
    }
}
