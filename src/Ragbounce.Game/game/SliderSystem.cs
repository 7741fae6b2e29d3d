// SliderSystem: the one control. The first touch starts the run; holding pushes the body forward at a
// steady rhythm; releasing brakes it and pins it to vertical motion.
//
// Notes:
//   controlSwitch is the input lock: while it is true, touches start nothing and releases stop nothing.
//   Touches while locked are dropped, not queued.
using Ragbounce.Engine;

namespace Ragbounce.Game;

/// <summary>Turns touches on the play area into the run's pushes and brakes.</summary>
public sealed class SliderSystem : Component
{
    /// <summary>The one input component.</summary>
    public static SliderSystem inst = null!;

    /// <summary>Control-mode flag (set by the dead line; nothing reads it).</summary>
    public bool controller = true;

    /// <summary>The input lock: true means touches start nothing.</summary>
    public bool controlSwitch;

    /// <summary>The body part whose forward speed limits the pushes (the pelvis).</summary>
    public SceneObject player = null!;

    /// <summary>Seconds between pushes while the touch is held.</summary>
    public float lot = 0.1f;

    /// <summary>Push strength handed to the director's Pusher.</summary>
    public float power = 20f;

    /// <summary>Whether a touch is held and its push rhythm runs.</summary>
    public bool Pushing { get; private set; }

    RigidBody playerRig = null!;
    readonly RoutineStep mover;

    // Make the slider with its push routine's delegate (the first touch of a run starts it).
    public SliderSystem() => mover = Mover;

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (inst == null || inst.IsDestroyed) inst = this;
    }

    /// <inheritdoc/>
    protected override void Start() => playerRig = player.GetComponent<RigidBody>()!;

    /// <inheritdoc/>
    protected override void OnPointerDown()
    {
        var main = MainSystem.inst;
        if (main.play)
        {
            if (!controlSwitch && !main.final)
            {
                StartRoutine("Mover", mover);
                Pushing = true;
            }
            return;
        }
        if (!controlSwitch) main.GameStart();
    }

    /// <inheritdoc/>
    protected override void OnPointerUp()
    {
        if (controlSwitch) return;
        if (MainSystem.inst.final) return;
        MainSystem.inst.BreakPlayer();
        StopRoutine("Mover");
        Pushing = false;
    }

    // Stop every running push rhythm.
    public void Stopper()
    {
        StopRoutine("Mover");
        Pushing = false;
    }

    // The push rhythm while held (a step routine, started at every touch): a push at once, then one every
    // interval (the lot of the touch's start, kept as the routine's value) while the body is not too fast.
    bool Mover(int part, ref float interval, out Wait wait)
    {
        var main = MainSystem.inst;
        if (part == 0)
        {
            main.Pusher(power * 1.2f);
            interval = lot;
        }
        else
        {
            main.UnlockPos();
            if (playerRig.Velocity.X < 9f) main.Pusher(power);
        }
        // A zero interval would push at every frame; hold it to one push per physics step instead.
        wait = interval > 0f ? Wait.Seconds(interval) : Wait.FixedStep;
        return true;
    }
}
