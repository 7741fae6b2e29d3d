// TweenManager: the engine's tweens and sequences: pools, the per-frame step, and killing.
//
// Notes:
//   Tweens run on game time in the frame's tween phase (after delayed calls, before LateUpdate).
//   A tween made during a frame, up to and including the tween phase, starts at that frame's game time:
//   it is not advanced by the delta of the frame it was made in. One made later (LateUpdate, or between
//   frames) is advanced by the whole next frame. Either way a tween of d seconds made at game time t
//   ends in the first frame whose game time reaches t + d, in step with Wait.Seconds and CallLater
//   (the clock sums the same float deltas, so there is no slack to add).
//   Main thread only, like the rest of the frame.
//   Tween and sequence objects are pooled; Reserve fills the pools up front so that play allocates
//   nothing. Running out grows the pool (one allocation, logged) rather than failing.
//   The running lists keep creation order (a later tween on the same value writes last) and leave holes
//   on removal, compacted after the step, so killing during the step is safe.
namespace Ragbounce.Engine;

/// <summary>The tweens of one engine: pooled, stepped each frame on game time, killed with their objects.</summary>
public sealed class TweenManager
{
    const int SequenceItemCapacity = 8;

    TweenState[] tweens = [];
    int[] freeTweens = [];
    int freeTweenCount;
    SequenceState[] sequences = [];
    int[] freeSequences = [];
    int freeSequenceCount;

    TweenState?[] running = new TweenState?[16];
    int runningCount, runningHoles;
    SequenceState?[] runningSequences = new SequenceState?[4];
    int runningSequenceCount, runningSequenceHoles;

    bool stepping;
    int steppedFrame = -1;

    internal TweenManager() => Reserve(16, 4);

    /// <summary>How many tweens the pool holds (in use or free).</summary>
    public int TweenCapacity => tweens.Length;

    /// <summary>How many sequences the pool holds (in use or free).</summary>
    public int SequenceCapacity => sequences.Length;

    /// <summary>Tweens alive now, including those inside sequences.</summary>
    public int TweenCount => tweens.Length - freeTweenCount;

    /// <summary>Sequences alive now.</summary>
    public int SequenceCount => sequences.Length - freeSequenceCount;

    /// <summary>
    /// Grows the pools to hold at least this many tweens and sequences alive at once (never shrinks them),
    /// so play allocates nothing; past them a rent grows the pool with a warning. Allocates: call it while
    /// a scene is built. Frame thread, or the thread building the scene before frames run.
    /// </summary>
    public void Reserve(int tweenCount, int sequenceCount)
    {
        if (tweenCount > tweens.Length) GrowTweens(tweenCount);
        if (sequenceCount > sequences.Length) GrowSequences(sequenceCount);
        if (running.Length < tweens.Length) Array.Resize(ref running, tweens.Length);
        if (runningSequences.Length < sequences.Length) Array.Resize(ref runningSequences, sequences.Length);
    }

    /// <summary>
    /// Kills every tween whose target is this exact object (by reference: a Transform, Camera, Image,
    /// CanvasGroup, or a value tween's key), those inside sequences too (the rest of a sequence goes on);
    /// sequences themselves are not targets. With <paramref name="complete"/> each jumps to its end and
    /// runs its callback. Returns how many were killed; null kills none. Walks the whole pool, allocates
    /// nothing. Frame thread.
    /// </summary>
    public int KillTarget(object target, bool complete = false)
    {
        if (target == null) return 0;
        int killed = 0;
        for (int i = 0; i < tweens.Length; i++)
        {
            var s = tweens[i];
            if (!s.InUse || !ReferenceEquals(s.Target, target)) continue;
            Kill(s, complete);
            killed++;
        }
        return killed;
    }

