// AdTestRoundTripTests: leaving a stage for the ad test panel and coming back gives a working game scene.
using Ragbounce.Desktop;
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Game.Scenes;
using Ragbounce.Tests.Game;

namespace Ragbounce.Tests.Desktop;

public sealed class AdTestRoundTripTests : GameTest
{
    [Fact]
    public void TheGameComesBackPlayableFromThePanel()
    {
        Engine.Input = new ScriptedInputBackend();
        Engine.Scenes.Register(AdTestScene.Name, AdTestScene.Build);
        StartGame();
        var navigator = new AdTestNavigator(Engine);
        navigator.Open();
        Frames(2);
        Assert.True(navigator.IsShowing);
        // Both forms mean the stage is gone, since the static field may still hold the destroyed
        // object.
        Assert.True(MainSystem.inst == null || MainSystem.inst.IsDestroyed);

        Assert.True(navigator.Back());
        Frames(2);
        // Coming back must load the game scene with a live MainSystem, not leave the destroyed one
        // in the static field.
        Assert.Equal(GameScene.Name, Engine.Scenes.ActiveScene!.Name);
        Assert.NotNull(MainSystem.inst);
        Assert.False(MainSystem.inst.IsDestroyed);
        // No assert follows: a 30-frame press and 30 frames after its release pass if nothing
        // throws.
        Touch(true);
        Frames(30);
        Touch(false);
        Frames(30);
    }
}
