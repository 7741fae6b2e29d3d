// StageFileWriterTests: a stage written back reads as the same stage (every repository stage and a
// fixture that uses every field), an edit keeps the sections it did not touch as they stood, and a save
// that would not read back leaves the old file alone.
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Game.Content;
using Ragbounce.Game.Editor;

namespace Ragbounce.Tests.Game.Editor;

public sealed class StageFileWriterTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps tests that run at the same time out of each other's
    /// folders.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "rb-stagewriter-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The stages subfolder must exist before a test writes its target file there, since
    /// File.WriteAllText does not create folders.
    /// </summary>
    public StageFileWriterTests() => Directory.CreateDirectory(Path.Combine(dir, "stages"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    /// <summary>A stage that uses every field the format has.</summary>
    const string Everything = """
        {
          "name": "Every \"field\" …",
          "theme": 3,
          "pads": [
            {"type": "normal", "pos": [1.35, 0, 0]},
            {"type": "mini", "pos": [9.1, -0.25, 0.5], "width": 0.75, "main": false, "fly": true, "breaks": true},
            {"pos": [20, 1, 0], "group": [
              {"type": "power", "pos": [0, 0, 0]},
              {"launcher": true, "pos": [3, 0.5, 0], "rot": [0, 0, 30]},
              {"domino": true, "pos": [5, 0, 0]}
            ]},
            {"type": "final", "pos": [40.35, 0, 0], "width": 1.5}
          ],
          "coins": [
            {"pos": [2.85, 6, 0]},
            {"pos": [4.5, 11.33, 0], "rot": [0, 0.38268343, 0, 0.9238795]}
          ],
          "objects": {
            "blocks": [{"pos": [12, 2, 0]}],
            "doors": [{"pos": [14, 2, 0], "rot": [0, 0, 0.70710677, 0.70710677]}],
            "balloons": [{"pos": [16, 8, 0]}],
            "rockets": [{"pos": [18, 3, 0], "type": 2}, {"pos": [19, 3, 0], "type": 0}]
          },
          "scenery": [
            {"pos": [10, -3, 0], "size": [30, 1, 8], "rot": [0, 10, 0], "color": "#80C0FF", "solid": false},
            {"pos": [50, -3, 0], "size": [4, 1, 4], "color": "#11223344"}
          ],
          "goal": {"pos": [40.35, 14, 0], "size": [5, 3, 5]},
          "deadLine": -25.5,
          "finish": {
            "platforms": [{"y": 5}, {"y": 9.5, "width": 4}],
            "ufo": [48, 24, 10],
            "endTram": {"pos": [50, -3, 0], "width": 1.5},
            "stoppers": [{"pos": [40, 20, 0]}, {"pos": [41, 22, 0], "size": [2, 3, 4]}],
            "settle": 1.25,
            "guide": false
          }
        }
        """;

    /// <summary>
    /// Works on text in memory; the file argument only names the source and nothing is read from
    /// disk.
    /// </summary>
    static StageFile Parse(string text, string file = "stages/x.json") => StageFile.Parse(ContentNode.Parse(file, text));

    public static IEnumerable<object[]> RepositoryStages()
    {
        string stages = Path.Combine(GameContent.DefaultDirectory(), "stages");
        // Directory.GetFiles promises no order, so the names are sorted by ordinal value to list
        // the cases alike on every machine. A new stage file becomes a test case without any
        // change here.
        foreach (var f in Directory.GetFiles(stages, "*.json").OrderBy(f => f, StringComparer.Ordinal))
            yield return new object[] { Path.GetFileName(f) };
    }

    [Theory]
    [MemberData(nameof(RepositoryStages))]
    public void EveryRepositoryStageReadsBackTheSame(string file)
    {
        string text = File.ReadAllText(Path.Combine(GameContent.DefaultDirectory(), "stages", file));
        var stage = Parse(text);
        // Both ways of writing must keep the data: building the text from the stage alone, and
        // working from the existing text, whose untouched sections are copied.
        StageAssert.Same(stage, Parse(StageFileWriter.Write(stage)));
        StageAssert.Same(stage, Parse(StageFileWriter.Write(stage, text)));
    }

    [Fact]
    public void EveryFieldReadsBackTheSame()
    {
        // The fixture mixes set and omitted fields, pads and a group, and rotations of three and
        // of four numbers, so a field the writer drops shows up in the comparison.
        var stage = Parse(Everything);
        string written = StageFileWriter.Write(stage);
        StageAssert.Same(stage, Parse(written));
        // Writing what was read back gives the same text: nothing drifts from save to save.
        Assert.Equal(written, StageFileWriter.Write(Parse(written)));
    }

    [Fact]
    public void AnEditRewritesItsSectionsAndCopiesTheOthersAsTheyStood()
    {
        // The note, the spellings 14.00 and 0.50 and the gadgets section are there to tell copying
        // from rewriting: numbers written afresh come out short, as 12.5, 1 and 0 do below.
        const string original = """
            {
              // a designer's note
              "name": "Edited",
              "goal": {"pos": [30, 14.00, 0]},
              "pads": [{"type": "normal", "pos": [1, 0, 0]}, {"type": "final", "pos": [30, 0, 0]}],
              "finish": {
                "settle": 0.50,
                "platforms": [{"y": 5}]
              },
              "gadgets": []
            }
            """;
        var stage = Parse(original);
        // Inserted at index 1, between the two pads, so the final pad stays last.
        stage.pads.Insert(1, new PadData { type = Jumper.Power, pos = new Vector3(12.5f, 1f, 0f) });
        // The original text has no coins section, so this edit forces the writer to find a place
        // for a new one.
        stage.coins.Add(new TransData(new Vector3(5f, 6f, 0f), Quaternion.Identity));
        string written = StageFileWriter.Write(stage, original);

        Assert.Contains("\"finish\": {\n    \"settle\": 0.50,\n    \"platforms\": [{\"y\": 5}]\n  }", written, StringComparison.Ordinal);
        Assert.Contains("\"goal\": {\"pos\": [30, 14.00, 0]}", written, StringComparison.Ordinal);
        Assert.Contains("\"gadgets\": []", written, StringComparison.Ordinal);
        // Only type and pos are expected for the new pad: fields left at their defaults are not
        // written.
        Assert.Contains("{\"type\": \"power\", \"pos\": [12.5, 1, 0]}", written, StringComparison.Ordinal);
        // Fields keep their places; the new coins section follows the pads it was edited with.
        Assert.True(written.IndexOf("\"goal\"", StringComparison.Ordinal) < written.IndexOf("\"pads\"", StringComparison.Ordinal));
        // The full order checked is goal, pads, coins, finish: the new section goes between pads
        // and finish although the original gave it no place.
        Assert.True(written.IndexOf("\"pads\"", StringComparison.Ordinal) < written.IndexOf("\"coins\"", StringComparison.Ordinal));
        Assert.True(written.IndexOf("\"coins\"", StringComparison.Ordinal) < written.IndexOf("\"finish\"", StringComparison.Ordinal));
        // The text checks cover the form only; this one makes sure that the mix of copied and
        // rewritten sections still holds the edited data.
        StageAssert.Same(stage, Parse(written));
    }

    [Fact]
    public void SaveReplacesTheFileWithTheStageReadBack()
    {
        string target = Path.Combine(dir, "stages", "stage07.json");
        File.WriteAllText(target, Everything);
        // Parsed from the same text that was just put on disk, so the edits below are the only
        // difference between the stage and the old file.
        var stage = Parse(Everything);
        stage.coins.RemoveAt(0);
        stage.objs.rockets[1].pos = new Vector3(21f, 4f, 0f);
        var saved = StageFileWriter.Save(dir, Path.Combine("stages", "stage07.json"), stage);
        // Save returns the stage it read back. That result and a fresh load from disk are both
        // compared, so neither can hide a fault in the other.
        StageAssert.Same(stage, saved);
        StageAssert.Same(stage, StageFile.Load(dir, Path.Combine("stages", "stage07.json")));
        // The target must be the only file left, so a helper file used while saving would fail the
        // test.
        Assert.Equal(new[] { "stage07.json" }, Directory.GetFiles(Path.Combine(dir, "stages")).Select(Path.GetFileName));
    }

    [Fact]
    public void ASaveThatWouldNotReadBackLeavesTheOldFileAlone()
    {
        string target = Path.Combine(dir, "stages", "stage07.json");
        File.WriteAllText(target, Everything);
        var stage = Parse(Everything);
        // Without its final pad the game would refuse the stage.
        stage.pads.RemoveAt(stage.pads.Count - 1);
        // The refusal has to come before the target is touched: the message names the final pad,
        // the old text is unchanged and the folder still holds one file.
        var e = Assert.Throws<ContentException>(() => StageFileWriter.Save(dir, Path.Combine("stages", "stage07.json"), stage));
        Assert.Contains("final", e.Message, StringComparison.Ordinal);
        Assert.Equal(Everything, File.ReadAllText(target));
        Assert.Single(Directory.GetFiles(Path.Combine(dir, "stages")));
    }
}

/// <summary>Field-by-field comparison of two stages (rotations up to float rounding).</summary>
internal static class StageAssert
{
    // Assert that two stages hold the same data.
    public static void Same(StageFile a, StageFile b)
    {
        Assert.Equal(a.name, b.name);
        Assert.Equal(a.theme, b.theme);
        // Counts are compared before each loop, so a missing or extra record fails here with a
        // clear message and not as an index error further on.
        Assert.Equal(a.pads.Count, b.pads.Count);
        for (int i = 0; i < a.pads.Count; i++)
        {
            // An entry is either a single pad or a group. IsType demands the same exact type on
            // the other side, so a pad that came back as a group fails.
            if (a.pads[i] is PadData pa) Pad(pa, Assert.IsType<PadData>(b.pads[i]), $"pads[{i}]");
            else
            {
                var ga = (GroupData)a.pads[i];
                var gb = Assert.IsType<GroupData>(b.pads[i]);
                Assert.Equal(ga.pos, gb.pos);
                Assert.Equal(ga.entries.Count, gb.entries.Count);
                for (int j = 0; j < ga.entries.Count; j++)
                {
                    var ea = ga.entries[j];
                    var eb = gb.entries[j];
                    // The kind is compared before the pad is looked at, so an entry that changed
                    // its kind is reported as such.
                    Assert.Equal(ea.kind, eb.kind);
                    Assert.Equal(ea.pos, eb.pos);
                    // Rot accepts a dot product above 1 - 1e-6. The dot is the cosine of half the
                    // angle between the rotations, so they may differ by about 0.16 degrees.
                    Rot(ea.rot, eb.rot, $"pads[{i}].group[{j}]");
                    // An entry without a pad has only its kind, position and rotation to compare.
                    if (ea.pad != null) Pad(ea.pad, eb.pad!, $"pads[{i}].group[{j}]");
                }
            }
        }
        Records(a.coins, b.coins, "coins");
        Records(a.objs.blocks, b.objs.blocks, "blocks");
        Records(a.objs.doors, b.objs.doors, "doors");
        Records(a.objs.balloons, b.objs.balloons, "balloons");
        Records(a.objs.rockets, b.objs.rockets, "rockets");
        // The types are a list beside the rockets, matched by index, so their order counts as well
        // as their values.
        Assert.Equal(a.objs.rocketTypes, b.objs.rocketTypes);
        Assert.Equal(a.scenery.Count, b.scenery.Count);
        for (int i = 0; i < a.scenery.Count; i++)
        {
            Assert.Equal(a.scenery[i].pos, b.scenery[i].pos);
            Assert.Equal(a.scenery[i].size, b.scenery[i].size);
            Assert.Equal(a.scenery[i].color, b.scenery[i].color);
            Assert.Equal(a.scenery[i].solid, b.scenery[i].solid);
            Rot(a.scenery[i].rot, b.scenery[i].rot, $"scenery[{i}]");
        }
        Assert.Equal(a.goal, b.goal);
        Assert.Equal(a.goalSize, b.goalSize);
        Assert.Equal(a.deadLine, b.deadLine);
        // The finish is optional. Comparing whether it is missing on both sides first is what
        // allows b.finish to be used without a check below.
        Assert.Equal(a.finish == null, b.finish == null);
        if (a.finish != null)
        {
            var fa = a.finish;
            var fb = b.finish!;
            // Comparing sequences of tuples checks length, order and both fields at once, with
            // exact float equality.
            Assert.Equal(fa.platforms.Select(p => (p.y, p.width)), fb.platforms.Select(p => (p.y, p.width)));
            Assert.Equal(fa.ufo, fb.ufo);
            Assert.Equal(fa.endTram, fb.endTram);
            Assert.Equal(fa.endTramWidth, fb.endTramWidth);
            Assert.Equal(fa.stoppers.Select(s => (s.pos, s.size)), fb.stoppers.Select(s => (s.pos, s.size)));
            Assert.Equal(fa.settle, fb.settle);
            Assert.Equal(fa.guide, fb.guide);
        }
    }

    static void Pad(PadData a, PadData b, string where)
    {
        // One assertion covers all fields so that a failure prints both pads in full. The floats
        // are compared exactly, so the writer must print enough digits to give back the same
        // value.
        Assert.True(a.type == b.type && a.pos == b.pos && a.width == b.width && a.main == b.main && a.fly == b.fly && a.breaks == b.breaks,
            $"{where}: {a.type} {a.pos} {a.width} {a.main} {a.fly} {a.breaks} read back as {b.type} {b.pos} {b.width} {b.main} {b.fly} {b.breaks}");
    }

    static void Records(List<TransData> a, List<TransData> b, string where)
    {
        // Checked first because the loop indexes b by the length of a.
        Assert.Equal(a.Count, b.Count);
        for (int i = 0; i < a.Count; i++)
        {
            Assert.Equal(a[i].pos, b[i].pos);
            Rot(a[i].rot, b[i].rot, $"{where}[{i}]");
        }
    }

    // Two rotations are the same when they turn a vector the same way (q and -q included).
    static void Rot(Quaternion a, Quaternion b, string where) =>
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))) > 1f - 1e-6f, $"{where}: rotation {a} read back as {b}");
}
