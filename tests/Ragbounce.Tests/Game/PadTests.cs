/*
 * Sends trigger contacts straight to a stage pad's Jumper and checks which ones fire, when the pad
 * rearms and what each launch adds to the combo. The constructor starts the game and picks the pad
 * and two body colliders that the tests share. Two flags steer the outcome: the pad's own checker,
 * set when a contact fires, and the launch flag behind MainSystem.SetJump, which some pad types
 * respect. Tests that send several contacts clear these flags in between, or the later contact
 * would be refused.
 */
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Game.Scenes;

namespace Ragbounce.Tests.Game;

public sealed class PadTests : GameTest
{
    Jumper pad = null!;
    Collider pelvis = null!, arm = null!;

    public PadTests()
    {
        // The stage and the figure's bodies are read from Main below, so the game has to be
        // started first.
        StartGame();
        pad = FirstPad();
        pelvis = Main.playerRigs[0].GetComponent<Collider>()!;
        arm = Main.playerRigs[6].GetComponent<Collider>()!;
    }

    Jumper FirstPad() => Main.nowStage!.GetComponent<StageUpdater>()!.jumpers[0];

    // Deliver a trigger contact the way the physics step does.
    static void Enter(Jumper j, Collider other) => j.SendTriggerEnter(other);

    static void Exit(Jumper j, Collider other) => j.SendTriggerExit(other);

    /// <summary>
    /// A set checker refuses the contact. A launch in progress refuses it on Normal, Red and Mini
    /// pads, while the other types listed with one still fire. The arm, tagged PlayerBody, fires
    /// neither the Normal nor the Trap pad.
    /// </summary>
    public static TheoryData<int, bool, bool, string, bool> Contacts => new()
    {
        // type, checker already set, launch in progress, entering tag, fires
        { Jumper.Normal, false, false, "Player", true },
        { Jumper.Normal, true, false, "Player", false },
        { Jumper.Normal, false, true, "Player", false },
        { Jumper.Normal, false, false, "PlayerBody", false },
        { Jumper.Red, false, true, "Player", false },
        { Jumper.Red, false, false, "Player", true },
        { Jumper.Mini, false, true, "Player", false },
        { Jumper.Mini, false, false, "Player", true },
        { Jumper.Trap, false, true, "Player", true },
        { Jumper.Power, false, true, "Player", true },
        { Jumper.Final, false, true, "Player", true },
        { Jumper.Reverse, false, true, "Player", true },
        { Jumper.Smasher, false, true, "Player", true },
        { Jumper.Returner, false, true, "Player", true },
        { Jumper.Returner, true, false, "Player", false },
        { Jumper.Trap, false, false, "PlayerBody", false },
    };

    [Theory]
    [MemberData(nameof(Contacts))]
    public void ContactDecision(int type, bool checker, bool launching, string tag, bool fires)
    {
        pad.type = type;
        pad.checker = checker;
        MainSystem.SetJump(launching);
        Enter(pad, tag == "Player" ? pelvis : arm);
        // A refused contact leaves checker as it was, so a row that starts with it set expects
        // true even though nothing fires.
        Assert.Equal(fires || checker, pad.checker);
    }

    public static TheoryData<int, float> Rearm => new()
    {
        { Jumper.Normal, 2f },
        { Jumper.Trap, 2f },
        { Jumper.Mini, 0f },
        { Jumper.Reverse, 0f },
        { Jumper.Returner, 0f },
        { Jumper.Smasher, 2f },
    };

    [Theory]
    [MemberData(nameof(Rearm))]
    public void LeavingRearmsAtOnceOrAfterTwoSeconds(int type, float after)
    {
        pad.type = type;
        pad.checker = true;
        MainSystem.SetJump(true);
        Exit(pad, arm); // not the pelvis: nothing
        // 130 frames are about 2.17 s, longer than the longest rearm delay, so a rearm started by
        // the arm would show here.
        Frames(130);
        Assert.True(pad.checker);
        Exit(pad, pelvis);
        // No frame has run since the exit, so these types must rearm inside the exit call itself.
        if (after == 0f)
        {
            Assert.False(pad.checker);
            Assert.False(MainSystem.GetJump());
            return;
        }
        Frames(115); // 1.92 s
        Assert.True(pad.checker);
        // 115 + 6 = 121 frames, about 2.02 s, just past the two-second delay.
        Frames(6);
        Assert.False(pad.checker);
        Assert.False(MainSystem.GetJump());
    }

