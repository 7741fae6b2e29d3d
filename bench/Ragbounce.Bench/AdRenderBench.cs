// adrender: the cost of a window frame with every house ad on screen at once (the interstitial card
// counting down, the banner, the audio ad's button) over the demo scene at 540x960, unpaced, 600
// frames after a 120-frame warm-up; compare with "render". Needs a display (Xvfb on a server).
using System.Globalization;
using Ragbounce.Desktop;
using Ragbounce.Engine;
using Ragbounce.Game.Scenes;
using Ragbounce.Platform;

namespace Ragbounce.Bench;

/// <summary>The house-ad drawing benchmark.</summary>
public static class AdRenderBench
{
    const int WarmupFrames = 120, MeasuredFrames = 600;

    // Run the benchmark and print its line.
    public static int Run(string[] args)
    {
        Log.EchoToStandardError = false;
        using var engine = new EngineLoop();
        GameScenes.RegisterAll(engine.Scenes);
        var ads = new HouseAdMediation(new HouseAdSettings
        {
            FillRate = 1, LoadLatencySeconds = 0, InitDelaySeconds = 0, InterstitialCountdownSeconds = 60, AutoCloseSeconds = 0, Seed = 3,
        });
        var audio = new LocalAudioAds(0, 0, 600);
        Services.Ads = ads;
        Services.AudioAds = audio;
        int counterChanges = 0, lastCounter = -1;
        using var frames = new WindowFrames(engine, WarmupFrames, MeasuredFrames)
        {
            BeforeEach = () => Services.PumpPublisher(Time.RealTimeSinceStart),
            AfterEach = measured =>
            {
                int counter = ads.Card?.RemainingWholeSeconds ?? -1;
                if (measured && counter != lastCounter) counterChanges++;
                lastCounter = counter;
            },
        };
        if (!frames.Open("adrender")) return 1;
        engine.Scenes.LoadNow(DemoScene.Name);
        ShowEverything(ads, audio);
        var (p99, mean) = frames.Run();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"adrender: p99ms={p99:F2} meanms={mean:F2} bytes={frames.BytesPerFrame:F0} counterChanges={counterChanges} card={(ads.Card != null ? 1 : 0)} banner={(ads.BannerVisible ? 1 : 0)} audio={(AdTapRouter.PlayingUnit() != null ? 1 : 0)}"));
        return 0;
    }

    // Start the services and put the card, the banner and the audio ad on screen.
    static void ShowEverything(HouseAdMediation ads, LocalAudioAds audio)
    {
        ads.InitializeSdk();
        audio.Initialize("");
        Services.PumpPublisher(Time.RealTimeSinceStart);
        ads.CreateBanner("bench-banner", BannerPosition.BottomCenter);
        ads.ShowBanner("bench-banner");
        ads.LoadInterstitial("bench-is");
        var unit = (LocalAudioAdUnit)audio.CreateAudioLogoAdUnit();
        unit.SetInteractButton(AudioAdButtonPosition.TopLeft, 0, 150, 64, Color.White, skippable: false);
        Services.PumpPublisher(Time.RealTimeSinceStart + 0.001);
        ads.ShowInterstitial("bench-is");
        unit.Show();
    }
}
