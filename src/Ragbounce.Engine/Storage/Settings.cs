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
