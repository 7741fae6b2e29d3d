// PhysicsWorld.Queries: ray casts and overlap tests against the colliders in the world.
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ragbounce.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>Finds the nearest collider along a ray from <paramref name="origin"/> (world space) in
    /// <paramref name="direction"/> (any length but zero) within <paramref name="maxDistance"/> metres, on the
    /// layers whose bits are set in <paramref name="layerMask"/>, triggers only with <paramref name="hitTriggers"/>.
    /// On a hit, <paramref name="hit"/> holds the collider, the distance in metres, the point and the surface
    /// normal there. A ray that starts inside a collider does not hit that collider. The world is searched as
    /// the last step left it: a static collider moved by game code since is found where it was. Allocates
    /// nothing; false (and a default hit) for a zero direction, a non-finite origin or a distance not above 0.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.All, bool hitTriggers = false)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0f) || !IsFinite(origin)) return false;
        var dir = direction / len;
        rayMask = layerMask;
        rayTriggers = hitTriggers;
        float max = MathF.Min(maxDistance, 1e30f);
        if (!world.DynamicTree.RayCast(JitterConvert.ToJ(origin), JitterConvert.ToJ(dir), max, rayPre, rayPost, out var proxy, out var normal, out float lambda)) return false;
        if (OwnerOf(proxy) is not { } owner) return false;
        hit.Collider = owner;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = JitterConvert.ToV(normal);
        return true;
    }

    /// <summary>Puts into <paramref name="results"/> (cleared first) every collider that overlaps a sphere of
    /// <paramref name="radius"/> metres around <paramref name="centre"/> (world space), each once, on the
    /// layers whose bits are set in <paramref name="layerMask"/>, triggers only with
    /// <paramref name="hitTriggers"/>; returns how many. Shapes are tested exactly, where the last step left
    /// them. Allocates nothing once <paramref name="results"/> has room; 0 for a radius not above 0 or a
    /// non-finite centre.</summary>
    public int OverlapSphere(Vector3 centre, float radius, List<Collider> results, int layerMask = Layers.All, bool hitTriggers = false)
    {
        results.Clear();
        if (!(radius > 0f) || !IsFinite(centre)) return 0;
        var c = JitterConvert.ToJ(centre);
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        candidates.Clear();
        var sink = new ProxySink(candidates);
        world.DynamicTree.Query(ref sink, box);
        probe.Radius = radius;
        var identity = JQuaternion.Identity;
        queryStamp++;
        for (int k = 0; k < candidates.Count; k++)
        {
            if (OwnerOf(candidates[k]) is not { } o) continue;
            if (o.host == null || o.queryStamp == queryStamp) continue;
            if (o.IsTrigger && !hitTriggers) continue;
            if (((layerMask >> o.SceneObject.Layer) & 1) == 0) continue;
            var h = o.host;
            if (!NarrowPhase.Overlap(probe, (RigidBodyShape)candidates[k], identity, h.Orientation, c, h.Position)) continue;
            o.queryStamp = queryStamp;
            results.Add(o);
        }
        return results.Count;
    }

    // Which shapes a ray cast may hit: masked layers, triggers only when asked.
    bool RayAccept(IDynamicTreeProxy proxy)
    {
        if (OwnerOf(proxy) is not { } o) return false;
        if (o.host == null || (o.IsTrigger && !rayTriggers)) return false;
        return ((rayMask >> o.SceneObject.Layer) & 1) != 0;
    }

    // A ray that starts inside a collider does not hit that collider.
    static bool RayKeep(DynamicTree.RayCastResult result) => result.Lambda > 0f || result.Normal.LengthSquared() > 0f;
}
