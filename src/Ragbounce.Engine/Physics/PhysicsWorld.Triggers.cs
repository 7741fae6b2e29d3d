// PhysicsWorld.Triggers: the trigger pass (overlaps found after each step) and the delivery of enters and exits.
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Ragbounce.Engine;

public sealed partial class PhysicsWorld
{
    // Room for as many moving colliders and moving triggers as their lists start with: a stage with more coins
    // than the one before must not grow them in its first step.
    JBoundingBox[] reachBoxes = new JBoundingBox[256];
    // The moving triggers' positions in triggerIndices sorted by where their reaches begin along the sweep's
    // axis, with those starts (see SortTriggers), and the ones a collider's reach may meet (see NearTriggers).
    int[] sweepOrder = new int[128];
    float[] sweepMin = new float[128];
    int[] triggerHits = new int[128];
    int sweepCount, wideTriggers;
    float sweepWidest;
    int sweepAxis; // 0, 1, 2: X, Y, Z

    // Deliver the trigger enters and exits found by the last step.
    internal void DispatchTriggers()
    {
        int n = events.Count;
        for (int i = 0; i < n; i++)
        {
            var e = events[i];
            // Each side's own object and the object of the body it is attached to, each object once.
            var t = e.Trigger.SceneObject;
            var o = e.Other.SceneObject;
            var tb = e.TriggerBody;
            var ob = e.OtherBody;
            Deliver(t, e.Other, e.Enter);
            if (tb != null && tb != t) Deliver(tb, e.Other, e.Enter);
            if (o != t && o != tb) Deliver(o, e.Trigger, e.Enter);
            if (ob != null && ob != o && ob != t && ob != tb) Deliver(ob, e.Trigger, e.Enter);
        }
        events.RemoveRange(0, n);
    }

    // Find this step's trigger overlaps and queue the enters and exits.
    void FindTriggers()
    {
        stamp++;
        // Each moving collider's reach through the step, as Touch tests it (end orientation at both
        // ends), and the moving triggers' indices, so that of the pairs of moving colliders (a few dozen
        // coins and parts make a thousand) only those near each other along the sweep's axis cost a box test. Most of
        // them (coins, a resting part) stand where they stood last step: their boxes are kept.
        int n = moving.Count;
        if (reachBoxes.Length < n) reachBoxes = new JBoundingBox[Math.Max(n, reachBoxes.Length * 2)];
        triggerIndices.Clear();
        for (int i = 0; i < n; i++)
        {
            var c = moving[i];
            if (c.IsTrigger) triggerIndices.Add(i);
            if (c.shapes.Count == 0) continue;
            var rb = c.attached!;
            var b = rb.body!;
            var p1 = b.Position;
            var q1 = b.Orientation;
            var p0 = JitterConvert.ToJ(rb.stepStartPosition);
            bool moved = !SameBits(p0, p1);
            if (!moved && c.boxesKept && SameBits(c.boxPosition, p1) && SameBits(c.boxRotation, q1))
            {
                reachBoxes[i] = c.keptReach;
                continue;
            }
            var reach = JBoundingBox.SmallBox;
            for (int s = 0; s < c.shapes.Count; s++)
            {
                c.shapes[s].CalculateBoundingBox(q1, p1, out var b1);
                var b0 = b1;
                if (moved) c.shapes[s].CalculateBoundingBox(q1, p0, out b0);
                if (s == 0) c.endBox = b1;
                reach = s == 0 ? JBoundingBox.CreateMerged(b0, b1) : JBoundingBox.CreateMerged(JBoundingBox.CreateMerged(reach, b0), b1);
            }
            reachBoxes[i] = reach;
            // A collider standing still keeps its boxes for the next step (endBox stays as it is).
            c.boxesKept = !moved;
            c.boxPosition = p1;
            c.boxRotation = q1;
            c.keptReach = reach;
        }
        var triggerList = CollectionsMarshal.AsSpan(triggerIndices);
        SortTriggers(triggerList);
        for (int i = 0; i < n; i++)
        {
            var c = moving[i];
            if (c.shapes.Count == 0) continue;
            var rb = c.attached!;
            var b = rb.body!;
            var p1 = b.Position;
            var q1 = b.Orientation;
            var p0 = JitterConvert.ToJ(rb.stepStartPosition);
            var q0 = JitterConvert.ToJ(rb.stepStartRotation);

            // Against static colliders, through Jitter2's tree.
            TouchStatics(c, reachBoxes[i], p0, q0, p1, q1);

            // Against triggers on bodies: their own poses at both ends of the step. Only the triggers whose
            // reaches can meet this collider's along the sweep's axis are looked at (see SortTriggers), then tested in
            // order, exactly as they would be if every trigger were.
            int found = NearTriggers(reachBoxes[i]);
            for (int k = 0; k < found; k++) TouchMovingTrigger(c, i, triggerList[triggerHits[k]], p0, q1, p1);
        }

        cameStatics.Clear();

        // Pairs not seen touching this step have ended.
        if (pairs.Count == 0) return;
        foreach (var kv in pairs)
        {
            if (kv.Value.Stamp == stamp) continue;
            events.Add(new TriggerEvent(false, kv.Value.Trigger, kv.Value.Other));
            pairs.Remove(kv.Key);
        }
    }

