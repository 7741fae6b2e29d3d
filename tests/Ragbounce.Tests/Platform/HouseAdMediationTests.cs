// HouseAdMediationTests: the local house-ad service: start-up delay, fill, latency, cards, reward, banner.
using Ragbounce.Platform;

namespace Ragbounce.Tests.Platform;

public sealed class HouseAdMediationTests
{
    static HouseAdMediation Make(double fill = 1, double latency = 1, double autoClose = 0, int seed = 7) =>
        new(new HouseAdSettings { FillRate = fill, LoadLatencySeconds = latency, InitDelaySeconds = 0.5, InterstitialCountdownSeconds = 3, RewardedCountdownSeconds = 4, AutoCloseSeconds = autoClose, RevenuePerImpression = 0.01, Seed = seed });

    static HouseAdMediation Started(double fill = 1, double latency = 1, double autoClose = 0, int seed = 7)
    {
        var ads = Make(fill, latency, autoClose, seed);
        ads.InitializeSdk();
        ads.Pump(0.5);
        return ads;
    }

    [Fact]
    public void InitialisesOnlyAfterItsDelay()
    {
        var ads = Make();
        int raised = 0;
        ads.SdkInitialized += _ => raised++;
        ads.InitializeSdk();
        ads.Pump(0.49);
        Assert.False(ads.IsInitialized);
        ads.Pump(0.5);
        ads.Pump(2);
        Assert.True(ads.IsInitialized);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void LoadAnswersAfterTheLatencyAndRepeatedLoadsAreIgnored()
    {
        var ads = Started(latency: 2);
        var loaded = new List<double>();
        ads.Interstitial.Loaded += (_, _) => loaded.Add(ads.Now);
        ads.LoadInterstitial("is");
        ads.Pump(1.5);
        ads.LoadInterstitial("is");
        Assert.False(ads.IsInterstitialReady("is"));
        ads.Pump(2.5);
        ads.LoadInterstitial("is");
        ads.Pump(10);
        Assert.Equal([2.5], loaded);
        Assert.True(ads.IsInterstitialReady("is"));
    }

    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(1.0, 40)]
    public void FillRateDecidesLoads(double fill, int expectedLoaded)
    {
        var ads = Started(fill: fill, latency: 0);
        int ok = 0, failed = 0;
        ads.Rewarded.Loaded += (_, _) => ok++;
        ads.Rewarded.LoadFailed += (_, e) => { failed++; Assert.Equal(HouseAdMediation.NoFillCode, e.Code); };
        for (int i = 0; i < 40; i++)
        {
            ads.LoadRewardedAd("rv");
            ads.Pump(1 + i);
            if (ads.IsRewardedAdReady("rv")) ads.ShowRewardedAd("rv");
            ads.Pump(100 + i * 10);
            ads.CloseCard();
        }
        Assert.Equal(expectedLoaded, ok);
        Assert.Equal(40 - expectedLoaded, failed);
    }

    [Fact]
    public void TheSameSeedGivesTheSameFills()
    {
        static string Run(int seed)
        {
            var ads = Started(fill: 0.5, latency: 0, seed: seed);
            var s = new System.Text.StringBuilder();
            ads.Interstitial.Loaded += (_, _) => s.Append('L');
            ads.Interstitial.LoadFailed += (_, _) => s.Append('F');
            for (int i = 0; i < 30; i++)
            {
                ads.LoadInterstitial("is");
                ads.Pump(1 + i);
                if (ads.IsInterstitialReady("is")) ads.ShowInterstitial("is");
                ads.Pump(1.5 + i + 0.4);
                ads.Pump(1 + i + 0.9);
            }
            return s.ToString();
        }
        Assert.Equal(Run(42), Run(42));
        Assert.Contains('L', Run(42));
        Assert.Contains('F', Run(42));
    }

    [Fact]
    public void InterstitialCardCountsDownThenClosesOnRequest()
    {
        var ads = Started(latency: 0);
        var log = new List<string>();
        ads.Interstitial.Displayed += (_, i) => log.Add("displayed " + i.Placement);
        ads.Interstitial.RevenuePaid += (_, i) => log.Add($"revenue {i.NetworkName} {i.Revenue}");
        ads.Interstitial.Hidden += (_, _) => log.Add("hidden");
        ads.LoadInterstitial("is");
        ads.Pump(1);
        ads.ShowInterstitial("is", "IS");
        Assert.NotNull(ads.Card);
        Assert.False(ads.IsInterstitialReady("is"));
        ads.Pump(2);
        Assert.Equal(2, ads.Card!.RemainingWholeSeconds);
        ads.CloseCard();
        Assert.NotNull(ads.Card);
        ads.Pump(4);
        Assert.True(ads.Card!.CanClose);
        ads.CloseCard();
        Assert.Null(ads.Card);
        Assert.Equal(["displayed IS", "revenue HouseAds 0.01", "hidden"], log);
    }

