// FigureLook and FigureFace: the rag-doll dressed as a character: a rounded trunk and shorts, limbs with
// rounded joints, cartoon hands (palm, four fingers, thumb) and sneakers, and a big head (about a sixth
// of the figure's height) with hair and a face whose eyes blink and whose mouth opens on big launches
// and falls. A landing squashes the trunk, deeper the faster the fall.
//
// Notes:
//   Only looks are added: every shape is a child of its part with no collider, so the physics is the
//   figure's own (FigureBuilder). The head is drawn larger than its collider and a little higher, the way
//   cartoon figures are; joint spheres at knees and elbows close the gap two capsules leave when they bend.
//   The head's skull, its cap of hair and its ears are HeadMeshes' and squash with the head's look.
//   Suit, trousers, skin, hair and shoes draw a dark rim (Material.Outline) where they turn away from the
//   view, which outlines the figure against the light skies and in the finish's close-up.
//   Each limb is one mesh per material (FigureMeshes): its capsule with the joint ball, hand or nothing
//   that moves with it, so the whole figure is 19 draws.
//   Suit, trousers, skin, hair and shoes are five shared materials, so a colour theme recolours the whole
//   figure by setting them: each stage look puts on its colours (Wear), and once the options' palette
//   has given the suit the player's colour (ChooseSuit), looks change everything but the suit. The soles
//   stay light in every look.
//   FigureFace allocates nothing per frame and writes a scale only when it changes; its blink timing comes from its own seeded generator, so runs
//   stay repeatable.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Game.Scenes;

/// <summary>The figure's shared colours and its landings' squash.</summary>
public sealed class FigureLook : Component
{
    /// <summary>The shirt, arms and shoulders.</summary>
    public Material suit = null!;

    /// <summary>The shorts and legs.</summary>
    public Material trousers = null!;

    /// <summary>Head, ears, hands and forearms.</summary>
    public Material skin = null!;

    /// <summary>The hair.</summary>
    public Material hair = null!;

    /// <summary>The shoes' uppers.</summary>
    public Material shoes = null!;

    /// <summary>The shoes' soles, light in every look.</summary>
    public Material soles = null!;

    /// <summary>The skin, hair and shoes of a figure whose look sets none of its own.</summary>
    public static readonly Color DefaultSkin = new(1f, 0.86f, 0.72f), DefaultHair = new(0.32f, 0.2f, 0.12f), DefaultShoes = new(0.18f, 0.18f, 0.24f);

    /// <summary>The soles' colour.</summary>
    public static readonly Color SoleColor = new(0.93f, 0.92f, 0.88f);

    /// <summary>Whether the player's palette has chosen the suit's colour, which the stage looks then keep.</summary>
    public bool SuitChosen { get; private set; }

    /// <summary>The pelvis, whose fall is measured for landings.</summary>
    public RigidBody? pelvis;

    /// <summary>Seconds a landing's squash lasts.</summary>
    public const float SquashTime = 0.2f;

    /// <summary>Fall speed (units per second) that gives the deepest squash and the strongest shake.</summary>
    public const float HardLanding = 32f;

    // The trunk's looks (pelvis, chest, head) that squash on a landing, with their rest scales.
    readonly List<Transform> trunk = new(4);
    readonly List<Vector3> trunkRest = new(4);
    readonly float[] falls = new float[10];
    int fallAt;
    float lastVy, squash, squashLeft;

    /// <summary>The fastest fall of the pelvis over the last 0.2 s, in units per second.</summary>
    public float RecentFall
    {
        get
        {
            float m = 0f;
            for (int i = 0; i < falls.Length; i++) m = MathF.Max(m, falls[i]);
            return m;
        }
    }

    /// <summary>How deep the current squash is (0 when none).</summary>
    public float Squash => squashLeft > 0f ? squash * squashLeft / SquashTime : 0f;

