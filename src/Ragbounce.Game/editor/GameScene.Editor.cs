// GameScene, editor hooks: the stage editor builds pads the way the stage builder does, so a pad added
// while authoring is the same object a stage file would give.
using Ragbounce.Engine;
using Ragbounce.Game.Content;

namespace Ragbounce.Game.Scenes;

public static partial class GameScene
{
    // Build one pad under a stage's pad container (local position = the pad's pos), with the target the
    // guide line looks for, as every built pad has.
    internal static SceneObject BuildEditorPad(Transform container, PadData pad, int theme)
    {
        var o = BuildPad(container, pad, System.Numerics.Vector3.Zero, theme);
        MarkGuideTargets(container);
        return o;
    }
}
