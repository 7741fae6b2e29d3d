/*
 * Steps the engine frame by frame and checks when scene loads, object destruction and posted work
 * take effect. Register installs scene builders whose root object carries a Recorder, and every
 * such Recorder writes to the one journal of the running test. A test then loads a scene, advances
 * with Frames and compares the journal, whose entries read "frame:label.Callback". The frame
 * number in an entry tells whether a callback ran inside the call under test, before any new
 * frame, or in the frame after it.
 */
using Ragbounce.Engine;

namespace Ragbounce.Tests.Engine;

public sealed class SceneManagerTests : EngineTest
{
    /// <summary>
    /// Entries stand in call order across all recorders, so comparing the list also checks order
    /// between scenes. Tests clear it midway when only later callbacks matter.
    /// </summary>
    readonly List<string> journal = new();

    /// <summary>
    /// Only stores the builder; no object exists until a load runs it. The scene name is also the
    /// recorder's label, so loading "one" gives entries such as "2:one.OnDestroy" and an object
    /// "one-root".
    /// </summary>
    void Register(string name) => Engine.Scenes.Register(name, scene =>
    {
        var o = scene.Create(name + "-root");
        o.AddComponent(new Recorder { Journal = journal, Label = name });
    });

    [Fact]
    public void LoadDuringAFrameHappensAtTheStartOfTheNext()
    {
        Register("one");
        Register("two");
        Engine.Scenes.LoadNow("one");
        Frames(1);
        // Load only queues the change, so "one" is still active on the next line; LoadNow above
        // took effect within its call.
        Engine.Scenes.Load("two");
        Assert.Equal("one", Engine.Scenes.ActiveScene!.Name);
        journal.Clear();
        Frames(1);
        Assert.Equal("two", Engine.Scenes.ActiveScene!.Name);
        // The old scene is torn down completely before the new one wakes, and all five steps carry
        // frame 2. GetRange drops whatever the recorder logs later in that frame.
        Assert.Equal(new[] { "2:one.OnDisable", "2:one.OnDestroy", "2:two.Awake", "2:two.OnEnable", "2:two.Start" }, journal.GetRange(0, 5));
        Assert.Null(Engine.Scenes.Find("one-root"));
    }

