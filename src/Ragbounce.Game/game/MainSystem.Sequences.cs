// MainSystem, special sequences: the brake after a release, the final jump, the rise at the start of the
// next stage, the magnet display and the hook flag.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Game;

public sealed partial class MainSystem
{
    // Start the brake after a release.
    public void BreakPlayer() => StartRoutine("Break", breakStep ??= Break);

    // Stop every running brake (a smasher launch must not be pinned by an earlier brake).
    public void BreakBreak() => StopRoutine("Break");

    // The final pad: mark the final jump and start it.
    public void FinalJumper()
    {
        flatTrigger = true;
        StartRoutine("FinalJump", FinalJump());
    }

    // Restart the magnet display's 10 s.
    public void MagnetMode()
    {
        StopRoutine("MagnetStarter");
        StartRoutine("MagnetStarter", MagnetStarter());
    }

    // Write the hook flag.
    public void SetHook(bool b) => hooking = b;

    // Read the hook flag.
    public bool ReturnHook() => hooking;

    // The brake (a step routine, started at every release): 15 parts 0.05 s apart pull the forward
    // speed down, then the pelvis is pinned to vertical motion.
    RoutineStep? breakStep;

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

    IEnumerator<Wait> FinalJump()
    {
        LockXZ();
        float v = maxY * 0.3f + power * 1.1f + power * 0.14f * jumpCnt;
        yield return Wait.Seconds(LaunchDelay);
        SetAllVelocities(new Vector3(0f, v, 0f));
        FX_Hit(ReturnHip());
        Vibelate();
    }

    IEnumerator<Wait> GrapUpper()
    {
        SliderSystem.inst.controlSwitch = true;
        yield return Wait.Seconds(0.35f);
        tongHigher = upperPoint * 0.25f;
        tong.LocalMoveYTo(tong.Position.Y + tongHigher, 1f);
        var pelvis = ReturnHip();
        pelvis.MoveYTo(pelvis.Position.Y + tongHigher, 1f);
        yield return Wait.Seconds(1f);
        SliderSystem.inst.controlSwitch = false;
        HandController.inst.audioSource?.Play();
        holdUI.SetActive(true);
        ControllRestart();
    }

    IEnumerator<Wait> MagnetStarter()
    {
        magnet.SetActive(true);
        yield return Wait.Seconds(10f);
        magnet.SetActive(false);
    }
}
