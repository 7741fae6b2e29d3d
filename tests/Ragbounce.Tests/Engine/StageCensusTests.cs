// StageCensusTests: the census keeps each try's counts apart, in order, through its own growth past the
// room it starts with, and writes them into the stats file's shape.
using System.Text.Json;
using Ragbounce.Engine;

namespace Ragbounce.Tests.Engine;

public sealed class StageCensusTests
{
    [Fact]
    public void EachTryKeepsItsOwnCountsAndTheRunKeepsTheCoinTotal()
    {
        var c = new StageCensus();
        c.Fire("cannon"); // before any try: nowhere
        c.CoinCollected(); // before any try: the run's total only
        c.BeginTry(6, 6);
        c.Place("coin", 3);
        c.Place("door", 1);
        c.Place("flag", 1);
        c.CoinCollected();
        c.Fire("door");
        c.Fire("door");
        c.Fire("ufo"); // fired without being placed
        c.Fell();
        c.BeginTry(6, 6);
        c.Place("coin", 3);
        c.CoinCollected();
        c.CoinCollected();
        c.Cleared();

        // One coin before any try, one in the first and two in the second make 4, while the tries'
        // own counts add up to only 3.
        Assert.Equal(4, c.CoinsCollected);
        Assert.Equal(2, c.TryCount);
        var first = c.Report(0);
        Assert.Equal((6, false, 1, 3, 1), (first.Stage, first.Cleared, first.Falls, first.CoinsPlaced, first.CoinsCollected));
        Assert.Equal(new Dictionary<string, int> { ["coin"] = 3, ["door"] = 1, ["flag"] = 1 }, first.Placed);
        // The fired counts cover each kind placed, with 0 for the flag that never fired, plus
        // kinds that fired without being placed. The coin's 1 comes from CoinCollected, not from a
        // Fire call.
        Assert.Equal(new Dictionary<string, int> { ["coin"] = 1, ["door"] = 2, ["flag"] = 0, ["ufo"] = 1 }, first.Fired);
        var second = c.Report(1);
        Assert.Equal((true, 0, 3, 2), (second.Cleared, second.Falls, second.CoinsPlaced, second.CoinsCollected));
        Assert.Equal(new Dictionary<string, int> { ["coin"] = 2 }, second.Fired);
    }

    [Fact]
    public void CountsSurviveTheGrowthPastTheStartingRoomForTriesAndKinds()
    {
        var c = new StageCensus();
        for (int t = 0; t < 150; t++)
        {
            // Stages run 1 to 24 and start over (try 24 is stage 1 again), so tries must be told
            // apart by their index, not their stage.
            c.BeginTry(t % 24 + 1, t + 1);
            // A new kind on every try: far more kinds than the room made at first.
            c.Place("kind" + t, t + 1);
            c.Fire("kind" + t);
            if (t % 2 == 0) c.Fire("kind0");
        }
        // Reads back only after all 150 tries are in, so counts lost or shifted by a later growth
        // would show up in the early tries.
        for (int t = 0; t < 150; t++)
        {
            var r = c.Report(t);
            Assert.Equal(t % 24 + 1, r.Stage);
            Assert.Equal(t + 1, r.Placed["kind" + t]);
            // Try 0 is left out because its own kind is "kind0", which it fires twice; the next
            // line checks that.
            if (t > 0) Assert.Equal(1, r.Fired["kind" + t]);
            // Try 0 gives 2, try 2 gives 1 and try 3 gives 0; a kind absent from a try's report
            // reads as 0 here.
            Assert.Equal(t == 0 ? 2 : t % 2 == 0 ? 1 : 0, r.Fired.GetValueOrDefault("kind0"));
        }
    }

    [Fact]
    public void WritesTheCoinTotalAndOneStageReportEntryPerTry()
    {
        var c = new StageCensus();
        c.BeginTry(4, 28);
        c.Place("coin", 2);
        c.Place("magnet", 1);
        c.Fire("magnet");
        c.CoinCollected();
        c.Cleared();
        using var stream = new MemoryStream();
        // The writer buffers, so it must be disposed before the stream is read. WriteJson adds
        // properties only, which is why the caller opens and closes the object.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            c.WriteJson(w);
            w.WriteEndObject();
        }
        using var doc = JsonDocument.Parse(stream.ToArray());
        var root = doc.RootElement;
        Assert.Equal(1, root.GetProperty("coinsCollected").GetInt32());
        var e = Assert.Single(root.GetProperty("stageReport").EnumerateArray().ToList());
        Assert.Equal(4, e.GetProperty("stage").GetInt32());
        Assert.Equal(28, e.GetProperty("level").GetInt32());
        Assert.True(e.GetProperty("cleared").GetBoolean());
        Assert.Equal(0, e.GetProperty("falls").GetInt32());
        Assert.Equal(2, e.GetProperty("coinsPlaced").GetInt32());
        Assert.Equal(1, e.GetProperty("coinsCollected").GetInt32());
        // Comparing raw text also fixes the order of the kinds and the lack of spaces. In "fired",
        // the coin's 1 again comes from CoinCollected.
        Assert.Equal("""{"coin":2,"magnet":1}""", e.GetProperty("placed").GetRawText());
        Assert.Equal("""{"coin":1,"magnet":1}""", e.GetProperty("fired").GetRawText());
    }
}
