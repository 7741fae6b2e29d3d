// FramePhase: the parts of one frame (and of one physics step) that a FrameProfile times separately.
namespace Ragbounce.Engine;

/// <summary>A timed part of EngineLoop.RunFrame, in the order the frame runs them.</summary>
public enum FramePhase
{
    /// <summary>Main-thread queue and the pending scene load.</summary>
    Queue,

    /// <summary>Pointer poll and dispatch.</summary>
    Pointer,

    /// <summary>Starts and FixedUpdate of the fixed steps.</summary>
    FixedUpdate,

    /// <summary>Routines waiting for the physics step.</summary>
    FixedRoutines,

    /// <summary>Static colliders moved by game code are placed again.</summary>
    PhysicsStatics,

    /// <summary>Teleports, kinematic motion, forces, gravity, damping and springs.</summary>
    PhysicsBodies,

    /// <summary>Jitter2's world steps.</summary>
    PhysicsSolve,

    /// <summary>Joint projection and writing the poses back to the transforms.</summary>
    PhysicsWrite,

    /// <summary>Finding trigger overlaps.</summary>
    PhysicsTriggers,

    /// <summary>Delivering trigger enters and exits.</summary>
    TriggerDispatch,

    /// <summary>Starts and Update.</summary>
    Update,

    /// <summary>Routines resumed by time or frame.</summary>
    Routines,

    /// <summary>Delayed calls.</summary>
    Calls,

    /// <summary>Tweens.</summary>
    Tweens,

    /// <summary>LateUpdate.</summary>
    LateUpdate,

    /// <summary>Destroys and the settings flush.</summary>
    Destroys,

    /// <summary>The renderer's draw.</summary>
    Draw,

    /// <summary>
    /// The hooks of bodies, colliders and joints run inside the other parts (their objects switched on or
    /// off: physics bodies made or dropped); charged here instead of to the part they ran in.
    /// </summary>
    PhysicsHooks,
}
