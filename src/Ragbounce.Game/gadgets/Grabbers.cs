// Grabbers and movers: the starting hand, the grapple hook, the conveyor hooks and their conveyor end,
// the teleporter, the portal switch, the sling board, the gear set and the stage UFO.
//
// Notes:
//   "Pull A toward B by factor k" sets A to A + (B − A) × min(1, k × step) once per physics step; with
//   k = 100 and a 0.02 s step A lands on B.
//   The grapple hook's head animation is a tween made when the hook starts (paused) and played at the
//   catch; its drag step then carries the head to local X 11, where the hook throws.
//   A conveyor hook makes its part kinematic while it carries it, as the rocket and the carrier do: a
//   dynamic part only put back under the hook after each step is a light limb, and the world's joint
//   correction (which moves each side by its share of the inverse mass) lets the trunk drag it away, so
//   the body would sail on with one arm stretched behind. Held kinematic, the part is the anchor the rest
//   hangs from. Letting go gives the part back the state it had when caught, moving at the belt's speed.
//   The next hook along is only a few units behind, within reach of the limbs: for a moment after a
//   release (ReleaseGrace) no hook catches, so the body drops clear instead of being caught at once.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Game;

/// <summary>The hand that holds the figure above the first pad and flies away when the run starts.</summary>
public sealed class HandController : Component
{
    /// <summary>The one hand.</summary>
    public static HandController inst = null!;

    public SceneObject left = null!, right = null!;
    public Vector3 pos = new(1.35f, 12f, 0f);
    public Quaternion leftRot = new(0.7f, 0.1f, -0.7f, -0.1f);
    public Quaternion rightRot = new(0.7f, -0.1f, -0.7f, 0.1f);
    public AudioSource? audioSource;

    /// <inheritdoc/>
    protected override void Awake() => inst = this;

    // Open the hand and send it away.
    public void OpenHand() => StartRoutine(nameof(OpenGrap), openGrap);

    // Show the hand at rest, closed.
    public void ResetHand()
    {
        SceneObject.SetActive(true);
        Transform.Position = pos;
        left.Transform.Rotation = Quaternion.Normalize(leftRot);
        right.Transform.Rotation = Quaternion.Normalize(rightRot);
    }

    // Stop the opening and its moves, then reset.
    public void StopHand()
    {
        StopRoutine(nameof(OpenGrap));
        Transform.KillTweens();
        left.Transform.KillTweens();
        right.Transform.KillTweens();
        ResetHand();
    }

    // The opening is a step routine made with the hand: it runs at every start of a run.
    readonly RoutineStep openGrap;

    // Make the hand with its routine's delegate.
    public HandController() => openGrap = OpenGrap;

    bool OpenGrap(int part, ref float value, out Wait wait)
    {
        wait = Wait.Seconds(0.5f);
        switch (part)
        {
            case 0:
                // The fingers and the thumb swing apart about their hinges, letting go of the head.
                left.Transform.RotateTo(new Vector3(65f, 0f, 0f), 0.3f);
                right.Transform.RotateTo(new Vector3(-65f, 0f, 0f), 0.3f);
                return true;
            case 1:
                Transform.LocalMoveYTo(Transform.Position.Y + 30f, 0.5f);
                return true;
        }
        SceneObject.SetActive(false);
        return false;
    }
}

/// <summary>A grapple hook: catches the pelvis, drags it along with its head and throws it at local X 11.</summary>
public sealed class GrapHook : Component, IStageGadget
{
    /// <summary>The census line its action counts under (its kind's, given by the builder); none counts nothing.</summary>
    public string? censusKind;

    AuthoredPose headPose;

    /// <summary>The head back at the rail's left end, its swing paused, the hook armed.</summary>
    public void ResetGadget()
    {
        bool again = headPose.Taken;
        headPose.Reset(head);
        chekcer = false;
        hookMover = false;
        player = null;
        // The head's tweens went with its pose; a new swing waits for the next catch.
        if (again) headAnimation = HeadSwing();
    }

    /// <summary>The moving head.</summary>
    public Transform head = null!;

    /// <summary>Set from the catch until the hook is armed again.</summary>
    public bool chekcer;

    /// <summary>Set while the head drags the pelvis.</summary>
    public bool hookMover;

    /// <summary>The pelvis, taken at the catch.</summary>
    public Transform? player;

    /// <summary>The head's target of the current physics step, in world space.</summary>
    public Vector3 pos;

    /// <summary>The hook's sound, at the catch and at the throw.</summary>
    public AudioSource? audioSource;

    /// <summary>Where the head throws, in the hook's local X.</summary>
    public const float ThrowX = 11f;

    Tween headAnimation;

    /// <inheritdoc/>
    protected override void Start()
    {
        // The head's own swing; it waits for a catch.
        headAnimation = HeadSwing();
    }

