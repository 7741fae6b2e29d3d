// ServiceConfig: keys and endpoints of the services, from ragbounce.json, --config FILE and --set KEY=VALUE.
//
// Notes:
//   Later sources win: the data directory's ragbounce.json, then --config FILE, then each --set.
//   A file is one flat JSON object; strings, numbers and booleans are kept as their text.
//   Values are never logged: some of them are account keys.
//   KnownKeys lists every key the game reads (docs/configuration.md describes each); a key given that
//   is not among them is kept but unused, and UnknownKeyWarnings names the nearest known key for it.
using System.Globalization;
using System.Text.Json;
using Ragbounce.Engine;

namespace Ragbounce.Platform;

/// <summary>A problem with a configuration file or a --set value; the message names the file and the key.</summary>
public sealed class ConfigException : Exception
{
    // Make the exception with its message.
    public ConfigException(string message) : base(message) { }

    // Make the exception with no message.
    public ConfigException() { }

    // Make the exception with its message and cause.
    public ConfigException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>Service settings by key: account keys, endpoints, fill rates.</summary>
public sealed class ServiceConfig
{
    /// <summary>The file name of the data directory's configuration.</summary>
    public const string FileName = "ragbounce.json";

    /// <summary>Every key the game reads, in the order docs/configuration.md describes them.</summary>
    public static readonly IReadOnlyList<string> KnownKeys =
    [
        "platform", "app.packageName", "device.advertisingId", "device.trackingEnabled",
        "access.url", "access.testUrl", "access.retryDelayMs", "http.timeoutSeconds",
        "ads.sdkKey", "ads.fillRate", "ads.loadLatencySeconds", "ads.revenuePerImpression", "ads.initDelaySeconds",
        "ads.interstitialCountdownSeconds", "ads.rewardedCountdownSeconds", "ads.autoCloseSeconds",
        "ads.bannerRefreshSeconds", "ads.seed",
        "audioAds.sdkKey", "audioAds.initDelaySeconds", "audioAds.loadLatencySeconds", "audioAds.adSeconds",
        "remoteConfig.file", "remoteConfig.url", "remoteConfig.timeoutSeconds",
        "opener.command",
    ];

    readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    // Where each key's value came from: a file's path or "--set".
    readonly Dictionary<string, string> origins = new(StringComparer.Ordinal);
    KeyValuePair<string, string>[]? secrets;

    /// <summary>Every key that has a value.</summary>
    public IEnumerable<string> Keys => values.Keys;

    // The text stored under key, or the default.
    public string Get(string key, string defaultValue = "") => values.TryGetValue(key, out var v) ? v : defaultValue;

    // The number stored under key, or the default when absent or not a number.
    public double GetDouble(string key, double defaultValue) =>
        values.TryGetValue(key, out var v) && double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : defaultValue;

    // The boolean stored under key ("true"/"false"/"1"/"0"), or the default.
    public bool GetBool(string key, bool defaultValue) =>
        values.TryGetValue(key, out var v) ? v is "true" or "1" || (v is not ("false" or "0") && defaultValue) : defaultValue;

    /// <summary>The settings whose names say they hold a secret (a key, token, secret or password), name and
    /// value, longest value first; worked out again after every change.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Secrets
    {
        get
        {
            if (secrets != null) return secrets;
            var list = new List<KeyValuePair<string, string>>();
            foreach (var kv in values)
                if (IsSecretName(kv.Key)) list.Add(kv);
            list.Sort((a, b) => b.Value.Length.CompareTo(a.Value.Length));
            return secrets = list.ToArray();
        }
    }

    // Whether a setting's name says its value is a secret.
    public static bool IsSecretName(string key) =>
        key.Contains("key", StringComparison.OrdinalIgnoreCase)
        || key.Contains("token", StringComparison.OrdinalIgnoreCase)
        || key.Contains("secret", StringComparison.OrdinalIgnoreCase)
        || key.Contains("password", StringComparison.OrdinalIgnoreCase);

    // Whether a value is stored under key.
    public bool Has(string key) => values.ContainsKey(key);

    // Set a value.
    public void Set(string key, string value)
    {
        values[key] = value;
        secrets = null;
    }

    // Read a flat JSON object from a file; a missing optional file is no error.
    public void LoadFile(string path, bool optional)
    {
        if (!File.Exists(path))
        {
            if (optional) return;
            throw new ConfigException($"{path}: no such configuration file");
        }
        try
        {
            using var doc = JsonDocument.Parse(RegularFile.ReadAllBytes(path, RegularFile.SettingsLimit));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ConfigException($"{path}: the configuration must be one JSON object");
            secrets = null;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                origins[p.Name] = path;
                values[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.Number => p.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => throw new ConfigException($"{path}: \"{p.Name}\" must be a string, a number or a boolean"),
                };
            }
        }
        catch (JsonException e)
        {
            throw new ConfigException($"{path}: not valid JSON ({e.Message})", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ConfigException($"{path}: could not be read ({e.Message})", e);
        }
    }

    // Apply one KEY=VALUE text from the command line.
    public void ApplyAssignment(string assignment)
    {
        int eq = assignment.IndexOf('=', StringComparison.Ordinal);
        if (eq <= 0) throw new ConfigException($"--set expects KEY=VALUE, got '{assignment}'");
        string key = assignment[..eq].Trim();
        origins[key] = "--set";
        values[key] = assignment[(eq + 1)..];
        secrets = null;
    }

    // One warning text for each key given that the game does not read, naming where it came from and
    // the known key nearest to it (a misspelt key would otherwise be ignored without a word).
    public IEnumerable<string> UnknownKeyWarnings()
    {
        foreach (string key in values.Keys)
        {
            if (KnownKeys.Contains(key)) continue;
            string origin = origins.TryGetValue(key, out var o) ? o : "a setting";
            yield return $"{origin}: unknown setting '{key}' is ignored (did you mean '{Nearest(key)}'? docs/configuration.md lists every setting)";
        }
    }

    // The known key nearest to the given one, case aside: the shortest that begins with it (a key cut
    // short), else the one with the fewest edits; the first of equals.
    public static string Nearest(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        string lower = key.ToLowerInvariant();
        string? extended = KnownKeys.Where(k => k.Length > key.Length && k.StartsWith(key, StringComparison.OrdinalIgnoreCase)).MinBy(k => k.Length);
        if (key.Length > 0 && extended != null) return extended;
        string best = KnownKeys[0];
        int bestDistance = int.MaxValue;
        foreach (string known in KnownKeys)
        {
            int d = EditDistance(lower, known.ToLowerInvariant());
            if (d >= bestDistance) continue;
            best = known;
            bestDistance = d;
        }
        return best;
    }

    // Levenshtein distance: insertions, deletions and substitutions of one character each.
    static int EditDistance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) row[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }
}
