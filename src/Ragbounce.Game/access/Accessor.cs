// Accessor: the daily access report: one small JSON POST per device and UTC day.
//
// Notes:
//   A phone (setting "platform" android or ios) posts to "access.url" with up to 10 retries; any other
//   platform posts to "access.testUrl" with up to 3, and replaces a stored date with "TEST" so that it
//   reports at every start, typed "access".
//   The date is stored only after a response below 400, as the UTC date's short text in the invariant
//   culture; the same form is compared at start-up, and any other stored text counts as not today.
//   The request runs off the main thread; its completion, the 3000 ms wait (wall clock; the setting
//   "access.retryDelayMs" changes it) and the resend all come back to the main thread. Only one report
//   is in flight per Accessor.
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Ragbounce.Engine;
using Ragbounce.Platform;

namespace Quillfern;

/// <summary>Posts the install/access report once per UTC day, with retries.</summary>
public sealed class Accessor
{
    internal const string LAST_ACCESS = "PREF_LAST_ACCESS_DATE";
    internal const int RETRY_DELAY_MILLISECOND = 3000;

    /// <summary>The wait before a retry, in wall-clock milliseconds; tests shorten it.</summary>
    internal static int RetryDelayMilliseconds { get; set; } = RETRY_DELAY_MILLISECOND;

    /// <summary>The setting that replaces the wait before a retry (milliseconds, 0 to 60000).</summary>
    public const string RetryDelaySetting = "access.retryDelayMs";

    static readonly JsonSerializerOptions BodyOptions = new() { IncludeFields = true, WriteIndented = false };

    internal readonly int RETRY_THRESHOLD;
    internal readonly string URL;
    readonly PlatformKind platform;

    bool isInstall;
    int retryCount;
    readonly int? retryDelay; // from the setting, else RetryDelayMilliseconds
    byte[]? bodyBuffer;
    bool inFlight;

    // The retry's wait: a timer made with the accessor and armed again for each retry, and the send it
    // posts to the main thread, so that a failed report (no network: the usual case off-device, and
    // during play) allocates nothing in the frame that hears of it.
    readonly Timer retryTimer;
    readonly Action retry;
    MainThreadQueue? retryQueue;

    // The warning of a request that got no response at all.
    const string NoResponseWarning = "[OSTREL] ERROR: 0";

    // Pick the endpoint and the retry count for the platform; off-device, mark a stored date as "TEST".
    public Accessor()
    {
        Log.Info("[OSTREL] ACCESSOR");
        retry = PostAccessV2;
        retryTimer = new Timer(static state => ((Accessor)state!).RetryDue(), this, Timeout.Infinite, Timeout.Infinite);
        // Armed once far ahead and stopped again: the runtime sets up its timer queue (and its thread) now,
        // not in the frame that hears of the first failure.
        retryTimer.Change(int.MaxValue - 1, Timeout.Infinite);
        retryTimer.Change(Timeout.Infinite, Timeout.Infinite);
        platform = Services.Device.Platform;
        if (Services.Config.Has(RetryDelaySetting))
            retryDelay = (int)Math.Clamp(Services.Config.GetDouble(RetryDelaySetting, RETRY_DELAY_MILLISECOND), 0, 60_000);
        if (platform is PlatformKind.Android or PlatformKind.Ios)
        {
            RETRY_THRESHOLD = 10;
            URL = Services.Config.Get("access.url", "");
            if (URL.Length == 0) Log.Warning("setting 'access.url' is not set; the access report cannot be delivered");
            else if (!URL.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) Log.Warning("setting 'access.url' is not an https address");
            return;
        }
        RETRY_THRESHOLD = 3;
        URL = Services.Config.Get("access.testUrl", DefaultTestUrl);
        if (Settings.HasKey(LAST_ACCESS)) Settings.SetString(LAST_ACCESS, "TEST");
    }

    /// <summary>The test endpoint used when the setting "access.testUrl" is absent.</summary>
    public const string DefaultTestUrl = "http://127.0.0.1:8787/client/access";