    [Fact]
    public void FlyingPadIgnoresLeavingAndRearmsOneSecondAfterItsLaunch()
    {
        pad.type = Jumper.Normal;
        pad.flyObj = true;
        var own = pad.GetComponent<BoxCollider>()!;
        var sub = pad.Transform.GetChild(0).SceneObject.GetComponent<BoxCollider>()!;
        Enter(pad, pelvis);
        Assert.False(own.Enabled);
        Assert.False(sub.Enabled);
        Exit(pad, pelvis);
        Frames(55);
        Assert.True(pad.checker);
        // 55 frames are 0.92 s and 65 are 1.08 s, which brackets the one-second rearm.
        Frames(10);
        Assert.False(pad.checker);
        Assert.True(own.Enabled);
        Assert.False(sub.Enabled); // the sub-pad's collider stays off
    }

    [Fact]
    public void BreakingPadGoesAwayWhenItRearmsAndComesBackAtTheReset()
    {
        // Reverse rearms at once on leaving, so the pad is gone without a frame being run.
        pad.type = Jumper.Reverse;
        pad.brokenCheck = true;
        Enter(pad, pelvis);
        Exit(pad, pelvis);
        Assert.False(pad.SceneObject.ActiveSelf);
        Main.RestartStage();
        Assert.True(pad.SceneObject.ActiveSelf);
        Assert.False(pad.checker);
    }

    [Fact]
    public void ComboCountsSkippedPadsOnRedMainPads()
    {
        var pads = Main.nowStage!.GetComponent<StageUpdater>()!.jumpers;
        var p3 = pads[2];
        var p4 = pads[3];
        p3.type = Jumper.Red;
        p4.type = Jumper.Red;
        int boomsBefore = PoolManager.inst.IdleCount("power boom");

        Enter(p3, pelvis); // after a reset lastJumper is 0: adds 3, then 1 more with a power burst
        Assert.Equal(4, Main.jumpCnt);
        Assert.Equal(3, Main.lastJumper);
        Assert.Equal(boomsBefore - 1, PoolManager.inst.IdleCount("power boom"));

        // Red pads refuse contacts while a launch is in progress, so the flag left by the previous
        // pad is cleared first.
        MainSystem.SetJump(false);
        // The gain is the distance from lastJumper: 4 - 3 = 1, so the count goes from 4 to 5.
        Enter(p4, pelvis); // the next pad adds 1 and no burst
        Assert.Equal(5, Main.jumpCnt);
        Assert.Equal(4, Main.lastJumper);
        Assert.Equal(boomsBefore - 1, PoolManager.inst.IdleCount("power boom"));

        // a red pad that is not a main pad adds exactly 1 and leaves lastJumper alone
        var side = pads[4];
        side.type = Jumper.Red;
        side.mainObj = false;
        MainSystem.SetJump(false);
        Enter(side, pelvis);
        Assert.Equal(6, Main.jumpCnt);
        Assert.Equal(4, Main.lastJumper);
    }

    [Fact]
    public void NormalPadCountsTowardsTheComboOncePerReset()
    {
        Enter(pad, pelvis);
        Assert.Equal(1, Main.jumpCnt);
        // Both flags are cleared by hand so that the second contact fires; the count then stays at
        // 1 because this pad has already been counted.
        pad.checker = false;
        MainSystem.SetJump(false);
        Enter(pad, pelvis);
        Assert.Equal(1, Main.jumpCnt);
        Assert.True(Physics.GetIgnoreLayerCollision(GameScene.PlayerLayer, GameScene.PadLayer));
    }
}
