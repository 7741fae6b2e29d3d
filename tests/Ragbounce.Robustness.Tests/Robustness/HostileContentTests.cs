// HostileContentTests: content files that are no plain files, are far too large, hold far too many
// objects or write a key twice; each ends in the one content error naming the file (and the object and
// field), in well under the time limit, never in a hang, a crash or a memory blow-up.
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillfern;
using Ragbounce.Engine;
using Ragbounce.Game.Content;

namespace Ragbounce.Tests.Robustness;

public sealed class HostileContentTests : IDisposable
{
    static readonly TimeSpan LoadLimit = TimeSpan.FromSeconds(10);
    static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    readonly TempDir temp = new("hostile");

    // The copy of the content folder the cases damage.
    readonly string dir;

    public HostileContentTests()
    {
        Log.EchoToStandardError = false;
        dir = temp.Path;
        TempDir.CopyTree(GameContent.DefaultDirectory(), dir);
    }

    public void Dispose() => temp.Dispose();

    // Put something other than a plain file where a content file stands.
    internal static void Replace(string path, string kind)
    {
        File.Delete(path);
        switch (kind)
        {
            case "fifo":
                using (var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!) p.WaitForExit();
                break;
            case "zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "directory":
                Directory.CreateDirectory(path);
                break;
            case "huge":
                // Sparse: 17 MiB of nothing, over the cap, costs no disk.
                using (var f = new FileStream(path, FileMode.CreateNew)) f.SetLength(ContentFile.MaxBytes + (1 << 20));
                break;
        }
    }

    // Run the loader that reads the file, on another thread with a time limit; the content error it stopped
    // with, or a failure message.
    ContentException Refusal(string file)
    {
        Exception? thrown = null;
        var load = Task.Run(() =>
        {
            try
            {
                if (file == CrossPromoContent.ListFileName) CrossPromoContent.LoadList(dir, file);
                else if (file == AdUnitID.FileName) AdUnitID.LoadFile(Path.Combine(dir, file));
                else GameContent.Load(dir);
            }
            catch (Exception e) { thrown = e; }
        });
        Assert.True(load.Wait(LoadLimit), file + ": the loader hung");
        var refusal = Assert.IsType<ContentException>(thrown);
        Assert.Equal(file, refusal.File);
        Assert.DoesNotContain('\n', refusal.Message);
        return refusal;
    }

