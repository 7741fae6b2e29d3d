/*
 * Plays the opening of a stage by touch alone, from the input lock after a restart to the first
 * pad's launch.
 */
using Ragbounce.Engine;
using Ragbounce.Game;

namespace Ragbounce.Tests.Game;

public sealed class PlayTests : GameTest
{
    [Fact]
    public void FirstTouchDropsTheFigureAndTheFirstPadLaunchesIt()
    {
        StartGame();
        Assert.True(SliderSystem.inst.controlSwitch); // locked for 0.5 s after the restart
        Touch(true);
        Frames(2);
        Assert.False(Main.play); // a touch while locked starts nothing
        Touch(false);
        Assert.True(RunUntil(() => !SliderSystem.inst.controlSwitch, 1f));

        Touch(true);
        Frames(2);
        Assert.True(Main.play);
        Assert.All(Main.playerRigs, r => Assert.False(r.IsKinematic));
        Touch(false);

        float best = 0f;
        // Ends once the hip has peaked above 15 and fallen more than 5 below that peak: with a
        // peak of 18, below 13. Stopping there keeps it to one bounce, as the counts below expect.
        Assert.True(RunUntil(() =>
        {
            best = MathF.Max(best, Main.ReturnHip().Position.Y);
            return best > 15f && Main.ReturnHip().Position.Y < best - 5f;
        }, 8f), $"the figure should bounce well above the hand; best {best}");
        Assert.Equal(1, Main.jumpCnt);
        Assert.Equal(1, Main.lastJumper);
    }
}
