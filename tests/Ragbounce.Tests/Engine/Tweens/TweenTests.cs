// TweenTests: tweens driven by a real engine: values at set times, ends, kills, handles, timing.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Tests.Engine.Tweening;

/// <summary>
/// Starts tweens on a freshly built box, steps the engine a counted number of frames and compares
/// the tweened property with a value worked out by hand. Every test but the one built on
/// SameLengthStarter calls LoadBox first, because it fills the box field that Start, Read and the
/// test bodies share. Frames without a step length advances 1/60 s per frame, so 30 frames are half
/// a second, and the frame counts rest on that. Kinds, Start and Read are tied together by the same
/// kind names, so a new kind needs an entry in all three.
/// </summary>
public sealed class TweenTests : EngineTest
{
    /// <summary>
    /// Null until LoadBox has run, so nothing may read it, or call Start or Read, before that.
    /// </summary>
    SceneObject box = null!;

    // A scene with a parent offset from the origin, so world and local values differ, and a box under it.
    void LoadBox()
    {
        LoadScene(s =>
        {
            var parent = s.Create("Parent");
            parent.Transform.LocalPosition = new Vector3(5f, 1f, -2f);
            box = new SceneObject("Box", parent.Transform);
            // With the parent at (5, 1, -2) the box's world position is (6, 3, 1), so a tween that
            // mixed up local and world values would start and end at visibly wrong numbers.
            box.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
            box.AddComponent<Camera>().FieldOfView = 40f;
            box.AddComponent<Image>().Color = new Color(0.2f, 0.4f, 0.6f, 0f);
            // Both alphas start at 0, which gives the fades toward 1 their full range.
            box.AddComponent<CanvasGroup>().Alpha = 0f;
        });
    }

    /// <summary>
    /// Target of the "Value" kind, reached only through the getter and setter lambdas. xUnit makes
    /// a new instance of the class for each test case, so it starts at 0 each time.
    /// </summary>
    float valueField;

    // Start a tween of one kind toward `to` (kinds read back by Read).
    Tween Start(string kind, float to, float duration)
    {
        var t = box.Transform;
        // The start values are read before the tween is made. Whole-vector kinds use them to keep
        // the other axes still, and the "By" kinds turn the target into a distance: MoveBy toward
        // 20 from X = 6 passes 14 and so also ends at 20.
        var p = t.Position;
        var lp = t.LocalPosition;
        return kind switch
        {
            "MoveTo" => t.MoveTo(new Vector3(to, p.Y, p.Z), duration),
            "MoveBy" => t.MoveBy(new Vector3(to - p.X, 0f, 0f), duration),
            "LocalMoveTo" => t.LocalMoveTo(new Vector3(to, lp.Y, lp.Z), duration),
            "LocalMoveBy" => t.LocalMoveBy(new Vector3(to - lp.X, 0f, 0f), duration),
            "MoveXTo" => t.MoveXTo(to, duration),
            "MoveYTo" => t.MoveYTo(to, duration),
            "MoveZTo" => t.MoveZTo(to, duration),
            "LocalMoveXTo" => t.LocalMoveXTo(to, duration),
            "LocalMoveYTo" => t.LocalMoveYTo(to, duration),
            "LocalMoveZTo" => t.LocalMoveZTo(to, duration),
            "ScaleTo" => t.ScaleTo(to, duration),
            "RotateToQuaternion" => t.RotateTo(MathX.Euler(0f, to, 0f), duration),
            "RotateToEuler" => t.RotateTo(new Vector3(0f, to, 0f), duration, RotationPath.EulerAxes),
            "LocalRotateToEuler" => t.LocalRotateTo(new Vector3(0f, to, 0f), duration),
            "FieldOfViewTo" => box.GetComponent<Camera>()!.FieldOfViewTo(to, duration),
            "ImageFade" => box.GetComponent<Image>()!.FadeTo(to, duration),
            "ImageColor" => box.GetComponent<Image>()!.ColorTo(new Color(to, 0.4f, 0.6f, 0f), duration),
            "GroupFade" => box.GetComponent<CanvasGroup>()!.FadeTo(to, duration),
            "Value" => Tweens.Value(() => valueField, v => valueField = v, to, duration),
            _ => throw new ArgumentException(kind),
        };
    }

