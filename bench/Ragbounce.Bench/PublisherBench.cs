// publisher: the per-frame cost of the publisher layer once it is up: the splash handed over, the ad
// formats set up, the banner shown, the services pumped every frame. Measured after a warm-up, with
// the banner's paid refresh pushed out of the window so only the idle frame path is counted.
using System.Globalization;
using Quillfern;
using Ragbounce.Engine;
using Ragbounce.Game.Scenes;
using Ragbounce.Platform;

namespace Ragbounce.Bench;

/// <summary>The publisher layer benchmark.</summary>
public static class PublisherBench
{
    // Run the benchmark and print its line.
    public static int Run(string[] args)
    {
        Log.EchoToStandardError = false;
        using var engine = new EngineLoop();
        var config = new ServiceConfig();
        config.Set("ads.seed", "1");
        config.Set("ads.fillRate", "1");
        config.Set("ads.bannerRefreshSeconds", "100000");
        PublisherServices.Install(engine, config);
        engine.Scenes.Register(SplashScene.Name, SplashScene.Build);
        engine.Scenes.Register(SplashScene.NextScene, s => SplashScene.AddPublisherObjects(s));
        engine.Scenes.LoadNow(SplashScene.Name);

        const float dt = 1f / 60f;
        for (int i = 0; i < 900; i++) engine.RunFrame(dt);
        AdsManager.instance?.ShowBanner();
        for (int i = 0; i < 60; i++) engine.RunFrame(dt);

        var (us, bytes) = Measure.Frames(engine, 6000, dt);
        bool banner = Services.Ads is HouseAdMediation h && h.BannerVisible;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"publisher: us={us:F2} bytes={bytes:F1} analyticsReady={(EventsManager.instance?.IsAnalyticsReady ?? false)} banner={banner} scene={engine.Scenes.ActiveScene?.Name}"));
        return 0;
    }
}
