/*
 * Checks the arithmetic of MainSystem's launches, combo label and camera target by setting its
 * public state directly instead of playing a run. Launch tests first hang the figure motionless
 * without gravity, so any velocity seen later is the launch's own. They then set power, combo and
 * maxY, call a launch and compare the resulting speeds with worked figures. The label and camera
 * tests need no flight and read their result straight after the call.
 */
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game;

namespace Ragbounce.Tests.Game;

public sealed class JumpActionTests : GameTest
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each row starts from a freshly loaded scene
    /// and no state set on Main carries over.
    /// </summary>
    public JumpActionTests() => StartGame();

    // Put the figure in flight, still, with the pelvis at a height.
    void Airborne(float hipY)
    {
        Main.PlayerUnlock();
        foreach (var rig in Main.playerRigs)
        {
            rig.UseGravity = false;
            rig.Velocity = Vector3.Zero;
        }
        // move the whole figure (so the joints stay where they are) over the gap between the first two pads
        var hip = Main.ReturnHip().Position;
        var lift = new Vector3(5.35f - hip.X, hipY - hip.Y, 0f);
        foreach (var rig in Main.playerRigs) rig.Transform.Position += lift;
    }

    // Run frames until the launch has set its velocity (the frame after its 0.08 s wait).
    void AfterLaunchDelay()
    {
        // Waits for the first part's vertical speed to leave exactly zero, which works only after
        // Airborne has stopped the figure and turned gravity off. If no launch comes, it gives up
        // after 10 frames and the caller's checks fail.
        for (int i = 0; i < 10 && Main.playerRigs[0].Velocity.Y == 0f; i++) Frames(1);
    }

    /// <summary>
    /// The second row, worked through: 1.1 * 30 = 33, plus 0.14 * 30 * 2 = 8.4, plus (20 - 4 / 2) *
    /// 0.1 = 1.8, gives 43.2. The capped red row would reach about 182 without its limit, while the
    /// final launch adds 12 + 33 + 42 = 87 and so is not held to 80.
    /// </summary>
    public static TheoryData<string, float, float, int, float, float> Launches => new()
    {
        // launch, power, maxY, combo, hipY, expected vertical speed
        { "normal", 30f, 0f, 0, 0f, 33f },                            // 1.1 p
        { "normal", 30f, 20f, 2, 4f, 33f + 8.4f + (20f - 2f) * 0.1f },  // + 0.14 p c + (maxY - hipY/2) 0.1
        { "normal", 30f, 4f, 0, 4f, 33.2f },                          // a fall from hipY itself adds only hipY/2 0.1
        { "red", 30f, 10f, 3, 2f, 39f + 9f + 30f * 9f * 0.018f },     // 1.3 p + 0.1 p c + p (maxY - hipY/2) 0.018
        { "red", 30f, 100f, 30, 2f, 80f },                            // capped at 80
        { "power", 30f, 50f, 2, 2f, 45f + 6f },                       // 1.5 p + 0.1 p c, no fall term
        { "final", 30f, 40f, 10, 2f, 87f },                           // 0.3 maxY + 1.1 p + 0.14 p c
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public void VerticalLaunchesFollowTheirFormulas(string launch, float power, float maxY, int combo, float hipY, float expected)
    {
        Airborne(hipY);
        Main.power = power;
        Main.jumpCnt = combo;
        Main.maxY = maxY;
        switch (launch)
        {
            case "normal": Main.Jumper(); break;
            case "red": Main.Jumper_Reddot(); break;
            case "power": Main.Jumper_power(); break;
            default: Main.FinalJumper(); break;
        }
        AfterLaunchDelay();
        foreach (var rig in Main.playerRigs)
        {
            Assert.Equal(0f, rig.Velocity.X, 3);
            Assert.Equal(expected, rig.Velocity.Y, 2);
        }
        // The power launch is left out because the freeze on X and Z is claimed only for the other
        // three.
        if (launch != "power")
            Assert.Equal(RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ, Main.playerRigs[0].Constraints);
    }

    [Fact]
    public void MiniLaunchDoesNothingWhileAJumpIsInProgress()
    {
        Airborne(3f);
        Main.jumpCnt = 5;
        Main.maxY = 9f;
        MainSystem.SetJump(true);
        Main.Jumper_mini();
        Assert.Equal(5, Main.jumpCnt);
        Assert.Equal(9f, Main.maxY);
        Assert.All(Main.playerRigs, r => Assert.Equal(Vector3.Zero, r.Velocity));

        MainSystem.SetJump(false);
        // Read with no wait in between: unlike the launches above, this one sets its velocities
        // within the call. The first part gets the full power and the next 0.15 of it.
        Main.Jumper_mini();
        Assert.Equal(0, Main.jumpCnt);
        Assert.Equal(new Vector3(0f, Main.power, 0f), Main.playerRigs[0].Velocity);
        Assert.Equal(new Vector3(0f, 0.15f * Main.power, 0f), Main.playerRigs[1].Velocity);
    }

    [Fact]
    public void AddPowerToPlayerReversesTheMotionInTheStagePlane()
    {
        Airborne(3f);
        // X and Y change sign and Z is dropped, whatever it was.
        Main.AddPowerToPlayer(new Vector3(10f, -5f, 3f));
        Assert.All(Main.playerRigs, r => Assert.Equal(new Vector3(-10f, 5f, 0f), r.Velocity));
    }

    /// <summary>
    /// Rows 14 and 15 sit on either side of the limit: the colour stays at entry 14 while the
    /// number in the text goes on counting.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(14, 14)]
    [InlineData(15, 14)]
    [InlineData(40, 14)]
    public void ComboLabelColourStopsAtEntry14(int count, int colourIndex)
    {
        Main.ComboUpdater(0);
        Main.ComboUpdater(count);
        Assert.Equal(count + " COMBO", Main.combo.Value);
        Assert.Equal(Main.comboColors[colourIndex], Main.combo.Color);
        Main.ComboUpdater(0);
        Assert.Equal("", Main.combo.Value);
        Assert.False(Main.combo.Transform.Parent!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The final case has the X and Z offsets of height 0 although the pelvis is at 30, so the
    /// camera does not draw back there as it does in the normal case at 10.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> CameraCases => new()
    {
        { "normal at 0", new Vector3(5f, 0f, 0f), new Vector3(-5f, 0.5f, -6.5f) },
        { "normal at 10", new Vector3(5f, 10f, 0f), new Vector3(5f - 19f, 10f - 1.5f, -14.5f) },
        { "fallen", new Vector3(5f, -12f, 0f), new Vector3(-5f, 7f, -6.5f) },
        { "final", new Vector3(5f, 30f, 0f), new Vector3(-5f, 30.5f, -6.5f) },
        { "boost", new Vector3(5f, 10f, 0f), new Vector3(20f - 10f - 7f, 20.5f, 1f - 6.5f - 7f) },
    };

    [Theory]
    [MemberData(nameof(CameraCases))]
    public void CameraTargetFollowsItsCases(string situation, Vector3 pelvis, Vector3 expected)
    {
        // Only the final and boost names set a flag; the normal and fallen cases differ by pelvis
        // height alone.
        Main.final = situation == "final";
        Main.boost = situation == "boost";
        if (Main.boost)
        {
            var carrier = new SceneObject("carrier");
            Engine.Scenes.ActiveScene!.Add(carrier);
            // The carrier differs from the pelvis on each axis, so a target computed from the
            // pelvis by mistake could not match. From the carrier and the argument 7 it comes to
            // (3, 20.5, -12.5).
            carrier.Transform.Position = new Vector3(20f, 20f, 1f);
            Main.boostObj = carrier.Transform;
        }
        Near(expected, Main.CameraTarget(pelvis, 7f));
    }
}
