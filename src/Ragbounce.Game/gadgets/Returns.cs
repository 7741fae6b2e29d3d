// Returns: the components that end a pooled effect's life, the pop-out punch and the hit sensor.
//
// Notes:
//   Each return component hands its effect back to its own pool when the effect's particles stop.
//   SuperJump and ReturnHit sit on a child of the effect object and give back that child's parent.
//   An effect deactivated some other way before it stops (its parent went away) is not given back here.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Game;

/// <summary>Where effects shown at a stage's pooled objects go.</summary>
public static class SlotEffects
{
    // Move an effect taken at an object in a stage slot out beside the slot: the stage reset takes
    // every child of its slots for one of its own objects, and an effect still playing there would be
    // given to the wrong pool or hold up the objects behind it.
    public static void OutOfSlot(SceneObject fx, Transform slotted)
    {
        var stage = slotted.Parent?.Parent;
        if (stage != null) fx.Transform.SetParent(stage, true);
    }
}

/// <summary>Gives a cookie burst back to its pool when it stops.</summary>
public sealed class ReturnCookie : Component
{
    /// <inheritdoc/>
    protected override void OnParticleSystemStopped() => PoolManager.ReturnCookie(SceneObject);
}

/// <summary>Gives a fire effect back to its pool when it stops.</summary>
public sealed class ReturnFire : Component
{
    /// <inheritdoc/>
    protected override void OnParticleSystemStopped() => PoolManager.ReturnFire(SceneObject);
}

/// <summary>Gives an explosion back to its pool when it stops.</summary>
public sealed class ReturnShot : Component
{
    /// <inheritdoc/>
    protected override void OnParticleSystemStopped() => PoolManager.ReturnExp(SceneObject);
}

/// <summary>Gives a brick burst back to its pool when it stops.</summary>
public sealed class ReturnBrickB : Component
{
    /// <inheritdoc/>
    protected override void OnParticleSystemStopped() => PoolManager.ReturnBB(SceneObject);
}

/// <summary>Gives a boom effect back to its pool when it stops.</summary>
public sealed class BoomEffect : Component
{
    /// <inheritdoc/>
    protected override void OnParticleSystemStopped() => PoolManager.ReturnBoom(SceneObject);
}

/// <summary>Gives a coin burst back to its pool when it stops.</summary>
public sealed class CoinBombReset : Component
{
    /// <inheritdoc/>
    protected override void OnParticleSystemStopped() => PoolManager.ReturnCoinBoom(SceneObject);
}

/// <summary>On a child of a power burst: gives the whole burst (the parent) back when the child's particles stop.</summary>
public sealed class SuperJump : Component
{
    /// <inheritdoc/>
    protected override void OnParticleSystemStopped()
    {
        var parent = Transform.Parent;
        if (parent == null) return;
        PoolManager.ReturnPowerBoom(parent.SceneObject);
    }
}

/// <summary>On a child of a hit effect: gives the whole effect (the parent) back when the child's particles stop.</summary>
public sealed class ReturnHit : Component
{
    /// <inheritdoc/>
    protected override void OnParticleSystemStopped()
    {
        var parent = Transform.Parent;
        if (parent == null) return;
        PoolManager.ReturnHit(parent.SceneObject);
    }
}

/// <summary>Pops its object out with a punch of its scale on every enable and hides it 1 s later.</summary>
public sealed class BoomTFX : Component
{
    /// <inheritdoc/>
    protected override void OnEnable() => StartRoutine(nameof(Effecter), effecter);

    // A step routine made with the effect: pooled effects are shown again and again.
    readonly RoutineStep effecter;

    // Make the effect with its routine's delegate.
    public BoomTFX() => effecter = Effecter;

    bool Effecter(int part, ref float value, out Wait wait)
    {
        wait = Wait.Seconds(1f);
        if (part == 0)
        {
            Transform.PunchScale(new Vector3(0.3f, 0.3f, 0.3f), 0.5f, 10, 1f);
            return true;
        }
        SceneObject.SetActive(false);
        return false;
    }
}

/// <summary>A hit sensor: a collider tagged "Ham" shows the great-hit (type 1) or good-hit (type 2) effect, at most once per 1.5 s.</summary>
public sealed class HitParticle : Component, IStageGadget
{
    /// <summary>The census line its action counts under (its kind's, given by the builder); none counts nothing.</summary>
    public string? censusKind;

    /// <summary>Armed again.</summary>
    public void ResetGadget() => checker = false;

    /// <summary>1 great hit, 2 good hit; anything else does nothing.</summary>
    public int type;

    /// <summary>Set for 1.5 s after the sensor fired.</summary>
    public bool checker;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Ham") || checker) return;
        if (type == 1)
        {
            checker = true;
            MainSystem.inst.FX_JG(Transform);
        }
        else if (type == 2)
        {
            checker = true;
            MainSystem.inst.FX_JGO(Transform);
        }
        else
        {
            return;
        }
        Census.Fired(censusKind);
        CallLater(nameof(ResetChecker), resetChecker, 1.5f);
    }

    // The delayed call's delegate, made with the sensor.
    readonly Action resetChecker;

    // Make the sensor with its delayed call's delegate.
    public HitParticle() => resetChecker = ResetChecker;

    // Arm the sensor again.
    public void ResetChecker() => checker = false;
}
