// Launchers: the rocket, the launch pad with its rocket and flag, the cannon and the flying carrier.
//
// Notes:
//   "Pull A toward B by factor k" sets A to A + (B − A) × min(1, k × step) once per physics step.
//   The rocket controller sits on the trigger child of a pooled rocket body; the body (its parent) is what
//   flies, bursts and goes back to the pool. The body carries a kinematic rigid body so that its trigger
//   meets the goal volume (two static colliders never report each other).
//   At most one rocket is current (MainSystem.rocket): capturing with a second one bursts the first.
//   The flying carrier takes a body part, turns the camera to itself (boostObj) and travels to its end
//   point over its flight time; there it lets the part go, hands the camera back and hides itself. A stage
//   reset (the director clears play and boost) ends a carry at once without touching the body.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Game;

/// <summary>A rocket: grabs a body part, flies 1 s in one of four directions and bursts.</summary>
public sealed class RocketItemController : Component
{
    /// <summary>Flight direction: 0 up, 1 down, 2 toward −X, 3 toward +X.</summary>
    public int type;

    /// <summary>Set while the rocket holds a rider.</summary>
    public bool useCheck;

    /// <summary>The rider: the body part that touched the rocket.</summary>
    public Transform? player;

    /// <summary>Set while the rocket flies.</summary>
    public bool missleOn;

    /// <summary>The flight target of the current physics step, in world space.</summary>
    public Vector3 pos;

    /// <summary>How far ahead of the body the flight target lies, in units.</summary>
    public const float Reach = 3.5f;

    Transform Body => Transform.Parent ?? Transform;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("PlayerBody") && !useCheck) Capture(other);
        else if (other.CompareTag("Goal") && useCheck) GoalContact();
    }

    void Capture(Collider other)
    {
        var main = MainSystem.inst;
        useCheck = true;
        player = other.Transform;
        var earlier = main.rocket;
        if (earlier != null && earlier != this && earlier.SceneObject.ActiveSelf) CheckerStopper();
        else main.rocket = this;
        SetRiderKinematic(this, true);
        main.boostObj = Body;
        main.boost = true;
        main.UnlockPos();
        StartRoutine(nameof(RocketPusher), rocketPusher);
    }

    // Back to waiting for a rider, holding none (a rocket body taken back by a stage reset mid-flight).
    public void Rearm()
    {
        useCheck = false;
        missleOn = false;
        player = null;
    }

    // Retire the current rocket (the one the director holds) and make this one current.
    public void CheckerStopper()
    {
        var main = MainSystem.inst;
        var earlier = main.rocket;
        if (earlier != null)
        {
            earlier.StopRoutine(nameof(RocketPusher));
            SetRiderKinematic(earlier, false);
            main.FX_Fire(earlier.Body);
            earlier.useCheck = false;
            earlier.missleOn = false;
            main.boost = false;
            earlier.Body.SceneObject.SetActive(false);
        }
        main.rocket = this;
    }

    void GoalContact()
    {
        var main = MainSystem.inst;
        StopRoutine(nameof(RocketPusher));
        SetRiderKinematic(this, false);
        main.FX_Fire(Body);
        useCheck = false;
        main.boost = false;
        Body.SceneObject.SetActive(false);
    }

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        float k = MathF.Min(1f, 10f * Time.FixedDelta);
        if (useCheck && player != null)
        {
            var p = player.Position;
            player.Position = p + (Transform.Position - p) * k;
        }
        if (!missleOn) return;
        var main = MainSystem.inst;
        var body = Body;
        var b = body.Position;
        switch (type)
        {
            case 0:
                main.CharaStopper();
                pos = b + new Vector3(0f, Reach, 0f);
                break;
            case 1:
                main.CharaStopper();
                pos = b - new Vector3(0f, Reach, 0f);
                break;
            case 2:
                LockYZ(main);
                pos = b - new Vector3(Reach, 0f, 0f);
                break;
            default:
                LockYZ(main);
                pos = b + new Vector3(Reach, 0f, 0f);
                break;
        }
        body.Position = b + (pos - b) * k;
    }

    // The flight is a step routine made with the rocket (rockets are pooled and flown again and again).
    readonly RoutineStep rocketPusher;

    // Make the rocket with its routine's delegate.
    public RocketItemController() => rocketPusher = RocketPusher;

    bool RocketPusher(int part, ref float value, out Wait wait)
    {
        var main = MainSystem.inst;
        switch (part)
        {
            case 0:
                wait = Wait.Seconds(0.1f);
                return true;
            case 1:
                MainSystem.ControllPause();
                MainSystem.Vibelate();
                missleOn = true;
                Census.Fired("rocket");
                main.ComboUpdater(1);
                wait = Wait.Seconds(0.5f);
                return true;
            case 2:
                MainSystem.ControllRestart();
                wait = Wait.Seconds(0.5f);
                return true;
            case 3:
                SetRiderKinematic(this, false);
                main.boost = false;
                missleOn = false;
                Physics.Gravity = MainSystem.NormalGravity;
                if (type <= 1) main.CharaStopper();
                else LockYZ(main);
                wait = Wait.Seconds(0.2f);
                return true;
        }
        useCheck = false;
        main.BreakPlayer();
        main.FX_Fire(Body);
        MainSystem.Vibelate();
        main.rocket = null;
        PoolManager.ReturnRocket(Body.SceneObject);
        wait = default;
        return false;
    }

    // The pelvis keeps only Y and Z frozen.
    static void LockYZ(MainSystem main) => main.playerRigs[0].Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezePositionZ;

    static void SetRiderKinematic(RocketItemController r, bool kinematic)
    {
        var rig = r.player?.SceneObject.GetComponent<RigidBody>();
        if (rig != null) rig.IsKinematic = kinematic;
    }
}

