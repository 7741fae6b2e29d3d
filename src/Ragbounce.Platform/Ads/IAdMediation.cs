// IAdMediation: the ad mediation service as the ad manager uses it.
//
// Notes:
//   Configure (key, user id, consent), then InitializeSdk; SdkInitialized is raised a moment later.
//   Every notification is delivered on the main thread.
namespace Ragbounce.Platform;

/// <summary>Full-screen, rewarded and banner ads behind one account key.</summary>
public interface IAdMediation
{
    /// <summary>Raised once the service has started.</summary>
    event Action<SdkConfiguration>? SdkInitialized;

    /// <summary>Whether the service has started.</summary>
    bool IsInitialized { get; }

    /// <summary>The interstitial notifications.</summary>
    AdFormatEvents Interstitial { get; }

    /// <summary>The rewarded notifications.</summary>
    AdFormatEvents Rewarded { get; }

    /// <summary>The banner notifications.</summary>
    AdFormatEvents Banner { get; }

    // Set the publisher's account key (never logged).
    void SetSdkKey(string sdkKey);

    // Set the user id the service reports with.
    void SetUserId(string userId);

    // Set whether the user consented to personalised ads.
    void SetHasUserConsent(bool consent);

    // Start the service; with no ad unit ids it waits for them to be loaded one by one.
    void InitializeSdk(string[]? adUnitIds = null);

    // Ask for an interstitial for the ad unit.
    void LoadInterstitial(string adUnitId);

    // Whether an interstitial is loaded for the ad unit.
    bool IsInterstitialReady(string adUnitId);

    // Put the loaded interstitial of the ad unit on screen.
    void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null);

    // Ask for a rewarded ad for the ad unit.
    void LoadRewardedAd(string adUnitId);

    // Whether a rewarded ad is loaded for the ad unit.
    bool IsRewardedAdReady(string adUnitId);

    // Put the loaded rewarded ad of the ad unit on screen.
    void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null);

    // Create the banner of the ad unit at a screen position (hidden until shown).
    void CreateBanner(string adUnitId, BannerPosition position);

    // Show the banner of the ad unit.
    void ShowBanner(string adUnitId);

    // Hide the banner of the ad unit.
    void HideBanner(string adUnitId);
}
