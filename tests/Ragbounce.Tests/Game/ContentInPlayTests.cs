// ContentInPlayTests: the stage content that only shows in real play, seen working there. The player bot
// plays each stage from its start (at once, and after the start pose has settled) and the test watches
// what the physics makes of it: hit sensors fire when the knocked piece reaches them and not before,
// flags rise, a conveyor lets a released body drop clear, the rockets of the rocket stage fly all four
// ways with the second retiring the first, stage 23's rocket sets the body down on its final pad, its
// stopper freezes the winning jump, the guide drone points the way, and a new best height is crowned.
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game;

namespace Ragbounce.Tests.Game;

public sealed class ContentInPlayTests : GameTest
{
    PlayerRigger Rigger => Main.hip.GetComponent<PlayerRigger>()!;

    // Start the stage, wait before the first touch, then let the bot play until the clear panel shows
    // (or the time passes), calling `each` after every frame. Returns whether the panel came.
    bool Play(int stage, double wait, Action each, double seconds = 90)
    {
        StartGame(stage);
        RunUntil(() => false, (float)wait + 0.01f);
        var bot = new PlayerBot((ScriptedInputBackend)Engine.Input);
        double end = Time.GameTimeAsDouble + seconds;
        while (Time.GameTimeAsDouble < end && !Main.clear.ActiveSelf)
        {
            bot.Step(Engine);
            Engine.RunFrame(Dt);
            each();
        }
        return Main.clear.ActiveSelf;
    }

    static TheoryData<int, double> Waits(params int[] stages)
    {
        var data = new TheoryData<int, double>();
        foreach (var s in stages)
        {
            data.Add(s, 0.0);
            data.Add(s, 1.5);
        }
        return data;
    }

    public static TheoryData<int, double> SensorStages => Waits(6, 15, 19);

    [Theory]
    [MemberData(nameof(SensorStages))]
    public void AHitSensorFiresWhenTheKnockedPieceReachesItAndNotBefore(int stage, double wait)
    {
        BlockBreaker? piece = null;
        HitParticle? sensor = null;
        bool firedUnknocked = false, fired = false, star = false;
        bool cleared = Play(stage, wait, () =>
        {
            piece ??= Main.nowStage!.GetComponentInChildren<BlockBreaker>(true);
            sensor ??= Main.nowStage!.GetComponentInChildren<HitParticle>(true);
            if (sensor!.checker && !fired)
            {
                fired = true;
                firedUnknocked = piece!.myRig == null;
                star = StarNear(sensor.Transform.Position);
            }
        });
        Assert.True(cleared, $"stage {stage} not cleared");
        Assert.True(fired, "the sensor never fired");
        Assert.False(firedUnknocked, "the sensor fired before the piece was knocked");
        Assert.True(star, "no star was shown at the sensor");
    }

    // Whether a running particle effect (the hit star) stands within 3 of the point.
    bool StarNear(Vector3 at)
    {
        var effects = Engine.Scenes.FindObjectsOfType<ParticleEffect>();
        return effects.Any(e => e.SceneObject.ActiveInHierarchy && Vector3.Distance(e.Transform.Position, at) < 3f);
    }

    public static TheoryData<int, double> FlagStages()
    {
        var stages = new List<int>();
        var content = Content;
        for (int i = 0; i < content.Stages.Count; i++)
        {
            var s = content.Stages[i];
            bool run = s.pads.OfType<Ragbounce.Game.Content.GroupData>().Any(g => g.entries.Any(e => e.kind == "domino"));
            if (run || s.gadgets.entries.Any(g => g.kind == "flag")) stages.Add(i + 1);
        }
        return Waits(stages.ToArray());
    }

    [Theory]
    [MemberData(nameof(FlagStages))]
    public void EveryFlagOfTheStageRisesInPlay(int stage, double wait)
    {
        var risen = new HashSet<FlagMaster>();
        var flags = new List<FlagMaster>();
        bool cleared = Play(stage, wait, () =>
        {
            if (flags.Count == 0) Main.nowStage!.GetComponentsInChildren(flags, true);
            foreach (var f in flags)
                if (MathF.Abs(Quaternion.Dot(f.Transform.LocalRotation, Quaternion.Identity)) > 0.999f) risen.Add(f);
        });
        Assert.True(cleared, $"stage {stage} not cleared");
        Assert.NotEmpty(flags);
        var down = flags.Where(f => !risen.Contains(f)).Select(f => f.Transform.Position.ToString()).ToList();
        Assert.True(down.Count == 0, $"stage {stage}: flags never rose at {string.Join(", ", down)}");
    }

    public static TheoryData<int, double> ConveyorStages => Waits(8, 21);

