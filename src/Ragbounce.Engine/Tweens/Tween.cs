// Tween: the handle game code keeps for a running tween.
//
// Notes:
//   A handle names a pooled tween by slot and version. Once the tween ends (done or killed) its slot is
//   handed to later tweens with a new version, so an old handle simply stops answering: every call on
//   it does nothing and IsAlive is false. The default handle is never alive.
//   The With... calls return the handle so they chain; set them in the frame the tween is made, before
//   it begins (a delay or loops changed later apply from then on; the start value is already read).
namespace Ragbounce.Engine;

/// <summary>A handle to a running tween; safe to keep after the tween ends.</summary>
public readonly struct Tween
{
    readonly TweenManager? manager;
    readonly int slot;
    readonly int version;

    internal Tween(TweenManager manager, TweenState state)
    {
        this.manager = manager;
        slot = state.Slot;
        version = state.Version;
    }

    internal TweenManager? Manager => manager;

    internal TweenState? State => manager?.Resolve(slot, version);

    /// <summary>True until the tween is done or killed.</summary>
    public bool IsAlive => State != null;

    /// <summary>True while the tween is alive and not paused.</summary>
    public bool IsPlaying => State is { Paused: false };

    /// <summary>Seconds of one run (0 for a dead handle).</summary>
    public float Duration => State?.Duration ?? 0f;

    // Shape the progress with another ease (OutQuad unless set; punches are Linear unless set).
    public Tween WithEase(Ease ease)
    {
        var s = State;
        if (s != null) s.Ease = ease;
        return this;
    }

    // Wait this many seconds of game time before beginning (the start value is read when it begins).
    public Tween WithDelay(float seconds)
    {
        var s = State;
        if (s != null && float.IsFinite(seconds)) s.Delay = Math.Max(0f, seconds);
        return this;
    }

    // Play count runs (-1 for ever; 0 counts as 1), each restarting or going back and forth.
    public Tween WithLoops(int count, LoopMode mode = LoopMode.Restart)
    {
        var s = State;
        if (s == null) return this;
        s.Loops = count < 0 ? -1 : Math.Max(1, count);
        s.LoopMode = mode;
        return this;
    }

    // Run this once when the tween reaches its end (replaces an earlier one); not run when killed unless asked.
    public Tween WhenDone(Action callback)
    {
        var s = State;
        if (s != null) s.OnDone = callback;
        return this;
    }

    // Kill the tween when this scene object stops running (for value tweens, which have no object of their own).
    public Tween BindTo(SceneObject owner)
    {
        var s = State;
        if (s != null) s.Owner = owner;
        return this;
    }

    // Stop the clock where it is (a tween inside a sequence follows the sequence instead).
    public Tween Pause()
    {
        var s = State;
        if (s != null) s.Paused = true;
        return this;
    }

    // Start the clock again after Pause.
    public Tween Play()
    {
        var s = State;
        if (s != null) s.Paused = false;
        return this;
    }

    // End the tween now; with complete it first jumps to its end value and runs its completion callback.
    public void Kill(bool complete = false)
    {
        var s = State;
        if (s != null) manager!.Kill(s, complete);
    }
}
