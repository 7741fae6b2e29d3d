// TryTests: one try of a stage ends whole. A restart during the finish wait leaves nothing running into
// the next try; a fall after the goal is no failure; and a retry gives the stage back as authored: every
// gadget, launch pad, domino run and finish platform is where and as it was before play, compared by a
// snapshot of the stage's objects taken before the first touch and again after the retry. All of it is
// played by the player bot through real contacts.
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Ragbounce.Engine;
using Ragbounce.Game;
using Xunit.Abstractions;

namespace Ragbounce.Tests.Game;

public sealed class TryTests : GameTest
{
    readonly ITestOutputHelper output;

    public TryTests(ITestOutputHelper output) => this.output = output;

    PlayerRigger Rigger => Main.hip.GetComponent<PlayerRigger>()!;

    // Play with the bot until the condition holds or the game time passes; each frame also runs `each`.
    bool PlayUntil(PlayerBot bot, Func<bool> condition, double seconds, Action? each = null)
    {
        double end = Time.GameTimeAsDouble + seconds;
        while (Time.GameTimeAsDouble < end)
        {
            if (condition()) return true;
            bot.Step(Engine);
            Engine.RunFrame(Dt);
            each?.Invoke();
        }
        return condition();
    }

    // Run until the restart has opened the input again (the same wait before each snapshot).
    void WaitForInput() => Assert.True(RunUntil(() => !SliderSystem.inst.controlSwitch, 2f), "the input never opened");

    [Fact]
    public void ARestartDuringTheFinishWaitLeavesNoFinishRunningIntoTheNextTry()
    {
        StartGame(1);
        var bot = new PlayerBot((ScriptedInputBackend)Engine.Input);
        Assert.True(PlayUntil(bot, () => Rigger.check, 60), "the bot never reached the goal");
        RunUntil(() => false, 0.5f);
        Assert.False(Main.clear.ActiveSelf); // the wait is under way, no panel yet
        Main.RestartStage(); // what the pause menu's "Restart stage" does

        // The next try: the player waits on the hand past the old wait's time-out, then the figure comes
        // down onto the final pad from above, short of the goal. Only the goal may lead to the panel.
        WaitForInput();
        RunUntil(() => false, 11f);
        DropOnto(FinalPadX());
        bool endedBeforeGoal = false, finalHit = false;
        RunUntil(() =>
        {
            finalHit |= Main.final;
            endedBeforeGoal |= (Main.ending || Main.clear.ActiveSelf) && !Rigger.check;
            return Rigger.check;
        }, 6f);
        Assert.True(finalHit, "the figure never hit the final pad");
        Assert.False(endedBeforeGoal, "the finish of the try before ended this one without its goal");
    }

    // Put the still figure with its pelvis 6 above a point of the stage plane and let it fall.
    void DropOnto(float x)
    {
        Main.MoveFigureTo(new Vector3(x, 6f, 0f));
        Main.GameStart();
    }

    float FinalPadX()
    {
        foreach (var pad in Main.nowStage!.GetComponent<StageUpdater>()!.jumpers)
            if (pad.type == Jumper.Final && !pad.flyObj) return pad.Transform.Position.X;
        throw new InvalidOperationException("no final pad");
    }

    [Theory]
    [InlineData(1, true)]   // on the final pad's way: the final pad has been hit
    [InlineData(1, false)]  // flung through the goal before the final pad fired
    public void AFallAfterTheGoalShowsTheClearPanelNotTheRestartPanel(int stage, bool finalHit)
    {
        StartGame(stage);
        var bot = new PlayerBot((ScriptedInputBackend)Engine.Input);
        Assert.True(PlayUntil(bot, () => Rigger.check, 60), "the bot never reached the goal");
        int falls = Engine.Stats.Falls, stored = Settings.GetInt("Stage");
        Main.final = finalHit;
        // Fling the figure on past the final pad, as a long hold does: it falls through the dead line.
        var hip = Main.ReturnHip().Position;
        Main.MoveFigureTo(hip + new Vector3(40f, 0f, 0f));
        Main.PlayerUnlock();
        foreach (var rig in Main.playerRigs) rig.Velocity = new Vector3(12f, 4f, 0f);

        bool restartShown = false;
        bool panel = RunUntil(() =>
        {
            restartShown |= Main.restartBtn.ActiveSelf;
            return Main.clear.ActiveSelf;
        }, 20f);
        Assert.False(restartShown, "the restart panel came after the goal");
        Assert.True(panel, "the clear panel never came after the fall");
        Assert.Equal(falls, Engine.Stats.Falls);
        Assert.Equal(stored, Settings.GetInt("Stage"));
        // The figure was brought back to the goal, where it dances.
        var goal = EnderManager.inst.Transform.Position;
        Assert.True(Vector3.Distance(Main.playerObj.Transform.GetChild(0).Position, goal) < 1f, "the figure dances away from the goal");
    }

