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

    // Add a tween at the end of the timeline.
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

    // Add a tween that starts together with the last one added by Then (at the start when there is none).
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

    // Add a tween at a time on the timeline, in seconds from its start; the end of the timeline does not move for Then.
    public Sequence Insert(float atSeconds, Tween tween)
    {
        var q = State;
        var s = Adoptable(tween);
        if (q == null || s == null || !float.IsFinite(atSeconds)) return this;
        manager!.Adopt(q, s, Math.Max(0f, atSeconds) + s.Delay);
        return this;
    }

    // Leave a gap of this many seconds at the end of the timeline.
    public Sequence Wait(float seconds)
    {
        var q = State;
        if (q == null || !float.IsFinite(seconds) || seconds <= 0f) return this;
        q.End += seconds;
        if (q.End > q.Length) q.Length = q.End;
        return this;
    }

    // Run a callback when the timeline reaches its current end.
    public Sequence Call(Action callback)
    {
        var q = State;
        if (q == null || callback == null) return this;
        q.Add(null, callback, q.End);
        return this;
    }

    // Wait this many seconds of game time before the timeline starts.
    public Sequence WithDelay(float seconds)
    {
        var q = State;
        if (q != null && float.IsFinite(seconds)) q.Delay = Math.Max(0f, seconds);
        return this;
    }

    // Run this once when the timeline has ended (replaces an earlier one); not run when killed unless asked.
    public Sequence WhenDone(Action callback)
    {
        var q = State;
        if (q != null) q.OnDone = callback;
        return this;
    }

    // Kill the whole sequence when this scene object stops running.
    public Sequence BindTo(SceneObject owner)
    {
        var q = State;
        if (q != null) q.Owner = owner;
        return this;
    }

    // Stop the timeline where it is.
    public Sequence Pause()
    {
        var q = State;
        if (q != null) q.Paused = true;
        return this;
    }

    // Start the timeline again after Pause.
    public Sequence Play()
    {
        var q = State;
        if (q != null) q.Paused = false;
        return this;
    }

    // End the sequence now; with complete every item left runs to its end in order, then the completion callback.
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
