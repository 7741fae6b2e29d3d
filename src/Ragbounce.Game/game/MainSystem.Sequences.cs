// MainSystem, special sequences: the brake after a release, the final jump, the rise at the start of the
// next stage, the magnet display and the hook flag.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Game;

public sealed partial class MainSystem
{
    // Start the brake after a release.
    public void BreakPlayer() => StartRoutine("Break", breakStep);

    // Stop every running brake (a smasher launch must not be pinned by an earlier brake).
    public void BreakBreak() => StopRoutine("Break");

    // The final pad: mark the final jump and start it.
    public void FinalJumper()
    {
        flatTrigger = true;
        StartRoutine("FinalJump", finalJump);
    }

    // Restart the magnet display's 10 s.
    public void MagnetMode()
    {
        StopRoutine("MagnetStarter");
        StartRoutine("MagnetStarter", magnetStarter);
    }

    // Write the hook flag.
    public void SetHook(bool b) => hooking = b;

    // Read the hook flag.
    public bool ReturnHook() => hooking;

    // The brake (a step routine, started at every release): 15 parts 0.05 s apart pull the forward
    // speed down, then the pelvis is pinned to vertical motion.
    readonly RoutineStep breakStep;

    // The final jump, the rise into the next stage and the magnet display are step routines too, made
    // with the director: a stage played through starts each of them, and none may leave garbage behind.
    readonly RoutineStep finalJump, grapUpper, magnetStarter;

    bool Break(int part, ref float value, out Wait wait)
    {
        wait = Wait.Seconds(0.05f);
        if (part < 15)
        {
            float vx = hipRig.Velocity.X;
            hipRig.AddForce(new Vector3(-25f * vx, 0f, 0f), ForceMode.Force);
            return true;
        }
        LockXZ();
        return false;
    }

    // The launch speed is taken when the final pad is hit and kept as the routine's value.
    bool FinalJump(int part, ref float v, out Wait wait)
    {
        wait = Wait.Seconds(LaunchDelay);
        if (part == 0)
        {
            LockXZ();
            v = maxY * 0.3f + power * 1.1f + power * 0.14f * jumpCnt;
            return true;
        }
        SetAllVelocities(new Vector3(0f, v, 0f));
        FX_Hit(ReturnHip());
        Vibelate();
        return false;
    }

    bool GrapUpper(int part, ref float value, out Wait wait)
    {
        switch (part)
        {
            case 0:
                SliderSystem.inst.controlSwitch = true;
                wait = Wait.Seconds(0.35f);
                return true;
            case 1:
                tongHigher = upperPoint * 0.25f;
                tong.LocalMoveYTo(tong.Position.Y + tongHigher, 1f);
                var pelvis = ReturnHip();
                pelvis.MoveYTo(pelvis.Position.Y + tongHigher, 1f);
                wait = Wait.Seconds(1f);
                return true;
            default:
                SliderSystem.inst.controlSwitch = false;
                HandController.inst.audioSource?.Play();
                holdUI.SetActive(true);
                ControllRestart();
                wait = default;
                return false;
        }
    }

    bool MagnetStarter(int part, ref float value, out Wait wait)
    {
        wait = Wait.Seconds(10f);
        if (part == 0)
        {
            magnet.SetActive(true);
            return true;
        }
        magnet.SetActive(false);
        return false;
    }
}
