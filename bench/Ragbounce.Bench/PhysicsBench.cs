// physics: the cost of one physics step with the rag-doll figure in play over a stage of 300 static
// colliders (and ten moved ones) and 50 triggers: median microseconds and allocated bytes per step over 5,000 steps, after a
// warm-up of 2,000 steps (long enough to include hard landings, when the physics engine grows its buffers).
//
// Notes:
//   The figure is launched up and forward whenever it is back down, as pads do (every fifth launch at
//   80 units/s), so it keeps falling onto the stage, crossing triggers and landing hard; a ray is cast
//   down from the pelvis every step, as the guide line does; ten of the static colliders are movers that
//   game code moves every step. Each frame runs exactly one physics step.
//   Extra keys: p99us (the 99th percentile step, a hard landing), totalbytes (over the measured steps),
//   enters (trigger enters seen), launches, x (how far along the stage the figure got).
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game.Scenes;

namespace Ragbounce.Bench;

/// <summary>The physics step benchmark.</summary>
public static class PhysicsBench
{
    const float Step = 0.02f;
    const int WarmUp = 2000;
    const int Measured = 5000;

    sealed class Counter : Component
    {
        public static int Enters;

        protected override void OnTriggerEnter(Collider other) => Enters++;
    }

    sealed class Mover : Component
    {
        public float Phase;

        protected override void FixedUpdate()
        {
            var p = Transform.LocalPosition;
            p.Y = 1.5f + MathF.Sin(Time.GameTime * 2f + Phase);
            Transform.LocalPosition = p;
        }
    }

    // Run the benchmark and print its line.
    public static int Run(string[] args)
    {
        Log.EchoToStandardError = false;
        using var engine = new EngineLoop();
        var rigs = new List<RigidBody>();
        engine.Scenes.Register("bench", scene =>
        {
            var stage = scene.Create("stage");
            for (int i = 0; i < 300; i++)
            {
                // Floor tiles every 2 units along X, turned a little each so no two are alike.
                var tile = new SceneObject("tile" + i, stage.Transform);
                tile.Transform.Position = new Vector3(i * 2f, -0.25f, 0f);
                tile.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (i % 7) * 0.01f);
                tile.AddComponent(new BoxCollider { Size = new Vector3(2f, 0.5f, 4f) });
            }
            for (int i = 0; i < 50; i++)
            {
                var trigger = new SceneObject("trigger" + i, stage.Transform);
                trigger.Transform.Position = new Vector3(i * 12f + 1f, 0.3f, 0f);
                trigger.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 0.2f, 3f), IsTrigger = true });
                trigger.AddComponent<Counter>();
                if (i % 5 != 2) continue;
                // Every fifth trigger carries a moving solid above it, as a mover gadget would.
                var mover = new SceneObject("mover" + i, stage.Transform);
                mover.Transform.Position = new Vector3(i * 12f + 1f, 1.5f, 1.5f);
                mover.AddComponent(new BoxCollider { Size = new Vector3(0.6f, 0.6f, 0.6f) });
                mover.AddComponent(new Mover { Phase = i });
            }
            scene.Add(FigureBuilder.Build(new Vector3(0f, 3f, 0f), rigs));
        });
        engine.Scenes.LoadNow("bench");

        var samples = new double[Measured];
        int floorMask = 1 << Layers.Default;
        long bytes0 = 0;
        int launches = 0;
        for (int i = 0; i < WarmUp + Measured; i++)
        {
            if (i == WarmUp) bytes0 = GC.GetAllocatedBytesForCurrentThread();
            // A pad's launch once the figure has landed (or fallen off); every fifth one a hard one.
            if ((rigs[0].Position.Y < 3f && MathF.Abs(rigs[0].Velocity.Y) < 0.5f) || rigs[0].Position.Y < -5f)
            {
                float up = ++launches % 5 == 0 ? 80f : 25f;
                for (int r = 0; r < rigs.Count; r++) rigs[r].Velocity = new Vector3(3f, up, 0f);
            }
            long t0 = Stopwatch.GetTimestamp();
            engine.RunFrame(Step);
            Physics.Raycast(rigs[0].Position, new Vector3(0f, -0.1f, 0f), out _, 500f, floorMask);
            long t1 = Stopwatch.GetTimestamp();
            if (i >= WarmUp) samples[i - WarmUp] = (t1 - t0) * 1e6 / Stopwatch.Frequency;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Array.Sort(samples);
        double median = samples[Measured / 2];
        double p99 = samples[Measured * 99 / 100];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"physics: us={median:F1} bytes={bytes / (double)Measured:F0} p99us={p99:F1} totalbytes={bytes} bodies={engine.Physics.BodyCount} colliders={engine.Physics.ColliderCount} enters={Counter.Enters} launches={launches} x={rigs[0].Position.X:F0}"));
        return 0;
    }
}
