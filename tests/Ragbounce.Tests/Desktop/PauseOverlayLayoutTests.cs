// PauseOverlayLayoutTests: every entry of the pause menu, the ad test one included, sits inside the
// panel, clear of the title and of each other.
using System.Numerics;
using Ragbounce.Desktop;
using Ragbounce.Engine;
using Ragbounce.Tests.Engine;

namespace Ragbounce.Tests.Desktop;

public sealed class PauseOverlayLayoutTests : EngineTest
{
    static readonly string[] Entries = ["Resume", "Restart stage", "Options", "Ad test", "Quit"];

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    public void TheEntriesFitThePanelWithoutOverlapping(int w, int h)
    {
        Screen.Resize(w, h);
        LoadScene(s => s.Create("cam").AddComponent(new Camera()));
        var overlay = new PauseOverlay(Engine);
        overlay.Open();
        Frames(1);
        var panel = Engine.Scenes.Find("Panel")!.GetComponent<Image>()!.GetScreenRect();
        var title = Engine.Scenes.Find("Title")!.GetComponent<Text>()!.GetScreenRect();
        var rects = new List<Vector4> { title };
        foreach (string name in Entries)
        {
            var r = Engine.Scenes.Find(name)!.GetComponent<Image>()!.GetScreenRect();
            Assert.True(r.X >= panel.X && r.X + r.Z <= panel.X + panel.Z && r.Y >= panel.Y && r.Y + r.W <= panel.Y + panel.W, $"{name} {r} leaves the panel {panel}");
            Assert.True(r.Y >= 0 && r.Y + r.W <= h, $"{name} {r} is off the screen");
            foreach (var other in rects)
                Assert.True(r.Y + r.W <= other.Y + 0.5f || other.Y + other.W <= r.Y + 0.5f, $"{name} {r} overlaps {other}");
            rects.Add(r);
        }
    }
}
