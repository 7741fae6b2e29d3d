// GameTest: a real game scene built from the repository's content, run headless.
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Game.Content;
using Ragbounce.Game.Scenes;
using Ragbounce.Tests.Engine;

namespace Ragbounce.Tests.Game;

/// <summary>Base class for tests that play the game scene.</summary>
public abstract class GameTest : EngineTest
{
    protected MainSystem Main => MainSystem.inst;

    protected static GameContent Content => GameContent.Load(GameContent.DefaultDirectory());

    // Build and start the game scene (test mode: no analytics) at a stage.
    protected void StartGame(int stage = 1, bool testMode = true) => StartGame(Content, stage, testMode);

    // Build and start the game scene of the given content at a stage.
    protected void StartGame(GameContent content, int stage = 1, bool testMode = true)
    {
        Engine.Scenes.Register(GameScene.Name, scene => GameScene.Build(scene, content, testMode, stage));
        Engine.Scenes.LoadNow(GameScene.Name);
        Frames(1);
    }

    // Run frames until a condition holds or the game time limit passes; returns whether it held.
    protected bool RunUntil(Func<bool> condition, float seconds)
    {
        double end = Time.GameTimeAsDouble + seconds;
        while (Time.GameTimeAsDouble < end)
        {
            if (condition()) return true;
            Engine.RunFrame(Dt);
        }
        return condition();
    }

    // Start a stage and wait until the first touch would be taken.
    protected void Ready(int stage) => Ready(Content, stage);

    protected void Ready(GameContent content, int stage)
    {
        StartGame(content, stage);
        Assert.True(RunUntil(() => !SliderSystem.inst.controlSwitch, 1f));
    }

    // A tap on the play area: the hand opens and the figure falls.
    protected void Tap()
    {
        Touch(true);
        Frames(1);
        Touch(false);
    }

    // Put the still figure with its pelvis at a world point and let it fall (the run starts).
    protected void DropAt(Vector3 pelvis)
    {
        var start = Main.playerTrans[0].pos;
        for (int i = 0; i < Main.playerRigs.Count; i++)
            Main.playerRigs[i].Transform.SetPositionAndRotation(pelvis + Main.playerTrans[i].pos - start, Main.playerTrans[i].rot);
        Main.GameStart();
    }

    // Touch the play area (down), or let go (up), before the next frame.
    protected void Touch(bool down)
    {
        var input = (ScriptedInputBackend)Engine.Input;
        if (down) input.Down(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f));
        else input.Up();
    }

    protected static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
}
