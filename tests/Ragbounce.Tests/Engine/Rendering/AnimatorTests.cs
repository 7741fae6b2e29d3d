// AnimatorTests: the animator stand-in plays a state on game time and rebinds to the rest pose.
using Ragbounce.Engine;

namespace Ragbounce.Tests.Engine.Rendering;

/// <summary>
/// Motion and Rest are closures that only record their calls, so the test sees what the animator
/// asks for without a model or a window.
/// </summary>
public sealed class AnimatorTests : EngineTest
{
    [Fact]
    public void PlayHandsTheStateTimeToTheMotionAndRebindRestsIt()
    {
        var seen = new List<(string State, float Time)>();
        int rests = 0;
        Animator? anim = null;
        LoadScene(s => anim = s.Create("figure").AddComponent(new Animator
        {
            Motion = (_, state, t) => seen.Add((state, t)),
            Rest = _ => rests++,
            Speed = 2f,
        }));
        Frames(3);
        Assert.Empty(seen);
        anim!.Play("Dance");
        Frames(30);
        Assert.Equal(30, seen.Count);
        Assert.All(seen, s => Assert.Equal("Dance", s.State));
        // Thirty frames at 60 a second are 0.5 s of game time, and Speed 2 doubles that to 1.
        Assert.Equal(1f, seen[^1].Time, 3);
        // Rebind calls Rest once and empties State, so the five frames after it add no samples.
        anim.Rebind();
        Frames(5);
        Assert.Equal(30, seen.Count);
        Assert.Equal(1, rests);
        Assert.Equal("", anim.State);
    }
}
