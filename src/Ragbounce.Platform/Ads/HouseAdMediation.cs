// HouseAdMediation: the local ad mediation service; every ad it serves is one of the publisher's house ads.
//
// Notes:
//   Nothing happens by itself: Pump(now) advances the service to a time on the real-time clock, and
//   every due notification is raised from there (so on the main thread, in a fixed order). With a fixed
//   seed and the same pump times a run is exactly repeatable.
//   Loads answer after the load latency; a load finds an ad with the fill rate's probability. A second
//   load for a unit that is loading or loaded is ignored. Showing pays the impression at once.
//   One full-screen card at a time: the renderer draws Card, and calls CloseCard / ClickCard when the
//   player taps it. So that a build with nothing drawing the card cannot hang on it, the card closes by
//   itself AutoCloseSeconds after its close button appears (unless that setting is 0).
//   The banner is a strip at the bottom; while visible it pays one impression per refresh.
//   The account key is checked for its form only, and never logged.
using Ragbounce.Engine;

namespace Ragbounce.Platform;

/// <summary>A local, seedable ad mediation service serving house ads.</summary>
public sealed class HouseAdMediation : IAdMediation
{
    /// <summary>The network name house ads report.</summary>
    public const string NetworkName = "HouseAds";

    /// <summary>Error code of a load that found no ad.</summary>
    public const int NoFillCode = 204;

    /// <summary>Error code of a show with nothing to show.</summary>
    public const int NotReadyCode = -24;

    enum SlotState
    {
        Idle,
        Loading,
        Ready,
    }

    sealed class Slot
    {
        public required string AdUnitId;
        public required AdFormat Format;
        public SlotState State;
        public double DueAt;
    }

    static readonly string[] DefaultPromotions = ["Stackfall", "Orbit Hopper", "Jelly Run", "Tiny Harbour"];

    readonly List<Slot> slots = new();
    readonly Random random;
    readonly string[] promotions;
    int nextPromotion;
    double now;
    bool initRequested;
    double initDueAt;
    bool consent;
    string? bannerId;
    bool bannerCreated;
    double nextBannerRevenueAt;

    // Make the service with its settings and, optionally, the games its cards promote.
    public HouseAdMediation(HouseAdSettings settings, IReadOnlyList<string>? promotedGames = null)
    {
        Settings = settings;
        random = settings.Seed is int seed ? new Random(seed) : new Random();
        promotions = promotedGames is { Count: > 0 } ? [.. promotedGames] : DefaultPromotions;
    }

    /// <summary>The tuning in use.</summary>
    public HouseAdSettings Settings { get; }

    /// <inheritdoc/>
    public event Action<SdkConfiguration>? SdkInitialized;

    /// <inheritdoc/>
    public bool IsInitialized { get; private set; }

    /// <inheritdoc/>
    public AdFormatEvents Interstitial { get; } = new();

    /// <inheritdoc/>
    public AdFormatEvents Rewarded { get; } = new();

    /// <inheritdoc/>
    public AdFormatEvents Banner { get; } = new();

    /// <summary>Whether an account key of the right form was given.</summary>
    public bool HasValidKey { get; private set; }

    /// <summary>The user id given by the game.</summary>
    public string UserId { get; private set; } = "";

    /// <summary>Whether the user's consent is set.</summary>
    public bool HasUserConsent => consent;

    /// <summary>The full-screen card on screen, or null.</summary>
    public HouseAdCard? Card { get; private set; }

    /// <summary>Whether the banner strip is on screen.</summary>
    public bool BannerVisible { get; private set; }

    /// <summary>The banner's position once created.</summary>
    public BannerPosition BannerPosition { get; private set; } = BannerPosition.BottomCenter;

    /// <summary>The game the banner promotes.</summary>
    public string BannerGame => promotions[0];

    /// <summary>The time of the last pump, in real-time seconds.</summary>
    public double Now => now;

