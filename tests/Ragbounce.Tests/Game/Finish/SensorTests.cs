// The pelvis's sensors, the stop volumes, the guide lines and the crown.
using System.Numerics;
using Quillfern;
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Game.Scenes;
using Ragbounce.Platform;
using Ragbounce.Tests.Publisher;

namespace Ragbounce.Tests.Game.Finish;

/// <summary>
/// Checks what the pelvis sets off when it touches tagged volumes, and what the guide lines, the
/// drone and the crown do as frames pass. Many sensor tests call SendTriggerEnter with a collider
/// placed far below the stage, so that only the contact they send counts; a few drop the body and
/// let physics find the dead line. The guide tests place the pelvis by hand, step some frames and
/// read the line, lamp and marker. The last two build plain scenes without a stage. Contacts change
/// shared state such as Physics.Gravity and the input lock, so each stage test begins with
/// StartStage.
/// </summary>
public sealed class SensorTests : FinishTest
{
    // A trigger with a tag, standing by itself in the scene.
    static BoxCollider Volume(string tag, Vector3 at, int layer = 0, bool trigger = true, Vector3? size = null)
    {
        // The tag decides what a sensor does with the volume, and the layer matters for the guide
        // ray, which looks for floors. The collider is returned because that is what
        // SendTriggerEnter takes.
        var o = new SceneObject(tag + " Volume") { Tag = tag, Layer = layer };
        o.Transform.Position = at;
        var c = o.AddComponent(new BoxCollider { IsTrigger = trigger, Size = size ?? new Vector3(4f, 1f, 4f) });
        EngineLoop.Current!.Scenes.ActiveScene!.Add(o);
        return c;
    }

    PlayerRigger Rigger => Main.hip.GetComponent<PlayerRigger>()!;

    [Fact]
    public void TheGoalClearsOnceAndALaterEndTrampolineDoesNothing()
    {
        StartStage();
        int clears = 0;
        Main.StageCleared += () => clears++;
        var goal = Volume("Goal", new Vector3(0f, -200f, 0f));
        Rigger.SendTriggerEnter(goal);
        Assert.Equal(1, clears);
        Assert.True(Rigger.check);
        Assert.False(Main.line.ActiveSelf);
        Assert.Equal(new Vector3(0f, -45f, 0f), Physics.Gravity);
        Assert.True(SliderSystem.inst.controlSwitch);

        // Back to normal, so that a second clear would show itself by setting -45 again.
        Physics.Gravity = MainSystem.NormalGravity;
        Rigger.SendTriggerEnter(goal);
        Rigger.SendTriggerEnter(Volume("EndTram", new Vector3(0f, -210f, 0f)));
        Assert.Equal(1, clears);
        Assert.Equal(MainSystem.NormalGravity, Physics.Gravity);

        Main.RestartStage(); // the reset lets it fire again
        Assert.False(Rigger.check);
        // The same volume as before, so only the cleared check flag can explain the second clear.
        Rigger.SendTriggerEnter(goal);
        Assert.Equal(2, clears);
    }

    [Fact]
    public void TheEndTrampolineClearsWithoutChangingTheGravity()
    {
        StartStage();
        int clears = 0;
        Main.StageCleared += () => clears++;
        Rigger.SendTriggerEnter(Volume("EndTram", new Vector3(0f, -200f, 0f)));
        Assert.Equal(1, clears);
        Assert.Equal(MainSystem.NormalGravity, Physics.Gravity);
    }

    [Fact]
    public void EveryDeadLineContactFreezesTheBodyShowsTheRestartPanelAndAsksForAnAd()
    {
        // Records the calls made to it, so requests for an ad can be counted without a real ad
        // service.
        var ads = new ScriptedAds { IsInitialized = true };
        Services.Ads = ads;
        try
        {
            StartStage();
            var dead = Volume("DeadLine", new Vector3(0f, -200f, 0f));
            for (int round = 1; round <= 2; round++)
            {
                // The dead line froze the body in the round before, so it is set loose again;
                // otherwise the kinematic check would pass without a new freeze.
                Main.PlayerUnlock();
                // A show and a load both count as asking, whichever the game picks. The calls pile
                // up over the rounds, so each round compares with its own starting count.
                int asked = ads.Calls.Count(c => c.StartsWith("ShowInterstitial", StringComparison.Ordinal) || c.StartsWith("LoadInterstitial", StringComparison.Ordinal));
                Rigger.SendTriggerEnter(dead);
                Assert.All(Main.playerRigs, r => Assert.True(r.IsKinematic));
                Assert.True(Main.restartBtn.ActiveSelf);
                Assert.True(Main.background.ActiveSelf);
                Assert.True(SliderSystem.inst.controller);
                int now = ads.Calls.Count(c => c.StartsWith("ShowInterstitial", StringComparison.Ordinal) || c.StartsWith("LoadInterstitial", StringComparison.Ordinal));
                Assert.Equal(asked + 1, now);
            }
            Main.UI_Restart();
            Assert.False(Main.restartBtn.ActiveSelf);
            Assert.False(Main.background.ActiveSelf);
        }
        finally
        {
            // Services is static, so the scripted ads must go even when an assertion fails, or
            // later tests would use them.
            Services.ResetPublisher();
        }
    }

