// ContentFile: reads a content file's JSON for every content loader, with the checks they share.
//
// Notes:
//   Only a regular file no larger than MaxBytes is read (see RegularFile): a FIFO, a device, a link to
//   one or a directory where a file should be is bad content, not a hang, a crash or a memory blow-up.
//   A key written twice in one object is refused (JSON readers keep one of the two silently, so an edit
//   that added a second "power" would be ignored or win depending on the reader). Every refusal is one
//   ContentException naming the file, the object and the key.
using System.Text.Json;
using Ragbounce.Engine;

namespace Ragbounce.Game.Content;

/// <summary>Reads and parses content files, refusing special files, oversized files and duplicate keys.</summary>
public static class ContentFile
{
    /// <summary>The largest content file read, in bytes (a stage of 10,000 coins written by the editor is
    /// about 1.5 MB).</summary>
    public const long MaxBytes = 16L << 20;

    // The bytes of a content file; a file that cannot be read is bad content at (objectPath, "(file)").
    public static byte[] Read(string fullPath, string file, string objectPath)
    {
        try
        {
            return RegularFile.ReadAllBytes(fullPath, MaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(file, objectPath, "(file)", "cannot be read: " + e.Message);
        }
    }

    // Parse a content file's JSON and refuse any key written twice; rootPath names the top-level object,
    // filePath the object a file that is no JSON at all is reported at (rootPath when not given).
    public static JsonDocument Parse(ReadOnlyMemory<byte> json, string file, string rootPath, JsonDocumentOptions options, string? filePath = null)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, options);
        }
        catch (JsonException e)
        {
            throw new ContentException(file, filePath ?? rootPath, "(file)", "not valid JSON: " + e.Message);
        }
        try
        {
            RefuseDuplicateKeys(doc.RootElement, file, rootPath);
        }
        catch
        {
            doc.Dispose();
            throw;
        }
        return doc;
    }

    // Walk every object of a document; a name seen twice in one object stops with its path.
    static void RefuseDuplicateKeys(JsonElement element, string file, string path)
    {
        if (element.ValueKind == JsonValueKind.Object)
        {
            HashSet<string>? seen = null;
            int count = 0;
            foreach (var p in element.EnumerateObject())
            {
                if (++count > 1)
                {
                    seen ??= new HashSet<string>(StringComparer.Ordinal) { FirstName(element) };
                    if (!seen.Add(p.Name)) throw new ContentException(file, path, p.Name, "is written more than once in this object");
                }
                RefuseDuplicateKeys(p.Value, file, Child(path, p.Name));
            }
        }
        else if (element.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var item in element.EnumerateArray())
            {
                if (item.ValueKind is JsonValueKind.Object or JsonValueKind.Array) RefuseDuplicateKeys(item, file, $"{path}[{i}]");
                i++;
            }
        }
    }

    static string FirstName(JsonElement element)
    {
        foreach (var p in element.EnumerateObject()) return p.Name;
        return "";
    }

    // The path of a field's value below an object ("(root)" children go without a prefix).
    internal static string Child(string path, string field) => path == "(root)" ? field : path + "." + field;
}