    /// <summary>Landings seen so far.</summary>
    public int Landings { get; private set; }

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        if (pelvis == null) return;
        float vy = pelvis.Velocity.Y;
        falls[fallAt] = MathF.Max(0f, -vy);
        fallAt = (fallAt + 1) % falls.Length;
        // A landing: a fall stopped or turned upward within one step.
        if (lastVy < -6f && vy - lastVy > 8f)
        {
            Landings++;
            squash = Math.Clamp(-lastVy / HardLanding, 0.12f, 1f) * 0.35f;
            squashLeft = SquashTime;
        }
        lastVy = vy;
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (squashLeft <= 0f) return;
        squashLeft = MathF.Max(0f, squashLeft - Time.Delta);
        float a = Squash;
        for (int i = 0; i < trunk.Count; i++)
        {
            var r = trunkRest[i];
            trunk[i].LocalScale = new Vector3(r.X * (1f + a * 0.6f), r.Y * (1f - a), r.Z * (1f + a * 0.6f));
        }
    }

    // Put on a stage look's colours; a suit the player's palette chose stays.
    public void Wear(StageLook look)
    {
        ArgumentNullException.ThrowIfNull(look);
        if (!SuitChosen) suit.Color = look.FigureSuit;
        trousers.Color = look.FigureTrousers;
        skin.Color = look.FigureSkin;
        hair.Color = look.FigureHair;
        shoes.Color = look.FigureShoes;
    }

    // Give the suit the colour the player picked; stage looks keep it from now on.
    public void ChooseSuit(Color color)
    {
        suit.Color = color;
        SuitChosen = true;
    }

    // Remember a look that squashes with the trunk.
    SceneObject Trunk(SceneObject look)
    {
        trunk.Add(look.Transform);
        trunkRest.Add(look.Transform.LocalScale);
        return look;
    }

    static readonly Color Mouth = new(0.45f, 0.08f, 0.1f);

    /// <summary>How dark the rim is drawn where the figure's surfaces turn away from the view: an outline that keeps its shape clear against any sky.</summary>
    public const float Outline = 0.7f;

    /// <summary>How much larger the head is drawn than its collider.</summary>
    public const float HeadScale = 1.27f;

    // Dress a built figure (bodies in part order) and put its look on the root; the hair and the shoes
    // start in the defaults, until a stage look is worn.
    public static FigureLook Dress(SceneObject root, IReadOnlyList<RigidBody> rigs, Color suitColor, Color trousersColor, Color skinColor)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(rigs);
        var look = root.AddComponent(new FigureLook
        {
            suit = new Material(suitColor, "figure.suit"),
            trousers = new Material(trousersColor, "figure.trousers"),
            skin = new Material(skinColor, "figure.skin"),
            hair = new Material(DefaultHair, "figure.hair"),
            shoes = new Material(DefaultShoes, "figure.shoes"),
            soles = new Material(SoleColor, "figure.soles"),
        });
        look.suit.Outline = look.trousers.Outline = look.skin.Outline = look.hair.Outline = look.shoes.Outline = look.soles.Outline = Outline;
        for (int i = 0; i < rigs.Count; i++) look.DressPart(i, rigs[i]);
        look.pelvis = rigs.Count > 0 ? rigs[FigureBuilder.Pelvis] : null;
        return look;
    }

    void DressPart(int index, RigidBody rig)
    {
        var part = rig.SceneObject;
        var t = part.Transform;
        switch (index)
        {
            case FigureBuilder.Pelvis:
                // One soft shadow for the whole figure, under the pelvis.
                Trunk(Ball("Look", t, Vector3.Zero, new Vector3(0.27f, 0.32f, 0.4f), trousers, fine: true, shadow: true));
                break;
            case 5: // chest
                Trunk(Ball("Look", t, new Vector3(0f, 0.01f, 0f), new Vector3(0.27f, 0.52f, 0.42f), suit, fine: true));
                break;
            case FigureBuilder.Head:
                DressHead(part);
                break;
            default:
                var c = part.GetComponent<CapsuleCollider>();
                if (c == null) break;
                var (kind, m) = index switch
                {
                    1 or 3 => (FigureMeshes.Limb.Thigh, trousers),
                    2 or 4 => (FigureMeshes.Limb.Shin, trousers),
                    9 => (FigureMeshes.Limb.LeftForearm, skin),
                    10 => (FigureMeshes.Limb.RightForearm, skin),
                    _ => (FigureMeshes.Limb.UpperArm, suit),
                };
                Part("Look", t, c.Center, FigureMeshes.For(kind, c.Radius, c.Height), m);
                if (kind == FigureMeshes.Limb.Shin)
                {
                    // The shoe stands on the sole of the foot, at the shin's lower end.
                    var foot = c.Center - new Vector3(0f, c.Height * 0.5f, 0f);
                    Part("Shoe", t, foot, FigureMeshes.ShoeUpper, shoes);
                    Part("Sole", t, foot, FigureMeshes.Sole, soles);
                }
                break;
        }
    }

    // One of the figure's own meshes on a part.
    static SceneObject Part(string name, Transform parent, Vector3 at, Mesh mesh, Material material)
    {
        var o = SceneKit.Node(name, parent, at);
        o.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = material, CastsShadow = false });
        return o;
    }

    // A rounded part: a sphere scaled into shape, from a shared mesh (fine for the big parts).
    static SceneObject Ball(string name, Transform parent, Vector3 at, Vector3 scale, Material material, bool fine = false, bool shadow = false)
    {
        var o = SceneKit.Node(name, parent, at);
        o.Transform.LocalScale = scale;
        o.AddComponent(new MeshRenderer { Mesh = MeshKit.SharedBall(fine), SharedMaterial = material, CastsShadow = shadow });
        return o;
    }

    void DressHead(SceneObject head)
    {
        var sphere = head.GetComponent<SphereCollider>();
        float r = (sphere?.Radius ?? 0.13f) * HeadScale;
        var centre = (sphere?.Center ?? Vector3.Zero) + new Vector3(0f, 0.035f, 0f);
        var t = head.Transform;
        var skull = SceneKit.Node("Look", t, centre);
        skull.Transform.LocalScale = new Vector3(r * 2f);
        skull.AddComponent(new MeshRenderer { Mesh = HeadMeshes.Head, SharedMaterial = skin });
        Trunk(skull);
        // Hair and ears ride on the head's look, so they squash with it on a landing.
        Part("Hair", skull.Transform, Vector3.Zero, HeadMeshes.Hair, hair);
        var face = head.AddComponent<FigureFace>();
        // Both eyes are one mesh (and both pupils another), which a blink squashes about their middle line.
        var eyes = Part("Eyes", t, centre + new Vector3(r * 0.8f, 0.035f, 0f), FigureMeshes.Eyes, new Material(Color.White, "Eye"));
        Part("Pupils", eyes.Transform, Vector3.Zero, FigureMeshes.Pupils, new Material(new Color(0.08f, 0.08f, 0.12f), "Pupil"));
        face.eyes = eyes.Transform;
        face.mouth = Ball("Mouth", t, centre + new Vector3(r * 0.9f, -0.075f, 0f), new Vector3(0.04f, FigureFace.MouthShut, 0.1f), new Material(Mouth, "Mouth")).Transform;
        face.body = head.GetComponent<RigidBody>();
    }
}