    [Fact]
    public void TheRestartPanelTakesTheTouchesAndItsButtonRestarts()
    {
        StartStage();
        // Starts below the pads, so nothing catches the body before the dead line.
        DropAt(new Vector3(4f, -5f, 0f));
        Assert.True(RunUntil(() => Main.restartBtn.ActiveSelf, 4f));
        var input = (ScriptedInputBackend)Engine.Input;
        // The in-run retry control lies under the dim: a tap there does nothing.
        var behind = Main.retryBtn.GetComponent<Image>()!.GetScreenRect();
        input.Down(new Vector2(behind.X + behind.Z * 0.5f, behind.Y + behind.W * 0.5f));
        Frames(1);
        input.Up();
        Frames(1);
        Assert.True(Main.restartBtn.ActiveSelf);
        Assert.True(Main.background.ActiveSelf);
        Assert.True(Main.ReturnHip().Position.Y < -10f, "the body stays where the dead line froze it");
        var retry = Main.restartBtn.Transform.Find("Restart Card")!.Find("Restart")!.SceneObject.GetComponent<Image>()!.GetScreenRect();
        // The same press and release as above, this time on the panel's own button, so the
        // different outcome comes from the place of the tap.
        input.Down(new Vector2(retry.X + retry.Z * 0.5f, retry.Y + retry.W * 0.5f));
        Frames(1);
        input.Up();
        Frames(1);
        Assert.False(Main.restartBtn.ActiveSelf);
        Assert.False(Main.background.ActiveSelf);
        Assert.False(Main.play);
        Assert.True(RunUntil(() => !SliderSystem.inst.controlSwitch, 1f));
    }

    [Fact]
    public void TheRealDeadLineCatchesAFallingBody()
    {
        StartStage();
        DropAt(new Vector3(4f, -5f, 0f)); // between pads, below them
        Assert.True(RunUntil(() => Main.restartBtn.ActiveSelf, 4f));
        Assert.All(Main.playerRigs, r => Assert.True(r.IsKinematic));
    }

    [Fact]
    public void AStopVolumeFreezesTheHeadAtOnceAndThePelvisASecondLater()
    {
        StartStage();
        Main.PlayerUnlock();
        var o = new SceneObject("Stopper");
        o.AddComponent(new BoxCollider { IsTrigger = true });
        var stopper = o.AddComponent<PlayerStopper>();
        Engine.Scenes.ActiveScene!.Add(o);
        // An untagged contact goes first, while the head is still loose, so a stopper that reacts
        // to anything is caught.
        stopper.SendTriggerEnter(Volume("Untagged", new Vector3(0f, -300f, 0f)));
        Assert.False(Main.playerRigs[8].IsKinematic); // only the pelvis's tag counts
        stopper.SendTriggerEnter(Pelvis);
        Assert.True(Main.playerRigs[8].IsKinematic);
        Assert.False(Main.hipRig.IsKinematic);
        // The limit is a little over the one-second delay, and the line above has already ruled
        // out a freeze at once.
        Assert.True(RunUntil(() => Main.hipRig.IsKinematic, 1.2f));
        Assert.False(Main.playerRigs[1].IsKinematic); // the rest stays loose
    }

