// AccessReport: the daily access report a game posts, and the strict reading of its body.
//
// Notes:
//   The body is a JSON object with exactly seven string members: "cc", "platform", "packageName",
//   "cuid", "idfv", "idfa", "accessType". Any order is read; a member missing, repeated, unknown or not
//   a string is refused with a short reason, and so is a cuid that is not 32 hexadecimal digits and an
//   accessType other than "install" or "access". The caller enforces the size limit before this runs.
using System.Text.Json;

namespace Ragbounce.Collector;

/// <summary>One access report as the game sends it.</summary>
public sealed record AccessReport(string Cc, string Platform, string PackageName, string Cuid, string Idfv, string Idfa, string AccessType)
{
    /// <summary>The largest body accepted, in bytes.</summary>
    public const int MaxBodyBytes = 4096;

    /// <summary>The members of the wire format, in the order the game writes them.</summary>
    public static readonly string[] Members = ["cc", "platform", "packageName", "cuid", "idfv", "idfa", "accessType"];

    /// <summary>Read a body; null with the reason when it is not a well-formed report.</summary>
    public static AccessReport? Parse(ReadOnlySpan<byte> body, out string? error)
    {
        var values = new string?[Members.Length];
        try
        {
            var reader = new Utf8JsonReader(body, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow, MaxDepth = 2 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) { error = "body is not a JSON object"; return null; }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string name = reader.GetString()!;
                int index = Array.IndexOf(Members, name);
                if (index < 0) { error = "unknown member \"" + Shorten(name) + "\""; return null; }
                if (values[index] != null) { error = "member \"" + name + "\" given twice"; return null; }
                reader.Read();
                if (reader.TokenType != JsonTokenType.String) { error = "member \"" + name + "\" is not a string"; return null; }
                values[index] = reader.GetString()!;
            }
            if (reader.TokenType != JsonTokenType.EndObject) { error = "body is not a JSON object"; return null; }
            reader.Read(); // throws on anything after the object
        }
        catch (JsonException) { error = "body is not valid JSON"; return null; }
        catch (InvalidOperationException) { error = "body is not valid JSON"; return null; }
        for (int i = 0; i < Members.Length; i++)
            if (values[i] == null) { error = "member \"" + Members[i] + "\" is missing"; return null; }
        var report = new AccessReport(values[0]!, values[1]!, values[2]!, values[3]!, values[4]!, values[5]!, values[6]!);
        if (!IsCuid(report.Cuid)) { error = "cuid is not 32 hexadecimal digits"; return null; }
        if (report.AccessType is not ("install" or "access")) { error = "accessType is neither \"install\" nor \"access\""; return null; }
        error = null;
        return report;
    }

    /// <summary>Whether the text is a custom user id: 32 hexadecimal digits.</summary>
    public static bool IsCuid(string value)
    {
        if (value.Length != 32) return false;
        foreach (char c in value)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    /// <summary>The cuid in the lower case the game writes, so one device is one key.</summary>
    public string Key => Cuid.ToLowerInvariant();

    // A name from outside, cut short for an error message.
    internal static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
