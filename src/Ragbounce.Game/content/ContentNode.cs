// ContentNode: one JSON object of a content file, read field by field with checks.
//
// Notes:
//   Every read names the file, the object's path inside it ("stages[2].pads[0]") and the field, so a
//   bad value stops the game with one message that says exactly where to look. Numbers must be finite
//   and inside the range the caller gives; unknown fields are refused, which catches typos.
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Ragbounce.Engine;

namespace Ragbounce.Game.Content;

/// <summary>A JSON object inside a content file, with checked reads that report file, object and field.</summary>
public sealed class ContentNode
{
    readonly JsonElement element;

    ContentNode(string file, string path, JsonElement element)
    {
        File = file;
        Path = path;
        this.element = element;
    }

    /// <summary>The content file, relative to the content directory.</summary>
    public string File { get; }

    /// <summary>Where this object sits in the file ("(root)" for the top level).</summary>
    public string Path { get; }

    // Parse a whole file's text; its top level must be an object.
    public static ContentNode Parse(string file, string json) => Parse(file, System.Text.Encoding.UTF8.GetBytes(json));

    // Parse a whole file's bytes (UTF-8, with or without a byte-order mark); its top level must be an object.
    static ContentNode Parse(string file, byte[] json)
    {
        ReadOnlyMemory<byte> text = json;
        if (json.Length >= 3 && json[0] == 0xEF && json[1] == 0xBB && json[2] == 0xBF) text = text[3..];
        using var doc = ContentFile.Parse(text, file, "(root)", new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new ContentException(file, "(root)", "(file)", "the top level must be a JSON object");
        return new ContentNode(file, "(root)", doc.RootElement.Clone());
    }

    // Read and parse a file from disk.
    public static ContentNode Load(string contentDirectory, string relativeFile) =>
        Parse(relativeFile, ContentFile.Read(System.IO.Path.Combine(contentDirectory, relativeFile), relativeFile, "(root)"));

    // Whether the object has the field.
    public bool Has(string field) => element.TryGetProperty(field, out var v) && v.ValueKind != JsonValueKind.Null;

    // Refuse any field not in the allowed list.
    public void AllowOnly(params string[] allowed)
    {
        foreach (var p in element.EnumerateObject())
            if (Array.IndexOf(allowed, p.Name) < 0) throw Fail(p.Name, "unknown field (allowed: " + string.Join(", ", allowed) + ")");
    }

    // A number in [min, max].
    public float Float(string field, float min = -1e6f, float max = 1e6f)
    {
        var v = Required(field);
        return CheckedFloat(field, v, min, max);
    }

    // A number in [min, max], or the default when the field is absent.
    public float Float(string field, float defaultValue, float min, float max) => Has(field) ? Float(field, min, max) : defaultValue;

    // A whole number in [min, max].
    public int Int(string field, int min = int.MinValue, int max = int.MaxValue)
    {
        var v = Required(field);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw Fail(field, $"must be a whole number, got {Show(v)}");
        if (i < min || i > max) throw Fail(field, $"must be between {min} and {max}, got {i}");
        return i;
    }

    // A whole number in [min, max], or the default when absent.
    public int Int(string field, int defaultValue, int min, int max) => Has(field) ? Int(field, min, max) : defaultValue;

    // true or false.
    public bool Bool(string field)
    {
        var v = Required(field);
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(field, $"must be true or false, got {Show(v)}"),
        };
    }

    // true or false, or the default when absent.
    public bool Bool(string field, bool defaultValue) => Has(field) ? Bool(field) : defaultValue;

    // A non-empty string (or possibly empty, when allowed).
    public string String(string field, bool allowEmpty = false)
    {
        var v = Required(field);
        if (v.ValueKind != JsonValueKind.String) throw Fail(field, $"must be a string, got {Show(v)}");
        string s = v.GetString()!;
        if (!allowEmpty && s.Length == 0) throw Fail(field, "must not be empty");
        return s;
    }

    // A string, or the default when absent.
    public string String(string field, string defaultValue) => Has(field) ? String(field, allowEmpty: true) : defaultValue;

    // A vector written as [x, y, z].
    public Vector3 Vector3(string field, float limit = 1e5f)
    {
        var a = Numbers(field, 3, limit);
        return new Vector3(a[0], a[1], a[2]);
    }

