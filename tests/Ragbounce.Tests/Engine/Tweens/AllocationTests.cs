// AllocationTests: once the pools are reserved, making and running tweens and sequences allocates nothing.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Tests.Engine.Tweening;

/// <summary>
/// A zero from the meter proves something only if the work really ran and the pool did not grow, so
/// the test also checks the callback counts and the capacity.
/// </summary>
public sealed class AllocationTests : EngineTest
{
    /// <summary>Starts a steady mix of tweens and sequences every frame, with its callbacks made once.</summary>
    sealed class Churner : Component
    {
        public Transform A = null!, B = null!;
        public Camera Camera = null!;
        public Image Image = null!;
        public CanvasGroup Group = null!;
        public int Completions, Calls;
        Action onDone = null!, onCall = null!;
        Func<float> getValue = null!;
        Action<float> setValue = null!;
        float value;
        int frame;

        protected override void Awake()
        {
            // A lambda that captures the component makes a new delegate each time it is evaluated.
            // Made once here and kept in fields, they add nothing to what Update allocates.
            onDone = () => Completions++;
            onCall = () => Calls++;
            getValue = () => value;
            setValue = v => value = v;
        }

        protected override void Update()
        {
            frame++;
            // One move starts per frame and lasts 12 frames at 60 Hz, so starts and ends overlap
            // all the time.
            A.MoveTo(new Vector3(frame % 7, 0f, 0f), 0.2f).WhenDone(onDone);
            A.LocalRotateTo(new Vector3(0f, frame % 360, 0f), 0.1f, RotationPath.EulerAxes);
            Camera.FieldOfViewTo(40f + frame % 20, 0.1f);
            Tweens.Value(getValue, setValue, frame, 0.15f).WithEase(Ease.OutBounce);
            if (frame % 5 == 0) B.PunchScale(new Vector3(0.3f), 0.5f, 10, 1f);
            // A punch lasts 30 frames but the kill comes every 9, so this takes the path where
            // tweens are stopped before their end.
            if (frame % 9 == 0) B.KillTweens();
            if (frame % 20 == 0)
            {
                // The items add up to about 0.7 s, or 42 frames, and a new sequence starts every
                // 20, so two or three run at once.
                Tweens.Sequence()
                    .Wait(0.1f)
                    .Then(Image.FadeTo(1f, 0.2f))
                    .With(B.ScaleTo(2f, 0.2f))
                    .Call(onCall)
                    .Then(Group.FadeTo(0f, 0.2f).WithLoops(2, LoopMode.Yoyo))
                    .WhenDone(onDone);
            }
        }
    }

    [Fact]
    public void FramesAllocateNothingOnceThePoolsAreReserved()
    {
        Churner churner = null!;
        LoadScene(s =>
        {
            var a = s.Create("A");
            var b = s.Create("B");
            var ui = s.Create("UI");
            churner = a.AddComponent(new Churner
            {
                A = a.Transform,
                B = b.Transform,
                Camera = a.AddComponent<Camera>(),
                Image = ui.AddComponent<Image>(),
                Group = ui.AddComponent<CanvasGroup>(),
            });
        });
        Tweens.Reserve(300, 50);
        Assert.True(Engine.Tweens.TweenCapacity >= 300);
        Assert.True(Engine.Tweens.SequenceCapacity >= 50);

        Frames(120); // warm up: every path has run at least once
        long allocated = AllocationMeter.Measure(Engine, () => Frames(600), out string where);

        Assert.True(allocated == 0, where);
        // The limits are well below what 720 frames start (720 moves and 36 sequences), which
        // leaves room for those still running at the end.
        Assert.True(churner.Completions > 500);
        Assert.True(churner.Calls > 20);
        // Together with the check for at least 300 above, this holds the capacity at exactly 300.
        Assert.True(Engine.Tweens.TweenCapacity <= 300, "the pool grew during play");
    }
}
