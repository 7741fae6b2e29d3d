// EventBatch: a batch of analytics events a game posts, and the strict reading of its body.
//
// Notes:
//   The body is {"batch":"<id>","cuid":"<32 hex>","events":[<event>, ...]} where each event is one line
//   of the game's analytics.jsonl: {"time":"<ISO-8601 UTC>","gameTime":<number>,"name":"…","params":{…}},
//   the params' values strings or numbers. The batch id (1 to 64 letters, digits, '-' or '_') names
//   the batch for its device: a batch sent again is stored once.
//   The few parameters the dashboard reads ("Stage", "Retention", "ad_format", "value") are lifted into
//   their own fields; the params object is kept whole as its JSON text.
using System.Globalization;
using System.Text.Json;

namespace Ragbounce.Collector;

/// <summary>One analytics event, as a line of analytics.jsonl.</summary>
public sealed record CollectedEvent(DateTimeOffset Time, double GameTime, string Name, string ParamsJson, string? Stage, int? RetentionDay, string? AdFormat, double? Value);

/// <summary>A batch of one device's events.</summary>
public sealed record EventBatch(string BatchId, string Cuid, IReadOnlyList<CollectedEvent> Events)
{
    /// <summary>The largest body accepted, in bytes.</summary>
    public const int MaxBodyBytes = 256 * 1024;

    /// <summary>The most events in one batch.</summary>
    public const int MaxEvents = 1000;

    /// <summary>Read a body; null with the reason when it is not a well-formed batch.</summary>
    public static EventBatch? Parse(ReadOnlySpan<byte> body, out string? error)
    {
        JsonDocument document;
        try
        {
            var reader = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = 8 });
            if (!JsonDocument.TryParseValue(ref reader, out document!) || reader.Read()) { error = "body is not valid JSON"; return null; }
        }
        catch (JsonException) { error = "body is not valid JSON"; return null; }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "body is not a JSON object"; return null; }
            string? batch = null, cuid = null;
            JsonElement? events = null;
            foreach (var member in root.EnumerateObject())
            {
                switch (member.Name)
                {
                    case "batch" when batch == null && member.Value.ValueKind == JsonValueKind.String: batch = member.Value.GetString(); break;
                    case "cuid" when cuid == null && member.Value.ValueKind == JsonValueKind.String: cuid = member.Value.GetString(); break;
                    case "events" when events == null && member.Value.ValueKind == JsonValueKind.Array: events = member.Value; break;
                    case "batch" or "cuid" or "events": error = "member \"" + member.Name + "\" given twice or of the wrong type"; return null;
                    default: error = "unknown member \"" + AccessReport.Shorten(member.Name) + "\""; return null;
                }
            }
            if (batch == null || !IsBatchId(batch)) { error = "batch is missing or not 1 to 64 letters, digits, '-' or '_'"; return null; }
            if (cuid == null || !AccessReport.IsCuid(cuid)) { error = "cuid is missing or not 32 hexadecimal digits"; return null; }
            if (events == null) { error = "member \"events\" is missing"; return null; }
            int count = events.Value.GetArrayLength();
            if (count > MaxEvents) { error = "more than " + MaxEvents.ToString(CultureInfo.InvariantCulture) + " events"; return null; }
            var list = new List<CollectedEvent>(count);
            int index = 0;
            foreach (var e in events.Value.EnumerateArray())
            {
                var read = ReadEvent(e, out string? why);
                if (read == null) { error = "event " + index.ToString(CultureInfo.InvariantCulture) + ": " + why; return null; }
                list.Add(read);
                index++;
            }
            error = null;
            return new EventBatch(batch, cuid.ToLowerInvariant(), list);
        }
    }

    static CollectedEvent? ReadEvent(JsonElement e, out string? error)
    {
        if (e.ValueKind != JsonValueKind.Object) { error = "not an object"; return null; }
        DateTimeOffset? time = null;
        double? gameTime = null;
        string? name = null;
        JsonElement? parameters = null;
        foreach (var member in e.EnumerateObject())
        {
            switch (member.Name)
            {
                case "time" when time == null && member.Value.ValueKind == JsonValueKind.String
                                 && DateTimeOffset.TryParse(member.Value.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var t):
                    time = t; break;
                case "gameTime" when gameTime == null && member.Value.ValueKind == JsonValueKind.Number: gameTime = member.Value.GetDouble(); break;
                case "name" when name == null && member.Value.ValueKind == JsonValueKind.String: name = member.Value.GetString(); break;
                case "params" when parameters == null && member.Value.ValueKind == JsonValueKind.Object: parameters = member.Value; break;
                case "time" or "gameTime" or "name" or "params": error = "member \"" + member.Name + "\" given twice or not readable"; return null;
                default: error = "unknown member \"" + AccessReport.Shorten(member.Name) + "\""; return null;
            }
        }
        if (time == null) { error = "member \"time\" is missing"; return null; }
        if (gameTime == null) { error = "member \"gameTime\" is missing"; return null; }
        if (string.IsNullOrEmpty(name) || name.Length > 100) { error = "member \"name\" is missing or longer than 100 characters"; return null; }
        if (parameters == null) { error = "member \"params\" is missing"; return null; }
        string? stage = null, adFormat = null;
        int? retention = null;
        double? value = null;
        foreach (var p in parameters.Value.EnumerateObject())
        {
            if (p.Value.ValueKind is not (JsonValueKind.String or JsonValueKind.Number)) { error = "param \"" + AccessReport.Shorten(p.Name) + "\" is neither a string nor a number"; return null; }
            string? text = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
            switch (p.Name)
            {
                case "Stage": stage = text; break;
                case "ad_format": adFormat = text; break;
                case "Retention" when text != null && text.StartsWith("Day ", StringComparison.Ordinal)
                                      && int.TryParse(text.AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out int day):
                    retention = day; break;
                case "value" when p.Value.ValueKind == JsonValueKind.Number: value = p.Value.GetDouble(); break;
            }
        }
        error = null;
        return new CollectedEvent(time.Value, gameTime.Value, name, parameters.Value.GetRawText(), stage, retention, adFormat, value);
    }

    /// <summary>Whether the text can name a batch.</summary>
    public static bool IsBatchId(string value)
    {
        if (value.Length is 0 or > 64) return false;
        foreach (char c in value)
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_') return false;
        return true;
    }
}
