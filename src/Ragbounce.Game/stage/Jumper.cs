// Jumper: a trampoline pad. The body entering its trigger launches by the pad's type, keeps the combo
// bookkeeping, presses the surface and shakes the pad; the pad re-arms when the body leaves, after a
// fixed delay, or at the stage reset.
//
// Notes:
//   What each type does is its entry in PadTypes (the type is the entry's index): what a landing does,
//   whether it waits while another launch is in progress (normal, red and mini do nothing then and stay
//   armed), and whether it re-arms as the body leaves or 2 s after.
//   checker guards against a second contact until the pad is re-armed; combo is set the first time the
//   pad counts towards the combo and cleared only at the stage reset.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Game;

/// <summary>A trampoline pad of one of the types of PadTypes.</summary>
public sealed class Jumper : Component
{
    /// <summary>The numbers of the types the code names: each is the index of its entry in PadTypes.</summary>
    public const int Normal = 0, Trap = 1, Mini = 2, Power = 3, Red = 4, Final = 5, Reverse = 6, Smasher = 7, Returner = 8;

    /// <summary>The pad type: its index in PadTypes.All.</summary>
    public int type;

    /// <summary>A main pad records its number as the last pad touched.</summary>
    public bool mainObj = true;

    /// <summary>A flying pad switches its collider off for 1 s after a normal or red launch.</summary>
    public bool flyObj;

    /// <summary>The pad's number along the stage, from 1.</summary>
    public int jumperNum;

    /// <summary>The pad breaks when it re-arms after the body has left it.</summary>
    public bool brokenCheck;

    /// <summary>The pad has fired and is not yet re-armed.</summary>
    public bool checker;

    /// <summary>The pad has counted towards the combo since its last reset.</summary>
    public bool combo;

    /// <summary>The pad's surface; its press weight is the press depth.</summary>
    public MeshRenderer? key;

    /// <summary>The main pad this pad belongs to (a smasher shakes it).</summary>
    public Jumper? parent;

    /// <summary>The pad's bounce sound.</summary>
    public AudioSource? audioSource;

    /// <summary>The rest scale of a standard (1-wide) pad.</summary>
    public static readonly Vector3 StandardRestScale = new(1.25f, 1f, 1.25f);

    /// <summary>How much wider than at rest the shake makes a pad, on X and Z.</summary>
    const float ShakeGrowth = 1.55f / 1.25f;

