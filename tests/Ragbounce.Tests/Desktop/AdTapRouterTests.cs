// AdTapRouterTests: while a card is up every touch is the card's, the banner and the audio ad's button
// take only the touches on them, and a touch's up always goes where its down went.
using System.Numerics;
using Ragbounce.Desktop;
using Ragbounce.Engine;
using Ragbounce.Platform;

namespace Ragbounce.Tests.Desktop;

/// <summary>
/// Feeds scripted touches through an AdTapRouter and checks who receives them: the full-screen
/// card, the banner, the audio ad's button or the game. Each test sets up its ads, queues touches
/// on the scripted device and calls Poll, which leaves the events meant for the game in a list. Ad
/// callbacks append to a list of notices, so a swallowed touch can be told from one that also
/// triggered something. The ads and audio ads sit in shared services, which Dispose resets.
/// </summary>
public sealed class AdTapRouterTests : IDisposable
{
    readonly ScriptedInputBackend device = new();
    readonly AdTapRouter router;
    readonly HouseAdMediation ads;
    readonly List<PointerEvent> passed = new();
    readonly List<string> notices = new();

    public AdTapRouterTests()
    {
        // The size must match the 540 by 960 used when test points are converted to pixels.
        Screen.Resize(540, 960);
        ads = new HouseAdMediation(new HouseAdSettings
        {
            FillRate = 1, LoadLatencySeconds = 0, InitDelaySeconds = 0, InterstitialCountdownSeconds = 5,
            RewardedCountdownSeconds = 5, AutoCloseSeconds = 0, Seed = 1,
        });
        Services.Ads = ads;
        Services.AudioAds = new LocalAudioAds(0, 0, 5);
        ads.Interstitial.Hidden += (_, _) => notices.Add("hidden");
        ads.Interstitial.Clicked += (_, _) => notices.Add("clicked");
        ads.Banner.Clicked += (_, _) => notices.Add("banner clicked");
        ads.InitializeSdk();
        // With an initialisation delay of 0 this single pump completes the start-up, so the tests
        // can load ads straight away.
        ads.Pump(0);
        router = new AdTapRouter(device);
    }

    public void Dispose() => Services.ResetPublisher();

    // A pointer position (origin bottom-left) at a normalised layout point (origin top-left).
    static Vector2 At(float nx, float ny) => new(nx * 540, (1 - ny) * 960);

    static Vector2 CentreOf(ScreenRect r) => At(r.X + r.Width / 2, r.Y + r.Height / 2);

    /// <summary>
    /// The ad is loaded, pumped and only then shown, since the pump is what makes a load ready. The
    /// argument is the clock in seconds: a card shown at 1 with a countdown of 5 can be closed from
    /// 6, hence the later pumps to 6.01.
    /// </summary>
    void ShowCard(double at)
    {
        ads.LoadInterstitial("is");
        ads.Pump(at);
        ads.ShowInterstitial("is");
        Assert.NotNull(ads.Card);
    }