    float Read(string kind)
    {
        var t = box.Transform;
        // Rotations are read back as one total angle from the W part: for 90 degrees W is about
        // 0.7071, its arc cosine is 45 degrees, and twice that is 90. The absolute value is there
        // because q and -q are the same rotation, and the clamp keeps a rounding error above 1
        // from giving NaN. This works because the box starts unrotated under an unrotated parent
        // and turns about a single axis.
        return kind switch
        {
            "MoveTo" or "MoveBy" or "MoveXTo" => t.Position.X,
            "MoveYTo" => t.Position.Y,
            "MoveZTo" => t.Position.Z,
            "LocalMoveTo" or "LocalMoveBy" or "LocalMoveXTo" => t.LocalPosition.X,
            "LocalMoveYTo" => t.LocalPosition.Y,
            "LocalMoveZTo" => t.LocalPosition.Z,
            "ScaleTo" => t.LocalScale.Y,
            "RotateToQuaternion" or "RotateToEuler" or "LocalRotateToEuler" => 2f * MathF.Acos(Math.Clamp(MathF.Abs(t.Rotation.W), 0f, 1f)) * MathX.Rad2Deg,
            "FieldOfViewTo" => box.GetComponent<Camera>()!.FieldOfView,
            "ImageFade" => box.GetComponent<Image>()!.Color.A,
            "ImageColor" => box.GetComponent<Image>()!.Color.R,
            "GroupFade" => box.GetComponent<CanvasGroup>()!.Alpha,
            "Value" => valueField,
            _ => throw new ArgumentException(kind),
        };
    }

