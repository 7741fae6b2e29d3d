// SettingsStore: the persistent key-value store of ints, floats and strings.
//
// Notes:
//   File: settings.json in the data directory, {"int":{...},"float":{...},"string":{...}}.
//   A change marks the store dirty; at the end of that frame the engine's FlushIfDirty serialises the
//   store into a buffer and hands it to the writer thread (SettingsWriter), which writes it: a temporary file
//   (named for this process and store) flushed to disk, then renamed over the old one, so a crash leaves
//   either the old or the new file, never half of one. The frame pays for the serialisation only (tens
//   of microseconds); several changes before the disk is done make one more write, of the newest values.
//   Flush and Save wait for that thread and write what is left on the calling thread: at exit nothing
//   is lost.
//   A write that fails (a full disk, a directory that refuses files) leaves the changes dirty: the store
//   tries again after 1 s, then after twice the last wait up to 30 s, and once more at exit whatever
//   the wait. One warning per streak of failures; the first write that works again says so. The outcome
//   of a write reaches the store at the next FlushIfDirty (or WaitForWrites), on the frame thread.
//   Reading: a byte-order mark is skipped. A file that is not a JSON object at all is moved aside whole
//   as settings.json.corrupt-<UTC stamp>. Otherwise every entry that can be read is kept, and only what
//   cannot (a wrong-typed value, an unknown or malformed section) goes to the .corrupt file; when
//   nothing at all can be read the file goes aside as it was. One warning either way.
//   Floats that JSON cannot hold as numbers (NaN, infinities) are written as the strings "NaN",
//   "Infinity" and "-Infinity" and read back.
//   A write happens in play (a stage cleared), so the serialisation reuses its two buffers (grown when
//   the store is opened), its writer and its sorted lists: the frame allocates nothing for it.
using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Ragbounce.Engine;

