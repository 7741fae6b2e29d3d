// The timed runs of the gadgets, checked phase by phase at game times around their edges.
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Game.Scenes;

namespace Ragbounce.Tests.Game.Gadgets;

/// <summary>
/// Contacts are sent by hand with SendTriggerEnter, so a gadget's clock starts at a known moment:
/// t0 is read just before the contact and RunTo moves on to an offset from it. Offsets stay a
/// little to either side of an expected edge, because time advances in steps and an exact edge
/// could fall either way.
/// </summary>
public sealed class TimingTests : GadgetTest
{
    // A balloon man with n balloons in the stage's object slot.
    PopJellyMan BalloonMan(int n)
    {
        var o = new SceneObject("Balloon Man", Stage.objSlot) { Tag = "Obj_Balloon" };
        var holder = new SceneObject("Balloons", o.Transform);
        // Balloons are added in popping order, so GetChild(i) in the test is the balloon due at
        // step i.
        for (int i = 0; i < n; i++) new SceneObject("Balloon", holder.Transform).Transform.LocalPosition = new Vector3(0, 2 + i, 0);
        o.AddComponent(new BoxCollider { IsTrigger = true });
        return o.AddComponent(new PopJellyMan { balloon = holder });
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void BalloonManPopsOneBalloonPerStepAndLeavesAfterTheLastPlusOneSecond(int n)
    {
        StartGame(4);
        var man = BalloonMan(n);
        var holder = man.balloon.Transform;
        // The man is built by hand, not taken from the pool, so his return must leave the idle
        // count one above this value.
        int idle = PoolManager.inst.IdleCount("balloon");
        double t0 = Time.GameTimeAsDouble;
        man.SendTriggerEnter(Pelvis);
        Assert.False(holder.GetChild(0).SceneObject.ActiveSelf); // the first pops at once
        man.SendTriggerEnter(Pelvis); // a second contact while popping starts nothing
        // Balloon i is due 0.02 * i seconds after the contact, checked 8 ms to either side:
        // balloon 2 must still show at 0.032 s and be gone by 0.048 s. With one balloon the loop
        // has nothing to check.
        for (int i = 1; i < n; i++)
        {
            RunTo(t0, 0.02 * i - 0.008);
            Assert.True(holder.GetChild(i).SceneObject.ActiveSelf, $"balloon {i} popped early");
            RunTo(t0, 0.02 * i + 0.008);
            Assert.False(holder.GetChild(i).SceneObject.ActiveSelf, $"balloon {i} not popped");
        }
        // A last empty step passes before the one second wait. With n = 5 the last pop comes at
        // 0.08 s, the steps end at 0.10 s and the man leaves at 1.10 s.
        double leave = 0.02 * n + 1.0;
        RunTo(t0, leave - 0.01);
        Assert.True(man.SceneObject.ActiveSelf);
        RunTo(t0, leave + 0.01);
        Assert.False(man.SceneObject.ActiveSelf);
        Assert.Same(PoolManager.inst.Transform, man.Transform.Parent);
        Assert.Equal(idle + 1, PoolManager.inst.IdleCount("balloon"));
        for (int i = 0; i < n; i++) Assert.True(holder.GetChild(i).SceneObject.ActiveSelf); // shown again for the next hand-out
        Assert.False(man.chekcer);
        // The combo rises once for the whole man, whatever the number of balloons, and the second
        // contact adds nothing.
        Assert.Equal(1, Main.jumpCnt);
    }

    // Rocket phases: (seconds after the capture, flying, boost, rider kinematic, input locked, in its pool).
    public static TheoryData<double, bool, bool, bool, bool, bool> RocketPhases => new()
    {
        { 0.05, false, true, true, true, false },
        { 0.15, true, true, true, true, false },
        { 0.65, true, true, true, false, false },
        { 1.15, false, false, false, false, false },
        { 1.35, false, false, false, false, true },
    };

    /// <summary>
    /// Each row replays the capture from the start and looks at one moment, so a row depends on no
    /// other. Between 1.15 s and 1.35 s the flight is over and the rider is free, but the rocket
    /// has not yet reached its pool.
    /// </summary>
    [Theory]
    [MemberData(nameof(RocketPhases))]
    public void RocketCarriesFliesReleasesAndBursts(double at, bool flying, bool boost, bool kinematic, bool locked, bool pooled)
    {
        StartGame(5);
        // The lock that the stage starts with has to open first; otherwise its opening could be
        // taken for the one the rocket causes.
        Assert.True(RunUntil(() => !SliderSystem.inst.controlSwitch, 1f));
        MainSystem.ControllPause(); // as while the run is locked; the rocket opens it at 0.6 s
        Main.PlayerUnlock();
        var body = PoolManager.GetRocket(Stage.objSlot);
        body.Transform.Position = new Vector3(20, 20, 0);
        // The controller sits on the first child of the pooled object: contacts go to the child,
        // while activity and parent are read from the body.
        var rocket = body.Transform.GetChild(0).SceneObject.GetComponent<RocketItemController>()!;
        rocket.type = 3;
        var rider = Main.playerRigs[5];
        double t0 = Time.GameTimeAsDouble;
        rocket.SendTriggerEnter(Part(5));
        Assert.Same(rocket, Main.rocket);
        RunTo(t0, at);
        Assert.Equal(flying, rocket.missleOn);
        Assert.Equal(boost, Main.boost);
        Assert.Equal(kinematic, rider.IsKinematic);
        Assert.Equal(locked, SliderSystem.inst.controlSwitch);
        // Pooled needs both conditions, since a burst rocket can be inactive and still hang in the
        // stage's slot.
        Assert.Equal(pooled, !body.ActiveSelf && body.Transform.Parent == PoolManager.inst.Transform);
        // The combo counts when the flight begins, about 0.1 s after the capture, so the 0.05 s
        // row makes no claim about it.
        if (at > 0.1) Assert.Equal(1, Main.jumpCnt);
        if (at > 0.1 && at < 1.1) Assert.True(body.Transform.Position.X > 20.5f, "type 3 flies toward +X");
        if (pooled) Assert.Null(Main.rocket);
    }

    [Fact]
    public void ASecondRocketBurstsTheFirstAndOnlyItsRunGoesOn()
    {
        StartGame(5);
        Main.PlayerUnlock();
        var a = PoolManager.GetRocket(Stage.objSlot);
        var b = PoolManager.GetRocket(Stage.objSlot);
        // High above the pads and well apart, so that only the contacts sent here capture: a limb swung
        // into the other rocket, or a pad under the rider, would add to the combo by itself.
        a.Transform.Position = new Vector3(20, 20, 0);
        b.Transform.Position = new Vector3(5, 30, 0);
        var ra = a.Transform.GetChild(0).SceneObject.GetComponent<RocketItemController>()!;
        var rb = b.Transform.GetChild(0).SceneObject.GetComponent<RocketItemController>()!;
        // Counted after both rockets are out, so the only change looked for is the effect of the
        // first one's burst.
        int fires = PoolManager.inst.IdleCount("fire");
        double t0 = Time.GameTimeAsDouble;
        ra.SendTriggerEnter(Part(5));
        RunTo(t0, 0.3);
        rb.SendTriggerEnter(Part(8));
        // No frame runs between the second contact and these checks: the burst, the release of
        // part 5 and the change of Main.rocket must all happen inside the contact call.
        Assert.False(a.ActiveSelf);
        Assert.False(ra.useCheck || ra.missleOn);
        Assert.False(Main.playerRigs[5].IsKinematic);
        Assert.Same(rb, Main.rocket);
        Assert.Equal(fires - 1, PoolManager.inst.IdleCount("fire"));
        // The second rocket keeps its own clock from its capture at 0.3 s, and 1.35 s is the
        // offset at which the phase table has a rocket back in its pool.
        RunTo(t0, 0.3 + 1.35);
        Assert.False(b.ActiveSelf);
        Assert.Null(Main.rocket);
        Assert.True(2 == Main.jumpCnt, $"combo {Main.jumpCnt}"); // one per rocket, the first's at 0.1 s and the second's 0.1 s after its capture
        Assert.Same(Stage.objSlot, a.Transform.Parent); // the burst rocket waits for the stage reset
    }

    // Cannon phases: (seconds after the contact, pelvis kinematic, input locked, busy, clip).
    public static TheoryData<double, bool, bool, bool, string> CannonPhases => new()
    {
        { 0.1, true, true, true, "charge" },
        { 0.85, true, true, true, "charge" },
        { 0.95, false, true, true, "shot" },
        { 1.85, false, true, true, "shot" },
        { 1.95, false, false, false, "shot" },
    };

    /// <summary>
    /// The rows straddle two edges. At about 0.9 s the shot frees the pelvis and changes the clip,
    /// but the input lock and the busy flag hold for another second, until about 1.9 s.
    /// </summary>
    [Theory]
    [MemberData(nameof(CannonPhases))]
    public void CannonSwallowsAimsFiresAndRearms(double at, bool kinematic, bool locked, bool busy, string clip)
    {
        StartGame(7);
        Assert.True(RunUntil(() => !SliderSystem.inst.controlSwitch, 1f));
        Main.PlayerUnlock();
        var cannon = InStage<CannonManager>();
        double t0 = Time.GameTimeAsDouble;
        cannon.SendTriggerEnter(Pelvis);
        // Checked before time runs on: the contact itself must bring the pelvis to the cannon's
        // position.
        if (at < 0.9) Near(cannon.Transform.Position, Main.ReturnHip().Position, 0.05f);
        RunTo(t0, at);
        Assert.Equal(kinematic, Main.hipRig.IsKinematic);
        Assert.Equal(locked, SliderSystem.inst.controlSwitch);
        Assert.Equal(busy, cannon.checker);
        Assert.Equal(clip, cannon.audioSource!.ClipName);
        // Speed is read only in the 0.95 s row, soon after the shot, before the flight has had
        // time to change it much. Part 8 is read to show that the shot moves more than the part
        // that made the contact.
        if (at > 0.9 && at < 1.0) Assert.True(Main.playerRigs[8].Velocity.X > 10f && Main.playerRigs[8].Velocity.Y > 20f, "fired forward and up");
    }

    [Fact]
    public void GrappleHookThrowsAtElevenAndCatchesAgainOnlyAfterOneAndAHalfSeconds()
    {
        StartGame(7);
        Main.PlayerUnlock();
        var hook = InStage<GrapHook>();
        hook.SendTriggerEnter(Pelvis);
        Assert.True(hook.hookMover && Main.hipRig.IsKinematic);
        // The throw depends on how far the head has travelled, not on a set time, so the test
        // waits for the state to change; 5 s is only a limit.
        Assert.True(RunUntil(() => !hook.hookMover, 5f));
        Assert.True(hook.head.LocalPosition.X >= GrapHook.ThrowX);
        // The head may pass ThrowX by part of a step before the throw is noticed, but by less than
        // one unit.
        Assert.True(hook.head.LocalPosition.X < GrapHook.ThrowX + 1f);
        Assert.False(Main.hipRig.IsKinematic);
        // The pause before the next catch is measured from the throw, not from the first contact,
        // which is why a new time zero is taken here.
        double thrown = Time.GameTimeAsDouble;

        RunTo(thrown, 1.4);
        hook.SendTriggerEnter(Pelvis);
        Assert.False(hook.hookMover); // still disarmed
        RunTo(thrown, 1.55);
        Assert.False(hook.chekcer);
        hook.SendTriggerEnter(Pelvis);
        Assert.True(hook.hookMover); // caught again while the head travels back
    }

    [Fact]
    public void TeleporterSendsEveryPartBackTheWayItCameWithoutCrossMotion()
    {
        StartGame(7);
        Main.PlayerUnlock();
        var tp = InStage<Teleporter>();
        // Only the pelvis is given this velocity, yet each part must leave with its reverse: X and
        // Y change sign and the sideways Z is dropped, so (3, -12, 2) becomes (-3, 12, 0).
        Main.hipRig.Velocity = new Vector3(3, -12, 2);
        tp.SendTriggerEnter(Pelvis);
        Near(tp.endPos.Position, Main.ReturnHip().Position);
        foreach (var rig in Main.playerRigs) Near(new Vector3(-3, 12, 0), rig.Velocity);
        // A fresh velocity makes a second teleport visible: if it worked again, this would turn
        // into (-5, 5, 0).
        Main.hipRig.Velocity = new Vector3(5, -5, 0);
        tp.SendTriggerEnter(Pelvis); // works once
        Near(new Vector3(5, -5, 0), Main.hipRig.Velocity);
    }

    // Launch pad: whether a reset comes between the launch and its clean-up, and whether the rocket is shown 5 s on.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void LaunchPadCleanUpSkipsOnceAfterAReset(bool resetBetween, bool rocketShownAfter)
    {
        StartGame(5);
        var pad = InStage<ActionEventer>();
        var rig = pad.rocket.SceneObject.GetComponent<RigidBody>()!;
        var home = pad.rocket.Position;
        double t0 = Time.GameTimeAsDouble;
        pad.SendTriggerEnter(Pelvis);
        Assert.True(pad.checker);
        Assert.False(rig.IsKinematic);
        RunTo(t0, 0.5);
        Assert.True(pad.rocket.Position.Y > home.Y + 10f, "the rocket goes up");
        if (resetBetween)
        {
            // The clean-up of the first launch is still due at 5 s after this reset. It has to be
            // skipped, or it would hide the rocket that has just been put back for the next
            // launch.
            pad.ResetRocket();
            Assert.True(rig.IsKinematic);
            Near(home, pad.rocket.Position);
            Assert.False(pad.checker);
        }
        RunTo(t0, 5.1);
        Assert.Equal(rocketShownAfter, pad.rocket.SceneObject.ActiveSelf);
        // The skip mark must be down in both cases. Left up, it would swallow the clean-up of a
        // later launch, which the second half of the test checks.
        Assert.False(pad.breaker);
        if (!resetBetween) return;

        // armed again: the next launch is cleaned up as usual
        double t1 = Time.GameTimeAsDouble;
        pad.SendTriggerEnter(Pelvis);
        RunTo(t1, 5.1);
        Assert.False(pad.rocket.SceneObject.ActiveSelf);
    }

    [Fact]
    public void BlockReturnedWhileBrokenComesOutWholeAndArmed()
    {
        StartGame(6);
        var block = Stage.objSlot.GetChild(0).SceneObject.GetComponent<Explosioner>()!;
        double t0 = Time.GameTimeAsDouble;
        block.SendTriggerEnter(Pelvis);
        Assert.True(block.checker);
        RunTo(t0, 0.5);
        Assert.All(block.myRigs, r => Assert.False(r.IsKinematic));
        // Positions are paired with pieces by index, so pos and myRigs must keep the same order.
        // One piece moved by more than 0.2 is enough to show that the block came apart.
        Assert.Contains(block.myRigs, r => Vector3.Distance(r.Transform.LocalPosition, block.pos[block.myRigs.IndexOf(r)]) > 0.2f);
        block.SendTriggerEnter(Pelvis); // broken: no second break
        Main.RestartStage();
        // The block is looked up again in the slot, since the restart may hand out another object
        // than the one broken above.
        var again = Stage.objSlot.GetChild(0).SceneObject.GetComponent<Explosioner>()!;
        Assert.False(again.checker);
        for (int i = 0; i < again.myRigs.Count; i++)
        {
            Assert.True(again.myRigs[i].IsKinematic);
            Near(again.pos[i], again.myRigs[i].Transform.LocalPosition);
        }
    }

    /// <summary>
    /// Finds the switch whose pos equals top, inactive ones included. First throws if the door has
    /// no such switch, so a broken prefab fails here and not in a later check.
    /// </summary>
    static DoorSwitch Switch(DoorManager door, bool top)
    {
        var all = new List<DoorSwitch>();
        door.SceneObject.GetComponentsInChildren(all, true);
        return all.First(s => s.pos == top);
    }

    [Theory]
    [InlineData(true, -90f)]
    [InlineData(false, 90f)]
    public void DoorOpensOncePerReset(bool top, float leftAngle)
    {
        StartGame(6);
        var door = Stage.objSlot.SceneObject.GetComponentInChildren<DoorManager>()!;
        var sw = Switch(door, top);
        var other = Switch(door, !top);
        double t0 = Time.GameTimeAsDouble;
        sw.SendTriggerEnter(Pelvis);
        RunTo(t0, 0.35);
        // A rotation and its negated quaternion are the same turn, hence the absolute value. The
        // dot product is the cosine of half the angle between them, so 0.999 allows about 5
        // degrees of error.
        Assert.True(MathF.Abs(Quaternion.Dot(MathX.Euler(leftAngle, 0, 0), door.leftDoor.LocalRotation)) > 0.999f);
        Assert.True(MathF.Abs(Quaternion.Dot(MathX.Euler(-leftAngle, 0, 0), door.rightDoor.LocalRotation)) > 0.999f);
        other.SendTriggerEnter(Pelvis); // open: the other switch does nothing
        // The other switch gets as long to act as the first one had, 0.35 s, so a door that did
        // respond would have turned by now.
        RunTo(t0, 0.7);
        Assert.True(MathF.Abs(Quaternion.Dot(MathX.Euler(leftAngle, 0, 0), door.leftDoor.LocalRotation)) > 0.999f);

        Main.RestartStage(); // back to the pool closed, out again
        var next = Stage.objSlot.SceneObject.GetComponentInChildren<DoorManager>()!;
        Assert.False(next.checker);
        Assert.Equal(Quaternion.Identity, next.leftDoor.LocalRotation);
        double t1 = Time.GameTimeAsDouble;
        // The opposite switch is used after the reset, so the left door must now turn the other
        // way; an angle left over from the first opening could not pass.
        Switch(next, !top).SendTriggerEnter(Pelvis);
        RunTo(t1, 0.35);
        Assert.True(MathF.Abs(Quaternion.Dot(MathX.Euler(-leftAngle, 0, 0), next.leftDoor.LocalRotation)) > 0.999f);
    }

    // Effects and who goes back: the pool, and whether the return component sits on a child.
    [Theory]
    [InlineData("cookie")]
    [InlineData("fire")]
    [InlineData("explosion")]
    [InlineData("brick boom")]
    [InlineData("boom")]
    [InlineData("coin boom")]
    [InlineData("power boom")]
    [InlineData("hit")]
    public void EffectGoesBackToItsPoolWhenItsParticlesStop(string pool)
    {
        StartGame(4);
        var anchor = Stage.objSlot;
        int idle = PoolManager.inst.IdleCount(pool);
        // The last arm stands for "hit" and also catches unknown names. A pool added to the rows
        // without an arm here would hand out a hit effect, and the idle count below would not
        // match.
        var fx = pool switch
        {
            "cookie" => PoolManager.GetCookie(anchor),
            "fire" => PoolManager.GetFire(anchor),
            "explosion" => PoolManager.GetExp(anchor),
            "brick boom" => PoolManager.GetBB(anchor),
            "boom" => PoolManager.GetBoom(anchor),
            "coin boom" => PoolManager.GetCoinBoom(anchor),
            "power boom" => PoolManager.GetPowerBoom(anchor),
            _ => PoolManager.GetHit(anchor),
        };
        // Handing out must use an idle object, so the pool has to hold at least one before the
        // call.
        Assert.Equal(idle - 1, PoolManager.inst.IdleCount(pool));
        Assert.True(RunUntil(() => !fx.ActiveSelf, 4f), "the effect should end");
        Assert.Same(PoolManager.inst.Transform, fx.Transform.Parent); // the whole effect, not a child of it
        Assert.Equal(idle, PoolManager.inst.IdleCount(pool));
    }

    [Fact]
    public void CoinIsCollectedAndReturnedOnceWhicheverPartsTouchIt()
    {
        StartGame(4);
        Frames(5); // coins handed out inside the remover volume have gone back by now
        var coin = Stage.itemSlot.GetChild(0).SceneObject.GetComponent<ItemManager>()!;
        // Counted only after the early returns have settled, as a coin going back later would
        // spoil the comparison at the end.
        int idle = PoolManager.inst.IdleCount("coin");
        var magnet = Main.magnet.Transform.Find("Magnet Field")!.SceneObject.GetComponent<Collider>()!;
        // All these contacts come with no frame between them, the case in which a coin could be
        // collected several times over.
        foreach (var rig in Main.playerRigs)
        {
            var c = rig.SceneObject.GetComponent<Collider>()!;
            coin.SendTriggerEnter(c);
        }
        coin.SendTriggerEnter(magnet);
        coin.SendTriggerEnter(Pelvis);
        Frames(6);
        Near(new Vector3(130, 130, 80), coin.Transform.LocalScale, 1f);
        Assert.True(RunUntil(() => !coin.SceneObject.ActiveSelf, 1f));
        // Time for a second return to happen, if one had been started; the idle count would then
        // be two higher instead of one.
        Frames(30);
        Assert.Equal(idle + 1, PoolManager.inst.IdleCount("coin"));

        // the coin sits in its pool once: handing out the whole queue meets it exactly once, whole again
        int seen = 0;
        for (int i = 0; i < idle + 1; i++)
        {
            var c = PoolManager.GetCoin(Stage.itemSlot);
            if (c != coin.SceneObject) continue;
            seen++;
            Near(new Vector3(100, 100, 100), coin.Transform.LocalScale);
            Assert.False(coin.collected);
        }
        // A coin queued twice would be met twice here, and two users would later share one object.
        Assert.Equal(1, seen);
    }

    [Theory]
    [InlineData(1, "great")]
    [InlineData(2, "good")]
    public void HitSensorShowsOneEffectPerOneAndAHalfSeconds(int type, string pool)
    {
        StartGame(6);
        var sensor = InStage<HitParticle>();
        sensor.type = type;
        // The two colliders differ in their tag, which alone decides whether the sensor reacts.
        var ham = new SceneObject("Ham", Stage.objSlot.Parent) { Tag = "Ham" }.AddComponent(new BoxCollider());
        var other = new SceneObject("Not ham", Stage.objSlot.Parent).AddComponent(new BoxCollider());
        int idle = PoolManager.inst.IdleCount(pool);
        double t0 = Time.GameTimeAsDouble;
        sensor.SendTriggerEnter(other);
        Assert.False(sensor.checker);
        sensor.SendTriggerEnter(ham);
        RunTo(t0, 0.2);
        // This contact falls inside the 1.5 s pause, so the count must stay one below idle and not
        // drop to two below.
        sensor.SendTriggerEnter(ham);
        Assert.Equal(idle - 1, PoolManager.inst.IdleCount(pool));
        RunTo(t0, 1.55);
        Assert.False(sensor.checker);
        Assert.Equal(idle, PoolManager.inst.IdleCount(pool)); // the star went back when its spray stopped
        sensor.SendTriggerEnter(ham);
        Assert.Equal(idle - 1, PoolManager.inst.IdleCount(pool));
    }

    [Fact]
    public void BoomTFXPunchesOnEveryEnableAndHidesOneSecondLater()
    {
        StartGame(4);
        var o = new SceneObject("Pop", Stage.objSlot.Parent);
        // Switched off before the component is added, so its first enable comes inside the loop,
        // after t0 has been read.
        o.SetActive(false);
        o.AddComponent<BoomTFX>();
        // The second round shows that the punch and the hiding timer start anew with each enable,
        // not just with the first.
        for (int round = 0; round < 2; round++)
        {
            double t0 = Time.GameTimeAsDouble;
            o.SetActive(true);
            RunTo(t0, 0.1);
            Assert.NotEqual(Vector3.One, o.Transform.LocalScale);
            RunTo(t0, 0.95);
            Assert.True(o.ActiveSelf);
            // The punch must have settled back to full size before the object hides, or the next
            // enable would start from a wrong scale.
            Near(Vector3.One, o.Transform.LocalScale);
            RunTo(t0, 1.05);
            Assert.False(o.ActiveSelf);
        }
    }
}
