/*
 * Runs small scenes in a real engine and compares the order and frame of component hooks with
 * expected journals. Recorder components append an entry for each hook to one list shared through
 * the test class, and their callbacks let a test act from inside a hook. Each test builds its
 * scene in a LoadScene callback, runs frames of Step seconds, then checks the journal or what its
 * callbacks captured. Load-time hooks carry frame 0, and the first RunFrame is frame 1.
 */
using Ragbounce.Engine;

namespace Ragbounce.Tests.Engine;

/// <summary>Writes "frame:name.hook" for every hook it receives into a shared journal.</summary>
public sealed class Recorder : Component
{
    /// <summary>
    /// While this is null, hooks are not recorded but the callbacks still run.
    /// </summary>
    public List<string>? Journal;
    public string Label = "";
    public Action<Recorder>? OnAwake, OnStart, OnUpdate;

    /// <summary>
    /// Frame count and label are read when the hook runs, so a label changed later shows only in
    /// later entries.
    /// </summary>
    void Note(string hook) => Journal?.Add($"{Time.FrameCount}:{Label}.{hook}");

    /// <summary>
    /// The entry is written before the callback runs, so hooks that the callback triggers land
    /// after it. This is why "1:a.Update" stands before "1:b.Awake" in the expected journals.
    /// </summary>
    protected override void Awake() { Note("Awake"); OnAwake?.Invoke(this); }
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() { Note("Start"); OnStart?.Invoke(this); }
    protected override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

public sealed class LifecycleTests : EngineTest
{
    readonly List<string> journal = new();

    /// <summary>
    /// Journal and Label are set before AddComponent receives the component, so no hook can run
    /// without them.
    /// </summary>
    Recorder Rec(SceneObject o, string label) => o.AddComponent(new Recorder { Journal = journal, Label = label });

    // One frame of 0.02 s runs exactly one physics step, so each frame shows every phase once.
    const float Step = 0.02f;

