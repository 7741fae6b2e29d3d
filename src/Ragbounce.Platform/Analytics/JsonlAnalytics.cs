// JsonlAnalytics: the local analytics service; every event is one JSON line appended to analytics.jsonl.
//
// Notes:
//   A line is {"time":"<ISO-8601 UTC>","gameTime":<seconds>,"name":"…","params":{…}} with the
//   parameters in the order given, appended whole with one write (AppendFile); "gameTime" is the running
//   engine's game time, so pacing can be read from a run faster than the wall clock.
//   String values are JSON strings, double values JSON numbers. With no file (an in-memory run) events
//   are only kept in memory. A file that cannot be written costs one warning; from then on events are
//   dropped and the game goes on.
//   The dependency check answers on a pool thread, as the real service's does. The clock is injectable.
//   The last events are kept in memory (a bounded list) so a run or a test can read what was said.
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Ragbounce.Engine;

namespace Ragbounce.Platform;

/// <summary>Analytics written to a JSON-lines file.</summary>
public sealed class JsonlAnalytics : IAnalytics
{
    /// <summary>The file name in the data directory.</summary>
    public const string FileName = "analytics.jsonl";

    /// <summary>How many recent events are kept in memory.</summary>
    public const int RecentCapacity = 4096;

    static readonly UTF8Encoding Utf8NoMark = new(false);

    static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    readonly object gate = new();
    readonly Func<DateTime> utcNow;
    readonly DependencyStatus status;
    readonly List<AnalyticsEvent> recent = new();
    bool broken;

    // Make the service writing to a file (null: memory only), answering its check with the given status.
    public JsonlAnalytics(string? filePath, Func<DateTime>? utcNow = null, DependencyStatus status = DependencyStatus.Available)
    {
        FilePath = filePath;
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
        this.status = status;
    }

    /// <summary>The file events go to, or null.</summary>
    public string? FilePath { get; }

    /// <inheritdoc/>
    public AnalyticsApp? DefaultApp { get; private set; }

    /// <summary>The user id events are reported under.</summary>
    public string UserId { get; private set; } = "";

    /// <summary>Whether writing failed and events are being dropped.</summary>
    public bool IsBroken => broken;

    // A copy of the events kept in memory, oldest first.
    public List<AnalyticsEvent> RecentEvents()
    {
        lock (gate) return new List<AnalyticsEvent>(recent);
    }

    /// <inheritdoc/>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() =>
    {
        if (status == DependencyStatus.Available) DefaultApp = new AnalyticsApp("[DEFAULT]");
        return status;
    });

    /// <inheritdoc/>
    public void SetUserId(string userId) => UserId = userId ?? "";

    /// <inheritdoc/>
    public void LogEvent(string name) => LogEvent(name, []);

    /// <inheritdoc/>
    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        if (string.IsNullOrEmpty(name)) return;
        var e = new AnalyticsEvent(utcNow().ToUniversalTime(), name, (AnalyticsParameter[])(parameters ?? []).Clone()) { GameTime = Ragbounce.Engine.Time.GameTimeAsDouble };
        lock (gate)
        {
            if (recent.Count == RecentCapacity) recent.RemoveAt(0);
            recent.Add(e);
            if (FilePath == null || broken) return;
            try
            {
                // One append of the whole line: another writer's lines never land inside it.
                AppendFile.AppendOnce(FilePath, Utf8NoMark.GetBytes(FormatLine(e) + "\n"));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                broken = true;
                Log.Warning("analytics: " + FileName + " cannot be written (" + ex.GetType().Name + "); analytics events are dropped for this run");
            }
        }
    }

    // The JSON line of one event.
    public static string FormatLine(AnalyticsEvent e)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("time", e.Time.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteNumber("gameTime", Math.Round(e.GameTime, 3));
            w.WriteString("name", e.Name);
            w.WriteStartObject("params");
            foreach (var p in e.Parameters)
            {
                if (p.IsNumber && double.IsFinite(p.Number)) w.WriteNumber(p.Name, p.Number);
                else w.WriteString(p.Name, p.ValueText);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