    /// <summary>
    /// Kills every sequence bound to a scene object and every tween bound to it (a property tween is bound
    /// to its target's object; <see cref="Tween.BindTo"/> binds others), children's tweens not included.
    /// Returns how many; null kills none. The engine calls it without completing when an object stops
    /// running. Allocates nothing. Frame thread.
    /// </summary>
    public int KillOwnedBy(SceneObject obj, bool complete = false)
    {
        if (obj == null || (TweenCount == 0 && SequenceCount == 0)) return 0;
        int killed = 0;
        for (int i = 0; i < sequences.Length; i++)
        {
            var q = sequences[i];
            if (!q.InUse || q.Owner != obj) continue;
            Kill(q, complete);
            killed++;
        }
        for (int i = 0; i < tweens.Length; i++)
        {
            var s = tweens[i];
            if (!s.InUse || s.Owner != obj) continue;
            Kill(s, complete);
            killed++;
        }
        return killed;
    }

    /// <summary>Kills every tween and sequence without completing them or running a callback (values stay where they are). Safe inside the tween phase.</summary>
    public void KillAll() => Clear();

    // Advance every tween by a frame of game time.
    internal void Update(float dt)
    {
        if (!(dt >= 0f)) dt = 0f;
        stepping = true;
        steppedFrame = Time.FrameCount;
        try
        {
            // Counts are read every pass, so a tween or sequence a callback starts in its own pass is stepped
            // in it with a still clock; one started in the sequence pass is a tween that waits for the next frame.
            for (int i = 0; i < runningCount; i++)
            {
                var s = running[i];
                if (s != null) Step(s, dt);
            }
            for (int i = 0; i < runningSequenceCount; i++)
            {
                var q = runningSequences[i];
                if (q != null) Step(q, dt);
            }
        }
        finally
        {
            stepping = false;
        }
        CompactRunning();
    }

    // Kill every tween whose target belongs to an object that stopped running (deactivated or destroyed).
    internal void KillFor(SceneObject obj) => KillOwnedBy(obj, false);

    // Kill every tween.
    internal void Clear()
    {
        for (int i = 0; i < sequences.Length; i++)
            if (sequences[i].InUse) Kill(sequences[i], false);
        for (int i = 0; i < tweens.Length; i++)
            if (tweens[i].InUse) Recycle(tweens[i]);
        if (!stepping) CompactRunning();
    }

    // ---------------------------------------------------------------- making tweens

    // Take a tween from the pool, set up for a property of a target, and start its clock.
    internal TweenState Rent(TweenProperty property, object? target, SceneObject? owner, float duration)
    {
        if (freeTweenCount == 0) GrowTweens(Math.Max(16, tweens.Length * 2), true);
        var s = tweens[freeTweens[--freeTweenCount]];
        s.Reset();
        s.InUse = true;
        s.Property = property;
        s.Target = target;
        s.Owner = owner;
        s.Duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        s.StillFrame = StartsThisFrame() ? Time.FrameCount : -1;
        if (runningCount == running.Length) MakeRoom(ref running, runningCount, ref runningHoles);
        s.ActiveIndex = runningCount;
        running[runningCount++] = s;
        return s;
    }

    // Take a sequence from the pool and start its clock.
    internal SequenceState RentSequence()
    {
        if (freeSequenceCount == 0) GrowSequences(Math.Max(4, sequences.Length * 2), true);
        var q = sequences[freeSequences[--freeSequenceCount]];
        q.Reset();
        q.InUse = true;
        q.StillFrame = StartsThisFrame() ? Time.FrameCount : -1;
        if (runningSequenceCount == runningSequences.Length) MakeRoom(ref runningSequences, runningSequenceCount, ref runningSequenceHoles);
        q.ActiveIndex = runningSequenceCount;
        runningSequences[runningSequenceCount++] = q;
        return q;
    }

    // The live tween in a slot, or null when the handle's tween has ended.
    internal TweenState? Resolve(int slot, int version)
    {
        if ((uint)slot >= (uint)tweens.Length) return null;
        var s = tweens[slot];
        return s.InUse && s.Version == version ? s : null;
    }

    // The live sequence in a slot, or null when the handle's sequence has ended.
    internal SequenceState? ResolveSequence(int slot, int version)
    {
        if ((uint)slot >= (uint)sequences.Length) return null;
        var q = sequences[slot];
        return q.InUse && q.Version == version ? q : null;
    }

