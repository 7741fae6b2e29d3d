// PublisherRunTests: a whole headless run on the real local services, from the splash into a stand-in
// game scene: what analytics.jsonl holds, the ad start-up, an interstitial with its revenue, its
// dismissal starting the audio ad, and no key ever reaching the log.
using System.Text.Json;
using Quillfern;
using Ragbounce.Engine;
using Ragbounce.Game.Scenes;
using Ragbounce.Platform;

namespace Ragbounce.Tests.Publisher;

public sealed class PublisherRunTests : PublisherTest
{
    /// <summary>Does what the run director does at its start on a first launch.</summary>
    sealed class FirstLaunchDirector : Component
    {
        protected override void Start()
        {
            if (Settings.GetInt("PlayerCheck") == 0)
            {
                EventsManager.instance!.ClearStage(0);
                Settings.SetInt("PlayerCheck", 1);
                Settings.SetInt("Stage", 1);
            }
            EventsManager.instance!.TryStage(Settings.GetInt("Stage"));
        }
    }

    readonly string dir = Path.Combine(Path.GetTempPath(), "ragbounce-run-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        base.Dispose();
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    static string Repo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", AdUnitID.FileName))) return Path.Combine(d.FullName, "content");
        throw new InvalidOperationException("content directory not found");
    }

    [Fact]
    public void AFreshRunLogsAppOpenThenTheFirstClearAndTryAndServesAnInterstitial()
    {
        Directory.CreateDirectory(dir);
        using var engine = new EngineLoop(new SettingsStore(dir));
        var config = new ServiceConfig();
        config.Set("ads.sdkKey", AdKey);
        config.Set("audioAds.sdkKey", AudioKey);
        config.Set("ads.seed", "3");
        config.Set("ads.fillRate", "1");
        PublisherServices.Install(engine, config, Repo());
        engine.Scenes.Register(SplashScene.NextScene, s =>
        {
            s.Create("Director").AddComponent<FirstLaunchDirector>();
            SplashScene.AddPublisherObjects(s);
        });
        engine.Scenes.Register(SplashScene.Name, SplashScene.Build);
        engine.Scenes.LoadNow(SplashScene.Name);
        var host = new HeadlessHost(engine) { Seconds = 8 };
        var ads = (HouseAdMediation)Services.Ads;
        host.BeforeFrame = e =>
        {
            // The dependency check runs on a worker; give it a moment so the run does not outpace it.
            if (EventsManager.instance is { IsAnalyticsReady: false } em) em.DependencyCheck?.Wait(TimeSpan.FromSeconds(10));
        };
        host.Run();

        Assert.True(ads.IsInitialized);
        Assert.True(ads.HasValidKey);
        Assert.True(((LocalAudioAds)Services.AudioAds).HasValidKey);
        Assert.True(AdsManager.instance!.IsBannerCreated);
        Assert.True(AdsManager.instance.IsInterstitialReady());

        TimeInterstitialShower.instance!.SetInterval(0f);
        TimeInterstitialShower.instance.CheckTimeAndShowInterstitial("IS");
        Assert.NotNull(ads.Card);
        var unit = (LocalAudioAdUnit)AudioAdsManager.instance!.AdUnit!;
        Assert.True(unit.IsMuted);
        host.Seconds = 20;
        host.Run();
        Assert.Null(ads.Card);
        Assert.Equal(1, unit.ShowCount);

        var lines = File.ReadAllLines(Path.Combine(dir, JsonlAnalytics.FileName));
        var events = lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();
        string Describe(JsonElement e) => e.GetProperty("name").GetString() + "(" +
            string.Join(",", e.GetProperty("params").EnumerateObject().Select(p => p.Name + "=" + p.Value)) + ")";
        Assert.Equal(
            ["app_open()",
             "Clear(Stage=Stage 000,Retention=Day 0)", "level_end(level_name=Stage 000)",
             "Try(Stage=Stage 001,Retention=Day 0)", "level_start(level_name=Stage 001)"],
            events.Take(5).Select(Describe));
        Assert.Contains(events, e => Describe(e) == "ad_impression(ad_platform=MAX,ad_source=HouseAds,ad_format=Interstitial,ad_placement=IS,currency=USD,value=0.0025)");
        Assert.All(events, e => Assert.EndsWith("Z", e.GetProperty("time").GetString(), StringComparison.Ordinal));
        // Beside the wall clock, each line carries the game time it was logged at: the interstitial was
        // shown after 8 s of play, however fast the headless run went through them.
        var gameTimes = events.Select(e => e.GetProperty("gameTime").GetDouble()).ToList();
        Assert.Equal(gameTimes.Order(), gameTimes);
        Assert.True(gameTimes[0] < 1, "app_open at " + gameTimes[0]);
        Assert.InRange(events.First(e => e.GetProperty("name").GetString() == "ad_impression").GetProperty("gameTime").GetDouble(), 8, 9);

        string log = string.Join("\n", Logged.Select(l => l.Text));
        Assert.DoesNotContain(AdKey, log, StringComparison.Ordinal);
        Assert.DoesNotContain(AudioKey, log, StringComparison.Ordinal);
        Assert.DoesNotContain(AdKey, string.Join("\n", lines), StringComparison.Ordinal);
    }
}
