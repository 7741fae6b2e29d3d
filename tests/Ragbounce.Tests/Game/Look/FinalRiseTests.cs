// FinalRiseTests: the final rise as the bot plays it: the camera keeps the figure in the frame below the
// height label, the height marks and clouds show only during the rise, and a stored best is beaten with a flash;
// in every window shape the marks' numbers stay inside the picture and their bars reach past its sides.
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

    // Window shapes: the phone portrait, a 16:9 desktop window, a tall full-HD phone, an ultra-wide window.
    static readonly (int W, int H)[] Shapes = { (540, 960), (1280, 720), (1080, 1920), (2560, 1080) };

    [Fact]
    public void In_every_window_shape_the_rise_marks_stay_inside_the_picture()
    {
        StartGame(1);
        Settings.SetInt("Higher", 60);
        var marks = Engine.Scenes.FindObjectsOfType<AltitudeMarks>()[0];
        var rows = new List<AltitudeRow>(marks.marks);
        if (marks.bestLine != null) rows.Add(marks.bestLine);
        var bot = new PlayerBot((ScriptedInputBackend)Engine.Input);
        var checkedIn = new int[Shapes.Length];
        var glyphs = new List<MeshRenderer>();
        double start = Time.GameTimeAsDouble;
        int level = Main.stageLevel, frame = 0;
        try
        {
            while (Main.stageLevel == level && Time.GameTimeAsDouble - start < 150.0)
            {
                // Each frame of the rise is laid out and drawn in the next shape of the list.
                int shape = frame++ % Shapes.Length;
                Screen.Resize(Shapes[shape].W, Shapes[shape].H);
                bot.Step(Engine);
                Engine.RunFrame(Dt);
                if (!marks.Showing) continue;
                var cam = Camera.Main!;
                foreach (var row in rows)
                {
                    if (!row.root.SceneObject.ActiveInHierarchy) continue;
                    glyphs.Clear();
                    row.label.SceneObject.GetComponentsInChildren(glyphs);
                    foreach (var g in glyphs)
                    {
                        if (!g.SceneObject.ActiveInHierarchy) continue;
                        var left = cam.WorldToScreenPoint(g.Transform.TransformPoint(new Vector3(-0.5f, 0f, 0f)));
                        var right = cam.WorldToScreenPoint(g.Transform.TransformPoint(new Vector3(0.5f, 0f, 0f)));
                        // Only a glyph in the picture's height and in front of the camera can be cut at a side.
                        if (left.Z <= 0f || left.Y < 0f || left.Y > Screen.Height) continue;
                        checkedIn[shape]++;
                        Assert.True(left.X >= 0f && right.X <= Screen.Width,
                            $"{Shapes[shape].W}x{Shapes[shape].H}: the {row.metres} m mark's glyph spans {left.X:F0}..{right.X:F0} of {Screen.Width} px");
                    }
                    // The bar reaches past both sides, so no end of it shows.
                    var a = cam.WorldToScreenPoint(row.bar.TransformPoint(new Vector3(-0.5f, 0f, 0f)));
                    var b = cam.WorldToScreenPoint(row.bar.TransformPoint(new Vector3(0.5f, 0f, 0f)));
                    if (a.Z > 0f && a.Y >= 0f && a.Y <= Screen.Height)
                        Assert.True(MathF.Min(a.X, b.X) < 0f && MathF.Max(a.X, b.X) > Screen.Width,
                            $"{Shapes[shape].W}x{Shapes[shape].H}: the {row.metres} m bar spans {a.X:F0}..{b.X:F0} of {Screen.Width} px");
                }
            }
        }
        finally
        {
            Screen.Resize(Screen.DefaultWidth, Screen.DefaultHeight);
        }
        for (int i = 0; i < Shapes.Length; i++)
            Assert.True(checkedIn[i] > 20, $"{Shapes[i].W}x{Shapes[i].H}: only {checkedIn[i]} glyph checks on screen");
    }
}
