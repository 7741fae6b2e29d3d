// Player sensors and guide lines: the pelvis's sensor for the goal, the dead line and the end trampoline;
// the stage volumes that freeze the body; the guide lines that show what lies below it; the crown's bob.
//
// Notes:
//   The goal and the end trampoline end a run once (check); the dead line acts on every contact, as a
//   failure only before the run has ended: after the goal it hands the lost body to the finish.
//   Only the goal raises the gravity (to −45): the fall back onto the final pad is quick and short.
//   The guide lines cast against the "Floor" layer only, triggers included, so a pad can show up there
//   through a trigger of its own that the body passes through. A collider there tagged "Jumper" or
//   "EventItem" counts as a target (the line takes its "in" colours), anything else as plain floor; a ray
//   that meets nothing hides the line and turns the lamp (the marks) to the "out" colour, over a gap.
//   Pulls toward a target use the factor k as position + (target − position) × min(1, k × step).
//   The texture offsets grow without bound; the renderer only uses their fractional part.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Game;

/// <summary>On the pelvis: the goal, dead-line and end-trampoline sensor.</summary>
public sealed class PlayerRigger : Component
{
    /// <summary>Set once the run has reached its end; cleared by every stage reset.</summary>
    public bool check;

    /// <summary>The gravity the goal sets, in units/s².</summary>
    public static readonly Vector3 GoalGravity = new(0f, -45f, 0f);

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        var main = MainSystem.inst;
        if (other.CompareTag("Goal") && !check)
        {
            check = true;
            main.line.SetActive(false);
            main.ClearGame();
            Physics.Gravity = GoalGravity;
        }
        else if (other.CompareTag("DeadLine") && check)
        {
            // The goal was reached in this try: a fall after it is no failure; the finish goes on.
            EnderManager.inst?.LoseBody();
        }
        else if (other.CompareTag("DeadLine"))
        {
            SliderSystem.inst.controller = true;
            main.PlayerStopper();
            main.UI_Deadzone();
            Quillfern.AdsManager.instance?.ShowInterstitial("IS");
        }
        else if (other.CompareTag("EndTram") && !check)
        {
            check = true;
            main.line.SetActive(false);
            main.ClearGame();
        }
    }

    // Let the goal and the end trampoline fire again.
    public void ResetChecker() => check = false;
}

/// <summary>A stage volume that freezes the body: the head at once, the pelvis a second later.</summary>
public sealed class PlayerStopper : Component
{
    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        MainSystem.inst.ReturnHead().SceneObject.GetComponent<RigidBody>()!.IsKinematic = true;
        CallLater(nameof(HipStopper), hipStopper, 1f);
    }

    // The delayed call's delegate, made with the volume.
    readonly Action hipStopper;

    // Make the volume with its delayed call's delegate.
    public PlayerStopper() => hipStopper = HipStopper;

    // The pelvis stops too.
    void HipStopper() => MainSystem.inst.ReturnHip().SceneObject.GetComponent<RigidBody>()!.IsKinematic = true;
}

/// <summary>A stage volume that pins the pelvis to vertical motion.</summary>
public sealed class EndingStopper : Component
{
    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) MainSystem.inst.CharaStopper();
    }
}

/// <summary>The downward guide line: a dotted line from the pelvis straight down to the floor, coloured by what lies below.</summary>
public sealed class DottedLineController : Component
{
    /// <summary>Its own two-point line and the pelvis (looked up at start).</summary>
    public LineStrip? lr;
    public Transform? player;

    /// <summary>The dotted material whose texture is scrolled, and the current offset.</summary>
    public Material? dotMat;
    public Vector2 offset;

    /// <summary>The marker placed where the ray meets the floor.</summary>
    public Transform? posLight;

    /// <summary>Interface marks coloured with the line.</summary>
    public Image? circle, outline;

    /// <summary>The last ray result.</summary>
    public RaycastHit hit;

    /// <summary>Line colours over a pad or target item, and elsewhere.</summary>
    public Gradient inColor = Gradient.Solid(new Color(0.3f, 1f, 0.45f)), outColor = Gradient.Solid(new Color(1f, 0.35f, 0.3f));

    /// <summary>Mark colours over a pad or target item, and elsewhere.</summary>
    public Color inCircle = new(0.3f, 1f, 0.45f), outCircle = new(1f, 0.35f, 0.3f);

    /// <summary>Ray length, in units.</summary>
    public float maxDistance = 500f;

    /// <summary>The bit of the "Floor" layer.</summary>
    public int layerMask;

    /// <summary>Ray direction (straight down).</summary>
    public Vector3 beamPos;

