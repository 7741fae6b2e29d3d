// TrampolineScene: the stand-alone scene "Trampoline": the soft spring cloth on a padded frame, balls and
// a rag-doll figure dropping onto it so it dents and ripples.
//
// Notes:
//   The cloth's manager stands at (0.5, 0, 0.5), unrotated, so its grid (which reaches one cell further
//   towards -X and -Z) is centred on the world origin; the surface rests 3.5 above the ground.
//   A pointer down anywhere (mouse, touch or Space, through the touch area in front of the camera) drops
//   another ball, and so does DropBall() or the DropKey hook the window may set. Balls come from a fixed
//   set that is recycled oldest first, parked out of sight until used, so dropping allocates nothing.
//   The figure is dropped again every few seconds together with a handful of balls.
//   Spring template: the body is frozen to vertical motion without turning, and its collider fills almost
//   the whole cell so no limb slips between two bodies; the joint is damped (a little under critical)
//   so that the once-per-frame neighbour coupling cannot build up a checkerboard wobble: with no damping
//   the cloth shakes itself apart within a second.
//   The spring bodies share a layer with the lawn and the manager's flat collider and ignore both, so a
//   dent can sink deeper than the half unit between the bodies' bottoms and the ground.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Game.Scenes;

/// <summary>Builds the "Trampoline" scene and drops balls onto it.</summary>
public static class TrampolineScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "Trampoline";

    /// <summary>Where the cloth's manager stands, in world space.</summary>
    public static readonly Vector3 ManagerPosition = new(0.5f, 0f, 0.5f);

    /// <summary>How many balls the scene keeps for dropping.</summary>
    public const int BallCount = 16;

    /// <summary>The cloth's layer: its spring bodies, its flat starting collider and the ground below it, none of which meet.</summary>
    public const int SpringLayer = 14;

    /// <summary>Mass of each spring body, in mass units.</summary>
    public const float SpringMass = 1f;

    /// <summary>Damping of each spring joint, in force per unit/s.</summary>
    public const float SpringDamper = 40f;

    /// <summary>Polled once per frame: returns true on the frame the drop key was pressed (set by the window).</summary>
    public static Func<bool>? DropKey { get; set; }

    // Drop another ball onto the running trampoline scene, if there is one.
    public static void DropBall() => BallDropper.inst?.Drop();

    // Fill a scene with the trampoline, its frame, the balls, the figure, the camera and the hint.
    public static void Build(Scene scene)
    {
        GameScene.SetUpPhysics();
        // The neighbour coupling acts once per frame, so the cloth is tuned at sixty frames a second.
        Time.TargetFrameRate = 60;
        Layers.SetName(SpringLayer, "Trampoline");
        Physics.IgnoreLayerCollision(SpringLayer, SpringLayer, true);
        Lighting.Direction = new Vector3(0.9f, -0.7f, 0.4f);

        var cam = scene.Create("Main Camera");
        cam.Transform.Position = new Vector3(-8.5f, 9.5f, -11.5f);
        cam.Transform.Rotation = DemoScene.LookRotation(new Vector3(0.3f, 2.5f, 0.9f) - cam.Transform.Position);
        cam.AddComponent(new Camera
        {
            FieldOfView = 62f,
            MinimumAspect = Canvas.PortraitAspect,
            FarClip = 400f,
            Background = new Color(0.45f, 0.68f, 0.95f),
            Horizon = new Color(0.88f, 0.93f, 1f),
        });
        var touch = SceneKit.Node("Touch Area", cam.Transform, new Vector3(0f, 0f, 1.5f));
        touch.Layer = GameScene.TouchLayer;
        touch.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(40f, 40f, 0.05f) });
        touch.AddComponent<DropTouch>();

        var world = scene.Create("World");
        BuildGround(world);
        BuildFrame(world);

        var cloth = SceneKit.Node("Trampoline", world.Transform, ManagerPosition);
        // The flat collider is a net far below the surface for whatever gets through; the springs pass it.
        cloth.Layer = SpringLayer;
        cloth.AddComponent(new MeshRenderer { SharedMaterial = new Material(Color.White, "trampoline mat") { MainTexture = MatTexture() }, ReceivesShadow = true });
        cloth.AddComponent(new MeshCollider());
        cloth.AddComponent(new TrampolineManager { springPrefab = new Prefab("Spring", BuildSpring) });

        var balls = BuildBalls(world);
        var rigs = new List<RigidBody>(FigureBuilder.PartCount);
        var figure = FigureBuilder.Build(FigureDrop, rigs, name: "Figure");
        var offsets = new Vector3[rigs.Count];
        for (int i = 0; i < rigs.Count; i++)
        {
            offsets[i] = rigs[i].Transform.Position - FigureDrop;
            // It never falls fast enough here to need the sweep, which costs more than the whole cloth.
            rigs[i].ContinuousCollision = false;
        }
        FigureLook.Dress(figure, rigs, new Color(1f, 0.42f, 0.25f), new Color(0.2f, 0.3f, 0.7f), new Color(0.98f, 0.8f, 0.62f));
        scene.Add(figure);

        var ui = scene.Create("UI");
        ui.AddComponent(Canvas.Portrait());
        SceneKit.Label("Title", ui.Transform, "TRAMPOLINE", new Vector2(0.5f, 1f), new Vector2(0f, -140f), 96f, Color.White);
        SceneKit.Label("Hint", ui.Transform, "TAP OR SPACE: DROP A BALL", new Vector2(0.5f, 0f), new Vector2(0f, 160f), 52f, Color.White);

        var director = scene.Create("Dropper");
        director.AddComponent(new BallDropper { balls = balls, figure = rigs.ToArray(), figureOffsets = offsets });
    }

    /// <summary>Where the figure's pelvis starts each drop, in world space.</summary>
    public static readonly Vector3 FigureDrop = new(-0.6f, 9.5f, 0.3f);

    // The spring template: a base carrying Spring, and a body child with its box, its body and its joint.
    public static SceneObject BuildSpring()
    {
        var root = new SceneObject("Spring");
        root.AddComponent(new Spring());
        var body = new SceneObject("Body", root.Transform) { Layer = SpringLayer };
        // Slightly under the full cell, so neighbours never touch yet nothing falls between them.
        body.AddComponent(new BoxCollider { Size = new Vector3(1.3f, 1f, 1.3f) });
        body.AddComponent(new RigidBody
        {
            Mass = SpringMass,
            Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation,
            ContinuousCollision = false,
        });
        body.AddComponent(new SpringJoint { Damper = SpringDamper });
        return root;
    }

    // The lawn around the trampoline.
    static void BuildGround(SceneObject world)
    {
        var ground = SceneKit.Shape("Ground", world.Transform, PrimitiveShape.Cube, new Vector3(0f, -0.5f, 0f), new Vector3(120f, 1f, 120f), new Color(0.5f, 0.76f, 0.4f), shadow: false);
        ground.GetComponent<MeshRenderer>()!.ReceivesShadow = true;
        // The springs may sink below the lawn: only the balls and the figure stand on it.
        ground.Layer = SpringLayer;
        ground.AddComponent(new BoxCollider());
        var rng = new Random(11);
        for (int i = 0; i < 9; i++)
        {
            float a = i * 0.7f + 0.4f;
            float r = 16f + rng.NextSingle() * 10f;
            var p = new Vector3(MathF.Cos(a) * r + 6f, 0f, MathF.Sin(a) * r + 10f);
            float h = 2.5f + rng.NextSingle() * 2f;
            SceneKit.Shape("Trunk", world.Transform, PrimitiveShape.Cylinder, p + new Vector3(0f, h * 0.5f, 0f), new Vector3(0.5f, h * 0.5f, 0.5f), new Color(0.45f, 0.3f, 0.2f));
            SceneKit.Shape("Crown", world.Transform, PrimitiveShape.Sphere, p + new Vector3(0f, h + 1.2f, 0f), new Vector3(3.2f, 3f, 3.2f), new Color(0.3f, 0.58f + rng.NextSingle() * 0.1f, 0.3f));
        }
    }

    // The padded frame around the cloth, the skirt below it and the little springs across the gap.
    static void BuildFrame(SceneObject world)
    {
        var frame = SceneKit.Node("Frame", world.Transform);
        var pad = new Material(new Color(0.2f, 0.55f, 0.95f), "frame pad");
        var skirt = new Material(new Color(0.16f, 0.2f, 0.3f), "frame skirt");
        var steel = new Material(new Color(0.78f, 0.8f, 0.84f), "frame springs");
        const float inner = 5.05f, width = 0.75f, top = 3.7f, bottom = 3.0f;
        float mid = inner + width * 0.5f, length = 2f * (inner + width);
        for (int side = 0; side < 4; side++)
        {
            bool alongX = side < 2;
            float sign = side % 2 == 0 ? -1f : 1f;
            var at = alongX ? new Vector3(0f, 0f, sign * mid) : new Vector3(sign * mid, 0f, 0f);
            var span = alongX ? new Vector3(length, 1f, width) : new Vector3(width, 1f, length - 2f * width);
            var rail = SceneKit.Shape("Pad", frame.Transform, PrimitiveShape.Cube, at + new Vector3(0f, (top + bottom) * 0.5f, 0f), span * new Vector3(1f, top - bottom, 1f), pad, shadow: false);
            rail.GetComponent<MeshRenderer>()!.ReceivesShadow = true;
            rail.AddComponent(new BoxCollider());
            // The skirt hangs from the pad to the ground, clear of the springs' boxes; it keeps rolling balls out.
            var wall = SceneKit.Shape("Skirt", frame.Transform, PrimitiveShape.Cube, at + new Vector3(0f, bottom * 0.5f, 0f), (span - new Vector3(0.12f, 0f, 0.12f)) * new Vector3(1f, bottom, 1f), skirt, shadow: false);
            wall.AddComponent(new BoxCollider());
            for (int k = -4; k <= 4; k++)
            {
                var along = alongX ? new Vector3(k, 0f, 0f) : new Vector3(0f, 0f, k);
                var across = alongX ? new Vector3(0f, 0f, sign * (inner - 0.3f)) : new Vector3(sign * (inner - 0.3f), 0f, 0f);
                var coil = SceneKit.Shape("Coil", frame.Transform, PrimitiveShape.Cylinder, along + across + new Vector3(0f, 3.45f, 0f), new Vector3(0.09f, 0.32f, 0.09f), steel, shadow: false);
                coil.Transform.Rotation = alongX ? MathX.Euler(90f, 0f, 0f) : MathX.Euler(0f, 0f, 90f);
            }
        }
        SceneKit.Shape("Pit", frame.Transform, PrimitiveShape.Cube, new Vector3(0f, 0.03f, 0f), new Vector3(2f * inner, 0.04f, 2f * inner), new Color(0.1f, 0.12f, 0.18f), shadow: false);
    }

    // The set of balls, parked kinematic below the ground until dropped.
    static RigidBody[] BuildBalls(SceneObject world)
    {
        var colors = new[]
        {
            new Color(1f, 0.36f, 0.3f), new Color(1f, 0.8f, 0.2f), new Color(0.35f, 0.8f, 0.45f),
            new Color(0.95f, 0.5f, 0.85f), new Color(1f, 0.6f, 0.2f), new Color(0.6f, 0.45f, 1f),
        };
        var balls = new RigidBody[BallCount];
        for (int i = 0; i < BallCount; i++)
        {
            float s = 0.7f + (i % 3) * 0.15f;
            var ball = SceneKit.Shape("Ball", world.Transform, PrimitiveShape.Sphere, Parked(i), new Vector3(s), colors[i % colors.Length]);
            ball.AddComponent(new SphereCollider { Radius = 0.5f });
            balls[i] = ball.AddComponent(new RigidBody { Mass = 14f * s * s * s, IsKinematic = true, AngularDamping = 0.4f, ContinuousCollision = false });
        }
        return balls;
    }

    // Where ball i waits until it is dropped, out of sight below the ground.
    internal static Vector3 Parked(int i) => new(i * 2f, -30f, 0f);

    // The mat: dark woven cloth with faint seams and a bright ring at the centre.
    static Texture MatTexture()
    {
        const int n = 256;
        var t = new Texture(n, n, "trampoline mat");
        var baseColor = new Color(0.2f, 0.26f, 0.42f);
        var seam = new Color(0.42f, 0.5f, 0.7f);
        var ring = new Color(1f, 0.78f, 0.22f);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = x / (float)(n - 1), v = y / (float)(n - 1);
                var c = baseColor;
                if (((x + y) & 3) == 0) c = new Color(0.23f, 0.29f, 0.46f);
                float gu = u * 9f, gv = v * 9f;
                if (MathF.Abs(gu - MathF.Round(gu)) < 0.03f || MathF.Abs(gv - MathF.Round(gv)) < 0.03f) c = seam;
                float r = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f));
                if (MathF.Abs(r - 0.16f) < 0.012f || r < 0.035f) c = ring;
                t.SetPixel(x, y, c);
            }
        t.MarkChanged();
        return t;
    }

    /// <summary>Drops a ball on every pointer down on the touch area.</summary>
    public sealed class DropTouch : Component
    {
        /// <inheritdoc/>
        protected override void OnPointerDown() => DropBall();
    }

    /// <summary>Drops the balls and the figure: a show at the start, again every few seconds, and on request.</summary>
    public sealed class BallDropper : Component
    {
        /// <summary>The running scene's dropper.</summary>
        public static BallDropper? inst;

        /// <summary>Seconds between two drops of the figure.</summary>
        public const float FigureInterval = 6f;

        /// <summary>Seconds between the balls of one show.</summary>
        public const float ShowInterval = 0.45f;

        /// <summary>Balls dropped with each drop of the figure.</summary>
        public const int ShowBalls = 5;

        /// <summary>A ball below this height has rolled off onto the lawn, in world units (the cloth rests at 3.5).</summary>
        public const float OffClothHeight = 1.5f;

        /// <summary>The balls, dropped oldest first.</summary>
        public RigidBody[] balls = Array.Empty<RigidBody>();

        /// <summary>The figure's bodies in part order.</summary>
        public RigidBody[] figure = Array.Empty<RigidBody>();

        /// <summary>Each part's place relative to the pelvis at the drop, in world space.</summary>
        public Vector3[] figureOffsets = Array.Empty<Vector3>();

        readonly Random random = new(5);
        int next;
        float figureClock, showClock;
        int showLeft;

        /// <summary>How many balls have been dropped so far.</summary>
        public int Dropped { get; private set; }

        /// <inheritdoc/>
        protected override void Awake() => inst = this;

        /// <inheritdoc/>
        protected override void OnDestroy()
        {
            if (inst == this) inst = null;
        }

        /// <inheritdoc/>
        protected override void Start()
        {
            showLeft = ShowBalls;
            showClock = 0.3f;
            figureClock = FigureInterval;
        }

        /// <inheritdoc/>
        protected override void Update()
        {
            if (DropKey != null && DropKey()) Drop();
            float dt = Time.Delta;
            if (showLeft > 0)
            {
                showClock -= dt;
                if (showClock <= 0f)
                {
                    showClock = ShowInterval;
                    showLeft--;
                    Drop();
                }
            }
            ParkFallenBalls();
            figureClock -= dt;
            if (figureClock <= 0f)
            {
                figureClock = FigureInterval;
                DropFigure();
                showLeft = ShowBalls;
                showClock = 0.8f;
            }
        }

        // Drop the next ball (the oldest one in play) from a random point above the cloth.
        public void Drop()
        {
            if (balls.Length == 0) return;
            var ball = balls[next];
            next = (next + 1) % balls.Length;
            var at = new Vector3(random.NextSingle() * 7f - 3.5f, 9f + random.NextSingle() * 3f, random.NextSingle() * 7f - 3.5f);
            ball.IsKinematic = false;
            ball.Position = at;
            ball.Rotation = Quaternion.Identity;
            ball.Velocity = Vector3.Zero;
            ball.AngularVelocity = new Vector3(random.NextSingle() - 0.5f, 0f, random.NextSingle() - 0.5f);
            Dropped++;
        }

        // Balls that rolled off onto the lawn go back out of sight, so the scene never gathers a heap of them.
        void ParkFallenBalls()
        {
            for (int i = 0; i < balls.Length; i++)
            {
                var b = balls[i];
                if (b.IsKinematic || b.Position.Y > OffClothHeight) continue;
                b.IsKinematic = true;
                b.Position = Parked(i);
            }
        }

        // Lift the figure back above the cloth in its standing pose, at rest, to fall again.
        public void DropFigure()
        {
            var tilt = MathX.Euler(0f, random.NextSingle() * 360f, 25f);
            for (int i = 0; i < figure.Length; i++)
            {
                var rb = figure[i];
                rb.Position = FigureDrop + Vector3.Transform(figureOffsets[i], tilt);
                rb.Rotation = tilt;
                rb.Velocity = Vector3.Zero;
                rb.AngularVelocity = Vector3.Zero;
            }
        }
    }
}