    [Fact]
    public void AsyncLoadHoldsActivationUntilAllowed()
    {
        Register("splash");
        Register("game");
        Engine.Scenes.LoadNow("splash");
        var op = Engine.Scenes.LoadAsync("game");
        // Must be cleared before a frame runs; left as it is by default, the operation would
        // activate in the second frame.
        op.AllowSceneActivation = false;
        int completedAt = -1;
        op.Completed += _ => completedAt = Time.FrameCount;

        Frames(5);
        // A loaded scene that is held back rests at 0.9, however many frames pass; only activation
        // takes it to 1.
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("splash", Engine.Scenes.ActiveScene!.Name);
        Assert.DoesNotContain(journal, e => e.Contains("game.", StringComparison.Ordinal));

        op.AllowSceneActivation = true;
        Frames(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        // Five held frames plus the one after permission make 6, so Completed fires in the same
        // frame that activates the scene.
        Assert.Equal(6, completedAt);
        Assert.Equal("game", Engine.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void AsyncLoadAllowedAtOnceActivatesTheFrameAfterLoading()
    {
        Register("game");
        var op = Engine.Scenes.LoadAsync("game");
        Frames(1);
        Assert.False(op.IsDone); // loaded in frame 1
        // Loading and activating take a frame each, even when nothing holds the operation back.
        Frames(1);
        Assert.True(op.IsDone);
    }

    [Fact]
    public void ObjectsKeptAcrossLoadsSurviveAndAreNotCreatedTwice()
    {
        Engine.Scenes.Register("splash", scene =>
        {
            var singleton = scene.Create("services");
            singleton.AddComponent(new Recorder { Journal = journal, Label = "services" });
            Engine.Scenes.KeepAcrossLoads(singleton);
        });
        Register("game");
        Engine.Scenes.LoadNow("splash");
        Frames(1);
        Engine.Scenes.Load("game");
        Frames(1);
        // Loading the active scene again destroys it and builds a new one: "game" wakes twice in
        // all, yet just one of its recorders is left at the end.
        Engine.Scenes.Load("game");
        Frames(1);
        Assert.Equal(1, journal.Count(e => e.EndsWith("services.Awake", StringComparison.Ordinal)));
        Assert.DoesNotContain(journal, e => e.EndsWith("services.OnDestroy", StringComparison.Ordinal));
        Assert.NotNull(Engine.Scenes.Find("services"));
        Assert.Equal(2, journal.Count(e => e.EndsWith("game.Awake", StringComparison.Ordinal)));
        Assert.Single(Engine.Scenes.FindObjectsOfType<Recorder>(), r => r.Label == "game");
    }

    [Fact]
    public void PrefabInstancesAreFreshCopiesCreatedWithTheirFieldsSet()
    {
        // This root has no recorder, so the journal below holds nothing but the coins' entries.
        LoadScene(s => s.Create("root"));
        int built = 0;
        var prefab = new Prefab("coin", () =>
        {
            built++;
            var o = new SceneObject("coin");
            _ = new SceneObject("shine", o.Transform);
            // The counter has already gone up, so the labels are coin1 and coin2 and tell which
            // run of the factory made each copy.
            o.AddComponent(new Recorder { Journal = journal, Label = "coin" + built });
            return o;
        });
        var a = prefab.Instantiate();
        var b = prefab.Instantiate(a.Transform);
        Assert.NotSame(a, b);
        Assert.Equal(2, built);
        Assert.Same(a.Transform, b.Transform.Parent);
        // Awake and OnEnable run inside Instantiate, still in frame 0, and no Start appears
        // because no frame has run. The labels prove the fields were set before Awake.
        Assert.Equal(new[] { "0:coin1.Awake", "0:coin1.OnEnable", "0:coin2.Awake", "0:coin2.OnEnable" }, journal);
        Assert.Equal("shine", b.Transform.GetChild(0).SceneObject.Name);
    }

    [Fact]
    public void DestroyedObjectStaysUntilTheEndOfTheFrame()
    {
        SceneObject? target = null;
        bool seenDuringFrame = false;
        LoadScene(s =>
        {
            target = s.Create("target");
            s.Create("killer").AddComponent(new Recorder
            {
                OnUpdate = _ =>
                {
                    if (Time.FrameCount != 1) return;
                    SceneObject.Destroy(target!);
                    // Read straight after Destroy, in the same callback: the object is still
                    // unmarked and can still be found until the frame ends.
                    seenDuringFrame = !target!.IsDestroyed && Engine.Scenes.Find("target") != null;
                },
            });
        });
        Frames(1);
        Assert.True(seenDuringFrame);
        Assert.True(target!.IsDestroyed);
        Assert.Null(Engine.Scenes.Find("target"));
    }

    [Fact]
    public void DestroyingAComponentLeavesItsObject()
    {
        Recorder? r = null;
        SceneObject? o = null;
        LoadScene(s =>
        {
            o = s.Create("o");
            r = o.AddComponent(new Recorder { Journal = journal, Label = "r" });
        });
        Frames(1);
        // Called between frames, Destroy acts at once: the checks below run no further frame, and
        // OnDestroy carries the number of the last frame, 1.
        SceneObject.Destroy(r!);
        Assert.Null(o!.GetComponent<Recorder>());
        Assert.False(o.IsDestroyed);
        Assert.Contains("1:r.OnDestroy", journal);
    }

    [Fact]
    public void WorkPostedFromAnotherThreadRunsAtTheStartOfTheNextFrame()
    {
        LoadScene(s => s.Create("root"));
        int ranInFrame = -1;
        var t = new Thread(() => MainThread.Post(() => ranInFrame = Time.FrameCount));
        t.Start();
        // Joining first means the work is already queued when -1 is checked, so the posting thread
        // did not run it itself.
        t.Join();
        Assert.Equal(-1, ranInFrame);
        Frames(1);
        Assert.Equal(1, ranInFrame);
    }

    [Fact]
    public void SceneBuiltAheadOnAnotherThreadRunsNothingUntilLoaded()
    {
        Register("splash");
        Register("game");
        Engine.Scenes.LoadNow("splash");
        Frames(1);
        journal.Clear();
        var loaded = new List<string>();
        Engine.Scenes.SceneLoaded += s => loaded.Add(s.Name);

        // As a window run's start does: built on a pool thread, activated on this one.
        Scene? made = null;
        var worker = new Thread(() => made = Engine.Scenes.BuildNow("game"));
        worker.Start();
        worker.Join();
        var built = made!;
        Assert.False(built.IsLive);
        Assert.Empty(journal);
        Assert.Equal("splash", Engine.Scenes.ActiveScene!.Name);

        // Activates within the call, without waiting for a frame: the entries below still carry
        // frame 1. Start alone is left to frame 2.
        Engine.Scenes.LoadBuilt(built);
        Assert.Same(built, Engine.Scenes.ActiveScene);
        Assert.Equal(new[] { "game" }, loaded);
        Assert.Equal(new[] { "1:splash.OnDisable", "1:splash.OnDestroy", "1:game.Awake", "1:game.OnEnable" }, journal);
        Frames(1);
        Assert.Contains("2:game.Start", journal);
        // A built scene can be loaded once only; offering it again is an argument error.
        Assert.Throws<ArgumentException>(() => Engine.Scenes.LoadBuilt(built));
    }
}
