// The options screen (toggles stored and read back by a new start of the app, the input lock, retry),
// the colour themes and the remote flags that choose them.
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Game.Scenes;
using Ragbounce.Platform;

namespace Ragbounce.Tests.Game.Finish;

/// <summary>
/// Checks the options screen, the colour themes and the remote flags behind them. Tests of stored
/// toggles use RunApp, which starts a separate engine on a temporary settings folder; calling it
/// twice in one test stands for closing and reopening the app. The other screen and theme tests use
/// the stage from StartStage, and the last test needs no scene at all. Stored values count as "off"
/// switches: 1 means the option is off, while 0 or no value means on. Services.RemoteConfig is
/// static, so Dispose puts a fresh one in place for the next test.
/// </summary>
public sealed class OptionsTests : FinishTest
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets its own folder. Two RunApp
    /// calls in one test share it, which is what carries the settings across.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "ragbounce-options-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Looked up on each use, because each start of the app builds a new scene with its own
    /// manager.
    /// </summary>
    static UIControllManager Ui => UIControllManager.inst!;

    // Tap a UI element through the pointer, as a player would.
    void Tap(EngineLoop engine, Graphic g)
    {
        // In the rectangle, Z is the width and W the height, so the point below is the centre.
        // Press and release get a frame each, so that the UI sees both.
        var r = g.GetScreenRect();
        var input = (ScriptedInputBackend)engine.Input;
        input.Down(new Vector2(r.X + r.Z * 0.5f, r.Y + r.W * 0.5f));
        engine.RunFrame(Dt);
        input.Up();
        engine.RunFrame(Dt);
    }

    // One start of the app on the data directory: the game scene out of test mode, then the test's steps.
    void RunApp(Action<EngineLoop> steps)
    {
        Directory.CreateDirectory(dir);
        // Disposed at the end of each run, so the next run can only know what was written to the
        // folder.
        using var engine = new EngineLoop(new SettingsStore(dir));
        var content = Content;
        // Test mode is off here so that the scene starts as the app would start it.
        engine.Scenes.Register(GameScene.Name, scene => GameScene.Build(scene, content, testMode: false));
        engine.Scenes.LoadNow(GameScene.Name);
        for (int i = 0; i < 40; i++) engine.RunFrame(Dt);
        steps(engine);
        engine.RunFrame(Dt); // the store is written at the end of the frame that changed it
    }

    public override void Dispose()
    {
        base.Dispose();
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Services.RemoteConfig = new RemoteConfigService();
    }

    /// <summary>
    /// A toggle shows its state twice, by its colour and by where its dot sits, and the two must
    /// agree.
    /// </summary>
    static void AssertToggle(Image toggle, Transform dot, Transform point, Color color)
    {
        Assert.Equal(color, toggle.Color);
        Assert.True(Vector3.Distance(point.Position, dot.Position) < 1e-3f);
    }

    [Fact]
    public void WithNothingStoredBothOptionsAreOn()
    {
        RunApp(_ =>
        {
            AssertToggle(Ui.vibelate!, Ui.vdot!, Ui.VibeBasePoint!, Ui.enableColor);
            AssertToggle(Ui.sounds!, Ui.sdot!, Ui.soundsBasePoint!, Ui.enableColor);
            Assert.Equal(1f, AudioListener.Volume);
            // The getters return the stored "off" flag, so false goes with the enabled colour and
            // full volume above.
            Assert.False(MainSystem.GetVibe());
            Assert.False(MainSystem.GetSounds());
        });
    }

    [Fact]
    public void TappingSoundTwiceReturnsToTheFirstStateAndLeavesZeroStored()
    {
        RunApp(engine =>
        {
            Tap(engine, Main.optionBtn.GetComponent<Image>()!);
            Assert.True(Ui.IsOpen);
            Tap(engine, Ui.sounds!);
            Assert.Equal(1, Settings.GetInt("sound"));
            Assert.Equal(0f, AudioListener.Volume);
            AssertToggle(Ui.sounds!, Ui.sdot!, Ui.soundsPoint!, Ui.unableColor);
            Tap(engine, Ui.sounds!);
            // Switching back on writes 0 and doesn't remove the key, so the second run reads a
            // stored 0 and not a missing value.
            Assert.True(Settings.HasKey("sound"));
            Assert.Equal(0, Settings.GetInt("sound"));
            Assert.Equal(1f, AudioListener.Volume);
            AssertToggle(Ui.sounds!, Ui.sdot!, Ui.soundsBasePoint!, Ui.enableColor);
        });
        RunApp(_ => Assert.False(MainSystem.GetSounds()));
    }

    [Fact]
    public void TogglesAreStoredAndReadBackByANewStartOfTheApp()
    {
        RunApp(engine =>
        {
            Tap(engine, Main.optionBtn.GetComponent<Image>()!);
            Tap(engine, Ui.vibelate!);
            Tap(engine, Ui.sounds!);
            Assert.True(MainSystem.GetVibe());
        });
        RunApp(engine =>
        {
            Assert.Equal(1, Settings.GetInt("vibe"));
            Assert.Equal(1, Settings.GetInt("sound"));
            AssertToggle(Ui.vibelate!, Ui.vdot!, Ui.VibePoint!, Ui.unableColor);
            AssertToggle(Ui.sounds!, Ui.sdot!, Ui.soundsPoint!, Ui.unableColor);
            Assert.Equal(0f, AudioListener.Volume);
            // Only the difference is compared, since the counter may already hold impacts from
            // earlier.
            int impacts = Services.Haptics.ImpactCount;
            MainSystem.Vibelate();
            Assert.Equal(impacts, Services.Haptics.ImpactCount); // vibration is off: no impact
        });
    }

    [Fact]
    public void TheOpenScreenLocksTheInputAndTakesTheTouchesUntilItCloses()
    {
        StartStage();
        Ui.OpenOption();
        Assert.True(SliderSystem.inst.controlSwitch);
        Touch(true);
        Frames(2);
        Touch(false);
        Frames(2);
        Assert.False(Main.play); // the touch reached neither the play area nor the game
        Ui.CloseOption();
        Assert.False(Ui.IsOpen);
        Assert.False(SliderSystem.inst.controlSwitch);
        // The same touch now starts the run, which shows that it was the open screen that held
        // back the first one.
        Touch(true);
        Frames(2);
        Assert.True(Main.play);
    }

    [Fact]
    public void RetryClosesTheScreenAndRestartsTheStage()
    {
        StartStage();
        // A run must be under way, or Main.play would be false below whether or not retry did
        // anything.
        Main.GameStart();
        Frames(30);
        Ui.OpenOption();
        var retry = Ui.optionCanvas!.Transform.Find("Options Card")!.Find("Options Retry")!.SceneObject.GetComponent<Button>()!;
        retry.Click();
        Assert.False(Ui.IsOpen);
        Assert.False(Main.play);
        Assert.All(Main.playerRigs, r => Assert.True(r.IsKinematic));
        // The restart locks the input for a moment, so the test waits for it to open again.
        Assert.True(RunUntil(() => !SliderSystem.inst.controlSwitch, 1f));
    }

    // ---------------------------------------------------------------- themes and remote flags

    public static TheoryData<string?, int> ThemeFlags => new()
    {
        { "{\"type\": true}", 1 },
        { "{\"type\": 1}", 1 },
        { "{\"type\": false}", 2 },
        { "{\"other\": true}", 2 },
        { "{\"type\": \"yes\"}", 2 },
        { "not json", 2 },
        { null, 2 },
    };

    /// <summary>
    /// Only a true or a 1 picks the first theme. False, a missing key, a string, broken JSON and no
    /// JSON at all end at the second, so a bad flag source can't stop the game from getting a
    /// theme.
    /// </summary>
    [Theory]
    [MemberData(nameof(ThemeFlags))]
    public void TheRemoteFlagTypePicksTheTheme(string? json, int set)
    {
        var remote = new RemoteConfigService();
        if (json != null) remote.LoadJson(json, "test");
        // The flags go in before StartStage, because the theme has been applied by the time it
        // returns.
        Services.RemoteConfig = remote;
        StartStage();
        var themes = Engine.Scenes.ActiveScene!.FindRoot("Finish Shared")!.GetComponent<ColorChangeManager>()!;
        Assert.Equal(set, themes.applied);
        var source = set == 1 ? themes.test1 : themes.test2;
        // Colours are copied by index, so each source list needs an entry for each shared
        // material.
        for (int i = 0; i < themes.main.Count; i++) Assert.Equal(source[i].Color, themes.main[i].Color);
    }

    [Fact]
    public void APaletteRecoloursItsSharedMaterials()
    {
        StartStage();
        var tester = Engine.Scenes.ActiveScene!.FindRoot("Finish Shared")!.GetComponent<ColorTester>()!;
        tester.ChangeColor(2);
        var p = tester.colors[2];
        Assert.Equal(p.side, tester._side!.Color);
        Assert.Equal(p.inner, tester._inner!.Color);
        Assert.Equal(p.jumper, tester._jumper!.Color);
        Assert.Equal(p.power, tester._power!.Color);
        Assert.Equal(p.point, tester._point!.Color);
    }

    [Fact]
    public void RemoteFlagsComeFromTheConfiguredFileAndAnUnreadableSourceLeavesTheDefault()
    {
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "flags.json");
        File.WriteAllText(file, "{\"type\": true, \"n\": 3}");
        var config = new ServiceConfig();
        config.Set("remoteConfig.file", file);
        var remote = RemoteConfigService.FromConfig(config);
        Assert.True(remote.GetBool("type"));
        // A number such as 3 is no boolean, so GetBool gives the caller's default: false here,
        // true on the next line.
        Assert.False(remote.GetBool("n"));
        Assert.True(remote.GetBool("n", true));

        var missing = new ServiceConfig();
        missing.Set("remoteConfig.file", Path.Combine(dir, "none.json"));
        Assert.True(RemoteConfigService.FromConfig(missing).GetBool("type", true));

        // A fetch that cannot reach its server reports failure and keeps the default.
        var unreachable = new RemoteConfigService();
        using var done = new ManualResetEventSlim();
        // Starts as true, so the check below passes only if the callback really reported a
        // failure.
        bool ok = true;
        unreachable.Fetch("http://127.0.0.1:9/flags.json", TimeSpan.FromSeconds(2), r =>
        {
            ok = r;
            done.Set();
        });
        // The callback may come from another thread, hence the event. Ten seconds leave ample room
        // over the 2 s time-out, and a callback that never comes fails the test instead of hanging
        // it.
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.False(ok);
        Assert.False(unreachable.GetBool("type"));
        unreachable.Fetch("file:///etc/passwd", TimeSpan.FromSeconds(1), r => ok = r);
        Assert.False(ok);
    }
}
