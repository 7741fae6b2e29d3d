// Pickups: the coin, the magnet pickup, the balloon man, the coin-burst volume and the coin remover.
//
// Notes:
//   A coin's root carries ItemManager at a local scale of 100; its trigger (tag "Item") is on a direct
//   child, whose contacts reach the root through the trigger call rules.
//   A coin is collected once per hand-out: the first contact with "Player" or "Magnet" starts its run and
//   every later contact is ignored until the pool hands it out again (the enable re-arms it). Without the
//   guard, a pelvis that left and re-entered, or the magnet and the pelvis together, would give the same
//   coin back to its pool twice and the pool would hand it out twice.
//   A balloon man's balloons are the children its holder has when he is created: the cookie bursts shown
//   at the balloons land beside them, under the same holder, and must not be taken for balloons (a reset
//   that counted them would show a burst at each burst, without end).
//   The coin's bursts (the director's cookie and boom effects) are moved out of the coin slot.
//   The magnet pickup raises its pickedUp event when it hides itself; the scene binds it to the
//   director's magnet mode.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Game;

/// <summary>A coin: squashes and pops on contact with the body, or flies to the pelvis on contact with the magnet.</summary>
public sealed class ItemManager : Component
{
    /// <summary>Authored value; nothing reads it.</summary>
    public int point;

    /// <summary>The pickup sound.</summary>
    public AudioSource? audioSource;

    /// <summary>Set from the first contact until the coin is handed out again.</summary>
    public bool collected;

    static readonly Vector3 Whole = new(100f, 100f, 100f);

    /// <inheritdoc/>
    protected override void OnEnable() => ResetObj();

    // Back to full size and ready to be collected.
    public void ResetObj()
    {
        Transform.LocalScale = Whole;
        collected = false;
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (collected) return;
        if (other.CompareTag("Player"))
        {
            collected = true;
            Census.CoinCollected();
            StartRoutine(nameof(BalloonBroker), balloonBroker);
        }
        else if (other.CompareTag("Magnet"))
        {
            collected = true;
            Census.CoinCollected();
            StartRoutine(nameof(CoinMagnet), coinMagnet);
        }
    }

    // Step routines, made once per coin: every coin of a stage is collected, so an iterator per pickup
    // would be garbage on most frames of a good run.
    readonly RoutineStep balloonBroker, coinMagnet;

    // Make the coin with its routines' delegates.
    public ItemManager()
    {
        balloonBroker = BalloonBroker;
        coinMagnet = CoinMagnet;
    }

    // Collected by the body: a squash and the sound, then the cookie burst, then back to the pool.
    bool BalloonBroker(int part, ref float value, out Wait wait)
    {
        wait = default;
        switch (part)
        {
            case 0:
                Transform.LocalMoveYTo(Transform.Position.Y - 0.3f, 0.08f);
                Transform.ScaleTo(new Vector3(130f, 130f, 80f), 0.08f);
                audioSource?.Play();
                wait = Wait.Seconds(0.08f);
                return true;
            case 1:
                SlotEffects.OutOfSlot(PoolManager.GetCookie(Transform), Transform);
                MainSystem.Vibelate();
                wait = Wait.Seconds(0.1f);
                return true;
            default:
                PoolManager.ReturnCoin(SceneObject);
                return false;
        }
    }

    // Pulled in by the magnet: flies to the pelvis, then bursts and goes back to the pool.
    bool CoinMagnet(int part, ref float value, out Wait wait)
    {
        wait = default;
        if (part == 0)
        {
            Transform.MoveTo(MainSystem.inst.ReturnHip().Position, 0.2f);
            wait = Wait.Seconds(0.2f);
            return true;
        }
        SlotEffects.OutOfSlot(PoolManager.GetBoom(Transform), Transform);
        MainSystem.Vibelate();
        PoolManager.ReturnCoin(SceneObject);
        return false;
    }
}

/// <summary>The magnet pickup: hides itself when the body touches it and raises pickedUp.</summary>
public sealed class MagnetItem : Component, IStageGadget
{
    /// <summary>The census line its action counts under (its kind's, given by the builder); none counts nothing.</summary>
    public string? censusKind;

    AuthoredPose pose;

    /// <summary>Shown again where it was authored.</summary>
    public void ResetGadget() => pose.Reset(Transform);

