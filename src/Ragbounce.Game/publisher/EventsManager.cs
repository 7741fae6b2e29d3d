// EventsManager: the game's one gateway to analytics: stage tries and clears, custom events, ad revenue.
//
// Notes:
//   Not ready until the analytics service's dependency check succeeds; events before that are dropped,
//   not queued. A failed check leaves it not ready for the rest of the run.
//   The check completes on a worker thread. Its continuation does not touch our state there: it hands
//   the status to the main thread (MainThread.Post), and the ready flag, the user id, the app-open event
//   and the revenue subscriptions are all done at the start of the next frame. Done on the worker they
//   would race the main thread's reads of the flag.
//   The singleton is cleared when it is destroyed, so a later run (or test) in the same process starts
//   fresh; in the game it lives, kept across loads, for the whole run.
using System.Globalization;
using Ragbounce.Engine;
using Ragbounce.Platform;

namespace Quillfern;

/// <summary>Logs the game's analytics events; a singleton for the whole run.</summary>
public sealed class EventsManager : Component
{
    /// <summary>The live singleton, or null before the first one is created.</summary>
    public static EventsManager? instance;

    /// <summary>The placement of the rewarded ad being shown (set before each show).</summary>
    public string rewardedPlacement = "RV";

    /// <summary>The placement of the full-screen ad being shown (set before each show).</summary>
    public string interstitialPlacement = "IS";

    Retention? retentionTracker;
    bool isAnalyticsReady;
    AnalyticsApp? _app;
    IAnalytics? analytics;
    IAdMediation? ads;

    /// <summary>The continuation of the dependency check (tests wait on it).</summary>
    internal Task? DependencyCheck { get; private set; }

    /// <summary>The analytics default app, once ready.</summary>
    internal AnalyticsApp? App => _app;

    /// <summary>Whether the analytics service is ready.</summary>
    public bool IsAnalyticsReady => isAnalyticsReady;

    /// <summary>The install-day count.</summary>
    public int retention => retentionTracker?.Day ?? 0;

    /// <summary>Created: become the singleton, or remove the whole duplicate object.</summary>
    protected override void Awake()
    {
        if (instance == null)
        {
            instance = this;
            Initialize();
            return;
        }
        Log.Warning("Duplicate EventsManager! Please make sure to keep only one object in the game");
        SceneObject.Destroy(SceneObject);
    }

