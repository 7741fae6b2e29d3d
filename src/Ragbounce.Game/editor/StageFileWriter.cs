// StageFileWriter: writes a stage back as a stage file (content/stages/*.json) in the format
// StageFile reads, and saves it so that a bad write can never replace a good file.
//
// Notes:
//   The layout of the output follows the hand-written files: one pad, coin or object per line, two
//   spaces of indentation, defaults left out. Numbers are the shortest text that reads back as the same
//   float, in the invariant culture.
//   With the file's original text at hand, only the sections the stage editor changes (pads, coins,
//   objects) are written from the data; every other field is copied over as it stood, in its place, so
//   sections this writer knows nothing about (gadgets, newer fields) survive an edit untouched.
//   Saving goes through a temporary file beside the target: it is written and flushed, read back with
//   StageFile.Load (a stage the game would refuse is never saved), and only then renamed over the
//   target, which on one file system replaces it in one step.
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Ragbounce.Engine;
using Ragbounce.Game.Content;

namespace Ragbounce.Game.Editor;

/// <summary>Writes stage files.</summary>
public static class StageFileWriter
{
    /// <summary>The suffix of the temporary file a save writes before it replaces the stage file.</summary>
    public const string TempSuffix = ".saving";

    /// <summary>The sections the stage editor changes; with an original text every other field is copied.</summary>
    static readonly string[] EditedSections = { "pads", "coins", "objects" };

    /// <summary>Every top-level field in the order a file written from scratch has them.</summary>
    static readonly string[] AllSections = { "name", "theme", "pads", "coins", "objects", "scenery", "goal", "deadLine", "finish" };

    // ---------------------------------------------------------------- save

