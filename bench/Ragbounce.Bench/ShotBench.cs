// shot: a repeatable picture of the game for comparing the look before and after a renderer change:
// the game scene at 540x960 under the player bot, frames advanced by a fixed 1/60 s (so the same frame
// count gives the same picture), saved as PNG. Usage: `shot FILE [FRAMES] [STAGE]`; needs a display.
using System.Globalization;
using Ragbounce.Desktop;
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Game.Content;
using Ragbounce.Game.Scenes;

namespace Ragbounce.Bench;

/// <summary>Saves a repeatable screenshot of the game.</summary>
public static class ShotBench
{
    // Run the game for the given frames and save the last one.
    public static int Run(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: shot FILE [FRAMES] [STAGE]");
            return 2;
        }
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 480;
        int stage = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1;
        Log.EchoToStandardError = false;
        using var engine = new EngineLoop();
        var content = GameContent.Default();
        engine.Scenes.Register(GameScene.Name, s => GameScene.Build(s, content, testMode: true, startStage: stage));
        var touches = new ScriptedInputBackend();
        var bot = new PlayerBot(touches);
        using var window = new WindowHost(engine)
        {
            Width = Screen.DefaultWidth,
            Height = Screen.DefaultHeight,
            Unpaced = true,
            Frames = frames,
            Screenshot = args[0],
            BeforeFrame = bot.Step,
        };
        try
        {
            window.Open();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("shot: " + e.Message);
            return 1;
        }
        engine.Input = touches;
        engine.Scenes.LoadNow(GameScene.Name);
        window.Run();
        Console.WriteLine("shot: file=" + args[0] + " frames=" + frames.ToString(CultureInfo.InvariantCulture));
        return 0;
    }
}
