// PauseOverlayLayoutTests: every entry the pause menu shows, the developer ones included, sits inside
// the panel, clear of the title and of each other; the stage keypad's keys fit their panel the same way.
using System.Numerics;
using Ragbounce.Desktop;
using Ragbounce.Engine;
using Ragbounce.Tests.Engine;

namespace Ragbounce.Tests.Desktop;

/// <summary>
/// Builds the real PauseOverlay in a scene that holds only a camera, then measures the rectangles
/// its objects take on screen. Each test sets the window size first, opens a panel, runs one frame
/// and looks the parts up by their scene names. GetScreenRect gives X and Y as a corner, Z as the
/// width and W as the height, in pixels. Half a pixel of overlap is allowed for rounding.
/// </summary>
public sealed class PauseOverlayLayoutTests : EngineTest
{
    /// <summary>
    /// Scene names, so a renamed part fails the lookup, while a newly added key is checked only
    /// once it is listed here.
    /// </summary>
    static readonly string[] KeypadParts =
        ["Stage Panel Title", "Stage Box", "Stage Hint", "Key 1", "Key 2", "Key 3", "Key 4", "Key 5", "Key 6", "Key 7", "Key 8", "Key 9", "Key Delete", "Key 0", "Go", "Back"];

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    public void TheEntriesFitThePanelWithoutOverlapping(int w, int h)
    {
        Screen.Resize(w, h);
        LoadScene(s => s.Create("cam").AddComponent(new Camera()));
        var overlay = new PauseOverlay(Engine, dev: true);
        overlay.Open();
        Frames(1);
        // Pins both the entries and their order for a developer menu in this bare scene; the loop
        // below then measures exactly this list.
        Assert.Equal(["Resume", "Stage…", "Trampoline", "Ad test", "Quit"], overlay.ShownEntries);
        var panel = Engine.Scenes.Find("Panel")!.GetComponent<Image>()!.GetScreenRect();
        var title = Engine.Scenes.Find("Title")!.GetComponent<Text>()!.GetScreenRect();
        var rects = new List<Vector4> { title };
        foreach (string name in overlay.ShownEntries)
        {
            var r = Engine.Scenes.Find(name)!.GetComponent<Image>()!.GetScreenRect();
            Assert.True(r.X >= panel.X && r.X + r.Z <= panel.X + panel.Z && r.Y >= panel.Y && r.Y + r.W <= panel.Y + panel.W, $"{name} {r} leaves the panel {panel}");
            // Being inside the panel is not enough, since the panel itself could be taller than a
            // wide, low window.
            Assert.True(r.Y >= 0 && r.Y + r.W <= h, $"{name} {r} is off the screen");
            // Only heights are compared, because the entries stand in one column: after one at Y
            // 100 and 50 high, the next may start no earlier than 149.5. Two entries side by side
            // would fail here.
            foreach (var other in rects)
                Assert.True(r.Y + r.W <= other.Y + 0.5f || other.Y + other.W <= r.Y + 0.5f, $"{name} {r} overlaps {other}");
            rects.Add(r);
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void TheKeypadFitsItsPanelWithoutOverlapping(int w, int h)
    {
        Screen.Resize(w, h);
        LoadScene(s => s.Create("cam").AddComponent(new Camera()));
        var overlay = new PauseOverlay(Engine);
        // Opens the keypad directly, without the pause menu having been opened first.
        overlay.OpenKeypad();
        Frames(1);
        // The menu's panel must be hidden while the keypad shows; the lookup still has to find it
        // when inactive.
        Assert.False(Engine.Scenes.Find("Panel")!.ActiveInHierarchy);
        var panel = Engine.Scenes.Find("Stage Panel")!.GetComponent<Image>()!.GetScreenRect();
        var placed = new List<(string, Vector4)>();
        foreach (string name in KeypadParts)
        {
            // Graphic is asked for rather than Image or Text, so one loop can measure parts of
            // either kind.
            var r = Engine.Scenes.Find(name)!.GetComponent<Graphic>()!.GetScreenRect();
            Assert.True(r.X >= panel.X && r.X + r.Z <= panel.X + panel.Z && r.Y >= panel.Y && r.Y + r.W <= panel.Y + panel.W, $"{name} {r} leaves the panel {panel}");
            foreach (var (otherName, o) in placed)
            {
                // Keys share rows and columns, so a gap along either axis is enough; two parts
                // overlap only when neither axis separates them.
                bool apart = r.X + r.Z <= o.X + 0.5f || o.X + o.Z <= r.X + 0.5f || r.Y + r.W <= o.Y + 0.5f || o.Y + o.W <= r.Y + 0.5f;
                Assert.True(apart, $"{name} {r} overlaps {otherName} {o}");
            }
            placed.Add((name, r));
        }
    }
}
