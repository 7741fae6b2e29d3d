// ServiceConfig: keys and endpoints of the services, from ragbounce.json, --config FILE and --set KEY=VALUE.
//
// Notes:
//   Later sources win: the data directory's ragbounce.json, then --config FILE, then each --set.
//   A file is one flat JSON object; strings, numbers and booleans are kept as their text.
//   Values are never logged: some of them are account keys.
using System.Globalization;
using System.Text.Json;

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

    // Whether a value is stored under key.
    public bool Has(string key) => values.ContainsKey(key);

    // Set a value.
    public void Set(string key, string value) => values[key] = value;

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
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ConfigException($"{path}: the configuration must be one JSON object");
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
        catch (IOException e)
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
    }
}
