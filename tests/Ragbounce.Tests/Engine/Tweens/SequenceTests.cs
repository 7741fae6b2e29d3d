// SequenceTests: timelines of tweens, waits and callbacks: order, timing, joins, kills.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Tests.Engine.Tweening;

public sealed class SequenceTests : EngineTest
{
    SceneObject box = null!, other = null!;
    Image image = null!;
    readonly List<string> log = new();

    /// <summary>
    /// Must run first in a test, since the fields are null until the scene is built. The image
    /// starts with alpha 0 so that a fade to 1 has its full way to go.
    /// </summary>
    void LoadBoxes()
    {
        LoadScene(s =>
        {
            box = s.Create("Box");
            image = box.AddComponent<Image>();
            image.Color = new Color(1f, 1f, 1f, 0f);
            other = s.Create("Other");
        });
    }

    void Note(string what) => log.Add(what);

    // The splash timeline: wait, fade in, hold, fade out with a completion, then a callback.
    Sequence SplashLike() =>
        Tweens.Sequence()
            .Wait(0.25f)
            .Then(image.FadeTo(1f, 0.66f))
            .Wait(1f)
            .Then(image.FadeTo(0f, 0.66f).WhenDone(() => Note("faded out at " + Time.GameTimeAsDouble.ToString("F3", System.Globalization.CultureInfo.InvariantCulture))))
            .Call(() => Note("call"))
            .WhenDone(() => Note("done"));

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    public void CallbacksRunOnceInTimelineOrderWhateverTheFrameLength(float dt)
    {
        LoadBoxes();
        var seq = SplashLike();
        // 0.25 + 0.66 + 1 + 0.66 = 2.57 s; the callbacks take no time.
        Assert.Equal(2.57f, seq.Duration, 4);
        // Rounded up so that at least 4 s pass, well beyond the end: frames of 0.3 s give 14
        // frames, or 4.2 s. The fade-out's completion, the call and the sequence's completion all
        // fall at 2.57 s, so a single frame has to keep them in order.
        Frames((int)MathF.Ceiling(4f / dt), dt);
        Assert.Equal(3, log.Count);
        Assert.StartsWith("faded out at ", log[0], StringComparison.Ordinal);
        Assert.Equal("call", log[1]);
        Assert.Equal("done", log[2]);
        Assert.Equal(0f, image.Color.A);
        Assert.False(seq.IsAlive);
        // Made between frames, so the fade-out ends in the first frame at or after 2.57 s.
        double at = double.Parse(log[0]["faded out at ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        // The time was logged with three decimals, so 0.0005 on each side covers the rounding.
        Assert.InRange(at, 2.57 - 0.0005, 2.57 + dt + 0.0005);
    }

    [Fact]
    public void SplashTimelineValuesAtSetTimes()
    {
        LoadBoxes();
        SplashLike();
        var samples = new List<(double time, float alpha)>();
        for (int i = 0; i < 200; i++)
        {
            Engine.RunFrame(1f / 60f);
            samples.Add((Time.GameTimeAsDouble, image.Color.A));
        }
        foreach (var (time, alpha) in samples)
        {
            // The fades run from 0.25 to 0.91 s and from 1.91 to 2.57 s. The exact checks keep a
            // small distance from where a fade ends or begins, and frames in between need only
            // stay within 0 to 1.
            if (time < 0.25) Assert.Equal(0f, alpha);
            else if (time is > 0.92 and < 1.9) Assert.Equal(1f, alpha);
            else if (time >= 2.58) Assert.Equal(0f, alpha);
            else Assert.InRange(alpha, 0f, 1f);
        }
        // Out-quad: halfway through the fade-in the image is three quarters shown.
        var mid = samples.First(s => s.time >= 0.25 + 0.33 - 1e-4);
        // The sample is frame 35, at 0.583 s. That is 0.505 of the way through the fade, and 1 -
        // 0.495² gives about 0.755, hence the comparison to one decimal.
        Assert.Equal(0.75f, mid.alpha, 1);
    }

    [Fact]
    public void ItemsCrossedInOneLongFrameRunInTimeOrderNotInAddedOrder()
    {
        LoadBoxes();
        // The inserted move is added last but ends at 0.15 s, before the call at 0.2 s. One frame
        // of 0.3 s crosses them all, so the order has to come from their times.
        Tweens.Sequence()
            .Call(() => Note("a"))
            .Wait(0.2f)
            .Call(() => Note("c"))
            .Insert(0.1f, box.Transform.LocalMoveXTo(1f, 0.05f).WhenDone(() => Note("b")));
        Frames(1, 0.3f);
        Assert.Equal(new[] { "a", "b", "c" }, log);
    }

    [Fact]
    public void WithRunsAlongsideTheLastThen()
    {
        LoadBoxes();
        var t = box.Transform;
        Tweens.Sequence()
            .Then(t.LocalMoveXTo(10f, 1f).WithEase(Ease.Linear))
            .With(t.ScaleTo(3f, 0.5f).WithEase(Ease.Linear))
            .Then(t.LocalMoveYTo(4f, 1f).WithEase(Ease.Linear));
        // At 0.25 s the move is a quarter done (2.5 of 10) and the scale, which takes 0.5 s, is
        // halfway from 1 to 3. Both therefore began at time 0.
        Frames(15);
        Assert.Equal(2.5f, t.LocalPosition.X, 3);
        Assert.Equal(2f, t.LocalScale.X, 3);
        Frames(75); // 1.5 s: the Y move is halfway
        Assert.Equal(10f, t.LocalPosition.X);
        Assert.Equal(3f, t.LocalScale.X);
        // The Y move begins at 1 s, when the longer of the two items before it ends, and not at
        // 0.5 s with the scale.
        Assert.Equal(2f, t.LocalPosition.Y, 3);
    }

    [Fact]
    public void TweenDelayShiftsItOnTheTimeline()
    {
        LoadBoxes();
        var t = box.Transform;
        var seq = Tweens.Sequence()
            .Then(t.LocalMoveXTo(10f, 0.5f))
            .Then(t.LocalMoveXTo(0f, 0.5f).WithDelay(0.5f));
        // The delay counts towards the length: 0.5 s for the first move, 0.5 s of delay and 0.5 s
        // for the second, which begins at 1 s.
        Assert.Equal(1.5f, seq.Duration, 4);
        Frames(54); // 0.9 s: the second move has not begun
        Assert.Equal(10f, t.LocalPosition.X);
        Frames(40);
        Assert.Equal(0f, t.LocalPosition.X);
    }

    [Fact]
    public void TweenWhoseObjectStopsIsKilledAloneAndTheTimelineGoesOn()
    {
        LoadBoxes();
        var o = other.Transform;
        Tweens.Sequence()
            .Then(o.LocalMoveXTo(10f, 0.5f).WhenDone(() => Note("other moved")))
            .Then(box.Transform.LocalMoveXTo(5f, 0.5f))
            .Call(() => Note("call"))
            .WhenDone(() => Note("done"));
        Frames(10);
        // Ten frames are 0.17 s, so the first move is cut off on its way. Its completion must not
        // run, yet the box still moves and the sequence completes within the 70 frames.
        other.SetActive(false);
        Frames(60);
        Assert.Equal(new[] { "call", "done" }, log);
        Assert.Equal(5f, box.Transform.LocalPosition.X);
        Assert.True(o.LocalPosition.X < 10f);
    }

    [Fact]
    public void SequenceBoundToAnObjectDiesWithItAndRunsNothingMore()
    {
        LoadBoxes();
        var seq = Tweens.Sequence()
            .Then(box.Transform.LocalMoveXTo(5f, 0.5f))
            .Call(() => Note("call"))
            .WhenDone(() => Note("done"))
            .BindTo(other);
        // The binding is to an object that none of the tweens touch, so the box can stop only
        // because the sequence itself is killed.
        Frames(10);
        other.SetActive(false);
        // No frame runs in between: the deactivation ends the sequence at once, not at its next
        // update.
        Assert.False(seq.IsAlive);
        float x = box.Transform.LocalPosition.X;
        Frames(60);
        Assert.Empty(log);
        Assert.Equal(x, box.Transform.LocalPosition.X);
        Assert.Equal(0, Engine.Tweens.TweenCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KillEndsTheSequenceAndCompleteRunsWhatIsLeftInOrder(bool complete)
    {
        LoadBoxes();
        var seq = Tweens.Sequence()
            .Call(() => Note("first"))
            .Then(box.Transform.LocalMoveXTo(5f, 0.5f).WhenDone(() => Note("moved")))
            .Wait(2f)
            .Call(() => Note("late"))
            .Then(box.Transform.ScaleTo(2f, 0.5f))
            .WhenDone(() => Note("done"));
        Frames(10);
        // At 0.17 s "first" has run and the move is under way. Completing runs only what is left,
        // so "first" is not logged again, and it also takes the scale tween, not yet begun, to its
        // end value.
        seq.Kill(complete);
        // 200 frames are 3.3 s, longer than the 3 s timeline, so anything still alive after the
        // kill would show up in the log or the pose.
        Frames(200);
        Assert.False(seq.IsAlive);
        Assert.Equal(0, Engine.Tweens.TweenCount);
        Assert.Equal(0, Engine.Tweens.SequenceCount);
        if (complete)
        {
            Assert.Equal(new[] { "first", "moved", "late", "done" }, log);
            Assert.Equal(5f, box.Transform.LocalPosition.X);
            Assert.Equal(new Vector3(2f), box.Transform.LocalScale);
        }
        else
        {
            Assert.Equal(new[] { "first" }, log);
            Assert.True(box.Transform.LocalPosition.X < 5f);
            Assert.Equal(Vector3.One, box.Transform.LocalScale);
        }
    }

    [Fact]
    public void CallbackThatKillsItsOwnSequenceStopsTheRest()
    {
        LoadBoxes();
        // The callback captures the variable, which C# wants assigned before the lambda uses it.
        // The callback runs during Frames, when it holds the real handle.
        Sequence seq = default;
        seq = Tweens.Sequence()
            .Call(() => { Note("kill"); seq.Kill(); })
            .Call(() => Note("never"))
            .WhenDone(() => Note("never done"));
        // The second call is due at the same moment as the first, so the kill has to take effect
        // between two items of one frame.
        Frames(3);
        Assert.Equal(new[] { "kill" }, log);
    }

    [Fact]
    public void PausedSequenceHoldsItsTimeline()
    {
        LoadBoxes();
        var seq = Tweens.Sequence().Then(box.Transform.LocalMoveXTo(5f, 1f).WithEase(Ease.Linear)).Pause();
        Frames(60);
        Assert.Equal(0f, box.Transform.LocalPosition.X);
        seq.Play();
        Frames(30);
        // Half a second of play gives half the way, so the second spent paused is not caught up.
        Assert.Equal(2.5f, box.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void EmptySequenceEndsAtOnceAndATweenCannotJoinTwoSequences()
    {
        LoadBoxes();
        Tweens.Sequence().WhenDone(() => Note("empty done"));
        var move = box.Transform.LocalMoveXTo(5f, 0.5f);
        var first = Tweens.Sequence().Then(move);
        // The tween already belongs to the first sequence, so the second takes in only the wait
        // and is 3 s long, not 3.5.
        var second = Tweens.Sequence().Then(move).Wait(3f);
        Assert.Equal(0.5f, first.Duration, 4);
        Assert.Equal(3f, second.Duration, 4);
        Frames(1);
        Assert.Equal(new[] { "empty done" }, log);
    }

    [Fact]
    public void TweenStartedByASequenceCallbackRunsFromThatMoment()
    {
        LoadBoxes();
        Tweens.Sequence()
            .Wait(0.5f)
            .Call(() => box.Transform.LocalMoveXTo(10f, 0.5f).WithEase(Ease.Linear));
        Frames(45); // 0.25 s after the callback ran
        // The callback runs at 0.5 s (frame 30), so by frame 45 the linear move has had 0.25 of
        // its 0.5 s.
        Assert.Equal(5f, box.Transform.LocalPosition.X, 3);
        Frames(15);
        Assert.Equal(10f, box.Transform.LocalPosition.X);
    }

    [Fact]
    public void StaleSequenceHandleDoesNotTouchTheSequenceThatReusedItsSlot()
    {
        LoadBoxes();
        var first = Tweens.Sequence().Wait(0.1f);
        Frames(10);
        Assert.False(first.IsAlive);
        var second = Tweens.Sequence().Then(box.Transform.LocalMoveXTo(4f, 0.2f)).WhenDone(() => Note("second done"));
        // The first sequence has ended, so its handle must do nothing, even where its slot now
        // holds the second one. Had the wait below been taken in, the second would be 5 s longer.
        first.Kill();
        first.Pause().Wait(5f).Then(box.Transform.ScaleTo(9f, 0.1f));
        Assert.True(second.IsAlive);
        Assert.Equal(0.2f, second.Duration, 4);
        Frames(20);
        Assert.Equal(new[] { "second done" }, log);
        Assert.Equal(4f, box.Transform.LocalPosition.X);
        // The stale handle did not take the scale tween in: it ran on its own.
        Assert.Equal(new Vector3(9f), box.Transform.LocalScale);
    }
}
