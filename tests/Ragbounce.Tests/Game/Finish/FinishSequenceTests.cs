// The finish sequence: the settle wait and its time-out, the zoom and the clear panel, the sliding platforms.
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game;

namespace Ragbounce.Tests.Game.Finish;

/// <summary>
/// Plays the end of a stage from FinishEvent through the ending, the zoom and the clear panel, and
/// checks when each step arrives in game time. The tests start a stage, set by hand the state that
/// pads and sensors set in play (Main.final, Main.flatTrigger, Ender.sec), then step frames with
/// RunUntil or Frames and look at the result. Timing goes through TimeToEnding, which watches
/// Main.ending because the panel comes later. Main, Ender and Physics.Gravity are shared, so
/// StartStage has to run before a test changes them. Other tests drop the body and let real
/// contacts drive the same path.
/// </summary>
public sealed class FinishSequenceTests : FinishTest
{
    // Seconds from FinishEvent until the ending starts (NaN if it never does within the limit).
    double TimeToEnding(float limit, Action<double>? each = null)
    {
        // The clock is read before FinishEvent, so whatever that call does at once is inside the
        // measured time.
        double start = Time.GameTimeAsDouble;
        Ender.FinishEvent();
        // The callback runs before the flag is read on each poll, so a test can act on the game in
        // the middle of the wait while the same clock keeps running.
        bool ended = RunUntil(() =>
        {
            each?.Invoke(Time.GameTimeAsDouble - start);
            return Main.ending;
        }, limit);
        // NaN compares below every number, so a finish that never came fails an InRange check
        // instead of passing it.
        return ended ? Time.GameTimeAsDouble - start : double.NaN;
    }

    // A moving pelvis after a final-pad hit: gravity off, the pelvis driven up at a speed.
    void KeepBodyMoving(float speed)
    {
        // With gravity on, the pelvis would pick up speed between the steps in which KeepMoving
        // sets its velocity.
        Physics.Gravity = Vector3.Zero;
        // KeepMoving leaves a kinematic body alone, so without the unlock the pelvis would hang
        // still and the test would measure the settle path instead of the time-out.
        Main.PlayerUnlock();
        Main.hipRig.Constraints = RigidbodyConstraints.None;
        Main.hip.AddComponent(new KeepMoving { body = Main.hipRig, speed = speed });
        Main.final = true;
    }

    [Fact]
    public void ABodyThatKeepsMovingFinishesWhenTheTimeOutRunsOut()
    {
        StartStage();
        KeepBodyMoving(1f);
        // The limit lies well past the expected 11 s, so a late ending is reported with its time
        // and not as NaN.
        double t = TimeToEnding(14f);
        Assert.InRange(t, 10.9, 11.15);
        Assert.False(Main.clear.ActiveSelf); // the zoom runs first
        Assert.True(RunUntil(() => Main.clear.ActiveSelf, 0.8f));
        // The panel may only show once the zoom is done, so the field of view must already have
        // reached 30 here.
        Assert.Equal(30f, Camera.Main!.FieldOfView, 2);
    }

