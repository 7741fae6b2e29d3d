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

    /// <summary>Nothing of the run is drawn (headless): the textures only a picture shows (the pads' marks and
    /// signs, the altitude digits) are not made, each taking <see cref="Undrawn"/> instead, and the game's clips
    /// are synthesised at their first play. The simulation is the same either way; a run with a window sets it back.</summary>
    public static bool Headless { get; set; }

    static readonly Lock undrawnGate = new();
    static Texture? undrawn;

    /// <summary>The one blank pixel a headless run gets in place of a texture it would never draw; kept apart
    /// from the real ones, so a later run with a window in the same process still makes and draws those.</summary>
    public static Texture Undrawn
    {
        get
        {
            lock (undrawnGate) return undrawn ??= new Texture(1, 1, "undrawn (headless)");
        }
    }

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
