// ServiceConfig: keys and endpoints of the services, from ragbounce.json, --config FILE and --set KEY=VALUE.
//
// Notes:
//   Later sources win: the data directory's ragbounce.json, then --config FILE, then each --set.
//   A file is one flat JSON object; strings, numbers and booleans are kept as their text.
//   Values are never logged: some of them are account keys.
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

    readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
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
        values[assignment[..eq].Trim()] = assignment[(eq + 1)..];
        secrets = null;
    }
}