    /// <summary>
    /// The first string of each case picks the branch in HooksRunInOrderAndFrame and must match the
    /// literals there exactly. The journals fix these rules: Start precedes the first FixedUpdate;
    /// an object activated or added during Update gets Awake and OnEnable at once but Start only in
    /// the next frame; a destroyed object still gets LateUpdate in that frame, then OnDisable and
    /// OnDestroy.
    /// </summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        {
            "active at load",
            new[]
            {
                "0:a.Awake", "0:a.OnEnable", "0:b.Awake", "0:b.OnEnable",
                "1:a.Start", "1:b.Start", "1:a.FixedUpdate", "1:b.FixedUpdate", "1:a.Update", "1:b.Update", "1:a.LateUpdate", "1:b.LateUpdate",
                "2:a.FixedUpdate", "2:b.FixedUpdate", "2:a.Update", "2:b.Update", "2:a.LateUpdate", "2:b.LateUpdate",
            }
        },
        {
            "inactive then activated in frame 1",
            new[]
            {
                "0:a.Awake", "0:a.OnEnable",
                "1:a.Start", "1:a.FixedUpdate", "1:a.Update", "1:b.Awake", "1:b.OnEnable", "1:a.LateUpdate",
                "2:b.Start", "2:a.FixedUpdate", "2:b.FixedUpdate", "2:a.Update", "2:b.Update", "2:a.LateUpdate", "2:b.LateUpdate",
            }
        },
        {
            "made at run time in frame 1",
            new[]
            {
                "0:a.Awake", "0:a.OnEnable",
                "1:a.Start", "1:a.FixedUpdate", "1:a.Update", "1:b.Awake", "1:b.OnEnable", "1:a.LateUpdate",
                "2:b.Start", "2:a.FixedUpdate", "2:b.FixedUpdate", "2:a.Update", "2:b.Update", "2:a.LateUpdate", "2:b.LateUpdate",
            }
        },
        {
            "destroyed in frame 1",
            new[]
            {
                "0:a.Awake", "0:a.OnEnable", "0:b.Awake", "0:b.OnEnable",
                "1:a.Start", "1:b.Start", "1:a.FixedUpdate", "1:b.FixedUpdate", "1:a.Update", "1:b.Update", "1:a.LateUpdate", "1:b.LateUpdate",
                "1:b.OnDisable", "1:b.OnDestroy",
                "2:a.FixedUpdate", "2:a.Update", "2:a.LateUpdate",
            }
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void HooksRunInOrderAndFrame(string situation, string[] expected)
    {
        // Captured by a's callback before it is assigned; the callback reads it only in frame 1,
        // when the builder has finished.
        SceneObject? b = null;
        LoadScene(scene =>
        {
            var a = scene.Create("a");
            Rec(a, "a").OnUpdate = r =>
            {
                // Acting in frame 1 only leaves frame 2 to show the lasting effect.
                if (Time.FrameCount != 1) return;
                switch (situation)
                {
                    case "inactive then activated in frame 1": b!.SetActive(true); break;
                    case "made at run time in frame 1":
                        var made = new SceneObject("b");
                        Rec(made, "b");
                        scene.Add(made);
                        break;
                    case "destroyed in frame 1": SceneObject.Destroy(b!); break;
                }
            };
            // Here b must not exist at load, as a's callback makes it in frame 1.
            if (situation == "made at run time in frame 1") return;
            b = scene.Create("b");
            Rec(b, "b");
            // Switched off after its component was added, yet the journal has no frame 0 entry for
            // b: hooks wait for the builder to end.
            if (situation == "inactive then activated in frame 1") b.SetActive(false);
        });
        Frames(2, Step);
        Assert.Equal(expected, journal);
    }

    [Fact]
    public void EveryComponentOfASceneIsCreatedBeforeAnyStarts()
    {
        var seenAtStart = new List<bool>();
        Recorder? late = null;
        LoadScene(scene =>
        {
            var first = scene.Create("first");
            // The lambda is attached while late is still null and reads it only when Start runs. A
            // Start run before the whole scene was awake would record false or fail on null.
            Rec(first, "first").OnStart = _ => seenAtStart.Add(late!.IsActiveAndEnabled);
            // Puts the component two levels below a root made after "first", so nested objects are
            // covered too.
            var deep = new SceneObject("deep", new SceneObject("mid", scene.Create("root").Transform).Transform);
            late = Rec(deep, "late");
        });
        Frames(1, Step);
        Assert.Equal(new[] { true }, seenAtStart);
        // Only the first four entries belong to loading; those of frame 1 follow them.
        Assert.Equal(new[] { "0:first.Awake", "0:first.OnEnable", "0:late.Awake", "0:late.OnEnable" }, journal.GetRange(0, 4));
    }

    [Fact]
    public void ComponentUnderInactiveStageIsCreatedOnFirstActivationOnly()
    {
        SceneObject? stage = null;
        LoadScene(scene =>
        {
            stage = scene.Create("stage");
            stage.SetActive(false);
            Rec(new SceneObject("pad", stage.Transform), "pad");
        });
        // A whole frame under an inactive parent must bring no hook at all, not even Awake.
        Frames(1, Step);
        Assert.Empty(journal);

        // No frame runs between these calls, so the hooks must come from within SetActive, all
        // stamped with frame 1. Awake appears once, while OnEnable comes with each activation.
        stage!.SetActive(true);
        stage.SetActive(false);
        stage.SetActive(true);
        Assert.Equal(new[] { "1:pad.Awake", "1:pad.OnEnable", "1:pad.OnDisable", "1:pad.OnEnable" }, journal);
    }

    [Fact]
    public void FieldsSetByABuilderAreSeenInAwake()
    {
        string? seen = null;
        LoadScene(scene =>
        {
            var r = Rec(scene.Create("x"), "x");
            r.OnAwake = c => seen = c.Label;
            // Set after AddComponent has returned, so it is seen only if Awake is held back until
            // the builder ends.
            r.Label = "set after adding";
        });
        Assert.Equal("set after adding", seen);
    }

    [Fact]
    public void DisabledComponentGetsNoUpdatesButKeepsItsRoutines()
    {
        int ticks = 0;
        Recorder? r = null;
        LoadScene(scene => r = Rec(scene.Create("x"), "x"));
        Frames(1, Step);
        r!.StartRoutine("count", Count());
        r.Enabled = false;
        // Drops the Update entry of frame 1, which would otherwise fail the check below.
        journal.Clear();
        Frames(3, Step);
        Assert.DoesNotContain(journal, e => e.EndsWith(".Update", StringComparison.Ordinal));
        // Three frames give three ticks only if the routine is already waiting at its first yield
        // when they begin; had the first frame merely reached that yield, the count would be 2.
        Assert.Equal(3, ticks);

        IEnumerator<Wait> Count()
        {
            while (true)
            {
                yield return Wait.NextFrame;
                ticks++;
            }
        }
    }

    [Fact]
    public void HierarchyQueriesFollowOrderAndActivity()
    {
        LoadScene(scene =>
        {
            var root = scene.Create("root");
            var a = new SceneObject("a", root.Transform);
            var b = new SceneObject("b", root.Transform);
            Rec(b, "in b");
            var c = new SceneObject("c", a.Transform);
            Rec(c, "in c");
            a.SetActive(false);
        });
        var rootObj = Engine.Scenes.Find("root")!;
        // Child a comes before b but is inactive, so the default search passes over its subtree
        // and finds b's component.
        Assert.Equal("in b", rootObj.GetComponentInChildren<Recorder>()!.Label);
        // With inactive objects included, c wins although b is nearer to the root: the search goes
        // depth first, finishing a's subtree before b.
        Assert.Equal("in c", rootObj.GetComponentInChildren<Recorder>(includeInactive: true)!.Label);
        var cObj = rootObj.Transform.GetChild(0).GetChild(0).SceneObject;
        Assert.Equal("c", cObj.Name);
        Assert.False(cObj.ActiveInHierarchy);
        // Switching off a leaves c's own flag alone; only the state derived from its parents
        // changes.
        Assert.True(cObj.ActiveSelf);
        // The parent search starts at the object itself, and it finds components on inactive
        // objects too.
        Assert.Same(cObj.GetComponent<Recorder>(), cObj.GetComponentInParent<Recorder>());
        // The search goes upward only: neither a nor root has a Recorder, and the one below on c
        // does not count.
        Assert.Null(rootObj.Transform.GetChild(0).SceneObject.GetComponentInParent<Recorder>());
        Assert.Equal(1, rootObj.Transform.GetChild(1).SiblingIndex);
    }
}
