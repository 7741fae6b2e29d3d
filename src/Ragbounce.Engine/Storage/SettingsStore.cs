// SettingsStore: the persistent key-value store of ints, floats and strings.
//
// Notes:
//   File: settings.json in the data directory, {"int":{...},"float":{...},"string":{...}}.
//   A change marks the store dirty; the engine writes it by the end of that frame. The write is atomic:
//   a temporary file is written and flushed to disk, then renamed over the old one, so a crash leaves
//   either the old or the new file, never half of one.
//   A file that cannot be read as such an object is moved aside as settings.json.corrupt-<UTC stamp>,
//   one warning is logged, and the store starts empty. A directory that cannot be written gives one
//   warning and the store carries on in memory.
//   Floats that JSON cannot hold as numbers (NaN, infinities) are written as the strings "NaN",
//   "Infinity" and "-Infinity" and read back.
//   A write happens in play (a stage cleared), so it reuses its buffer, writer and sorted lists and writes
//   through a bare file handle: what it allocates is the handle, not the text.
using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Ragbounce.Engine;

/// <summary>Persistent ints, floats and strings by key; absent keys read 0, "" or the caller's default.</summary>
public sealed class SettingsStore
{
    /// <summary>The file name inside the data directory.</summary>
    public const string FileName = "settings.json";

    // Room for a game's keys from the start: a key stored for the first time in play (the stage reached at
    // a clear) must not grow a table.
    const int Room = 64;
    readonly Dictionary<string, int> ints = new(Room, StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(Room, StringComparer.Ordinal);
    readonly Dictionary<string, string> strings = new(Room, StringComparer.Ordinal);
    readonly string? path, tmpPath, directory;
    bool dirty;
    bool writeFailed;
    readonly ArrayBufferWriter<byte> text = new(1024);
    Utf8JsonWriter? json;
    readonly List<KeyValuePair<string, int>> sortedInts = new(Room);
    readonly List<KeyValuePair<string, float>> sortedFloats = new(Room);
    readonly List<KeyValuePair<string, string>> sortedStrings = new(Room);

    // Open the store of a data directory (null: in memory only), reading settings.json if there is one.
    public SettingsStore(string? directory)
    {
        if (directory == null) return;
        this.directory = directory;
        path = Path.Combine(directory, FileName);
        tmpPath = path + ".tmp";
        Load();
    }

    /// <summary>The file behind the store, or null when it lives in memory.</summary>
    public string? FilePath => path;

    /// <summary>True when a change has not been written yet.</summary>
    public bool IsDirty => dirty;

    // The int stored under key, or the default.
    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;

    // The float stored under key, or the default.
    public float GetFloat(string key, float defaultValue = 0f) => floats.TryGetValue(key, out var v) ? v : defaultValue;

    // The string stored under key, or the default.
    public string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out var v) ? v : defaultValue;

    // Store an int.
    public void SetInt(string key, int value)
    {
        if (ints.TryGetValue(key, out var old) && old == value) return;
        ints[key] = value;
        dirty = true;
    }

    // Store a float.
    public void SetFloat(string key, float value)
    {
        if (floats.TryGetValue(key, out var old) && old.Equals(value)) return;
        floats[key] = value;
        dirty = true;
    }

    // Store a string.
    public void SetString(string key, string value)
    {
        value ??= "";
        if (strings.TryGetValue(key, out var old) && old == value) return;
        strings[key] = value;
        dirty = true;
    }

