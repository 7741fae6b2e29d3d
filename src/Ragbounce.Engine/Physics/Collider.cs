// Collider: a shape on a scene object that collides, or, as a trigger, reports what enters and leaves it.
namespace Ragbounce.Engine;

/// <summary>The base of every collider shape.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps instead of colliding.</summary>
    public bool IsTrigger { get; set; }
}