    // Hand a running tween over to a sequence, to start at a time on its timeline.
    internal void Adopt(SequenceState q, TweenState s, double at)
    {
        if (s.Parent != null) return;
        RemoveFromRunning(s);
        s.Parent = q;
        s.Elapsed = 0;
        s.Started = s.Paused = false;
        s.StillFrame = -1;
        if (s.Loops < 0) s.Loops = 1; // a sequence must end
        q.Add(s, null, at);
    }

    // ---------------------------------------------------------------- ending tweens

    // End a tween; with complete it first jumps to its end value and runs its completion callback.
    internal void Kill(TweenState s, bool complete)
    {
        if (!s.InUse) return;
        if (!complete)
        {
            Recycle(s);
            return;
        }
        if (!s.Started) s.Begin();
        s.ApplyEnd();
        Finish(s);
    }

    // End a sequence; with complete every item left runs to its end, in timeline order, then its callback.
    internal void Kill(SequenceState q, bool complete)
    {
        if (!q.InUse) return;
        if (complete)
        {
            if (!q.Sorted) q.SortItems();
            if (!PlayTo(q, q.Length)) return;
            Finish(q);
            return;
        }
        RecycleWithItems(q);
    }

    // ---------------------------------------------------------------- the step

    void Step(TweenState s, float dt)
    {
        if (s.Paused) return;
        // A getter or setter of a value tween may kill this tween (and its slot be reused) while it runs.
        int version = s.Version;
        try
        {
            if (s.StillFrame != steppedFrame) s.Elapsed += dt;
            if (s.Elapsed < s.Delay) return;
            if (!s.Started) s.Begin();
            if (s.Version != version) return;
            if (s.Advance(s.Elapsed - s.Delay) && s.Version == version) Finish(s);
        }
        catch (Exception e) when (!EngineLoop.RethrowHookExceptions)
        {
            Log.Error("tween on " + Describe(s.Target, s.Owner) + " failed and was killed: " + e);
            if (s.Version == version) Kill(s, false);
        }
    }

    void Step(SequenceState q, float dt)
    {
        if (q.Paused) return;
        if (q.StillFrame != steppedFrame) q.Elapsed += dt;
        if (q.Elapsed < q.Delay) return;
        if (!q.Sorted) q.SortItems();
        double at = q.Elapsed - q.Delay;
        if (!PlayTo(q, at)) return;
        if (at >= q.Length) Finish(q);
    }

    // Bring every item of a sequence to a time on its timeline; false when a callback ended the sequence.
    bool PlayTo(SequenceState q, double at)
    {
        int version = q.Version;
        for (int i = 0; i < q.Count; i++)
        {
            if (!q.InUse || q.Version != version) return false;
            var item = q.Items[i];
            if (item.Done || at < item.At) continue;
            if (item.Tween == null)
            {
                q.Items[i].Done = true;
                if (item.Callback != null) Invoke(item.Callback);
            }
            else
            {
                var s = item.Tween;
                if (!s.InUse || s.Version != item.TweenVersion)
                {
                    q.Items[i].Done = true;
                    continue;
                }
                try
                {
                    if (!s.Started) s.Begin();
                    if (s.Version != item.TweenVersion || !s.Advance(at - item.At)) continue;
                }
                catch (Exception e) when (!EngineLoop.RethrowHookExceptions)
                {
                    Log.Error("tween on " + Describe(s.Target, s.Owner) + " in a sequence failed and was killed: " + e);
                    q.Items[i].Done = true;
                    Kill(s, false);
                    continue;
                }
                q.Items[i].Done = true;
                if (s.Version == item.TweenVersion) Finish(s);
            }
        }
        return q.InUse && q.Version == version;
    }

    // Hand a finished tween back to the pool, then run its completion callback.
    void Finish(TweenState s)
    {
        var done = s.OnDone;
        Recycle(s);
        if (done != null) Invoke(done);
    }

    // Hand a finished sequence back to the pool, then run its completion callback.
    void Finish(SequenceState q)
    {
        var done = q.OnDone;
        RecycleWithItems(q);
        if (done != null) Invoke(done);
    }