    Tween HeadSwing() => head.LocalRotateTo(new Vector3(0f, 0f, -25f), 0.3f).WithLoops(-1, LoopMode.Yoyo).Pause();

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || chekcer) return;
        var main = MainSystem.inst;
        chekcer = true;
        player = main.ReturnHip();
        main.hipRig.IsKinematic = true;
        audioSource?.Play();
        if (headAnimation.IsAlive) headAnimation.Play();
        hookMover = true;
    }

    // The delayed call's delegate, made with the hook.
    readonly Action resetHook;

    // Make the hook with its delayed call's delegate.
    public GrapHook() => resetHook = ResetHook;

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        if (!hookMover || player == null) return;
        var main = MainSystem.inst;
        float dt = Time.FixedDelta;
        if (head.LocalPosition.X < ThrowX)
        {
            var p = player.Position;
            player.Position = p + (Transform.Position - p) * MathF.Min(1f, 100f * dt);
            pos = head.Position + new Vector3(2f, 0f, 0f);
            var h = head.Position;
            head.Position = h + (pos - h) * MathF.Min(1f, 10f * dt);
            return;
        }
        main.hipRig.IsKinematic = false;
        hookMover = false;
        audioSource?.Play();
        main.UnlockPos();
        Census.Fired(censusKind);
        main.Pusher(350f);
        CallLater(nameof(ResetHook), resetHook, 1.5f);
    }

    // Send the head back and arm the hook at once.
    public void ResetHook()
    {
        head.LocalMoveXTo(-ThrowX, 4f);
        chekcer = false;
    }

    // A push of the body (for scene events).
    public void Push() => MainSystem.inst.Pusher(200f);
}

/// <summary>A conveyor hook: drifts along +X and carries one body part 0.5 below itself.</summary>
public sealed class HookController : Component, IStageGadget
{
    /// <summary>The census line its action counts under (its kind's, given by the builder); none counts nothing.</summary>
    public string? censusKind;

    AuthoredPose pose;

    /// <summary>Back at its authored place on the belt, empty (the body it held is back on the hand).</summary>
    public void ResetGadget()
    {
        pose.Reset(Transform);
        chekcer = false;
        player = null;
        playerRig = null;
    }

    /// <summary>Set while it carries a part.</summary>
    public bool chekcer;

    /// <summary>The carried part.</summary>
    public Transform? player;

    /// <summary>The carried part's target of the current physics step.</summary>
    public Vector3 pos;

    RigidBody? playerRig;
    bool wasKinematic;

    /// <summary>Seconds after a release during which no hook catches the body: long enough for it to drop out of reach.</summary>
    public const float ReleaseGrace = 0.5f;

    /// <summary>How far ahead of itself a hook aims each physics step (world units); it closes a fifth of that per step.</summary>
    const float Drift = 0.3f;

    /// <summary>The hook's speed along +X, in world units per second of game time.</summary>
    static Vector3 BeltVelocity => new(Drift * MathF.Min(1f, 10f * Time.FixedDelta) / Time.FixedDelta, 0f, 0f);

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        float k = MathF.Min(1f, 10f * Time.FixedDelta);
        var h = Transform.Position;
        Transform.Position = h + (new Vector3(h.X + Drift, h.Y, 0f) - h) * k;
        if (!chekcer || player == null) return;
        h = Transform.Position;
        pos = new Vector3(h.X, h.Y - 0.5f, h.Z);
        var p = player.Position;
        player.Position = p + (pos - p) * k;
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("PlayerBody")) return;
        var main = MainSystem.inst;
        if (main.ReturnHook() || Time.GameTimeAsDouble - main.hookReleasedAt < ReleaseGrace) return;
        main.SetHook(true);
        Census.Fired(censusKind);
        player = other.Transform;
        playerRig = other.AttachedRigidbody;
        if (playerRig != null)
        {
            wasKinematic = playerRig.IsKinematic;
            playerRig.IsKinematic = true;
        }
        chekcer = true;
        main.UnlockPos(); // a pelvis pinned by a brake could not follow the belt
    }

    // Let the part go at the belt's speed, as the rest of the body already moves: dropped from rest it
    // would fall back into the reach of the next hook and be caught again at once.
    public void OffHooking()
    {
        chekcer = false;
        if (playerRig != null)
        {
            playerRig.IsKinematic = wasKinematic;
            if (!wasKinematic) playerRig.Velocity = BeltVelocity;
        }
        playerRig = null;
        MainSystem.inst.SetHook(false);
        MainSystem.inst.hookReleasedAt = Time.GameTimeAsDouble;
    }
}

/// <summary>The end of a conveyor: hooks that reach it start again at startPoint, empty.</summary>
public sealed class Conveyer : Component
{
    /// <summary>Where hooks start again.</summary>
    public Transform startPoint = null!;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("hook")) return;
        other.Transform.Position = startPoint.Position;
        var hook = other.SceneObject.GetComponent<HookController>();
        if (hook != null && hook.chekcer) hook.OffHooking();
    }
}