/// <summary>Persistent ints, floats and strings by key; absent keys read 0, "" or the caller's default.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001",
    Justification = "The kept JSON writer writes into in-memory buffers and holds nothing to release.")]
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
    readonly string? path, directory;
    readonly SettingsWriter? writer;
    readonly ISettingsFiles files;
    readonly Func<long> clockMs;
    bool dirty;
    bool writeFailed;
    long retryAtMs, retryWaitMs;

    /// <summary>The first wait after a failed write, in milliseconds; each further failure doubles it.</summary>
    public const int FirstRetryMs = 1000;

    /// <summary>The longest wait between two tries of a failing write, in milliseconds.</summary>
    public const int LongestRetryMs = 30_000;
    Utf8JsonWriter? json;
    readonly List<string> sortedKeys = new(Room);

    /// <summary>
    /// Opens the store of a data directory and reads its <see cref="FileName"/> when there is one (null
    /// directory: in memory only, never written). The directory need not exist yet: the first save makes
    /// it. A damaged file is kept aside as settings.json.corrupt-&lt;stamp&gt; (whole, or only what could
    /// not be read) with one warning, and temporary files of writes killed over a minute ago are removed.
    /// <paramref name="files"/> (default: the disk) and <paramref name="clockMs"/> (the retry clock in
    /// milliseconds, default <see cref="Environment.TickCount64"/>) are for tests. Reads the disk and
    /// allocates: make it before play, on any one thread.
    /// </summary>
    public SettingsStore(string? directory, ISettingsFiles? files = null, Func<long>? clockMs = null)
    {
        this.files = files ?? DiskSettingsFiles.Instance;
        this.clockMs = clockMs ?? (() => Environment.TickCount64);
        if (directory == null) return;
        this.directory = directory;
        path = Path.Combine(directory, FileName);
        // Two stores (or two processes) never share a temporary file.
        string tmpPath = path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        writer = new SettingsWriter(this.files, path, tmpPath, directory);
        Load();
        // Both buffers grown to what the values need and the serialiser's code run once, here rather than
        // in the frame of the first save.
        foreach (var buffer in writer.Buffers) Serialise(buffer);
    }

    /// <summary>The file behind the store, or null when it lives in memory.</summary>
    public string? FilePath => path;

    /// <summary>
    /// True when a change has not been written yet: also while its write is on its way to the disk, and
    /// while a failed write waits to try again.
    /// </summary>
    public bool IsDirty => dirty || (writer != null && writer.Unsettled);

    /// <summary>
    /// The int stored under a key (ordinal), or <paramref name="defaultValue"/> when no int is (a float or
    /// string under the key is not converted). Frame thread, like every call on the store: it is not
    /// locked. Allocates nothing; a null key throws <see cref="ArgumentNullException"/>.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>The float stored under a key, or <paramref name="defaultValue"/> when no float is (NaN and the infinities are kept as stored); as <see cref="GetInt"/> otherwise.</summary>
    public float GetFloat(string key, float defaultValue = 0f) => floats.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>The string stored under a key, or <paramref name="defaultValue"/> when no string is; as <see cref="GetInt"/> otherwise.</summary>
    public string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>
    /// True with the int under a key when one from <paramref name="min"/> to <paramref name="max"/>
    /// (inclusive) is stored there. Otherwise false with 0, and anything stored under the key (an int out of
    /// range, a float, a string) is deleted with one warning naming key and value (which marks the store
    /// dirty and allocates the message); an absent key is false with no warning.
    /// </summary>
    public bool TryGetIntIn(string key, int min, int max, out int value)
    {
        if (ints.TryGetValue(key, out value) && value >= min && value <= max) return true;
        if (HasKey(key)) Invalid(key, $"{min} to {max}", "removed");
        value = 0;
        return false;
    }

    /// <summary>
    /// The int under a key when one from <paramref name="min"/> to <paramref name="max"/> (inclusive) is
    /// stored there; <paramref name="defaultValue"/> when the key is absent. Anything else under the key is
    /// replaced by <paramref name="replaceWith"/> (the default when null), stored and returned, with one
    /// warning; the replacement itself is not checked against the range. How the game reads a progress
    /// value, so a hand-edited file cannot put it out of range.
    /// </summary>
    public int GetIntIn(string key, int defaultValue, int min, int max, int? replaceWith = null)
    {
        if (ints.TryGetValue(key, out int v) && v >= min && v <= max) return v;
        if (!HasKey(key)) return defaultValue;
        int replacement = replaceWith ?? defaultValue;
        Invalid(key, $"{min} to {max}", "using " + replacement.ToString(CultureInfo.InvariantCulture));
        SetInt(key, replacement);
        return replacement;
    }

    /// <summary>
    /// True with the string under a key when one is stored there and <paramref name="valid"/> accepts it.
    /// Otherwise false with "", and anything stored under the key is deleted with one warning naming the
    /// key, the value (cut to 40 characters), <paramref name="expected"/> and <paramref name="outcome"/>
    /// (what the caller does next). An absent key is false with no warning.
    /// </summary>
    public bool TryGetStringWhere(string key, Func<string, bool> valid, string expected, out string value, string outcome = "removed")
    {
        if (strings.TryGetValue(key, out value!) && valid(value)) return true;
        if (HasKey(key)) Invalid(key, expected, outcome);
        value = "";
        return false;
    }

    // Say once what is wrong with the value under key and take it out of every table.
    void Invalid(string key, string expected, string outcome)
    {
        string shown = ints.TryGetValue(key, out int i) ? i.ToString(CultureInfo.InvariantCulture)
            : floats.TryGetValue(key, out float f) ? "float " + f.ToString(CultureInfo.InvariantCulture)
            : "\"" + Cut(strings[key]) + "\"";
        Log.Warning($"settings: stored \"{key}\" = {shown} is not valid (expected {expected}); {outcome}");
        DeleteKey(key);
    }

    static string Cut(string text) => text.Length <= 40 ? text : text[..37] + "...";

    /// <summary>
    /// Stores an int under a key, beside any float or string there (the tables are separate). A change
    /// marks the store dirty, written by the end of the frame; the same value again changes nothing.
    /// Allocates only past 64 keys of one kind. Frame thread.
    /// </summary>
    public void SetInt(string key, int value)
    {
        if (ints.TryGetValue(key, out var old) && old == value) return;
        ints[key] = value;
        dirty = true;
    }

    /// <summary>Stores a float (NaN and the infinities too, written as strings); as <see cref="SetInt"/> otherwise.</summary>
    public void SetFloat(string key, float value)
    {
        if (floats.TryGetValue(key, out var old) && old.Equals(value)) return;
        floats[key] = value;
        dirty = true;
    }

    /// <summary>Stores a string (null stores ""); the store keeps the reference. As <see cref="SetInt"/> otherwise.</summary>
    public void SetString(string key, string value)
    {
        value ??= "";
        if (strings.TryGetValue(key, out var old) && old == value) return;
        strings[key] = value;
        dirty = true;
    }

    /// <summary>Whether an int, a float or a string is stored under a key.</summary>
    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key);

    /// <summary>Removes the int, float and string stored under a key; marks the store dirty only when something was there.</summary>
    public void DeleteKey(string key)
    {
        bool removed = ints.Remove(key) | floats.Remove(key) | strings.Remove(key);
        if (removed) dirty = true;
    }

    /// <summary>Removes every value and marks the store dirty (even when it was empty), so the file is rewritten empty.</summary>
    public void DeleteAll()
    {
        ints.Clear();
        floats.Clear();
        strings.Clear();
        dirty = true;
    }

    /// <summary>
    /// True while the last write failed and the store waits to try again (as last heard from the writer:
    /// at the latest <see cref="FlushIfDirty"/> or <see cref="WaitForWrites"/>).
    /// </summary>
    public bool IsWriteFailing => writeFailed;

    /// <summary>
    /// Hands every value to the writer when something changed, unless a failed write is still waiting out
    /// its back-off (1 s, doubling up to 30 s); first it takes the outcome of the last write (a warning,
    /// the back-off, "saved again"). The disk work happens on the writer thread: this call serialises into a
    /// reused buffer and never waits for the disk. The engine calls it at the end of every frame; a clean
    /// store costs a check. Allocates nothing but a failure's warning. Frame thread.
    /// </summary>
    public void FlushIfDirty()
    {
        TakeOutcome();
        if (!dirty || (writeFailed && clockMs() - retryAtMs < 0)) return;
        if (writer == null)
        {
            dirty = false;
            return;
        }
        Serialise(writer.Claim());
        dirty = false;
        writer.Hand();
    }

    /// <summary>
    /// Waits until the writer has finished every write handed to it, then takes the outcome as
    /// <see cref="FlushIfDirty"/> does. What <see cref="Flush"/> starts with; a test that needs a write on
    /// disk calls it after <see cref="FlushIfDirty"/>. Blocks on the disk: never in play.
    /// </summary>
    public void WaitForWrites()
    {
        writer?.WaitUntilIdle();
        TakeOutcome();
    }

    /// <summary>
    /// Waits for the writer, then <see cref="Save"/>s on the calling thread when something is still not on
    /// disk, whatever the back-off: the engine calls it when it is disposed, the game when it quits.
    /// </summary>
    public void Flush()
    {
        WaitForWrites();
        if (dirty) Save();
    }

    /// <summary>
    /// Asks for every value to be written, changed or not, handed to the writer at the end of this frame
    /// as a change is (several asks in one frame make one write). Frame thread; allocates nothing.
    /// </summary>
    public void SaveSoon() => dirty = true;

    /// <summary>
    /// Writes every value now, changed or not, on the calling thread, after waiting for the writer: a
    /// temporary file flushed to disk, then renamed over <see cref="FileName"/> (making the directory if it
    /// has gone), so a crash leaves the old file or the new one. A failure (a full disk, a read-only
    /// directory) throws nothing: the changes stay dirty, <see cref="IsWriteFailing"/> turns true, one
    /// warning is logged per streak and the next <see cref="FlushIfDirty"/> waits out the back-off. An
    /// in-memory store only clears its dirty mark. Blocks on the disk: for the exit and tools, never in
    /// play (there a change, or <see cref="SaveSoon"/>, goes to the writer at the end of the frame).
    /// </summary>
    public void Save()
    {
        if (writer == null)
        {
            dirty = false;
            return;
        }
        WaitForWrites();
        Serialise(writer.Claim());
        dirty = false;
        Settle(writer.WriteNow());
    }

    // Take the outcome of the writer's last finished write, if one finished since the last look.
    void TakeOutcome()
    {
        if (writer != null && writer.TakeOutcome(out string? error)) Settle(error);
    }

    // What a finished write means for the store: null error, it worked; else the changes are dirty again,
    // the back-off grows, and the first failure of a streak warns.
    void Settle(string? error)
    {
        if (error == null)
        {
            if (writeFailed) Log.Info("settings are being saved again");
            writeFailed = false;
            retryWaitMs = 0;
            return;
        }
        dirty = true;
        if (!writeFailed) Log.Warning($"settings could not be saved ({error}); keeping the changes in memory and trying again");
        writeFailed = true;
        retryWaitMs = retryWaitMs == 0 ? FirstRetryMs : Math.Min(retryWaitMs * 2, LongestRetryMs);
        retryAtMs = clockMs() + retryWaitMs;
    }

    // Every value as the file's JSON, into an emptied buffer.
    void Serialise(ArrayBufferWriter<byte> buffer)
    {
        buffer.ResetWrittenCount();
        if (json == null) json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true });
        else json.Reset(buffer);
        WriteJson(json);
        json.Flush();
    }

    void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteStartObject("int");
        foreach (string key in SortedKeys(ints.Keys)) w.WriteNumber(key, ints[key]);
        w.WriteEndObject();
        w.WriteStartObject("float");
        foreach (string key in SortedKeys(floats.Keys))
        {
            float value = floats[key];
            if (float.IsFinite(value)) w.WriteNumber(key, value);
            else w.WriteString(key, value.ToString(CultureInfo.InvariantCulture));
        }
        w.WriteEndObject();
        w.WriteStartObject("string");
        foreach (string key in SortedKeys(strings.Keys)) w.WriteString(key, strings[key]);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    // The keys of a table in ordinal order, in a list kept for the purpose. Strings are sorted by code
    // the runtime ships compiled (a sort of key-value pairs would be compiled in the frame of the first
    // save, and again as the count of keys grows past the sort's thresholds).
    List<string> SortedKeys<T>(Dictionary<string, T>.KeyCollection keys)
    {
        sortedKeys.Clear();
        foreach (string key in keys) sortedKeys.Add(key);
        sortedKeys.Sort(Ordinal);
        return sortedKeys;
    }

    static readonly Comparison<string> Ordinal = string.CompareOrdinal;

    void Load()
    {
        if (path == null) return;
        RemoveStaleTemporaryFiles();
        if (!files.Exists(path)) return;
        byte[] bytes;
        try
        {
            bytes = files.ReadAll(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAsideWhole($"could not be read ({e.Message})");
            return;
        }
        ReadOnlyMemory<byte> body = bytes;
        if (body.Span.StartsWith(ByteOrderMark)) body = body[ByteOrderMark.Length..];
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(body);
        }
        catch (JsonException e)
        {
            SetAsideWhole($"is damaged ({e.Message})");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                SetAsideWhole("is damaged (the top level is not an object)");
                return;
            }
            var unreadable = new List<(string Section, JsonProperty? Entry, JsonElement Value, string Why)>();
            int kept = 0;
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                if (section.Name is not ("int" or "float" or "string"))
                    unreadable.Add((section.Name, null, section.Value, $"unknown section \"{section.Name}\""));
                else if (section.Value.ValueKind != JsonValueKind.Object)
                    unreadable.Add((section.Name, null, section.Value, $"\"{section.Name}\" is not an object"));
                else
                    foreach (var p in section.Value.EnumerateObject())
                    {
                        string? why = ReadEntry(section.Name, p);
                        if (why == null) kept++;
                        else unreadable.Add((section.Name, p, p.Value, why));
                    }
            }
            if (unreadable.Count == 0) return;
            string reasons = string.Join("; ", unreadable.Take(3).Select(u => u.Why)) + (unreadable.Count > 3 ? $"; {unreadable.Count - 3} more" : "");
            if (kept == 0)
            {
                SetAsideWhole($"is damaged ({reasons})");
                return;
            }
            SetAsidePart(unreadable, reasons, kept);
        }
    }

    // Temporary files that a process killed in the middle of a write left behind. A write takes
    // milliseconds, so one older than a minute belongs to no write still going on.
    void RemoveStaleTemporaryFiles()
    {
        try
        {
            var before = DateTime.UtcNow.AddMinutes(-1);
            foreach (string tmp in Directory.EnumerateFiles(directory!, FileName + ".*tmp"))
                if (File.GetLastWriteTimeUtc(tmp) < before) File.Delete(tmp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for a later start.
        }
    }

    static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    // Take one entry of a section into its table; null when it was taken, else why it could not be.
    string? ReadEntry(string section, JsonProperty p)
    {
        var v = p.Value;
        switch (section)
        {
            case "int":
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i))
                {
                    ints[p.Name] = i;
                    return null;
                }
                return $"int \"{p.Name}\" is {Shown(v)}, not a whole number in the int range";
            case "float":
                if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f))
                {
                    floats[p.Name] = f;
                    return null;
                }
                if (v.ValueKind == JsonValueKind.String && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f))
                {
                    floats[p.Name] = f;
                    return null;
                }
                return $"float \"{p.Name}\" is {Shown(v)}, not a number";
            default:
                if (v.ValueKind == JsonValueKind.String)
                {
                    strings[p.Name] = v.GetString()!;
                    return null;
                }
                return $"string \"{p.Name}\" is {Shown(v)}, not a string";
        }
    }

    // A value as the warning shows it: its JSON text, cut short when long.
    static string Shown(JsonElement v)
    {
        string raw = v.GetRawText();
        return raw.Length <= 40 ? raw : raw[..37] + "...";
    }

    // The name of a new .corrupt file beside the settings file.
    string AsidePath()
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = path + ".corrupt-" + stamp;
        if (files.Exists(aside)) aside += "-" + Guid.NewGuid().ToString("N")[..6];
        return aside;
    }

    // Move the whole file aside and start empty.
    void SetAsideWhole(string why)
    {
        ints.Clear();
        floats.Clear();
        strings.Clear();
        try
        {
            string aside = AsidePath();
            files.Move(path!, aside, false);
            Log.Warning($"settings file {why}; kept as {Path.GetFileName(aside)} and starting with empty settings");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"settings file {why} and could not be set aside ({e.Message}); starting with empty settings");
        }
    }

    // Write what could not be read to a .corrupt file, in the shape of a settings file, and the rest back.
    void SetAsidePart(List<(string Section, JsonProperty? Entry, JsonElement Value, string Why)> unreadable, string reasons, int kept)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var group in unreadable.GroupBy(u => u.Section))
            {
                var whole = group.FirstOrDefault(u => u.Entry == null);
                if (whole.Why != null)
                {
                    w.WritePropertyName(group.Key);
                    whole.Value.WriteTo(w);
                    continue;
                }
                w.WriteStartObject(group.Key);
                foreach (var u in group) u.Entry!.Value.WriteTo(w);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        string used = $"the other {kept} {(kept == 1 ? "entry is" : "entries are")} used";
        try
        {
            string aside = AsidePath();
            files.WriteDurable(aside, buffer.WrittenSpan);
            Log.Warning($"settings file is damaged ({reasons}); what could not be read is kept in {Path.GetFileName(aside)}, {used}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"settings file is damaged ({reasons}); what could not be read could not be kept aside ({e.Message}), {used}");
        }
        // The file is written back without what was set aside, so the next start finds it whole.
        dirty = true;
        Save();
    }
}
