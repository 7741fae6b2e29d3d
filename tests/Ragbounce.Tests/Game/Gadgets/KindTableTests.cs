// KindTableTests: every entry of the pad type and gadget kind tables, played. The cases come from the
// tables, so a new entry is played here without a word added: each pad type is built into a small stage
// under the figure the hand holds and must launch the figure let fall onto it; each gadget kind's trial
// placement (its entry's) is built into a small stage of its own and the figure let fall from the hand by a
// tap must set it off, seen on the kind's census line.
// Only the physics step reports contacts: no trigger call is fed by hand.
using System.Numerics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Game.Content;

namespace Ragbounce.Tests.Game.Gadgets;

public sealed partial class KindTableTests : GadgetTest
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "ragbounce-kinds-" + Guid.NewGuid().ToString("N"));

    public static TheoryData<string> PadTypeNames => new(PadTypes.Names);

    public static TheoryData<string> GadgetKindNames => new(GadgetKinds.Names);

    // The repository's content but for its stages, and one stage: the members given, with a final pad and
    // the goal well away from the hand (the given pads come before that final pad).
    GameContent OneStage(string members)
    {
        var stage = JsonNode.Parse("{" + members + "}")!.AsObject();
        stage["name"] = "trial";
        stage["goal"] = JsonNode.Parse("""{"pos": [60, 40, 0]}""");
        if (stage["pads"] is not JsonArray pads) stage["pads"] = pads = new JsonArray();
        pads.Add(JsonNode.Parse("""{"type": "final", "pos": [40, 0, 0]}"""));
        string from = GameContent.DefaultDirectory();
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(from, f);
            if (rel.StartsWith("stages", StringComparison.Ordinal)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(dir, rel))!);
            File.Copy(f, Path.Combine(dir, rel));
        }
        Directory.CreateDirectory(Path.Combine(dir, "stages"));
        File.WriteAllText(Path.Combine(dir, "stages", "stage01.json"), stage.ToJsonString());
        return GameContent.Load(dir);
    }

    public override void Dispose()
    {
        base.Dispose();
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void TheTypesTheCodeNamesAreTheirEntries()
    {
        Assert.Equal("normal", PadTypes.All[Jumper.Normal].Name);
        Assert.Equal("trap", PadTypes.All[Jumper.Trap].Name);
        Assert.Equal("mini", PadTypes.All[Jumper.Mini].Name);
        Assert.Equal("power", PadTypes.All[Jumper.Power].Name);
        Assert.Equal("red", PadTypes.All[Jumper.Red].Name);
        Assert.Equal("final", PadTypes.All[Jumper.Final].Name);
        Assert.Equal("reverse", PadTypes.All[Jumper.Reverse].Name);
        Assert.Equal("smasher", PadTypes.All[Jumper.Smasher].Name);
        Assert.Equal("returner", PadTypes.All[Jumper.Returner].Name);
    }

    [GeneratedRegex(@"A pad: `type` \(one of (.*?)\)", RegexOptions.Singleline)]
    private static partial Regex PadList();

    [GeneratedRegex(@"^\| `(\w+)` \|", RegexOptions.Multiline)]
    private static partial Regex TableRow();

    [GeneratedRegex(@"`(\w+)`")]
    private static partial Regex Quoted();

    [Fact]
    public void TheContentReferenceListsTheTablesKindsInOrder()
    {
        string doc = File.ReadAllText(Path.Combine(GameContent.DefaultDirectory(), "README.md"));
        var pads = PadList().Match(doc);
        Assert.True(pads.Success, "content/README.md has no pad type list");
        Assert.Equal(PadTypes.Names, Quoted().Matches(pads.Groups[1].Value).Select(m => m.Groups[1].Value));
        int at = doc.IndexOf("\n## gadgets\n", StringComparison.Ordinal);
        Assert.True(at >= 0, "content/README.md has no gadgets section");
        int end = doc.IndexOf("\n## ", at + 4, StringComparison.Ordinal);
        string section = end < 0 ? doc[at..] : doc[at..end];
        Assert.Equal(GadgetKinds.Names, TableRow().Matches(section).Select(m => m.Groups[1].Value));
    }

    [Theory]
    [MemberData(nameof(PadTypeNames))]
    public void EveryPadTypeLaunchesTheFigureLetFallOntoIt(string type)
    {
        // The pad sits half a metre behind the pelvis, as a body coming down along the row meets a pad off
        // its centre (a trap pushes away from its centre, so a body dead over it only sinks in).
        Ready(OneStage($$""" "pads": [{"type": "{{type}}", "pos": [0.85, 0, 0]}] """), 1);
        var pad = Stage.jumpers[0];
        Assert.Equal(type + " pad", pad.SceneObject.Name);
        // Let go without a touch: a tap's release would brake the body and pin it to vertical motion,
        // which holds back the pads that throw it ahead or aside.
        DropAt(Main.ReturnHip().Position);
        Assert.True(RunUntil(() => pad.checker, 3f), $"the {type} pad under the falling figure did not fire");
        // Landing on the pad's solid top without a launch, the pelvis sinks a little and rests; a launch
        // takes it well away from where it met the pad: up, ahead, or off the pad.
        var met = Main.ReturnHip().Position;
        float farthest = 0f;
        RunUntil(() => (farthest = MathF.Max(farthest, Vector3.Distance(Main.ReturnHip().Position, met))) > 1.5f, 2f);
        Assert.True(farthest > 1.5f, $"the {type} pad fired but the pelvis went no farther than {farthest:F2} m from where it met the pad");
    }

    [Theory]
    [MemberData(nameof(GadgetKindNames))]
    public void EveryGadgetKindsTrialIsSetOffByTheFallingFigure(string name)
    {
        var kind = GadgetKinds.Find(name)!;
        Ready(OneStage(kind.Trial), 1);
        var census = Engine.Stats.Census;
        var report = census.Report(census.TryCount - 1);
        Assert.True(report.Placed.GetValueOrDefault(kind.Census) > 0, $"the {name} trial places no {kind.Census}");
        // Most kinds wait for the figure; a few act on their own as well (the UFO on its clock, the drone
        // finding a pad under the held figure, the remover taking the coins placed inside it).
        Tap();
        Assert.True(RunUntil(() => census.Report(census.TryCount - 1).Fired.GetValueOrDefault(kind.Census) > 0, 6f),
            $"the {name} under the falling figure never counted a {kind.Census}");
    }
}
