// EventsManagerTests: readiness, stage and day names, revenue events, custom events, the duplicate rule.
using Quillfern;
using Ragbounce.Engine;
using Ragbounce.Platform;

namespace Ragbounce.Tests.Publisher;

public sealed class EventsManagerTests : PublisherTest
{
    EventsManager Ready()
    {
        LoadScene(s => s.Create("Events").AddComponent<EventsManager>());
        WaitForAnalytics();
        Assert.True(EventsManager.instance!.IsAnalyticsReady);
        return EventsManager.instance;
    }

    static string Describe(AnalyticsEvent e) => e.Name + "(" + string.Join(",", e.Parameters.Select(p => p.ToString())) + ")";

    [Fact]
    public void ReadyAfterTheCheckWithUserIdAndAppOpen()
    {
        Ready();
        Assert.Equal(["app_open()"], Analytics.RecentEvents().Select(Describe));
        Assert.Equal(Ostrel.CustomUserID, Analytics.UserId);
        Assert.NotNull(EventsManager.instance!.App);
    }

    [Fact]
    public void TheCheckAnswerIsTakenOnTheMainThreadAtTheNextFrame()
    {
        LoadScene(s => s.Create("Events").AddComponent<EventsManager>());
        var em = EventsManager.instance!;
        WaitForCheckOnly();
        Assert.False(em.IsAnalyticsReady);
        Assert.Empty(Analytics.RecentEvents());
        Frames(1);
        Assert.True(em.IsAnalyticsReady);
    }

    [Fact]
    public void EventsBeforeReadyAreDroppedNotQueued()
    {
        LoadScene(s => s.Create("Events").AddComponent<EventsManager>());
        var em = EventsManager.instance!;
        em.TryStage(1);
        em.LogCustomEvent("early", new Dictionary<string, string>());
        Assert.False(em.IsAnalyticsReady);
        WaitForAnalytics();
        Assert.Equal(["app_open()"], Analytics.RecentEvents().Select(e => e.Name + "()"));
    }

    [Fact]
    public void AFailedCheckLogsTheStatusAndKeepsEverythingOff()
    {
        Services.Analytics = new JsonlAnalytics(null, null, DependencyStatus.UnavailableMissing);
        LoadScene(s => s.Create("Events").AddComponent<EventsManager>());
        WaitForAnalytics();
        Frames(3);
        EventsManager.instance!.ClearStage(2);
        Assert.Empty(Analytics.RecentEvents());
        Assert.Contains(Lines(LogLevel.Error), l => l.Contains("UnavailableMissing", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0, "Stage 000")]
    [InlineData(7, "Stage 007")]
    [InlineData(1000, "Stage 1000")]
    [InlineData(1234, "Stage 1234")]
    public void StageEventsCarryTheStageAndDayNames(int stage, string name)
    {
        var em = Ready();
        em.TryStage(stage);
        em.ClearStage(stage);
        Assert.Equal(
            ["app_open()",
             $"Try(Stage={name},Retention=Day 0)", $"level_start(level_name={name})",
             $"Clear(Stage={name},Retention=Day 0)", $"level_end(level_name={name})"],
            Analytics.RecentEvents().Select(Describe));
    }

    [Fact]
    public void RevenueEventsHaveSixSixAndFiveParameters()
    {
        var em = Ready();
        em.interstitialPlacement = "IS-clear";
        em.rewardedPlacement = "RV-shop";
        Ads.Interstitial.RaiseRevenuePaid("ignored", ScriptedAds.Info("is", AdFormat.Interstitial, 0.0125));
        Ads.Rewarded.RaiseRevenuePaid("ignored", ScriptedAds.Info("rv", AdFormat.Rewarded, 0.03));
        Ads.Banner.RaiseRevenuePaid("ignored", ScriptedAds.Info("bn", AdFormat.Banner, 0.001));
        var revenue = Analytics.RecentEvents().Where(e => e.Name == "ad_impression").ToList();
        Assert.Equal([6, 6, 5], revenue.Select(e => e.Parameters.Count));
        Assert.Equal("ad_impression(ad_platform=MAX,ad_source=HouseAds,ad_format=Interstitial,ad_placement=IS-clear,currency=USD,value=0.0125)", Describe(revenue[0]));
        Assert.Equal("ad_impression(ad_platform=MAX,ad_source=HouseAds,ad_format=Rewarded Video,ad_placement=RV-shop,currency=USD,value=0.03)", Describe(revenue[1]));
        Assert.Equal("ad_impression(ad_platform=MAX,ad_source=HouseAds,ad_format=Banner,currency=USD,value=0.001)", Describe(revenue[2]));
        Assert.True(revenue[0].Parameters[5].IsNumber);
    }

    [Fact]
    public void RevenueBeforeReadyIsNotLogged()
    {
        LoadScene(s => s.Create("Events").AddComponent<EventsManager>());
        Ads.Interstitial.RaiseRevenuePaid("is", ScriptedAds.Info("is", AdFormat.Interstitial));
        WaitForAnalytics();
        Assert.DoesNotContain(Analytics.RecentEvents(), e => e.Name == "ad_impression");
    }

    [Fact]
    public void CustomEventsKeepTheMapOrderAndMayBeEmpty()
    {
        var em = Ready();
        em.LogCustomEvent("shop", new Dictionary<string, string> { ["b"] = "2", ["a"] = "1" });
        em.LogCustomEvent("empty", new Dictionary<string, string>());
        Assert.Equal(["app_open()", "shop(b=2,a=1)", "empty()"], Analytics.RecentEvents().Select(Describe));
    }

    [Fact]
    public void ADuplicateWarnsAndRemovesItsWholeObject()
    {
        var first = Ready();
        var dup = Engine.Scenes.ActiveScene!.Create("Dup");
        var other = dup.AddComponent<TimeInterstitialShower>();
        dup.AddComponent<EventsManager>();
        Frames(1);
        Assert.Same(first, EventsManager.instance);
        Assert.True(dup.IsDestroyed);
        Assert.Single(Lines(LogLevel.Warning), "Duplicate EventsManager! Please make sure to keep only one object in the game");
        Assert.True(other.IsDestroyed);
    }

    [Fact]
    public void SocialServiceIsInitialisedThenActivated()
    {
        var social = (LocalSocialSdk)Services.Social;
        Ready();
        Frames(1);
        Assert.True(social.IsInitialized);
        Assert.Equal(1, social.Activations);
    }

    [Fact]
    public void AFailedSocialServiceOnlySaysSo()
    {
        Services.Social = new LocalSocialSdk(failInit: true);
        var em = Ready();
        Frames(1);
        Assert.Contains("Failed to Initialize the Social SDK", Lines(LogLevel.Info));
        em.TryStage(3);
        Assert.Contains(Analytics.RecentEvents(), e => e.Name == "Try");
    }
}
