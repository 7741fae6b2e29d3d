// SplashDressingTests: the splash gets a canvas over the game's, its backdrop covers the screen, the
// emblem sits in the middle, and the emblem is a tile with a frond on it.
using Ragbounce.Desktop;
using Ragbounce.Engine;
using Ragbounce.Game.Scenes;
using Ragbounce.Tests.Publisher;

namespace Ragbounce.Tests.Desktop;

public sealed class SplashDressingTests : PublisherTest
{
    [Fact]
    public void TheSplashCoversTheScreenWithTheEmblemInTheMiddle()
    {
        Screen.Resize(540, 960);
        RegisterIds();
        SplashDressing.Attach(Engine);
        Engine.Scenes.Register(SplashScene.NextScene, _ => { });
        LoadScene(SplashScene.Build, SplashScene.Name);
        var splash = Engine.Scenes.Find("SplashCanvas")!;
        Assert.Equal(SplashDressing.SortOrder, splash.GetComponent<Canvas>()!.SortOrder);

        var backdrop = Engine.Scenes.Find("Backdrop")!.GetComponent<Image>()!.GetScreenRect();
        Assert.True(backdrop.X <= 0 && backdrop.Y <= 0 && backdrop.X + backdrop.Z >= 540 && backdrop.Y + backdrop.W >= 960, $"backdrop {backdrop}");
        var logo = Engine.Scenes.Find("PublisherImage")!.GetComponent<Image>()!;
        Assert.NotNull(logo.Texture);
        var r = logo.GetScreenRect();
        Assert.InRange(r.X + r.Z / 2, 265f, 275f);
        Assert.InRange(r.Y + r.W / 2, 400f, 600f);
    }

    [Fact]
    public void TheEmblemIsARoundedTileWithAFrond()
    {
        var tex = SplashDressing.MakeEmblem(64);
        Assert.Equal(0f, tex.GetPixel(0, 0).A);
        Assert.Equal(1f, tex.GetPixel(32, 60).A);
        int green = 0, white = 0;
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                var c = tex.GetPixel(x, y);
                if (c.A < 1f) continue;
                if (c.G > c.R + 0.2f) green++;
                else if (c.R > 0.95f && c.G > 0.95f) white++;
            }
        Assert.InRange(green, 300, 2000);
        Assert.True(white > green);
    }

    // The emblem's pixels at the size the splash shows, byte for byte: the shortcuts that keep its drawing
    // off the start's critical path must not change the picture.
    const string EmblemDigest = "CAA6E894DAC17BF6AC8474CE28BAC874F79507CCC54B69D0020969347AF04B80";

    [Fact]
    public void TheSplashEmblemKeepsItsPixels()
    {
        var tex = SplashDressing.MakeEmblem(SplashDressing.EmblemSize);
        string digest = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(tex.Pixels));
        Assert.True(digest == EmblemDigest, digest);
    }
}
