/*
 * Runs the game scene frame by frame through the GameTest helpers and checks how it handles stage
 * progress, pad collisions, the best-height line and the backdrop. The director tests work on
 * static state in Main, Services and Settings, so each one calls StartGame before it reads
 * anything, and those that look at events install their own analytics before that. A second class
 * needs no scene: it compares the height texts with fixed examples and with the number formatter.
 */
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Game.Scenes;
using Ragbounce.Platform;

namespace Ragbounce.Tests.Game;

public sealed class DirectorTests : GameTest
{
    [Fact]
    public void FirstLaunchReportsAClearOfZeroThenStoresTheMarkerAndStartsStageOne()
    {
        var analytics = new JsonlAnalytics(null);
        Services.Analytics = analytics;
        // As the splash does: the publisher's objects first, kept across loads, and analytics ready
        // (its dependency check answers from another thread) before the game scene starts.
        LoadScene(scene => SplashScene.AddPublisherObjects(scene), "Boot");
        // Readiness is set from another thread, so the wait is bounded by clock time and not by a
        // frame count. On a timeout the test goes on, and the event check at the end shows the
        // failure.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!(Quillfern.EventsManager.instance?.IsAnalyticsReady ?? false) && DateTime.UtcNow < deadline)
        {
            Frames(1);
            Thread.Sleep(1);
        }
        StartGame(stage: 1, testMode: false);
        Frames(5);
        Assert.Equal(1, Settings.GetInt("PlayerCheck"));
        Assert.Equal(1, Settings.GetInt("Stage"));
        // The stored stage counts from 1 while nowStageNum is an index from 0, so stage 1 is 0
        // here.
        Assert.Equal(0, Main.nowStageNum);
        var events = analytics.RecentEvents().Where(e => e.Name is "Clear" or "Try").Select(e => e.Name + " " + e.Parameters[0].ValueText).ToList();
        Assert.Equal(new[] { "Clear Stage 000", "Try Stage 001" }, events);
    }

    [Fact]
    public void TestModeReportsNothingButStillRaisesTheStageAtAClear()
    {
        var analytics = new JsonlAnalytics(null);
        Services.Analytics = analytics;
        StartGame(stage: 2, testMode: true);
        Main.ClearGame();
        Frames(5);
        Assert.DoesNotContain(analytics.RecentEvents(), e => e.Name is "Clear" or "Try");
        Assert.Equal(3, Settings.GetInt("Stage"));
    }

    [Fact]
    public void PadCollisionsComeBackTwoUnitsAboveTheLaunchingPad()
    {
        StartGame();
        Main.jumperHigher = 5f;
        Physics.IgnoreLayerCollision(GameScene.PlayerLayer, GameScene.PadLayer, true);
        var rigs = Main.playerRigs;
        void HipAt(float y)
        {
            // The lift is the wanted height minus the hip's present height, given to every rig
            // alike so that the figure keeps its pose.
            var lift = new Vector3(0f, y - Main.ReturnHip().Position.Y, 0f);
            foreach (var r in rigs) r.Transform.Position += lift;
            Frames(2);
        }
        // The launching height is set to 5, so the threshold is 7: at 6.9 the layers still ignore
        // each other, at 7.1 they collide again.
        HipAt(6.9f);
        Assert.True(Physics.GetIgnoreLayerCollision(GameScene.PlayerLayer, GameScene.PadLayer));
        HipAt(7.1f);
        Assert.False(Physics.GetIgnoreLayerCollision(GameScene.PlayerLayer, GameScene.PadLayer));
    }

    [Fact]
    public void BestLineOnlyRisesAndTheBackdropSinksWithHeight()
    {
        StartGame();
        var rigs = Main.playerRigs;
        void HipAt(float y, int frames = 240)
        {
            var lift = new Vector3(0f, y - Main.ReturnHip().Position.Y, 0f);
            foreach (var r in rigs) r.Transform.Position += lift;
            Frames(frames);
        }
        HipAt(20f);
        Assert.Equal(new Vector3(-31f, 20f, 0f), Main.maxLine.Position);
        Assert.Equal(20f, Main.maxY, 3);
        HipAt(2f);
        Assert.Equal(20f, Main.maxLine.Position.Y, 3); // never moved down
        // after long enough, the layers reach their targets: 8 per unit of height for the far one, 0.5 for the buildings
        Assert.Equal(Main.backPos.Y - 16f, Main.backgroundObj.LocalPosition.Y, 1);
        // The hip is now at 2, so the offsets are 8 times 2 = 16 and 0.5 times 2 = 1. They follow
        // the present height, not the best one of 20.
        Assert.Equal(Main.backPos.Y - 1f, Main.buildingObj.LocalPosition.Y, 1);
        Assert.Equal("2.0 M", Main.meda.Value);
    }
}

public sealed class HeightLabelTests
{
    [Theory]
    [InlineData(0f, "0.0 M")]
    [InlineData(12.34f, "12.3 M")]
    [InlineData(12.35f, "12.4 M")]
    [InlineData(-3.2f, "-3.2 M")]
    [InlineData(1234.5f, "1,234.5 M")]     // past the table: built on the spot, same format
    [InlineData(999.96f, "1,000.0 M")]
    public void LabelsUseOneDecimalWithDigitGrouping(float height, string expected) =>
        Assert.Equal(expected, HeightLabels.For(height));

    // The table's texts are written by hand: each must be what the number formatter makes of its height.
    [Fact]
    public void EveryTabledLabelIsTheFormattersText()
    {
        var wrong = new List<string>();
        // Counting in whole tenths, from -100.0 to 1000.0, keeps rounding errors from adding up as
        // they would in a float counter.
        for (int tenths = -1000; tenths <= 10000; tenths++)
        {
            float height = tenths / 10f;
            string expected = height.ToString("N1", System.Globalization.CultureInfo.InvariantCulture) + " M";
            string got = HeightLabels.For(height);
            if (got != expected) wrong.Add($"{tenths}: {got} (not {expected})");
        }
        Assert.Empty(wrong);
    }
}
