// BotGame: the game scene headless in test mode from stage 1, with the player bot at the controls and the
// warm-up every play bench shares (5 s of game time before anything is measured). Like a headless run of
// the game, it first compiles the game's code ahead (CodeWarmup).
using System.Globalization;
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

    /// <summary>Seconds of game time a bench measures: its first argument when that is a positive number, else the default.</summary>
    public static double Seconds(string[] args, double fallback) =>
        args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s > 0 ? s : fallback;

    /// <summary>Start the game as Start does, with a frame profile attached to the engine for the measured frames.</summary>
    public static (EngineLoop Engine, PlayerBot Bot, FrameProfile Profile) StartProfiled(SettingsStore? settings = null)
    {
        var (engine, bot) = Start(settings);
        var profile = new FrameProfile();
        engine.Profile = profile;
        return (engine, bot, profile);
    }

    /// <summary>A frame part's key in a bench line: its name with a small first letter.</summary>
    public static string Key(FramePhase phase)
    {
        string name = phase.ToString();
        return char.ToLowerInvariant(name[0]) + name[1..];
    }

    /// <summary>
    /// Make an engine with the game scene loaded and played by the bot for the warm-up; the caller disposes
    /// the engine. The settings live in memory unless a store is given.
    /// </summary>
    public static (EngineLoop Engine, PlayerBot Bot) Start(SettingsStore? settings = null)
    {
        // The game's own load step before play: its code compiled ahead, as a headless run of the game does.
        Ragbounce.Desktop.CodeWarmup.Run();
        if (Environment.GetEnvironmentVariable("TASKWARM") != null) Task.Run(() => Ragbounce.Platform.DependencyStatus.Available).ContinueWith(t => t.Result, TaskScheduler.Default).Wait();
        var engine = new EngineLoop(settings);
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
