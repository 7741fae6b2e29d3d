// GameScene, finish areas: the goal volume and the finish area of each stage, and the dead line below it.
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game.Content;

namespace Ragbounce.Game.Scenes;

public static partial class GameScene
{
    // The finish area (goal volume with its EnderManager) and the dead line of a stage.
    static void BuildFinish(SceneObject root, StageFile s, StageUpdater updater)
    {
        var finish = SceneKit.Node("Finish", root.Transform, s.goal);
        finish.Tag = "Goal";
        finish.AddComponent(new BoxCollider { IsTrigger = true, Size = s.goalSize });
        updater.endPoint = finish.AddComponent<EnderManager>();

        var dead = SceneKit.Node("Dead Line", root.Transform, new Vector3(s.goal.X * 0.5f, s.deadLine, 0f));
        dead.Tag = "DeadLine";
        dead.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(MathF.Max(400f, s.goal.X + 200f), 2f, 120f) });
    }
}