    [Theory]
    [MemberData(nameof(ConveyorStages))]
    public void AConveyorLetsAReleasedBodyDropClearOfTheNextHook(int stage, double wait)
    {
        bool was = false;
        double releasedAt = double.NaN;
        int releases = 0;
        var recatches = new List<double>();
        bool cleared = Play(stage, wait, () =>
        {
            bool hooked = Main.hooking;
            if (hooked && !was && !double.IsNaN(releasedAt)) recatches.Add(Time.GameTimeAsDouble - releasedAt);
            if (!hooked && was)
            {
                releases++;
                releasedAt = Time.GameTimeAsDouble;
            }
            was = hooked;
        });
        Assert.True(cleared, $"stage {stage} not cleared");
        Assert.True(releases > 0, "the conveyor never carried the body");
        Assert.True(recatches.All(t => t >= HookController.ReleaseGrace), $"caught again {string.Join(", ", recatches.Select(t => t.ToString("F2")))} s after a release");
    }

    public static TheoryData<int, double> RocketStage => Waits(5);

    [Theory]
    [MemberData(nameof(RocketStage))]
    public void TheRocketStageFliesAllFourWaysAndASecondRocketRetiresTheFirst(int stage, double wait)
    {
        var flown = new HashSet<int>();
        RocketItemController? up = null;
        double upCaught = double.NaN, upGone = double.NaN;
        int falls = Engine.Stats.Falls;
        bool cleared = Play(stage, wait, () =>
        {
            var r = Main.rocket;
            if (r != null && r.missleOn) flown.Add(r.type);
            if (up == null && r != null && r.type == 0 && r.useCheck)
            {
                up = r;
                upCaught = Time.GameTimeAsDouble;
            }
            if (up != null && double.IsNaN(upGone) && !up.SceneObject.ActiveInHierarchy) upGone = Time.GameTimeAsDouble;
        });
        Assert.True(cleared, $"stage {stage} not cleared");
        Assert.Equal(new[] { 0, 1, 2, 3 }, flown.OrderBy(t => t).ToArray());
        // The up rocket's own flight lasts 1.1 s and it bursts 0.2 s later: retired, it goes before that.
        Assert.InRange(upGone - upCaught, 0.1, 1.15);
        Assert.Equal(falls, Engine.Stats.Falls);
    }

    public static TheoryData<int, double> Stage23 => Waits(23);

    [Theory]
    [MemberData(nameof(Stage23))]
    public void Stage23sRocketSetsTheBodyDownOnTheFinalPadAndItsStopperFreezesTheWinningJump(int stage, double wait)
    {
        bool finalBeforeGoal = false, lost = false, frozen = false;
        float frozenAt = float.NaN;
        int falls = Engine.Stats.Falls;
        bool cleared = Play(stage, wait, () =>
        {
            if (Main.final && !Rigger.check) finalBeforeGoal = true;
            lost |= EnderManager.inst.bodyLost;
            var head = Main.ReturnHead().SceneObject.GetComponent<RigidBody>()!;
            if (!frozen && Main.play && Main.final && !Main.ending && head.IsKinematic)
            {
                frozen = true;
                frozenAt = Main.ReturnHead().Position.Y;
            }
        });
        Assert.True(cleared, "stage 23 not cleared");
        Assert.True(finalBeforeGoal, "the body reached the goal without coming down on the final pad");
        Assert.False(lost, "the body fell through the dead line");
        Assert.Equal(falls, Engine.Stats.Falls);
        Assert.True(frozen, "the stopper never froze the winning jump");
        Assert.InRange(frozenAt, 28f, 36f);
    }

    [Fact]
    public void TheGuideDroneRidesWithThePelvisAndColoursItsLineByWhatItPointsAt()
    {
        PlayerPosDrone? drone = null;
        int overPad = 0, overGap = 0;
        float worst = 0f;
        bool cleared = Play(12, 0, () =>
        {
            drone ??= Main.nowStage!.GetComponentInChildren<PlayerPosDrone>(true);
            if (!Main.play || Main.ending) return;
            worst = MathF.Max(worst, Vector3.Distance(drone!.Transform.Position, Main.ReturnHip().Position));
            if (drone.line!.ColorGradient == drone.inColor) overPad++;
            else overGap++;
        });
        Assert.True(cleared, "stage 12 not cleared");
        Assert.True(overPad > 0 && overGap > 0, $"frames over a pad {overPad}, elsewhere {overGap}");
        Assert.True(worst < 8f, $"the drone fell {worst:F1} behind the pelvis");
    }

    [Theory]
    [InlineData(0, true)]      // no best height yet: the first clear is a new best
    [InlineData(100000, false)] // a best far above: no crown
    public void ANewBestHeightCrownsTheFigureAtTheClear(int storedBest, bool crowned)
    {
        Settings.SetInt("Higher", storedBest);
        bool shown = false;
        bool cleared = Play(1, 0, () => shown |= Main.crown.ActiveInHierarchy);
        Assert.True(cleared);
        Assert.Equal(crowned, shown);
        if (!crowned) return;
        Assert.True(Settings.GetInt("Higher") > storedBest);
        // The next try starts uncrowned.
        Main.RestartStage();
        Frames(1);
        Assert.False(Main.crown.ActiveInHierarchy);
    }
}