    // Write the stage to contentDirectory/relativeFile through a checked temporary file; returns the
    // stage as read back from the saved file. A stage that does not read back throws ContentException
    // and leaves the old file as it was.
    public static StageFile Save(string contentDirectory, string relativeFile, StageFile stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        if (string.IsNullOrWhiteSpace(relativeFile)) throw new ArgumentException("a stage file name is needed", nameof(relativeFile));
        string full = Path.Combine(contentDirectory, relativeFile);
        string? original = File.Exists(full) ? File.ReadAllText(full) : null;
        string text = Write(stage, original);

        string tempRelative = relativeFile + TempSuffix;
        string temp = Path.Combine(contentDirectory, tempRelative);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(full))!);
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = new UTF8Encoding(false).GetBytes(text);
            stream.Write(bytes, 0, bytes.Length);
            stream.Flush(true);
        }

        StageFile check;
        try
        {
            check = StageFile.Load(contentDirectory, tempRelative);
            CheckSameLayout(stage, check, relativeFile);
        }
        catch (ContentException e)
        {
            File.Delete(temp);
            throw new ContentException($"{relativeFile}: not saved, the written stage does not read back: {e.Message}", e);
        }
        File.Move(temp, full, overwrite: true);
        check.file = relativeFile;
        return check;
    }

    // The file must hold what the editor meant to save: the same number of pads, coins and objects.
    static void CheckSameLayout(StageFile meant, StageFile read, string file)
    {
        if (meant.pads.Count != read.pads.Count) throw new ContentException(file, "(root)", "pads", $"wrote {meant.pads.Count} entries, read back {read.pads.Count}");
        if (meant.coins.Count != read.coins.Count) throw new ContentException(file, "(root)", "coins", $"wrote {meant.coins.Count}, read back {read.coins.Count}");
        var a = meant.objs;
        var b = read.objs;
        if (a.blocks.Count != b.blocks.Count || a.doors.Count != b.doors.Count || a.balloons.Count != b.balloons.Count || a.rockets.Count != b.rockets.Count)
            throw new ContentException(file, "(root)", "objects", "the objects read back are not the ones written");
    }

    // ---------------------------------------------------------------- write

    // The stage as the text of a stage file. With the original text, fields other than pads, coins and
    // objects are copied from it as they stood; without, everything is written from the data.
    public static string Write(StageFile stage, string? original = null)
    {
        ArgumentNullException.ThrowIfNull(stage);
        var fields = new List<(string Name, string Text)>();
        if (original == null)
        {
            foreach (string name in AllSections)
            {
                string? text = Section(stage, name);
                if (text != null) fields.Add((name, text));
            }
        }
        else
        {
            using var doc = JsonDocument.Parse(original, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ContentException(stage.file, "(root)", "(file)", "the top level must be a JSON object");
            var written = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (Array.IndexOf(EditedSections, p.Name) < 0)
                {
                    fields.Add((p.Name, p.Value.GetRawText()));
                    continue;
                }
                written.Add(p.Name);
                string? text = Section(stage, p.Name);
                if (text != null) fields.Add((p.Name, text));
            }
            // Sections the original lacked go after its last edited one, or at the end.
            foreach (string name in EditedSections)
            {
                if (written.Contains(name)) continue;
                string? text = Section(stage, name);
                if (text == null) continue;
                int at = fields.FindLastIndex(f => Array.IndexOf(EditedSections, f.Name) >= 0);
                fields.Insert(at < 0 ? fields.Count : at + 1, (name, text));
            }
        }

        var sb = new StringBuilder();
        sb.Append("{\n");
        for (int i = 0; i < fields.Count; i++)
        {
            sb.Append("  ").Append(Str(fields[i].Name)).Append(": ").Append(fields[i].Text);
            sb.Append(i + 1 < fields.Count ? ",\n" : "\n");
        }
        sb.Append("}\n");
        return sb.ToString();
    }

    // One top-level section's value as text, or null when the stage leaves it out.
    static string? Section(StageFile s, string name) => name switch
    {
        "name" => Str(s.name),
        "theme" => Int(s.theme),
        "pads" => Pads(s.pads),
        "coins" => s.coins.Count == 0 ? null : List(s.coins, "  ", t => Trans(t)),
        "objects" => Objects(s.objs),
        "scenery" => s.scenery.Count == 0 ? null : List(s.scenery, "  ", Scenery),
        "goal" => Goal(s),
        "deadLine" => Num(s.deadLine),
        "finish" => s.finish == null ? null : Finish(s.finish),
        _ => null,
    };

    static string Pads(List<object> pads)
    {
        var sb = new StringBuilder("[\n");
        for (int i = 0; i < pads.Count; i++)
        {
            sb.Append("    ");
            if (pads[i] is GroupData g) sb.Append(Group(g));
            else sb.Append(Pad((PadData)pads[i]));
            sb.Append(i + 1 < pads.Count ? ",\n" : "\n");
        }
        return sb.Append("  ]").ToString();
    }

    static string Pad(PadData p)
    {
        var sb = new StringBuilder();
        sb.Append("{\"type\": ").Append(Str(PadTypes.All[p.type].Name)).Append(", \"pos\": ").Append(Vec(p.pos));
        if (p.width != 1f) sb.Append(", \"width\": ").Append(Num(p.width));
        if (!p.main) sb.Append(", \"main\": false");
        if (p.fly) sb.Append(", \"fly\": true");
        if (p.breaks) sb.Append(", \"breaks\": true");
        return sb.Append('}').ToString();
    }

    static string Group(GroupData g)
    {
        var sb = new StringBuilder();
        sb.Append("{\"pos\": ").Append(Vec(g.pos)).Append(", \"group\": [\n");
        for (int i = 0; i < g.entries.Count; i++)
        {
            var e = g.entries[i];
            sb.Append("      ");
            if (e.kind == "pad" && e.pad != null) sb.Append(Pad(e.pad));
            else
            {
                sb.Append('{').Append(Str(e.kind == "launcher" ? "launcher" : "domino")).Append(": true, \"pos\": ").Append(Vec(e.pos));
                if (!IsIdentity(e.rot)) sb.Append(", \"rot\": ").Append(Angles(e.rot));
                sb.Append('}');
            }
            sb.Append(i + 1 < g.entries.Count ? ",\n" : "\n");
        }
        return sb.Append("    ]}").ToString();
    }

    static string Trans(TransData t, string extra = "")
    {
        var sb = new StringBuilder();
        sb.Append("{\"pos\": ").Append(Vec(t.pos));
        if (!IsIdentity(t.rot)) sb.Append(", \"rot\": ").Append(Quat(t.rot));
        return sb.Append(extra).Append('}').ToString();
    }

    static string? Objects(ObjData o)
    {
        var parts = new List<string>();
        if (o.blocks.Count > 0) parts.Add("\"blocks\": " + List(o.blocks, "    ", t => Trans(t)));
        if (o.doors.Count > 0) parts.Add("\"doors\": " + List(o.doors, "    ", t => Trans(t)));
        if (o.balloons.Count > 0) parts.Add("\"balloons\": " + List(o.balloons, "    ", t => Trans(t)));
        if (o.rockets.Count > 0)
        {
            var rockets = new List<string>(o.rockets.Count);
            for (int i = 0; i < o.rockets.Count; i++)
            {
                int type = i < o.rocketTypes.Count ? o.rocketTypes[i] : 0;
                rockets.Add(Trans(o.rockets[i], ", \"type\": " + Int(type)));
            }
            parts.Add("\"rockets\": " + List(rockets, "    ", r => r));
        }
        if (parts.Count == 0) return null;
        return "{\n    " + string.Join(",\n    ", parts) + "\n  }";
    }

    static string Scenery(SceneryData b)
    {
        var sb = new StringBuilder();
        sb.Append("{\"pos\": ").Append(Vec(b.pos)).Append(", \"size\": ").Append(Vec(b.size));
        if (!IsIdentity(b.rot)) sb.Append(", \"rot\": ").Append(Angles(b.rot));
        if (b.color != Color.White) sb.Append(", \"color\": ").Append(Str(Hex(b.color)));
        if (!b.solid) sb.Append(", \"solid\": false");
        return sb.Append('}').ToString();
    }

    static string Goal(StageFile s)
    {
        string text = "{\"pos\": " + Vec(s.goal);
        if (s.goalSize != new Vector3(6f, 2f, 6f)) text += ", \"size\": " + Vec(s.goalSize);
        return text + "}";
    }

    static string Finish(FinishData f)
    {
        var parts = new List<string>();
        if (f.platforms.Count > 0)
            parts.Add("\"platforms\": [" + string.Join(", ", f.platforms.ConvertAll(p => "{\"y\": " + Num(p.y) + (p.width != 3.2f ? ", \"width\": " + Num(p.width) : "") + "}")) + "]");
        if (f.ufo is Vector3 ufo) parts.Add("\"ufo\": " + Vec(ufo));
        if (f.endTram is Vector3 tram) parts.Add("\"endTram\": {\"pos\": " + Vec(tram) + (f.endTramWidth != 2f ? ", \"width\": " + Num(f.endTramWidth) : "") + "}");
        if (f.stoppers.Count > 0)
            parts.Add("\"stoppers\": [" + string.Join(", ", f.stoppers.ConvertAll(s => "{\"pos\": " + Vec(s.pos) + (s.size != new Vector3(4f, 4f, 4f) ? ", \"size\": " + Vec(s.size) : "") + "}")) + "]");
        if (f.settle != 0.5f) parts.Add("\"settle\": " + Num(f.settle));
        if (!f.guide) parts.Add("\"guide\": false");
        if (parts.Count == 0) return "{}";
        return "{\n    " + string.Join(",\n    ", parts) + "\n  }";
    }

    // ---------------------------------------------------------------- values

    // A list written one entry per line at the given indentation of its entries.
    static string List<T>(List<T> items, string indent, Func<T, string> entry)
    {
        var sb = new StringBuilder("[\n");
        string inner = indent + "  ";
        for (int i = 0; i < items.Count; i++) sb.Append(inner).Append(entry(items[i])).Append(i + 1 < items.Count ? ",\n" : "\n");
        return sb.Append(indent).Append(']').ToString();
    }

    static string Vec(Vector3 v) => "[" + Num(v.X) + ", " + Num(v.Y) + ", " + Num(v.Z) + "]";

    // Euler angles in degrees, to a ten-thousandth of a degree, so a rotation read and written again
    // gives the same text instead of drifting in its last digit.
    static string Angles(Quaternion q)
    {
        var e = MathX.ToEuler(q);
        static float R(float a)
        {
            float r = MathF.Round(a, 4);
            return r >= 360f ? r - 360f : r;
        }
        return Vec(new Vector3(R(e.X), R(e.Y), R(e.Z)));
    }

    static string Quat(Quaternion q) => "[" + Num(q.X) + ", " + Num(q.Y) + ", " + Num(q.Z) + ", " + Num(q.W) + "]";

    // The shortest text that reads back as the same float; -0 is written as 0.
    static string Num(float f)
    {
        if (!float.IsFinite(f)) throw new ContentException($"cannot write the number {f.ToString(CultureInfo.InvariantCulture)} into a stage file");
        if (f == 0f) return "0";
        return f.ToString("R", CultureInfo.InvariantCulture);
    }

    static string Int(int i) => i.ToString(CultureInfo.InvariantCulture);

    static string Str(string s) => "\"" + JsonEncodedText.Encode(s, JavaScriptEncoder.UnsafeRelaxedJsonEscaping).ToString() + "\"";

    static string Hex(Color c)
    {
        static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        string rgb = "#" + B(c.R).ToString("X2", CultureInfo.InvariantCulture) + B(c.G).ToString("X2", CultureInfo.InvariantCulture) + B(c.B).ToString("X2", CultureInfo.InvariantCulture);
        return B(c.A) == 255 ? rgb : rgb + B(c.A).ToString("X2", CultureInfo.InvariantCulture);
    }

    static bool IsIdentity(Quaternion q) => MathF.Abs(MathF.Abs(q.W) - 1f) < 1e-6f;
}
