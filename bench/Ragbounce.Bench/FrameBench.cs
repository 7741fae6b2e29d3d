// frame: the cost of the engine's frame itself: 1,000 components updating every frame and 200 timed
// routines waiting, measured after a warm-up.
using System.Globalization;
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Bench;

/// <summary>The engine frame benchmark.</summary>
public static class FrameBench
{
    sealed class Spinner : Component
    {
        /// <summary>
        /// Degrees, turned to radians only when the rotation is built. It grows without wrapping,
        /// by 1.5 per update at a delta of 1/60 s.
        /// </summary>
        float angle;

        protected override void Update()
        {
            angle += Time.Delta * 90f;
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathX.Deg2Rad);
        }
    }

    sealed class Waiter : Component
    {
        public float Period;

        protected override void Start() => StartRoutine("Tick", Tick());

        /// <summary>
        /// Never ends by itself, so each waiter keeps one routine pending through warm-up and
        /// measurement. Period is read again on every pass, and each pass waits twice: once for the
        /// time, once for a fixed step.
        /// </summary>
        IEnumerator<Wait> Tick()
        {
            while (true)
            {
                yield return Wait.Seconds(Period);
                Transform.LocalPosition += Vector3.UnitY * 0.001f;
                yield return Wait.FixedStep;
            }
        }
    }

    // Run the benchmark and print its line.
    public static int Run(string[] args)
    {
        Log.EchoToStandardError = false;
        using var engine = new EngineLoop();
        engine.Scenes.Register("bench", scene =>
        {
            var root = scene.Create("root");
            for (int i = 0; i < 1000; i++)
                new SceneObject("spinner" + i, root.Transform).AddComponent<Spinner>();
            // Periods run from 0.05 s (i = 0) to 2.04 s (i = 199), which spreads the wake-ups over
            // different frames instead of bunching them in one.
            for (int i = 0; i < 200; i++)
                new SceneObject("waiter" + i, root.Transform).AddComponent(new Waiter { Period = 0.05f + i * 0.01f });
        });
        engine.Scenes.LoadNow("bench");

        const float dt = 1f / 60f;
        // 600 frames are 10 s at this dt, several times the longest period, so first-pass costs
        // fall outside the measured frames.
        for (int i = 0; i < 600; i++) engine.RunFrame(dt);

        var (us, bytes) = Measure.Frames(engine, 6000, dt);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame: us={us:F1} bytes={bytes:F0} routines={engine.RoutineCount} updates={engine.UpdateCount}"));
        return 0;
    }
}
