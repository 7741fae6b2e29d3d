// ContentFuzzTests: damaged content files, one mutation at a time, against the real loaders.
//
// Notes:
//   The repository's content/ is copied to a temporary folder; each case rewrites one file with one
//   mutation (truncation, a value of the wrong type, a missing or extra field, a huge or non-finite number,
//   an emptied list), runs the loader on another thread with a time limit, and puts the file back.
//   A case survives when the loader either stops with the one ContentException that names the mutated
//   file, an object and a field, or accepts the file and the game scene then builds and plays on it
//   without a fault. Anything else (another exception, a hang, a crash in the scene) is a failure.
//   Playing costs a scene build and four seconds of game, and the whole load reads every stage: the quick
//   run gives each mutation to the mutated file's own parser in memory and plays one accepted mutation per
//   case; the Slow variant loads every mutation from disk as the game does and plays every accepted one.
//   A few cases go through the real executable: exit code 2, one line on standard error, no stack trace.
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillfern;
using Ragbounce.Engine;
using Ragbounce.Game.Content;
using Ragbounce.Game.Scenes;
using Xunit.Abstractions;

namespace Ragbounce.Tests.Robustness;

public sealed class ContentFuzzTests : IDisposable
{
    const string Raw = "\u0001raw\u0001";
    static readonly TimeSpan LoadLimit = TimeSpan.FromSeconds(10);

    readonly TempDir temp = new("fuzz");
    readonly string dir;
    readonly ITestOutputHelper output;

    public ContentFuzzTests(ITestOutputHelper output)
    {
        this.output = output;
        Log.EchoToStandardError = false;
        dir = temp.Path;
        TempDir.CopyTree(GameContent.DefaultDirectory(), dir);
    }

    public void Dispose()
    {
        Resources.Clear();
        temp.Dispose();
    }

    /// <summary>Every content file that is JSON, relative to the content folder, with forward slashes.</summary>
    public static IEnumerable<object[]> Files()
    {
        string root = GameContent.DefaultDirectory();
        var names = new List<string>();
        foreach (string f in Directory.GetFiles(root, "*.json", SearchOption.AllDirectories))
            names.Add(Path.GetRelativePath(root, f).Replace('\\', '/'));
        names.Sort(StringComparer.Ordinal);
        foreach (string n in names)
            foreach (string kind in Kinds) yield return [n, kind];
    }

    static readonly string[] Kinds = ["truncate", "wrongType", "missing", "extra", "huge", "nonFinite", "emptyList"];

    // Every mutation goes through the file's own parser, in memory; of those it accepts, one is played.
    [Theory]
    [MemberData(nameof(Files))]
    public void EveryMutationEndsInOneContentErrorOrAPlayableGame(string file, string kind) => CheckCase(file, kind, playAll: false);

    // The same cases through the whole content load from disk, with every accepted mutation played (a few
    // minutes: `.ci/run` runs it).
    [Theory]
    [MemberData(nameof(Files))]
    [Trait("Category", "Slow")]
    public void EveryMutationThroughTheWholeLoadAndEveryAcceptedOnePlayed(string file, string kind) => CheckCase(file, kind, playAll: true);

    void CheckCase(string file, string kind, bool playAll)
    {
        string path = Path.Combine(dir, file);
        string original = File.ReadAllText(path);
        var mutations = Mutations(original, kind);
        var faults = new List<string>();
        var accepted = new List<(string Label, string Text)>();
        int refused = 0;
        foreach (var (label, text) in mutations)
        {
            if (playAll) File.WriteAllText(path, text);
            string? fault = Check(file, playAll ? null : text, out bool wasRefused);
            if (fault != null) faults.Add(kind + " " + label + ": " + fault);
            else if (wasRefused) refused++;
            else accepted.Add((label, text));
        }
        var played = playAll ? accepted : Pick(accepted, file + kind);
        foreach (var (label, text) in played)
        {
            File.WriteAllText(path, text);
            string? fault = PlayIfGameFile(file);
            if (fault != null) faults.Add(kind + " " + label + ": " + fault);
        }
        File.WriteAllText(path, original);
        output.WriteLine($"{file} {kind}: {mutations.Count} cases, {refused} refused with a content error, {accepted.Count} accepted, {played.Count} of them played, {faults.Count} faults");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        if (kind is "truncate") Assert.Equal(mutations.Count, refused);
    }

