// GadgetTest: helpers for tests that drive the gadgets of a real game scene.
using Ragbounce.Engine;
using Ragbounce.Game;

namespace Ragbounce.Tests.Game.Gadgets;

/// <summary>A game scene at a stage, with ways to reach its gadgets and to run to a game time.</summary>
public abstract class GadgetTest : GameTest
{
    // Clips are made by the window at start-up; the cannon switches between two of them by name.
    protected GadgetTest()
    {
        GameClips.Install();
        AudioClips.EnsureLoaded();
    }

    protected StageUpdater Stage => Main.nowStage!.GetComponent<StageUpdater>()!;

    protected Collider Pelvis => Main.hip.GetComponent<Collider>()!;

    protected Collider Part(int i) => Main.playerRigs[i].SceneObject.GetComponent<Collider>()!;

    // The first component of a type in the stage being played.
    protected T InStage<T>() where T : Component => Main.nowStage!.GetComponentInChildren<T>(true)!;

    // Run in short frames until the given game time has passed since the mark (in seconds), so short
    // waits are not rounded up to a 60 Hz frame.
    protected void RunTo(double mark, double seconds)
    {
        while (Time.GameTimeAsDouble - mark < seconds) Engine.RunFrame(0.005f);
    }
}