    public static TheoryData<string, string> SpecialFiles()
    {
        var data = new TheoryData<string, string>();
        foreach (string file in new[] { "stages/stage02.json", "tuning.json", "AdUnitIDs.json", "VideoList.json" })
            foreach (string kind in new[] { "fifo", "zero", "directory", "huge" })
                data.Add(file, kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public void OnlyARegularFileOfBoundedSizeIsRead(string file, string kind)
    {
        Replace(Path.Combine(dir, file), kind);
        var refusal = Refusal(file);
        Assert.Contains(kind == "huge" ? "too large" : "not a regular file", refusal.Message, StringComparison.Ordinal);
    }

    // The stage file with one of its lists filled with count copies of an entry.
    void Fill(string file, string list, int count, string entry)
    {
        string path = Path.Combine(dir, file);
        var root = JsonNode.Parse(File.ReadAllText(path), null, Lenient)!.AsObject();
        var items = new JsonArray();
        for (int i = 0; i < count; i++) items.Add(JsonNode.Parse(entry));
        if (list.StartsWith("objects.", StringComparison.Ordinal))
        {
            var objects = root["objects"] as JsonObject ?? new JsonObject();
            root["objects"] = objects;
            objects[list["objects.".Length..]] = items;
        }
        else if (list == "pads")
        {
            // The stage's own pads stay (its final pad among them); the extra ones go in front.
            var pads = root["pads"]!.AsArray();
            foreach (var p in pads) items.Add(p!.DeepClone());
            root["pads"] = items;
        }
        else root[list] = items;
        File.WriteAllText(path, root.ToJsonString());
    }

    [Theory]
    [InlineData("coins", StageFile.MaxCoins, "{\"pos\":[1,2,0]}")]
    [InlineData("pads", StageFile.MaxPads, "{\"type\":\"normal\",\"pos\":[1,2,0]}")]
    [InlineData("pads", StageFile.MaxPads / 4, "{\"group\":[{\"type\":\"normal\",\"pos\":[0,0,0]},{\"type\":\"mini\",\"pos\":[3,0,0]},{\"type\":\"mini\",\"pos\":[6,0,0]},{\"type\":\"mini\",\"pos\":[9,0,0]},{\"type\":\"mini\",\"pos\":[12,0,0]}],\"pos\":[0,1,0]}")]
    [InlineData("gadgets", StageFile.MaxGadgets, "{\"kind\":\"magnet\",\"pos\":[1,2,0]}")]
    [InlineData("objects.blocks", StageFile.MaxObjects, "{\"pos\":[1,2,0]}")]
    [InlineData("objects.rockets", StageFile.MaxObjects, "{\"pos\":[1,2,0],\"type\":1}")]
    [InlineData("scenery", StageFile.MaxScenery, "{\"pos\":[1,2,0],\"size\":[1,1,1]}")]
    public void AStageOverAnObjectLimitIsRefusedNamingTheList(string list, int limit, string entry)
    {
        const string file = "stages/stage03.json";
        Fill(file, list, limit + 1, entry);
        var refusal = Refusal(file);
        Assert.Equal(list.StartsWith("objects.", StringComparison.Ordinal) ? list["objects.".Length..] : list, refusal.Field);
        Assert.Contains("limit", refusal.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AStageAtEveryLimitLoads()
    {
        const string file = "stages/stage03.json";
        Fill(file, "coins", StageFile.MaxCoins, "{\"pos\":[1,2,0]}");
        Fill(file, "objects.blocks", StageFile.MaxObjects, "{\"pos\":[1,2,0]}");
        Fill(file, "gadgets", StageFile.MaxGadgets, "{\"kind\":\"magnet\",\"pos\":[1,2,0]}");
        var stage = GameContent.Load(dir).Stages[2];
        Assert.Equal(StageFile.MaxCoins, stage.coins.Count);
        Assert.Equal(StageFile.MaxObjects, stage.objs.blocks.Count);
    }

    // Write a key a second time right after its first appearance (after the first occurrence of `after`).
    void Twice(string file, string after, string duplicate)
    {
        string path = Path.Combine(dir, file);
        string text = File.ReadAllText(path);
        int at = text.IndexOf(after, StringComparison.Ordinal);
        Assert.True(at >= 0, after + " not in " + file);
        at += after.Length;
        File.WriteAllText(path, text[..at] + duplicate + text[at..]);
    }

    [Theory]
    [InlineData("tuning.json", "\"director\": {", "\"power\": 99,", "director", "power")]
    [InlineData("stages/stage01.json", "\"pads\": [", "{ \"type\": \"normal\", \"type\": \"power\", \"pos\": [0, 0, 0] },", "pads[0]", "type")]
    [InlineData("stages/stage01.json", "{", "\"name\": \"again\",", "(root)", "name")]
    [InlineData("AdUnitIDs.json", "{", "\"AOS_IS_AdUnitID\": \"x\",", "AdUnitIDs", "AOS_IS_AdUnitID")]
    [InlineData("VideoList.json", "\"name\":", "\"x\", \"name\":", "list[0]", "name")]
    public void AKeyWrittenTwiceIsRefusedNamingFileObjectAndKey(string file, string after, string duplicate, string objectPath, string key)
    {
        Twice(file, after, duplicate);
        var refusal = Refusal(file);
        Assert.Equal(objectPath, refusal.ObjectPath);
        Assert.Equal(key, refusal.Field);
        Assert.Contains("more than once", refusal.Message, StringComparison.Ordinal);
    }
}
