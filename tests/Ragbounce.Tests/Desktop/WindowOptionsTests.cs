// WindowOptionsTests: the window options, the window's remembered state and the default scene.
using Ragbounce.Desktop;
using Ragbounce.Engine;
using Ragbounce.Game.Scenes;

namespace Ragbounce.Tests.Desktop;

public sealed class WindowOptionsTests
{
    [Fact]
    public void WindowDefaultsToPortrait540By960()
    {
        var o = CommandLine.Parse(Array.Empty<string>());
        Assert.Equal((540, 960), (o.WindowWidth, o.WindowHeight));
        Assert.False(o.Fullscreen || o.Headless || o.WindowGiven || o.Dev);
        Assert.True(CommandLine.Parse(new[] { "--dev" }).Dev);
    }

    [Theory]
    [InlineData("720x1280", 720, 1280)]
    [InlineData("1920X1080", 1920, 1080)]
    public void WindowSizeIsParsed(string text, int w, int h)
    {
        var o = CommandLine.Parse(new[] { "--window", text, "--fullscreen", "--screenshot", "a.png" });
        Assert.Equal((w, h), (o.WindowWidth, o.WindowHeight));
        Assert.True(o.Fullscreen && o.WindowGiven);
        Assert.Equal("a.png", o.Screenshot);
    }

    [Theory]
    [InlineData("540")]
    [InlineData("100x960")]
    [InlineData("axb")]
    [InlineData("540x960x2")]
    public void BadWindowSizesAreRefused(string text)
    {
        Assert.Throws<UsageException>(() => CommandLine.Parse(new[] { "--window", text }));
    }

    static readonly WindowArea FullHd = new(0, 0, 1920, 1080);

    [Theory]
    // Fits: kept as it is.
    [InlineData(100, 80, 540, 960, 100, 80, 540, 960)]
    // Taller than the monitor: shrunk to 92 % of its height, shape kept, and moved onto it.
    [InlineData(0, 0, 1080, 1920, 0, 43, 558, 993)]
    // Bigger both ways (a 4K window on a Full HD monitor): shape kept.
    [InlineData(10, 10, 3840, 2160, 10, 43, 1766, 993)]
    // Off the monitor to the right and below: brought back with all of it showing.
    [InlineData(5000, 3000, 540, 960, 1380, 120, 540, 960)]
    // Off to the left and above.
    [InlineData(-900, -900, 540, 960, 0, 43, 540, 960)]
    public void AStoredWindowIsClampedToTheMonitor(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var s = WindowState.Clamp(new WindowState(x, y, w, h, true), FullHd);
        Assert.Equal(new WindowState(ex, ey, ew, eh, true), s);
        Assert.True(s.X >= 0 && s.X + s.Width <= 1920 && s.Y >= 0 && s.Y + s.Height <= 1080, $"{s}");
    }

    [Fact]
    public void AWindowGoesBackToTheMonitorItWasOnWhileThatMonitorIsThere()
    {
        var left = new WindowArea(-2560, 0, 2560, 1440);
        var monitors = new[] { FullHd, left };
        Assert.Equal(left, WindowState.MonitorOf(new WindowState(-1500, 200, 540, 960, false), monitors));
        Assert.Equal(FullHd, WindowState.MonitorOf(new WindowState(700, 60, 540, 960, false), monitors));
        // The monitor it was on is unplugged: no monitor holds it, so the host falls back to the current one.
        Assert.Null(WindowState.MonitorOf(new WindowState(-1500, 200, 540, 960, false), [FullHd]));
    }

    [Fact]
    public void TheWindowStateRoundTripsThroughTheSettingsFile()
    {
        string dir = Path.Combine(Path.GetTempPath(), "ragbounce-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = new SettingsStore(dir);
            Assert.Null(WindowState.Load(first));
            new WindowState(-1200, 40, 720, 1280, true).Save(first);
            first.Save();
            Assert.Equal(new WindowState(-1200, 40, 720, 1280, true), WindowState.Load(new SettingsStore(dir)));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    // The window opens from the state read straight from the file; it must be the one the engine's store
    // of that file gives, whatever the file holds.
    [Theory]
    [InlineData(null)]
    [InlineData("{\"int\":{\"window.x\":-1200,\"window.y\":40,\"window.width\":720,\"window.height\":1280,\"window.fullscreen\":1}}")]
    [InlineData("\uFEFF{\"int\":{\"window.width\":720,\"window.height\":1280},\"float\":{},\"string\":{}}")]
    [InlineData("{\"int\":{\"window.width\":720}}")]
    [InlineData("{\"int\":{\"window.width\":\"720\",\"window.height\":1280}}")]
    [InlineData("{\"int\":{\"window.width\":720.5,\"window.height\":1280}}")]
    [InlineData("{\"int\":{\"window.width\":90,\"window.height\":1280}}")]
    [InlineData("{\"int\":[]}")]
    [InlineData("[1,2]")]
    [InlineData("{\"int\":{\"window.width\":720,")]
    public void TheStateReadFromTheFileIsTheOneTheStoreGives(string? file)
    {
        string dir = Path.Combine(Path.GetTempPath(), "ragbounce-window-" + Guid.NewGuid().ToString("N"));
        Log.EchoToStandardError = false;
        try
        {
            Directory.CreateDirectory(dir);
            if (file != null) File.WriteAllText(Path.Combine(dir, SettingsStore.FileName), file);
            var read = WindowState.Read(dir);
            Assert.Equal(WindowState.Load(new SettingsStore(dir)), read);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(0, 960)]
    [InlineData(540, -5)]
    [InlineData(100000, 960)]
    public void AStoredSizeNoWindowCanHaveIsIgnored(int w, int h)
    {
        var settings = new SettingsStore(null);
        settings.SetInt(WindowState.WidthKey, w);
        settings.SetInt(WindowState.HeightKey, h);
        Assert.Null(WindowState.Load(settings));
    }

    [Fact]
    public void TheDemoAndTheDefaultSceneAreRegistered()
    {
        Log.EchoToStandardError = false;
        using var engine = new EngineLoop();
        GameScenes.RegisterAll(engine.Scenes);
        Assert.True(engine.Scenes.IsRegistered("demo"));
        Assert.True(engine.Scenes.IsRegistered(GameScenes.DefaultScene));
    }
}