    // One of a case's accepted mutations, at a place that differs from case to case (the same in every run).
    static List<(string, string)> Pick(List<(string, string)> accepted, string caseName)
    {
        if (accepted.Count <= 1) return accepted;
        int spot = 0;
        foreach (char ch in caseName) spot = (spot * 31 + ch) & 0xFFFF;
        return [accepted[spot % accepted.Count]];
    }

    // Load the mutated content (the text given through the file's parser, else the file from disk through
    // the game's loader); null when the outcome is a survivor, else what went wrong.
    string? Check(string file, string? text, out bool refused)
    {
        refused = false;
        Exception? thrown = null;
        var load = Task.Run(() =>
        {
            try
            {
                if (text != null) Parse(file, text);
                else Load(file);
            }
            catch (Exception e) { thrown = e; }
        });
        if (!load.Wait(LoadLimit)) return "the loader hung";
        if (thrown is ContentException ce)
        {
            refused = true;
            if (ce.File != file) return $"names file '{ce.File}' ({ce.Message})";
            if (ce.ObjectPath.Length == 0 || ce.Field.Length == 0) return "names no object or field: " + ce.Message;
            if (ce.Message.Contains('\n', StringComparison.Ordinal)) return "message is more than one line: " + ce.Message;
            return null;
        }
        if (thrown != null) return "threw " + thrown.GetType().Name + ": " + thrown.Message;
        return null;
    }

    // Run the loader that reads this file in the game.
    void Load(string file)
    {
        if (file == CrossPromoContent.ListFileName) CrossPromoContent.LoadList(dir, file);
        else if (file.StartsWith("videos/", StringComparison.Ordinal)) CrossPromoContent.LoadClip(dir, file);
        else if (file == AdUnitID.FileName) AdUnitID.LoadFile(Path.Combine(dir, file));
        else if (file.EndsWith(".json", StringComparison.Ordinal) && (file == "tuning.json" || file.StartsWith("stages/", StringComparison.Ordinal))) GameContent.Load(dir);
    }

    // Parse one file's text with the parser its loader uses; files of the publisher's services are read
    // from disk by their loaders, so those are written first.
    void Parse(string file, string text)
    {
        if (file == "tuning.json") Tuning.Parse(ContentNode.Parse(file, text));
        else if (file.StartsWith("stages/", StringComparison.Ordinal)) StageFile.Parse(ContentNode.Parse(file, text));
        else
        {
            File.WriteAllText(Path.Combine(dir, file), text);
            Load(file);
        }
    }

    // Accepted stage or tuning content must also build and run: the scene plays a few seconds on it.
    string? PlayIfGameFile(string file)
    {
        if (file != "tuning.json" && !file.StartsWith("stages/", StringComparison.Ordinal)) return null;
        var content = GameContent.Load(dir);
        int stage = 1;
        for (int i = 0; i < content.Stages.Count; i++)
            if (file.EndsWith(Path.GetFileName(FileOfStage(i)), StringComparison.Ordinal)) stage = i + 1;
        bool rethrow = EngineLoop.RethrowHookExceptions;
        EngineLoop.RethrowHookExceptions = true;
        var engine = new EngineLoop();
        try
        {
            engine.Scenes.Register(GameScene.Name, scene => GameScene.Build(scene, content, true, stage));
            engine.Scenes.LoadNow(GameScene.Name);
            var bot = new Ragbounce.Game.PlayerBot((ScriptedInputBackend)engine.Input);
            for (int i = 0; i < 240; i++)
            {
                bot.Step(engine);
                engine.RunFrame(1f / 60f);
            }
            return null;
        }
        catch (Exception e)
        {
            return "accepted, then the game failed: " + e.GetType().Name + ": " + e.Message;
        }
        finally
        {
            engine.Dispose();
            EngineLoop.RethrowHookExceptions = rethrow;
        }
    }

