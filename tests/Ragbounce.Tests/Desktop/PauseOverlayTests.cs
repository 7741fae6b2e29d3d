// PauseOverlayTests: the pause menu stops game time, takes every touch, and its buttons do their jobs.
using System.Numerics;
using Ragbounce.Desktop;
using Ragbounce.Engine;
using Ragbounce.Platform;
using Ragbounce.Tests.Engine;

namespace Ragbounce.Tests.Desktop;

public sealed class PauseOverlayTests : EngineTest
{
    readonly ScriptedInputBackend input = new();
    readonly PauseOverlay overlay;
    int sceneTouches;

    sealed class Touchable : Component
    {
        public Action? Touched;

        protected override void OnPointerDown() => Touched?.Invoke();
    }

    public PauseOverlayTests()
    {
        // A house ad's card left up by an earlier test in the process would swallow the pause keys.
        Services.ResetPublisher();
        Screen.Resize(540, 960);
        Engine.Input = input;
        LoadScene(s =>
        {
            s.Create("cam").AddComponent(new Camera());
            s.Create("play").AddComponent(new Touchable { Touched = () => sceneTouches++ });
        });
        var play = Engine.Scenes.Find("play")!.GetComponent<Touchable>()!;
        Engine.Pointer.PickTarget = (_, _) => play;
        overlay = new PauseOverlay(Engine);
    }

    void Tap(string button)
    {
        var rect = Engine.Scenes.Find(button)!.GetComponent<Image>()!.GetScreenRect();
        var at = new Vector2(rect.X + rect.Z / 2, rect.Y + rect.W / 2);
        input.Down(at);
        Frames(1);
        input.Up();
        Frames(1);
    }

    [Fact]
    public void OpeningStopsGameTimeAndResumeStartsItAgain()
    {
        Time.TimeScale = 1f;
        overlay.Open();
        float t = Time.GameTime;
        Frames(10);
        Assert.Equal(t, Time.GameTime);
        Tap("Resume");
        Assert.False(overlay.IsOpen);
        Assert.Equal(1f, Time.TimeScale);
        Frames(10);
        Assert.True(Time.GameTime > t);
    }

    [Fact]
    public void WhileOpenTouchesDoNotReachTheGame()
    {
        input.Down(new Vector2(270, 900));
        Frames(1);
        input.Up();
        Frames(1);
        Assert.Equal(1, sceneTouches);
        overlay.Open();
        input.Down(new Vector2(270, 900));
        Frames(1);
        input.Up();
        Frames(1);
        Assert.Equal(1, sceneTouches);
    }

    [Fact]
    public void QuitRaisesItsEvent()
    {
        int quits = 0;
        overlay.QuitRequested += () => quits++;
        overlay.Open();
        Tap("Quit");
        Assert.Equal(1, quits);
    }

    [Fact]
    public void ToggleOpensAndCloses()
    {
        overlay.Toggle();
        Assert.True(overlay.IsOpen);
        overlay.Toggle();
        Assert.False(overlay.IsOpen);
    }

    // Send one menu command from the keyboard and run a frame.
    string Key(UiCommand command)
    {
        input.Device = InputDevice.Keyboard;
        input.Send(command);
        Frames(1);
        return Engine.Pointer.Navigator.Focused?.Name ?? "(none)";
    }

    [Fact]
    public void KeysPauseMoveTheFocusAroundTheMenuAndTheKeypadAndBackOut()
    {
        overlay.TakePauseKeys(Engine);
        Assert.Equal("(none)", Key(UiCommand.Down)); // no menu during play: the arrows do nothing
        Key(UiCommand.Back); // Esc with no menu to back out of pauses
        Assert.True(overlay.IsOpen);
        Assert.Equal("Resume", Engine.Pointer.Navigator.Focused?.Name);
        Assert.Equal("Quit", Key(UiCommand.Previous)); // Shift+Tab wraps to the last entry
        Assert.Equal("Resume", Key(UiCommand.Down)); // nothing below Quit: round to the top
        // No stage is being played here, so the restart and stage map entries are hidden.
        Assert.Equal("Stage…", Key(UiCommand.Next));
        Key(UiCommand.Confirm);
        Assert.True(overlay.KeypadOpen);
        Assert.Equal("Go", Engine.Pointer.Navigator.Focused?.Name); // the keypad's main key
        Assert.Equal("Key 0", Key(UiCommand.Left));
        Assert.Equal("Key 8", Key(UiCommand.Up));
        Key(UiCommand.Confirm);
        Assert.Equal("8", overlay.TypedStage);

        Key(UiCommand.Back); // the keypad's Back
        Assert.True(overlay.IsOpen);
        Assert.False(overlay.KeypadOpen);
        Key(UiCommand.Back); // the menu has no back button: Esc closes the overlay
        Assert.False(overlay.IsOpen);
        Assert.Equal(0, sceneTouches);
    }
}
