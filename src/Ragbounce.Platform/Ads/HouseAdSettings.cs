// HouseAdSettings: the tuning of the local house-ad service, read from the service settings.
//
// Notes:
//   Keys (all optional): ads.fillRate (0..1), ads.loadLatencySeconds, ads.revenuePerImpression (USD),
//   ads.initDelaySeconds, ads.interstitialCountdownSeconds, ads.rewardedCountdownSeconds,
//   ads.autoCloseSeconds (0: a card waits for its close button), ads.bannerRefreshSeconds, ads.seed.
//   The account key (ads.sdkKey) is not kept here: the ad manager hands it over itself.
namespace Ragbounce.Platform;

/// <summary>Fill rate, latency, revenue and card timings of the house-ad service.</summary>
public sealed record HouseAdSettings
{
    /// <summary>Share of loads that find an ad, 0 to 1.</summary>
    public double FillRate { get; init; } = 0.9;

    /// <summary>Seconds (real time) from a load request to its answer.</summary>
    public double LoadLatencySeconds { get; init; } = 1.5;

    /// <summary>What one impression pays, in US dollars.</summary>
    public double RevenuePerImpression { get; init; } = 0.0025;

    /// <summary>Seconds (real time) from InitializeSdk to the initialised notification.</summary>
    public double InitDelaySeconds { get; init; } = 0.5;

    /// <summary>Seconds an interstitial card counts down before its close button appears.</summary>
    public double InterstitialCountdownSeconds { get; init; } = 5;

    /// <summary>Seconds a rewarded card counts down before it pays out and can be closed.</summary>
    public double RewardedCountdownSeconds { get; init; } = 10;

    /// <summary>Seconds after the close button appears before the card closes by itself (0: never).</summary>
    public double AutoCloseSeconds { get; init; } = 5;

    /// <summary>Seconds between two paid banner impressions while the banner is visible.</summary>
    public double BannerRefreshSeconds { get; init; } = 30;

    /// <summary>Seed of the fill decisions; null seeds from the clock.</summary>
    public int? Seed { get; init; }

    // Read the settings from the service configuration, keeping the defaults for absent keys.
    public static HouseAdSettings FromConfig(ServiceConfig config)
    {
        var d = new HouseAdSettings();
        int? seed = null;
        if (int.TryParse(config.Get("ads.seed"), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int s)) seed = s;
        return new HouseAdSettings
        {
            FillRate = Math.Clamp(config.GetDouble("ads.fillRate", d.FillRate), 0, 1),
            LoadLatencySeconds = Math.Max(0, config.GetDouble("ads.loadLatencySeconds", d.LoadLatencySeconds)),
            RevenuePerImpression = Math.Max(0, config.GetDouble("ads.revenuePerImpression", d.RevenuePerImpression)),
            InitDelaySeconds = Math.Max(0, config.GetDouble("ads.initDelaySeconds", d.InitDelaySeconds)),
            InterstitialCountdownSeconds = Math.Max(0, config.GetDouble("ads.interstitialCountdownSeconds", d.InterstitialCountdownSeconds)),
            RewardedCountdownSeconds = Math.Max(0, config.GetDouble("ads.rewardedCountdownSeconds", d.RewardedCountdownSeconds)),
            AutoCloseSeconds = Math.Max(0, config.GetDouble("ads.autoCloseSeconds", d.AutoCloseSeconds)),
            BannerRefreshSeconds = Math.Max(1, config.GetDouble("ads.bannerRefreshSeconds", d.BannerRefreshSeconds)),
            Seed = seed,
        };
    }
}