    string FileOfStage(int index)
    {
        var files = Directory.GetFiles(Path.Combine(dir, "stages"), "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        return files[index];
    }

    // ------------------------------------------------------------------ mutations

    // Every mutation of one kind of a file's text, each with a label saying where it was made.
    static List<(string Label, string Text)> Mutations(string original, string kind)
    {
        var list = new List<(string, string)>();
        if (kind == "truncate")
        {
            int end = original.LastIndexOf('}');
            foreach (int eighth in new[] { 0, 1, 2, 3, 4, 5, 6, 7 })
                list.Add(("at " + eighth + "/8", original[..(end * eighth / 8)]));
            list.Add(("last brace", original[..end]));
            return list;
        }
        var root = JsonNode.Parse(original, null, Lenient)!;
        var paths = new List<string>();
        if (kind is "extra" or "emptyList") paths.Add("$");
        Collect(root, "$", paths);
        foreach (string p in paths)
        {
            foreach (var (label, replace) in Replacements(kind, Find(root, p)))
            {
                var copy = JsonNode.Parse(original, null, Lenient)!;
                if (Apply(ref copy, p, replace)) list.Add((p + " " + label, Write(copy)));
            }
        }
        return list;
    }

    // What to put in place of a node for a kind of mutation; null from the function removes the node.
    static IEnumerable<(string, Func<JsonNode?, JsonNode?>)> Replacements(string kind, JsonNode? node)
    {
        var type = node?.GetValueKind() ?? JsonValueKind.Null;
        switch (kind)
        {
            case "wrongType":
                if (type != JsonValueKind.String) yield return ("string", _ => JsonValue.Create("text"));
                if (type != JsonValueKind.Number) yield return ("number", _ => JsonValue.Create(7));
                if (type is not (JsonValueKind.True or JsonValueKind.False)) yield return ("bool", _ => JsonValue.Create(true));
                if (type != JsonValueKind.Array) yield return ("array", _ => new JsonArray(JsonValue.Create(1)));
                if (type != JsonValueKind.Object) yield return ("object", _ => new JsonObject { ["a"] = 1 });
                if (type != JsonValueKind.Null) yield return ("null", _ => null);
                break;
            case "missing":
                if (node?.Parent is JsonObject) yield return ("removed", _ => Removed);
                break;
            case "extra":
                if (type == JsonValueKind.Object) yield return ("extra field", n => { var o = n!.DeepClone().AsObject(); o["zzUnexpected"] = 1; return o; });
                if (type == JsonValueKind.Array && node!.AsArray().Count > 0) yield return ("extra entry", n => { var a = n!.DeepClone().AsArray(); a.Add(a[^1]?.DeepClone()); return a; });
                break;
            case "huge":
                if (type == JsonValueKind.Number)
                {
                    yield return ("1e30", _ => JsonValue.Create(1e30));
                    yield return ("-1e30", _ => JsonValue.Create(-1e30));
                    yield return ("1e39", _ => JsonValue.Create(1e39));
                    yield return ("1e400", _ => JsonValue.Create(Raw + "1e400"));
                    yield return ("2^63", _ => JsonValue.Create(Raw + "9223372036854775808"));
                    yield return ("-1", _ => JsonValue.Create(-1));
                }
                break;
            case "nonFinite":
                if (type == JsonValueKind.Number)
                {
                    yield return ("NaN token", _ => JsonValue.Create(Raw + "NaN"));
                    yield return ("Infinity token", _ => JsonValue.Create(Raw + "Infinity"));
                    yield return ("-Infinity token", _ => JsonValue.Create(Raw + "-Infinity"));
                    yield return ("\"NaN\"", _ => JsonValue.Create("NaN"));
                    yield return ("\"Infinity\"", _ => JsonValue.Create("Infinity"));
                }
                break;
            case "emptyList":
                if (type == JsonValueKind.Array && node!.AsArray().Count > 0) yield return ("emptied", _ => new JsonArray());
                if (type == JsonValueKind.Object && node!.AsObject().Count > 0) yield return ("emptied object", _ => new JsonObject());
                break;
        }
    }

    static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    static readonly JsonObject Removed = new() { ["\u0001removed"] = true };

    // The JSON paths of every value under a node ("$.pads[3].pos[0]").
    static void Collect(JsonNode? node, string path, List<string> paths)
    {
        if (path != "$") paths.Add(path);
        if (node is JsonObject o)
            foreach (var kv in o) Collect(kv.Value, path + "." + kv.Key, paths);
        else if (node is JsonArray a)
            for (int i = 0; i < a.Count; i++) Collect(a[i], path + "[" + i + "]", paths);
    }

    // The node at a path.
    static JsonNode? Find(JsonNode root, string path)
    {
        JsonNode? node = root;
        // The root itself is "$", with no steps.
        foreach (var step in Steps(path)) node = step.Index >= 0 ? node!.AsArray()[step.Index] : node!.AsObject()[step.Key!];
        return node;
    }

    // Replace (or remove) the node at a path; false when the path does not lead anywhere.
    static bool Apply(ref JsonNode root, string path, Func<JsonNode?, JsonNode?> replace)
    {
        var steps = Steps(path);
        if (steps.Count == 0)
        {
            root = replace(root)!;
            return true;
        }
        JsonNode? parent = root;
        for (int i = 0; i < steps.Count - 1; i++)
            parent = steps[i].Index >= 0 ? parent!.AsArray()[steps[i].Index] : parent!.AsObject()[steps[i].Key!];
        var last = steps[^1];
        var current = last.Index >= 0 ? parent!.AsArray()[last.Index] : parent!.AsObject()[last.Key!];
        var next = replace(current);
        if (ReferenceEquals(next, Removed))
        {
            if (last.Index >= 0) parent!.AsArray().RemoveAt(last.Index);
            else parent!.AsObject().Remove(last.Key!);
            return true;
        }
        if (last.Index >= 0) parent!.AsArray()[last.Index] = next;
        else parent!.AsObject()[last.Key!] = next;
        return true;
    }

    static List<(string? Key, int Index)> Steps(string path)
    {
        var steps = new List<(string?, int)>();
        int i = 1;
        while (i < path.Length)
        {
            if (path[i] == '.')
            {
                int j = i + 1;
                while (j < path.Length && path[j] != '.' && path[j] != '[') j++;
                steps.Add((path[(i + 1)..j], -1));
                i = j;
            }
            else
            {
                int j = path.IndexOf(']', i);
                steps.Add((null, int.Parse(path[(i + 1)..j], System.Globalization.CultureInfo.InvariantCulture)));
                i = j + 1;
            }
        }
        return steps;
    }

    // The text of a tree, with raw tokens (NaN, 1e400) put in where their placeholders stand.
    static string Write(JsonNode root)
    {
        string text = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        const string quoted = "\"\\u0001raw\\u0001";
        int at;
        while ((at = text.IndexOf(quoted, StringComparison.Ordinal)) >= 0)
        {
            int close = text.IndexOf('"', at + quoted.Length);
            text = text[..at] + text[(at + quoted.Length)..close] + text[(close + 1)..];
        }
        return text;
    }

    // ------------------------------------------------------------------ the real executable

    [Theory]
    [InlineData("stages/stage02.json", "truncate", false)]
    [InlineData("tuning.json", "wrongType", false)]
    [InlineData("stages/stage01.json", "emptyPads", false)]
    [InlineData("VideoList.json", "nonFinite", false)]
    [InlineData("stages/stage03.json", "truncate", true)]
    public void TheExecutableStopsWithExitCodeTwoAndOneLine(string file, string kind, bool throughTheSplash)
    {
        string path = Path.Combine(dir, file);
        string text = File.ReadAllText(path);
        text = kind switch
        {
            "truncate" => text[..(text.Length / 2)],
            "wrongType" => ReplaceFirstNumber(text, "\"fast\""),
            "emptyPads" => EmptyList(text, "pads"),
            _ => ReplaceFirstNumber(text, "NaN"),
        };
        File.WriteAllText(path, text);
        string data = Path.Combine(dir, "data");
        // Through the splash, the game scene is loaded in the middle of a frame rather than before the first.
        string[] args = throughTheSplash
            ? ["--headless", "--seconds", "8", "--data-dir", data, "--set", "access.testUrl=http://127.0.0.1:1/client/access"]
            : ["--headless", "--scene", "SampleScene", "--frames", "30", "--data-dir", data];
        var result = ChildGame.Run(args,
            new Dictionary<string, string> { ["RAGBOUNCE_CONTENT_DIR"] = dir });
        string[] lines = result.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        string err = result.StandardError;
        Assert.True(result.ExitCode == 2, "exit " + result.ExitCode + ":\n" + err);
        string message = Array.Find(lines, l => l.StartsWith("ragbounce:", StringComparison.Ordinal)) ?? "";
        Assert.Contains(file, message, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", err, StringComparison.Ordinal);
        Assert.Single(lines, l => l.StartsWith("ragbounce:", StringComparison.Ordinal));
    }

    static string ReplaceFirstNumber(string text, string with)
    {
        int colon = 0;
        while ((colon = text.IndexOf(':', colon + 1)) >= 0)
        {
            int start = colon + 1;
            while (start < text.Length && text[start] == ' ') start++;
            if (start < text.Length && (char.IsDigit(text[start]) || text[start] == '-'))
            {
                int end = start;
                while (end < text.Length && (char.IsDigit(text[end]) || text[end] is '.' or '-' or 'e' or 'E' or '+')) end++;
                return text[..start] + with + text[end..];
            }
        }
        throw new InvalidOperationException("no number in the file");
    }

    static string EmptyList(string text, string field)
    {
        var root = JsonNode.Parse(text, null, Lenient)!.AsObject();
        root[field] = new JsonArray();
        return root.ToJsonString();
    }
}
