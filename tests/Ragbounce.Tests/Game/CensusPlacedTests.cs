// CensusPlacedTests: what a stage file places, kind by kind, for the stage census; gadgets marked as
// scenery are left out, and the mark is refused where it is not a true/false.
using Ragbounce.Game;
using Ragbounce.Game.Content;

namespace Ragbounce.Tests.Game;

/// <summary>
/// Parses a small stage written as JSON and checks the tally that the census makes of its placed
/// objects by kind. Both tests go through Parse, which fills the one open scenery mark in the
/// template before the stage is read. One test compares the whole tally, the other expects parsing
/// itself to fail.
/// </summary>
public sealed class CensusPlacedTests
{
    const string Stage = """
        {"name": "t", "goal": {"pos": [40, 14, 0]},
         "pads": [{"type": "normal", "pos": [0, 0, 0]},
                  {"group": [{"launcher": true, "pos": [3, 0, 0]}, {"domino": true, "pos": [6, 0, 0]}], "pos": [10, 0, 0]},
                  {"type": "final", "pos": [30, 0, 0]}],
         "coins": [{"pos": [1, 2, 0]}, {"pos": [2, 3, 0]}],
         "objects": {"blocks": [{"pos": [5, 1, 0]}], "rockets": [{"pos": [6, 1, 0], "type": 2}, {"pos": [7, 1, 0], "type": 0}]},
         "gadgets": [{"kind": "cannon", "pos": [12, 2, 0]},
                     {"kind": "ufo", "pos": [0, 20, 0], "points": [{"pos": [0, 20, 0]}], "scenery": true},
                     {"kind": "flag", "pos": [30, 0, 0], "scenery": SCENERY},
                     {"kind": "flag", "pos": [31, 0, 0]}]}
        """;

    /// <summary>
    /// The argument goes in as raw JSON, so true becomes a boolean while a string must bring its
    /// own quotes.
    /// </summary>
    static StageFile Parse(string scenery) => StageFile.Parse(ContentNode.Parse("stages/t.json", Stage.Replace("SCENERY", scenery, StringComparison.Ordinal)));

    /// <summary>
    /// The stage has two flags and only the first takes the mark: false counts both, true leaves 1.
    /// </summary>
    [Theory]
    [InlineData("false", 2)]
    [InlineData("true", 1)]
    public void EveryKindIsCountedAndScenerysLeftOut(string scenery, int flags)
    {
        var placed = Census.Placed(Parse(scenery)).ToDictionary(p => p.Key, p => p.Value);
        // Compared whole, so the scenery ufo and the normal and final pads must be absent, not
        // zero; the launcher and domino inside the group count singly.
        var expected = new Dictionary<string, int>
        {
            ["coin"] = 2, ["block"] = 1, ["rocket"] = 2, ["launcher"] = 1, ["domino"] = 1, ["cannon"] = 1, ["flag"] = flags,
        };
        Assert.Equal(expected, placed);
    }

    [Fact]
    public void ASceneryMarkThatIsNotTrueOrFalseNamesTheFileAndTheField()
    {
        var e = Assert.Throws<ContentException>(() => Parse("\"yes\""));
        Assert.Contains("stages/t.json", e.Message, StringComparison.Ordinal);
        Assert.Contains("scenery", e.Message, StringComparison.Ordinal);
    }
}