    static void Invoke(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e) when (!EngineLoop.RethrowHookExceptions)
        {
            Log.Error("tween callback " + callback.Method.Name + " failed: " + e);
        }
    }

    static string Describe(object? target, SceneObject? owner) =>
        owner != null ? "'" + owner.Name + "'" : target?.GetType().Name ?? "a value";

    // ---------------------------------------------------------------- pools

    // Whether a tween made now starts at this frame's game time (see the notes at the top).
    bool StartsThisFrame()
    {
        var engine = EngineLoop.Current;
        return engine != null && engine.InFrame && (stepping || steppedFrame != Time.FrameCount);
    }

    void Recycle(TweenState s)
    {
        if (!s.InUse) return;
        RemoveFromRunning(s);
        s.InUse = false;
        s.Version++;
        s.Reset();
        freeTweens[freeTweenCount++] = s.Slot;
    }

    void RecycleWithItems(SequenceState q)
    {
        if (!q.InUse) return;
        q.InUse = false; // callbacks fired from here on see the sequence as ended
        for (int i = 0; i < q.Count; i++)
        {
            var s = q.Items[i].Tween;
            if (s != null && s.InUse && s.Version == q.Items[i].TweenVersion) Recycle(s);
        }
        if (q.ActiveIndex >= 0)
        {
            runningSequences[q.ActiveIndex] = null;
            runningSequenceHoles++;
            q.ActiveIndex = -1;
        }
        q.Version++;
        q.Reset();
        freeSequences[freeSequenceCount++] = q.Slot;
    }

    void RemoveFromRunning(TweenState s)
    {
        if (s.ActiveIndex < 0) return;
        running[s.ActiveIndex] = null;
        runningHoles++;
        s.ActiveIndex = -1;
    }

    void CompactRunning()
    {
        if (runningHoles > 0)
        {
            int w = 0;
            for (int i = 0; i < runningCount; i++)
            {
                var s = running[i];
                if (s == null) continue;
                s.ActiveIndex = w;
                running[w++] = s;
            }
            Array.Clear(running, w, runningCount - w);
            runningCount = w;
            runningHoles = 0;
        }
        if (runningSequenceHoles > 0)
        {
            int w = 0;
            for (int i = 0; i < runningSequenceCount; i++)
            {
                var q = runningSequences[i];
                if (q == null) continue;
                q.ActiveIndex = w;
                runningSequences[w++] = q;
            }
            Array.Clear(runningSequences, w, runningSequenceCount - w);
            runningSequenceCount = w;
            runningSequenceHoles = 0;
        }
    }

    // Free a place at the end of a running list: close the holes when allowed, else grow the list.
    void MakeRoom<T>(ref T?[] list, int count, ref int holes) where T : class
    {
        if (!stepping && holes > 0)
        {
            CompactRunning();
            return;
        }
        Array.Resize(ref list, Math.Max(16, count * 2));
    }

    void GrowTweens(int capacity, bool duringPlay = false)
    {
        int old = tweens.Length;
        if (duringPlay) Log.Warning("tweens: more than " + old + " alive at once; the pool grows to " + capacity + " (reserve more up front)");
        Array.Resize(ref tweens, capacity);
        var free = new int[capacity];
        Array.Copy(freeTweens, free, freeTweenCount);
        freeTweens = free;
        // Push the new slots so that the lowest is rented first.
        for (int i = capacity - 1; i >= old; i--)
        {
            tweens[i] = new TweenState(i);
            freeTweens[freeTweenCount++] = i;
        }
    }

    void GrowSequences(int capacity, bool duringPlay = false)
    {
        int old = sequences.Length;
        if (duringPlay) Log.Warning("tweens: more than " + old + " sequences alive at once; the pool grows to " + capacity + " (reserve more up front)");
        Array.Resize(ref sequences, capacity);
        var free = new int[capacity];
        Array.Copy(freeSequences, free, freeSequenceCount);
        freeSequences = free;
        for (int i = capacity - 1; i >= old; i--)
        {
            sequences[i] = new SequenceState(i, SequenceItemCapacity);
            freeSequences[freeSequenceCount++] = i;
        }
    }
}
