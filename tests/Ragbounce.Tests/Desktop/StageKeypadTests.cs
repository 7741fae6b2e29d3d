// StageKeypadTests: the pause menu's stage keypad jumps to the stage typed or tapped into it, refuses
// numbers that name no stage with a shake and a message, and outside a played game hands the number to
// whoever listens; the menu shows the entries that apply to the scene up.
using System.Numerics;
using Ragbounce.Desktop;
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Tests.Game;

namespace Ragbounce.Tests.Desktop;

/// <summary>
/// Drives a PauseOverlay by taps on named buttons, typed characters or direct calls, then reads the
/// outcome from Main, the engine's settings and scenes, or the overlay itself. Tests inside the
/// game call Start first, which fills the overlay field; the trampoline and listener tests size the
/// screen and load their own scene instead. Scripted input takes effect as frames run, so Tap steps
/// frames itself. The overlay's request events are static, so a test that subscribes must
/// unsubscribe even when it fails.
/// </summary>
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

    /// <summary>
    /// Presses the centre of the named object's image, whose rectangle holds x, y, width and height
    /// in X, Y, Z, W. Press and release get a frame each, so the engine sees them as separate
    /// events. The object must exist and carry an Image.
    /// </summary>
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
        // stageLevel counts from 1, while nowStageNum and the stage list count from 0: typing 3
        // gives level 3, number 2 and stage[2].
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
        // Only the 2 is kept from "x2a", so letters neither enter the number nor clear it.
        foreach (char c in "x2a") overlay.TypeChar(c);
        Assert.Equal("2", overlay.TypedStage);
        // A newline does the work of the Go button, closing the overlay and jumping.
        overlay.TypeChar('\n');
        Assert.False(overlay.IsOpen);
        Assert.Equal(2, Main.stageLevel);
        Assert.True(Main.stage[1].ActiveSelf);
    }

    [Theory]
    [InlineData("")]
    [InlineData("0")]
    [InlineData("99")]
    public void ANumberThatNamesNoStageChangesNothingAndIsRefusedVisibly(string typed)
    {
        Start();
        overlay.OpenKeypad();
        var box = Engine.Scenes.Find("Stage Box")!.Transform;
        // Taken before Go starts the shake, as the position the box must come back to exactly.
        var rest = box.LocalPosition;
        foreach (char c in typed) overlay.TypeChar(c);
        overlay.Go();
        Assert.True(overlay.KeypadOpen);
        Assert.Equal(1, Main.stageLevel);
        Assert.Equal(0, Main.nowStageNum);
        Assert.True(Main.stage[0].ActiveSelf);
        var hint = Engine.Scenes.Find("Stage Hint")!.GetComponent<Text>()!;
        // The hint depends on the case: an empty box is asked for a number, while 0 and 99 are
        // told there is no such stage, with the valid range at the end.
        Assert.Contains(typed.Length == 0 ? "number" : "no stage", hint.Value, StringComparison.Ordinal);
        if (typed.Length > 0) Assert.EndsWith("1 to " + Main.stage.Count, hint.Value, StringComparison.Ordinal);
        Assert.True(hint.Color.R > hint.Color.B, "the refusal is not in red");
        // The number box shakes side to side while game time stands still, then comes back to rest.
        Assert.True(overlay.Shaking);
        float swing = 0f;
        // The largest swing over ten frames is kept, because on a single frame the box may be
        // passing through its rest position.
        for (int i = 0; i < 10; i++)
        {
            Frames(1);
            swing = MathF.Max(swing, MathF.Abs(box.LocalPosition.X - rest.X));
        }
        Assert.True(swing > 5f, $"the box swung {swing}");
        Frames(30);
        Assert.False(overlay.Shaking);
        Assert.Equal(rest, box.LocalPosition);
        // Typing again takes the red away.
        overlay.TypeChar('2');
        Assert.True(hint.Color.B >= hint.Color.R);
    }

    [Fact]
    public void TheMenuShowsWhatAppliesInTheGameAndRestartRestarts()
    {
        Start();
        overlay.Open();
        Assert.Equal(["Resume", "Restart stage", "Stage map", "Stage…", "Options", "Quit"], overlay.ShownEntries);
        int restarts = 0;
        // A named handler, so that the very same delegate can be removed in the finally block;
        // left on the static event, it would go on being called by later tests.
        void OnRestart() => restarts++;
        PauseOverlay.RestartRequested += OnRestart;
        try
        {
            Tap("Restart stage");
        }
        finally
        {
            PauseOverlay.RestartRequested -= OnRestart;
        }
        Assert.Equal(1, restarts);
        Assert.False(overlay.IsOpen);
        // Developer mode adds the trampoline and the ad test, after the player's entries.
        var dev = new PauseOverlay(Engine, dev: true);
        dev.Open();
        // Quit stays last: the developer entries go in just before it.
        Assert.Equal(["Resume", "Restart stage", "Stage map", "Stage…", "Options", "Trampoline", "Ad test", "Quit"], dev.ShownEntries);
    }

    [Fact]
    public void TheStageMapEntryClosesTheMenuAndOpensTheMap()
    {
        Start();
        overlay.Open();
        Tap("Stage map");
        Assert.False(overlay.IsOpen);
        Assert.True(StageMap.inst!.IsOpen);
    }

    [Fact]
    public void OnTheTrampolineTheGameEntriesAndTheTrampolineItselfAreHidden()
    {
        Screen.Resize(540, 960);
        Ragbounce.Game.Scenes.GameScenes.RegisterAll(Engine.Scenes);
        Engine.Scenes.LoadNow(Ragbounce.Game.Scenes.TrampolineScene.Name);
        Frames(1);
        var dev = new PauseOverlay(Engine, dev: true);
        dev.Open();
        // Resume, Stage…, Ad test and Quit remain even though developer mode is on: Trampoline is
        // dropped because its scene is already up, and the restart, map and options entries with
        // it.
        Assert.Equal(["Resume", "Stage…", "Ad test", "Quit"], dev.ShownEntries);
        var panel = Engine.Scenes.Find("Panel")!.GetComponent<Image>()!.GetScreenRect();
        var quit = Engine.Scenes.Find("Quit")!.GetComponent<Image>()!.GetScreenRect();
        // The panel closes up around the four entries.
        Assert.InRange(quit.Y - panel.Y, 20f, 60f);
        // DropKey is static and would outlast this test, so it is cleared for those that follow.
        Ragbounce.Game.Scenes.TrampolineScene.DropKey = null;
    }

    [Fact]
    public void DeleteTakesBackTheLastDigitAndTheKeypadHoldsThreeAtMost()
    {
        Start();
        overlay.OpenKeypad();
        // The keypad is full after 123, so 4 and 5 are dropped rather than pushing out earlier
        // digits.
        foreach (char c in "12345") overlay.TypeChar(c);
        Assert.Equal("123", overlay.TypedStage);
        Tap("Key Delete");
        Assert.Equal("12", overlay.TypedStage);
        Tap("Back");
        // The keypad was opened directly, without Open, yet Back still lands on the menu instead
        // of closing the overlay.
        Assert.True(overlay.IsOpen);
        Assert.False(overlay.KeypadOpen);
        Tap("Stage…");
        // Opening the keypad again starts from an empty number; the 12 left behind by Back is not
        // kept.
        Assert.Equal("", overlay.TypedStage);
    }

    [Fact]
    public void AJumpFromTheRestartPanelTakesTheRestartButtonAway()
    {
        Start();
        // These two calls bring up the restart panel, which the next check confirms before the
        // jump; without it the later checks could pass with nothing to hide.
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
        // A scene with just a camera has no played game to move to a stage, so Go raises
        // StageRequested with the number instead.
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
        // asked began at 0, so 7 proves that the event was raised with the typed number.
        Assert.Equal(7, asked);
        Assert.False(overlay.IsOpen);
    }
}
