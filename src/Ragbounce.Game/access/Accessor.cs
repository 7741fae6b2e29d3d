// Accessor: the daily access report: one small JSON POST per device and UTC day.
//
// Notes:
//   A phone (setting "platform" android or ios) posts to "access.url" with up to 10 retries; any other
//   platform posts to "access.testUrl" with up to 3, and replaces a stored date with "TEST" so that it
//   reports at every start, typed "access".
//   A phone's endpoint must be an https address: any other (or none) is refused at once with one error,
//   and nothing is sent, so no device id ever goes out in the clear.
//   The date is stored only after a 2xx response, as the UTC date's short text in the invariant
//   culture; the same form is compared at start-up, and any other stored text counts as not today.
//   A redirect is not followed: its 3xx is a failure like a 500, retried, and stores nothing.
//   The request runs off the main thread; its completion, the 3000 ms wait (wall clock; the setting
//   "access.retryDelayMs" changes it) and the resend all come back to the main thread. Only one report
//   is in flight per Accessor.
//   The body is JSON with the minimal escaping (quote, backslash and control characters; everything else
//   is written as UTF-8), as the publisher's endpoint reads it.
//   Disposing the Accessor (its engine goes) stops the retry timer and cancels a request on the wire;
//   an answer that still arrives finds nobody.
using System.Globalization;
using System.Text;
using System.Text.Json.Serialization;
using Ragbounce.Engine;
using Ragbounce.Platform;

namespace Quillfern;

/// <summary>Posts the install/access report once per UTC day, with retries.</summary>
public sealed class Accessor : IDisposable
{
    internal const string LAST_ACCESS = "PREF_LAST_ACCESS_DATE";
    internal const int RETRY_DELAY_MILLISECOND = 3000;

    /// <summary>The wait before a retry, in wall-clock milliseconds; tests shorten it.</summary>
    internal static int RetryDelayMilliseconds { get; set; } = RETRY_DELAY_MILLISECOND;

    /// <summary>The setting that replaces the wait before a retry (milliseconds, 0 to 60000).</summary>
    public const string RetryDelaySetting = "access.retryDelayMs";

    internal readonly int RETRY_THRESHOLD;
    internal readonly string URL;
    readonly PlatformKind platform;

    bool isInstall;
    int retryCount;
    readonly int? retryDelay; // from the setting, else RetryDelayMilliseconds
    byte[]? bodyBuffer;
    bool inFlight;
    bool posting;
    bool disposed;
    // Why the endpoint cannot be used (null: it can); the report is then never sent.
    readonly string? refusal;
    readonly CancellationTokenSource cancel = new();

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
        if (Services.Config.Has("access.retryDelayMs"))
            retryDelay = (int)Math.Clamp(Services.Config.GetDouble("access.retryDelayMs", RETRY_DELAY_MILLISECOND), 0, 60_000);
        if (platform is PlatformKind.Android or PlatformKind.Ios)
        {
            RETRY_THRESHOLD = 10;
            URL = Services.Config.Get("access.url", "");
            if (URL.Length == 0) refusal = "[OSTREL] setting 'access.url' is not set; the access report is not sent";
            else if (!Uri.TryCreate(URL, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
                refusal = "[OSTREL] setting 'access.url' is not an https address (" + Platform + " sends the report only over https); the access report is not sent";
            if (refusal != null) Log.Error(refusal);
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

    /// <summary>Whether a request is on the wire now (not the wait before a retry).</summary>
    internal bool Posting => posting;

    /// <summary>Whether the endpoint was refused, so that no report is ever sent.</summary>
    internal bool Refused => refusal != null;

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
        if (inFlight || refusal != null || disposed) return;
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

    // The compact UTF-8 JSON of a report, without a byte-order mark, members in their order.
    internal static byte[] Serialize(AccessData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var json = new StringBuilder(256).Append('{');
        Member(json, "cc", data.cc, first: true);
        Member(json, "platform", data.platform);
        Member(json, "packageName", data.packageName);
        Member(json, "cuid", data.cuid);
        Member(json, "idfv", data.idfv);
        Member(json, "idfa", data.idfa);
        Member(json, "accessType", data.accessType);
        return Encoding.UTF8.GetBytes(json.Append('}').ToString());
    }

    // One "name":"value" member; a null value is written as "".
    static void Member(StringBuilder json, string name, string? value, bool first = false)
    {
        if (!first) json.Append(',');
        AppendString(json, name);
        json.Append(':');
        AppendString(json, value ?? "");
    }

    // A JSON string with the minimal escaping: the quote, the backslash and the control characters
    // (U+0000 to U+001F); every other character stays itself and is encoded as UTF-8.
    internal static void AppendString(StringBuilder json, string value)
    {
        json.Append('"');
        foreach (char c in value)
        {
            switch (c)
            {
                case '"': json.Append("\\\""); break;
                case '\\': json.Append("\\\\"); break;
                case '\n': json.Append("\\n"); break;
                case '\r': json.Append("\\r"); break;
                case '\t': json.Append("\\t"); break;
                case '\b': json.Append("\\b"); break;
                case '\f': json.Append("\\f"); break;
                default:
                    if (c < ' ') json.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else json.Append(c);
                    break;
            }
        }
        json.Append('"');
    }

    // The retry's wait is over (on the timer's thread): the send runs on the main thread.
    void RetryDue() => retryQueue?.Post(retry);

    // Send the kept body to the endpoint.
    void PostAccessV2()
    {
        if (bodyBuffer == null || disposed) return;
        inFlight = true;
        posting = true;
        Services.Http.Post(URL, bodyBuffer, "application/json", onWebRequestComplete, cancel.Token);
    }

    // The request ended (on the main thread): retry after the wait, give up, or record the day.
    void onWebRequestComplete(HttpResult result)
    {
        if (disposed) return;
        posting = false;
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

    // Stop the retry's wait and cancel a request on the wire; nothing of this report runs afterwards.
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        inFlight = false;
        posting = false;
        retryQueue = null;
        retryTimer.Dispose();
        cancel.Cancel();
        cancel.Dispose();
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
