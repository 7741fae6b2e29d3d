// DemoScene: a scene that shows every feature of the window at once: a lit scene of primitives with
// soft shadows, a figure hopping along a row of pads that dent under it, a particle burst every second,
// a scrolling dotted line, a rippling custom mesh, a see-through block, a height label, an image, a
// button and code-driven easing on the camera and the badge.
//
// Notes:
//   Everything runs on game time, so the demo looks the same headless (tests) and in a window.
//   Labels take their strings from tables made while building, so the running demo allocates nothing.
using System.Globalization;
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Game.Scenes;

/// <summary>Builds the "demo" scene.</summary>
public static class DemoScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "demo";

    /// <summary>Where the pads stand along X, in world units.</summary>
    public static readonly float[] PadX = { 0f, 4.5f, 9f, 13.5f, 18f, 22.5f };

    static readonly float[] BurstKeys = { 0f, 0.4f, 1f };

    // Fill a scene with the demo.
    public static void Build(Scene scene)
    {
        GameClips.Install();
        var sky = new Color(0.36f, 0.6f, 0.95f);
        var horizon = new Color(0.86f, 0.92f, 1f);

        var cam = scene.Create("Main Camera");
        cam.Transform.Position = new Vector3(-9f, 7.5f, -11f);
        cam.Transform.Rotation = LookRotation(new Vector3(9f, 1.5f, 0.5f) - cam.Transform.Position);
        cam.AddComponent(new Camera { FieldOfView = 58f, MinimumAspect = Canvas.PortraitAspect, Background = sky, Horizon = horizon, FarClip = 400f });

        var world = scene.Create("World");
        var grass = new Material(new Color(0.46f, 0.74f, 0.38f), "grass");
        var ground = Box(world, "Ground", new Vector3(20f, -0.5f, 20f), new Vector3(260f, 1f, 220f), grass);
        ground.GetComponent<MeshRenderer>()!.ReceivesShadow = true;
        var path = new Material(new Color(0.93f, 0.86f, 0.7f), "path");
        Box(world, "Path", new Vector3(11f, 0.02f, 0f), new Vector3(34f, 0.06f, 5f), path).GetComponent<MeshRenderer>()!.ReceivesShadow = true;

        // Pads: a dark base, a coloured rim and a surface that is pressed in when the figure lands.
        var padBase = new Material(new Color(0.22f, 0.24f, 0.3f), "pad base");
        var padRim = new Material(new Color(1f, 0.42f, 0.3f), "pad rim");
        var padSurface = new Material(new Color(0.42f, 0.5f, 0.72f), "pad surface");
        var surfaceMesh = PadSurface.Create(6, 28);
        var wall = Tube(32);
        var rim = Ring(32, 0.44f, 0.52f);
        var surfaces = new MeshRenderer[PadX.Length];
        for (int i = 0; i < PadX.Length; i++)
        {
            var pad = new SceneObject("Pad" + i.ToString(CultureInfo.InvariantCulture), world.Transform) { Tag = "Jumper" };
            pad.Transform.LocalPosition = new Vector3(PadX[i], 0f, 0f);
            // The pad is hollow (a low base, an open wall and a rim ring) so the surface can dent into it.
            Primitive(pad, "Base", PrimitiveShape.Cylinder, new Vector3(0, 0.1f, 0), new Vector3(3.2f, 0.1f, 3.2f), padBase).ReceivesShadow = true;
            Shaped(pad, "Wall", wall, new Vector3(0, 0.2f, 0), new Vector3(3.2f, 0.53f, 3.2f), padBase);
            Shaped(pad, "Rim", rim, new Vector3(0, 0.735f, 0), new Vector3(3.2f, 1f, 3.2f), padRim).ReceivesShadow = true;
            var surface = new SceneObject("Surface", pad.Transform);
            surface.Transform.LocalPosition = new Vector3(0, 0.73f, 0);
            surface.Transform.LocalScale = new Vector3(3f, 0.5f, 3f);
            surfaces[i] = surface.AddComponent(new MeshRenderer { Mesh = surfaceMesh, SharedMaterial = padSurface, ReceivesShadow = true });
        }

        // Scenery: blocks, a ball stack, a see-through block and far buildings that fade into the fog.
        var blockColors = new[] { new Color(1f, 0.78f, 0.25f), new Color(0.35f, 0.7f, 1f), new Color(0.95f, 0.45f, 0.65f), new Color(0.55f, 0.85f, 0.5f) };
        for (int i = 0; i < 7; i++)
        {
            var m = new Material(blockColors[i % blockColors.Length], "block");
            float x = -2f + i * 4.2f;
            Box(world, "Block", new Vector3(x, 0.6f + (i % 3) * 0.35f, 5.2f + (i % 2) * 1.6f), new Vector3(1.2f, 1.2f + (i % 3) * 0.7f, 1.2f), m)
                .Transform.Rotation = MathX.Euler(0, i * 23f, 0);
        }
        var ballMat = new Material(new Color(1f, 0.85f, 0.2f), "coin") { Emission = new Color(0.25f, 0.18f, 0f) };
        for (int i = 0; i < 5; i++)
            Primitive(world, "Coin", PrimitiveShape.Sphere, new Vector3(PadX[1] + 2.25f, 3.2f + MathF.Sin(i) * 0.4f, -0.2f + i * 0.05f), new Vector3(0.6f), ballMat);
        var glass = new Material(new Color(0.6f, 0.85f, 1f, 0.42f), "glass");
        Box(world, "Glass", new Vector3(PadX[3] + 2.2f, 1.4f, -2.6f), new Vector3(1.4f, 2.8f, 1.4f), glass);
        var far = new Material(new Color(0.72f, 0.76f, 0.86f), "buildings");
        for (int i = 0; i < 12; i++)
            Box(world, "Building", new Vector3(-10f + i * 11f, 8f + (i * 37 % 9), 95f + (i % 3) * 8f), new Vector3(8f, 16f + (i * 37 % 9) * 2f, 8f), far);

        // The rippling sheet: a custom mesh whose vertices change every frame.
        var sheet = new SceneObject("Sheet", world.Transform);
        sheet.Transform.LocalPosition = new Vector3(17f, 0.4f, -5.2f);
        var checker = Texture.CreateChecker(8, 8, new Color(0.55f, 0.62f, 1f), new Color(0.78f, 0.82f, 1f));
        sheet.AddComponent(new RippleSheet { SharedMaterial = new Material(Color.White, "sheet") { MainTexture = checker } });

        // The figure: a pelvis with a head and limbs, hopping from pad to pad.
        var skin = new Material(new Color(0.98f, 0.8f, 0.62f), "skin");
        var shirt = new Material(new Color(0.98f, 0.3f, 0.28f), "shirt");
        var trousers = new Material(new Color(0.2f, 0.32f, 0.7f), "trousers");
        var figure = new SceneObject("Figure", world.Transform) { Tag = "Player" };
        var pelvis = Primitive(figure, "Pelvis", PrimitiveShape.Capsule, new Vector3(0, 0, 0), new Vector3(0.8f, 0.45f, 0.6f), trousers);
        pelvis.CastsShadow = true;
        Primitive(figure, "Chest", PrimitiveShape.Capsule, new Vector3(0, 0.85f, 0), new Vector3(0.9f, 0.55f, 0.65f), shirt);
        Primitive(figure, "Head", PrimitiveShape.Sphere, new Vector3(0, 1.75f, 0), new Vector3(0.75f), skin);
        var armL = Primitive(figure, "ArmL", PrimitiveShape.Capsule, new Vector3(-0.75f, 0.95f, 0), new Vector3(0.28f, 0.45f, 0.28f), skin);
        var armR = Primitive(figure, "ArmR", PrimitiveShape.Capsule, new Vector3(0.75f, 0.95f, 0), new Vector3(0.28f, 0.45f, 0.28f), skin);
        var legL = Primitive(figure, "LegL", PrimitiveShape.Capsule, new Vector3(-0.25f, -0.75f, 0), new Vector3(0.32f, 0.5f, 0.32f), trousers);
        var legR = Primitive(figure, "LegR", PrimitiveShape.Capsule, new Vector3(0.25f, -0.75f, 0), new Vector3(0.32f, 0.5f, 0.32f), trousers);

        // The burst: a non-looping effect played at each landing; it reports when it has stopped.
        var fx = new SceneObject("Burst", world.Transform);
        var effect = fx.AddComponent(new ParticleEffect
        {
            PlayOnEnable = false,
            Duration = 0.1f,
            BurstCount = 48,
            Lifetime = new Vector2(0.45f, 0.85f),
            Speed = new Vector2(4f, 8f),
            Size = new Vector2(0.35f, 0.7f),
            EndSizeFactor = 0.3f,
            Gravity = new Vector3(0, -14f, 0),
            ConeAngle = 70f,
            Drag = 0.8f,
            Seed = 7,
            ColorOverLife = new Gradient(BurstKeys, new[] { new Color(1f, 0.95f, 0.5f), new Color(1f, 0.55f, 0.2f, 0.9f), new Color(1f, 0.3f, 0.2f, 0f) }),
        });
        var counter = fx.AddComponent(new BurstCounter());

        // The guide: a dotted line straight down from the pelvis to the ground.
        var guide = new SceneObject("Guide", world.Transform);
        var dots = new Material(Color.White, "dots") { MainTexture = Texture.CreateDots(32, 0.6f), ForceTransparent = true, Unlit = true };
        var line = guide.AddComponent(new LineStrip
        {
            StartWidth = 0.28f,
            EndWidth = 0.28f,
            TileLength = 0.45f,
            Material = dots,
            ColorGradient = Gradient.TwoColor(new Color(0.3f, 1f, 0.55f), new Color(0.2f, 0.75f, 1f)),
        });

        // The UI: height label, a badge image, a button and a counter of finished bursts.
        var ui = scene.Create("UI");
        ui.AddComponent(Canvas.Portrait());
        var top = new SceneObject("TopBar", ui.Transform);
        top.AddComponent(new Image { Color = new Color(0.08f, 0.1f, 0.2f, 0.55f), Size = new Vector2(640, 170), CornerRadius = 85, Anchor = new Vector2(0.5f, 1f), AnchoredPosition = new Vector2(0, -150) });
        var height = new SceneObject("Height", top.Transform);
        var heightText = height.AddComponent(new Text { Value = "0.0 M", FontSize = 96, Size = new Vector2(620, 160), Color = Color.White, OutlineWidth = 4, OutlineColor = new Color(0.1f, 0.15f, 0.35f) });
        var glow = new SceneObject("Glow", ui.Transform);
        glow.AddComponent(new Image { Color = new Color(1f, 0.9f, 0.4f, 0.8f), Texture = Texture.CreateSoftDisc(64, 0.1f), Size = new Vector2(300, 300), Anchor = new Vector2(0f, 1f), AnchoredPosition = new Vector2(120, -330) });
        var badge = new SceneObject("Badge", ui.Transform);
        var badgeImage = badge.AddComponent(new Image { Color = new Color(1f, 0.8f, 0.2f), Size = new Vector2(150, 150), Round = true, Anchor = new Vector2(0f, 1f), AnchoredPosition = new Vector2(120, -330) });
        var badgeLabel = new SceneObject("Label", badge.Transform);
        badgeLabel.AddComponent(new Text { Value = "x2", FontSize = 70, Size = new Vector2(150, 150), Color = Color.White, OutlineWidth = 3, OutlineColor = new Color(0.75f, 0.45f, 0f) });
        var bursts = new SceneObject("Bursts", ui.Transform);
        var burstText = bursts.AddComponent(new Text { Value = "bursts 0", FontSize = 52, Size = new Vector2(500, 80), Alignment = TextAlignment.Right, Color = Color.White, ShadowOffset = new Vector2(3, -3), Anchor = new Vector2(1f, 1f), AnchoredPosition = new Vector2(-290, -330) });
        // A reel: digits scrolling behind a masked window.
        var reel = new SceneObject("Reel", ui.Transform);
        reel.AddComponent(new Image { Color = new Color(0.08f, 0.1f, 0.2f, 0.6f), Size = new Vector2(130, 150), CornerRadius = 30, Anchor = new Vector2(1f, 1f), AnchoredPosition = new Vector2(-110, -470) });
        reel.AddComponent(new Mask());
        var digits = new Transform[5];
        for (int i = 0; i < digits.Length; i++)
        {
            var d = new SceneObject("Digit" + i.ToString(CultureInfo.InvariantCulture), reel.Transform);
            d.Transform.LocalPosition = new Vector3(0, -150 + 150 * i, 0);
            d.AddComponent(new Text { Value = i.ToString(CultureInfo.InvariantCulture), FontSize = 110, Size = new Vector2(130, 150), Color = new Color(1f, 0.85f, 0.3f) });
            digits[i] = d.Transform;
        }

        var button = new SceneObject("Button", ui.Transform);
        button.AddComponent(new Image { Color = new Color(0.18f, 0.78f, 0.5f), Size = new Vector2(520, 170), CornerRadius = 85, BorderWidth = 6, BorderColor = new Color(1f, 1f, 1f, 0.85f), Anchor = new Vector2(0.5f, 0f), AnchoredPosition = new Vector2(0, 230) });
        var btn = button.AddComponent(new Button());
        var btnLabel = new SceneObject("Label", button.Transform);
        btnLabel.AddComponent(new Text { Value = "CHANGE COLOUR", FontSize = 58, Size = new Vector2(520, 170), Color = Color.White, ShadowOffset = new Vector2(0, -4), ShadowColor = new Color(0, 0, 0, 0.3f) });

        var rimColors = new[] { new Color(1f, 0.42f, 0.3f), new Color(0.3f, 0.65f, 1f), new Color(0.75f, 0.45f, 1f), new Color(1f, 0.75f, 0.2f) };
        int colorIndex = 0;
        var click = button.AddComponent(new AudioSource { ClipName = "coin", Volume = 0.8f });
        btn.AddListener(() =>
        {
            colorIndex = (colorIndex + 1) % rimColors.Length;
            padRim.Color = rimColors[colorIndex];
            click.Play();
        });

        var director = scene.Create("Demo");
        director.AddComponent(new DemoDirector
        {
            Figure = figure.Transform,
            Bounce = figure.AddComponent(new AudioSource { ClipName = "bounce", Volume = 0.7f }),
            Pelvis = pelvis.Transform,
            Limbs = new[] { armL.Transform, armR.Transform, legL.Transform, legR.Transform },
            Surfaces = surfaces,
            Effect = effect,
            Line = line,
            Dots = dots,
            HeightLabel = heightText,
            BurstLabel = burstText,
            Counter = counter,
            Badge = badge.Transform,
            ReelDigits = digits,
            BadgeImage = badgeImage,
            CameraTransform = cam.Transform,
            Camera = cam.GetComponent<Camera>()!,
        });
    }

    // A rotation whose local +Z points along a direction, with +Y as close to up as it can be.
    public static Quaternion LookRotation(Vector3 forward)
    {
        var f = Vector3.Normalize(forward);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f));
        var up = Vector3.Cross(f, right);
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0, up.X, up.Y, up.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    // A child drawing a custom mesh.
    static MeshRenderer Shaped(SceneObject parent, string name, Mesh mesh, Vector3 position, Vector3 scale, Material material)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        return o.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = material });
    }

    // An open tube of diameter 1 from local Y 0 to 1, normals facing out.
    static Mesh Tube(int sides)
    {
        var v = new Vector3[sides * 2];
        var uv = new Vector2[sides * 2];
        var tris = new int[sides * 6];
        for (int i = 0; i < sides; i++)
        {
            float a = i * MathF.Tau / sides;
            v[i] = new Vector3(0.5f * MathF.Cos(a), 0, 0.5f * MathF.Sin(a));
            v[i + sides] = v[i] + Vector3.UnitY;
            uv[i] = new Vector2(i / (float)sides, 0);
            uv[i + sides] = new Vector2(i / (float)sides, 1);
            int j = (i + 1) % sides, t = i * 6;
            tris[t] = i; tris[t + 1] = i + sides; tris[t + 2] = j;
            tris[t + 3] = j; tris[t + 4] = i + sides; tris[t + 5] = j + sides;
        }
        var m = new Mesh { Name = "tube" };
        m.SetVertices(v);
        m.SetUV(uv);
        m.SetTriangles(tris);
        m.RecalculateNormals();
        // Shared rim vertices would blend top and side; a tube's normals are simply outward.
        for (int i = 0; i < v.Length; i++) m.Normals[i] = Vector3.Normalize(new Vector3(v[i].X, 0, v[i].Z));
        m.MarkChanged();
        return m;
    }

    // A flat ring in the local XZ plane between two radii, facing +Y.
    static Mesh Ring(int sides, float inner, float outer)
    {
        var v = new Vector3[sides * 2];
        var uv = new Vector2[sides * 2];
        var tris = new int[sides * 6];
        for (int i = 0; i < sides; i++)
        {
            float a = i * MathF.Tau / sides;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            v[i] = d * inner;
            v[i + sides] = d * outer;
            uv[i] = new Vector2(i / (float)sides, 0);
            uv[i + sides] = new Vector2(i / (float)sides, 1);
            int j = (i + 1) % sides, t = i * 6;
            tris[t] = i; tris[t + 1] = j; tris[t + 2] = i + sides;
            tris[t + 3] = i + sides; tris[t + 4] = j; tris[t + 5] = j + sides;
        }
        var m = new Mesh { Name = "ring" };
        m.SetVertices(v);
        m.SetUV(uv);
        m.SetTriangles(tris);
        m.RecalculateNormals();
        return m;
    }

    // A child cube of a size.
    static SceneObject Box(SceneObject parent, string name, Vector3 position, Vector3 size, Material material)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = size;
        o.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cube, SharedMaterial = material });
        return o;
    }

    // A child primitive shape.
    static MeshRenderer Primitive(SceneObject parent, string name, PrimitiveShape shape, Vector3 position, Vector3 scale, Material material)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        return o.AddComponent(new MeshRenderer { Shape = shape, SharedMaterial = material });
    }

    /// <summary>Counts the bursts that have finished (the effect's stop report).</summary>
    public sealed class BurstCounter : Component
    {
        /// <summary>Bursts finished so far.</summary>
        public int Stopped { get; private set; }

        /// <inheritdoc/>
        protected override void OnParticleSystemStopped() => Stopped++;
    }

    /// <summary>A grid sheet rippling in waves: its mesh vertices are rewritten every frame.</summary>
    public sealed class RippleSheet : Component
    {
        const int N = 16;
        Mesh mesh = null!;
        Vector3[] rest = null!;

        /// <summary>The sheet's material.</summary>
        public Material? SharedMaterial { get; set; }

        /// <inheritdoc/>
        protected override void Awake()
        {
            rest = new Vector3[N * N];
            var uv = new Vector2[N * N];
            for (int r = 0; r < N; r++)
                for (int c = 0; c < N; c++)
                {
                    rest[c + r * N] = new Vector3((c - N / 2) * 0.36f, 0, (r - N / 2) * 0.36f);
                    uv[c + r * N] = new Vector2(c / (float)(N - 1), r / (float)(N - 1));
                }
            var tris = new int[6 * (N - 1) * (N - 1)];
            int t = 0;
            for (int x = 1; x < N; x++)
                for (int y = 1; y < N; y++)
                {
                    tris[t++] = (x - 1) + y * N; tris[t++] = x + y * N; tris[t++] = x + (y - 1) * N;
                    tris[t++] = x + (y - 1) * N; tris[t++] = (x - 1) + (y - 1) * N; tris[t++] = (x - 1) + y * N;
                }
            mesh = new Mesh { Name = "ripple sheet" };
            mesh.SetVertices(rest);
            mesh.SetUV(uv);
            mesh.SetTriangles(tris);
            mesh.RecalculateNormals();
            SceneObject.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = SharedMaterial, ReceivesShadow = true });
        }

        /// <inheritdoc/>
        protected override void Update()
        {
            float t = Time.GameTime;
            var v = mesh.Vertices;
            for (int i = 0; i < v.Length; i++)
            {
                var p = rest[i];
                float d = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
                v[i] = new Vector3(p.X, 0.35f * MathF.Sin(d * 1.6f - t * 3f) * MathF.Exp(-d * 0.15f), p.Z);
            }
            mesh.MarkChanged();
            mesh.RecalculateNormals();
        }
    }

    /// <summary>Runs the demo: the hops, the press, the bursts, the guide line, the labels and the easing.</summary>
    public sealed class DemoDirector : Component
    {
        const float HopSeconds = 1f;
        static readonly string[] HeightStrings = MakeHeights();
        static readonly string[] BurstStrings = MakeBursts();
        int lastHop = -1, shownHeight = -1, shownBursts = -1;
        float dotOffset;
        readonly float[] press = new float[DemoScene.PadX.Length];

        /// <summary>The figure's root.</summary>
        public Transform Figure = null!;

        /// <summary>Plays the bounce at each landing.</summary>
        public AudioSource Bounce = null!;

        /// <summary>The figure's pelvis.</summary>
        public Transform Pelvis = null!;

        /// <summary>Arms and legs, swung while in the air.</summary>
        public Transform[] Limbs = Array.Empty<Transform>();

        /// <summary>The pad surfaces, pressed on landing.</summary>
        public MeshRenderer[] Surfaces = Array.Empty<MeshRenderer>();

        /// <summary>The landing burst.</summary>
        public ParticleEffect Effect = null!;

        /// <summary>The dotted guide line.</summary>
        public LineStrip Line = null!;

        /// <summary>The dotted material, scrolled every physics step.</summary>
        public Material Dots = null!;

        /// <summary>The height label.</summary>
        public Text HeightLabel = null!;

        /// <summary>The finished-bursts label.</summary>
        public Text BurstLabel = null!;

        /// <summary>Counts the stop reports.</summary>
        public BurstCounter Counter = null!;

        /// <summary>The badge, pulsed by a looping tween.</summary>
        public Transform Badge = null!;

        /// <summary>The reel's digit labels, stacked 150 apart.</summary>
        public Transform[] ReelDigits = Array.Empty<Transform>();

        /// <summary>The badge's image, faded.</summary>
        public Image BadgeImage = null!;

        /// <summary>The camera's transform.</summary>
        public Transform CameraTransform = null!;

        /// <summary>The camera, whose field of view breathes.</summary>
        public Camera Camera = null!;

        // The height label texts, one per tenth of a unit.
        static string[] MakeHeights()
        {
            var s = new string[400];
            for (int i = 0; i < s.Length; i++) s[i] = (i / 10f).ToString("N1", CultureInfo.InvariantCulture) + " M";
            return s;
        }

        // The burst counter texts.
        static string[] MakeBursts()
        {
            var s = new string[1000];
            for (int i = 0; i < s.Length; i++) s[i] = "bursts " + i.ToString(CultureInfo.InvariantCulture);
            return s;
        }

        // The out-quad ease: fast start, gentle end.
        static float OutQuad(float t) => 1f - (1f - t) * (1f - t);

        /// <inheritdoc/>
        protected override void Start()
        {
            // The running tweens: the badge pulses and the camera's view breathes, for ever.
            Badge.ScaleTo(new Vector3(1.25f, 1.25f, 1f), 0.4f).WithLoops(-1, LoopMode.Yoyo);
            BadgeImage.FadeTo(0.65f, 0.4f).WithLoops(-1, LoopMode.Yoyo);
            Camera.FieldOfView = 53f;
            Camera.FieldOfViewTo(59f, 4f).WithEase(Ease.InOutSine).WithLoops(-1, LoopMode.Yoyo);
        }

        /// <inheritdoc/>
        protected override void Update()
        {
            float t = Time.GameTime;
            int hop = (int)(t / HopSeconds);
            float u = t / HopSeconds - hop;
            int from = hop % DemoScene.PadX.Length, to = (hop + 1) % DemoScene.PadX.Length;
            float x0 = DemoScene.PadX[from], x1 = DemoScene.PadX[to];
            if (to == 0) x1 = x0 + 4.5f;
            // Along X the hop eases out; up and down it is a parabola of 5 units.
            float x = x0 + (x1 - x0) * OutQuad(u);
            if (to == 0 && u > 0.5f) x = DemoScene.PadX[0] - 4.5f + 4.5f * OutQuad(u);
            float y = 1.7f + 20f * u * (1f - u);
            Figure.LocalPosition = new Vector3(x, y, 0f);
            Figure.LocalRotation = MathX.Euler(0, 0, -25f * MathF.Sin(u * MathF.PI) + 8f);
            float swing = MathF.Sin(u * MathF.Tau) * 40f;
            for (int i = 0; i < Limbs.Length; i++) Limbs[i].LocalRotation = MathX.Euler(0, 0, (i % 2 == 0 ? 1 : -1) * (i < 2 ? 20f + swing : 10f + swing * 0.4f));

            if (hop != lastHop)
            {
                lastHop = hop;
                press[from] = 1f;
                Effect.Transform.Position = new Vector3(DemoScene.PadX[from], 1.1f, 0f);
                Effect.Play();
                Bounce.Play();
            }
            for (int i = 0; i < Surfaces.Length; i++)
            {
                press[i] = MathF.Max(0f, press[i] - Time.Delta * 2.5f);
                // A damped bounce: pressed in, then rippling back.
                float p = press[i];
                Surfaces[i].SetBlendShapeWeight(0, 100f * p * p * (0.6f + 0.4f * MathF.Cos((1f - p) * 14f)));
            }

            var hip = Pelvis.Position;
            Line.SetPosition(0, hip);
            Line.SetPosition(1, new Vector3(hip.X, 0.05f, hip.Z));

            int tenths = Math.Clamp((int)(hip.Y * 10f), 0, HeightStrings.Length - 1);
            if (tenths != shownHeight)
            {
                shownHeight = tenths;
                HeightLabel.Value = HeightStrings[tenths];
            }
            int done = Counter.Stopped % BurstStrings.Length;
            if (done != shownBursts)
            {
                shownBursts = done;
                BurstLabel.Value = BurstStrings[done];
            }

            var camTarget = new Vector3(x - 9.5f, 7.5f + y * 0.15f, -11f);
            CameraTransform.Position = Vector3.Lerp(CameraTransform.Position, camTarget, MathF.Min(1f, Time.Delta * 2f));
        }

        /// <inheritdoc/>
        protected override void FixedUpdate()
        {
            // The reel runs 15 units a step and wraps a label from the bottom back to the top.
            for (int i = 0; i < ReelDigits.Length; i++)
            {
                var p = ReelDigits[i].LocalPosition;
                p.Y -= 15f;
                if (p.Y <= -300f) p.Y += 150f * ReelDigits.Length;
                ReelDigits[i].LocalPosition = p;
            }
            // The dots run down toward the ground.
            dotOffset -= 0.05f;
            Dots.SetTextureOffset(Material.MainTexName, new Vector2(dotOffset, 0f));
        }
    }
}
