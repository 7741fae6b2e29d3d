// ServicesPublisher: the publisher's services (ads, analytics, social, attribution, audio ads) on Services.
//
// Notes:
//   Each starts as a local stand-in with default settings and no file; the game's start-up replaces
//   them with ones made from the service settings and the data directory.
//   The ad and audio-ad stand-ins only move when pumped: PumpPublisher is called once a frame with the
//   real-time clock, so their notifications arrive on the main thread.
namespace Ragbounce.Platform;

public static partial class Services
{
    /// <summary>The ad mediation service.</summary>
    public static IAdMediation Ads { get; set; } = new HouseAdMediation(new HouseAdSettings { Seed = 0 });

    /// <summary>The analytics service.</summary>
    public static IAnalytics Analytics { get; set; } = new JsonlAnalytics(null);

    /// <summary>The social service.</summary>
    public static ISocialSdk Social { get; set; } = new LocalSocialSdk();

    /// <summary>The attribution service.</summary>
    public static IAttribution Attribution { get; set; } = new LocalAttribution();

    /// <summary>The audio-ad service.</summary>
    public static IAudioAds AudioAds { get; set; } = new LocalAudioAds();

    // Put fresh local stand-ins with default settings back (tests, and a new run in the same process).
    public static void ResetPublisher()
    {
        Ads = new HouseAdMediation(new HouseAdSettings { Seed = 0 });
        Analytics = new JsonlAnalytics(null);
        Social = new LocalSocialSdk();
        Attribution = new LocalAttribution();
        AudioAds = new LocalAudioAds();
    }

    // Advance the local ad and audio-ad stand-ins to a time on the real-time clock (seconds).
    public static void PumpPublisher(double now)
    {
        if (Ads is HouseAdMediation ads) ads.Pump(now);
        if (AudioAds is LocalAudioAds audio) audio.Pump(now);
    }
}