    [Fact]
    public void ACoinBurstVolumeCutsTheTimeOutToOneSecond()
    {
        StartStage();
        KeepBodyMoving(1f);
        var burst = new SceneObject("Coin burst");
        burst.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(4f, 4f, 4f) });
        var bomber = burst.AddComponent<CoinBomber>();
        Engine.Scenes.ActiveScene!.Add(burst);
        bool cut = false;
        // The contact is sent on the first poll at or after 3.0 s, and the flag keeps it to one.
        // One second more gives about 4.0 s, against about 11 s for the uncut time-out.
        double t = TimeToEnding(14f, now =>
        {
            if (cut || now < 3.0) return;
            bomber.SendTriggerEnter(Main.hip.GetComponent<Collider>()!);
            cut = true;
        });
        Assert.InRange(t, 3.95, 4.15);
    }

    /// <summary>
    /// The ending comes one second after the settle value has run out: 0.5 gives about 1.5 s and 2
    /// gives about 3 s. A negative value saves nothing, so -1 still takes about 1 s.
    /// </summary>
    public static TheoryData<float, double, double> RestCases => new()
    {
        // settle start value, then the window of the ending, in seconds after FinishEvent
        { 0.5f, 1.45, 1.6 },
        { 2f, 2.95, 3.1 },
        { -1f, 0.99, 1.1 },
    };

    [Theory]
    [MemberData(nameof(RestCases))]
    public void ABodyAtRestFinishesOnceTheSettleTimerHasRunDown(float settle, double from, double to)
    {
        StartStage();
        Main.final = true; // the figure hangs kinematic and still at the hand
        Ender.sec = settle;
        double t = TimeToEnding(5f);
        Assert.InRange(t, from, to);
    }

    [Fact]
    public void TheSettleTimerCarriesOverToTheNextFinish()
    {
        StartStage();
        Main.final = true;
        Ender.sec = 0.5f;
        Assert.InRange(TimeToEnding(5f), 1.45, 1.6);
        Assert.True(Ender.sec <= 0f);
        Assert.True(RunUntil(() => Main.clear.ActiveSelf, 1f));
        Frames(12); // the first wait ends (and stops every wait of its name) before the next begins
        Main.RestartStage();
        Frames(40);
        Main.final = true;
        // This is the window of a timer that is already spent. Had the restart or FinishEvent put
        // 0.5 back, the ending would come at about 1.5 s and miss it.
        Assert.InRange(TimeToEnding(5f), 0.99, 1.1); // nothing wound it back
    }

    [Fact]
    public void WithoutTheFinalPadNoPanelAppearsUntilItIsHit()
    {
        StartStage();
        Main.final = false;
        // Fourteen seconds outlast the time-out of about 11 s, so this also shows that the
        // time-out alone can't end the stage while Main.final is false.
        Assert.True(double.IsNaN(TimeToEnding(14f)));
        Assert.False(Main.clear.ActiveSelf);
        Main.final = true; // the routine is still polling
        Assert.True(RunUntil(() => Main.clear.ActiveSelf, 1f));
    }

    [Fact]
    public void TheClearPanelShowsTheSlotMachineAndTheFigureDances()
    {
        StartStage();
        Main.final = true;
        // A maxY of 64 is shown as 16M below, a quarter of the value.
        Main.maxY = 64f;
        Ender.FinishEvent();
        // The next button is the last thing to appear, so waiting for it lets the slot machine
        // finish before its value and medal are read.
        Assert.True(RunUntil(() => Main.scoreSlotMachine!.nextBtn!.ActiveSelf, 6f));
        Assert.True(Main.clear.ActiveSelf && Main.background.ActiveSelf);
        Assert.Equal("16M", Main.scoreSlotMachine!.stageHight!.Value);
        Assert.True(Main.scoreSlotMachine.silver!.ActiveSelf);
        var animator = Main.playerObj.GetComponent<Animator>()!;
        Assert.True(animator.Enabled);
        Assert.Equal("Dance", animator.State);
        Assert.All(Main.playerRigs, r => Assert.True(r.IsKinematic));
        // The dancing pelvis stands over the model node, which took the pelvis's place.
        var model = Main.playerObj.Transform.GetChild(0);
        Assert.True(Vector3.Distance(model.Position, Main.ReturnHip().Position) < 1.5f);
    }

    [Fact]
    public void NextStageFromTheClearPanelPlaysTheNextStage()
    {
        StartStage();
        Main.final = true;
        Ender.FinishEvent();
        Assert.True(RunUntil(() => Main.scoreSlotMachine!.nextBtn!.ActiveSelf, 6f));
        // Held before NextStage replaces Main.nowStage, because both the stage and its end point
        // are compared afterwards.
        var first = Main.nowStage!;
        Main.NextStage();
        Assert.NotSame(first, Main.nowStage);
        Assert.False(Main.clear.ActiveSelf);
        Assert.False(Main.playerObj.GetComponent<Animator>()!.Enabled);
        Assert.True(RunUntil(() => !SliderSystem.inst.controlSwitch, 2f));
        // The finish code is reached through EnderManager.inst, so it must have moved on to the
        // new stage's end point.
        Assert.NotSame(first.GetComponent<StageUpdater>()!.endPoint, EnderManager.inst);
    }

    // ---------------------------------------------------------------- platforms

    public static TheoryData<bool, bool, bool> PlatformCases => new()
    {
        // flatTrigger, ending, slides
        { false, false, false },
        { true, false, true },
        { true, true, false },
    };

    /// <summary>
    /// A contact counts only with flatTrigger set and ending clear. A refused contact must also
    /// leave checker false, or the platform would be marked as used without having moved.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlatformCases))]
    public void APlatformSlidesOnlyBetweenTheFinalJumpAndTheEnding(bool flatTrigger, bool ending, bool slides)
    {
        StartStage();
        var flat = Ender.flats!.GetChild(0);
        var mover = flat.SceneObject.GetComponent<FlatMover>()!;
        float x = flat.Position.X;
        Main.flatTrigger = flatTrigger;
        Main.ending = ending;
        mover.SendTriggerEnter(Pelvis);
        Frames(40);
        Assert.Equal(slides ? x - 13f : x, flat.Position.X, 3);
        Assert.Equal(slides, mover.checker);
    }

    [Fact]
    public void APlatformTouchedTwiceSlidesOnceAndTheResetPutsItBack()
    {
        StartStage();
        var flat = Ender.flats!.GetChild(1);
        var mover = flat.SceneObject.GetComponent<FlatMover>()!;
        var local = flat.LocalPosition;
        float x = flat.Position.X;
        Main.flatTrigger = true;
        mover.SendTriggerEnter(Pelvis);
        Frames(40);
        mover.SendTriggerEnter(Pelvis);
        Frames(40);
        // A second slide would have ended at x - 26.
        Assert.Equal(x - 13f, flat.Position.X, 3);

        // A reset keeps each platform's local Y and Z and puts it back at its home X.
        flat.LocalPosition = new Vector3(-2f, local.Y + 0.5f, 0.75f);
        Ender.FlatReset();
        Assert.Equal(new Vector3(EnderManager.FlatHomeX, local.Y + 0.5f, 0.75f), flat.LocalPosition);
        Assert.False(mover.checker);
    }

    [Fact]
    public void TheRestartPutsSlidPlatformsBackOverTheGoal()
    {
        StartStage();
        Main.flatTrigger = true;
        // Slides the platforms without a contact, so the restart has something to undo for each of
        // them.
        Ender.CallMyFlat();
        Frames(30);
        var goalX = Ender.Transform.Position.X;
        for (int i = 0; i < Ender.flats!.ChildCount; i++) Assert.Equal(goalX - 13f, Ender.flats.GetChild(i).Position.X, 3);
        Main.RestartStage();
        Frames(2);
        for (int i = 0; i < Ender.flats.ChildCount; i++) Assert.Equal(goalX, Ender.flats.GetChild(i).Position.X, 3);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheFigureDroppedOnTheFinalPadReachesTheGoalAndTheClearPanel(int stage)
    {
        StartStage(stage);
        // From here physics does the work, and the waits below follow the order the events must
        // take: final pad, goal, clear panel.
        DropAt(new Vector3(FinalPadX(), 4f, 0f));
        Assert.True(RunUntil(() => Main.final, 3f), "the final pad should fire");
        Assert.True(RunUntil(() => Main.hip.GetComponent<PlayerRigger>()!.check, 4f), "the body should reach the goal");
        Assert.Equal(new Vector3(0f, -45f, 0f), Physics.Gravity);
        Assert.True(RunUntil(() => Main.scoreSlotMachine!.nextBtn!.ActiveSelf, 15f), "the clear panel should finish");
        Assert.Equal(stage + 1, Settings.GetInt("Stage"));
        for (int i = 0; i < Ender.flats!.ChildCount; i++)
            Assert.True(Ender.flats.GetChild(i).SceneObject.GetComponent<FlatMover>()!.checker, "the rising body slides every platform open");
    }

    [Fact]
    public void TheFinishLetsTheBalloonFiguresGo()
    {
        StartStage();
        var holder = new SceneObject("Balloon Man");
        var figure = new SceneObject("Figure", holder.Transform);
        var body = figure.AddComponent(new RigidBody { IsKinematic = true });
        figure.AddComponent(new SphereCollider { Radius = 0.3f });
        holder.Transform.Position = new Vector3(-30f, 40f, 20f);
        Engine.Scenes.ActiveScene!.Add(holder);
        // The list holds the figure, yet the finish must hand its parent, the holder, over to
        // Main, as the last assertion checks.
        Main.balloonMans.Add(figure.Transform);
        Main.final = true;
        Ender.FinishEvent();
        Assert.True(RunUntil(() => Main.clear.ActiveSelf, 4f));
        Assert.False(body.IsKinematic);
        Assert.Same(Main.Transform, holder.Transform.Parent);
    }

    [Fact]
    public void TheUfoFetchesTheFigureAndFliesBack()
    {
        StartStage();
        var ufo = Main.ufo!;
        Assert.Same(Ender.ufoObj, ufo);
        var home = Ender.ufoPos;
        Near(home, ufo.Position);
        Ender.StartUFO();
        Assert.True(Main.hipRig.IsKinematic);
        // Read after StartUFO has made the pelvis kinematic, so the spot stays put while the UFO
        // flies to it.
        var hip = Main.ReturnHip().Position;
        Assert.True(RunUntil(() => Main.clear.ActiveSelf, 2.2f));
        Near(hip, ufo.Position, 0.05f);
        Assert.False(Main.playerObj.ActiveSelf);
        Assert.True(RunUntil(() => Vector3.Distance(ufo.Position, home) < 1e-3f, 4.2f));
    }

    [Fact]
    public void ABodyThatOvershootsLandsOnTheEndTrampolineAndClearsOnce()
    {
        StartStage();
        var tram = Main.nowStage!.Transform.Find("End Tram")!;
        int clears = 0;
        Main.StageCleared += () => clears++;
        DropAt(tram.Position + new Vector3(-1.5f, 8f, 0f)); // a little off its centre
        Assert.True(RunUntil(() => Main.final, 3f), "the end trampoline launches like a final pad");
        Assert.Equal(1, clears);
        Assert.Equal(MainSystem.NormalGravity, Physics.Gravity);
        Assert.True(RunUntil(() => Main.scoreSlotMachine!.nextBtn!.ActiveSelf, 16f), "the clear panel should finish");
        // Counted again after the long wait, because the body may touch the trampoline more than
        // once on its way to rest.
        Assert.Equal(1, clears);
        Assert.True(Vector3.Distance(tram.Position, Main.ReturnHip().Position) < 4f, "the figure dances on the end trampoline");
    }
}
