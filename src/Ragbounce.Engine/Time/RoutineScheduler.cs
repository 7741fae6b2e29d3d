// RoutineScheduler: runs timed routines and resumes them after their waits.
//
// Notes:
//   Routines live in one list in start order, so they resume in a fixed order run after run.
//   Routine records are pooled and stopped routines are compacted away after each phase: resuming
//   allocates nothing beyond what the routine's own code does. Step routines (RoutineStep, and
//   RoutineStep<TState> with a pool per state type) have pooled bodies as well, so starting one allocates
//   nothing either. The records and the plain step bodies are made ahead (Reserved), so a game that never
//   has more routines waiting at once than that never makes one in play.
//   A routine started during a phase runs its first part at once and is not resumed again in that phase.
namespace Ragbounce.Engine;

/// <summary>The engine's timed routines.</summary>
internal sealed class RoutineScheduler
{
    sealed class Routine
    {
        public Component? Owner;
        public string Name = "";
        public IEnumerator<Wait>? Body;
        public WaitKind Kind;
        public double ResumeAt;
        public int YieldFrame;
        public long YieldStep;
        public bool Running; // inside MoveNext
    }

    /// <summary>A step routine seen as an iterator; pooled, so starting one allocates nothing.</summary>
    sealed class StepBody : IEnumerator<Wait>
    {
        public RoutineStep? Step;
        public int Part;
        public float Value;
        Wait current;

        public Wait Current => current;

        object System.Collections.IEnumerator.Current => current;

        public bool MoveNext() => Step != null && Step(Part++, ref Value, out current);

        public void Reset() => Part = 0;

        public void Dispose() { }
    }

    // Step a body to its end through the interface the scheduler uses, so that its own methods are compiled
    // (called straight, the JIT would fold them into the caller instead).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void RunThrough(IEnumerator<Wait> run)
    {
        while (run.MoveNext()) _ = run.Current;
        run.Dispose();
    }

    /// <summary>A routine body that goes back to a pool of its own once its routine is done.</summary>
    interface IPooledBody
    {
        void Release();
    }

    /// <summary>A step routine with a state, seen as an iterator; each state type has its own pool.</summary>
    sealed class StepBody<TState> : IEnumerator<Wait>, IPooledBody where TState : struct
    {
        [ThreadStatic] static Stack<StepBody<TState>>? free;

        public RoutineStep<TState>? Step;
        public int Part;
        public TState State;
        Wait current;

        // Make bodies until the pool holds at least count idle ones, then take one through a routine's whole
        // life (taken, stepped, ended, given back) with a step that does nothing: under the JIT that compiles
        // this state type's code now, at load, which a compile-ahead pass leaves out (it is generic) and
        // which the first start in play compiled otherwise (some 3 ms inside the frame of the first launch).
        public static void Reserve(int count)
        {
            var pool = free ??= new Stack<StepBody<TState>>(count);
            while (pool.Count < count) pool.Push(new StepBody<TState>());
            var body = Take();
            body.Step = Idle;
            body.Part = 0;
            body.State = default;
            RunThrough(body);
            ((IPooledBody)body).Release();
        }

        // A step that ends at once.
        static readonly RoutineStep<TState> Idle = (int part, ref TState state, out Wait wait) =>
        {
            wait = default;
            return false;
        };

        // An idle body from the pool, or a new one when the pool is empty.
        public static StepBody<TState> Take()
        {
            var pool = free ??= new Stack<StepBody<TState>>();
            return pool.Count > 0 ? pool.Pop() : new StepBody<TState>();
        }

        public Wait Current => current;

        object System.Collections.IEnumerator.Current => current;

        public bool MoveNext() => Step != null && Step(Part++, ref State, out current);

        public void Reset() => Part = 0;

        public void Dispose() { }

        // Back to its pool, once its routine has left it for good.
        public void Release()
        {
            Step = null;
            State = default;
            (free ??= new Stack<StepBody<TState>>()).Push(this);
        }
    }

    /// <summary>How many routine records and plain step bodies are made with the scheduler.</summary>
    public const int Reserved = 256;

    readonly List<Routine> active = new(Reserved);
    readonly Stack<Routine> free = new();
    readonly Stack<StepBody> freeSteps = new();
    readonly Clock clock;

    public RoutineScheduler(Clock clock)
    {
        this.clock = clock;
        for (int i = 0; i < Reserved; i++)
        {
            free.Push(new Routine());
            freeSteps.Push(new StepBody());
        }
    }

