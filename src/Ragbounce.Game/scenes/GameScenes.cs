// GameScenes: registers every scene the game can start in.
using Ragbounce.Engine;

namespace Ragbounce.Game.Scenes;

/// <summary>The scenes of the game, by name.</summary>
public static class GameScenes
{
    /// <summary>An empty scene: a camera-less root, for headless runs that need no game.</summary>
    public const string Empty = "Empty";

    /// <summary>The scene started when the command line names none.</summary>
    public static string DefaultScene => Empty;

    // Register every scene builder with the scene manager.
    public static void RegisterAll(SceneManager scenes)
    {
        scenes.Register(Empty, scene => scene.Create("Root"));
    }
}
