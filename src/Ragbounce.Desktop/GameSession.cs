// GameSession: what a run of the game needs besides the window: the publisher's services, the access
// library, the command line's stage, test mode, scripted touches and the player bot.
using System.Numerics;
using Quillfern;
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Game.Editor;
using Ragbounce.Game.Scenes;
using Ragbounce.Platform;

namespace Ragbounce.Desktop;

/// <summary>Sets up a game run from the command line and feeds its touches frame by frame.</summary>
public sealed class GameSession
{
    readonly EngineLoop engine;
    readonly ScriptedInputBackend touches = new();
    InputScript? script;
    PlayerBot? bot;
    double sceneStartedAt = -1;

    // Prepare the services and the options of a run; call before the first scene loads.
    public GameSession(EngineLoop engine, LaunchOptions options)
    {
        this.engine = engine;
        PublisherServices.Install(engine, Services.Config);
        HouseAdPromotions.Install(Services.Config, StartupPreload.Promotions());
        Ostrel.Install(engine);
        GameScenes.TestMode = options.TestMode;
        if (options.Stage > 0)
        {
            // As the stage selector does; a first launch would otherwise reset the stage to 1.
            engine.Settings.SetInt("Stage", options.Stage);
            if (engine.Settings.GetInt("PlayerCheck") == 0) engine.Settings.SetInt("PlayerCheck", 1);
        }
        if (options.InputFile != null)
        {
            try
            {
                script = InputScript.Load(options.InputFile);
            }
            catch (InputScriptException e)
            {
                throw new UsageException(e.Message, e);
            }
        }
        if (options.Autoplay) bot = new PlayerBot(touches);
        engine.Input = touches;
        engine.Scenes.SceneLoaded += scene =>
        {
            // Scripts drive the game scene, or the ad test panel's buttons.
            if (scene.Name == GameScene.Name || scene.Name == AdTestScene.Name) sceneStartedAt = Time.GameTimeAsDouble;
        };
        PauseOverlay.RestartRequested += RestartStage;
        PauseOverlay.OptionsRequested += OpenOptions;
        PauseOverlay.TrampolineRequested += OpenTrampoline;
        PauseOverlay.StageRequested += JumpToStage;
        // Ask for the remote colour flag now, so a URL answer can arrive during the splash.
        _ = Services.RemoteConfig;
    }

    // Merge the window's pointer with the run's scripted or bot touches (after the window has set its input).
    public void AttachToWindow()
    {
        if (engine.Input is not ScriptedInputBackend) engine.Input = new CombinedInputBackend(engine.Input, touches);
    }

    // Hand over this frame's scripted touches or the bot's; call before each frame.
    public void BeforeFrame(EngineLoop e)
    {
        if (sceneStartedAt < 0) return;
        if (script != null)
            script.Feed(touches, Time.GameTimeAsDouble - sceneStartedAt, HeadlessHost.FrameDelta, new Vector2(Screen.Width * 0.5f, Screen.Height * 0.45f));
        bot?.Step(e);
    }

    // End of the run: a headless run lets an access report already on the wire be answered (at most a
    // second; a report waiting to be retried is left to the next start).
    public void Finish(bool headless)
    {
        PauseOverlay.RestartRequested -= RestartStage;
        PauseOverlay.OptionsRequested -= OpenOptions;
        PauseOverlay.TrampolineRequested -= OpenTrampoline;
        PauseOverlay.StageRequested -= JumpToStage;
        if (headless) Ostrel.FinishPendingReport(engine, Ostrel.ExitWait);
    }

    // The pause menu's restart; in the stage editor it restarts a play-test and leaves an edit alone
    // (a restart lays the stage out from its saved lists, which would undo what is being edited).
    static void RestartStage()
    {
        if (StageEditor.inst is StageEditor editor && !editor.IsDestroyed && !editor.Playing)
        {
            editor.ShowStatus("restart: P plays the stage as it stands");
            return;
        }
        MainSystem.inst?.RestartStage();
    }

    static void OpenOptions() => UIControllManager.inst?.OpenOption();

    void OpenTrampoline() => engine.Scenes.Load(TrampolineScene.Name);

    // A stage picked where no game is being played: the game scene starts there, as --stage does.
    void JumpToStage(int stage)
    {
        // In the stage editor a jump opens that stage for editing.
        if (StageEditor.inst is StageEditor editor && !editor.IsDestroyed)
        {
            editor.OpenStage(stage);
            return;
        }
        engine.Settings.SetInt("Stage", stage);
        if (engine.Settings.GetInt("PlayerCheck") == 0) engine.Settings.SetInt("PlayerCheck", 1);
        engine.Scenes.Load(GameScene.Name);
    }
}