    [Fact]
    public void RewardedCardPaysWhenItsCountdownEndsAndAutoClosesLater()
    {
        var ads = Started(latency: 0, autoClose: 2);
        var log = new List<string>();
        ads.Rewarded.ReceivedReward += (_, _, _) => log.Add("reward " + ads.Now);
        ads.Rewarded.Hidden += (_, _) => log.Add("hidden " + ads.Now);
        ads.LoadRewardedAd("rv");
        ads.Pump(1);
        ads.ShowRewardedAd("rv", "RV");
        ads.Pump(4.9);
        Assert.Empty(log);
        ads.Pump(5);
        ads.Pump(6);
        ads.Pump(7);
        Assert.Equal(["reward 5", "hidden 7"], log);
    }

    [Fact]
    public void ShowingWithNothingLoadedFailsToDisplay()
    {
        var ads = Started();
        int failed = 0, shown = 0;
        ads.Interstitial.DisplayFailed += (_, _, _) => failed++;
        ads.Interstitial.Displayed += (_, _) => shown++;
        ads.ShowInterstitial("is");
        Assert.Equal((1, 0), (failed, shown));
        Assert.Null(ads.Card);
    }

    [Fact]
    public void BannerPaysWhenShownAndHidesOnRequest()
    {
        var ads = Started();
        var paid = new List<double>();
        ads.Banner.RevenuePaid += (_, i) => { paid.Add(ads.Now); Assert.Equal(AdFormat.Banner, i.Format); };
        ads.ShowBanner("bn");
        Assert.False(ads.BannerVisible);
        ads.CreateBanner("bn", BannerPosition.BottomCenter);
        ads.ShowBanner("bn");
        Assert.True(ads.BannerVisible);
        ads.Pump(31);
        ads.HideBanner("bn");
        ads.Pump(100);
        Assert.False(ads.BannerVisible);
        Assert.Equal([0.5, 31], paid);
    }

    [Theory]
    [InlineData(86, true)]
    [InlineData(85, false)]
    [InlineData(0, false)]
    public void KeyFormIsEightySixSafeCharacters(int length, bool expected)
    {
        string key = new string('a', Math.Max(0, length - 2)) + (length >= 2 ? "-_" : "");
        Assert.Equal(expected, HouseAdMediation.IsWellFormedKey(key[..length]));
        Assert.False(HouseAdMediation.IsWellFormedKey(new string('a', 85) + "!"));
    }
}

public sealed class HouseAdLayoutTests
{
    static HouseAdMediation ShowingCard()
    {
        var ads = new HouseAdMediation(new HouseAdSettings { FillRate = 1, LoadLatencySeconds = 0, InitDelaySeconds = 0, InterstitialCountdownSeconds = 3, AutoCloseSeconds = 0, Seed = 1 });
        ads.InitializeSdk();
        ads.Pump(0);
        ads.LoadInterstitial("is");
        ads.Pump(0.1);
        ads.ShowInterstitial("is");
        return ads;
    }

    [Fact]
    public void ACardTakesEveryTapAndClosesOnlyFromItsButtonAfterTheCountdown()
    {
        var ads = ShowingCard();
        int clicks = 0, hidden = 0;
        ads.Interstitial.Clicked += (_, _) => clicks++;
        ads.Interstitial.Hidden += (_, _) => hidden++;
        var close = new System.Numerics.Vector2(HouseAdLayout.CloseButton.X + 0.01f, HouseAdLayout.CloseButton.Y + 0.01f);
        Assert.True(HouseAdLayout.HandleTap(ads, new(0.5f, 0.5f)));
        Assert.True(HouseAdLayout.HandleTap(ads, close));
        Assert.Equal("3", HouseAdLayout.CounterLabel(ads.Card!));
        Assert.Equal(0, hidden);
        Assert.True(HouseAdLayout.HandleTap(ads, new(0.5f, 0.79f)));
        Assert.Equal(1, clicks);
        ads.Pump(3.1);
        Assert.Equal("", HouseAdLayout.CounterLabel(ads.Card!));
        Assert.True(HouseAdLayout.HandleTap(ads, close));
        Assert.Equal(1, hidden);
        Assert.False(HouseAdLayout.HandleTap(ads, new(0.5f, 0.5f)));
    }

    [Fact]
    public void TheBannerTakesOnlyTapsOnItsStrip()
    {
        var ads = new HouseAdMediation(new HouseAdSettings { InitDelaySeconds = 0, Seed = 1 });
        ads.InitializeSdk();
        ads.Pump(0);
        ads.CreateBanner("bn", BannerPosition.BottomCenter);
        ads.ShowBanner("bn");
        int clicks = 0;
        ads.Banner.Clicked += (_, _) => clicks++;
        Assert.False(HouseAdLayout.HandleTap(ads, new(0.5f, 0.5f)));
        Assert.True(HouseAdLayout.HandleTap(ads, new(0.5f, 0.97f)));
        Assert.Equal(1, clicks);
    }
}
