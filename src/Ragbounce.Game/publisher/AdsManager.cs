// AdsManager: the one owner of the ad mediation service: start-up, staged format set-up, loads with
// retries, shows with placements, the reward action and the bottom banner.
//
// Notes:
//   Start-up: configure the service (key from the ads.sdkKey setting, the custom user id, consent) and
//   start it; once it reports ready, DelayedAdLoad brings the formats up in the order packed into
//   adLoadingOrder (three 2-bit codes: 0 banner, 1 interstitial, 2 rewarded), delayPerAdType apart.
//   A failed load is tried again 2^n seconds after the n-th failure in a row (a delayed call by name);
//   a load that succeeds resets n. A show with nothing loaded starts a load and is dropped.
//   The singleton is cleared when it is destroyed (see EventsManager).
using Ragbounce.Engine;
using Ragbounce.Platform;

namespace Quillfern;

/// <summary>Owns the ad mediation service; a singleton for the whole run.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "The order type and its field keep the names the rest of the game uses.")]
public sealed class AdsManager : Component
{
    /// <summary>The order in which the three formats are brought up: bits 0-1 first, 2-3 second, 4-5 third.</summary>
    public enum AdLoadingOrder : byte
    {
        Inter_Reward_Banner = 9,
        Inter_Banner_Reward = 33,
        Reward_Inter_Banner = 6,
        Reward_Banner_Inter = 18,
        Banner_Inter_Reward = 36,
        Banner_Reward_Inter = 24,
    }

    /// <summary>The live singleton.</summary>
    public static AdsManager? instance;

    /// <summary>Check this to show Banner upon initialization; also set by ShowBanner before the banner exists.</summary>
    public bool showBannerOnLoad;

    /// <summary>Delayed Ad Loading (s): the order the formats are brought up in.</summary>
    public AdLoadingOrder adLoadingOrder = AdLoadingOrder.Banner_Inter_Reward;

    /// <summary>Seconds of game time between bringing up one format and the next (authored 0 to 30).</summary>
    public float delayPerAdType = 3f;

    /// <summary>Loading Panel: reference to Loading Panel if there is any; active while an interstitial is on screen.</summary>
    public SceneObject? pannelLoading;

    /// <summary>Ad Unit ID: the ad unit id asset.</summary>
    [LabelOverride("Ad Unit ID Object")] public AdUnitID? adUnitIDs;

    Action? onRewarded;
    string? delayedLoadRoutine;
    bool isBannerCreated;
    int retryAttempt_IS;
    int retryAttempt_RV;
    IAdMediation sdk = null!;

    /// <summary>Consecutive failed interstitial loads.</summary>
    public int RetryAttemptIS => retryAttempt_IS;

    /// <summary>Consecutive failed rewarded loads.</summary>
    public int RetryAttemptRV => retryAttempt_RV;

    /// <summary>Whether the banner exists in the service.</summary>
    public bool IsBannerCreated => isBannerCreated;

    /// <summary>Whether the staged start-up is still running.</summary>
    public bool IsDelayedLoadRunning => delayedLoadRoutine != null;

    string InterstitialId => adUnitIDs?.interstitialAdUnitId ?? "";

    string RewardedId => adUnitIDs?.rewardedAdUnitId ?? "";

    string BannerId => adUnitIDs?.bannerAdUnitId ?? "";

    /// <summary>Created: become the singleton (a duplicate removes its own component), then start the service.</summary>
    protected override void Awake()
    {
        if (!Singleton.Claim(ref instance, this)) return;
        sdk = Services.Ads;
        ValidateAdUnitID();
        sdk.SdkInitialized += OnSdkInitialized;
        Services.Attribution.SetCustomUserId(Ostrel.CustomUserID);
        sdk.SetSdkKey(Services.Config.Get("ads.sdkKey"));
        sdk.SetUserId(Ostrel.CustomUserID);
        sdk.SetHasUserConsent(true);
        sdk.InitializeSdk();
    }