    /// <summary>The widest a moving trigger's reach (world units along the sweep's axis) may be to be found by the sweep; wider ones (a gadget's long volume) are looked at by every collider.</summary>
    const float SweepWidth = 3f;

    // Sort this step's moving triggers by where their reaches begin along the axis their centres spread
    // furthest on (a stage climbs up Y; one laid out across runs along X or Z) (triggerList's positions, in
    // sweepOrder), keeping the widest reach among them, and set the wide ones aside. The order of the last
    // step is the start: coins and most parts move little from one step to the next, so the insertion sort
    // has almost nothing to do, and the trigger pass grows with the number of colliders, not its square.
    void SortTriggers(ReadOnlySpan<int> triggerList)
    {
        int tn = triggerList.Length;
        if (sweepOrder.Length < tn)
        {
            int room = Math.Max(tn, sweepOrder.Length * 2);
            sweepOrder = new int[room];
            sweepMin = new float[room];
            triggerHits = new int[room];
            sweepCount = 0;
        }
        // Any order of the positions is a start the sort puts right; the last step's is nearly right already.
        if (sweepCount != tn)
        {
            for (int t = 0; t < tn; t++) sweepOrder[t] = t;
            sweepCount = tn;
        }
        var lo = new JVector(float.MaxValue);
        var hi = new JVector(float.MinValue);
        for (int t = 0; t < tn; t++)
        {
            ref readonly var r = ref reachBoxes[triggerList[t]];
            var centre = (r.Min + r.Max) * 0.5f;
            lo = JVector.Min(lo, centre);
            hi = JVector.Max(hi, centre);
        }
        var spread = hi - lo;
        int axis = spread.Y >= spread.X && spread.Y >= spread.Z ? 1 : spread.Z > spread.X ? 2 : 0;
        if (!(spread.X >= 0f)) axis = sweepAxis; // none, or not finite: keep the last axis
        sweepAxis = axis;
        // The wide ones go to the end of the order, with a key no collider's window reaches.
        sweepWidest = 0f;
        wideTriggers = 0;
        for (int k = 0; k < tn; k++)
        {
            int t = sweepOrder[k];
            ref readonly var r = ref reachBoxes[triggerList[t]];
            float start = On(r.Min, axis);
            float w = On(r.Max, axis) - start;
            if (w > SweepWidth || !float.IsFinite(w))
            {
                sweepMin[k] = float.PositiveInfinity;
                wideTriggers++;
                continue;
            }
            sweepMin[k] = start;
            if (w > sweepWidest) sweepWidest = w;
        }
        for (int k = 1; k < tn; k++)
        {
            float key = sweepMin[k];
            int t = sweepOrder[k];
            int j = k - 1;
            while (j >= 0 && sweepMin[j] > key)
            {
                sweepMin[j + 1] = sweepMin[j];
                sweepOrder[j + 1] = sweepOrder[j];
                j--;
            }
            sweepMin[j + 1] = key;
            sweepOrder[j + 1] = t;
        }
    }