    /// <summary>Raised once the pickup has hidden itself (the scene binds magnet mode to it).</summary>
    public Action? pickedUp;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        SceneObject.SetActive(false);
        Census.Fired(censusKind);
        pickedUp?.Invoke();
    }
}

/// <summary>A balloon man: the body pops his balloons one by one, then he goes back to his pool.</summary>
public sealed class PopJellyMan : Component
{
    /// <summary>Holder whose children are the balloons, in order.</summary>
    public SceneObject balloon = null!;

    /// <summary>Set while a popping run is under way.</summary>
    public bool chekcer;

    /// <summary>The pop sound, once per balloon.</summary>
    public AudioSource? audioSource;

    int balloonCount;

    /// <inheritdoc/>
    protected override void Awake() => balloonCount = balloon.Transform.ChildCount;

    // Give the holder room for what it ever keeps: the balloons, the bursts of the last reset and those
    // of the popping, so that no burst handed out beside a balloon grows its list in play.
    public void ReserveBursts()
    {
        var holder = balloon.Transform;
        holder.ReserveChildren(3 * holder.ChildCount);
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || chekcer) return;
        chekcer = true;
        Census.Fired("balloon");
        StartRoutine(nameof(BalloonBroker), balloonBroker);
    }

    // Show every balloon again and re-arm, without bursts (a balloon man taken back by a stage reset).
    public void Rearm()
    {
        var holder = balloon.Transform;
        for (int i = 0; i < balloonCount; i++) holder.GetChild(i).SceneObject.SetActive(true);
        chekcer = false;
    }

    // Show every balloon again and re-arm.
    public void ResetBs()
    {
        var holder = balloon.Transform;
        var main = MainSystem.inst;
        for (int i = 0; i < balloonCount; i++)
        {
            var b = holder.GetChild(i);
            main.FX_Cookie(b);
            b.SceneObject.SetActive(true);
        }
        chekcer = false;
    }

    // The popping run is a step routine made with the balloon man (they are pooled and popped again and
    // again). Part i pops balloon i, 0.02 s apart; the part after the last waits 1 s; then the reset.
    readonly RoutineStep balloonBroker;

    // Make the balloon man with his routine's delegate.
    public PopJellyMan() => balloonBroker = BalloonBroker;

    bool BalloonBroker(int part, ref float value, out Wait wait)
    {
        var main = MainSystem.inst;
        if (part == 0) main.ComboUpdater(1);
        if (part < balloonCount)
        {
            var b = balloon.Transform.GetChild(part);
            audioSource?.Play();
            main.FX_Cookie(b);
            b.SceneObject.SetActive(false);
            MainSystem.Vibelate();
            wait = Wait.Seconds(0.02f);
            return true;
        }
        if (part == balloonCount)
        {
            wait = Wait.Seconds(1f);
            return true;
        }
        ResetBs();
        PoolManager.ReturnBalloon(SceneObject);
        wait = default;
        return false;
    }
}

/// <summary>A coin-burst volume: fires once per entry of the body and hurries the finish check.</summary>
public sealed class CoinBomber : Component, IStageGadget
{
    /// <summary>The census line its action counts under (its kind's, given by the builder); none counts nothing.</summary>
    public string? censusKind;

    /// <summary>Armed again; the body is back at the start, outside it.</summary>
    public void ResetGadget() => checker = false;

    /// <summary>Set while the body is inside.</summary>
    public bool checker;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || checker) return;
        checker = true;
        Census.Fired(censusKind);
        PoolManager.GetCoinBoom(other.Transform);
        // Cut the finish check's remaining time-out to 1 s.
        if (EnderManager.inst != null) EnderManager.inst.emeTime = 1f;
    }

    /// <inheritdoc/>
    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player")) checker = false;
    }
}

/// <summary>A coin remover volume: coins that drift into it go straight back to their pool.</summary>
public sealed class ObjectRemover : Component
{
    /// <summary>The census line its action counts under (its kind's, given by the builder); none counts nothing.</summary>
    public string? censusKind;

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Item")) return;
        var parent = other.Transform.Parent;
        if (parent == null) return;
        Census.Fired(censusKind);
        PoolManager.ReturnCoin(parent.SceneObject);
    }
}
