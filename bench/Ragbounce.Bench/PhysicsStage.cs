// PhysicsStage: the stage of the physics benches: the rag-doll figure over 300 static floor tiles, 50 static
// triggers and ten static movers that game code moves every step, driven the way a player meets it.
//
// Notes:
//   The figure is launched up again whenever it is back down, as pads do (every fifth launch at 80 units/s),
//   so it keeps falling onto the stage, crossing triggers and landing hard. Each launch steers it: forward
//   along the tiles (turning back at either end of the stage) and back towards the stage's middle line, at
//   the speeds that bring it there by the time it comes down again, so every landing is on the tiles.
//   A ray is cast down from the pelvis every step, as the guide line does.
//   The same rules drive the bare Jitter2 world of FloorBench (the Launcher is shared), so both see the same
//   kind of flights and landings.
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Game.Scenes;

namespace Ragbounce.Bench;

/// <summary>The physics benches' stage in the engine, with the launch rule that keeps the figure over it.</summary>
public sealed class PhysicsStage : IDisposable
{
    /// <summary>The fixed step, seconds.</summary>
    public const float Step = 0.02f;

    /// <summary>Floor tiles, each TileLength long along X.</summary>
    public const int Tiles = 300;

    /// <summary>The length of one tile along X.</summary>
    public const float TileLength = 2f;

    /// <summary>The width of the tiles across Z.</summary>
    public const float TileWidth = 4f;

    /// <summary>Triggers along the stage.</summary>
    public const int Triggers = 50;

    /// <summary>The world's gravity, as the game's.</summary>
    public static readonly float Gravity = -MainSystem.NormalGravity.Y;

    sealed class Counter : Component
    {
        public int Enters;

        protected override void OnTriggerEnter(Collider other) => Enters++;
    }

    sealed class Mover : Component
    {
        public float Phase;

        protected override void FixedUpdate()
        {
            var p = Transform.LocalPosition;
            p.Y = MoverY(Time.GameTime, Phase);
            Transform.LocalPosition = p;
        }
    }

    /// <summary>The height of a mover at a game time.</summary>
    public static float MoverY(float time, float phase) => 1.5f + MathF.Sin(time * 2f + phase);

    readonly List<Counter> counters = new();
    readonly int floorMask = 1 << Layers.Default;

    /// <summary>The engine running the stage.</summary>
    public EngineLoop Engine { get; }

    /// <summary>The figure's bodies in part order (the pelvis first).</summary>
    public List<RigidBody> Rigs { get; } = new();

    /// <summary>The launch rule.</summary>
    public Launcher Launch { get; } = new();

    /// <summary>Build the stage in a new engine.</summary>
    public PhysicsStage()
    {
        Engine = new EngineLoop();
        Engine.Physics.Gravity = MainSystem.NormalGravity;
        Engine.Scenes.Register("bench", scene =>
        {
            var stage = scene.Create("stage");
            for (int i = 0; i < Tiles; i++)
            {
                // Floor tiles every 2 units along X, turned a little each so no two are alike.
                var tile = new SceneObject("tile" + i, stage.Transform);
                tile.Transform.Position = new Vector3(i * TileLength, -0.25f, 0f);
                tile.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (i % 7) * 0.01f);
                tile.AddComponent(new BoxCollider { Size = new Vector3(TileLength, 0.5f, TileWidth) });
            }
            for (int i = 0; i < Triggers; i++)
            {
                var trigger = new SceneObject("trigger" + i, stage.Transform);
                trigger.Transform.Position = new Vector3(i * 12f + 1f, 0.3f, 0f);
                trigger.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 0.2f, 3f), IsTrigger = true });
                counters.Add(trigger.AddComponent(new Counter()));
                if (i % 5 != 2) continue;
                // Every fifth trigger carries a moving solid above it, as a mover gadget would.
                var mover = new SceneObject("mover" + i, stage.Transform);
                mover.Transform.Position = new Vector3(i * 12f + 1f, 1.5f, 1.5f);
                mover.AddComponent(new BoxCollider { Size = new Vector3(0.6f, 0.6f, 0.6f) });
                mover.AddComponent(new Mover { Phase = i });
            }
            scene.Add(FigureBuilder.Build(new Vector3(0f, 3f, 0f), Rigs));
        });
        Engine.Scenes.LoadNow("bench");
    }

    /// <summary>Trigger enters heard so far.</summary>
    public int Enters
    {
        get
        {
            int n = 0;
            foreach (var c in counters) n += c.Enters;
            return n;
        }
    }

    /// <summary>The pelvis position.</summary>
    public Vector3 Pelvis => Rigs[0].Position;

    /// <summary>Launch the figure if it is due, then run one frame (one physics step) and the guide line's ray.</summary>
    public void Run()
    {
        var pelvis = Rigs[0];
        if (Launch.Due(pelvis.Position, pelvis.Velocity, out var v))
            for (int r = 0; r < Rigs.Count; r++) Rigs[r].Velocity = v;
        Engine.RunFrame(Step);
        Physics.Raycast(pelvis.Position, new Vector3(0f, -0.1f, 0f), out _, 500f, floorMask);
    }

    /// <summary>Dispose the engine.</summary>
    public void Dispose() => Engine.Dispose();
}

/// <summary>When the figure is launched again and with what velocity (see PhysicsStage's notes).</summary>
public sealed class Launcher
{
    float heading = 1f;

    /// <summary>Launches so far.</summary>
    public int Count { get; private set; }

    /// <summary>Steps whose pelvis was over the tiles (within the stage's length and width, above its floor).</summary>
    public int Over { get; private set; }

    /// <summary>Steps looked at.</summary>
    public int Steps { get; private set; }

    /// <summary>Whether the figure (its pelvis at p, moving at v) is due a launch, and the velocity to give every part.</summary>
    public bool Due(Vector3 p, Vector3 v, out Vector3 launch)
    {
        Steps++;
        float end = (PhysicsStage.Tiles - 1) * PhysicsStage.TileLength;
        if (p.X > -1f && p.X < end + 1f && MathF.Abs(p.Z) < PhysicsStage.TileWidth / 2f && p.Y > -0.5f) Over++;
        launch = default;
        bool landed = p.Y < 3f && MathF.Abs(v.Y) < 0.5f;
        if (!landed && p.Y >= -5f) return false;
        float up = ++Count % 5 == 0 ? 80f : 25f;
        // Time in the air to come back to this height; forward at 3 units/s, turning back near either end,
        // and across to the middle line in that time.
        float flight = 2f * up / PhysicsStage.Gravity;
        float forward = 3f;
        if (p.X + forward * flight * heading > end - 2f) heading = -1f;
        else if (p.X + forward * flight * heading < 2f) heading = 1f;
        launch = new Vector3(forward * heading, up, -p.Z / flight);
        return true;
    }
}
