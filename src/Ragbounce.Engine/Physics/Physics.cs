// Physics: the static face of the running engine's physics world (gravity, layer matrix, queries).
//
// Notes:
//   Every call goes to EngineLoop.Current.Physics; see PhysicsWorld for what a step does.
//   Gravity starts at PhysicsWorld.DefaultGravity, standard gravity, and may be changed at any moment.
using System.Numerics;

namespace Ragbounce.Engine;

/// <summary>Gravity, the layer collision matrix, ray casts and overlap queries of the running engine
/// (<see cref="EngineLoop.Current"/>), in world space and metres. Frame thread only; every member but
/// <see cref="DefaultGravity"/> throws <see cref="InvalidOperationException"/> when no engine is running.
/// Queries search the shapes as the physics world holds them: a static collider whose transform game code
/// moved is placed again only at the next physics step.</summary>
public static class Physics
{
    /// <summary>The gravity a new engine starts with: standard gravity, (0, −9.81, 0) m/s², world space (the game sets its own when it builds its world). Needs no running engine.</summary>
    public static Vector3 DefaultGravity => PhysicsWorld.DefaultGravity;

    /// <summary>World gravity in m/s², world space, applied to every body with <see cref="RigidBody.UseGravity"/>
    /// from the next physics step; a value with a NaN or infinite component is ignored.</summary>
    public static Vector3 Gravity
    {
        get => EngineLoop.Require().Physics.Gravity;
        set => EngineLoop.Require().Physics.Gravity = value;
    }

    /// <summary>Makes contacts and trigger reports between objects on layers <paramref name="layerA"/> and
    /// <paramref name="layerB"/> (0–31, symmetric) ignored, or restores them with <paramref name="ignore"/> = false;
    /// ray casts and overlap queries are not affected. Takes effect at the next physics step; a layer out
    /// of range is ignored without a message. Repeating the current setting costs nothing.</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) =>
        EngineLoop.Require().Physics.IgnoreLayerCollision(layerA, layerB, ignore);

    /// <summary>Whether contacts between the two layers are ignored; false for a layer outside 0–31.</summary>
    public static bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        EngineLoop.Require().Physics.GetIgnoreLayerCollision(layerA, layerB);

    /// <summary>Finds the nearest collider on the layers of <paramref name="layerMask"/> that a ray from
    /// <paramref name="origin"/> meets within <paramref name="maxDistance"/> metres (world space; the
    /// <paramref name="direction"/> need not be unit length). Triggers are skipped unless
    /// <paramref name="hitTriggers"/>; a collider the ray starts inside is not hit. Returns false, with a
    /// default <paramref name="hit"/>, for a zero or NaN direction, a non-finite origin or a distance that
    /// is not positive. Allocates nothing.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.All, bool hitTriggers = false) =>
        EngineLoop.Require().Physics.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>Whether any solid (non-trigger) collider on the layers of <paramref name="layerMask"/> lies
    /// along a ray within <paramref name="maxDistance"/> metres; the rules of the other overload apply.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.All) =>
        EngineLoop.Require().Physics.Raycast(origin, direction, out _, maxDistance, layerMask, false);

    /// <summary>Fills <paramref name="results"/> (cleared first; must not be null) with each collider on the
    /// layers of <paramref name="layerMask"/> whose shape overlaps the sphere of <paramref name="radius"/>
    /// metres at <paramref name="centre"/> (world space), each once, and returns their number. Triggers
    /// only with <paramref name="hitTriggers"/>; a non-positive radius or non-finite centre finds nothing.
    /// Allocates only when the list has to grow.</summary>
    public static int OverlapSphere(Vector3 centre, float radius, List<Collider> results, int layerMask = Layers.All, bool hitTriggers = false) =>
        EngineLoop.Require().Physics.OverlapSphere(centre, radius, results, layerMask, hitTriggers);
}