/// <summary>A launch pad: the body's touch sends its rocket up and raises its flag.</summary>
public sealed class ActionEventer : Component
{
    /// <summary>The pad's rocket; it carries a rigid body, kinematic at rest.</summary>
    public Transform rocket = null!;

    /// <summary>The pad's flag.</summary>
    public Transform flag = null!;

    /// <summary>Set once the pad has launched.</summary>
    public bool checker;

    /// <summary>The rocket's local pose saved at start.</summary>
    public TransData rocketData = new();

    /// <summary>Set by a reset: the next pending clean-up only clears it.</summary>
    public bool breaker;

    /// <inheritdoc/>
    protected override void Start()
    {
        // The record this pad was made with is filled in (the pad starts when its stage is first played).
        rocketData.pos = rocket.LocalPosition;
        rocketData.rot = rocket.LocalRotation;
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || checker) return;
        checker = true;
        Census.Fired("launcher");
        flag.LocalRotateTo(Vector3.Zero, 0.2f);
        var rig = rocket.SceneObject.GetComponent<RigidBody>();
        if (rig != null)
        {
            rig.IsKinematic = false;
            rig.Velocity = new Vector3(0f, 90f, 0f);
        }
        CallLater(nameof(ClearR), clearR, 5f);
    }

    // The delayed call's delegate, made with the pad.
    readonly Action clearR;

    // Make the pad with its delayed call's delegate.
    public ActionEventer() => clearR = ClearR;

    // Five seconds after a launch: burst and hide the rocket, unless a reset came in between.
    public void ClearR()
    {
        if (breaker)
        {
            breaker = false;
            return;
        }
        MainSystem.inst.FX_Fire(rocket);
        rocket.SceneObject.SetActive(false);
    }

    // Put the rocket back on the pad and lower the flag. The clean-up of the try before is already
    // cancelled (a restart ends every delayed call of its try), so none is left for breaker to skip.
    public void ResetRocket()
    {
        CancelCall(nameof(ClearR));
        breaker = false;
        rocket.SceneObject.SetActive(true);
        var rig = rocket.SceneObject.GetComponent<RigidBody>();
        if (rig != null)
        {
            if (!rig.IsKinematic) rig.Velocity = Vector3.Zero;
            rig.IsKinematic = true;
        }
        rocket.KillTweens();
        rocket.LocalPosition = rocketData.pos;
        rocket.LocalRotation = rocketData.rot;
        flag.LocalRotateTo(new Vector3(0f, 0f, -90f), 0.1f);
        checker = false;
    }
}

/// <summary>A cannon: swallows the pelvis, aims and fires the body forward and up.</summary>
public sealed class CannonManager : Component, IStageGadget
{
    /// <summary>The census line its action counts under (its kind's, given by the builder); none counts nothing.</summary>
    public string? censusKind;

    AuthoredPose pose;

    /// <summary>Upright, at its authored size, armed.</summary>
    public void ResetGadget()
    {
        pose.Reset(Transform);
        checker = false;
    }

