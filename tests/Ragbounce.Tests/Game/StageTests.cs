/*
 * Checks how a stage puts its saved coins, blocks and rockets into its slots and how progress
 * moves on: next stage, clear, best height, typed stage. Each test calls StartGame before it
 * touches Main, then drives the game's own methods and reads the result back from slot children,
 * settings and label texts. Stage numbers shown and stored count from 1, while nowStageNum indexes
 * Main.stage from 0.
 */
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game;

namespace Ragbounce.Tests.Game;

public sealed class StageTests : GameTest
{
    /// <summary>
    /// Looked up on every access, so it follows Main.nowStage; a test that keeps it in a local
    /// holds the updater of the stage current at that moment.
    /// </summary>
    StageUpdater Stage => Main.nowStage!.GetComponent<StageUpdater>()!;

    [Fact]
    public void ResetGivesEverythingBackAndPlacesTheSavedLayoutOnce()
    {
        StartGame();
        var s = Stage;
        Assert.Equal(s.coins.Count, s.itemSlot.ChildCount);
        // Child i must sit where record i says, so the order of the slot matters as well as its
        // count.
        for (int i = 0; i < s.coins.Count; i++)
            Near(s.coins[i].pos, s.itemSlot.GetChild(i).Position);

        // a run collects some coins; a reset brings back exactly one per record
        PoolManager.ReturnCoin(s.itemSlot.GetChild(0).SceneObject);
        PoolManager.ReturnCoin(s.itemSlot.GetChild(3).SceneObject);
        Main.RestartStage();
        Assert.Equal(s.coins.Count, s.itemSlot.ChildCount);
        // Nothing was collected since the last reset, so a reset that placed coins without first
        // taking back the old ones would double the count here.
        Main.RestartStage();
        Assert.Equal(s.coins.Count, s.itemSlot.ChildCount);
    }

    [Fact]
    public void UnknownObjectAtTheFrontOfTheSlotBlocksTheOnesBehindIt()
    {
        StartGame();
        var s = Stage;
        var stranger = new SceneObject("stranger", s.objSlot);
        stranger.Transform.SetAsFirstSibling();
        var block = PoolManager.GetBlock(s.objSlot);
        s.ObjectReset();
        Assert.Same(stranger.Transform, s.objSlot.GetChild(0));
        Assert.Same(s.objSlot, block.Transform.Parent); // stayed behind the stranger
    }

    [Fact]
    public void SavedObjectsComeBackWithTheirRocketTypes()
    {
        StartGame();
        var s = Stage;
        s.objs.blocks.Add(new TransData(new Vector3(3f, 4f, 0f), Quaternion.Identity));
        s.objs.rockets.Add(new TransData(new Vector3(6f, 4f, 0f), Quaternion.Identity));
        // rocketTypes runs parallel to rockets: one type per rocket, at the same index.
        s.objs.rocketTypes.Add(2);
        s.ObjectReset();
        var tags = Enumerable.Range(0, s.objSlot.ChildCount).Select(i => s.objSlot.GetChild(i).SceneObject.Tag).ToList();
        Assert.Equal(new[] { "Obj_Block", "Obj_Rocket" }, tags);
        // The controller sits on the rocket's first child, not on its root.
        Assert.Equal(2, s.objSlot.GetChild(1).GetChild(0).SceneObject.GetComponent<RocketItemController>()!.type);
        s.ObjectReset();
        Assert.Equal(2, s.objSlot.ChildCount);

        // capturing a layout appends: a second capture doubles the records
        s.objs = new ObjData();
        s.ObjDataUpdate();
        s.ObjDataUpdate();
        // The records were emptied, so both captures read the live slot: one block and one rocket,
        // twice, give 2 blocks and the types 2, 2.
        Assert.Equal(2, s.objs.blocks.Count);
        Assert.Equal(new[] { 2, 2 }, s.objs.rocketTypes);
    }

    [Fact]
    public void NextStageFromTheLastStagePicksAStageAndCountsOn()
    {
        int count = Content.Stages.Count;
        StartGame(count);
        Assert.Equal(count - 1, Main.nowStageNum);
        Main.NextStage();
        // The level counts on past the list while the index must stay inside it; the pick is
        // random, so only its range can be checked.
        Assert.Equal(count + 1, Main.stageLevel);
        Assert.Equal("STAGE " + (count + 1), Main.stageText.Value);
        Assert.InRange(Main.nowStageNum, 0, count - 1);
        Assert.True(Main.nowStage!.ActiveSelf);
        Assert.Single(Main.stage, st => st.ActiveSelf);
    }

    [Fact]
    public void StageNumberPastTheListPlaysARandomStage()
    {
        int count = Content.Stages.Count;
        StartGame(count + 1);
        Assert.InRange(Main.nowStageNum, 0, count - 1);
        Assert.Equal("STAGE " + (count + 1), Main.stageText.Value);
    }

    [Theory]
    [InlineData(0, 12.4f, 12)]
    [InlineData(0, 12.5f, 12)]   // "F0" rounds a half to the even neighbour
    [InlineData(0, 13.5f, 14)]
    [InlineData(20, 19.6f, 20)]  // not greater than the stored best: kept
    [InlineData(20, 20.4f, 20)]  // greater as a float, but the same whole number
    [InlineData(20, 20.6f, 21)]
    public void BestHeightIsStoredOnlyWhenStrictlyGreater(int stored, float maxY, int expected)
    {
        StartGame();
        Settings.SetInt("Higher", stored);
        // The label is set to match the stored best, so the last assert also holds where no new
        // best is written.
        Main.maxHight.Value = "BEST " + stored + "M";
        Main.maxY = maxY;
        Main.ClearUI();
        Assert.Equal(expected, Settings.GetInt("Higher"));
        Assert.Equal("BEST " + expected + "M", Main.maxHight.Value);
    }

    [Fact]
    public void ClearRaisesTheStoredStageAlsoInTestMode()
    {
        StartGame(2);
        Main.ClearGame();
        Assert.Equal(3, Settings.GetInt("Stage"));
        Assert.True(SliderSystem.inst.controlSwitch);
        Assert.False(Main.retryBtn.ActiveSelf);
    }

    [Fact]
    public void StageSelectorJumpsToTheTypedStage()
    {
        StartGame();
        var selector = Main.SceneObject.AddComponent(new StageSelector { text = Main.endStage });
        Main.endStage.Value = "3";
        selector.MoveStage();
        Assert.Equal(3, Settings.GetInt("Stage"));
        Assert.Equal(3, Main.stageLevel);
        Assert.Equal(2, Main.nowStageNum);
        Assert.Single(Main.stage, st => st.ActiveSelf);
        Assert.True(Main.stage[2].ActiveSelf);

        // Text that is no number must neither throw nor change the stored stage.
        Main.endStage.Value = "three";
        selector.MoveStage();
        Assert.Equal(3, Settings.GetInt("Stage"));
    }
}