    // Whether any kind of value is stored under key.
    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key);

    // Remove every kind of value stored under key.
    public void DeleteKey(string key)
    {
        bool removed = ints.Remove(key) | floats.Remove(key) | strings.Remove(key);
        if (removed) dirty = true;
    }

    // Remove everything.
    public void DeleteAll()
    {
        ints.Clear();
        floats.Clear();
        strings.Clear();
        dirty = true;
    }

    // Write now if something changed.
    public void FlushIfDirty()
    {
        if (dirty) Save();
    }

    // Write the store to its file now (atomically).
    public void Save()
    {
        dirty = false;
        if (path == null || tmpPath == null) return;
        string tmp = tmpPath;
        try
        {
            text.ResetWrittenCount();
            if (json == null) json = new Utf8JsonWriter(text, new JsonWriterOptions { Indented = true });
            else json.Reset(text);
            WriteJson(json);
            json.Flush();
            try
            {
                WriteFile(tmp);
            }
            catch (DirectoryNotFoundException)
            {
                Directory.CreateDirectory(directory!);
                WriteFile(tmp);
            }
            File.Move(tmp, path, true);
            if (writeFailed) Log.Info("settings are being saved again");
            writeFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!writeFailed) Log.Warning($"settings could not be saved ({e.Message}); carrying on in memory");
            writeFailed = true;
            try { File.Delete(tmp); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
        }
    }

    // The text written so far into a new file at the path, flushed to disk.
    void WriteFile(string file)
    {
        using var handle = File.OpenHandle(file, FileMode.Create, FileAccess.Write, FileShare.None);
        RandomAccess.Write(handle, text.WrittenSpan, 0);
        RandomAccess.FlushToDisk(handle);
    }

    void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteStartObject("int");
        foreach (var kv in Sorted(ints, sortedInts)) w.WriteNumber(kv.Key, kv.Value);
        w.WriteEndObject();
        w.WriteStartObject("float");
        foreach (var kv in Sorted(floats, sortedFloats))
        {
            if (float.IsFinite(kv.Value)) w.WriteNumber(kv.Key, kv.Value);
            else w.WriteString(kv.Key, kv.Value.ToString(CultureInfo.InvariantCulture));
        }
        w.WriteEndObject();
        w.WriteStartObject("string");
        foreach (var kv in Sorted(strings, sortedStrings)) w.WriteString(kv.Key, kv.Value);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    // The entries of a table in key order, in a list kept for the purpose.
    static List<KeyValuePair<string, T>> Sorted<T>(Dictionary<string, T> d, List<KeyValuePair<string, T>> list)
    {
        list.Clear();
        foreach (var kv in d) list.Add(kv);
        list.Sort(KeyOrder<T>.Compare);
        return list;
    }

    /// <summary>Entries by key, in ordinal order.</summary>
    static class KeyOrder<T>
    {
        public static readonly Comparison<KeyValuePair<string, T>> Compare = (a, b) => string.CompareOrdinal(a.Key, b.Key);
    }

    void Load()
    {
        if (path == null || !File.Exists(path)) return;
        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadAllBytes(path, RegularFile.SettingsLimit);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside($"could not be read ({e.Message})");
            return;
        }
        try
        {
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or OverflowException)
        {
            ints.Clear();
            floats.Clear();
            strings.Clear();
            SetAside($"is damaged ({e.Message})");
        }
    }

    void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        foreach (var section in root.EnumerateObject())
        {
            if (section.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"\"{section.Name}\" is not an object");
            switch (section.Name)
            {
                case "int":
                    foreach (var p in section.Value.EnumerateObject()) ints[p.Name] = p.Value.GetInt32();
                    break;
                case "float":
                    foreach (var p in section.Value.EnumerateObject())
                        floats[p.Name] = p.Value.ValueKind == JsonValueKind.String
                            ? float.Parse(p.Value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                            : p.Value.GetSingle();
                    break;
                case "string":
                    foreach (var p in section.Value.EnumerateObject()) strings[p.Name] = p.Value.GetString() ?? throw new FormatException($"\"{p.Name}\" is not a string");
                    break;
                default:
                    throw new FormatException($"unknown section \"{section.Name}\"");
            }
        }
    }

    void SetAside(string why)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = path + ".corrupt-" + stamp;
        try
        {
            if (File.Exists(aside)) aside += "-" + Guid.NewGuid().ToString("N")[..6];
            File.Move(path!, aside);
            Log.Warning($"settings file {why}; kept as {Path.GetFileName(aside)} and starting with empty settings");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"settings file {why} and could not be set aside ({e.Message}); starting with empty settings");
        }
    }
}
