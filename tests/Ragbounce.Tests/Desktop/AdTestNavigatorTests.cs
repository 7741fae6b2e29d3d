// AdTestNavigatorTests: the pause menu's "Ad test" entry opens the ad test panel, the panel's buttons
// work in the window, and the way back returns to the scene it was opened from.
using System.Numerics;
using Quillfern;
using Ragbounce.Desktop;
using Ragbounce.Engine;
using Ragbounce.Game.Scenes;
using Ragbounce.Tests.Publisher;

namespace Ragbounce.Tests.Desktop;

public sealed class AdTestNavigatorTests : PublisherTest
{
    readonly ScriptedInputBackend input = new();
    readonly PauseOverlay overlay;
    readonly AdTestNavigator navigator;

    /// <summary>
    /// The two names registered here matter later: the scene loaded as "play" is what ReturnScene
    /// must report, and AdTestScene.Name has to be known to the scene list before the navigator
    /// opens it.
    /// </summary>
    public AdTestNavigatorTests()
    {
        Screen.Resize(540, 960);
        Engine.Input = input;
        RegisterIds();
        Engine.Scenes.Register(AdTestScene.Name, AdTestScene.Build);
        LoadScene(s => s.Create("cam").AddComponent(new Camera()), "play");
        overlay = new PauseOverlay(Engine, dev: true);
        navigator = new AdTestNavigator(Engine);
        // This subscription is the only link between the menu and the navigator; without it the
        // tap on the entry would open nothing.
        overlay.AdTestRequested += navigator.Open;
    }

    /// <summary>
    /// Presses the middle of the named object's image, with X and Y as the rect's corner and Z and
    /// W as its width and height: (100, 200, 80, 40) is pressed at (140, 220). A frame runs after
    /// the press and another after the release, so the interface sees both states. A name that is
    /// not in the scene, or has no Image, ends the test with an exception.
    /// </summary>
    void Tap(string name)
    {
        var rect = Engine.Scenes.Find(name)!.GetComponent<Image>()!.GetScreenRect();
        input.Down(new Vector2(rect.X + rect.Z / 2, rect.Y + rect.W / 2));
        Frames(1);
        input.Up();
        Frames(1);
    }

    [Fact]
    public void TheEntryOpensThePanelAndBackReturnsToTheGame()
    {
        // Set to a known value so that the check after the tap shows the game is not left paused
        // behind the panel.
        Time.TimeScale = 1f;
        overlay.Open();
        Tap("Ad test");
        Frames(1);
        Assert.False(overlay.IsOpen);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(navigator.IsShowing);
        Assert.Equal("play", navigator.ReturnScene);

        Assert.True(navigator.Back());
        Frames(1);
        Assert.Equal("play", Engine.Scenes.ActiveScene!.Name);
        // The first call already left the panel, so a second has nowhere to return to and must
        // report false.
        Assert.False(navigator.Back());
    }

    [Fact]
    public void ThePanelIsDressedWithWorkingButtonsAndTheWayBack()
    {
        navigator.Open();
        Frames(1);
        var panel = Engine.Scenes.ActiveScene!.FindRoot("AdTestPanel")!;
        Assert.NotNull(panel.GetComponent<Canvas>());
        foreach (string label in AdTestScene.ButtonLabels)
        {
            var button = Engine.Scenes.Find(label)!;
            Assert.NotNull(button.GetComponent<Button>());
            var r = button.GetComponent<Image>()!.GetScreenRect();
            // The limits are the 540 by 960 given to Screen.Resize in the constructor; change both
            // together.
            Assert.True(r.X >= 0 && r.X + r.Z <= 540 && r.Y >= 0 && r.Y + r.W <= 960, $"{label} is off the screen: {r}");
        }
        Assert.NotNull(Engine.Scenes.Find("BackHint"));

        Tap("Show Banner");
        // Either result counts: the banner call was recorded at once, or the manager's flag to
        // show it on load is set.
        Assert.True(AdsManager.instance!.showBannerOnLoad || Ads.Calls.Contains("ShowBanner bn-1"));
    }

    [Fact]
    public void APanelThatBringsItsOwnCanvasIsLeftAlone()
    {
        var panel = AdTestScene.BuildPanel();
        panel.AddComponent(new Canvas());
        int children = panel.Transform.ChildCount;
        AdTestNavigator.Dress(panel);
        Assert.Equal(children, panel.Transform.ChildCount);
    }
}
