// CrossPromoContent: reads the cross-promotion list (content/VideoList.json) and its clips
// (content/videos/*.json) and checks them.
//
// Notes:
//   VideoList.json: {"list":[{"name":"…","videoClip":"videos/x.json","weight":1,"iosUrl":"…",
//   "androidUrl":"…","desktopUrl":"…"}]}. "videoClip" and the links may be absent or null: the button
//   drops such entries with its warning. A clip named but not there, or malformed, is bad content.
//   A clip file: {"frameRate":8,"width":64,"height":64,"frames":[{"background":"#RRGGBB",
//   "shapes":[{"shape":"rect"|"ellipse","x":0,"y":0,"w":8,"h":8,"color":"#RRGGBB"}]}]}.
//   Every problem stops the game with one ContentException naming the file, the object and the field;
//   a field of no known name is one too (a typo would otherwise silently drop a link or a shape).
using System.Text.Json;
using Ragbounce.Engine;
using Ragbounce.Game.Content;

namespace Quillfern;

/// <summary>Loads and checks the cross-promotion list and its clips.</summary>
public static class CrossPromoContent
{
    /// <summary>The list's file name in the content directory.</summary>
    public const string ListFileName = "VideoList.json";

    // Load the list (and its clips) and register it as the resource the button loads.
    public static CPVideoList RegisterVideoList(string contentDirectory)
    {
        var list = LoadList(contentDirectory, ListFileName);
        Resources.Register(CPButton.VideoListResource, list);
        return list;
    }

    // Load a list file from the content directory; clip paths are relative to that directory.
    public static CPVideoList LoadList(string contentDirectory, string fileName)
    {
        using var doc = Parse(contentDirectory, fileName);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException(fileName, "(root)", "(root)", "must be a JSON object");
        if (!root.TryGetProperty("list", out var items) || items.ValueKind != JsonValueKind.Array)
            throw new ContentException(fileName, "(root)", "list", "must be an array of entries");
        AllowOnly(root, fileName, "(root)", "list");

        var result = new CPVideoList();
        var clips = new Dictionary<string, VideoClip>(StringComparer.Ordinal);
        int index = 0;
        foreach (var item in items.EnumerateArray())
        {
            string where = $"list[{index++}]";
            if (item.ValueKind != JsonValueKind.Object) throw new ContentException(fileName, where, "(entry)", "must be an object");
            AllowOnly(item, fileName, where, "name", "videoClip", "weight", "iosUrl", "androidUrl", "desktopUrl");
            var entry = new VideoAndUrl
            {
                name = RequiredString(item, fileName, where, "name"),
                weight = Weight(item, fileName, where),
                iosUrl = OptionalString(item, fileName, where, "iosUrl"),
                androidUrl = OptionalString(item, fileName, where, "androidUrl"),
                desktopUrl = OptionalString(item, fileName, where, "desktopUrl"),
            };
            string? clipPath = OptionalString(item, fileName, where, "videoClip");
            if (!string.IsNullOrEmpty(clipPath))
            {
                if (!clips.TryGetValue(clipPath, out var clip))
                {
                    if (!File.Exists(Path.Combine(contentDirectory, clipPath)))
                        throw new ContentException(fileName, where, "videoClip", $"no clip file '{clipPath}'");
                    clip = LoadClip(contentDirectory, clipPath);
                    clips[clipPath] = clip;
                }
                entry.videoClip = clip;
            }
            result.list.Add(entry);
        }
        return result;
    }

