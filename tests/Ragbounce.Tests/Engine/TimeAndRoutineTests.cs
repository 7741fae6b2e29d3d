using Ragbounce.Engine;

namespace Ragbounce.Tests.Engine;

public sealed class Host : Component
{
    public readonly List<string> Log = new();
    public int Steps;

    protected override void FixedUpdate() => Steps++;

    public void Mark() => Log.Add($"{Time.FrameCount}:Mark");

    void Private() => Log.Add($"{Time.FrameCount}:Private");
}

public sealed class TimeAndRoutineTests : EngineTest
{
    Host host = null!;
    SceneObject obj = null!;

    public TimeAndRoutineTests()
    {
        LoadScene(scene =>
        {
            obj = scene.Create("host");
            host = obj.AddComponent<Host>();
        });
    }

    public static TheoryData<float[], int[]> StepCases => new()
    {
        // 60 Hz frames: 0.0167 → 0, 0.0333 → 1 (0.0133 left), 0.03 → 1 (0.01 left)
        { new[] { 1f / 60, 1f / 60, 1f / 60, 1f / 60, 1f / 60, 1f / 60 }, new[] { 0, 1, 1, 1, 1, 1 } },
        // exactly one step a frame, with float deltas that do not add up exactly
        { new[] { 0.02f, 0.02f, 0.02f, 0.02f, 0.02f }, new[] { 1, 1, 1, 1, 1 } },
        // a long frame runs at most MaximumDelta of game time (16 steps), then time flows on normally
        { new[] { 0.01f, 2.0f, 0.02f }, new[] { 0, 17, 1 } },
        // 30 Hz: 0.0333 → 1 (0.0133 left), 0.0467 → 2 (0.0067 left), 0.04 → 2
        { new[] { 1f / 30, 1f / 30, 1f / 30 }, new[] { 1, 2, 2 } },
        // a frozen frame (negative or NaN delta from a bad clock) runs no step
        { new[] { -1f, float.NaN, 0.02f }, new[] { 0, 0, 1 } },
    };

    [Theory]
    [MemberData(nameof(StepCases))]
    public void PhysicsStepsFollowTheFrameDeltas(float[] deltas, int[] expectedSteps)
    {
        var got = new int[deltas.Length];
        for (int i = 0; i < deltas.Length; i++)
        {
            int before = host.Steps;
            Engine.RunFrame(deltas[i]);
            got[i] = host.Steps - before;
            Assert.Equal(got[i], Engine.StepsLastFrame);
        }
        Assert.Equal(expectedSteps, got);
    }

    [Fact]
    public void SecondsWaitResumesOnFirstFrameAtOrAfterItsTime()
    {
        var resumedAt = new List<(int frame, float time)>();
        Frames(1, 0.1f); // game time 0.1
        host.StartRoutine("wait", Body());
        // 0.1 + 0.25 = 0.35: frames at 0.2, 0.3 are early; 0.4 is the first at or after
        Frames(4, 0.1f);
        Assert.Single(resumedAt);
        Assert.Equal(4, resumedAt[0].frame);
        Assert.InRange(resumedAt[0].time, 0.399f, 0.401f);

        IEnumerator<Wait> Body()
        {
            yield return Wait.Seconds(0.25f);
            resumedAt.Add((Time.FrameCount, Time.GameTime));
        }
    }

    [Fact]
    public void FixedStepWaitResumesAtTheNextStepNotTheSameOne()
    {
        var stepsSeen = new List<int>();
        host.StartRoutine("steps", Body());
        // a frame of 0.06 s runs three steps: the routine resumes once in each
        Engine.RunFrame(0.06f);
        Assert.Equal(new[] { 1, 2, 3 }, stepsSeen);
        // a frame too short for a step does not resume it
        Engine.RunFrame(0.005f);
        Assert.Equal(3, stepsSeen.Count);

        IEnumerator<Wait> Body()
        {
            while (true)
            {
                yield return Wait.FixedStep;
                stepsSeen.Add(host.Steps); // after the components' fixed updates of that step
            }
        }
    }

    [Fact]
    public void NextFrameAndZeroSecondsWaitForALaterFrame()
    {
        var frames = new List<int>();
        Frames(1);
        host.StartRoutine("r", Body());
        Assert.Equal(new[] { 1 }, frames); // the first part runs at once
        Frames(3);
        Assert.Equal(new[] { 1, 2, 3, 4 }, frames);

        IEnumerator<Wait> Body()
        {
            frames.Add(Time.FrameCount);
            yield return Wait.NextFrame;
            frames.Add(Time.FrameCount);
            yield return Wait.Seconds(0f);
            frames.Add(Time.FrameCount);
            yield return Wait.FrameDelta;
            frames.Add(Time.FrameCount);
        }
    }

