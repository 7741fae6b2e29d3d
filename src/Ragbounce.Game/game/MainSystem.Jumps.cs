// MainSystem, launches: every operation that moves the rag-doll, and the combo count and label.
//
// Notes:
//   p is power, c the combo count, both read when the step runs. Velocities are in world space
//   (X forward along the stage, Y up, Z across). The three routine launches wait 0.08 s before they set
//   the velocity; a second launch inside that time runs alongside and the later assignment wins.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Game;

public sealed partial class MainSystem
{
    /// <summary>How long the routine launches wait before setting the velocity, in game seconds.</summary>
    const float LaunchDelay = 0.08f;

    // ---------------------------------------------------------------- pad launches

    // Normal pad: straight up, growing with the combo and the fall height.
    public void Jumper() => StartRoutine("Jumper_normal", jumperNormal);

    // Red pad: straight up, capped at 80.
    public void Jumper_Reddot()
    {
        Time.HitStop(HitStopSeconds);
        StartRoutine("Jumper_Red", jumperRed);
    }

    /// <summary>How long a power or red pad holds the action still, in real seconds (a window only).</summary>
    public const float HitStopSeconds = 0.07f;

    // Power pad: straight up without pinning the pelvis.
    public void Jumper_power()
    {
        Time.HitStop(HitStopSeconds);
        StartRoutine("Jumper_Powerd", jumperPowerd);
    }

    // The three routine launches are step routines: a launch a second would otherwise leave an iterator
    // behind each time. Their first part runs at the landing, the second after the launch delay.
    readonly RoutineStep jumperNormal, jumperRed, jumperPowerd;

    bool Jumper_normal(int part, ref float value, out Wait wait)
    {
        wait = Wait.Seconds(LaunchDelay);
        if (part == 0)
        {
            LockXZ();
            return true;
        }
        float p = power, c = jumpCnt;
        float v = p * 1.1f + p * 0.14f * c + (maxY - 0.5f * HipY) * 0.1f;
        SetAllVelocities(new Vector3(0f, v, 0f));
        FX_Hit(ReturnHip());
        Vibelate();
        maxY = 0f;
        return false;
    }

    bool Jumper_Red(int part, ref float value, out Wait wait)
    {
        wait = Wait.Seconds(LaunchDelay);
        if (part == 0)
        {
            LockXZ();
            return true;
        }
        float p = power, c = jumpCnt;
        float v = MathF.Min(80f, p * 1.3f + p * 0.1f * c + p * (maxY - 0.5f * HipY) * 0.018f);
        SetAllVelocities(new Vector3(0f, v, 0f));
        Vibelate();
        StartTrail(ReturnHip().Position, p * 1.4f + p * 0.07f * c - 19.26f);
        maxY = 0f;
        return false;
    }

    bool Jumper_Powerd(int part, ref float value, out Wait wait)
    {
        wait = Wait.Seconds(LaunchDelay);
        if (part == 0) return true;
        float p = power, c = jumpCnt;
        SetAllVelocities(new Vector3(0f, p * 1.5f + p * 0.1f * c, 0f));
        StartTrail(ReturnHip().Position, p + p * 0.07f * c - 19.26f);
        Vibelate();
        return false;
    }

    // Mini pad (0.1 s after contact): a small hop that ends the combo; nothing while a launch is in progress.
    public void Jumper_mini()
    {
        if (jumpNow) return;
        ComboUpdater(0);
        LockXZ();
        SetAllVelocities(new Vector3(0f, 0.15f * power, 0f));
        hipRig.Velocity = new Vector3(0f, power, 0f);
        FX_Damage(ReturnHip());
        maxY = 0f;
        Vibelate();
    }

    // Reverse pad: thrown forward and down.
    public void Jumper_Reverse()
    {
        SetAllVelocities(new Vector3(48f, -2f * power, 0f));
        FX_Hit(ReturnHip());
        Vibelate();
        maxY = 0f;
    }

    // Returner pad: thrown forward and up.
    public void Jumper_Returner()
    {
        SetAllVelocities(new Vector3(48f, 2f * power, 0f));
        FX_Hit(ReturnHip());
        Vibelate();
        maxY = 0f;
    }

    // Smasher pad: forward and up in the stage plane.
    public void Jumper_Smasher()
    {
        LockZ();
        SetAllVelocities(new Vector3(19f, power * 1.2f + power * 0.14f * jumpCnt, 0f));
        FX_Damage(ReturnHip());
        Vibelate();
    }

