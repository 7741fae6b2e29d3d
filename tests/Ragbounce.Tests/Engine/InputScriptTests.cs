/*
 * Feeds a timed text script of pointer events to a scripted input backend and polls them back one
 * frame at a time, to prove in which frame each event arrives. Malformed scripts must fail in
 * Parse with a message that starts with the script's name and the line at fault.
 */
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Tests.Engine;

public sealed class InputScriptTests
{
    [Fact]
    public void EventsAreHandedOverBeforeTheFrameThatReachesThem()
    {
        var script = InputScript.Parse("t", "# hold and release\n0.5 down\n1.25 up 10 20\n\n2 down 1e1 3\n");
        var input = new ScriptedInputBackend();
        var events = new List<PointerEvent>();
        var seen = new List<(int frame, bool down)>();
        for (int frame = 0; frame < 150; frame++)
        {
            // Feed gets the frame's start time and its length. Index 29 covers 29/60 to 30/60 s,
            // so the 0.5 s event arrives there and is noted as frame 30.
            script.Feed(input, frame / 60.0, 1f / 60, new Vector2(270, 480));
            events.Clear();
            input.Poll(events);
            foreach (var e in events) seen.Add((frame + 1, e.Down));
        }
        // frame n covers game time up to n/60: 0.5 s is frame 30, 1.25 s frame 75, 2 s frame 120
        Assert.Equal(new[] { (30, true), (75, false), (120, true) }, seen);
        Assert.True(script.Finished);
        // The last line gives x as 1e1, so exponent notation must parse: 10.
        Assert.Equal(new Vector2(10, 3), input.PointerPosition);
    }

    [Theory]
    [InlineData("1 sideways", "t:1")]
    [InlineData("abc down", "t:1")]
    [InlineData("1 down\n0.5 up", "t:2")]
    [InlineData("-1 down", "t:1")]
    [InlineData("1 down 5", "t:1")]
    [InlineData("1 down x y", "t:1")]
    [InlineData("NaN down", "t:1")]
    public void BadLinesAreNamed(string text, string where)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse("t", text));
        Assert.StartsWith(where + ":", e.Message, StringComparison.Ordinal);
    }
}
