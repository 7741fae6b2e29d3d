// TimeInterstitialShower: the interval gate for full-screen ads.
//
// Notes:
//   A request is passed on only when more than `interval` seconds (strictly) of real time have gone by
//   since the last reset: the last closed interstitial, the last paid-out rewarded ad, or ResetTime().
//   Asking does not move the clock, so a request that showed nothing leaves the gate open.
//   Real time is unaffected by the game's time scale.
using System.Globalization;
using Ragbounce.Engine;
using Ragbounce.Platform;

namespace Quillfern;

/// <summary>Shows an interstitial only when enough time has passed; a singleton for the whole run.</summary>
public sealed class TimeInterstitialShower : Component
{
    /// <summary>The live singleton.</summary>
    public static TimeInterstitialShower? instance;

    /// <summary>Minimum seconds between the last reset and the next interstitial (authored).</summary>
    public float interval;

    float lastShown;
    IAdMediation? sdk;

    /// <summary>The real-time clock at the last reset, in seconds.</summary>
    public float LastShown => lastShown;

    /// <summary>Created: become the singleton; a duplicate removes its own component.</summary>
    protected override void Awake() => Singleton.Claim(ref instance, this);

    /// <summary>Starts: the clock starts now and follows closed interstitials and paid rewards.</summary>
    protected override void Start()
    {
        lastShown = Time.RealTimeSinceStart;
        sdk = Services.Ads;
        sdk.Interstitial.Hidden += ResetTime;
        sdk.Rewarded.ReceivedReward += ResetTime;
    }

    /// <summary>Destroyed: let go of the singleton and the notifications.</summary>
    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (sdk == null) return;
        sdk.Interstitial.Hidden -= ResetTime;
        sdk.Rewarded.ReceivedReward -= ResetTime;
    }

    // Show an interstitial under the placement if more than `interval` seconds have passed since the last reset.
    public void CheckTimeAndShowInterstitial(string placement)
    {
        float elapsed = Time.RealTimeSinceStart - lastShown;
        if (!(interval < elapsed)) return;
        AdsManager.instance?.ShowInterstitial(placement);
        Log.Info("====Interval  " + (Time.RealTimeSinceStart - lastShown).ToString(CultureInfo.InvariantCulture));
    }

    // Change the interval, in seconds.
    public void SetInterval(float newInterval) => interval = newInterval;

    // Restart the clock now.
    public void ResetTime() => lastShown = Time.RealTimeSinceStart;

    void ResetTime(string adUnitID, AdInfo adInfo) => ResetTime();

    void ResetTime(string adUnitId, AdReward reward, AdInfo adInfo) => ResetTime();
}