    /// <summary>How many routines are waiting.</summary>
    public int Count => active.Count;

    public void Start(Component owner, string name, IEnumerator<Wait> body)
    {
        var r = free.Count > 0 ? free.Pop() : new Routine();
        r.Owner = owner;
        r.Name = name;
        r.Body = body;
        owner.routineCount++;
        active.Add(r);
        Advance(r);
    }

    // Start a step routine (see RoutineStep) under a name.
    public void Start(Component owner, string name, RoutineStep step)
    {
        var body = freeSteps.Count > 0 ? freeSteps.Pop() : new StepBody();
        body.Step = step;
        body.Part = 0;
        body.Value = 0f;
        Start(owner, name, body);
    }

    // Make bodies ahead for count runs at once of step routines with a TState state.
    public static void Reserve<TState>(int count) where TState : struct => StepBody<TState>.Reserve(count);

    // Start a step routine with its own state (see RoutineStep<TState>) under a name.
    public void Start<TState>(Component owner, string name, RoutineStep<TState> step, TState state) where TState : struct
    {
        var body = StepBody<TState>.Take();
        body.Step = step;
        body.Part = 0;
        body.State = state;
        Start(owner, name, body);
    }

    public void Stop(Component owner, string? name)
    {
        foreach (var r in active)
        {
            if (r.Owner != owner) continue;
            if (name != null && !string.Equals(r.Name, name, StringComparison.Ordinal)) continue;
            Kill(r);
        }
    }

    // Stop every routine whose owner's object is root or lies under it.
    public void StopUnder(Transform root)
    {
        foreach (var r in active)
        {
            var owner = r.Owner;
            if (owner == null || owner.IsDestroyed) continue;
            if (owner.SceneObject.Transform.IsChildOf(root)) Kill(r);
        }
    }

    public bool IsRunning(Component owner, string name)
    {
        foreach (var r in active)
            if (r.Owner == owner && string.Equals(r.Name, name, StringComparison.Ordinal)) return true;
        return false;
    }

    // Resume the routines waiting for the physics step.
    public void ResumeFixed()
    {
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var r = active[i];
            if (r.Owner != null && r.Kind == WaitKind.FixedStep && clock.StepCount > r.YieldStep) Advance(r);
        }
        Compact();
    }

    // Resume the routines waiting for a frame or for time.
    public void ResumeTimed()
    {
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var r = active[i];
            if (r.Owner == null || r.Kind == WaitKind.FixedStep || clock.FrameCount <= r.YieldFrame) continue;
            if (r.Kind != WaitKind.NextFrame && clock.GameTime < r.ResumeAt) continue;
            Advance(r);
        }
        Compact();
    }

    public void Clear()
    {
        foreach (var r in active) Kill(r);
        Compact();
    }

    void Advance(Routine r)
    {
        var owner = r.Owner!;
        bool more;
        r.Running = true;
        try
        {
            more = r.Body!.MoveNext();
        }
        catch (Exception e) when (!EngineLoop.RethrowHookExceptions)
        {
            SafeCall.Report(owner, "routine " + r.Name, e);
            more = false;
        }
        finally
        {
            r.Running = false;
        }
        if (r.Owner == null) return; // stopped from inside its own body
        if (!more)
        {
            Kill(r);
            return;
        }
        var wait = r.Body!.Current;
        r.Kind = wait.Kind;
        r.YieldFrame = clock.FrameCount;
        r.YieldStep = clock.StepCount;
        r.ResumeAt = wait.Kind switch
        {
            WaitKind.Seconds => clock.GameTime + wait.Duration,
            WaitKind.FrameDelta => clock.GameTime + clock.Delta,
            _ => 0,
        };
    }

    void Kill(Routine r)
    {
        if (r.Owner == null) return;
        r.Owner.routineCount--;
        r.Owner = null;
        if (!r.Running) r.Body?.Dispose();
    }

    void Compact()
    {
        int w = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.Owner != null) active[w++] = r;
            else
            {
                // Stopped routines are out of their bodies by now, so a step body can serve again.
                if (r.Body is StepBody step)
                {
                    step.Step = null;
                    freeSteps.Push(step);
                }
                else if (r.Body is IPooledBody pooled)
                {
                    pooled.Release();
                }
                r.Body = null;
                r.Name = "";
                free.Push(r);
            }
        }
        if (w < active.Count) active.RemoveRange(w, active.Count - w);
    }
}