/// <summary>A teleporter: moves the pelvis to its exit once and sends the body back the way it came.</summary>
public sealed class Teleporter : Component, IStageGadget
{
    /// <summary>The census line its teleport counts under ("teleporter", or "portal" for a portal's hidden one,
    /// given by the builder); none counts nothing.</summary>
    public string? censusKind;

    AuthoredPose pose;

    /// <summary>Armed again, and shown or hidden as authored (a portal hides until its switch is touched again).</summary>
    public void ResetGadget()
    {
        pose.Reset(Transform);
        checker = false;
    }

    /// <summary>The exit.</summary>
    public Transform endPos = null!;

    /// <summary>The pelvis's velocity at the jump.</summary>
    public Vector3 vel;

    /// <summary>Set at the first jump, never cleared.</summary>
    public bool checker;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || checker) return;
        var main = MainSystem.inst;
        checker = true;
        Census.Fired(censusKind);
        vel = main.hipRig.Velocity;
        main.ReturnHip().Position = endPos.Position;
        main.AddPowerToPlayer(vel);
    }
}

/// <summary>A switch that shows a portal on every touch.</summary>
public sealed class PortalSwitch : Component
{
    /// <summary>The portal it shows.</summary>
    public SceneObject portal = null!;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) portal.SetActive(true);
    }
}

/// <summary>A sling board: the body's touch tips the board and hides the trigger.</summary>
public sealed class Slinger : Component, IStageGadget
{
    /// <summary>The census line its action counts under (its kind's, given by the builder); none counts nothing.</summary>
    public string? censusKind;

    AuthoredPose boardPose, triggerPose;

    /// <summary>The board level again and its trigger shown.</summary>
    public void ResetGadget()
    {
        boardPose.Reset(board);
        triggerPose.Reset(Transform);
    }

    /// <summary>The board.</summary>
    public Transform board = null!;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        Census.Fired(censusKind);
        board.LocalRotateTo(new Vector3(60f, 180f, 0f), 0.3f);
        SceneObject.SetActive(false);
    }
}

/// <summary>A gear set: every touch turns the gears and the floor half a turn.</summary>
public sealed class GearRotater : Component, IStageGadget
{
    /// <summary>The census line its action counts under (its kind's, given by the builder); none counts nothing.</summary>
    public string? censusKind;

    AuthoredPose set, second, third, floor;

    /// <summary>The gears and the floor plate back at their authored turn.</summary>
    public void ResetGadget()
    {
        if (Transform.Parent != null) set.Reset(Transform.Parent);
        second.Reset(gear_2);
        third.Reset(gear_3);
        floor.Reset(rotateFloor);
    }

    /// <summary>The gears and the floor turned with the set's parent.</summary>
    public Transform gear_2 = null!, gear_3 = null!, rotateFloor = null!;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        Census.Fired(censusKind);
        Transform.Parent?.LocalRotateTo(new Vector3(0f, 0f, -180f), 0.5f, RotationPath.EulerAxes);
        gear_2.LocalRotateTo(new Vector3(0f, 0f, 180f), 0.5f, RotationPath.EulerAxes);
        gear_3.LocalRotateTo(new Vector3(0f, 0f, -180f), 0.5f, RotationPath.EulerAxes);
        rotateFloor.LocalRotateTo(new Vector3(0f, 0f, -180f), 0.5f, RotationPath.EulerAxes);
    }
}

/// <summary>The stage UFO: loops along its path points, one per second.</summary>
public sealed class UFOMover : Component, IStageGadget
{
    /// <summary>The census line its action counts under (its kind's, given by the builder); none counts nothing.</summary>
    public string? censusKind;

    AuthoredPose pose;

    /// <summary>Back at its authored place, looping from its first point again.</summary>
    public void ResetGadget()
    {
        bool again = pose.Taken;
        pose.Reset(Transform);
        if (!again || !use) return;
        StopRoutine(nameof(Mover));
        if (SceneObject.ActiveInHierarchy) StartRoutine(nameof(Mover), mover);
    }

    /// <summary>Whether the UFO moves.</summary>
    public bool use;

    /// <summary>Holder whose children are the path points, in order.</summary>
    public Transform? points;

    /// <inheritdoc/>
    protected override void Start()
    {
        if (use) StartRoutine(nameof(Mover), mover);
    }

    // The loop is a step routine made with the UFO (it starts when the UFO's stage is first played);
    // the routine's value is the number of the next path point.
    readonly RoutineStep mover;

    // Make the UFO with its routine's delegate.
    public UFOMover() => mover = Mover;

    bool Mover(int part, ref float next, out Wait wait)
    {
        wait = Wait.Seconds(1f);
        // An empty path leaves the UFO where it is.
        if (points == null || points.ChildCount == 0) return false;
        int i = (int)next;
        if (i >= points.ChildCount) i = 0;
        Transform.MoveTo(points.GetChild(i).Position, 1f);
        Census.Fired(censusKind);
        next = i + 1;
        return true;
    }
}