    // Put a touch down (and optionally up) and collect what reaches the game.
    void Poll()
    {
        // Clearing first means the list holds only the events of this poll, so a count of one
        // after an up refers to that up alone.
        passed.Clear();
        router.Poll(passed);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.01f, 0.99f)]
    [InlineData(0.86f, 0.12f)]
    [InlineData(0.5f, 0.79f)]
    public void ACardTakesEveryTouchAndTheGameSeesNothing(float nx, float ny)
    {
        ShowCard(1);
        device.Down(At(nx, ny));
        Poll();
        Assert.Empty(passed);
        // The held state and the position are hidden too, so game code that reads the pointer
        // directly instead of the events sees no touch either.
        Assert.False(router.PointerHeld);
        Assert.Equal(AdTapRouter.OffScreen, router.PointerPosition);
        device.Up();
        Poll();
        Assert.Empty(passed);
    }

    [Fact]
    public void TheCloseButtonClosesOnlyOnceTheCountdownHasRun()
    {
        ShowCard(1);
        // Down and up are both queued before one poll, a complete tap while the clock still stands
        // at 1, and the card stays.
        device.Down(CentreOf(HouseAdLayout.CloseButton));
        device.Up();
        Poll();
        Assert.NotNull(ads.Card);
        ads.Pump(6.01);
        device.Down(CentreOf(HouseAdLayout.CloseButton));
        Poll();
        Assert.Null(ads.Card);
        Assert.Equal(["hidden"], notices);
        // The up of the closing touch does not fall through to the game now the card is gone.
        device.Up();
        Poll();
        Assert.Empty(passed);
    }

    [Fact]
    public void TheCallToActionClicksTheCard()
    {
        ShowCard(1);
        device.Down(CentreOf(HouseAdLayout.CallToAction));
        Poll();
        // The click is reported on the down; no up has been sent yet.
        Assert.Equal(["clicked"], notices);
    }

    [Fact]
    public void AGameTouchHeldWhenACardAppearsStillComesUpInTheGame()
    {
        device.Down(At(0.5f, 0.5f));
        Poll();
        Assert.Single(passed);
        ShowCard(1);
        // The down went to the game before the card appeared, so the touch remains the game's
        // until it is lifted, and its position stays readable.
        Assert.True(router.PointerHeld);
        Assert.Equal(At(0.5f, 0.5f), router.PointerPosition);
        device.Up();
        Poll();
        Assert.Single(passed);
        Assert.False(passed[0].Down);
    }

    /// <summary>
    /// The event has SkipUI set, which lets it past the banner, but the card is tested regardless
    /// of that flag. The clock is moved beyond the countdown before the card is closed, so that
    /// only the banner is left for the second check.
    /// </summary>
    [Fact]
    public void SpaceIsSwallowedByACardButPassesTheBanner()
    {
        ShowCard(1);
        var space = new PointerEvent(true, Vector2.Zero, SkipUI: true);
        Assert.Equal(AdTapTarget.Card, AdTapRouter.Route(ads, null, space, 540, 960));
        ads.Pump(6.01);
        ads.CloseCard();
        ads.CreateBanner("b", BannerPosition.BottomCenter);
        ads.ShowBanner("b");
        Assert.Equal(AdTapTarget.Game, AdTapRouter.Route(ads, null, space, 540, 960));
    }

    /// <summary>
    /// Vertical values run from the top, so 0.96 falls on the bottom banner while 0.90 lies just
    /// above it. The up follows the down: both reach the game or neither does.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.96f, true)]
    [InlineData(0.02f, 0.995f, true)]
    [InlineData(0.5f, 0.90f, false)]
    [InlineData(0.5f, 0.04f, false)]
    public void TheBannerTakesOnlyTheTouchesOnIt(float nx, float ny, bool onBanner)
    {
        ads.CreateBanner("b", BannerPosition.BottomCenter);
        ads.ShowBanner("b");
        device.Down(At(nx, ny));
        Poll();
        Assert.Equal(onBanner ? 0 : 1, passed.Count);
        Assert.Equal(onBanner, notices.Contains("banner clicked"));
        device.Up();
        Poll();
        Assert.Equal(onBanner ? 0 : 1, passed.Count);
    }

    [Fact]
    public void AHiddenBannerTakesNothing()
    {
        ads.CreateBanner("b", BannerPosition.BottomCenter);
        ads.ShowBanner("b");
        ads.HideBanner("b");
        // The same point hits the banner when it is visible, so only hiding it can explain the
        // touch getting through.
        device.Down(At(0.5f, 0.96f));
        Poll();
        Assert.Single(passed);
        Assert.Empty(notices);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void TheAudioButtonTakesItsTouchAndSkipsOnlyWhenSkippable(bool skippable, bool stillPlaying)
    {
        var audio = (LocalAudioAds)Services.AudioAds;
        audio.Initialize("");
        audio.Pump(0);
        var unit = (LocalAudioAdUnit)audio.CreateAudioLogoAdUnit();
        // The size 64 and offset 150 come out as 96 and 225 pixels on this screen, a factor of
        // 1.5. The button's centre is therefore 48 pixels from the left and 225 + 48 = 273 from
        // the top, and it is subtracted from 960 because pointer positions start at the bottom. A
        // touch there is taken whether or not the ad can be skipped.
        unit.SetInteractButton(AudioAdButtonPosition.TopLeft, 0, 150, 64, Color.White, skippable);
        audio.Pump(0.1);
        unit.Show();
        Assert.True(unit.IsPlaying);
        // Its button is 96 pixels square, 225 pixels down from the top-left corner.
        device.Down(new Vector2(48, 960 - 273));
        Poll();
        Assert.Empty(passed);
        Assert.Equal(stillPlaying, unit.IsPlaying);
        device.Up();
        Poll();
        Assert.Empty(passed);

        // Beside the button the touch is the game's.
        device.Down(new Vector2(200, 960 - 273));
        Poll();
        Assert.Single(passed);
    }
}
