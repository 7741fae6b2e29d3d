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
        StartRoutine("FX_Hit_v2", FX_Hit_v2(vec, cnt));
    }

    // One landing effect every 0.1 s, 2 units higher each time, at the pelvis's current X.
    IEnumerator<Wait> FX_Hit_v2(Vector3 vec, float cnt)
    {
        for (int i = 0; i < cnt; i++)
        {
            var fx = PoolManager.GetLow(ReturnHip());
            fx.Transform.Position = new Vector3(ReturnHip().Position.X, vec.Y + 2f * i, vec.Z);
            yield return Wait.Seconds(0.1f);
        }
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
