// Every gadget stage can be cleared by holding and releasing: a small bot plays each one headless.
using Ragbounce.Engine;
using Ragbounce.Game;

namespace Ragbounce.Tests.Game.Gadgets;

/// <summary>
/// Plays each listed stage with a simple touch bot, and requires both that the stage is cleared and
/// that each kind of gadget in it went off at least once. BotClearsTheStage lets the figure fall
/// with a tap, then steers from pad to pad inside the condition it gives RunUntil. On each check
/// Note adds the kinds that have fired to a set, and at the end Present lists the kinds the stage
/// holds, so the difference is what the run missed. Both must use the same name for a kind.
/// </summary>
public sealed class StageClearTests : GameTest
{
    public static TheoryData<int> GadgetStages()
    {
        var data = new TheoryData<int>();
        // Stage numbers count from 1 and the list from 0, hence the i - 1 below.
        var content = Content;
        // The late stages are played by the player bot instead (LateStageTests, with the same gadget check).
        for (int i = 4; i <= content.Stages.Count; i++)
            if (!LateStageTests.IsLateStage(content.Stages[i - 1].file)) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(GadgetStages))]
    public void BotClearsTheStage(int stage)
    {
        StartGame(stage);
        var pads = Main.nowStage!.GetComponent<StageUpdater>()!.jumpers;
        Assert.True(RunUntil(() => !SliderSystem.inst.controlSwitch, 2f));
        bool holding = false, tapped = false;
        // The variable holds a path prefix, to which the stage number and .txt are added; when it
        // is unset nothing is logged.
        string? log = Environment.GetEnvironmentVariable("RAGBOUNCE_BOT_LOG");
        if (log != null) log += stage + ".txt";
        Touch(true);
        // One frame between press and release lets the game see the touch.
        Frames(1);
        Touch(false);
        var root = Main.nowStage!;
        var used = new HashSet<string>();
        bool cleared = RunUntil(() =>
        {
            // Comes before the finish check, so a gadget that fires in the last frame still
            // counts.
            Note(root, used);
            if (Main.hip.GetComponent<PlayerRigger>()!.check) return true;
            var hip = Main.ReturnHip().Position;
            if (log != null && Time.FrameCount % 10 == 0) System.IO.File.AppendAllText(log, $"{Time.GameTime:F2} {hip} {Main.hipRig.Velocity} h={holding} last={Main.lastJumper}\n");
            float vx = Main.hipRig.Velocity.X;
            // lastJumper counts from 1, with 0 for no pad yet; negative infinity then lets each
            // pad pass the test against the last one.
            float last = Main.lastJumper > 0 ? pads[Main.lastJumper - 1].Transform.Position.X : float.NegativeInfinity;
            Jumper? target = null;
            // Takes the nearest pad that is at most 1 behind the pelvis and more than 1 past the
            // last pad. With the pelvis at 10 and the last pad at 9, a pad at 9.5 is passed over
            // and one at 12 wins over one at 20.
            foreach (var p in pads)
                if (p.Transform.Position.X >= hip.X - 1f && p.Transform.Position.X > last + 1f && (target == null || p.Transform.Position.X < target.Transform.Position.X)) target = p;
            if (target == null) return false;
            float dx = target.Transform.Position.X - hip.X;
            // A tap is let go on the next check, before any new choice, so it stays a short touch
            // and is not taken for a hold.
            if (tapped)
            {
                Touch(false);
                tapped = false;
                holding = false;
            }
            else if (dx > 2.5f && vx < 8f && !holding)
            {
                // Far from the pad and slower than 8, the bot holds to gain way.
                Touch(true);
                holding = true;
            }
            else if (dx <= 2.5f + 0.12f * MathF.Max(0f, vx) && (holding || vx > 3f))
            {
                // The release point moves out with speed: at 5 along X it is 2.5 + 0.6 = 3.1
                // before the pad.
                if (holding)
                {
                    Touch(false);
                    holding = false;
                }
                else
                {
                    // With no hold to release, a short tap does the braking, since it is the
                    // release of a touch that slows the body. Below a speed of 3 it is left out.
                    Touch(true);
                    tapped = true;
                }
            }
            return false;
        }, 90f);
        if (log != null) foreach (var p in pads) System.IO.File.AppendAllText(log, $"pad {p.Transform.Position.X} checker={p.checker} jumpNow={Main.jumpNow} active={p.SceneObject.ActiveInHierarchy}\n");
        Assert.True(cleared, $"stage {stage} not cleared; pelvis at {Main.ReturnHip().Position}, last pad {Main.lastJumper}");
        var missed = Present(root).Where(g => !used.Contains(g)).ToList();
        Assert.True(missed.Count == 0, $"stage {stage}: the run never set off {string.Join(", ", missed)}");
    }

    // The gadgets a stage holds, by kind.
    internal static HashSet<string> Present(SceneObject root)
    {
        var kinds = new HashSet<string>();
        void Has<T>(string name) where T : class
        {
            var list = new List<T>();
            // Inactive objects are included, because a magnet, domino starter or sling that was
            // used is switched off by the time this runs.
            root.GetComponentsInChildren(list, true);
            if (list.Count > 0) kinds.Add(name);
        }
        Has<MagnetItem>("magnet");
        Has<PopJellyMan>("balloon man");
        Has<RocketItemController>("rocket");
        Has<ActionEventer>("launch pad");
        Has<CannonManager>("cannon");
        Has<FlyItemController>("carrier");
        Has<Explosioner>("block");
        Has<DoorManager>("door");
        Has<BreakBlock>("cluster");
        Has<BlockBreaker>("loose piece");
        Has<DominoC>("dominoes");
        Has<GrapHook>("grapple hook");
        Has<HookController>("conveyor");
        Has<Teleporter>("teleporter");
        Has<PortalSwitch>("portal switch");
        Has<Slinger>("sling");
        Has<GearRotater>("gears");
        return kinds;
    }

    // Record which gadgets have gone off so far.
    internal static void Note(SceneObject root, HashSet<string> used)
    {
        void Check<T>(string name, Func<T, bool> fired) where T : class
        {
            // A kind stays recorded once seen. Some signs do not last, such as a conveyor hook's
            // flag, which drops when it lets go, so Note has to run all through the play.
            if (used.Contains(name)) return;
            var list = new List<T>();
            root.GetComponentsInChildren(list, true);
            // One fired gadget is enough for its kind, even where the stage holds several.
            foreach (var c in list)
                if (fired(c)) used.Add(name);
        }
        Check<MagnetItem>("magnet", m => !m.SceneObject.ActiveSelf);
        Check<PopJellyMan>("balloon man", m => m.chekcer);
        Check<RocketItemController>("rocket", r => r.missleOn);
        Check<ActionEventer>("launch pad", a => a.checker);
        Check<CannonManager>("cannon", c => c.checker);
        Check<FlyItemController>("carrier", f => f.useCheck);
        Check<Explosioner>("block", e => e.checker);
        Check<DoorManager>("door", d => d.checker);
        Check<BreakBlock>("cluster", b => b.che);
        Check<BlockBreaker>("loose piece", b => b.myRig != null);
        Check<DominoC>("dominoes", d => !d.SceneObject.ActiveSelf);
        Check<GrapHook>("grapple hook", h => h.chekcer);
        Check<HookController>("conveyor", h => h.chekcer);
        Check<Teleporter>("teleporter", t => t.checker);
        Check<PortalSwitch>("portal switch", p => p.portal.ActiveSelf);
        Check<Slinger>("sling", s => !s.SceneObject.ActiveSelf);
        // The Z part of a rotation about Z is the sine of half the angle, so 0.1 means the parent
        // has turned about 11.5 degrees, either way.
        Check<GearRotater>("gears", g => g.Transform.Parent != null && MathF.Abs(g.Transform.Parent.LocalRotation.Z) > 0.1f);
    }
}
