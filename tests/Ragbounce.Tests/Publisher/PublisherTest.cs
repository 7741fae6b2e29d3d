// PublisherTest: a fresh engine with fresh publisher services and no singletons left from earlier tests,
// plus a scripted ad service that records what the game asks of it.
using Quillfern;
using Ragbounce.Engine;
using Ragbounce.Platform;
using Ragbounce.Tests.Engine;

namespace Ragbounce.Tests.Publisher;

/// <summary>An ad service driven by the test: it records calls (with the game time) and raises what the test says.</summary>
public sealed class ScriptedAds : IAdMediation
{
    public readonly List<string> Calls = new();
    public readonly List<(string Call, float Time)> Timed = new();
    public readonly HashSet<string> ReadyUnits = new();
    public string SdkKey = "";

    public event Action<SdkConfiguration>? SdkInitialized;

    public bool IsInitialized { get; set; }

    public AdFormatEvents Interstitial { get; } = new();

    public AdFormatEvents Rewarded { get; } = new();

    public AdFormatEvents Banner { get; } = new();

    void Record(string call)
    {
        Calls.Add(call);
        Timed.Add((call, Time.GameTime));
    }

    // Start the service now, raising its notification.
    public void Start()
    {
        IsInitialized = true;
        SdkInitialized?.Invoke(new SdkConfiguration("US", true));
    }

    public static AdInfo Info(string id, AdFormat format, double revenue = 0.5) => new(id, format, "HouseAds", null, revenue);

    public void SetSdkKey(string sdkKey)
    {
        SdkKey = sdkKey;
        Record("SetSdkKey");
    }

    public void SetUserId(string userId) => Record("SetUserId " + userId);

    public void SetHasUserConsent(bool consent) => Record("SetHasUserConsent " + consent);

    public void InitializeSdk(string[]? adUnitIds = null) => Record("InitializeSdk " + (adUnitIds == null ? "null" : adUnitIds.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    public void LoadInterstitial(string adUnitId) => Record("LoadInterstitial " + adUnitId);

    public bool IsInterstitialReady(string adUnitId) => ReadyUnits.Contains(adUnitId);

    public void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null) => Record("ShowInterstitial " + adUnitId);

    public void LoadRewardedAd(string adUnitId) => Record("LoadRewardedAd " + adUnitId);

    public bool IsRewardedAdReady(string adUnitId) => ReadyUnits.Contains(adUnitId);

    public void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null) => Record("ShowRewardedAd " + adUnitId);

    public void CreateBanner(string adUnitId, BannerPosition position) => Record("CreateBanner " + adUnitId + " " + position);

    public void ShowBanner(string adUnitId) => Record("ShowBanner " + adUnitId);

    public void HideBanner(string adUnitId) => Record("HideBanner " + adUnitId);
}

/// <summary>Base of the publisher tests.</summary>
public abstract class PublisherTest : EngineTest
{
    /// <summary>A well-formed ad key (86 characters), set through the settings like the real one.</summary>
    protected const string AdKey = "k3Y_test-0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ_-0123456789abc";

    /// <summary>A well-formed audio-ad key.</summary>
    protected const string AudioKey = "0123abcd-4567-89ef-0123-456789abcdef";

    protected readonly List<(LogLevel Level, string Text)> Logged = new();
    readonly Func<DateTime> savedClock = Retention.LocalNow;

    protected PublisherTest()
    {
        ClearSingletons();
        AdUnitID.UnloadAll();
        ForgetAdUnitResource();
        var config = new ServiceConfig();
        config.Set("ads.sdkKey", AdKey);
        config.Set("audioAds.sdkKey", AudioKey);
        Services.Config = config;
        Services.Ads = new ScriptedAds();
        Services.Analytics = new JsonlAnalytics(null);
        Services.Social = new LocalSocialSdk();
        Services.Attribution = new LocalAttribution();
        Services.AudioAds = new LocalAudioAds(0, 0, 5);
        Log.MessageLogged += OnLogged;
        PublisherServices.AddPump(Engine);
    }

    public override void Dispose()
    {
        Log.MessageLogged -= OnLogged;
        base.Dispose();
        Retention.LocalNow = savedClock;
        ClearSingletons();
        AdUnitID.UnloadAll();
        ForgetAdUnitResource();
        Services.Config = new ServiceConfig();
        Services.ResetPublisher();
        GC.SuppressFinalize(this);
    }

    void OnLogged(LogLevel level, string text)
    {
        lock (Logged) Logged.Add((level, text));
    }

    // No ad unit id resource (other resources are left alone: they are not ours to clear).
    static void ForgetAdUnitResource() => Resources.Register(AdUnitID.ResourceName, NoAsset);

    static readonly object NoAsset = new();

    static void ClearSingletons()
    {
        AdsManager.instance = null;
        EventsManager.instance = null;
        TimeInterstitialShower.instance = null;
        AudioAdsManager.instance = null;
    }

    /// <summary>The scripted ad service in use.</summary>
    protected static ScriptedAds Ads => (ScriptedAds)Services.Ads;

    /// <summary>The in-memory analytics in use.</summary>
    protected static JsonlAnalytics Analytics => (JsonlAnalytics)Services.Analytics;

    // An ad unit id asset with the given Android ids, registered as the resource.
    protected static AdUnitID RegisterIds(string inter = "is-1", string rewarded = "rv-1", string banner = "bn-1")
    {
        var ids = new AdUnitID { AOS_IS_AdUnitID = inter, AOS_RV_AdUnitID = rewarded, AOS_BN_AdUnitID = banner };
        Resources.Register(AdUnitID.ResourceName, ids);
        return ids;
    }

    // Wait for the analytics dependency check and run the frame that receives its answer.
    protected void WaitForAnalytics()
    {
        WaitForCheckOnly();
        Frames(1);
    }

    // Wait until the dependency check has handed its answer to the main thread (no frame run).
    protected static void WaitForCheckOnly()
    {
        Assert.NotNull(EventsManager.instance);
        Assert.True(EventsManager.instance!.DependencyCheck!.Wait(TimeSpan.FromSeconds(10)));
    }

    // Lines logged at a level.
    protected List<string> Lines(LogLevel level)
    {
        lock (Logged) return Logged.Where(l => l.Level == level).Select(l => l.Text).ToList();
    }
}