    // A vector, or the default when absent.
    public Vector3 Vector3(string field, Vector3 defaultValue) => Has(field) ? Vector3(field) : defaultValue;

    // A rotation written as a quaternion [x, y, z, w] (normalised; a zero quaternion is refused).
    public Quaternion Quaternion(string field)
    {
        var a = Numbers(field, 4, 1e3f);
        var q = new Quaternion(a[0], a[1], a[2], a[3]);
        float len = q.Length();
        if (len < 1e-6f) throw Fail(field, "is a zero rotation");
        return System.Numerics.Quaternion.Normalize(q);
    }

    // A rotation written as Euler angles in degrees [x, y, z], or identity when absent.
    public Quaternion Euler(string field) => Has(field) ? MathX.Euler(Vector3(field, 1e4f)) : System.Numerics.Quaternion.Identity;

    // A colour written as "#RRGGBB" or "#RRGGBBAA".
    public Color Color(string field)
    {
        string s = String(field);
        try
        {
            return Ragbounce.Engine.Color.FromHex(s);
        }
        catch (FormatException e)
        {
            throw Fail(field, e.Message);
        }
    }

    // A nested object.
    public ContentNode Object(string field)
    {
        var v = Required(field);
        if (v.ValueKind != JsonValueKind.Object) throw Fail(field, $"must be an object, got {Show(v)}");
        return new ContentNode(File, Child(field), v);
    }

    // A list of objects, with at least minCount and at most maxCount entries; an absent field reads as an
    // empty list when minCount is 0.
    public List<ContentNode> Objects(string field, int minCount = 0, int maxCount = int.MaxValue) =>
        List(field, minCount, maxCount, JsonValueKind.Object, "an object", (item, i) => new ContentNode(File, $"{Child(field)}[{i}]", item));

    // A list of strings, with at least minCount entries.
    public List<string> Strings(string field, int minCount = 0) =>
        List(field, minCount, int.MaxValue, JsonValueKind.String, "a string", (item, _) => item.GetString()!);

    // A list whose entries all have one JSON kind, each turned into a value by make.
    List<T> List<T>(string field, int minCount, int maxCount, JsonValueKind kind, string kindName, Func<JsonElement, int, T> make)
    {
        var list = new List<T>();
        if (!Has(field))
        {
            if (minCount > 0) throw Fail(field, "is missing");
            return list;
        }
        var v = element.GetProperty(field);
        if (v.ValueKind != JsonValueKind.Array) throw Fail(field, $"must be a list, got {Show(v)}");
        int length = v.GetArrayLength();
        if (length > maxCount) throw Fail(field, $"has {length} entries, more than the limit of {maxCount}");
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != kind) throw Fail($"{field}[{i}]", $"must be {kindName}, got {Show(item)}");
            list.Add(make(item, i));
            i++;
        }
        if (list.Count < minCount) throw Fail(field, $"needs at least {minCount} entries, has {list.Count}");
        return list;
    }

    // An error about a field of this object, for checks the caller makes itself.
    public ContentException Fail(string field, string problem) => new(File, Path, field, problem);

    string Child(string field) => ContentFile.Child(Path, field);

    JsonElement Required(string field)
    {
        if (!element.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null) throw Fail(field, "is missing");
        return v;
    }

    float CheckedFloat(string field, JsonElement v, float min, float max)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d)) throw Fail(field, $"must be a number, got {Show(v)}");
        if (!double.IsFinite(d) || d < min || d > max)
            throw Fail(field, $"must be between {min.ToString(CultureInfo.InvariantCulture)} and {max.ToString(CultureInfo.InvariantCulture)}, got {v.GetRawText()}");
        return (float)d;
    }

    float[] Numbers(string field, int count, float limit)
    {
        var v = Required(field);
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) throw Fail(field, $"must be a list of {count} numbers, got {Show(v)}");
        var result = new float[count];
        int i = 0;
        foreach (var item in v.EnumerateArray()) result[i++] = CheckedFloat(field, item, -limit, limit);
        return result;
    }

    // A value as it stood in the file, on one line (the message is one line) and cut short.
    static string Show(JsonElement v)
    {
        string raw = string.Join(' ', v.GetRawText().Split((char[])['\r', '\n', '\t', ' '], StringSplitOptions.RemoveEmptyEntries));
        return raw.Length > 40 ? raw[..40] + "…" : raw;
    }
}
