// ObjData: a stage's saved layout of its pooled objects other than coins.
namespace Ragbounce.Game;

/// <summary>Saved placements of a stage's blocks, doors, balloon men and rocket bodies, with the rockets' types.</summary>
public sealed class ObjData
{
    /// <summary>Breakable blocks ("Obj_Block").</summary>
    public List<TransData> blocks = new();

    /// <summary>Double doors ("Obj_Door").</summary>
    public List<TransData> doors = new();

    /// <summary>Balloon men ("Obj_Balloon").</summary>
    public List<TransData> balloons = new();

    /// <summary>Rocket bodies ("Obj_Rocket").</summary>
    public List<TransData> rockets = new();

    /// <summary>For each entry of rockets, at the same index, the rocket body's type.</summary>
    public List<int> rocketTypes = new();
}
