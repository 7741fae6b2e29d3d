// WindowOptionsTests: the window options and the default scene.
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
        Assert.False(o.Fullscreen || o.Headless);
    }

    [Theory]
    [InlineData("720x1280", 720, 1280)]
    [InlineData("1920X1080", 1920, 1080)]
    public void WindowSizeIsParsed(string text, int w, int h)
    {
        var o = CommandLine.Parse(new[] { "--window", text, "--fullscreen", "--screenshot", "a.png" });
        Assert.Equal((w, h), (o.WindowWidth, o.WindowHeight));
        Assert.True(o.Fullscreen);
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