    [Fact]
    public void StoppingByNameStopsEveryInstanceOfThatNameOnly()
    {
        var counts = new Dictionary<string, int> { ["a"] = 0, ["b"] = 0 };
        host.StartRoutine("a", Tick("a"));
        host.StartRoutine("a", Tick("a"));
        host.StartRoutine("b", Tick("b"));
        Frames(2);
        host.StopRoutine("a");
        Assert.False(host.IsRoutineRunning("a"));
        Assert.True(host.IsRoutineRunning("b"));
        Frames(2);
        Assert.Equal(4, counts["a"]); // two instances, two frames each
        Assert.Equal(4, counts["b"]);

        IEnumerator<Wait> Tick(string name)
        {
            while (true)
            {
                yield return Wait.NextFrame;
                counts[name]++;
            }
        }
    }

    [Fact]
    public void StepRoutineRunsItsFirstPartAtOnceThenOnePartPerWaitKeepingItsValue()
    {
        var log = new List<string>();
        bool Count(int part, ref float value, out Wait wait)
        {
            value += 10f;
            log.Add($"{Time.FrameCount}:{part}:{value}");
            wait = Wait.Seconds(0.03f);
            return part < 2;
        }
        host.StartRoutine("count", Count);
        Assert.Equal(new[] { "0:0:10" }, log);
        Assert.True(host.IsRoutineRunning("count"));
        Frames(8);
        // 0.03 s after time 0 is frame 2 (1/60 s frames); after that, frame 4; the third part ends it.
        Assert.Equal(new[] { "0:0:10", "2:1:20", "4:2:30" }, log);
        Assert.False(host.IsRoutineRunning("count"));
    }

    [Fact]
    public void StepRoutinesRestartedAgainAndAgainKeepTheirOwnPartsAndValues()
    {
        // Each run starts at part 0 with value 0, whether its body is new or one a finished, stopped or
        // self-stopped run gave back.
        var log = new List<string>();
        bool Tick(int part, ref float value, out Wait wait)
        {
            value += 1f;
            log.Add($"{part}:{value}");
            if (part == 1) host.StopRoutine("self");
            wait = Wait.NextFrame;
            return part < 3;
        }
        for (int run = 0; run < 3; run++)
        {
            log.Clear();
            host.StartRoutine("self", Tick);
            host.StartRoutine("other", Tick);
            Frames(1);
            host.StopRoutine("other");
            Frames(4);
            Assert.Equal(new[] { "0:1", "0:1", "1:2", "1:2" }, log);
        }
    }

    [Fact]
    public void DeactivationEndsStepRoutines()
    {
        int parts = 0;
        bool Tick(int part, ref float value, out Wait wait)
        {
            parts++;
            wait = Wait.NextFrame;
            return true;
        }
        host.StartRoutine("tick", Tick);
        Frames(2);
        obj.SetActive(false);
        Frames(3);
        Assert.Equal(3, parts);
        Assert.False(host.IsRoutineRunning("tick"));
    }

    [Fact]
    public void DeactivationEndsRoutinesButNotDelayedCalls()
    {
        int ticks = 0;
        host.StartRoutine("tick", Tick());
        host.CallLater("Mark", 0.05f);
        Frames(1);
        obj.SetActive(false);
        Frames(5);
        Assert.Equal(1, ticks);
        Assert.False(host.IsRoutineRunning("tick"));
        Assert.Equal(new[] { "3:Mark" }, host.Log); // scheduled at time 0: three frames of 1/60 s reach 0.05

        // a reactivated object does not get its routine back
        obj.SetActive(true);
        Frames(2);
        Assert.Equal(1, ticks);

        IEnumerator<Wait> Tick()
        {
            while (true)
            {
                yield return Wait.NextFrame;
                ticks++;
            }
        }
    }

    [Fact]
    public void DelayedCallsFindPrivateMethodsRunInDueOrderAndCanBeCancelled()
    {
        host.CallLater("Private", 0.1f);
        host.CallLater("Mark", 0.05f);
        host.CallLater("Mark", 0.2f);
        Frames(7);
        host.CancelCall("Mark");
        Frames(20);
        Assert.Equal(new[] { "3:Mark", "6:Private" }, host.Log);
    }