    /// <summary>How many loads have been asked for (tests read it).</summary>
    public int LoadRequests { get; private set; }

    // Whether a key has the account key's form: 86 letters, digits, '-' or '_'.
    public static bool IsWellFormedKey(string key)
    {
        if (key == null || key.Length != 86) return false;
        foreach (char c in key)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }

    /// <inheritdoc/>
    public void SetSdkKey(string sdkKey) => HasValidKey = IsWellFormedKey(sdkKey);

    /// <inheritdoc/>
    public void SetUserId(string userId) => UserId = userId ?? "";

    /// <inheritdoc/>
    public void SetHasUserConsent(bool consent) => this.consent = consent;

    /// <inheritdoc/>
    public void InitializeSdk(string[]? adUnitIds = null)
    {
        if (initRequested) return;
        if (!HasValidKey) Log.Warning("ads: the account key (ads.sdkKey) is missing or malformed; serving house ads only");
        initRequested = true;
        initDueAt = now + Settings.InitDelaySeconds;
    }

    /// <inheritdoc/>
    public void LoadInterstitial(string adUnitId) => Load(adUnitId, AdFormat.Interstitial);

    /// <inheritdoc/>
    public bool IsInterstitialReady(string adUnitId) => IsReady(adUnitId, AdFormat.Interstitial);