    // Load one clip file, relative to the content directory.
    public static VideoClip LoadClip(string contentDirectory, string relativePath)
    {
        using var doc = Parse(contentDirectory, relativePath);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException(relativePath, "(root)", "(root)", "must be a JSON object");
        AllowOnly(root, relativePath, "(root)", "frameRate", "width", "height", "frames");
        float rate = Number(root, relativePath, "(root)", "frameRate", null);
        if (!(rate > 0f) || rate > 120f) throw new ContentException(relativePath, "(root)", "frameRate", "must be above 0 and at most 120");
        int width = Size(root, relativePath, "width");
        int height = Size(root, relativePath, "height");
        if (!root.TryGetProperty("frames", out var framesJson) || framesJson.ValueKind != JsonValueKind.Array || framesJson.GetArrayLength() == 0)
            throw new ContentException(relativePath, "(root)", "frames", "must be a non-empty array of frames");

        var frames = new List<VideoFrame>();
        int f = 0;
        foreach (var frame in framesJson.EnumerateArray())
        {
            string where = $"frames[{f++}]";
            if (frame.ValueKind != JsonValueKind.Object) throw new ContentException(relativePath, where, "(frame)", "must be an object");
            AllowOnly(frame, relativePath, where, "background", "shapes");
            var background = ColourOf(frame, relativePath, where, "background");
            var shapes = new List<VideoShape>();
            if (frame.TryGetProperty("shapes", out var shapesJson))
            {
                if (shapesJson.ValueKind != JsonValueKind.Array) throw new ContentException(relativePath, where, "shapes", "must be an array");
                int s = 0;
                foreach (var shape in shapesJson.EnumerateArray())
                {
                    string at = $"{where}.shapes[{s++}]";
                    if (shape.ValueKind != JsonValueKind.Object) throw new ContentException(relativePath, at, "(shape)", "must be an object");
                    AllowOnly(shape, relativePath, at, "shape", "x", "y", "w", "h", "color");
                    string kind = RequiredString(shape, relativePath, at, "shape");
                    var k = kind switch
                    {
                        "rect" => VideoShapeKind.Rect,
                        "ellipse" => VideoShapeKind.Ellipse,
                        _ => throw new ContentException(relativePath, at, "shape", $"'{kind}' is not rect or ellipse"),
                    };
                    float w = Number(shape, relativePath, at, "w", null), h = Number(shape, relativePath, at, "h", null);
                    if (w < 0f || h < 0f) throw new ContentException(relativePath, at, w < 0f ? "w" : "h", "must not be negative");
                    shapes.Add(new VideoShape(k, Number(shape, relativePath, at, "x", null), Number(shape, relativePath, at, "y", null), w, h,
                        ColourOf(shape, relativePath, at, "color")));
                }
            }
            frames.Add(new VideoFrame(background, shapes.ToArray()));
        }
        return new VideoClip(Path.GetFileNameWithoutExtension(relativePath), rate, width, height, frames.ToArray());
    }

    // Read and parse a content file, turning every failure into bad content.
    static JsonDocument Parse(string contentDirectory, string relativePath)
    {
        string path = Path.Combine(contentDirectory, relativePath);
        if (!File.Exists(path) && !Directory.Exists(path)) throw new ContentException(relativePath, "(file)", "(file)", "not found in " + contentDirectory);
        return ContentFile.Parse(ContentFile.Read(path, relativePath, "(file)"), relativePath, "(root)", default, "(file)");
    }

    // Refuse a member whose name is not one of the allowed ones.
    static void AllowOnly(JsonElement obj, string file, string where, params string[] allowed)
    {
        foreach (var p in obj.EnumerateObject())
            if (Array.IndexOf(allowed, p.Name) < 0) throw new ContentException(file, where, p.Name, "unknown field (allowed: " + string.Join(", ", allowed) + ")");
    }

    // A string member that must be there and not blank.
    static string RequiredString(JsonElement obj, string file, string where, string field)
    {
        string? s = OptionalString(obj, file, where, field);
        if (string.IsNullOrWhiteSpace(s)) throw new ContentException(file, where, field, "must be a non-empty string");
        return s;
    }

    // A string member that may be absent or null.
    static string? OptionalString(JsonElement obj, string file, string where, string field)
    {
        if (!obj.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new ContentException(file, where, field, "must be a string");
        return v.GetString();
    }

    // An entry's weight: 1 when absent, never negative.
    static float Weight(JsonElement obj, string file, string where)
    {
        float w = Number(obj, file, where, "weight", 1f);
        if (w < 0f) throw new ContentException(file, where, "weight", "must not be negative");
        return w;
    }

    // A finite number member; the default when absent, or bad content when there is none.
    static float Number(JsonElement obj, string file, string where, string field, float? defaultValue)
    {
        if (!obj.TryGetProperty(field, out var v))
        {
            if (defaultValue.HasValue) return defaultValue.Value;
            throw new ContentException(file, where, field, "is missing");
        }
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
            throw new ContentException(file, where, field, "must be a finite number");
        return f;
    }

    // A clip dimension: a whole number of clip pixels from 1 to 1024.
    static int Size(JsonElement obj, string file, string field)
    {
        if (!obj.TryGetProperty(field, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n) || n < 1 || n > 1024)
            throw new ContentException(file, "(root)", field, "must be a whole number from 1 to 1024");
        return n;
    }

    // A "#RRGGBB" or "#RRGGBBAA" colour member.
    static Color ColourOf(JsonElement obj, string file, string where, string field)
    {
        string text = RequiredString(obj, file, where, field);
        try
        {
            return Color.FromHex(text);
        }
        catch (FormatException)
        {
            throw new ContentException(file, where, field, $"'{text}' is not #RRGGBB or #RRGGBBAA");
        }
    }
}
