// AdsManagerTests: start-up calls, staged set-up order, retry back-off, dropped shows, banner rules, rewards.
using Quillfern;
using Ragbounce.Engine;
using Ragbounce.Platform;

namespace Ragbounce.Tests.Publisher;

public sealed class AdsManagerTests : PublisherTest
{
    const float Step = 0.125f;

    AdsManager Make(Action<AdsManager>? configure = null)
    {
        var m = new AdsManager();
        configure?.Invoke(m);
        LoadScene(s => s.Create("Ads").AddComponent(m));
        return m;
    }

    // An ads manager whose service is up and whose formats are all set up.
    AdsManager Running()
    {
        RegisterIds();
        var m = Make(a => a.delayPerAdType = 1f);
        Ads.Start();
        Frames(20, Step);
        Ads.Calls.Clear();
        Ads.Timed.Clear();
        return m;
    }

    [Fact]
    public void CreationConfiguresTheServiceInOrderWithTheKeySetting()
    {
        RegisterIds();
        Make();
        Assert.Equal(["SetSdkKey", "SetUserId " + Ostrel.CustomUserID, "SetHasUserConsent True", "InitializeSdk null"], Ads.Calls);
        Assert.Equal(AdKey, Ads.SdkKey);
        Assert.Equal(Ostrel.CustomUserID, ((LocalAttribution)Services.Attribution).CustomUserId);
    }

