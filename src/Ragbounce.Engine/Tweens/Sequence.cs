// Sequence: the handle game code keeps for a running sequence of tweens, waits and callbacks.
//
// Notes:
//   Build it in the frame it is made: Then puts a tween at the end of the timeline, With runs a tween
//   alongside the last Then, Wait leaves a gap, Call runs a callback at the current end, Insert puts a
//   tween at a set time. A tween's own delay shifts it on the timeline; a tween that loops for ever plays
//   once inside a sequence. Tweens added to a sequence belong to it: killing the sequence kills them,
//   and a tween whose object stops running is killed alone while the rest of the timeline goes on.
//   Like Tween, the handle goes quiet once the sequence ends.
namespace Ragbounce.Engine;

/// <summary>A handle to a running sequence; safe to keep after the sequence ends.</summary>
public readonly struct Sequence
{
    readonly TweenManager? manager;
    readonly int slot;
    readonly int version;

    internal Sequence(TweenManager manager, SequenceState state)
    {
        this.manager = manager;
        slot = state.Slot;
        version = state.Version;
    }

    SequenceState? State => manager?.ResolveSequence(slot, version);

    /// <summary>True until the sequence is done or killed.</summary>
    public bool IsAlive => State != null;

    /// <summary>True while the sequence is alive and not paused.</summary>
    public bool IsPlaying => State is { Paused: false };

    /// <summary>Seconds from the start of the timeline to its end (its own delay not included).</summary>
    public float Duration => (float)(State?.Length ?? 0.0);

    /// <summary>
    /// Puts a tween at the current end of the timeline (plus the tween's own delay) and moves the end past
    /// it. The tween now belongs to the sequence: its clock is the sequence's, killing the sequence kills
    /// it, and one that loops for ever plays once. Ignored when the tween is dead, of another engine or in
    /// a sequence already, or when this handle is dead. Build in the frame the sequence was made.
    /// </summary>
    public Sequence Then(Tween tween)
    {
        var q = State;
        var s = Adoptable(tween);
        if (q == null || s == null) return this;
        double at = q.End + s.Delay;
        manager!.Adopt(q, s, at);
        q.LastThenAt = at;
        q.End = Math.Max(q.End, at + s.ActiveSeconds);
        return this;
    }

    /// <summary>Puts a tween at the start of the last one added by <see cref="Then"/> (the timeline's start when there is none), plus its own delay; the end moves out only if it ends later. Ignored as <see cref="Then"/>.</summary>
    public Sequence With(Tween tween)
    {
        var q = State;
        var s = Adoptable(tween);
        if (q == null || s == null) return this;
        double at = q.LastThenAt + s.Delay;
        manager!.Adopt(q, s, at);
        q.End = Math.Max(q.End, at + s.ActiveSeconds);
        return this;
    }

    /// <summary>
    /// Puts a tween at a time on the timeline, in seconds from its start (negative counts as 0, NaN or an
    /// infinity is ignored), plus its own delay; the end that <see cref="Then"/> builds on does not move,
    /// though the sequence lasts until the inserted tween is done. Ignored as <see cref="Then"/>.
    /// </summary>
    public Sequence Insert(float atSeconds, Tween tween)
    {
        var q = State;
        var s = Adoptable(tween);
        if (q == null || s == null || !float.IsFinite(atSeconds)) return this;
        manager!.Adopt(q, s, Math.Max(0f, atSeconds) + s.Delay);
        return this;
    }

    /// <summary>Leaves a gap of this many seconds at the end of the timeline; zero, negative, NaN and infinite gaps are ignored.</summary>
    public Sequence Wait(float seconds)
    {
        var q = State;
        if (q == null || !float.IsFinite(seconds) || seconds <= 0f) return this;
        q.End += seconds;
        if (q.End > q.Length) q.Length = q.End;
        return this;
    }

    /// <summary>
    /// Runs a callback when the timeline reaches its current end (in the tween phase; on a kill with
    /// complete, in timeline order). Null is ignored. Every tween and callback added takes an item of the
    /// sequence; past 8 items its list grows, which allocates. Keep the delegate in a field: a lambda
    /// written at each call allocates.
    /// </summary>
    public Sequence Call(Action callback)
    {
        var q = State;
        if (q == null || callback == null) return this;
        q.Add(null, callback, q.End);
        return this;
    }

    /// <summary>Waits this many game seconds before the timeline starts (negative counts as 0; NaN and the infinities are ignored); not part of <see cref="Duration"/>.</summary>
    public Sequence WithDelay(float seconds)
    {
        var q = State;
        if (q != null && float.IsFinite(seconds)) q.Delay = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Runs a callback once when the whole timeline has ended, replacing an earlier one (null removes it); not run when the sequence is killed, unless with complete, nor when its bound object stops running.</summary>
    public Sequence WhenDone(Action callback)
    {
        var q = State;
        if (q != null) q.OnDone = callback;
        return this;
    }

    /// <summary>
    /// Kills the whole sequence, without completing, when this scene object is deactivated or destroyed
    /// (unbound, only its tweens whose own objects stop running are killed, one by one). Null unbinds.
    /// </summary>
    public Sequence BindTo(SceneObject owner)
    {
        var q = State;
        if (q != null) q.Owner = owner;
        return this;
    }

    /// <summary>Stops the timeline's clock where it is; every tween in it holds.</summary>
    public Sequence Pause()
    {
        var q = State;
        if (q != null) q.Paused = true;
        return this;
    }

    /// <summary>Starts the timeline's clock again after <see cref="Pause"/>, from where it stopped.</summary>
    public Sequence Play()
    {
        var q = State;
        if (q != null) q.Paused = false;
        return this;
    }

    /// <summary>
    /// Ends the sequence and every tween in it now, values staying where they are. With
    /// <paramref name="complete"/> every item not done yet runs to its end in timeline order (tweens jump
    /// to their ends, callbacks run), then the <see cref="WhenDone"/> callback. Does nothing on a dead
    /// handle. Frame thread.
    /// </summary>
    public void Kill(bool complete = false)
    {
        var q = State;
        if (q != null) manager!.Kill(q, complete);
    }

    // The tween behind a handle when it is alive, of this engine, and not in a sequence yet.
    TweenState? Adoptable(Tween tween)
    {
        if (tween.Manager != manager) return null;
        var s = tween.State;
        return s == null || s.Parent != null ? null : s;
    }
}
