// StageKeypadTests: the pause menu's stage keypad jumps to the stage typed or tapped into it, refuses
// numbers that name no stage, and outside a played game hands the number to whoever listens.
using System.Numerics;
using Ragbounce.Desktop;
using Ragbounce.Engine;
using Ragbounce.Tests.Game;

namespace Ragbounce.Tests.Desktop;

public sealed class StageKeypadTests : GameTest
{
    PauseOverlay overlay = null!;

    // The game at stage 1 with the overlay built, as the window has it.
    void Start()
    {
        Screen.Resize(540, 960);
        StartGame(1);
        overlay = new PauseOverlay(Engine);
        Frames(30);
    }

    void Tap(string button)
    {
        var rect = Engine.Scenes.Find(button)!.GetComponent<Image>()!.GetScreenRect();
        var input = (ScriptedInputBackend)Engine.Input;
        input.Down(new Vector2(rect.X + rect.Z / 2, rect.Y + rect.W / 2));
        Frames(1);
        input.Up();
        Frames(1);
    }

    [Fact]
    public void TappedDigitsJumpToThatStage()
    {
        Start();
        overlay.Open();
        Tap("Stage…");
        Assert.True(overlay.KeypadOpen);
        Tap("Key 3");
        Tap("Go");
        Assert.False(overlay.IsOpen);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(3, Main.stageLevel);
        Assert.Equal(2, Main.nowStageNum);
        Assert.Equal(3, Engine.Settings.GetInt("Stage"));
        Assert.True(Main.stage[2].ActiveSelf);
        Assert.False(Main.stage[0].ActiveSelf);
        Assert.Same(Main.stage[2], Main.nowStage);
    }

    [Fact]
    public void TypedDigitsAndEnterJumpAndOtherCharactersAreIgnored()
    {
        Start();
        overlay.OpenKeypad();
        foreach (char c in "x2a") overlay.TypeChar(c);
        Assert.Equal("2", overlay.TypedStage);
        overlay.TypeChar('\n');
        Assert.False(overlay.IsOpen);
        Assert.Equal(2, Main.stageLevel);
        Assert.True(Main.stage[1].ActiveSelf);
    }

    [Theory]
    [InlineData("")]
    [InlineData("0")]
    [InlineData("99")]
    public void ANumberThatNamesNoStageChangesNothing(string typed)
    {
        Start();
        overlay.OpenKeypad();
        foreach (char c in typed) overlay.TypeChar(c);
        overlay.Go();
        Assert.True(overlay.KeypadOpen);
        Assert.Equal(1, Main.stageLevel);
        Assert.Equal(0, Main.nowStageNum);
        Assert.True(Main.stage[0].ActiveSelf);
        Assert.Contains(typed.Length == 0 ? "number" : "no stage", Engine.Scenes.Find("Stage Hint")!.GetComponent<Text>()!.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void DeleteTakesBackTheLastDigitAndTheKeypadHoldsThreeAtMost()
    {
        Start();
        overlay.OpenKeypad();
        foreach (char c in "12345") overlay.TypeChar(c);
        Assert.Equal("123", overlay.TypedStage);
        Tap("Key Delete");
        Assert.Equal("12", overlay.TypedStage);
        Tap("Back");
        Assert.True(overlay.IsOpen);
        Assert.False(overlay.KeypadOpen);
        Tap("Stage…");
        Assert.Equal("", overlay.TypedStage);
    }

    [Fact]
    public void AJumpFromTheRestartPanelTakesTheRestartButtonAway()
    {
        Start();
        Main.PlayerStopper();
        Main.UI_Deadzone();
        Assert.True(Main.restartBtn.ActiveSelf);
        overlay.OpenKeypad();
        overlay.TypeChar('2');
        overlay.Go();
        Assert.False(Main.restartBtn.ActiveSelf);
        Assert.False(Main.background.ActiveSelf);
        Assert.Equal(2, Main.stageLevel);
    }

    [Fact]
    public void WithoutAPlayedGameTheNumberGoesToTheListener()
    {
        Screen.Resize(540, 960);
        LoadScene(s => s.Create("cam").AddComponent(new Camera()));
        overlay = new PauseOverlay(Engine);
        int asked = 0;
        void OnStage(int n) => asked = n;
        PauseOverlay.StageRequested += OnStage;
        try
        {
            overlay.OpenKeypad();
            overlay.TypeChar('7');
            overlay.Go();
        }
        finally
        {
            PauseOverlay.StageRequested -= OnStage;
        }
        Assert.Equal(7, asked);
        Assert.False(overlay.IsOpen);
    }
}