    // One component of a vector: 0 X, 1 Y, 2 Z.
    static float On(in JVector v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    // The positions in triggerList of the moving triggers whose reaches are not clearly apart from a reach,
    // into triggerHits in ascending order; returns how many. The sorted narrow triggers are looked at only
    // from the first whose start could still reach the box (its start no more than the widest narrow reach
    // before the box) to the last starting before the box ends; the wide ones are looked at every time.
    int NearTriggers(in JBoundingBox reach)
    {
        int tn = sweepCount;
        int narrow = tn - wideTriggers;
        // A little slack beyond the box test's margin: the window may only ever hold more, never fewer.
        float min = On(reach.Min, sweepAxis), max = On(reach.Max, sweepAxis);
        float slack = BoxMargin + 1e-3f + 1e-5f * (MathF.Abs(min) + MathF.Abs(max));
        float lo = min - sweepWidest - slack;
        float hi = max + slack;
        int first = 0, last = narrow;
        while (first < last)
        {
            int mid = (first + last) >>> 1;
            if (sweepMin[mid] < lo) first = mid + 1;
            else last = mid;
        }
        int found = 0;
        for (int k = first; k < narrow && sweepMin[k] <= hi; k++)
            if (!Apart(reach, reachBoxes[triggerIndices[sweepOrder[k]]])) triggerHits[found++] = sweepOrder[k];
        for (int k = narrow; k < tn; k++)
            if (!Apart(reach, reachBoxes[triggerIndices[sweepOrder[k]]])) triggerHits[found++] = sweepOrder[k];
        // In the order of the trigger list, as a pass over every trigger would meet them (a handful at most).
        for (int k = 1; k < found; k++)
        {
            int t = triggerHits[k];
            int j = k - 1;
            while (j >= 0 && triggerHits[j] > t)
            {
                triggerHits[j + 1] = triggerHits[j];
                j--;
            }
            triggerHits[j + 1] = t;
        }
        return found;
    }

    // Test a moving collider (index i in moving, its pose through the step) against the trigger on a body
    // at index k, and note the pair if they touch.
    void TouchMovingTrigger(Collider c, int i, int k, in JVector p0, in JQuaternion q1, in JVector p1)
    {
        if (k == i || Apart(reachBoxes[i], reachBoxes[k])) return;
        var o = moving[k];
        if (o.attached == c.attached || (c.IsTrigger && o.id < c.id)) return;
        if (o.shapes.Count == 0 || Ignored(c, o)) return;
        var ob = o.attached!;
        var bo = ob.body!;
        int touch = Touch(c, p0, q1, p1, o, JitterConvert.ToJ(ob.stepStartPosition), bo.Orientation, bo.Position);
        if (touch != 0) Note(c, o, touch);
    }

    // Note the static colliders a moving collider touches this step (reach: its box through the step).
    // A collider that stays exactly where it stood through the last step, with no static collider come,
    // gone or resized since, none moved near it, and no layer or layer rule changed, touches the very
    // statics it touched then, all of them pairs already known (no events): those are noted again
    // without a search.
    void TouchStatics(Collider c, in JBoundingBox reach, in JVector p0, in JQuaternion q0, in JVector p1, in JQuaternion q1)
    {
        bool still = SameBits(p0, p1) && SameBits(q0, q1);
        if (still && c.stillEpoch == staticEpoch && SameBits(c.stillPosition, p1) && SameBits(c.stillRotation, q1) && !NearMovedStatic(reach))
        {
            for (int k = 0; k < c.stillTouching.Count; k++) Note(c, c.stillTouching[k], 1);
            return;
        }
        c.stillEpoch = -1;
        if (still)
        {
            c.stillTouching.Clear();
            c.stillPosition = p1;
            c.stillRotation = q1;
        }

        // The statics near enough to pair with it, from Jitter2's tree only when its reach has left the
        // room looked at last time (see NearStatics).
        var near = NearStatics(c, reach, p1 - p0);
        for (int k = 0; k < near.Count; k++)
        {
            var o = near[k];
            // A static gone since the list was made has no host (or is on a body now).
            var ho = o.host;
            if (ho == null || o.attached != null || (!c.IsTrigger && !o.IsTrigger)) continue;
            int touch = Touch(c, p0, q1, p1, o, ho.Position, ho.Orientation, ho.Position);
            if (touch == 0) continue;
            Note(c, o, touch);
            if (still) c.stillTouching.Add(o);
        }
        if (still) c.stillEpoch = staticEpoch;
    }

    /// <summary>How much room (world units, each side) a collider's list of near statics is made for beyond its reach, besides twice its last step's travel.</summary>
    const float NearRoom = 0.25f;

    /// <summary>How many steps of its travel on a moving collider's room of near statics reaches ahead of it.</summary>
    const float NearAhead = 8f;

    // The static colliders whose boxes meet a room around a moving collider's reach (world space) and
    // whose layers meet its own, in the tree's order. The trigger pass and the continuous check only ever
    // test the collider inside a reach, so while the reach stays inside that room the list is still a
    // superset of the statics it can meet, and a coin turning in place or a part resting in a pad's
    // hollow does not search Jitter2's tree every step. The list is made again when the reach leaves the
    // room, a layer or the layer rules change, the collider is built again, or a static not on the list
    // moves or comes into the room (one that goes loses its host).
    List<Collider> NearStatics(Collider c, in JBoundingBox reach, in JVector travel)
    {
        var near = c.nearStatics;
        if (c.nearEpoch == staticSetEpoch && Inside(reach, c.nearBox) && !NewStaticNear(c)) return near;
        // The room reaches the way the collider is going, NearAhead steps of its travel on, and twice its
        // travel every way (a bounce), so a part in flight looks the tree up every few steps, not every other.
        var pad = new JVector(
            NearRoom + 2f * MathF.Abs(travel.X),
            NearRoom + 2f * MathF.Abs(travel.Y),
            NearRoom + 2f * MathF.Abs(travel.Z));
        var ahead = travel * NearAhead;
        var room = new JBoundingBox(
            JVector.Min(reach.Min, reach.Min + ahead) - pad,
            JVector.Max(reach.Max, reach.Max + ahead) + pad);
        near.Clear();
        candidates.Clear();
        var sink = new ProxySink(candidates);
        world.DynamicTree.Query(ref sink, room);
        queryStamp++;
        for (int k = 0; k < candidates.Count; k++)
        {
            if (OwnerOf(candidates[k]) is not { } o) continue;
            if (o.attached != null || o.host == null || o.queryStamp == queryStamp) continue;
            o.queryStamp = queryStamp;
            if (!Ignored(c, o)) near.Add(o);
        }
        c.nearBox = room;
        c.nearEpoch = staticSetEpoch;
        return near;
    }

    // Whether a static whose layer meets a collider's moved or came since the last pass into the
    // collider's room without being on its list of near statics.
    bool NewStaticNear(Collider c)
    {
        for (int i = 0; i < movedStatics.Count; i++)
        {
            var o = movedStaticColliders[i];
            if (!Ignored(c, o) && !Apart(c.nearBox, movedStatics[i]) && !c.nearStatics.Contains(o)) return true;
        }
        for (int i = 0; i < cameStatics.Count; i++)
        {
            var o = cameStatics[i];
            var h = o.host;
            if (h == null || o.attached != null || Ignored(c, o) || c.nearStatics.Contains(o)) continue;
            for (int s = 0; s < o.shapes.Count; s++)
            {
                o.shapes[s].CalculateBoundingBox(h.Orientation, h.Position, out var box);
                if (!Apart(c.nearBox, box)) return true;
            }
        }
        return false;
    }

    // Whether box a lies wholly inside box b.
    static bool Inside(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X >= b.Min.X && a.Min.Y >= b.Min.Y && a.Min.Z >= b.Min.Z &&
        a.Max.X <= b.Max.X && a.Max.Y <= b.Max.Y && a.Max.Z <= b.Max.Z;

    // Whether a static collider moved this step anywhere near a box (world space).
    bool NearMovedStatic(in JBoundingBox box)
    {
        for (int i = 0; i < movedStatics.Count; i++)
            if (!Apart(box, movedStatics[i])) return true;
        return false;
    }

    // Whether the layer matrix keeps two colliders apart.
    bool Ignored(Collider a, Collider b) => (ignoreMask[a.SceneObject.Layer] & (1 << b.SceneObject.Layer)) != 0;

    /// <summary>How far apart (world units) two shapes' bounding boxes may be and still be tested exactly: far more than any tolerance of Jitter2's narrow phase.</summary>
    const float BoxMargin = 0.01f;

    // 1 when the two overlap at the end of the step, 2 when they only met on the way, 0 when apart.
    // Bounding boxes come first: the exact tests cost microseconds each, and most pairs the tree hands
    // over (a body's swept box against a long trigger's box) are clearly apart.
    static int Touch(Collider a, in JVector a0, in JQuaternion qa, in JVector a1, Collider b, in JVector b0, in JQuaternion qb, in JVector b1)
    {
        var da = a1 - a0;
        var db = b1 - b0;
        bool moves = (da - db).LengthSquared() >= 1e-8f;
        bool mayMeet = false;
        for (int i = 0; i < a.shapes.Count; i++)
        {
            var sa = a.shapes[i];
            var endA = a.endBox; // the first shape's, found by FindTriggers for this very pose
            if (i > 0) sa.CalculateBoundingBox(qa, a1, out endA);
            for (int j = 0; j < b.shapes.Count; j++)
            {
                var sb = b.shapes[j];
                sb.CalculateBoundingBox(qb, b1, out var endB);
                if (!Apart(endA, endB))
                {
                    if (NarrowPhase.Overlap(sa, sb, qa, qb, a1, b1)) return 1;
                    mayMeet = true;
                }
                else if (moves && !mayMeet)
                {
                    sa.CalculateBoundingBox(qa, a0, out var startA);
                    sb.CalculateBoundingBox(qb, b0, out var startB);
                    if (!Apart(JBoundingBox.CreateMerged(startA, endA), JBoundingBox.CreateMerged(startB, endB))) mayMeet = true;
                }
            }
        }
        if (!moves || !mayMeet) return 0;
        for (int i = 0; i < a.shapes.Count; i++)
            for (int j = 0; j < b.shapes.Count; j++)
                if (NarrowPhase.Sweep(a.shapes[i], b.shapes[j], qa, qb, a0, b0, da, db, out _, out _, out _, out float lambda) && lambda <= 1f)
                    return 2;
        return 0;
    }

    // Whether two bounding boxes are more than BoxMargin apart along some axis.
    static bool Apart(in JBoundingBox p, in JBoundingBox q) =>
        p.Min.X > q.Max.X + BoxMargin || q.Min.X > p.Max.X + BoxMargin ||
        p.Min.Y > q.Max.Y + BoxMargin || q.Min.Y > p.Max.Y + BoxMargin ||
        p.Min.Z > q.Max.Z + BoxMargin || q.Min.Z > p.Max.Z + BoxMargin;

    // Record that a trigger pair touched this step, queueing an enter (and an exit for a crossing).
    void Note(Collider a, Collider b, int touch)
    {
        Collider trigger, other;
        if (a.IsTrigger && (!b.IsTrigger || a.id < b.id)) { trigger = a; other = b; }
        else { trigger = b; other = a; }
        ulong key = ((ulong)(uint)trigger.id << 32) | (uint)other.id;
        ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(pairs, key);
        if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref pair))
        {
            if (touch == 1) pair.Stamp = stamp;
            return;
        }
        events.Add(new TriggerEvent(true, trigger, other));
        if (touch == 1) pairs[key] = new TriggerPair(trigger, other, stamp);
        else events.Add(new TriggerEvent(false, trigger, other));
    }

