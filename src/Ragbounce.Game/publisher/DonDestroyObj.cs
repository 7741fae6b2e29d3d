// DonDestroyObj: keeps its scene object alive across scene loads.
using Ragbounce.Engine;

namespace Quillfern;

/// <summary>Marks its object (its whole root) to survive scene loads.</summary>
public sealed class DonDestroyObj : Component
{
    /// <summary>Created: move the object's root into the scene kept across loads.</summary>
    protected override void Awake() => EngineLoop.Current?.Scenes.KeepAcrossLoads(SceneObject);
}
