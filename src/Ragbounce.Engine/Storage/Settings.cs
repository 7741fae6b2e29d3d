// Settings: the running engine's settings store, for game code.
namespace Ragbounce.Engine;

/// <summary>Static access to the current engine's <see cref="SettingsStore"/>.</summary>
public static class Settings
{
    static readonly SettingsStore Orphan = new(null);

    /// <summary>The store of the running engine (an in-memory store when none runs).</summary>
    public static SettingsStore Store => EngineLoop.Current?.Settings ?? Orphan;

    // The int stored under key, or the default (0).
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    // The int under key when one in min..max is stored there; anything else stored there is removed with one warning.
    public static bool TryGetIntIn(string key, int min, int max, out int value) => Store.TryGetIntIn(key, min, max, out value);

    // The int under key when one in min..max is stored there, else the default; an invalid value is
    // replaced (by replaceWith, else the default) with one warning.
    public static int GetIntIn(string key, int defaultValue, int min, int max, int? replaceWith = null) => Store.GetIntIn(key, defaultValue, min, max, replaceWith);

    // The string under key when one passing the check is stored there; anything else stored there is removed with one warning.
    public static bool TryGetStringWhere(string key, Func<string, bool> valid, string expected, out string value, string outcome = "removed") =>
        Store.TryGetStringWhere(key, valid, expected, out value, outcome);

    // Store an int.
    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    // The float stored under key, or the default (0).
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    // Store a float.
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    // The string stored under key, or the default ("").
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    // Store a string.
    public static void SetString(string key, string value) => Store.SetString(key, value);

    // Whether anything is stored under key.
    public static bool HasKey(string key) => Store.HasKey(key);

    // Remove what is stored under key.
    public static void DeleteKey(string key) => Store.DeleteKey(key);

    // Write the store now.
    public static void Save() => Store.Save();
}
