// FinalRiseTests: the final rise as the bot plays it: the camera keeps the figure in the frame below the
// height label, the height marks and clouds show only during the rise, and a stored best is beaten with a flash.
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game;

namespace Ragbounce.Tests.Game.Look;

public sealed class FinalRiseTests : GameTest
{
    [Fact]
    public void The_rise_keeps_the_figure_framed_shows_marks_and_beats_the_stored_best()
    {
        StartGame(1);
        Settings.SetInt("Higher", 30);
        var marks = Engine.Scenes.FindObjectsOfType<AltitudeMarks>()[0];
        var bot = new PlayerBot((ScriptedInputBackend)Engine.Input);
        bool cleared = false, markedBeforeFinal = false, beatenAt30 = false, rose = false;
        float lowest = 1f, highest = 0f, topHeight = 0f;
        int framesInRise = 0;
        Main.StageCleared += () => cleared = true;
        double start = Time.GameTimeAsDouble;
        int level = Main.stageLevel;
        // Play through the goal, the final jump and its rise until the next stage begins.
        while (Main.stageLevel == level && Time.GameTimeAsDouble - start < 150.0)
        {
            bot.Step(Engine);
            Engine.RunFrame(Dt);
            if (!Main.final)
            {
                markedBeforeFinal |= marks.Showing && !rose;
                continue;
            }
            rose = true;
            var hip = Main.ReturnHip().Position;
            if (hip.Y < 15f) continue; // the jump off the final pad, before the rise is under way
            framesInRise++;
            topHeight = MathF.Max(topHeight, hip.Y);
            // Where the pelvis is on the screen, 0 at the bottom and 1 at the top.
            float up = Camera.Main!.WorldToScreenPoint(hip).Y / Screen.Height;
            lowest = MathF.Min(lowest, up);
            highest = MathF.Max(highest, up);
            if (hip.Y > 31f) beatenAt30 |= marks.Beaten;
        }
        Assert.True(cleared, "stage 1 not cleared");
        Assert.True(framesInRise > 30, $"only {framesInRise} frames of rise");
        Assert.False(markedBeforeFinal, "the marks showed before the final jump");
        Assert.True(topHeight > 40f, $"the rise topped at {topHeight:F1}");
        // The height label takes the top fifth of the screen: the pelvis stays below it and on screen.
        Assert.True(highest < 0.75f && lowest > 0.15f, $"pelvis between {lowest:F2} and {highest:F2} of the screen height");
        Assert.Equal(30, marks.Best);
        Assert.True(beatenAt30, "the stored best of 30 m was not marked beaten");
    }
}
