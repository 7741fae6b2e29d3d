// The clear panel's slot machine, driven through HighestNumber and the physics steps of a real game scene.
using Ragbounce.Engine;
using Ragbounce.Game;

namespace Ragbounce.Tests.Game.Finish;

/// <summary>
/// Runs the score slot machine to its end and checks digits, medal, height counter, stop times and
/// resting places. StartMachine calls HighestNumber, then steps the scene until the next button
/// shows, noting when each reel's spinning flag drops. The tests read the machine it hands back.
/// The second-run test calls HighestNumber again on that same machine, so it depends on the first
/// run having finished.
/// </summary>
public sealed class SlotMachineTests : GameTest
{
    /// <summary>
    /// The counter is a quarter of the height, rounded: 123.4 / 4 = 30.85 gives 31M. The reels
    /// round the height itself, so 99.6 shows 1, 0, 0, and -5 keeps its sign on the middle reel.
    /// </summary>
    public static TheoryData<float, string, string, string, string, string> Heights => new()
    {
        { 123.4f, "1", "2", "3", "Gold", "31M" },
        { 45f, "0", "4", "5", "Bronze", "11M" },
        { 75f, "0", "7", "5", "Silver", "19M" },
        { 100f, "1", "0", "0", "Silver", "25M" },
        { 99.6f, "1", "0", "0", "Silver", "25M" },
        { 7.2f, "0", "0", "7", "Bronze", "2M" },
        { 1240f, "0", "0", "1", "Gold", "310M" },
        { -5f, "0", "-", "5", "Bronze", "-1M" },
    };

    ScoreSlotMachine StartMachine(float height, out double[] stops)
    {
        StartGame();
        Main.clear.SetActive(true);
        var slot = Main.scoreSlotMachine!;
        double start = Time.GameTimeAsDouble;
        slot.HighestNumber(height);
        Assert.True(slot.slot1 && slot.slot2 && slot.slot3);
        // -1 marks a reel still spinning, so the test for below zero keeps only the first time
        // seen. A local array is needed because a lambda cannot capture an out parameter.
        var t = new double[] { -1, -1, -1 };
        Assert.True(RunUntil(() =>
        {
            double now = Time.GameTimeAsDouble - start;
            if (!slot.slot1 && t[0] < 0) t[0] = now;
            if (!slot.slot2 && t[1] < 0) t[1] = now;
            if (!slot.slot3 && t[2] < 0) t[2] = now;
            return slot.nextBtn!.ActiveSelf;
        }, 4f), "the next button should appear");
        stops = t;
        return slot;
    }

    [Theory]
    [MemberData(nameof(Heights))]
    public void ReelsMedalAndCounterFollowTheHeight(float height, string d1, string d2, string d3, string medal, string counter)
    {
        var slot = StartMachine(height, out _);
        AssertReel(slot.nums1, d1);
        AssertReel(slot.nums2, d2);
        AssertReel(slot.nums3, d3);
        Assert.Equal(medal == "Gold", slot.gold!.ActiveSelf);
        Assert.Equal(medal == "Silver", slot.silver!.ActiveSelf);
        Assert.Equal(medal == "Bronze", slot.bronze!.ActiveSelf);
        Assert.True(slot.glow!.ActiveSelf);
        Assert.True(slot.pare!.ActiveSelf);
        Assert.Equal(counter, slot.stageHight!.Value);
    }

    [Fact]
    public void ReelsStopLeftToRightOnePhysicsMoveBelowTheStopPoint()
    {
        var slot = StartMachine(123.4f, out var stops);
        // The three windows lie 0.3 s apart and do not overlap, so passing them also proves the
        // left-to-right order.
        Assert.InRange(stops[0], 0.5, 0.62);
        Assert.InRange(stops[1], 0.8, 0.92);
        Assert.InRange(stops[2], 1.1, 1.22);
        // A stopped reel's labels rest one move (30) below the five start places; the moves round a
        // little in floats, so the places are met to a small tolerance.
        float[] rest = { -330f, -180f, -30f, 120f, 270f };
        foreach (var reel in new[] { slot.nums1, slot.nums2, slot.nums3 })
        {
            var ys = new List<float>();
            foreach (var label in reel) ys.Add(label.Transform.LocalPosition.Y);
            // Spinning may leave the labels in another order than their indexes, so they are
            // sorted before being matched to the rest places.
            ys.Sort();
            for (int i = 0; i < rest.Length; i++) Assert.InRange(ys[i], rest[i] - 1e-3f, rest[i] + 1e-3f);
        }
    }

    [Fact]
    public void ASecondRunHidesTheOldMedalAndSpinsFromTheStart()
    {
        var slot = StartMachine(123.4f, out _);
        Assert.True(slot.gold!.ActiveSelf);
        slot.HighestNumber(7.2f);
        Assert.False(slot.gold.ActiveSelf);
        // No frame has run since HighestNumber, so the labels must sit exactly on their start
        // places.
        for (int k = 0; k < 5; k++) Assert.Equal(ScoreSlotMachine.StartPosition(k), slot.nums1[k].Transform.LocalPosition);
        Assert.True(RunUntil(() => !slot.slot3, 2f));
        Assert.True(slot.bronze!.ActiveSelf);
        AssertReel(slot.nums3, "7");
    }

    static void AssertReel(List<Text> reel, string digit)
    {
        // Assert.All passes on an empty list, so the count is checked first.
        Assert.Equal(5, reel.Count);
        Assert.All(reel, l => Assert.Equal(digit, l.Value));
    }
}