    [Fact]
    public void DelegateDelayedCallsRunWhenDueAndAreCancelledByTheirName()
    {
        host.CallLater(nameof(Host.Mark), host.Mark, 0.05f);
        host.CallLater(nameof(Host.Mark), host.Mark, 0.2f);
        Assert.True(host.IsCallPending(nameof(Host.Mark)));
        Frames(7);
        host.CancelCall(nameof(Host.Mark));
        Frames(20);
        Assert.Equal(new[] { "3:Mark" }, host.Log);
        Assert.False(host.IsCallPending(nameof(Host.Mark)));
    }

    /// <summary>The state of one run of the stateful step routine below.</summary>
    struct Count
    {
        public string Tag;
        public int Seen;
    }

    [Fact]
    public void StatefulStepRoutinesRunningAtOnceEachKeepTheirOwnStateAndStartClean()
    {
        // Two runs overlap under one name; a third starts after they finished, on a body given back.
        var log = new List<string>();
        bool Tick(int part, ref Count state, out Wait wait)
        {
            state.Seen++;
            log.Add($"{state.Tag}{part}:{state.Seen}");
            wait = Wait.NextFrame;
            return part < 2;
        }
        host.StartRoutine("trail", Tick, new Count { Tag = "a" });
        Frames(1);
        host.StartRoutine("trail", Tick, new Count { Tag = "b" });
        Frames(4);
        host.StartRoutine("trail", Tick, new Count { Tag = "c" });
        Frames(3);
        Assert.Equal(new[] { "a0:1", "a1:2", "b0:1", "a2:3", "b1:2", "b2:3", "c0:1", "c1:2", "c2:3" }, log);
        Assert.False(host.IsRoutineRunning("trail"));
    }

    /// <summary>The state of the reserved routines below: a type of its own, so its pool starts empty.</summary>
    struct Reserved
    {
        public int Seen;
    }

    /// <summary>A component that makes room for three runs at once of a stateful step routine.</summary>
    sealed class Reserver : Component
    {
        public int Ended;
        readonly RoutineStep<Reserved> step;

        public Reserver() => step = Step;

        public static void Reserve() => ReserveStepRoutines<Reserved>(3);

        public void StartThree()
        {
            for (int i = 0; i < 3; i++) StartRoutine("r", step, new Reserved());
        }

        bool Step(int part, ref Reserved state, out Wait wait)
        {
            state.Seen++;
            wait = Wait.NextFrame;
            if (part < 1) return true;
            Ended++;
            return false;
        }
    }

    // The reservation runs one body through a routine's whole life to have its code ready; that body goes
    // back to the pool, so as many runs as were reserved still start at once without making one.
    [Fact]
    public void AsManyStepRoutinesAsReservedStartWithoutAllocating()
    {
        var reserver = obj.AddComponent<Reserver>();
        Reserver.Reserve();
        var meter = new AllocationMeter(Engine);
        Assert.Equal(0, meter.Part("three starts", reserver.StartThree));
        Frames(2);
        Assert.Equal(3, reserver.Ended);
        Assert.False(reserver.IsRoutineRunning("r"));
    }

    [Fact]
    public void DelayedCallsOfADestroyedComponentAreDropped()
    {
        host.CallLater("Mark", 0.05f);
        SceneObject.Destroy(obj);
        Frames(10);
        Assert.Empty(host.Log);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void UnknownDelayedCallIsLoggedNotThrown()
    {
        var lines = new List<string>();
        void Listen(LogLevel level, string text) => lines.Add(text);
        Ragbounce.Engine.Log.MessageLogged += Listen;
        try
        {
            host.CallLater("NoSuchMethod", 0.1f);
        }
        finally
        {
            Ragbounce.Engine.Log.MessageLogged -= Listen;
        }
        Assert.Contains(lines, l => l.Contains("NoSuchMethod", StringComparison.Ordinal));
    }

    [Fact]
    public void RoutineStartedOnInactiveObjectDoesNotRun()
    {
        bool ran = false;
        obj.SetActive(false);
        host.StartRoutine("r", Body());
        Frames(2);
        Assert.False(ran);

        IEnumerator<Wait> Body()
        {
            ran = true;
            yield break;
        }
    }

    [Fact]
    public void RealTimeIgnoresTimeScaleAndGameTimeFollowsIt()
    {
        Time.TimeScale = 0.5f;
        Frames(60);
        Assert.InRange(Time.RealTimeSinceStart, 0.999f, 1.001f);
        Assert.InRange(Time.GameTime, 0.499f, 0.501f);
        Assert.Equal(25, host.Steps);
    }
}
