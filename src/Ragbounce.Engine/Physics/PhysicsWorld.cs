// PhysicsWorld: the engine's physics scene (filled in by the physics layer).
namespace Ragbounce.Engine;

/// <summary>The physics of one engine: bodies, colliders, the step and trigger dispatch.</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld() { }

    // Advance the simulation by one fixed step.
    internal void Step(float dt) { }

    // Deliver the trigger enters and exits found by the last step.
    internal void DispatchTriggers() { }

    // Release every body.
    internal void Clear() { }
}