    [Fact]
    public void AnEndingStopperPinsThePelvisToVerticalMotion()
    {
        StartStage();
        // Cleared first, so the X and Z locks found below must come from the column. Y stays free,
        // which lets the body go on rising or falling.
        Main.hipRig.Constraints = RigidbodyConstraints.None;
        var o = new SceneObject("Column");
        o.AddComponent(new BoxCollider { IsTrigger = true });
        var column = o.AddComponent<EndingStopper>();
        Engine.Scenes.ActiveScene!.Add(o);
        column.SendTriggerEnter(Pelvis);
        Assert.Equal(RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ, Main.hipRig.Constraints);
    }

    // ---------------------------------------------------------------- guide lines

    public static TheoryData<string, bool> FloorTags => new()
    {
        { "Jumper", true },
        { "EventItem", true },
        { "Untagged", false },
        { "Goal", false },
    };

    /// <summary>
    /// Both a pad and an event item count as something to land on; other tags give the "out"
    /// colours even though the ray hits them.
    /// </summary>
    [Theory]
    [MemberData(nameof(FloorTags))]
    public void TheDownwardLineTakesItsColoursFromWhatLiesBelow(string tag, bool inside)
    {
        StartStage();
        var guide = Main.line.GetComponent<DottedLineController>()!;
        var pelvis = Main.ReturnHip();
        pelvis.Position = new Vector3(-40f, 30f, 3f);
        // The box is 1 high around y = 25, so its top is at 25.5, where the line must end. It is
        // shifted by -0.5 and 0.2 from the pelvis, so a line drawn to the box's centre would be
        // noticed. Only the Jumper is solid, so the ray has to find triggers as well.
        Volume(tag, new Vector3(-40.5f, 25f, 3.2f), GameScene.FloorLayer, trigger: tag != "Jumper", size: new Vector3(6f, 1f, 6f));
        Frames(3);
        var lr = Main.line.GetComponent<LineStrip>()!;
        Assert.True(lr.Enabled);
        Assert.Same(inside ? guide.inColor : guide.outColor, lr.ColorGradient);
        Assert.Equal(inside ? guide.inCircle : guide.outCircle, guide.circle!.Color);
        Assert.Equal(inside ? guide.inCircle : guide.outCircle, guide.outline!.Color);
        var p = pelvis.Position;
        Near(p, lr.GetPosition(0));
        Near(new Vector3(p.X, 25.5f, guide.hit.Point.Z), lr.GetPosition(1), 1e-2f);
        Assert.True(guide.posLight!.SceneObject.ActiveSelf);
        Near(guide.hit.Point, guide.posLight.Position);
    }

    [Fact]
    public void OverAPadTheLineIsInAndItsDotsRunDown()
    {
        StartStage();
        var guide = Main.line.GetComponent<DottedLineController>()!;
        Main.ReturnHip().Position = new Vector3(FinalPadX(), 3f, 0f);
        Frames(2);
        Assert.Same(guide.inColor, Main.line.GetComponent<LineStrip>()!.ColorGradient);
        float before = guide.dotMat!.MainTextureOffset.X;
        Frames(30); // 25 physics steps at 60 frames a second and 0.02 s a step
        // The offset drops by 0.05 per physics step, 1.25 over these frames; it doesn't follow the
        // frame rate.
        Assert.Equal(before - 0.05f * 25, guide.dotMat.MainTextureOffset.X, 3);
    }

    [Fact]
    public void AFloorMoreThan500BelowHidesTheLineAndItsMarkerAndTheLampSaysGap()
    {
        StartStage();
        var guide = Main.line.GetComponent<DottedLineController>()!;
        // Begins over the pad with the lamp on "in", so the later change to "out" is a real
        // change.
        Main.ReturnHip().Position = new Vector3(FinalPadX(), 3f, 0f);
        Frames(2);
        Assert.Equal(guide.inCircle, guide.circle!.Color);
        // At 520 the pad is out of the ray's reach of 500; at 480, further down, it is within
        // reach again and the line returns.
        Main.ReturnHip().Position = new Vector3(FinalPadX(), 520f, 0f);
        Frames(2);
        Assert.False(Main.line.GetComponent<LineStrip>()!.Enabled);
        Assert.False(guide.posLight!.SceneObject.ActiveSelf);
        // The lamp must not keep saying "over a pad" once the ray meets nothing.
        Assert.Equal(guide.outCircle, guide.circle.Color);
        Assert.Equal(guide.outCircle, guide.outline!.Color);
        Main.ReturnHip().Position = new Vector3(FinalPadX(), 480f, 0f);
        Frames(2);
        Assert.True(Main.line.GetComponent<LineStrip>()!.Enabled);
    }