/// <summary>Blinks the figure's eyes now and then and opens its mouth when it moves fast.</summary>
public sealed class FigureFace : Component
{
    /// <summary>The mouth's height when shut and fully open, in world units.</summary>
    public const float MouthShut = 0.02f, MouthOpen = 0.085f;

    /// <summary>Speeds at which the mouth starts to open and is fully open, in units per second.</summary>
    public const float OpenFrom = 14f, OpenFull = 30f;

    /// <summary>How long a blink keeps the eyes shut, in seconds.</summary>
    public const float BlinkLength = 0.12f;

    /// <summary>The eyes (both in one look) and the mouth.</summary>
    public Transform? eyes, mouth;

    /// <summary>The body whose speed opens the mouth (the head's own).</summary>
    public RigidBody? body;

    Random random = new(11);
    float untilBlink = 2f, shutFor, open;

    /// <summary>How open the mouth is, 0 to 1.</summary>
    public float Openness => open;

    /// <summary>Whether the eyes are shut in a blink.</summary>
    public bool Blinking => shutFor > 0f;

    /// <inheritdoc/>
    protected override void Awake() => random = new Random(11);

    /// <inheritdoc/>
    protected override void Update()
    {
        float dt = Time.Delta;
        if (shutFor > 0f)
        {
            shutFor -= dt;
            if (shutFor <= 0f) untilBlink = 1.8f + (float)random.NextDouble() * 3.2f;
        }
        else if ((untilBlink -= dt) <= 0f) shutFor = BlinkLength;
        Scale(eyes, new Vector3(1f, shutFor > 0f ? 0.12f : 1f, 1f));

        float speed = body != null ? body.Velocity.Length() : 0f;
        float target = Math.Clamp((speed - OpenFrom) / (OpenFull - OpenFrom), 0f, 1f);
        open += (target - open) * Math.Min(1f, dt * 10f);
        Scale(mouth, new Vector3(0.04f, MouthShut + (MouthOpen - MouthShut) * open, 0.1f - 0.03f * open));
    }

    // Set a face part's scale only when it changes: a write marks the part and its children moved, to be
    // posed again for drawing, and between blinks with the mouth at rest nothing changes at all.
    static void Scale(Transform? part, Vector3 scale)
    {
        if (part != null && part.LocalScale != scale) part.LocalScale = scale;
    }
}