    public static TheoryData<AdsManager.AdLoadingOrder, string[]> Orders => new()
    {
        { AdsManager.AdLoadingOrder.Inter_Reward_Banner, ["LoadInterstitial is-1@0", "LoadRewardedAd rv-1@3", "CreateBanner bn-1 BottomCenter@6"] },
        { AdsManager.AdLoadingOrder.Inter_Banner_Reward, ["LoadInterstitial is-1@0", "CreateBanner bn-1 BottomCenter@3", "LoadRewardedAd rv-1@6"] },
        { AdsManager.AdLoadingOrder.Reward_Inter_Banner, ["LoadRewardedAd rv-1@0", "LoadInterstitial is-1@3", "CreateBanner bn-1 BottomCenter@6"] },
        { AdsManager.AdLoadingOrder.Reward_Banner_Inter, ["LoadRewardedAd rv-1@0", "CreateBanner bn-1 BottomCenter@3", "LoadInterstitial is-1@6"] },
        { AdsManager.AdLoadingOrder.Banner_Inter_Reward, ["CreateBanner bn-1 BottomCenter@0", "LoadInterstitial is-1@3", "LoadRewardedAd rv-1@6"] },
        { AdsManager.AdLoadingOrder.Banner_Reward_Inter, ["CreateBanner bn-1 BottomCenter@0", "LoadRewardedAd rv-1@3", "LoadInterstitial is-1@6"] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void FormatsComeUpInThePackedOrderDelayApart(AdsManager.AdLoadingOrder order, string[] expected)
    {
        RegisterIds();
        var m = Make(a => a.adLoadingOrder = order);
        Frames(4, Step);
        float t0 = Time.GameTime;
        Ads.Timed.Clear();
        Ads.Start();
        Assert.True(m.IsDelayedLoadRunning);
        Frames(80, Step);
        var seen = Ads.Timed.Where(c => !c.Call.StartsWith("SetHasUserConsent", StringComparison.Ordinal))
            .Select(c => c.Call + "@" + MathF.Round(c.Time - t0, 3).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(expected, seen);
        Assert.False(m.IsDelayedLoadRunning);
    }

    [Fact]
    public void DefaultOrderIsBannerFirst()
    {
        Assert.Equal(AdsManager.AdLoadingOrder.Banner_Inter_Reward, new AdsManager().adLoadingOrder);
        Assert.Equal(3f, new AdsManager().delayPerAdType);
    }

    [Fact]
    public void ShowInterstitialWithNothingLoadedStartsALoadAndDropsTheRequest()
    {
        var m = Running();
        m.ShowInterstitial("IS");
        Assert.Equal(["LoadInterstitial is-1"], Ads.Calls);
        Ads.ReadyUnits.Add("is-1");
        Ads.Interstitial.RaiseLoaded("is-1", ScriptedAds.Info("is-1", AdFormat.Interstitial));
        Frames(40, Step);
        Assert.DoesNotContain(Ads.Calls, c => c.StartsWith("ShowInterstitial", StringComparison.Ordinal));
        m.ShowInterstitial("IS");
        Assert.Equal("ShowInterstitial is-1", Ads.Calls[^1]);
    }

    [Fact]
    public void FailedLoadsRetryTwoFourEightSixteenSecondsApartAndASuccessResets()
    {
        var m = Running();
        var gaps = new List<float>();
        for (int n = 0; n < 4; n++)
        {
            float failedAt = Time.GameTime;
            Ads.Timed.Clear();
            Ads.Interstitial.RaiseLoadFailed("is-1", new AdError(204, "No fill"));
            Frames(200, Step);
            var load = Assert.Single(Ads.Timed, c => c.Call == "LoadInterstitial is-1");
            gaps.Add(load.Time - failedAt);
        }
        Assert.Equal([2f, 4f, 8f, 16f], gaps);
        Assert.Equal(4, m.RetryAttemptIS);

        Ads.Interstitial.RaiseLoaded("is-1", ScriptedAds.Info("is-1", AdFormat.Interstitial));
        Assert.Equal(0, m.RetryAttemptIS);
        float at = Time.GameTime;
        Ads.Timed.Clear();
        Ads.Interstitial.RaiseLoadFailed("is-1", new AdError(204, "No fill"));
        Frames(40, Step);
        Assert.Equal(2f, Assert.Single(Ads.Timed).Time - at);
    }

    [Fact]
    public void RewardedLoadFailuresBackOffTheSameWay()
    {
        var m = Running();
        float at = Time.GameTime;
        Ads.Rewarded.RaiseLoadFailed("rv-1", new AdError(204, "No fill"));
        Ads.Rewarded.RaiseLoadFailed("rv-1", new AdError(204, "No fill"));
        Frames(60, Step);
        Assert.Equal([2f, 4f], Ads.Timed.Where(c => c.Call == "LoadRewardedAd rv-1").Select(c => c.Time - at));
        Assert.Equal(2, m.RetryAttemptRV);
    }

    [Fact]
    public void ShowBannerBeforeCreationShowsItRightAfterCreation()
    {
        RegisterIds();
        var m = Make();
        m.HideBannder();
        m.ShowBanner();
        Assert.Equal("HideBanner bn-1", Ads.Calls[^1]);
        Assert.True(m.showBannerOnLoad);
        Ads.Start();
        Assert.Equal(["CreateBanner bn-1 BottomCenter", "ShowBanner bn-1"], Ads.Calls.Skip(Ads.Calls.Count - 2));
        Assert.True(m.IsBannerCreated);
        m.ShowBanner();
        Assert.Equal("ShowBanner bn-1", Ads.Calls[^1]);
    }

    [Fact]
    public void RewardActionOfAShowThatShowedNothingNeverRuns()
    {
        RegisterIds();
        var m = Make(a => a.delayPerAdType = 0.5f);
        int early = 0, notReady = 0, paid = 0;
        m.ShowRewardedVideo(() => early++, "RV");
        Ads.Start();
        Frames(10, Step);
        m.ShowRewardedVideo(() => notReady++, "RV");
        Ads.Rewarded.RaiseReceivedReward("rv-1", new AdReward("coins", 1), ScriptedAds.Info("rv-1", AdFormat.Rewarded));
        Assert.Equal((0, 0), (early, notReady));

        Ads.ReadyUnits.Add("rv-1");
        m.ShowRewardedVideo(() => paid++, "RV-shop");
        Assert.Equal("ShowRewardedAd rv-1", Ads.Calls[^1]);
        Ads.Rewarded.RaiseReceivedReward("rv-1", new AdReward("coins", 1), ScriptedAds.Info("rv-1", AdFormat.Rewarded));
        Ads.Rewarded.RaiseReceivedReward("rv-1", new AdReward("coins", 1), ScriptedAds.Info("rv-1", AdFormat.Rewarded));
        Assert.Equal((0, 0, 1), (early, notReady, paid));
        Assert.Contains("The ad SDK must be initialized before a Rewarded Ad is shown!", Lines(LogLevel.Warning));
    }

    [Fact]
    public void LoadingPanelIsUpFromShowUntilHiddenOrFailed()
    {
        RegisterIds();
        var panel = new SceneObject("Loading");
        var m = Make(a => { a.pannelLoading = panel; a.delayPerAdType = 0.5f; });
        Engine.Scenes.ActiveScene!.Add(panel);
        panel.SetActive(false);
        Ads.Start();
        Frames(10, Step);
        Ads.ReadyUnits.Add("is-1");
        m.ShowInterstitial("IS");
        Assert.True(panel.ActiveSelf);
        Ads.Interstitial.RaiseHidden("is-1", ScriptedAds.Info("is-1", AdFormat.Interstitial));
        Assert.False(panel.ActiveSelf);
        Assert.Equal("LoadInterstitial is-1", Ads.Calls[^1]);
        m.ShowInterstitial("IS");
        Ads.Interstitial.RaiseDisplayFailed("is-1", new AdError(-1, "x"), null);
        Assert.False(panel.ActiveSelf);
    }

    [Theory]
    [InlineData("", "rv-1", "bn-1", "Trying to initialize <color=blue>Interstitial</color> Ad with EMPTY Ad Unit ID!")]
    [InlineData("is-1", "", "bn-1", "Trying to initialize <color=blue>Rewarded</color> Ad with EMPTY Ad Unit ID!")]
    [InlineData("is-1", "rv-1", "", "Trying to initialize <color=blue>Banner</color> Ad with EMPTY Ad Unit ID!")]
    public void EmptyAdUnitIdWarnsAndLeavesThatFormatOut(string inter, string rewarded, string banner, string warning)
    {
        RegisterIds(inter, rewarded, banner);
        Make(a => a.delayPerAdType = 0.5f);
        Ads.Start();
        Frames(10, Step);
        Assert.Contains(warning, Lines(LogLevel.Warning));
        Assert.Equal(2, Ads.Calls.Count(c => c.StartsWith("Load", StringComparison.Ordinal) || c.StartsWith("Create", StringComparison.Ordinal)));
    }

    [Fact]
    public void EverythingBeforeTheServiceIsUpOnlyWarns()
    {
        RegisterIds();
        var m = Make();
        Ads.Calls.Clear();
        m.ShowInterstitial("IS");
        m.ShowRewardedVideo(null, "RV");
        Assert.False(m.IsInterstitialReady());
        Assert.False(m.IsRewardedReady());
        Assert.Empty(Ads.Calls);
        Assert.Equal(2, Lines(LogLevel.Warning).Count(w => w.StartsWith("The ad SDK must be initialized", StringComparison.Ordinal)));
    }

    [Fact]
    public void ObsoleteLoadBeforeStartUpWaitsForTheService()
    {
        RegisterIds();
        var m = Make(a => a.delayPerAdType = 30f);
#pragma warning disable CS0618
        m.LoadInterstitialAtFirst();
#pragma warning restore CS0618
        Ads.Calls.Clear();
        Ads.Start();
        Assert.Contains("LoadInterstitial is-1", Ads.Calls);
    }

    [Fact]
    public void MoreThanOneLoadedAdUnitAssetIsAnError()
    {
        AdUnitID.MarkLoaded(new AdUnitID());
        AdUnitID.MarkLoaded(new AdUnitID());
        var m = Make();
        Assert.Contains("There should only be 1 Ad unit ID object", Lines(LogLevel.Error));
        Assert.Null(m.adUnitIDs);
    }

    [Fact]
    public void OneLoadedAssetIsPreferredToTheResource()
    {
        var loaded = new AdUnitID { AOS_IS_AdUnitID = "loaded" };
        AdUnitID.MarkLoaded(loaded);
        RegisterIds();
        Assert.Same(loaded, Make().adUnitIDs);
    }

    [Fact]
    public void ADuplicateRemovesOnlyItsComponent()
    {
        RegisterIds();
        var first = Make();
        var second = new AdsManager();
        var obj = Engine.Scenes.ActiveScene!.Create("Second");
        obj.AddComponent(second);
        Frames(1);
        Assert.Same(first, AdsManager.instance);
        Assert.True(second.IsDestroyed);
        Assert.False(obj.IsDestroyed);
        Assert.Single(Ads.Calls, "InitializeSdk null");
    }
}