    /// <inheritdoc/>
    protected override void Start()
    {
        lr = GetComponent<LineStrip>();
        player = MainSystem.inst.ReturnHip();
        layerMask = 1 << Layers.NameToLayer("Floor");
        beamPos = new Vector3(0f, -0.1f, 0f);
    }

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        if (player == null || lr == null) return;
        var from = player.Position;
        if (Physics.Raycast(from, beamPos, out hit, maxDistance, layerMask, hitTriggers: true))
        {
            lr.Enabled = true;
            posLight?.SceneObject.SetActive(true);
            var tag = hit.Collider.SceneObject;
            bool target = tag.CompareTag("Jumper") || tag.CompareTag("EventItem");
            lr.ColorGradient = target ? inColor : outColor;
            var mark = target ? inCircle : outCircle;
            if (circle != null) circle.Color = mark;
            if (outline != null) outline.Color = mark;
            lr.SetPosition(0, from);
            lr.SetPosition(1, new Vector3(from.X, hit.Point.Y, hit.Point.Z));
            offset.X -= 0.05f;
            dotMat?.SetTextureOffset(Material.MainTexName, offset);
            if (posLight != null) posLight.Position = hit.Point;
        }
        else
        {
            // Nothing below within reach: the lamp says so (over a gap), as it does over plain floor.
            lr.Enabled = false;
            posLight?.SceneObject.SetActive(false);
            if (circle != null) circle.Color = outCircle;
            if (outline != null) outline.Color = outCircle;
        }
    }
}

/// <summary>A guide that follows the pelvis and colours its line by whether it points at a pad.</summary>
public sealed class PlayerPosDrone : Component, IStageGadget
{
    /// <summary>The census line its action counts under (its kind's, given by the builder); none counts nothing.</summary>
    public string? censusKind;

    AuthoredPose pose, lampPose;

    /// <summary>Back at its authored place, its lamp too.</summary>
    public void ResetGadget()
    {
        pose.Reset(Transform);
        if (posLight != null) lampPose.Reset(posLight);
        wasOverPad = false;
    }

    /// <summary>Its line, the marker at the ray's end and the last ray result.</summary>
    public LineStrip? line;
    public Transform? posLight;
    public RaycastHit hit;

    /// <summary>Line colours over a pad, and elsewhere.</summary>
    public Gradient inColor = Gradient.Solid(new Color(0.3f, 1f, 0.45f)), outColor = Gradient.Solid(new Color(1f, 0.35f, 0.3f));

    /// <summary>Ray length, in units.</summary>
    public float maxDistance = 300f;

    /// <summary>The bit of the "Floor" layer.</summary>
    public int layerMask;

    /// <inheritdoc/>
    protected override void Start() => layerMask = 1 << Layers.NameToLayer("Floor");

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        var target = MainSystem.inst.ReturnHip().Position;
        var p = Transform.Position;
        Transform.Position = p + (target - p) * MathF.Min(1f, 10f * Time.FixedDelta);
        if (!Physics.Raycast(Transform.Position, Transform.Forward, out hit, maxDistance, layerMask, hitTriggers: true))
        {
            // Nothing ahead but the drop: the line says so rather than keep the last pad's colour.
            if (line != null) line.ColorGradient = outColor;
            wasOverPad = false;
            return;
        }
        bool overPad = hit.Collider.SceneObject.CompareTag("Jumper");
        if (line != null) line.ColorGradient = overPad ? inColor : outColor;
        if (posLight != null) posLight.Position = hit.Point;
        // Its action: finding a pad under the body again.
        if (overPad && !wasOverPad) Census.Fired(censusKind);
        wasOverPad = overPad;
    }

    bool wasOverPad;
}

/// <summary>A dotted line between two points whose dots run from the first to the second.</summary>
public sealed class LineController : Component
{
    /// <summary>The two ends.</summary>
    public Transform? x, y;

    /// <summary>The dotted material and its texture offset (read when created).</summary>
    public Material? dotMat;
    public Vector2 offset;

    /// <summary>Its own line.</summary>
    public LineStrip? line;

    /// <inheritdoc/>
    protected override void Awake()
    {
        line = GetComponent<LineStrip>();
        if (dotMat != null) offset = dotMat.GetTextureOffset(Material.MainTexName);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (line == null || x == null || y == null) return;
        line.SetPosition(0, x.Position);
        line.SetPosition(1, y.Position);
        offset.X += 0.1f;
        dotMat?.SetTextureOffset(Material.MainTexName, offset);
    }
}

/// <summary>Makes the crown bob up and down and spin.</summary>
public sealed class CrownController : Component
{
    /// <summary>True while the crown moves down.</summary>
    public bool sign;

    /// <summary>The spin angle in degrees; grows by 2 each physics step.</summary>
    public float moveR;

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        float k = MathF.Min(1f, 10f * Time.FixedDelta);
        var p = Transform.LocalPosition;
        float step;
        if (sign)
        {
            step = -0.05f;
            if (p.Y < 0f) sign = false;
        }
        else
        {
            step = 0.05f;
            if (p.Y > 0.5f) sign = true;
        }
        var target = new Vector3(p.X, p.Y + step, p.Z);
        Transform.LocalPosition = p + (target - p) * k;
        Transform.LocalRotation = Quaternion.Slerp(Transform.LocalRotation, MathX.Euler(-90f, 0f, moveR), k);
        moveR += 2f;
    }
}
