// LandingGuideTests: the landing guide's marker against where the figure really comes down, and the
// guide's switch in the options.
using System.Globalization;
using Ragbounce.Engine;
using Ragbounce.Game;
using Xunit.Abstractions;

namespace Ragbounce.Tests.Game;

/// <summary>
/// Plays stages with the player bot and compares the X the guide showed just before each release
/// with the X where the pelvis is later pinned. PlayAndMeasure drives the game frame by frame and
/// turns each usable release into a Release record; the test gathers 200 of them, prints the spread
/// of the errors and then asserts on the share within 1 m. A pin is read from the pelvis body's
/// FreezePositionX constraint, so the measurement depends on that flag being clear at the release
/// and set afterwards.
/// </summary>
public sealed class LandingGuideTests : GameTest
{
    readonly ITestOutputHelper output;

    public LandingGuideTests(ITestOutputHelper output) => this.output = output;

    LandingGuide Guide => Engine.Scenes.Find("Guide Line")!.GetComponent<LandingGuide>()!;

    // One release the bot made: what the guide showed the frame before, and where the pelvis was pinned.
    readonly record struct Release(int Stage, float Predicted, float Actual, float Vx, float FromX, float Vy);

    // Play stages with the player bot and collect the releases whose pelvis was free to move when let go.
    List<Release> PlayAndMeasure(int fromStage, int toStage, int wanted, out int discarded)
    {
        // The out count restarts at zero on every call, so a caller that plays several rounds has
        // to sum it.
        var releases = new List<Release>();
        discarded = 0;
        for (int stage = fromStage; stage <= toStage && releases.Count < wanted; stage++)
        {
            StartGame(stage);
            var input = (ScriptedInputBackend)Engine.Input;
            var bot = new PlayerBot(input);
            bool cleared = false;
            Main.StageCleared += () => cleared = true;
            double start = Time.GameTimeAsDouble;
            // At most one release is followed at a time. One still open when the stage ends is
            // dropped without being counted as discarded.
            Release? pending = null;
            double pendingAt = 0;
            while (!cleared && Time.GameTimeAsDouble - start < 120.0 && releases.Count < wanted)
            {
                // Everything here is read before the bot acts and the frame runs, because the
                // release happens inside that frame and the guide and the velocity may have
                // changed after it.
                var guide = Guide;
                bool wasPushing = SliderSystem.inst.Pushing, aimed = guide.Aiming;
                float shown = guide.PredictedX;
                bool freeBefore = (Main.hipRig.Constraints & RigidbodyConstraints.FreezePositionX) == 0;
                float vx = Main.hipRig.Velocity.X, vy = Main.hipRig.Velocity.Y, fromX = Main.ReturnHip().Position.X;
                bot.Step(Engine);
                Engine.RunFrame(Dt);
                if (pending is Release p)
                {
                    // Tested before the pin, so a frame that both pushes again and pins counts as
                    // discarded. Waiting over 1.5 s or leaving play also discards.
                    if (SliderSystem.inst.Pushing || Time.GameTimeAsDouble - pendingAt > 1.5 || !Main.play)
                    {
                        discarded++;
                        pending = null;
                    }
                    else if ((Main.hipRig.Constraints & RigidbodyConstraints.FreezePositionX) != 0)
                    {
                        releases.Add(p with { Actual = Main.ReturnHip().Position.X });
                        pending = null;
                    }
                }
                // The release is the frame where pushing goes from true to false. Since this comes
                // after the pending check, a new release is first tested for its pin one frame
                // later.
                if (wasPushing && !SliderSystem.inst.Pushing && aimed && freeBefore && Main.play && !Main.final && pending == null)
                {
                    pending = new Release(stage, shown, float.NaN, vx, fromX, vy);
                    pendingAt = Time.GameTimeAsDouble;
                }
            }
        }
        return releases;
    }

    [Fact]
    [Trait("Category", "Slow")]
    public void MarkerIsWithinOneMetreOfTheLandingInNineOutOfTenReleases()
    {
        var releases = new List<Release>();
        int discarded = 0;
        // Stages 1 to 8, played again from the first until 200 releases are in.
        while (releases.Count < 200)
        {
            // Asking only for the remainder makes the total stop at exactly 200.
            releases.AddRange(PlayAndMeasure(1, 8, 200 - releases.Count, out int d));
            discarded += d;
        }
        var errors = releases.Select(r => MathF.Abs(r.Predicted - r.Actual)).OrderBy(e => e).ToList();
        // Needs the ascending order of errors. With 200 entries, q = 0.5 gives index 100, and the
        // Min keeps q = 1 on the last entry.
        float Quantile(float q) => errors[Math.Min(errors.Count - 1, (int)(q * errors.Count))];
        int within = errors.Count(e => e <= 1f);
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(inv, "releases {0} (discarded {1}: held again before the pin)", releases.Count, discarded));
        output.WriteLine(string.Format(inv, "within 1 m: {0} ({1:P1}); within 0.5 m: {2}", within, within / (float)errors.Count, errors.Count(e => e <= 0.5f)));
        output.WriteLine(string.Format(inv, "error median {0:F2} m, p75 {1:F2}, p90 {2:F2}, p95 {3:F2}, max {4:F2}", Quantile(0.5f), Quantile(0.75f), Quantile(0.9f), Quantile(0.95f), errors[^1]));
        // Misses to either side cancel here, so a mean far from zero shows a lean to one side that
        // the absolute errors hide.
        float mean = releases.Average(r => r.Predicted - r.Actual);
        output.WriteLine(string.Format(inv, "mean signed error (predicted - actual) {0:F2} m", mean));
        foreach (var g in releases.GroupBy(r => r.Stage))
            output.WriteLine(string.Format(inv, "  stage {0}: {1} releases, within 1 m {2}", g.Key, g.Count(), g.Count(r => MathF.Abs(r.Predicted - r.Actual) <= 1f)));
        // Written before the assertion, so a failing run leaves its data too; Vx, FromX and Vy are
        // used only here.
        if (Environment.GetEnvironmentVariable("RAGBOUNCE_GUIDE_LOG") is string log)
            File.WriteAllLines(log, releases.Select(r => string.Format(inv, "{0} {1:F3} {2:F3} {3:F3} {4:F3} {5:F3}", r.Stage, r.Predicted, r.Actual, r.Vx, r.FromX, r.Vy)));
        // With 200 releases, 180 within 1 m pass and 179 fail.
        Assert.True(within >= 0.9f * errors.Count, $"only {within} of {errors.Count} releases landed within 1 m of the marker");
    }
}
