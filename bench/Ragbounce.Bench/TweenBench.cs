// tweens: the cost of a frame with the game's reserved load of tweens alive: 300 objects each keeping a
// move, turn, scale or punch running (a new one started from each completion) and 50 sequences
// restarting themselves, measured after a warm-up.
using System.Globalization;
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Bench;

/// <summary>The tween benchmark.</summary>
public static class TweenBench
{
    sealed class Mover : Component
    {
        public int Kind;
        Action next = null!;
        int n;

        protected override void Awake() => next = Next;

        protected override void Start() => Next();

        // Start the next tween of this object's kind; runs again when it completes.
        void Next()
        {
            n++;
            float d = 0.2f + (Kind % 5) * 0.1f;
            switch (Kind % 4)
            {
                case 0: Transform.MoveTo(new Vector3(n % 9, Kind % 7, 0f), d).WhenDone(next); break;
                case 1: Transform.LocalRotateTo(new Vector3(0f, (n * 37) % 360, 0f), d, RotationPath.EulerAxes).WhenDone(next); break;
                case 2: Transform.ScaleTo(1f + (n % 3) * 0.5f, d).WithEase(Ease.OutBack).WhenDone(next); break;
                default: Transform.PunchScale(new Vector3(0.3f), d, 10, 1f).WhenDone(next); break;
            }
        }
    }

    sealed class Sequencer : Component
    {
        Action next = null!;

        protected override void Awake() => next = Next;

        protected override void Start() => Next();

        // Start the sequence again; runs again when it ends.
        void Next() =>
            Tweens.Sequence()
                .Wait(0.05f)
                .Then(Transform.LocalMoveYTo(2f, 0.2f))
                .With(Transform.ScaleTo(1.5f, 0.2f))
                .Then(Transform.LocalMoveYTo(0f, 0.2f))
                .WhenDone(next);
    }

    // Run the benchmark and print its line.
    public static int Run(string[] args)
    {
        Log.EchoToStandardError = false;
        using var engine = new EngineLoop();
        engine.Tweens.Reserve(300 + 2 * 50, 50);
        engine.Scenes.Register("bench", scene =>
        {
            var root = scene.Create("root");
            for (int i = 0; i < 300; i++)
                new SceneObject("mover" + i, root.Transform).AddComponent(new Mover { Kind = i });
            for (int i = 0; i < 50; i++)
                new SceneObject("sequencer" + i, root.Transform).AddComponent<Sequencer>();
        });
        engine.Scenes.LoadNow("bench");

        const float dt = 1f / 60f;
        for (int i = 0; i < 600; i++) engine.RunFrame(dt);

        int capacity = engine.Tweens.TweenCapacity;
        var (us, bytes) = Measure.Frames(engine, 6000, dt);
        bool grew = engine.Tweens.TweenCapacity != capacity;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"tweens: us={us:F1} bytes={bytes:F0} alive={engine.Tweens.TweenCount} sequences={engine.Tweens.SequenceCount} poolGrew={(grew ? 1 : 0)}"));
        return 0;
    }
}
