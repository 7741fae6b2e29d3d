// AdTestScriptTests: the test panel's buttons reach the gate, the ad manager and the events manager.
using Quillfern;
using Ragbounce.Engine;
using Ragbounce.Game.Scenes;

namespace Ragbounce.Tests.Publisher;

public sealed class AdTestScriptTests : PublisherTest
{
    AdTestScript panel = null!;

    void Build(float interval)
    {
        RegisterIds();
        LoadScene(AdTestScene.Build, AdTestScene.Name);
        TimeInterstitialShower.instance!.SetInterval(interval);
        panel = Engine.Scenes.FindObjectOfType<AdTestScript>()!;
        WaitForAnalytics();
        Ads.Start();
        Frames(400);
        Ads.ReadyUnits.UnionWith(["is-1", "rv-1"]);
        Ads.Calls.Clear();
    }

    [Theory]
    [InlineData(100f, 0)]
    [InlineData(1f, 1)]
    public void TheInterstitialButtonGoesThroughTheGate(float interval, int shows)
    {
        Build(interval);
        panel.OnClickIS();
        Assert.Equal(shows, Ads.Calls.Count(c => c == "ShowInterstitial is-1"));
    }

    [Fact]
    public void TheOtherButtonsReachTheAdAndEventsManagers()
    {
        Build(100f);
        panel.OnClickRV();
        panel.OnClickBanner();
        panel.TryStage(1);
        panel.ClearStage(1);
        Assert.Equal(["ShowRewardedAd rv-1", "ShowBanner bn-1"], Ads.Calls);
        Assert.Equal(["app_open", "Try", "level_start", "Clear", "level_end"], Analytics.RecentEvents().Select(e => e.Name));
        Assert.Equal("RV", EventsManager.instance!.rewardedPlacement);
        Assert.Equal(AdTestScene.ButtonLabels.Length, Engine.Scenes.Find("AdTestPanel")!.Transform.ChildCount);
    }
}
