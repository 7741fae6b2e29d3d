// LandingGuide: while the touch is held and pushing, a marker on the pad row shows where the figure
// would come down if the player let go now; the aiming lamp's caption says "over a gap" when the guide
// ray meets nothing.
//
// Notes:
//   A release starts the brake: BrakeParts pulls against the pelvis's forward speed, BrakeInterval
//   apart, each a force of BrakeGain × its forward speed for one physics step, and PinAfter seconds
//   after the release the pelvis's X is frozen; a pad met before that pins it at once. The pelvis is
//   held by its limbs, so a pull slows the whole figure: it acts on the mass of every rig together.
//   Travel steps that rule forward at the physics step from the pelvis's speed now; the marker goes
//   where a ray straight down from the predicted point meets the floor layer (the same ray the downward
//   guide line casts), in the lamp's colours: a pad or target item, or anything else.
//   The guide is an option ("guide" in the settings store: 0 or absent shows it, 1 hides it).
//   While aiming, the aiming lamp's colour and caption tell of that ray; without an aim (not pushing,
//   or the guide switched off) they follow the downward guide line's own ray.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Game;

/// <summary>Predicts and marks where a release now would land the figure.</summary>
public sealed class LandingGuide : Component
{
    /// <summary>The settings key of the option: 1 switches the guide off.</summary>
    public const string SettingKey = "guide";

    /// <summary>What the aiming lamp's caption says when the guide ray meets nothing.</summary>
    public const string GapText = "over a gap";

    /// <summary>The brake's rule (MainSystem.Break): pulls, seconds between them, strength per unit of forward speed, seconds to the pin.</summary>
    public const int BrakeParts = 15;
    public const float BrakeInterval = 0.05f, BrakeGain = 25f, PinAfter = 0.75f;


    /// <summary>Height of the pelvis above the floor it stands on when it meets a pad, in units.</summary>
    public float ContactHeight = 1f;

    /// <summary>The marker on the pad row.</summary>
    public Transform? marker;

    /// <summary>The marker's colour while it stands on a pad or target item, and elsewhere.</summary>
    public Color onPad = new(0.3f, 1f, 0.45f, 0.9f), offPad = new(1f, 0.35f, 0.3f, 0.9f);

    /// <summary>The aiming lamp's caption.</summary>
    public Text? caption;

    /// <summary>The downward guide line, whose ray the caption follows while there is no aim.</summary>
    public DottedLineController? line;

    /// <summary>Whether the marker shows an aim this frame.</summary>
    public bool Aiming { get; private set; }

    /// <summary>The predicted landing X of the last aim.</summary>
    public float PredictedX { get; private set; }

    /// <summary>Whether the last guide ray met nothing.</summary>
    public bool OverGap { get; private set; }

    /// <summary>Whether the option shows the guide.</summary>
    public static bool IsOn => Settings.GetInt(SettingKey) == 0;

    MeshRenderer? markerRenderer;
    int layerMask;

    /// <inheritdoc/>
    protected override void Start()
    {
        layerMask = 1 << Layers.NameToLayer("Floor");
        markerRenderer = marker?.SceneObject.GetComponent<MeshRenderer>();
        marker?.SceneObject.SetActive(false);
    }

    // How far forward the pelvis travels from a release with velocity (vx, vy) until it is pinned, when
    // it is drop units above the height at which it meets the floor; gravity is the fall acceleration.
    public static float Travel(float vx, float vy, float drop, float gravity, float effectiveMass)
    {
        float dt = Time.FixedDelta;
        float x = 0f, v = vx, y = drop, w = vy;
        int part = 0;
        float k = BrakeGain * dt / MathF.Max(effectiveMass, 1e-3f);
        for (float t = 0f; t < PinAfter - 1e-4f; t += dt)
        {
            if (part < BrakeParts && t >= part * BrakeInterval - 1e-4f)
            {
                v -= k * v;
                part++;
            }
            w -= gravity * dt;
            x += v * dt;
            y += w * dt;
            if (y <= 0f && w < 0f) break;
        }
        return x;
    }

    // The landing X a release now would give, and whether a floor lies under it (hit is that floor).
    public bool Predict(out float x, out RaycastHit hit)
    {
        var main = MainSystem.inst;
        var hip = main.ReturnHip().Position;
        var v = main.hipRig.Velocity;
        float g = -Physics.Gravity.Y;
        // First against the pad row's height under the pelvis now, then again against the floor found there.
        float floor = Physics.Raycast(hip, -Vector3.UnitY, out hit, 500f, layerMask, hitTriggers: true) ? hit.Point.Y : float.NegativeInfinity;
        float mass = FigureMass(main);
        x = hip.X + Travel(v.X, v.Y, hip.Y - floor - ContactHeight, g, mass);
        for (int i = 0; i < 2; i++)
        {
            if (!Physics.Raycast(new Vector3(x, hip.Y, hip.Z), -Vector3.UnitY, out hit, 500f, layerMask, hitTriggers: true)) return false;
            float again = hip.X + Travel(v.X, v.Y, hip.Y - hit.Point.Y - ContactHeight, g, mass);
            if (MathF.Abs(again - x) < 0.01f) break;
            x = again;
        }
        return Physics.Raycast(new Vector3(x, hip.Y, hip.Z), -Vector3.UnitY, out hit, 500f, layerMask, hitTriggers: true);
    }

    // The mass of every rig of the figure.
    static float FigureMass(MainSystem main)
    {
        float m = 0f;
        var rigs = main.playerRigs;
        for (int i = 0; i < rigs.Count; i++) m += rigs[i].Mass;
        return m;
    }

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        var main = MainSystem.inst;
        var slider = SliderSystem.inst;
        Aiming = main != null && slider != null && IsOn && slider.Pushing && main.play && !main.final && !slider.controlSwitch;
        if (!Aiming)
        {
            marker?.SceneObject.SetActive(false);
            bool lineHits = line?.posLight?.SceneObject.ActiveSelf ?? true;
            SetCaption(!lineHits);
            return;
        }
        bool floor = Predict(out float x, out var hit);
        PredictedX = x;
        OverGap = !floor;
        SetCaption(OverGap);
        var o = floor ? hit.Collider.SceneObject : null;
        bool target = o != null && (o.CompareTag("Jumper") || o.CompareTag("EventItem"));
        // While aiming, the lamp tells of the landing point rather than of the floor straight below.
        if (line != null) SetLamp(line, target ? line.inCircle : line.outCircle);
        if (marker == null) return;
        marker.SceneObject.SetActive(floor);
        if (!floor) return;
        marker.Position = hit.Point + new Vector3(0f, 0.04f, 0f);
        if (markerRenderer?.SharedMaterial is Material m) m.Color = target ? onPad : offPad;
    }

    static void SetLamp(DottedLineController line, Color color)
    {
        if (line.circle != null) line.circle.Color = color;
        if (line.outline != null) line.outline.Color = color;
    }

    void SetCaption(bool gap)
    {
        if (caption == null) return;
        var text = gap ? GapText : "";
        if (!ReferenceEquals(caption.Value, text)) caption.Value = text;
    }
}