    /// <summary>Clip names of the charge and the shot.</summary>
    public string charge = "charge", shot = "shot";

    /// <summary>The cannon's audio source.</summary>
    public AudioSource? audioSource;

    /// <summary>Set while the cannon is busy.</summary>
    public bool checker;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || checker) return;
        checker = true;
        StartRoutine(nameof(Cannon), cannon);
    }

    // The shot is a step routine made with the cannon: the cannon fires at every pass.
    readonly RoutineStep cannon;

    // Make the cannon with its routine's delegate.
    public CannonManager() => cannon = Cannon;

    bool Cannon(int part, ref float value, out Wait wait)
    {
        var main = MainSystem.inst;
        var hip = main.hipRig;
        switch (part)
        {
            case 0:
                if (audioSource != null) audioSource.ClipName = charge;
                hip.IsKinematic = true;
                hip.Transform.Position = Transform.Position;
                audioSource?.Play();
                SliderSystem.inst.controlSwitch = true;
                wait = Wait.Seconds(0.2f);
                return true;
            case 1:
                Transform.RotateTo(new Vector3(220f, -90f, 0f), 0.5f);
                wait = Wait.Seconds(0.7f);
                return true;
            case 2:
                if (audioSource != null) audioSource.ClipName = shot;
                Transform.PunchScale(new Vector3(90f, 120f, 70f), 0.2f, 10, 1f);
                hip.IsKinematic = false;
                audioSource?.Play();
                main.FX_Explosion(Transform);
                Census.Fired(censusKind);
                main.Jumper_Cannon();
                main.Pusher(10f);
                wait = Wait.Seconds(1f);
                return true;
        }
        SliderSystem.inst.controlSwitch = false;
        Transform.RotateTo(new Vector3(270f, -90f, 0f), 1f);
        checker = false;
        wait = default;
        return false;
    }
}

/// <summary>A flying carrier: catches one body part and carries it to its end point.</summary>
public sealed class FlyItemController : Component, IStageGadget
{
    /// <summary>The census line its action counts under (its kind's, given by the builder); none counts nothing.</summary>
    public string? censusKind;

    AuthoredPose pose;

    /// <summary>Back where it was authored, shown, holding nothing and ready to catch.</summary>
    public void ResetGadget()
    {
        pose.Reset(Transform);
        useCheck = false;
        carrying = false;
        player = null;
    }

    /// <summary>Set once the carrier has caught a part (for the life of its object).</summary>
    public bool useCheck;

    /// <summary>The caught part.</summary>
    public Transform? player;

    /// <summary>Where the carry ends, in world space.</summary>
    public Vector3 endPoint;

    /// <summary>How long the carry takes, in game seconds.</summary>
    public float flightTime = 2f;

    /// <summary>Set while the part hangs from the carrier.</summary>
    public bool carrying;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("PlayerBody") || useCheck) return;
        var rig = other.AttachedRigidbody;
        if (rig == null) return;
        var main = MainSystem.inst;
        useCheck = true;
        carrying = true;
        Census.Fired(censusKind);
        rig.IsKinematic = true;
        player = other.Transform;
        // A brake after a release may have pinned the pelvis to vertical motion; flown with a pinned pelvis
        // the body would only stretch after the part and snap back when let go.
        main.UnlockPos();
        main.boostObj = Transform;
        main.boost = true;
        Transform.MoveTo(endPoint, flightTime);
        CallLater(nameof(Release), release, flightTime);
    }

    // The delayed call's delegate, made with the carrier.
    readonly Action release;

    // Make the carrier with its delayed call's delegate.
    public FlyItemController() => release = Release;

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        if (!carrying || player == null) return;
        var main = MainSystem.inst;
        if (!main.play)
        {
            // The stage was reset under the carry: the body is already back on the hand.
            carrying = false;
            return;
        }
        var p = player.Position;
        player.Position = p + (Transform.Position - p) * MathF.Min(1f, 10f * Time.FixedDelta);
    }

    // End of the carry: let the part go, give the camera back to the body and hide the carrier.
    public void Release()
    {
        if (!carrying) return;
        carrying = false;
        var main = MainSystem.inst;
        var rig = player?.SceneObject.GetComponent<RigidBody>();
        if (rig != null && main.play) rig.IsKinematic = false;
        if (main.boostObj == Transform) main.boost = false;
        main.UnlockPos();
        main.FX_Cookie(Transform);
        SceneObject.SetActive(false);
    }
}
