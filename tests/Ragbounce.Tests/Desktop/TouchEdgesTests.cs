// TouchEdgesTests: the window's touch from each frame's presses and held states: taps shorter than a
// frame, sources held together, and a focus loss in the middle of a hold.
using System.Numerics;
using Ragbounce.Desktop;
using Ragbounce.Engine;

namespace Ragbounce.Tests.Desktop;

public sealed class TouchEdgesTests
{
    readonly TouchEdges edges = new();
    readonly List<PointerEvent> events = new();

    // Sample one frame: (source, pressed during the frame, down now); returns the events as "v" (down) and "^" (up).
    string Frame(bool focused, params (TouchSource Source, bool Pressed, bool Down)[] samples)
    {
        events.Clear();
        foreach (var (source, pressed, down) in samples)
            edges.Sample(source, pressed, down, source == TouchSource.Gamepad ? InputDevice.Gamepad : source == TouchSource.Space ? InputDevice.Keyboard : InputDevice.Mouse);
        edges.Update(focused, new Vector2(10, 20), events);
        return string.Concat(events.Select(e => e.Down ? "v" : "^"));
    }

    public static TheoryData<int> Sources() => new() { (int)TouchSource.Pointer, (int)TouchSource.Space, (int)TouchSource.Gamepad };

    [Theory]
    [MemberData(nameof(Sources))]
    public void APressReleasedWithinTheFrameIsOneTap(int sourceIndex)
    {
        var source = (TouchSource)sourceIndex;
        Assert.Equal("v^", Frame(true, (source, true, false)));
        Assert.False(edges.Held);
        Assert.Equal("", Frame(true, (source, false, false)));
        // Released and pressed again within one frame: the touch comes up and goes down again.
        Assert.Equal("v", Frame(true, (source, true, true)));
        Assert.Equal("^v", Frame(true, (source, true, true)));
        Assert.True(edges.Held);
    }

    [Fact]
    public void KeysHaveNoPlaceAndCarryTheirDevice()
    {
        Frame(true, (TouchSource.Space, true, false));
        Assert.All(events, e => Assert.True(e.SkipUI));
        Assert.All(events, e => Assert.Equal(InputDevice.Keyboard, e.Device));
        Frame(true, (TouchSource.Pointer, true, false));
        Assert.All(events, e => Assert.False(e.SkipUI));
    }

    [Fact]
    public void SourcesHeldTogetherAreOneTouch()
    {
        Assert.Equal("v", Frame(true, (TouchSource.Pointer, true, true)));
        Assert.Equal("", Frame(true, (TouchSource.Pointer, false, true), (TouchSource.Space, true, true)));
        Assert.Equal("", Frame(true, (TouchSource.Pointer, false, false), (TouchSource.Space, false, true)));
        // A tap of A within the frame while Space is held changes nothing.
        Assert.Equal("", Frame(true, (TouchSource.Space, false, true), (TouchSource.Gamepad, true, false)));
        Assert.Equal("^", Frame(true, (TouchSource.Space, false, false)));
    }

    [Fact]
    public void LosingTheFocusReleasesTheTouchAndAStaleHoldDoesNotPressAgain()
    {
        Assert.Equal("v", Frame(true, (TouchSource.Space, true, true)));
        Assert.Equal("^", Frame(false, (TouchSource.Space, false, true)));
        Assert.False(edges.Held);
        // Back in focus with the key still read as held: no new touch until it has been seen up.
        Assert.Equal("", Frame(true, (TouchSource.Space, false, true)));
        Assert.Equal("", Frame(true, (TouchSource.Space, false, false)));
        Assert.Equal("v", Frame(true, (TouchSource.Space, true, true)));
    }
}