    /// <summary>This pad's own rest scale as authored (a wide pad is scaled up across); the shake returns to it
    /// and the stage reset restores it.</summary>
    public Vector3 restScale = StandardRestScale;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || checker) return;
        var main = MainSystem.inst;
        var kind = PadTypes.Of(type);
        if (kind == null || (kind.WaitsForLaunch && MainSystem.GetJump())) return;
        kind.Land(this, main);
    }

    // A normal or red pad's launch.
    internal void RedOrNormal(MainSystem main, bool red)
    {
        checker = true;
        main.jumperHigher = Transform.Position.Y;
        if (flyObj)
        {
            if (red)
            {
                SetOwnCollider(false);
                CallLater(nameof(ResetFlyte), resetFlyte, 1f);
            }
            else
            {
                SetFirstChildCollider(false);
                SetOwnCollider(false);
                CallLater(nameof(ResetFlyte2), resetFlyte2, 1f);
            }
        }
        MainSystem.SetJump(true);
        Press();
        Shake();
        if (!red)
        {
            if (combo)
            {
                main.Jumper();
            }
            else
            {
                main.ComboUpdater(1);
                main.Jumper();
                combo = true;
            }
            if (mainObj) main.lastJumper = jumperNum;
        }
        else if (combo)
        {
            main.Jumper_Reddot();
        }
        else
        {
            if (mainObj)
            {
                int s = jumperNum - main.lastJumper;
                main.ComboUpdater(s);
                if (s >= 2 && MainSystem.GetjumpCnt() != 0)
                {
                    main.ComboUpdater(1);
                    PoolManager.GetPowerBoom(main.ReturnHip());
                }
                main.lastJumper = jumperNum;
            }
            else
            {
                main.ComboUpdater(1);
            }
            main.Jumper_Reddot();
            combo = true;
        }
        Physics.IgnoreLayerCollision(8, 9, true);
    }

    /// <inheritdoc/>
    protected override void OnTriggerExit(Collider other)
    {
        if (flyObj) return;
        if (!other.CompareTag("Player")) return;
        if (PadTypes.Of(type) is { RearmsAtOnce: true }) CheckerReset();
        else CallLater(nameof(CheckerReset), checkerReset, 2f);
    }

    // Re-arm the pad (and its sub-pad) at the stage reset, back at its own rest scale.
    public void ResetJumper()
    {
        Transform.LocalScale = restScale;
        checker = false;
        combo = false;
        var sub = SubPad;
        if (sub != null)
        {
            sub.checker = false;
            sub.combo = false;
        }
    }

    // Re-arm: clear the guard and the launch flag; a breaking pad breaks now.
    void CheckerReset()
    {
        checker = false;
        MainSystem.SetJump(false);
        if (brokenCheck) BrokenJumper();
    }

    // Break the pad: a power burst and the pad goes away until the stage reset.
    void BrokenJumper()
    {
        MainSystem.inst.FX_Super(Transform);
        SceneObject.SetActive(false);
    }

    // Flying red pad, 1 s after its launch.
    void ResetFlyte()
    {
        SetOwnCollider(true);
        CheckerReset();
    }

    // Flying normal pad, 1 s after its launch (the sub-pad's collider stays off).
    void ResetFlyte2()
    {
        SetOwnCollider(true);
        CheckerReset();
    }

    // A mini pad, 0.1 s after the contact.
    void MiniChecker()
    {
        if (!MainSystem.GetJump()) MainSystem.inst.Jumper_mini();
        else checker = false;
    }

    // Animation event: back to a normal pad.
    void ChangeBlue()
    {
        SetMaterial(MainSystem.inst.ReturnTramMat(true));
        type = Normal;
    }

    // Animation event: becomes a mini pad.
    void ChangeBlack()
    {
        SetMaterial(MainSystem.inst.ReturnTramMat(false));
        type = Mini;
    }

    // Animation event: break the parent pad.
    void BrokenJumper_4()
    {
        if (parent == null) return;
        MainSystem.inst.FX_Super(parent.Transform);
        parent.SceneObject.SetActive(false);
    }

    // The press of the surface.
    internal void Press() => StartRoutine(nameof(FloorIn), floorIn);

    // The shake of this pad, with its bounce sound.
    internal void Shake() => StartRoutine(nameof(ShakeTramp), shakeTramp);

    // The shake of the parent pad, with this pad's bounce sound (a smasher).
    internal void ShakeParent() => StartRoutine(nameof(ShakeTramp3), shakeTramp3);

    // A mini pad's check, 0.1 s after the contact.
    internal void MiniCheckLater() => CallLater(nameof(MiniChecker), miniChecker, 0.1f);

    // The press and the shake run at every landing, so they are step routines (no iterator left behind);
    // they and the delayed calls are made with the pad, since a pad's first landing is in play too.
    readonly RoutineStep floorIn, shakeTramp, shakeTramp3;
    readonly Action miniChecker, resetFlyte, resetFlyte2, checkerReset;

    // Make the pad with its routines' and delayed calls' delegates.
    public Jumper()
    {
        floorIn = FloorIn;
        shakeTramp = ShakeTramp;
        shakeTramp3 = ShakeTramp3;
        miniChecker = MiniChecker;
        resetFlyte = ResetFlyte;
        resetFlyte2 = ResetFlyte2;
        checkerReset = CheckerReset;
    }

    // The press: the surface goes down with the fall height and springs back with a few wobbles. The
    // depth a is taken at the landing and kept as the routine's value. Parts: 0-3 press in 0.001 s apart,
    // 4 holds 0.045 s, 5-14 come back up, 15-24 overshoot, 25-34 settle, 35 rests.
    bool FloorIn(int part, ref float a, out Wait wait)
    {
        if (part == 0) a = (MainSystem.inst.ReturnMaxY() - Transform.Position.Y) * 0.25f;
        if (part < 4)
        {
            SetPress(a * (6 + part));
            wait = Wait.Seconds(0.001f);
            return true;
        }
        if (part == 4)
        {
            wait = Wait.Seconds(0.045f);
            return true;
        }
        if (part < 15)
        {
            SetPress(a * (10f - 0.5f * (part - 5)));
            wait = Wait.Seconds(0.01f);
            return true;
        }
        if (part < 25)
        {
            SetPress(a * (-3f + 0.5f * (part - 15)));
            wait = Wait.Seconds(0.005f);
            return true;
        }
        if (part < 35)
        {
            SetPress(a * (2.5f - 0.5f * (part - 25)));
            wait = Wait.Seconds(0.02f);
            return true;
        }
        SetPress(0f);
        wait = default;
        return false;
    }

    bool ShakeTramp(int part, ref float value, out Wait wait)
    {
        wait = Wait.Seconds(0.1f);
        if (part == 0)
        {
            audioSource?.Play();
            Transform.ScaleTo(ShakeOf(restScale), 0.1f);
            return true;
        }
        Transform.ScaleTo(restScale, 0.1f);
        return false;
    }

    bool ShakeTramp3(int part, ref float value, out Wait wait)
    {
        wait = Wait.Seconds(0.1f);
        var pad = parent ?? this;
        if (part == 0)
        {
            audioSource?.Play();
            pad.Transform.ScaleTo(ShakeOf(pad.restScale), 0.1f);
            return true;
        }
        pad.Transform.ScaleTo(pad.restScale, 0.1f);
        return false;
    }

    // The shake's widest scale for a rest scale: wider across by the same share for every pad width.
    static Vector3 ShakeOf(Vector3 rest) => new(rest.X * ShakeGrowth, rest.Y, rest.Z * ShakeGrowth);

    void SetPress(float weight) => key?.SetBlendShapeWeight(0, weight);

    Jumper? SubPad => Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject.GetComponent<Jumper>() : null;

    void SetOwnCollider(bool on)
    {
        var box = GetComponent<BoxCollider>();
        if (box != null) box.Enabled = on;
    }

    void SetFirstChildCollider(bool on)
    {
        if (Transform.ChildCount == 0) return;
        var box = Transform.GetChild(0).SceneObject.GetComponent<BoxCollider>();
        if (box != null) box.Enabled = on;
    }

    void SetMaterial(Material? m)
    {
        var r = GetComponent<MeshRenderer>();
        if (r != null && m != null) r.SharedMaterial = m;
    }
}