    /// <inheritdoc/>
    public void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null) =>
        Show(adUnitId, AdFormat.Interstitial, placement, Settings.InterstitialCountdownSeconds);

    /// <inheritdoc/>
    public void LoadRewardedAd(string adUnitId) => Load(adUnitId, AdFormat.Rewarded);

    /// <inheritdoc/>
    public bool IsRewardedAdReady(string adUnitId) => IsReady(adUnitId, AdFormat.Rewarded);

    /// <inheritdoc/>
    public void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null) =>
        Show(adUnitId, AdFormat.Rewarded, placement, Settings.RewardedCountdownSeconds);

    /// <inheritdoc/>
    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        if (!IsInitialized || string.IsNullOrEmpty(adUnitId)) return;
        bannerId = adUnitId;
        bannerCreated = true;
        BannerPosition = position;
        Banner.RaiseLoaded(adUnitId, MakeInfo(adUnitId, AdFormat.Banner, null));
    }

    /// <inheritdoc/>
    public void ShowBanner(string adUnitId)
    {
        if (!bannerCreated || adUnitId != bannerId || BannerVisible) return;
        BannerVisible = true;
        PayBanner();
    }

    /// <inheritdoc/>
    public void HideBanner(string adUnitId)
    {
        if (!bannerCreated || adUnitId != bannerId) return;
        BannerVisible = false;
    }

    // The player tapped the close button of the card; ignored while the countdown runs.
    public void CloseCard()
    {
        var card = Card;
        if (card == null || !card.CanClose) return;
        Card = null;
        Events(card.Format).RaiseHidden(card.AdUnitId, card.Info);
    }

    // The player tapped the card itself (or the banner, when banner is true).
    public void ClickCard(bool banner = false)
    {
        if (banner)
        {
            if (BannerVisible && bannerId != null) Banner.RaiseClicked(bannerId, MakeInfo(bannerId, AdFormat.Banner, null));
            return;
        }
        var card = Card;
        if (card != null) Events(card.Format).RaiseClicked(card.AdUnitId, card.Info);
    }

    // Advance the service to a time on the real-time clock (seconds) and raise what fell due.
    public void Pump(double time)
    {
        if (time > now) now = time;
        if (initRequested && !IsInitialized && now >= initDueAt)
        {
            IsInitialized = true;
            SdkInitialized?.Invoke(new SdkConfiguration("US", consent));
        }
        for (int i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            if (slot.State != SlotState.Loading || now < slot.DueAt) continue;
            if (random.NextDouble() < Settings.FillRate)
            {
                slot.State = SlotState.Ready;
                Events(slot.Format).RaiseLoaded(slot.AdUnitId, MakeInfo(slot.AdUnitId, slot.Format, null));
            }
            else
            {
                slot.State = SlotState.Idle;
                Events(slot.Format).RaiseLoadFailed(slot.AdUnitId, new AdError(NoFillCode, "No fill"));
            }
        }
        AdvanceCard();
        if (BannerVisible && now >= nextBannerRevenueAt) PayBanner();
    }

    // Count the card down; pay a rewarded card at zero; close it by itself when that is set.
    void AdvanceCard()
    {
        var card = Card;
        if (card == null) return;
        card.Remaining = Math.Max(0, card.ShownAt + card.CountdownSeconds - now);
        if (card.CanClose && card.Format == AdFormat.Rewarded && !card.RewardPaid)
        {
            card.RewardPaid = true;
            Rewarded.RaiseReceivedReward(card.AdUnitId, new AdReward("coins", 1), card.Info);
        }
        if (Settings.AutoCloseSeconds > 0 && Card == card && now >= card.ShownAt + card.CountdownSeconds + Settings.AutoCloseSeconds)
            CloseCard();
    }

    // Start a load for the unit unless one is under way or done.
    void Load(string adUnitId, AdFormat format)
    {
        if (string.IsNullOrEmpty(adUnitId)) return;
        LoadRequests++;
        var slot = Find(adUnitId, format);
        if (slot == null)
        {
            slot = new Slot { AdUnitId = adUnitId, Format = format };
            slots.Add(slot);
        }
        if (slot.State != SlotState.Idle) return;
        slot.State = SlotState.Loading;
        slot.DueAt = now + Settings.LoadLatencySeconds;
    }

    // Whether the unit has a loaded ad.
    bool IsReady(string adUnitId, AdFormat format) => IsInitialized && Find(adUnitId, format)?.State == SlotState.Ready;

    // Put the unit's ad on screen as a card and pay the impression, or report why not.
    void Show(string adUnitId, AdFormat format, string? placement, double countdown)
    {
        var events = Events(format);
        var slot = Find(adUnitId, format);
        if (!IsInitialized || slot == null || slot.State != SlotState.Ready || Card != null)
        {
            events.RaiseDisplayFailed(adUnitId, new AdError(NotReadyCode, "Ad not ready"), null);
            return;
        }
        slot.State = SlotState.Idle;
        var info = MakeInfo(adUnitId, format, placement);
        Card = new HouseAdCard(format, adUnitId, info, NextPromotion(), now, countdown);
        events.RaiseDisplayed(adUnitId, info);
        events.RaiseRevenuePaid(adUnitId, info);
    }

    // Pay one banner impression and set the next refresh.
    void PayBanner()
    {
        nextBannerRevenueAt = now + Settings.BannerRefreshSeconds;
        if (bannerId != null) Banner.RaiseRevenuePaid(bannerId, MakeInfo(bannerId, AdFormat.Banner, null));
    }

    // The next game to promote, in turn.
    string NextPromotion()
    {
        string game = promotions[nextPromotion % promotions.Length];
        nextPromotion++;
        return game;
    }

    // The info of an ad of this service.
    AdInfo MakeInfo(string adUnitId, AdFormat format, string? placement) =>
        new(adUnitId, format, NetworkName, placement, Settings.RevenuePerImpression);

    // The slot of a unit and format, or null.
    Slot? Find(string adUnitId, AdFormat format)
    {
        foreach (var s in slots)
            if (s.Format == format && string.Equals(s.AdUnitId, adUnitId, StringComparison.Ordinal)) return s;
        return null;
    }

    // The notifications of a format.
    AdFormatEvents Events(AdFormat format) => format switch
    {
        AdFormat.Interstitial => Interstitial,
        AdFormat.Rewarded => Rewarded,
        _ => Banner,
    };
}