    // Call OnTriggerEnter or OnTriggerExit on every created component of a running object.
    static void Deliver(SceneObject obj, Collider arg, bool enter)
    {
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count && obj.running; i++)
        {
            var comp = list[i];
            if (comp.destroyed || !comp.awakened) continue;
            try
            {
                if (enter) comp.OnTriggerEnter(arg);
                else comp.OnTriggerExit(arg);
            }
            catch (Exception e) when (!EngineLoop.RethrowHookExceptions)
            {
                SafeCall.Report(comp, enter ? "OnTriggerEnter" : "OnTriggerExit", e);
            }
        }
    }

    struct TriggerPair
    {
        public TriggerPair(Collider trigger, Collider other, int stamp)
        {
            Trigger = trigger;
            Other = other;
            Stamp = stamp;
        }

        public Collider Trigger;
        public Collider Other;
        public int Stamp;
    }

    readonly struct TriggerEvent
    {
        public TriggerEvent(bool enter, Collider trigger, Collider other)
        {
            Enter = enter;
            Trigger = trigger;
            Other = other;
            TriggerBody = trigger.attached?.SceneObject;
            OtherBody = other.attached?.SceneObject;
        }

        public bool Enter { get; }

        public Collider Trigger { get; }

        public Collider Other { get; }

        public SceneObject? TriggerBody { get; }

        public SceneObject? OtherBody { get; }
    }

    struct ProxySink : ISink<IDynamicTreeProxy>
    {
        readonly List<IDynamicTreeProxy> list;

        public ProxySink(List<IDynamicTreeProxy> list) => this.list = list;

        public readonly void Add(in IDynamicTreeProxy item) => list.Add(item);
    }
}
