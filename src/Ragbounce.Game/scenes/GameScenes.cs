// GameScenes: registers every scene the game can start in.
using Ragbounce.Engine;
using Ragbounce.Game.Content;

namespace Ragbounce.Game.Scenes;

/// <summary>The scenes of the game, by name.</summary>
public static class GameScenes
{
    /// <summary>An empty scene: a camera-less root, for headless runs that need no game.</summary>
    public const string Empty = "Empty";

    /// <summary>The window demo: every feature of the renderer, UI and input at once.</summary>
    public const string Demo = DemoScene.Name;

    /// <summary>The game scene.</summary>
    public const string Game = GameScene.Name;

    /// <summary>The scene started when the command line names none: the splash, which hands over to the game.</summary>
    public static string DefaultScene => SplashScene.Name;

    /// <summary>Start the game scene in the director's test mode (no analytics, no interval-gated ads).</summary>
    public static bool TestMode { get; set; }

    /// <summary>Nothing of the run is drawn (headless): what only a picture shows, the pads' type marks, is not
    /// made. The simulation is the same either way; a run with a window sets it back.</summary>
    public static bool Headless { get; set; }

    // Register every scene builder with the scene manager.
    public static void RegisterAll(SceneManager scenes)
    {
        scenes.Register(Empty, scene => scene.Create("Root"));
        scenes.Register(Demo, DemoScene.Build);
        scenes.Register(SplashScene.Name, SplashScene.Build);
        scenes.Register(AdTestScene.Name, AdTestScene.Build);
        scenes.Register(TrampolineScene.Name, TrampolineScene.Build);
        scenes.Register(Game, scene => GameScene.Build(scene, GameContent.Default(), TestMode, MainSystem.StoredStage()));
    }
}
