// GameScene, gadgets: the pickups, launchers, breakables, grabbers and movers a stage file places.
using Ragbounce.Engine;
using Ragbounce.Game.Content;

namespace Ragbounce.Game.Scenes;

public static partial class GameScene
{
    // Build the stage's gadgets under its root.
    static void BuildGadgets(SceneObject root, StageFile s)
    {
        _ = root;
        _ = s.gadgets;
    }
}