    [Fact]
    public void TheDroneFollowsThePelvisAndColoursItsLineByThePadBelow()
    {
        StartStage();
        var hip = Main.ReturnHip();
        hip.Position = new Vector3(FinalPadX(), 6f, 0f);
        var drone = new SceneObject("Drone");
        drone.Transform.Position = hip.Position + new Vector3(-5f, 0f, 0f);
        drone.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f); // forward points down
        var marker = new SceneObject("Drone Marker");
        var d = new PlayerPosDrone { line = drone.AddComponent<LineStrip>(), posLight = marker.Transform };
        drone.AddComponent(d);
        Engine.Scenes.ActiveScene!.Add(marker);
        Engine.Scenes.ActiveScene.Add(drone);
        Near(new Vector3(0f, -1f, 0f), drone.Transform.Forward);
        // Two frames are about 0.033 s, which holds one or two steps of 0.02 s. The gap of 5
        // shrinks to 4 after one step and to 3.2 after two.
        Frames(2); // one or two physics steps, by where the step clock stands
        float left = Vector3.Distance(hip.Position, drone.Transform.Position);
        Assert.True(MathF.Abs(left - 4f) < 1e-3f || MathF.Abs(left - 3.2f) < 1e-3f, $"each step closes a fifth of the gap; left {left}");
        // Some 50 more steps at four fifths each leave almost no gap, so the drone hangs over the
        // pad and its ray meets it.
        Frames(60);
        Assert.Same(d.inColor, d.line!.ColorGradient);
        Assert.InRange(marker.Transform.Position.Y, -0.5f, 0f);
    }

    // ---------------------------------------------------------------- dotted line and crown (plain scenes)

    [Fact]
    public void TheDottedLineJoinsItsEndsAndScrollsEveryFrame()
    {
        // The offset starts at 0.3 to show that scrolling adds to it and doesn't overwrite it.
        var mat = new Material(Color.White) { MainTextureOffset = new Vector2(0.3f, 0f) };
        LineController? lc = null;
        Transform? a = null, b = null;
        LoadScene(s =>
        {
            a = s.Create("A").Transform;
            b = s.Create("B").Transform;
            b.Position = new Vector3(0f, 5f, 2f);
            var o = new SceneObject("Line");
            o.AddComponent<LineStrip>();
            lc = o.AddComponent(new LineController { x = a, y = b, dotMat = mat });
            s.Add(o);
        });
        Frames(10);
        b!.Position = new Vector3(1f, 2f, 3f);
        Frames(1);
        // Ten frames and one more make 11 steps of 0.1, so the offset is 1.4. It may pass 1
        // without being wrapped.
        Assert.Equal(0.3f + 0.1f * 11, mat.MainTextureOffset.X, 3);
        Near(new Vector3(1f, 2f, 3f), lc!.line!.GetPosition(1));
        Near(a!.Position, lc.line.GetPosition(0));
    }

    [Fact]
    public void TheCrownBobsBetweenZeroAndHalfAUnitAndSpins()
    {
        CrownController? crown = null;
        LoadScene(s =>
        {
            var o = s.Create("Crown");
            crown = o.AddComponent<CrownController>();
        });
        var ys = new List<float>();
        for (int i = 0; i < 400; i++)
        {
            // The frame lasts exactly one physics step, so frames and steps keep pace. The 400
            // frames turn the crown by 2 each, 800 in total.
            Engine.RunFrame(Time.FixedDelta);
            ys.Add(crown!.Transform.LocalPosition.Y);
        }
        Assert.Equal(800f, crown!.moveR, 1);
        // It climbs past 0.5, sinks below 0, and climbs again.
        int up = ys.FindIndex(y => y > 0.5f);
        // Each search begins where the last one stopped, so the three indices prove the order of
        // the turns and not just that such heights occur.
        int down = ys.FindIndex(up, y => y < 0f);
        int again = ys.FindIndex(down, y => y > 0.5f);
        Assert.True(up > 0 && down > up && again > down, $"up {up}, down {down}, again {again}");
        // The crown turns round only after passing a limit, so it overshoots a little; up to 0.1
        // on either side is accepted.
        Assert.InRange(ys.Max(), 0.5f, 0.6f);
        Assert.InRange(ys.Min(), -0.1f, 0f);
    }
}