    /// <summary>Destroyed: let go of the singleton and the revenue notifications.</summary>
    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        if (isAnalyticsReady && ads != null)
        {
            ads.Interstitial.RevenuePaid -= TrackInterstitialAdRevenue;
            ads.Rewarded.RevenuePaid -= TrackRewardedAdRevenue;
            ads.Banner.RevenuePaid -= TrackBannerAdRevenue;
        }
    }

    // Start the retention tracker, the analytics dependency check and the social service.
    void Initialize()
    {
        retentionTracker = new Retention();
        isAnalyticsReady = false;
        analytics = Services.Analytics;
        ads = Services.Ads;
        var queue = MainThread.Queue;
        DependencyCheck = analytics.CheckAndFixDependenciesAsync().ContinueWith(task =>
        {
            DependencyStatus status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
            queue.Post(() => OnDependencyStatus(status));
        }, TaskScheduler.Default);

        var social = Services.Social;
        if (social.IsInitialized) social.ActivateApp();
        else social.Init(InitCallback);
    }

    // The dependency check's answer, on the main thread.
    void OnDependencyStatus(DependencyStatus status)
    {
        if (IsDestroyed) return;
        if (status == DependencyStatus.Available)
        {
            _app = analytics!.DefaultApp;
            OnInitialized();
            return;
        }
        Log.Error("Could not resolve all analytics dependencies: " + status);
    }

    // Ready: user id, the app-open event, the revenue notifications.
    void OnInitialized()
    {
        isAnalyticsReady = true;
        analytics!.SetUserId(Ostrel.CustomUserID);
        analytics.LogEvent(AnalyticsNames.EventAppOpen);
        ads!.Interstitial.RevenuePaid += TrackInterstitialAdRevenue;
        ads.Rewarded.RevenuePaid += TrackRewardedAdRevenue;
        ads.Banner.RevenuePaid += TrackBannerAdRevenue;
    }

    // The social service finished initialising (or failed to).
    void InitCallback()
    {
        var social = Services.Social;
        if (social.IsInitialized) social.ActivateApp();
        else Log.Info("Failed to Initialize the Social SDK");
    }

    // Log the "Try" event and the standard level-start event of a stage.
    public void TryStage(int stageNum) => LogStage(stageNum, "Try", AnalyticsNames.EventLevelStart);

    // Log the "Clear" event and the standard level-end event of a stage.
    public void ClearStage(int stageNum) => LogStage(stageNum, "Clear", AnalyticsNames.EventLevelEnd);

    // Log a stage event pair: the custom event with stage and day names, then the standard one.
    void LogStage(int stageNum, string customEvent, string standardEvent)
    {
        if (!isAnalyticsReady) return;
        string stageName = string.Format(CultureInfo.InvariantCulture, "Stage {0:000}", stageNum);
        string dayName = string.Format(CultureInfo.InvariantCulture, "Day {0}", retention);
        analytics!.LogEvent(customEvent, new AnalyticsParameter("Stage", stageName), new AnalyticsParameter("Retention", dayName));
        analytics.LogEvent(standardEvent, new AnalyticsParameter(AnalyticsNames.ParameterLevelName, stageName));
    }

    // Log an event with one string parameter per entry, in the map's order.
    public void LogCustomEvent(string eventName, IDictionary<string, string> parameters)
    {
        if (!isAnalyticsReady) return;
        var list = new AnalyticsParameter[parameters?.Count ?? 0];
        int i = 0;
        if (parameters != null)
            foreach (var kv in parameters) list[i++] = new AnalyticsParameter(kv.Key, kv.Value);
        analytics!.LogEvent(eventName, list);
    }

    // The interstitial impression paid.
    void TrackInterstitialAdRevenue(string adUnitID, AdInfo adInfo)
    {
        if (!isAnalyticsReady) return;
        analytics!.LogEvent("ad_impression",
            new AnalyticsParameter("ad_platform", "MAX"),
            new AnalyticsParameter("ad_source", adInfo.NetworkName),
            new AnalyticsParameter("ad_format", "Interstitial"),
            new AnalyticsParameter("ad_placement", interstitialPlacement),
            new AnalyticsParameter("currency", "USD"),
            new AnalyticsParameter("value", adInfo.Revenue));
    }

    // The rewarded impression paid.
    void TrackRewardedAdRevenue(string adUnitID, AdInfo adInfo)
    {
        if (!isAnalyticsReady) return;
        analytics!.LogEvent("ad_impression",
            new AnalyticsParameter("ad_platform", "MAX"),
            new AnalyticsParameter("ad_source", adInfo.NetworkName),
            new AnalyticsParameter("ad_format", "Rewarded Video"),
            new AnalyticsParameter("ad_placement", rewardedPlacement),
            new AnalyticsParameter("currency", "USD"),
            new AnalyticsParameter("value", adInfo.Revenue));
    }

    // The banner impression paid (no placement).
    void TrackBannerAdRevenue(string adUnitID, AdInfo adInfo)
    {
        if (!isAnalyticsReady) return;
        analytics!.LogEvent("ad_impression",
            new AnalyticsParameter("ad_platform", "MAX"),
            new AnalyticsParameter("ad_source", adInfo.NetworkName),
            new AnalyticsParameter("ad_format", "Banner"),
            new AnalyticsParameter("currency", "USD"),
            new AnalyticsParameter("value", adInfo.Revenue));
    }
}