    /// <summary>
    /// Each row is a kind and the value it must reach. Every target differs from the value LoadBox
    /// leaves, since with equal ends the halfway check would prove nothing.
    /// </summary>
    public static TheoryData<string, float> Kinds() => new()
    {
        { "MoveTo", 20f }, { "MoveBy", 20f }, { "LocalMoveTo", 11f }, { "LocalMoveBy", 11f },
        { "MoveXTo", -4f }, { "MoveYTo", 13f }, { "MoveZTo", 7f },
        { "LocalMoveXTo", -4f }, { "LocalMoveYTo", 13f }, { "LocalMoveZTo", 7f },
        { "ScaleTo", 3f }, { "RotateToQuaternion", 90f }, { "RotateToEuler", 90f }, { "LocalRotateToEuler", 90f },
        { "FieldOfViewTo", 80f }, { "ImageFade", 1f }, { "ImageColor", 1f }, { "GroupFade", 1f }, { "Value", 10f },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void DefaultEaseIsOutQuadThreeQuartersOfTheWayAtHalfTimeAndExactAtTheEnd(string kind, float to)
    {
        LoadBox();
        // Must be read before the tween starts, as both the halfway value and the end are measured
        // from it.
        float from = Read(kind);
        var tween = Start(kind, to, 1f);

        // Out-quad gives 1 - (1 - 0.5)² = 0.75 at half time. For MoveTo that is 6 + 0.75 * 14 =
        // 16.5.
        Frames(30);
        Assert.Equal(from + 0.75f * (to - from), Read(kind), 2);
        Assert.True(tween.IsAlive);

        Frames(30);
        // Rotations get fewer decimals because reading the angle back through the arc cosine loses
        // precision.
        Assert.Equal(to, Read(kind), kind.Contains("Rotate", StringComparison.Ordinal) ? 3 : 6);
        Assert.False(tween.IsAlive);
    }

    [Fact]
    public void OneAxisMoveLeavesTheOtherAxesToOtherCode()
    {
        LoadBox();
        box.Transform.LocalMoveYTo(10f, 1f);
        Frames(30);
        // Plays the part of other code that writes X and Z in mid-tween and passes the current Y
        // through. If the tween wrote back a whole saved vector, X would return to 1 and Z to 3.
        box.Transform.LocalPosition = new Vector3(-8f, box.Transform.LocalPosition.Y, 4f);
        Frames(30);
        Assert.Equal(new Vector3(-8f, 10f, 4f), box.Transform.LocalPosition);
    }

    [Fact]
    public void AlphaFadeKeepsTheColourSetMeanwhile()
    {
        LoadBox();
        var image = box.GetComponent<Image>()!;
        image.FadeTo(1f, 0.5f);
        Frames(10);
        // Only red, green and blue change here; the current alpha is handed back so the fade is
        // not disturbed. The 40 frames in all outlast the 30-frame fade, so the last line sees its
        // final value.
        image.Color = new Color(1f, 0f, 0f, image.Color.A);
        Frames(30);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), image.Color);
    }

    [Theory]
    [InlineData(0f, 0f, 180f, 90f)]     // +180 turns counter-clockwise about Z
    [InlineData(0f, 0f, -180f, 270f)]   // -180 turns clockwise
    [InlineData(0f, 0f, 270f, 315f)]    // the short way round: -90
    public void EulerAxesPathTurnsTheWayTheAnglesSay(float x, float y, float z, float expectedZAtHalf)
    {
        LoadBox();
        box.Transform.LocalRotateTo(new Vector3(x, y, z), 1f, RotationPath.EulerAxes).WithEase(Ease.Linear);
        Frames(30);
        // The angle reads back in the range 0 to 360, so a linear turn to -180 is at -90 by half
        // time and shows as 270. The 270 case turns to -90, is at -45 by half time and shows as
        // 315.
        Assert.Equal(expectedZAtHalf, box.Transform.LocalEulerAngles.Z, 1);
        Frames(30);
        var end = MathX.Euler(x, y, z);
        // Compares the absolute dot product because opposite quaternions describe the same
        // rotation: Euler angles of 270 and -90 about Z give a dot product of -1.
        Assert.True(MathF.Abs(Quaternion.Dot(end, box.Transform.LocalRotation)) > 0.99999f);
    }

    [Theory]
    [InlineData(1, 1f, 0.1f)]
    [InlineData(10, 1f, 0.2f)]
    [InlineData(10, 0f, 0.5f)]
    [InlineData(4, 0.5f, 0.3f)]
    public void PunchStaysWithinItsSwingAndEndsExactlyAtTheStart(int vibrato, float elasticity, float duration)
    {
        LoadBox();
        var start = new Vector3(100f, 100f, 80f);
        // The axes differ in size and Z is negative, so the limits are checked for a downward
        // punch as well as an upward one.
        var punch = new Vector3(1.2f, 0.6f, -3f);
        box.Transform.LocalScale = start;
        var tween = box.Transform.PunchScale(punch, duration, vibrato, elasticity);

        // Keeps the test from passing on a punch that never moves, which would satisfy both the
        // range check and the end check.
        bool reachedTowardPunch = false;
        // The step limit stops the loop if the tween never ends. At 1/240 s a step, 400 steps are
        // about 1.67 s, well past the longest case of 0.5 s, and the fine step samples the swing
        // closely.
        for (int i = 0; i < 400 && tween.IsAlive; i++)
        {
            Engine.RunFrame(1f / 240f);
            var s = box.Transform.LocalScale;
            for (int a = 0; a < 3; a++)
            {
                float st = start[a], p = punch[a], v = s[a];
                // Forward never past start + punch; backward never past start - punch * elasticity.
                float fwd = (v - st) / p;
                // Dividing by the punch makes 1 the full swing on any axis, whatever its sign.
                // With elasticity 0 the value may not go behind the start at all, beyond the small
                // allowance for float rounding.
                Assert.InRange(fwd, -elasticity - 1e-4f, 1f + 1e-4f);
                if (fwd > 0.5f) reachedTowardPunch = true;
            }
        }
        Assert.False(tween.IsAlive);
        Assert.True(reachedTowardPunch);
        Assert.Equal(start, box.Transform.LocalScale);
    }

    [Fact]
    public void ZeroDurationScaleAfterAPunchSetsTheScaleInTheSameFrame()
    {
        LoadBox();
        var t = box.Transform;
        t.LocalScale = new Vector3(2f);
        // The punch must be made before the snap, since the expected end depends on it reading the
        // scale of 2 first.
        t.PunchScale(new Vector3(1.2f), 0.1f, 1, 1f);
        var snap = t.ScaleTo(Vector3.One, 0f);
        Frames(1);
        // One frame is enough to finish the zero-length tween, while the 0.1 s punch still has
        // about five frames to run.
        Assert.False(snap.IsAlive);
        // The punch read its start before the snap, so it swings about the old scale and comes back to it.
        Frames(20);
        Assert.Equal(new Vector3(2f), t.LocalScale);
    }

    [Fact]
    public void KilledTweenStopsAndRunsNoCompletion()
    {
        LoadBox();
        int done = 0;
        var tween = box.Transform.LocalMoveXTo(50f, 1f).WhenDone(() => done++);
        Frames(20);
        float x = box.Transform.LocalPosition.X;
        tween.Kill();
        // Runs well past the 1 s the tween would have lasted, so a tween that was only held back
        // would show up as a changed X or a completion.
        Frames(60);
        Assert.Equal(x, box.Transform.LocalPosition.X);
        Assert.Equal(0, done);
        Assert.False(tween.IsAlive);
    }

    [Fact]
    public void KillWithCompleteJumpsToTheEndAndRunsTheCompletionOnce()
    {
        LoadBox();
        int done = 0;
        // The 5 s delay means the tween has not begun moving when it is killed, yet completing it
        // must still put X at 50.
        var tween = box.Transform.LocalMoveXTo(50f, 1f).WhenDone(() => done++).WithDelay(5f);
        Frames(2);
        tween.Kill(complete: true);
        // The second call goes through a handle that is already dead and must not run the
        // completion again.
        tween.Kill(complete: true);
        // About 6.7 s, longer than the delay and the duration together, so a tween left alive
        // would complete a second time in this span.
        Frames(400);
        Assert.Equal(50f, box.Transform.LocalPosition.X);
        Assert.Equal(1, done);
    }

    [Fact]
    public void StaleHandleDoesNotTouchTheTweenThatReusedItsSlot()
    {
        LoadBox();
        var first = box.Transform.LocalMoveXTo(1f, 0.1f);
        Frames(10);
        Assert.False(first.IsAlive);
        // Made only after the first tween has ended, so that the slot it used is free to be taken
        // again.
        var second = box.Transform.LocalMoveXTo(9f, 0.5f);
        first.Kill();
        // Any of these calls reaching the second tween would show: a kill or pause would stop it,
        // and a 10 s delay would keep it from reaching 9 within the 40 frames below.
        first.WithDelay(10f).WithEase(Ease.InBack).Pause();
        Assert.True(second.IsAlive);
        Frames(40);
        Assert.Equal(9f, box.Transform.LocalPosition.X);
        Assert.False(default(Tween).IsAlive);
        default(Tween).Kill(); // a never-set handle is harmless
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TweenOnAnObjectThatStopsRunningIsKilledWithoutCompletion(bool destroy)
    {
        LoadBox();
        int done = 0;
        var tween = box.Transform.LocalMoveXTo(50f, 1f).WhenDone(() => done++);
        var fade = box.GetComponent<CanvasGroup>()!.FadeTo(1f, 1f);
        Frames(10);
        if (destroy) SceneObject.Destroy(box);
        else box.SetActive(false);
        // One frame is run before the check, in both cases, so the kill need not happen inside the
        // call itself.
        Frames(1);
        Assert.False(tween.IsAlive);
        Assert.False(fade.IsAlive);
        float x = box.Transform.LocalPosition.X;
        // Switching the box back on must not revive the tween. X is noted before this, and the 60
        // frames that follow would carry a revived tween away from it.
        if (!destroy) box.SetActive(true);
        Frames(60);
        Assert.Equal(x, box.Transform.LocalPosition.X);
        Assert.Equal(0, done);
    }

    [Fact]
    public void DeactivatingTheParentKillsTweensOnTheChildren()
    {
        LoadBox();
        var tween = box.Transform.LocalMoveXTo(50f, 1f);
        box.Transform.Parent!.SceneObject.SetActive(false);
        // No frame runs in between, so the kill has to reach the children within the SetActive
        // call.
        Assert.False(tween.IsAlive);
    }

    [Fact]
    public void ValueTweenBoundToAnObjectDiesWithIt()
    {
        LoadBox();
        // A value tween has only a getter and a setter and so no object of its own; BindTo is what
        // ties its life to the box.
        var tween = Tweens.Value(() => valueField, v => valueField = v, 10f, 1f).BindTo(box);
        Frames(5);
        box.SetActive(false);
        Assert.False(tween.IsAlive);
    }

    [Fact]
    public void KillTargetKillsOnlyThatTarget()
    {
        LoadBox();
        var move = box.Transform.LocalMoveXTo(50f, 1f);
        var scale = box.Transform.ScaleTo(2f, 1f);
        var fov = box.GetComponent<Camera>()!.FieldOfViewTo(10f, 1f);
        // The returned count covers the move and the scale, which both target the Transform. The
        // field of view tween sits on the same object but targets the Camera, so it lives on.
        Assert.Equal(2, box.Transform.KillTweens());
        Assert.False(move.IsAlive);
        Assert.False(scale.IsAlive);
        Assert.True(fov.IsAlive);
    }

    [Fact]
    public void DelayedTweenReadsItsStartWhenItBegins()
    {
        LoadBox();
        var t = box.Transform;
        t.LocalMoveXTo(10f, 0.5f).WithEase(Ease.Linear);
        // Both tweens drive the same X, and the delay equals the first one's length, so the second
        // begins where the first ends. Reading its start at creation would give 1 instead of 10,
        // and 0.5 rather than 5 at the check after 45 frames.
        t.LocalMoveXTo(0f, 0.5f).WithEase(Ease.Linear).WithDelay(0.5f);
        Frames(15);
        Assert.Equal(1f + 0.5f * 9f, t.LocalPosition.X, 3);
        Frames(30);
        Assert.Equal(5f, t.LocalPosition.X, 3); // halfway back from 10, not from 1
        Frames(15);
        Assert.Equal(0f, t.LocalPosition.X);
    }

    [Theory]
    [InlineData(LoopMode.Restart, 3, 10f)]
    [InlineData(LoopMode.Yoyo, 2, 0f)]
    [InlineData(LoopMode.Yoyo, 3, 10f)]
    public void LoopsEndWhereTheirLastRunEnds(LoopMode mode, int loops, float end)
    {
        LoadBox();
        box.Transform.LocalPosition = Vector3.Zero;
        var tween = box.Transform.LocalMoveXTo(10f, 0.5f).WithEase(Ease.Linear).WithLoops(loops, mode);
        Frames(45); // 0.75 s: a quarter into the second run
        // The second run is half done here. Restart is on its way up from 0 again and yoyo on its
        // way back from 10, so both stand at 5.
        Assert.Equal(mode == LoopMode.Yoyo ? 5f : 5f, box.Transform.LocalPosition.X, 3);
        // Each run takes 30 frames, so this alone covers all the loops. Yoyo runs go 0 to 10, 10
        // to 0, 0 to 10, which is why an even count ends at 0 and an odd one at 10.
        Frames(15 * 2 * loops);
        Assert.False(tween.IsAlive);
        Assert.Equal(end, box.Transform.LocalPosition.X);
    }

    [Fact]
    public void EndlessLoopRunsUntilKilled()
    {
        LoadBox();
        var tween = box.Transform.LocalMoveXTo(10f, 0.1f).WithLoops(-1, LoopMode.Yoyo);
        // Ten seconds, or about a hundred runs of 0.1 s; a count of -1 sets no end.
        Frames(600);
        Assert.True(tween.IsAlive);
        tween.Kill();
        Assert.False(tween.IsAlive);
    }

    [Fact]
    public void PausedTweenHoldsItsValueUntilPlayed()
    {
        LoadBox();
        box.Transform.LocalPosition = Vector3.Zero;
        var tween = box.Transform.LocalMoveXTo(10f, 1f).WithEase(Ease.Linear);
        Frames(30);
        tween.Pause();
        // The pause is longer than the half second left to run, so if paused time counted, the
        // tween would be at 10 already.
        Frames(60);
        Assert.Equal(5f, box.Transform.LocalPosition.X, 3);
        Assert.False(tween.IsPlaying);
        tween.Play();
        Frames(30);
        Assert.Equal(10f, box.Transform.LocalPosition.X);
    }

    /// <summary>Starts a tween and a delayed call of the same length in its first Update and notes the frames they end in.</summary>
    sealed class SameLengthStarter : Component
    {
        public float Seconds;
        /// <summary>
        /// -1 means that the event has not happened yet.
        /// </summary>
        public int TweenDoneFrame = -1, CallFrame = -1;
        bool started;

        protected override void Update()
        {
            // Update runs every frame, so without this guard a new tween and a new call would
            // start each time.
            if (started) return;
            started = true;
            Transform.LocalMoveXTo(3f, Seconds).WhenDone(() => TweenDoneFrame = Time.FrameCount);
            CallLater(nameof(Mark), Seconds);
        }

        public void Mark() => CallFrame = Time.FrameCount;
    }

    [Theory]
    [InlineData(0.5f, 1f / 60f)]
    [InlineData(0.3f, 0.05f)]
    [InlineData(1f, 0.1f)]
    public void TweenMadeInUpdateEndsInTheFrameItsGameTimeIsUp(float seconds, float dt)
    {
        SameLengthStarter starter = null!;
        LoadScene(s => starter = s.Create("Starter").AddComponent(new SameLengthStarter { Seconds = seconds }));
        // The five spare frames leave room for the start in the first Update and for rounding in
        // the division.
        Frames((int)MathF.Ceiling(seconds / dt) + 5, dt);
        // Needed before the comparison: if neither had fired, both frames would still be -1 and
        // would compare equal.
        Assert.True(starter.CallFrame > 0);
        Assert.Equal(starter.CallFrame, starter.TweenDoneFrame);
    }

    [Fact]
    public void CompletionCallbackCanStartTheNextTweenFromThatMoment()
    {
        LoadBox();
        var group = box.GetComponent<CanvasGroup>()!;
        group.Alpha = 1f;
        double secondStarted = -1;
        group.FadeTo(0f, 0.5f).WhenDone(() =>
        {
            secondStarted = Time.GameTimeAsDouble;
            group.FadeTo(1f, 0.5f).WithEase(Ease.Linear);
        });
        Frames(30);
        Assert.Equal(0.5, secondStarted, 3);
        // The follow-up fade starts inside the callback but must not have moved the alpha yet. A
        // quarter second later it is halfway through its own 0.5 s.
        Assert.Equal(0f, group.Alpha);
        Frames(15);
        Assert.Equal(0.5f, group.Alpha, 3);
    }

    [Fact]
    public void PoolGrowsPastItsReserveInsteadOfFailing()
    {
        LoadBox();
        var tweens = new List<Tween>();
        // Read before the loop, as the capacity grows while tweens are added.
        int capacity = Engine.Tweens.TweenCapacity;
        for (int i = 0; i < capacity + 5; i++) tweens.Add(Tweens.Value(() => 0f, _ => { }, 1f, 1f));
        Assert.True(Engine.Tweens.TweenCapacity >= capacity + 5);
        Assert.All(tweens, t => Assert.True(t.IsAlive));
        Assert.Equal(capacity + 5, Engine.Tweens.TweenCount);
        // The tweens last 60 frames; one more leaves room for rounding in the summed time.
        Frames(61);
        Assert.Equal(0, Engine.Tweens.TweenCount);
    }

    [Fact]
    public void FailingCallbackIsLoggedAndTheOtherTweensGoOn()
    {
        LoadBox();
        // With rethrowing on, the exception would leave Frames and fail the test instead of
        // reaching the log.
        EngineLoop.RethrowHookExceptions = false;
        var errors = new List<string>();
        void Collect(LogLevel level, string message)
        {
            if (level == LogLevel.Error) errors.Add(message);
        }
        Log.MessageLogged += Collect;
        try
        {
            box.Transform.LocalMoveXTo(3f, 0.1f).WhenDone(() => throw new InvalidOperationException("boom"));
            var fade = box.GetComponent<CanvasGroup>()!.FadeTo(1f, 0.5f);
            Frames(40);
            // Exactly one error also shows that the failing completion is not run again in later
            // frames.
            Assert.Single(errors);
            Assert.Contains("boom", errors[0], StringComparison.Ordinal);
            Assert.False(fade.IsAlive);
            Assert.Equal(1f, box.GetComponent<CanvasGroup>()!.Alpha);
        }
        finally
        {
            // The event is static and outlives the test, so the handler has to come off even when
            // an assertion fails.
            Log.MessageLogged -= Collect;
        }
    }
}