    /// <summary>The device's region code ("" when unknown).</summary>
    public string CountryCode => Services.Device.RegionCode;

    /// <summary>"android", "ios" or "unknown".</summary>
    public string Platform => platform switch
    {
        PlatformKind.Android => "android",
        PlatformKind.Ios => "ios",
        _ => "unknown",
    };

    /// <summary>Retries made so far (never reset for this report).</summary>
    internal int RetryCount => retryCount;

    /// <summary>Whether a post or the wait before a retry is under way.</summary>
    internal bool InFlight => inFlight;

    // Run the daily check and post the report if today has not been reported.
    public void Access()
    {
        Log.Info("[OSTREL] Did Access Today? " + (DidAccessToday() ? "True" : "False"));
        if (!DidAccessToday()) CreateFormAndPostV2();
    }

    // The text the store keeps for a day: the UTC date's short form.
    internal static string DateText(DateTimeOffset now) => now.UtcDateTime.ToString("d", CultureInfo.InvariantCulture);

    // Whether the stored date is today's UTC date; notes whether any date was stored at all.
    bool DidAccessToday()
    {
        string stored = Settings.GetString(LAST_ACCESS, "new");
        isInstall = stored == "new";
        return DateText(Ostrel.UtcNow()) == stored;
    }

    // Fill the report, keep its bytes for retries, and send it.
    void CreateFormAndPostV2()
    {
        if (inFlight) return;
        Log.Info("[OSTREL] Posting V2 " + URL);
        var identifier = Ostrel.identifier;
        var data = new AccessData
        {
            cc = CountryCode ?? "",
            platform = Platform,
            packageName = Services.Device.ApplicationId ?? "",
            cuid = identifier?.CustomUser ?? "",
            idfv = identifier?.ForVendor ?? "",
            idfa = identifier != null && identifier.TrackingEnabled ? identifier.ForAdvertising ?? "" : "",
            accessType = isInstall ? "install" : "access",
        };
        bodyBuffer = Serialize(data);
        PostAccessV2();
    }

    // The compact UTF-8 JSON of a report, without a byte-order mark.
    internal static byte[] Serialize(AccessData data) => JsonSerializer.SerializeToUtf8Bytes(data, BodyOptions);

    // The retry's wait is over (on the timer's thread): the send runs on the main thread.
    void RetryDue() => retryQueue?.Post(retry);

    // Send the kept body to the endpoint.
    void PostAccessV2()
    {
        if (bodyBuffer == null) return;
        inFlight = true;
        Services.Http.Post(URL, bodyBuffer, "application/json", onWebRequestComplete);
    }

    // The request ended (on the main thread): retry after the wait, give up, or record the day.
    void onWebRequestComplete(HttpResult result)
    {
        if (result.Failed)
        {
            if (retryCount < RETRY_THRESHOLD)
            {
                retryCount += 1;
                Log.Warning(result.StatusCode == 0 ? NoResponseWarning : "[OSTREL] ERROR: " + result.StatusCode.ToString(CultureInfo.InvariantCulture));
                retryQueue = MainThread.Queue;
                retryTimer.Change(Math.Max(0, retryDelay ?? RetryDelayMilliseconds), Timeout.Infinite);
                return;
            }
            inFlight = false;
            return;
        }
        Log.Info("[OSTREL] SUCCESSFUL: " + result.StatusCode.ToString(CultureInfo.InvariantCulture));
        Settings.SetString(LAST_ACCESS, DateText(Ostrel.UtcNow()));
        bodyBuffer = null;
        inFlight = false;
    }

    /// <summary>The report's body: seven strings, written in this order, a missing value as "".</summary>
    public sealed class AccessData
    {
        [JsonPropertyOrder(1)] public string cc = "";
        [JsonPropertyOrder(2)] public string platform = "";
        [JsonPropertyOrder(3)] public string packageName = "";
        [JsonPropertyOrder(4)] public string cuid = "";
        [JsonPropertyOrder(5)] public string idfv = "";
        [JsonPropertyOrder(6)] public string idfa = "";
        [JsonPropertyOrder(7)] public string accessType = "";
    }
}
