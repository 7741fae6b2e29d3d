// Settings: the running engine's settings store, for game code.
namespace Ragbounce.Engine;

/// <summary>
/// Static access to the running engine's <see cref="SettingsStore"/>: every call goes to <see cref="Store"/>.
/// With no engine running they reach a process-wide in-memory store whose values are never written.
/// </summary>
public static class Settings
{
    static readonly SettingsStore Orphan = new(null);

    /// <summary>The store of the running engine (an in-memory store when none runs).</summary>
    public static SettingsStore Store => EngineLoop.Current?.Settings ?? Orphan;

    /// <inheritdoc cref="SettingsStore.GetInt(string, int)"/>
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    /// <inheritdoc cref="SettingsStore.TryGetIntIn(string, int, int, out int)"/>
    public static bool TryGetIntIn(string key, int min, int max, out int value) => Store.TryGetIntIn(key, min, max, out value);

    /// <inheritdoc cref="SettingsStore.GetIntIn(string, int, int, int, int?)"/>
    public static int GetIntIn(string key, int defaultValue, int min, int max, int? replaceWith = null) => Store.GetIntIn(key, defaultValue, min, max, replaceWith);

    /// <inheritdoc cref="SettingsStore.TryGetStringWhere(string, Func{string, bool}, string, out string, string)"/>
    public static bool TryGetStringWhere(string key, Func<string, bool> valid, string expected, out string value, string outcome = "removed") =>
        Store.TryGetStringWhere(key, valid, expected, out value, outcome);

    /// <inheritdoc cref="SettingsStore.SetInt(string, int)"/>
    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    /// <inheritdoc cref="SettingsStore.GetFloat(string, float)"/>
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    /// <inheritdoc cref="SettingsStore.SetFloat(string, float)"/>
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    /// <inheritdoc cref="SettingsStore.GetString(string, string)"/>
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    /// <inheritdoc cref="SettingsStore.SetString(string, string)"/>
    public static void SetString(string key, string value) => Store.SetString(key, value);

    /// <inheritdoc cref="SettingsStore.HasKey(string)"/>
    public static bool HasKey(string key) => Store.HasKey(key);

    /// <inheritdoc cref="SettingsStore.DeleteKey(string)"/>
    public static void DeleteKey(string key) => Store.DeleteKey(key);

    /// <summary>
    /// Asks for every value to be written by the end of this frame, off the frame's thread
    /// (<see cref="SettingsStore.SaveSoon"/>): a change is written that way anyway, so game code never
    /// needs it to keep a value. The exit's write, which waits for the disk, is the engine's.
    /// </summary>
    public static void Save() => Store.SaveSoon();
}
