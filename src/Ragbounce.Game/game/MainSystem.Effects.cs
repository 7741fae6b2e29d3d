// MainSystem, effects and feedback: one call per pooled effect, the rising trail of landing effects,
// the hit feedback (haptics and normal gravity) and the win sound.
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Platform;

namespace Ragbounce.Game;

public sealed partial class MainSystem
{
    /// <summary>The game's normal gravity, in units/s².</summary>
    public static readonly Vector3 NormalGravity = new(0f, -19f, 0f);

    public void FX_Damage(Transform t) => PoolManager.GetBoom(t);
    public void FX_Hit(Transform t) => PoolManager.GetLow(t);
    public void FX_Super(Transform t) => PoolManager.GetPowerBoom(t);
    public void FX_Fire(Transform t) => PoolManager.GetFire(t);
    public void FX_Cookie(Transform t) => PoolManager.GetCookie(t);
    public void FX_BrickBoom(Transform t) => PoolManager.GetBB(t);
    public void FX_Explosion(Transform t) => PoolManager.GetExp(t);
    public void FX_JEX(Transform t) => PoolManager.GetJEX(t);
    public void FX_JG(Transform t) => PoolManager.GetJG(t);
    public void FX_JGO(Transform t) => PoolManager.GetJGo(t);

    // A cookie burst that travels with the figure.
    public void FX_Cookie_over(Transform t) => PoolManager.GetCookie(t).Transform.SetParent(playerObj.Transform, true);

    // Plays nothing.
    public void FX_Power(Transform t) { }

    // Start a trail of cnt landing effects rising from vec (none when cnt is 0 or less).
    void StartTrail(Vector3 vec, float cnt)
    {
        if (cnt <= 0f) return;
        StartRoutine("FX_Hit_v2", fxHitV2, new Trail(vec.Y, vec.Z, cnt));
    }

    /// <summary>Where a trail starts and how many effects it shows; each trail keeps its own.</summary>
    struct Trail
    {
        public float Y, Z, Count;

        public Trail(float y, float z, float count)
        {
            Y = y;
            Z = z;
            Count = count;
        }
    }

    // A trail is a step routine with its own state: red and power pads start one at every launch, and a
    // long trail is still rising when the next one starts.
    readonly RoutineStep<Trail> fxHitV2;

    // One landing effect every 0.1 s, 2 units higher each time, at the pelvis's current X.
    bool FX_Hit_v2(int part, ref Trail trail, out Wait wait)
    {
        wait = Wait.Seconds(0.1f);
        if (part >= trail.Count) return false;
        var fx = PoolManager.GetLow(ReturnHip());
        fx.Transform.Position = new Vector3(ReturnHip().Position.X, trail.Y + 2f * part, trail.Z);
        return true;
    }

    // Every hit: gravity back to normal and, unless switched off, a medium haptic.
    public static void Vibelate()
    {
        Physics.Gravity = NormalGravity;
        if (!GetVibe()) Services.Haptics.MediumImpact();
    }

    // The win sound.
    public void WinSnd() => winningSound?.Play();
}
