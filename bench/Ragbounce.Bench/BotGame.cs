// BotGame: the game scene headless in test mode from stage 1, with the player bot at the controls and the
// warm-up every play bench shares (5 s of game time before anything is measured). Like a headless run of
// the game, it first compiles the game's code ahead (CodeWarmup).
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Game.Content;
using Ragbounce.Game.Scenes;

namespace Ragbounce.Bench;

/// <summary>A warmed-up bot game for the play benches.</summary>
public static class BotGame
{
    /// <summary>Frames of play before measuring: 5 s at the headless frame rate.</summary>
    public const int WarmupFrames = 300;

    /// <summary>Make an engine with the game scene loaded and played by the bot for the warm-up; the caller disposes the engine.</summary>
    public static (EngineLoop Engine, PlayerBot Bot) Start()
    {
        // The game's own load step before play: its code compiled ahead, as a headless run of the game does.
        Ragbounce.Desktop.CodeWarmup.Run();
        if (Environment.GetEnvironmentVariable("TASKWARM") != null) Task.Run(() => Ragbounce.Platform.DependencyStatus.Available).ContinueWith(t => t.Result, TaskScheduler.Default).Wait();
        var engine = new EngineLoop();
        var content = GameContent.Default();
        engine.Scenes.Register(GameScene.Name, scene => GameScene.Build(scene, content, testMode: true, startStage: 1));
        engine.Scenes.LoadNow(GameScene.Name);
        var bot = new PlayerBot((ScriptedInputBackend)engine.Input);
        for (int i = 0; i < WarmupFrames; i++)
        {
            bot.Step(engine);
            engine.RunFrame(HeadlessHost.FrameDelta);
        }
        return (engine, bot);
    }
}