    /// <summary>Destroyed: let go of the singleton and the service's notifications.</summary>
    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        sdk.SdkInitialized -= OnSdkInitialized;
        sdk.Interstitial.Loaded -= OnInterstitialLoadedEvent;
        sdk.Interstitial.LoadFailed -= OnInterstitialFailedEvent;
        sdk.Interstitial.DisplayFailed -= InterstitialFailedToDisplayEvent;
        sdk.Interstitial.Hidden -= OnInterstitialDismissedEvent;
        sdk.Rewarded.Loaded -= OnRewardedAdLoadedEvent;
        sdk.Rewarded.LoadFailed -= OnRewardedAdFailedEvent;
        sdk.Rewarded.DisplayFailed -= OnRewardedAdFailedToDisplayEvent;
        sdk.Rewarded.Displayed -= OnRewardedAdDisplayedEvent;
        sdk.Rewarded.Clicked -= OnRewardedAdClickedEvent;
        sdk.Rewarded.Hidden -= OnRewardedAdDismissedEvent;
        sdk.Rewarded.ReceivedReward -= OnRewardedAdReceivedRewardEvent;
    }

    // Choose the ad unit id asset: the authored one, the one loaded, or the one in the resources.
    void ValidateAdUnitID()
    {
        if (adUnitIDs != null) return;
        var found = AdUnitID.FindObjectsOfType();
        if (found.Count == 1)
        {
            adUnitIDs = found[0];
            return;
        }
        if (found.Count == 0)
        {
            adUnitIDs = Resources.Load<AdUnitID>(AdUnitID.ResourceName);
            if (adUnitIDs != null) AdUnitID.MarkLoaded(adUnitIDs);
            return;
        }
        Log.Error("There should only be 1 Ad unit ID object");
    }

    // The service is ready: consent again, then the staged start-up.
    void OnSdkInitialized(SdkConfiguration configuration)
    {
        sdk.SetHasUserConsent(true);
        delayedLoadRoutine = nameof(DelayedAdLoad);
        StartRoutine(nameof(DelayedAdLoad), DelayedAdLoad());
    }

    // Bring the three formats up in the authored order, delayPerAdType seconds apart.
    IEnumerator<Wait> DelayedAdLoad()
    {
        var wait = Wait.Seconds(delayPerAdType);
        Action[] steps = [InitializeBannerAds, InitializeInterstitialAds, InitializeRewardedAds];
        int order = (byte)adLoadingOrder;
        RunStep(steps, order & 3);
        yield return wait;
        RunStep(steps, (order >> 2) & 3);
        yield return wait;
        RunStep(steps, (order >> 4) & 3);
        delayedLoadRoutine = null;
    }

    // Run the step of a 2-bit code; code 3 names no format and does nothing.
    static void RunStep(Action[] steps, int code)
    {
        if (code < steps.Length) steps[code]();
    }

    // ---------------------------------------------------------------- interstitial

    // Subscribe the interstitial handlers and load the first interstitial.
    void InitializeInterstitialAds()
    {
        if (!sdk.IsInitialized)
        {
            Log.Warning("The ad SDK must be initialized before the Interstitial Ad is initialized!");
            return;
        }
        if (string.IsNullOrEmpty(InterstitialId))
        {
            Log.Warning("Trying to initialize <color=blue>Interstitial</color> Ad with EMPTY Ad Unit ID!");
            return;
        }
        sdk.Interstitial.Loaded += OnInterstitialLoadedEvent;
        sdk.Interstitial.LoadFailed += OnInterstitialFailedEvent;
        sdk.Interstitial.DisplayFailed += InterstitialFailedToDisplayEvent;
        sdk.Interstitial.Hidden += OnInterstitialDismissedEvent;
        LoadInterstitial();
    }

    // Ask for an interstitial, or set it up once the service is ready.
    void LoadInterstitial()
    {
        if (sdk.IsInitialized)
        {
            sdk.LoadInterstitial(InterstitialId);
            return;
        }
        sdk.SdkInitialized += _ =>
        {
            InitializeInterstitialAds();
            LoadInterstitial();
        };
    }

    // An interstitial loaded: the failure count starts again.
    void OnInterstitialLoadedEvent(string adUnitId, AdInfo adInfo) => retryAttempt_IS = 0;

    // An interstitial load failed: try again 2^n seconds later.
    void OnInterstitialFailedEvent(string adUnitId, AdError error)
    {
        retryAttempt_IS++;
        float retryDelay = MathF.Pow(2f, retryAttempt_IS);
        CallLater(nameof(LoadInterstitial), retryDelay);
    }

    // An interstitial could not be shown: panel down, load the next one.
    void InterstitialFailedToDisplayEvent(string adUnitId, AdError error, AdInfo? adInfo)
    {
        pannelLoading?.SetActive(false);
        LoadInterstitial();
    }

    // An interstitial was closed: panel down, load the next one.
    void OnInterstitialDismissedEvent(string adUnitId, AdInfo adInfo)
    {
        pannelLoading?.SetActive(false);
        LoadInterstitial();
    }

    // ---------------------------------------------------------------- rewarded

    // Subscribe the rewarded handlers and load the first rewarded ad.
    void InitializeRewardedAds()
    {
        if (!sdk.IsInitialized)
        {
            Log.Warning("The ad SDK must be initialized before the Rewarded Ad is initialized!");
            return;
        }
        if (string.IsNullOrEmpty(RewardedId))
        {
            Log.Warning("Trying to initialize <color=blue>Rewarded</color> Ad with EMPTY Ad Unit ID!");
            return;
        }
        sdk.Rewarded.Loaded += OnRewardedAdLoadedEvent;
        sdk.Rewarded.LoadFailed += OnRewardedAdFailedEvent;
        sdk.Rewarded.DisplayFailed += OnRewardedAdFailedToDisplayEvent;
        sdk.Rewarded.Displayed += OnRewardedAdDisplayedEvent;
        sdk.Rewarded.Clicked += OnRewardedAdClickedEvent;
        sdk.Rewarded.Hidden += OnRewardedAdDismissedEvent;
        sdk.Rewarded.ReceivedReward += OnRewardedAdReceivedRewardEvent;
        LoadRewardedAd();
    }

    // Ask for a rewarded ad, or set it up once the service is ready.
    void LoadRewardedAd()
    {
        if (sdk.IsInitialized)
        {
            sdk.LoadRewardedAd(RewardedId);
            return;
        }
        sdk.SdkInitialized += _ =>
        {
            InitializeRewardedAds();
            LoadRewardedAd();
        };
    }

    // A rewarded ad loaded: the failure count starts again.
    void OnRewardedAdLoadedEvent(string adUnitId, AdInfo adInfo) => retryAttempt_RV = 0;

    // A rewarded load failed: try again 2^n seconds later.
    void OnRewardedAdFailedEvent(string adUnitId, AdError error)
    {
        retryAttempt_RV++;
        float retryDelay = MathF.Pow(2f, retryAttempt_RV);
        CallLater(nameof(LoadRewardedAd), retryDelay);
    }

    // A rewarded ad could not be shown: load the next one (the reward action stays).
    void OnRewardedAdFailedToDisplayEvent(string adUnitId, AdError error, AdInfo? adInfo) => LoadRewardedAd();

    // A rewarded ad is on screen: nothing to do.
    void OnRewardedAdDisplayedEvent(string adUnitId, AdInfo adInfo) { }

    // A rewarded ad was clicked: nothing to do.
    void OnRewardedAdClickedEvent(string adUnitId, AdInfo adInfo) { }

    // A rewarded ad was closed: load the next one.
    void OnRewardedAdDismissedEvent(string adUnitId, AdInfo adInfo) => LoadRewardedAd();

    // A rewarded ad paid out: run the reward action once. It is cleared before it runs, so an action
    // that starts another rewarded ad keeps that ad's action.
    void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward, AdInfo adInfo)
    {
        var action = onRewarded;
        onRewarded = null;
        action?.Invoke();
    }

    // ---------------------------------------------------------------- banner

    // Create the banner at the bottom centre, and show it if that was asked for.
    void InitializeBannerAds()
    {
        if (!sdk.IsInitialized)
        {
            Log.Warning("The ad SDK must be initialized before the Banner Ad is initialized!");
            return;
        }
        if (string.IsNullOrEmpty(BannerId))
        {
            Log.Warning("Trying to initialize <color=blue>Banner</color> Ad with EMPTY Ad Unit ID!");
            return;
        }
        sdk.CreateBanner(BannerId, BannerPosition.BottomCenter);
        isBannerCreated = true;
        if (showBannerOnLoad) ShowBanner();
    }

    // ---------------------------------------------------------------- public operations

    // Show the loaded interstitial under a placement; with none loaded, start a load and drop the request.
    public void ShowInterstitial(string placement)
    {
        if (!sdk.IsInitialized)
        {
            Log.Warning("The ad SDK must be initialized before an Interstitial Ad is shown!");
            return;
        }
        if (!IsInterstitialReady())
        {
            LoadInterstitial();
            return;
        }
        pannelLoading?.SetActive(true);
        if (EventsManager.instance != null) EventsManager.instance.interstitialPlacement = placement;
        sdk.ShowInterstitial(InterstitialId, null, null);
    }

    // Show the loaded rewarded ad under a placement; onRewarded runs once when it pays out.
    public void ShowRewardedVideo(Action? onRewarded, string placement)
    {
        if (!sdk.IsInitialized)
        {
            Log.Warning("The ad SDK must be initialized before a Rewarded Ad is shown!");
            return;
        }
        if (!IsRewardedReady())
        {
            LoadRewardedAd();
            return;
        }
        if (EventsManager.instance != null) EventsManager.instance.rewardedPlacement = placement;
        this.onRewarded = onRewarded;
        sdk.ShowRewardedAd(RewardedId, null, null);
    }

    // Whether the service is up and an interstitial is loaded.
    public bool IsInterstitialReady() => sdk.IsInitialized && sdk.IsInterstitialReady(InterstitialId);

    // Whether the service is up and a rewarded ad is loaded.
    public bool IsRewardedReady() => sdk.IsInitialized && sdk.IsRewardedAdReady(RewardedId);

    // Show the banner, or have it shown as soon as it is created.
    public void ShowBanner()
    {
        if (isBannerCreated) sdk.ShowBanner(BannerId);
        else showBannerOnLoad = true;
    }

    // Hide the banner (forwarded whether or not it exists).
    public void HideBannder() => sdk.HideBanner(BannerId);

    // Load an interstitial (kept for old callers).
    [Obsolete("Interstitial is automatically loaded on initialization")]
    public void LoadInterstitialAtFirst() => LoadInterstitial();

    // Load a rewarded ad (kept for old callers).
    [Obsolete("Rewarded is automatically loaded on initialization")]
    public void LoadRewardedAdAtFirst() => LoadRewardedAd();

    // Create the banner (kept for old callers).
    [Obsolete("Banner is automatically loaded on initialization")]
    public void LoadBannerAtFirst() => InitializeBannerAds();
}