    // Cannon shot: forward and up in the stage plane.
    public void Jumper_Cannon()
    {
        LockZ();
        SetAllVelocities(new Vector3(20f, 2f * power, 0f));
        Vibelate();
    }

    // Trap pad: pushed away from the pad's centre, harder the faster the body came and the longer the combo.
    public void Jumper_Trap(Transform t)
    {
        float p = power, c = jumpCnt;
        float s = hipRig.Velocity.Length();
        jumpPower = p * 20f + (p * 0.1f) * (s * 0.4f) * (c * 0.5f);
        UnlockPos();
        var centre = t.Position;
        foreach (var rig in playerRigs) rig.AddExplosionForce(jumpPower, centre, 3f);
        FX_Hit(ReturnHip());
        Vibelate();
    }

    // ---------------------------------------------------------------- pushes

    // A push forward from one unit behind the pelvis, growing with the combo.
    public void Pusher(float f)
    {
        var h = hip.Transform.Position;
        float strength = f + f * 0.05f * jumpCnt;
        var centre = new Vector3(h.X - 1f, h.Y, h.Z);
        foreach (var rig in playerRigs) rig.AddExplosionForce(strength, centre, 2f);
    }

    // A small push from below and behind the pelvis.
    public void JumpAdder(float f)
    {
        var h = hip.Transform.Position;
        var centre = new Vector3(h.X - 0.5f, h.Y - 0.5f, h.Z);
        foreach (var rig in playerRigs) rig.AddExplosionForce(f, centre, 1f);
    }

    // A strong push from above (true) or below (false) the pelvis.
    public void FeverJumper(bool type)
    {
        var h = hip.Transform.Position;
        var centre = new Vector3(h.X - 0.1f, h.Y + (type ? 0.5f : -0.5f), h.Z);
        foreach (var rig in playerRigs) rig.AddExplosionForce(power * 13f, centre, 2f);
        FX_Hit(ReturnHip());
    }

    // Every rig gets the given motion reversed in the stage plane.
    public void AddPowerToPlayer(Vector3 vel) => SetAllVelocities(new Vector3(-vel.X, -vel.Y, 0f));

    // Lock Z only: the body moves in the stage plane.
    public void UnlockPos() => LockZ();

    // Lock X and Z: the body only rises and falls.
    public void CharaStopper() => LockXZ();

    // Slam the pelvis down.
    public void PlayerSlam()
    {
        var v = hipRig.Velocity;
        hipRig.Velocity = new Vector3(v.X, -300f, v.Z);
    }

    // End the combo.
    public void ResetFly() => ComboUpdater(0);

    // ---------------------------------------------------------------- combo

    // How far the combo display swells when the combo reaches c.
    internal static float ComboPop(int c) => Math.Min(0.25f + 0.04f * c, 0.6f);

    // Add to the combo (0 resets it) and update its label.
    public void ComboUpdater(int i)
    {
        var label = combo.Transform;
        if (i != 0)
        {
            jumpCnt += i;
            combo.Color = comboColors.Count == 0 ? Color.White : comboColors[Math.Clamp(jumpCnt > 14 ? 14 : jumpCnt, 0, comboColors.Count - 1)];
            label.Parent?.SceneObject.SetActive(true);
            combo.Value = ComboLabel(jumpCnt);
            label.PunchScale(new Vector3(1.2f, 1.2f, 1.2f), 0.1f, 1, 1f);
            // The display around the label pops too, harder for longer combos.
            label.Parent?.PunchScale(new Vector3(ComboPop(jumpCnt), ComboPop(jumpCnt), 0f), 0.28f, 2, 0.5f);
        }
        else
        {
            jumpCnt = 0;
            combo.Value = "";
            if (comboColors.Count > 0) combo.Color = comboColors[0];
            label.Parent?.SceneObject.SetActive(false);
        }
        label.ScaleTo(Vector3.One, 0f);
    }

    // The combo label's text, from the ready-made ones (a combo grows at every launch).
    static string ComboLabel(int count) => NumberLabels.Combo(count);

    // ---------------------------------------------------------------- helpers

    float HipY => playerRigs[0].Transform.Position.Y;

    void SetAllVelocities(Vector3 v)
    {
        foreach (var rig in playerRigs) rig.Velocity = v;
    }

    // Pelvis: X and Z frozen, Y and rotations free.
    void LockXZ() => playerRigs[0].Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ;

    // Pelvis: Z frozen, the rest free.
    void LockZ() => playerRigs[0].Constraints = RigidbodyConstraints.FreezePositionZ;
}
