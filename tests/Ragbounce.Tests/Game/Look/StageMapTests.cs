// StageMapTests: per-stage records and the stage map as a player meets them: the bot clears stages, the map
// shows what was done, replaying an early stage keeps the progress, and the clear panel says what a clear beat.
using Ragbounce.Engine;
using Ragbounce.Game;

namespace Ragbounce.Tests.Game.Look;

public sealed class StageMapTests : GameTest
{
    // Play with the bot until the current stage is cleared and its clear panel is up.
    void ClearWithBot()
    {
        var bot = new PlayerBot((ScriptedInputBackend)Engine.Input);
        double start = Time.GameTimeAsDouble;
        while (!Main.clear.ActiveSelf && Time.GameTimeAsDouble - start < 150.0)
        {
            bot.Step(Engine);
            Engine.RunFrame(Dt);
        }
        Assert.True(Main.clear.ActiveSelf, $"stage {Main.stageLevel} not cleared");
    }

    StageMap.Tile Tile(int n) => StageMap.inst!.tiles[n - 1];

    [Fact]
    public void Clears_fill_the_map_and_replaying_an_early_stage_keeps_the_progress()
    {
        StartGame(1);
        ClearWithBot();
        Assert.False(Main.newRecord!.SceneObject.ActiveSelf); // a first clear is news enough by itself
        int best1 = StageRecords.Best(1);
        Assert.True(best1 > 0);
        Assert.Equal(StageRecords.MedalFor(best1), StageRecords.Medal(1));
        Main.NextStage();
        Frames(2);
        ClearWithBot();
        Assert.Equal(3, StageRecords.Reached());

        StageMap.inst!.Open();
        Assert.True(StageMap.inst.IsOpen);
        Assert.True(Tile(1).button.Interactable && Tile(1).medal.SceneObject.ActiveSelf);
        Assert.Equal(NumberLabels.Metres(best1), Tile(1).best.Value);
        Assert.Equal(ButtonRole.Main, Tile(3).button.Role);   // the next stage, where the focus starts
        Assert.True(Tile(3).button.Interactable);
        Assert.False(Tile(4).button.Interactable);             // later ones are locked
        Assert.Equal(StageMap.Locked, Tile(4).face.Color);

        // Pick stage 1 on the map: it starts again, and the map still reaches stage 3.
        Tile(4).button.Click();
        Assert.True(StageMap.inst.IsOpen); // a locked tile does nothing
        Tile(1).button.Click();
        Frames(2);
        Assert.False(StageMap.inst.IsOpen);
        Assert.Equal(1, Main.stageLevel);
        Assert.Equal(1, Settings.GetInt("Stage"));
        Assert.Equal(3, StageRecords.Reached());
    }

    [Fact]
    public void The_clear_panel_says_when_the_stages_best_and_medal_are_beaten()
    {
        StartGame(1);
        Settings.SetInt(StageRecords.BestKey(1), 1);
        Settings.SetInt(StageRecords.MedalKey(1), StageRecords.Bronze);
        ClearWithBot();
        int best = StageRecords.Best(1);
        Assert.True(best > 1);
        var note = Main.newRecord!;
        Assert.True(note.SceneObject.ActiveSelf);
        Assert.Equal(StageRecords.MedalFor(best) > StageRecords.Bronze ? MainSystem.NewBestAndMedal : MainSystem.NewBest, note.Value);
    }

    [Theory]
    [InlineData(0, 0, 30f, 30, 1, false, false)]   // first clear: recorded, not news
    [InlineData(30, 1, 40f, 40, 1, true, false)]   // a better height, the same medal
    [InlineData(40, 1, 60f, 60, 2, true, true)]    // better height and medal
    [InlineData(120, 3, 60f, 120, 3, false, false)] // worse: nothing changes
    [InlineData(-5, 9, 20f, 20, 1, false, false)]  // damaged records read as none (a first clear) and are replaced
    public void Records_keep_the_best_height_and_medal(int oldBest, int oldMedal, float maxY, int best, int medal, bool newBest, bool newMedal)
    {
        StartGame(1);
        Settings.SetInt(StageRecords.BestKey(5), oldBest);
        Settings.SetInt(StageRecords.MedalKey(5), oldMedal);
        var beaten = StageRecords.Record(5, maxY, 6);
        Assert.Equal((best, medal), (StageRecords.Best(5), StageRecords.Medal(5)));
        Assert.Equal((newBest, newMedal), (beaten.Best, beaten.Medal));
    }
}
