// Physics: the static face of the running engine's physics world (gravity, layer matrix, queries).
//
// Notes:
//   Every call goes to EngineLoop.Current.Physics; see PhysicsWorld for what a step does.
//   Gravity starts at PhysicsWorld.DefaultGravity, standard gravity, and may be changed at any moment.
using System.Numerics;

namespace Ragbounce.Engine;

/// <summary>Gravity, the layer collision matrix, ray casts and overlap queries of the running engine, in world space.</summary>
public static class Physics
{
    /// <summary>The gravity a new engine starts with, units/s² in world space.</summary>
    public static Vector3 DefaultGravity => PhysicsWorld.DefaultGravity;

    /// <summary>World gravity in units/s², world space.</summary>
    public static Vector3 Gravity
    {
        get => EngineLoop.Require().Physics.Gravity;
        set => EngineLoop.Require().Physics.Gravity = value;
    }

    // Make contacts (and trigger reports) between two layers ignored, or restored with ignore = false.
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) =>
        EngineLoop.Require().Physics.IgnoreLayerCollision(layerA, layerB, ignore);

    // Whether two layers ignore each other.
    public static bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        EngineLoop.Require().Physics.GetIgnoreLayerCollision(layerA, layerB);

    // The nearest collider on the masked layers along a ray, within maxDistance world units.
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.All, bool hitTriggers = false) =>
        EngineLoop.Require().Physics.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);

    // Whether any collider on the masked layers lies along a ray within maxDistance world units.
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.All) =>
        EngineLoop.Require().Physics.Raycast(origin, direction, out _, maxDistance, layerMask, false);

    // The colliders on the masked layers overlapping a sphere, into results (cleared first); returns the count.
    public static int OverlapSphere(Vector3 centre, float radius, List<Collider> results, int layerMask = Layers.All, bool hitTriggers = false) =>
        EngineLoop.Require().Physics.OverlapSphere(centre, radius, results, layerMask, hitTriggers);
}
