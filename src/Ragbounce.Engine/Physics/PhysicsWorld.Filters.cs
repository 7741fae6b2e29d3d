// PhysicsWorld.Filters: which shapes may make contacts, for Jitter2's tree and its broad phase.
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Ragbounce.Engine;

public sealed partial class PhysicsWorld
{
    // The collider a shape in Jitter2's tree was built for, or null for one of Jitter2's own. Asked for
    // every pair and every proxy a query meets: a test of the two sealed kinds is a type compare each,
    // where a test of the interface walks the type's interface list.
    static Collider? OwnerOf(IDynamicTreeProxy? proxy) =>
        proxy is ColliderShape cs ? cs.Owner : proxy is MeshTriangleShape ms ? ms.Owner : null;

    // Whether two shapes may make contacts: no triggers, layers not ignored, not two bodies of one
    // collision group, not two jointed bodies.
    bool ShouldCollide(IDynamicTreeProxy pa, IDynamicTreeProxy pb)
    {
        if (OwnerOf(pa) is not { } a || OwnerOf(pb) is not { } b) return true;
        if (a.IsTrigger || b.IsTrigger) return false;
        if ((ignoreMask[a.SceneObject.Layer] & (1 << b.SceneObject.Layer)) != 0) return false;
        if (a.attached != null && b.attached != null && a.attached.CollisionGroup != 0 && a.attached.CollisionGroup == b.attached.CollisionGroup) return false;
        if (jointPairs.Count > 0 && a.attached != null && b.attached != null && jointPairs.ContainsKey(PairKey(a.attached.id, b.attached.id))) return false;
        return true;
    }

    // Whether two shapes' boxes meeting is worth a place in Jitter2's set of potential pairs. The set is
    // walked every world step and each pair in it costs a visit to both proxies and a call of
    // ShouldCollide; of the hundred or so pairs a stage keeps there, nearly all could never make a contact:
    // two static hosts, a trigger (our trigger pass finds its overlaps itself) and two parts of one rag-doll.
    // Jitter2 asks this only when a proxy is inserted into its tree or leaves it, so only what stays true
    // for a shape's whole time in the tree may be asked: a static host stays static, a trigger flag or a
    // collision group that changes puts the collider's shapes in again (RebuildCollider, GroupChanged).
    // Layers and joints change under live shapes, so ShouldCollide alone keeps those apart.
    bool MayEverTouch(IDynamicTreeProxy pa, IDynamicTreeProxy pb)
    {
        TreePairChecks++;
        if (!World.DefaultDynamicTreeFilter(pa, pb)) return false;
        if (OwnerOf(pa) is not { } a || OwnerOf(pb) is not { } b) return true;
        if (a.IsTrigger || b.IsTrigger) return false;
        var ra = a.attached;
        var rb = b.attached;
        if (ra == null && rb == null) return false;
        return ra == null || rb == null || ra.CollisionGroup == 0 || ra.CollisionGroup != rb.CollisionGroup;
    }

    // A body's collision group changed: its shapes go into Jitter2's tree again, so that the pairs kept
    // out for the old group (MayEverTouch) are looked at once more.
    internal void GroupChanged(RigidBody rb)
    {
        if (rb.world != this) return;
        rebind.Clear();
        rebind.AddRange(rb.bound);
        foreach (var c in rebind) RebuildCollider(c);
    }

    sealed class PairFilter : IBroadPhaseFilter
    {
        readonly PhysicsWorld owner;

        public PairFilter(PhysicsWorld owner) => this.owner = owner;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => owner.ShouldCollide(proxyA, proxyB);
    }
}
