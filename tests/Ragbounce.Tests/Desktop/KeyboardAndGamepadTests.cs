// KeyboardAndGamepadTests: the game played with nothing but the keyboard, or nothing but a gamepad
// (scripted devices): the touch key plays, the main button of a panel is pressed without a pointer,
// the pause menu and the options are reached with the focus and left with back; short taps count.
using System.Numerics;
using Ragbounce.Desktop;
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Tests.Game;

namespace Ragbounce.Tests.Desktop;

public sealed class KeyboardAndGamepadTests : GameTest
{
    ScriptedInputBackend Input => (ScriptedInputBackend)Engine.Input;

    void Send(UiCommand command, int frames = 2)
    {
        Input.Send(command);
        Frames(frames);
    }

    string Focused => Engine.Pointer.Navigator.Focused?.Name ?? "(none)";

    [Theory]
    [InlineData(InputDevice.Keyboard)]
    [InlineData(InputDevice.Gamepad)]
    public void OneDeviceClearsStageOneGoesThroughNextPauseAndOptionsAndBack(InputDevice device)
    {
        Screen.Resize(540, 960);
        StartGame(1);
        Input.Device = device;
        var overlay = new PauseOverlay(Engine);
        overlay.TakePauseKeys(Engine);
        Action openOptions = () => UIControllManager.inst?.OpenOption();
        PauseOverlay.OptionsRequested += openOptions;
        try
        {
            // The bot's touches are the device's touch key; its taps on the panels' buttons have no place
            // either, so they press the focused button, which is the panel's main one.
            var bot = new PlayerBot(Input);
            bool cleared = false;
            Main.StageCleared += () => cleared = true;
            Assert.True(RunUntil(() =>
            {
                bot.Step(Engine);
                return cleared;
            }, 120f), "stage 1 was not cleared");
            Assert.True(RunUntil(() =>
            {
                bot.Step(Engine);
                return Main.stageLevel == 1 && Main.play;
            }, 60f), "NEXT was not pressed");
            Assert.Equal(device == InputDevice.Gamepad ? HoldHint.GamepadText : HoldHint.KeyboardText, HoldHint.For(Engine.Pointer.LastDevice));
            Input.Up();
            Frames(2);

            // Pause: Esc on the keyboard (Back with no menu open), Start on the gamepad.
            Send(device == InputDevice.Gamepad ? UiCommand.Pause : UiCommand.Back);
            Assert.True(overlay.IsOpen);
            Assert.Equal("Resume", Focused);
            Assert.True(Engine.Pointer.FocusVisible);
            // Down four times: Restart stage, Stage map, Stage…, Options; the touch key presses it.
            for (int i = 0; i < 4; i++) Send(UiCommand.Down);
            Assert.Equal("Options", Focused);
            Input.Down(Vector2.Zero);
            Frames(2);
            Input.Up();
            Frames(2);
            Assert.False(overlay.IsOpen);
            Assert.True(UIControllManager.inst!.IsOpen);
            Assert.Equal("Options Close", Focused);

            // Up from CLOSE: retry, then the landing guide's switch; Enter (or A) flips it off and stores it.
            Send(UiCommand.Up);
            Send(UiCommand.Up);
            Assert.Equal("Landing Guide Toggle", Focused);
            Assert.True(LandingGuide.IsOn);
            if (device == InputDevice.Gamepad)
            {
                Input.Down(Vector2.Zero);
                Frames(1);
                Input.Up();
                Frames(1);
            }
            else Send(UiCommand.Confirm);
            Assert.False(LandingGuide.IsOn);
            Assert.Equal(1, Engine.Settings.GetInt(LandingGuide.SettingKey));

            // Back (Esc, B) closes the options and gives the touch back to the game.
            Send(UiCommand.Back);
            Assert.False(UIControllManager.inst.IsOpen);
            Assert.False(SliderSystem.inst.controlSwitch);
            Assert.Null(Engine.Pointer.Navigator.Menu);
        }
        finally
        {
            PauseOverlay.OptionsRequested -= openOptions;
        }
    }

    [Theory]
    [InlineData(InputDevice.Keyboard, 0.001)]
    [InlineData(InputDevice.Gamepad, 0.001)]
    [InlineData(InputDevice.Mouse, 0.001)]
    [InlineData(InputDevice.Keyboard, 0.0)]
    public void ATapShorterThanAFrameStartsTheRunAndThenPushesOnce(InputDevice device, double tapSeconds)
    {
        StartGame(1);
        Input.Device = device;
        Assert.True(RunUntil(() => !SliderSystem.inst.controlSwitch, 2f));
        var script = InputScript.Parse("tap", $"0 down\n{tapSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} up\n");
        var centre = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
        // Both events of the 1 ms tap come due before the same frame.
        script.Feed(Input, 0, Dt, centre);
        Assert.True(script.Finished);
        Frames(1);
        Assert.True(Main.play, "the tap did not start the run");

        // While the figure drops from the hand, a second sub-frame tap gives one push, then the brake.
        Frames(6);
        Assert.True((Main.hipRig.Constraints & RigidbodyConstraints.FreezePositionX) == 0);
        Assert.True(MathF.Abs(Main.hipRig.Velocity.X) < 0.1f);
        Input.Down(centre);
        Input.Up();
        Frames(1);
        Assert.False(SliderSystem.inst.Pushing);
        // One push (a weak one: the rhythm's later pushes never came), and the release's brake pins the pelvis.
        float fastest = 0f;
        Assert.True(RunUntil(() =>
        {
            fastest = MathF.Max(fastest, Main.hipRig.Velocity.X);
            return (Main.hipRig.Constraints & RigidbodyConstraints.FreezePositionX) != 0;
        }, 0.9f), "the tap's release did not brake");
        Assert.True(fastest > 0.05f, $"the tap gave no push (fastest {fastest})");
    }

    [Fact]
    public void HintFollowsTheLastDevice()
    {
        StartGame(1);
        var hint = Engine.Scenes.Find("Hint")!.GetComponent<Text>()!;
        Main.holdUI.SetActive(true);
        foreach (var (device, text) in new[] { (InputDevice.Keyboard, HoldHint.KeyboardText), (InputDevice.Gamepad, HoldHint.GamepadText), (InputDevice.Mouse, HoldHint.PointerText) })
        {
            Input.Device = device;
            Input.Down(new Vector2(10, 10));
            Input.Up();
            Frames(2);
            Assert.Equal(text, hint.Value);
        }
    }
}