    // ---------------------------------------------------------------- retry gives the stage back whole

    // The stages whose file places a one-shot gadget: a fixed gadget, a pooled object, a launch pad or a
    // domino run, or finish platforms.
    public static TheoryData<int> GadgetStages()
    {
        var data = new TheoryData<int>();
        var content = Content;
        for (int i = 0; i < content.Stages.Count; i++)
        {
            var s = content.Stages[i];
            bool groups = s.pads.OfType<Ragbounce.Game.Content.GroupData>().Any(g => g.entries.Any(e => e.kind != "pad"));
            bool pooled = s.objs.blocks.Count + s.objs.doors.Count + s.objs.balloons.Count + s.objs.rockets.Count > 0;
            if (s.gadgets.entries.Count > 0 || groups || pooled || (s.finish?.platforms.Count ?? 0) > 0) data.Add(i + 1);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(GadgetStages))]
    public void ARetryAfterPlayingPastTheGadgetsGivesTheStageBackAsAuthored(int stage)
    {
        StartGame(stage);
        WaitForInput();
        string before = Snapshot(Main.nowStage!);
        var bot = new PlayerBot((ScriptedInputBackend)Engine.Input);
        var used = new HashSet<string>();
        var root = Main.nowStage!;
        bool reached = PlayUntil(bot, () => Rigger.check, 120, () => Gadgets.StageClearTests.Note(root, used));
        Assert.True(reached, $"stage {stage}: the bot never reached the goal");
        // Let the finish run a little (platforms slide, rockets burst), then retry.
        RunUntil(() => false, 1f);
        string played = Snapshot(root);
        Main.RestartStage();
        WaitForInput();
        string after = Snapshot(root);
        output.WriteLine($"stage {stage}: set off {string.Join(", ", used.OrderBy(u => u))}; {Diff(before, played).Count} objects changed in play");
        var diff = Diff(before, after);
        Assert.True(diff.Count == 0, $"stage {stage}: not as authored after the retry:\n{string.Join("\n", diff.Take(12))}");
    }

    // One line per object of the stage that play can change (the pads, whose own reset has its own tests,
    // the coin and object slots, which the pools fill afresh, and pooled effects are left out): path,
    // active flag, local pose, rigid-body state and the public flags and numbers of its components.
    static string Snapshot(SceneObject stage)
    {
        var sb = new StringBuilder();
        void Walk(Transform t, string path)
        {
            var o = t.SceneObject;
            if (o.GetComponent<ParticleEffect>() != null || o.GetComponent<Jumper>() != null) return;
            if (t.Parent == stage.Transform && (o.Name == "Items" || o.Name == "Objects")) return;
            sb.Append(path).Append(o.ActiveSelf ? " on " : " off ");
            bool moves = o.GetComponent<UFOMover>() != null || o.GetComponent<HookController>() != null;
            sb.Append(moves ? "(moving)" : Pose(t));
            var rig = o.GetComponent<RigidBody>();
            if (rig != null) sb.Append(rig.IsKinematic ? " kinematic" : " dynamic");
            var comps = new List<Component>();
            o.GetComponents(comps);
            foreach (var c in comps)
            {
                if (c.GetType().Assembly != typeof(MainSystem).Assembly) continue;
                foreach (var f in c.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
                    if (f.FieldType == typeof(bool) || f.FieldType == typeof(int)) sb.Append(' ').Append(c.GetType().Name).Append('.').Append(f.Name).Append('=').Append(f.GetValue(c));
            }
            sb.Append('\n');
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), path + "/" + t.GetChild(i).SceneObject.Name + "#" + i);
        }
        Walk(stage.Transform, stage.Name);
        return sb.ToString();
    }

    static string Pose(Transform t)
    {
        static string R(float v) => MathF.Round(v, 2).ToString("F2", CultureInfo.InvariantCulture);
        var p = t.LocalPosition;
        var q = t.LocalRotation;
        if (q.W < 0f) q = -q;
        var s = t.LocalScale;
        return $"p({R(p.X)},{R(p.Y)},{R(p.Z)}) r({R(q.X)},{R(q.Y)},{R(q.Z)},{R(q.W)}) s({R(s.X)},{R(s.Y)},{R(s.Z)})";
    }

    static List<string> Diff(string a, string b)
    {
        var x = a.Split('\n');
        var y = b.Split('\n');
        var d = new List<string>();
        for (int i = 0; i < Math.Max(x.Length, y.Length); i++)
        {
            string l = i < x.Length ? x[i] : "(none)", r = i < y.Length ? y[i] : "(none)";
            if (l != r) d.Add($"- {l}\n+ {r}");
        }
        return d;
    }
}
