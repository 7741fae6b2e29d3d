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

    /// <summary>Shapes the progress with an ease (<see cref="Ease.OutQuad"/> unless set; punches are <see cref="Ease.Linear"/>, their swing being the shape). Applies from the next step; does nothing on a dead handle.</summary>
    public Tween WithEase(Ease ease)
    {
        var s = State;
        if (s != null) s.Ease = ease;
        return this;
    }

    /// <summary>
    /// Waits this many game seconds before beginning; the start value is read when it begins, not now.
    /// Negative counts as 0; NaN and the infinities are ignored. Inside a sequence the delay shifts the
    /// tween on the timeline, so set it before adding the tween. Does nothing on a dead handle.
    /// </summary>
    public Tween WithDelay(float seconds)
    {
        var s = State;
        if (s != null && float.IsFinite(seconds)) s.Delay = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>
    /// Plays <paramref name="count"/> runs of <see cref="Duration"/> each (any negative: for ever; 0 counts
    /// as 1), each restarting from the start value or going back and forth (<see cref="LoopMode"/>). A
    /// tween that loops for ever ends only when killed; inside a sequence it plays once. Does nothing on a
    /// dead handle.
    /// </summary>
    public Tween WithLoops(int count, LoopMode mode = LoopMode.Restart)
    {
        var s = State;
        if (s == null) return this;
        s.Loops = count < 0 ? -1 : Math.Max(1, count);
        s.LoopMode = mode;
        return this;
    }

    /// <summary>
    /// Runs a callback once, in the tween phase, when the tween reaches its end, replacing an earlier one
    /// (null removes it). Not run when the tween is killed, unless with complete, nor when its object stops
    /// running. Keep the delegate in a field: a lambda written at each call allocates. A callback that
    /// throws is logged.
    /// </summary>
    public Tween WhenDone(Action callback)
    {
        var s = State;
        if (s != null) s.OnDone = callback;
        return this;
    }

    /// <summary>
    /// Ties the tween's life to a scene object: deactivating or destroying it kills the tween, without
    /// completing. For value tweens, which have no object of their own (the others are bound to their
    /// target's object already, and this replaces that). Null unbinds. Does nothing on a dead handle.
    /// </summary>
    public Tween BindTo(SceneObject owner)
    {
        var s = State;
        if (s != null) s.Owner = owner;
        return this;
    }

    /// <summary>Stops the tween's clock where it is, the value holding; a tween inside a sequence follows the sequence's clock instead, and adding a tween to a sequence unpauses it.</summary>
    public Tween Pause()
    {
        var s = State;
        if (s != null) s.Paused = true;
        return this;
    }

    /// <summary>Starts the clock again after <see cref="Pause"/>, from where it stopped; on a playing or dead tween it does nothing.</summary>
    public Tween Play()
    {
        var s = State;
        if (s != null) s.Paused = false;
        return this;
    }

    /// <summary>
    /// Ends the tween now and frees its slot; the value stays where it is. With
    /// <paramref name="complete"/> the value first jumps to where the last run ends (the start value for a
    /// yoyo of an even number of runs; a tween not begun yet reads its start first) and the
    /// <see cref="WhenDone"/> callback runs, after the slot is freed. Safe from inside
    /// the tween's own callbacks and on a dead handle (nothing happens). Frame thread.
    /// </summary>
    public void Kill(bool complete = false)
    {
        var s = State;
        if (s != null) manager!.Kill(s, complete);
    }
}
