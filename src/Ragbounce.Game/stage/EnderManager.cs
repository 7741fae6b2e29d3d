// EnderManager: the finish area of a stage. After the goal it locks the input, waits for the body to
// settle (or for a time-out), and once the final pad has been hit zooms the camera in, shows the clear
// panel, lets the balloon figures go and sets the figure dancing. It also owns the sliding platforms.
//
// Notes:
//   The settle timer sec is a field and is not reset when a wait begins: a second finish starts from
//   what the first one left in it (often 0 or less, so a body already at rest proceeds at once). Only a
//   move at 0.3 or faster winds it back to 0.5 s.
//   emeTime is the wait's time-out; the coin-burst volume writes 1 into it to hurry the finish.
//   Without a final-pad hit the wait keeps polling every frame and no panel appears, unless the body
//   fell through the dead line after the goal (bodyLost): the stage is cleared, so the panel comes at once.
//   UFOControll and CallMyFlat have no caller in the code: they are there for scene events.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Game;

/// <summary>The finish area of a stage.</summary>
public sealed class EnderManager : Component
{
    /// <summary>The finish area of the stage being played.</summary>
    public static EnderManager inst = null!;

    /// <summary>Parent of the sliding platforms; each child carries a FlatMover.</summary>
    public Transform? flats;

    /// <summary>Settle timer: seconds the body must still stay slow.</summary>
    public float sec = 0.5f;

    /// <summary>Time-out of the settle wait, in seconds.</summary>
    public float emeTime = 10f;

    /// <summary>World position of the finish UFO when the component started.</summary>
    public Vector3 ufoPos;

    /// <summary>This finish area's UFO; it becomes the director's ufo while the stage is active.</summary>
    public Transform? ufoObj;

    /// <summary>Local X every platform goes back to at a reset.</summary>
    public const float FlatHomeX = 6.565994f;

    /// <summary>Speed below which the pelvis counts as at rest, in units/s.</summary>
    public const float RestSpeed = 0.3f;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        inst = this;
        if (ufoObj != null && MainSystem.inst != null) MainSystem.inst.ufo = ufoObj;
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        inst = this;
        var ufo = MainSystem.inst?.ufo;
        if (ufo != null) ufoPos = ufo.Position;
    }

    // The body reached the goal: lock the input and start waiting for it to settle.
    public void FinishEvent()
    {
        SliderSystem.inst.controlSwitch = true;
        SliderSystem.inst.Stopper();
        StartRoutine(nameof(FinishChecker), finishChecker);
    }

    /// <summary>Set when the body fell through the dead line after the goal: the finish goes on without it.</summary>
    public bool bodyLost;

    // The body fell through the dead line after the goal. The stage is cleared, so the finish goes on at
    // once to the clear panel: the figure, frozen, is carried back whole to the goal, where it will dance,
    // and the wait for the body to settle or for the final pad is dropped.
    public void LoseBody()
    {
        if (bodyLost) return;
        bodyLost = true;
        var main = MainSystem.inst;
        main.PlayerStopper();
        main.MoveFigureTo(Transform.Position);
    }

    // Move every sliding platform back to its place and re-arm it.
    public void FlatReset()
    {
        bodyLost = false;
        if (flats == null) return;
        for (int i = 0; i < flats.ChildCount; i++)
        {
            var f = flats.GetChild(i);
            f.KillTweens();
            var p = f.LocalPosition;
            f.LocalPosition = new Vector3(FlatHomeX, p.Y, p.Z);
            var mover = f.SceneObject.GetComponent<FlatMover>();
            if (mover != null) mover.checker = false;
        }
    }

    // Slide every platform away at once (for scene events).
    public void CallMyFlat()
    {
        if (flats == null) return;
        for (int i = 0; i < flats.ChildCount; i++) flats.GetChild(i).SceneObject.GetComponent<FlatMover>()?.MoveFlat();
    }

    // The finish and the UFO's flight are step routines made with the component: a finish must leave no
    // garbage behind. The finish's value says how far it has got: 0 waiting for the body to settle, 1 the
    // camera zooming in, 2 the panel shown.
    readonly RoutineStep finishChecker, ufoControll;
    RigidBody? settleRig;

    // Make the finish area with its routines' delegates.
    public EnderManager()
    {
        finishChecker = FinishChecker;
        ufoControll = UFOControll;
    }

    bool FinishChecker(int part, ref float stage, out Wait wait)
    {
        var main = MainSystem.inst;
        wait = Wait.FrameDelta;
        if (part == 0)
        {
            wait = Wait.Seconds(1f);
            return true;
        }
        if (part == 1)
        {
            emeTime = 10f;
            settleRig = main.ReturnHip().SceneObject.GetComponent<RigidBody>()!;
            return true;
        }
        if (stage == 0f)
        {
            float dt = Time.Delta;
            if (bodyLost)
            {
                sec = 0f;
                emeTime = 0f;
            }
            else if (settleRig!.Velocity.Length() < RestSpeed) sec -= dt;
            else sec = 0.5f;
            if (emeTime > 0f)
            {
                emeTime -= dt;
                if (sec > 0f) return true;
            }
            else
            {
                sec = 0f;
            }
            if (!main.final && !bodyLost) return true;
            main.ending = true;
            Camera.Main?.FieldOfViewTo(30f, 0.7f);
            stage = 1f;
            wait = Wait.Seconds(0.7f);
            return true;
        }
        if (stage == 1f)
        {
            main.ClearUI();
            foreach (var b in main.balloonMans)
            {
                var body = b.SceneObject.GetComponent<RigidBody>();
                if (body != null) body.IsKinematic = false;
                b.Parent?.SetParent(main.Transform, true);
            }
            Dancing();
            stage = 2f;
            wait = Wait.Seconds(0.1f);
            return true;
        }
        StopRoutine(nameof(FinishChecker));
        return false;
    }

    // The figure's model takes the pelvis's place, the rag-doll goes still and the dance plays.
    void Dancing()
    {
        var main = MainSystem.inst;
        var player = main.playerObj.Transform;
        if (player.ChildCount > 0)
        {
            var model = player.GetChild(0);
            model.Position = main.ReturnHip().Position;
            model.Rotation = MathX.Euler(0f, 180f, 0f);
        }
        main.PlayerReset();
        var animator = main.playerObj.GetComponent<Animator>();
        if (animator == null) return;
        animator.Enabled = true;
        animator.Play("Dance");
    }

    bool UFOControll(int part, ref float value, out Wait wait)
    {
        var main = MainSystem.inst;
        wait = Wait.Seconds(2f);
        if (part == 0)
        {
            var hip = main.ReturnHip();
            hip.SceneObject.GetComponent<RigidBody>()!.IsKinematic = true;
            if (main.ufo == null) return false;
            main.ufo.MoveTo(hip.Position, 2f);
            return true;
        }
        main.ClearUI();
        main.playerObj.SetActive(false);
        main.ufo?.MoveTo(ufoPos, 4f);
        return false;
    }

    // Fly the UFO in and carry the figure off (for scene events).
    public void StartUFO() => StartRoutine(nameof(UFOControll), ufoControll);
}
