// AudioAdsManager: the owner of the audio-ad service: one audio-logo ad unit, silent while an
// interstitial is on screen, played on every second interstitial dismissal beginning with the first.
//
// Notes:
//   adCount counts interstitial dismissals for the whole run; an audio ad may start only while it is
//   even (the 1st, 3rd, 5th … dismissal). The account key comes from the audioAds.sdkKey setting.
using Ragbounce.Engine;
using Ragbounce.Platform;

namespace Quillfern;

/// <summary>Plays the audio ad between interstitials; a singleton for the whole run.</summary>
public sealed class AudioAdsManager : Component
{
    /// <summary>The live singleton.</summary>
    public static AudioAdsManager? instance;

    IAudioAdUnit? adUnit;
    int adCount;
    IAudioAds? audioAds;
    IAdMediation? ads;

    /// <summary>Interstitial dismissals seen.</summary>
    public int AdCount => adCount;

    /// <summary>The ad unit, once started.</summary>
    public IAudioAdUnit? AdUnit => adUnit;

    /// <summary>Created: become the singleton; a duplicate removes its own component.</summary>
    protected override void Awake() => Singleton.Claim(ref instance, this);

    /// <summary>Starts: initialise the service, make the ad unit, follow interstitials, place the button.</summary>
    protected override void Start()
    {
        audioAds = Services.AudioAds;
        ads = Services.Ads;
        audioAds.Initialize(Services.Config.Get("audioAds.sdkKey"), null);
        adUnit = audioAds.CreateAudioLogoAdUnit();
        ads.Interstitial.Displayed += OnInterstitialDisplayed;
        ads.Interstitial.Hidden += OnInterstitialHidden;
        audioAds.LogLevel = AudioAdLogLevel.None;
        adUnit.SetInteractButton(AudioAdButtonPosition.TopLeft, 0, 150, 64, Color.White, skippable: false);
        adUnit.FadeGameSoundWhilePlaying(0.1f);
    }

    /// <summary>Destroyed: let go of the singleton and the notifications.</summary>
    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (ads == null) return;
        ads.Interstitial.Displayed -= OnInterstitialDisplayed;
        ads.Interstitial.Hidden -= OnInterstitialHidden;
    }

    /// <summary>Passes the pause state on to the audio-ad service.</summary>
    protected override void OnApplicationPause(bool paused) => audioAds?.OnApplicationPause(paused);

    // An interstitial is on screen: the audio ad keeps quiet.
    void OnInterstitialDisplayed(string adUnitId, AdInfo adInfo) => adUnit?.Mute();

    // An interstitial was closed: sound back, then an audio ad on an even count; the count grows.
    void OnInterstitialHidden(string adUnitId, AdInfo adInfo)
    {
        adUnit?.Unmute();
        if (adCount % 2 == 0) CustomShowAudioAd();
        adCount++;
    }

    // Start the audio ad if the service is up, an ad is available and the dismissal count is even.
    public bool CustomShowAudioAd()
    {
        if (audioAds == null || adUnit == null) return false;
        if (!audioAds.IsInitialized || !adUnit.IsAdAvailable() || adCount % 2 != 0) return false;
        adUnit.Show();
        return true;
    }

    // Stop the audio ad.
    public void CustomHideAudioAd() => adUnit?.Hide();
}
