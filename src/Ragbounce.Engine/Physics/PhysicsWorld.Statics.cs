// PhysicsWorld.Statics: static colliders moved by game code placed again at the start of a step.
using System.Numerics;
using Jitter2.LinearMath;

namespace Ragbounce.Engine;

public sealed partial class PhysicsWorld
{
    // Follow static colliders whose transform was moved (or rescaled) by game code.
    void SyncStatics()
    {
        movedStatics.Clear();
        movedStaticColliders.Clear();
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            var t = c.Transform;
            int v = t.Version;
            if (v == c.poseVersion) continue;
            c.poseVersion = v;
            // Where it was and where it goes, for the colliders at rest (see FindTriggers).
            var host0 = c.host!;
            var swept = JBoundingBox.SmallBox;
            for (int s = 0; s < c.shapes.Count; s++)
            {
                c.shapes[s].CalculateBoundingBox(host0.Orientation, host0.Position, out var was);
                swept = s == 0 ? was : JBoundingBox.CreateMerged(swept, was);
            }
            var scale = t.LossyScale;
            if (scale != c.builtScale)
            {
                staticEpoch++;
                // Resized in place where the shape allows it (a pad's squash tween rescales it every
                // step); its trigger overlaps start afresh either way, as for a rebuilt collider.
                if (!c.Rescale(new ShapeFrame(Vector3.Zero, Quaternion.Identity, scale)))
                {
                    RebuildCollider(c);
                    continue;
                }
                c.builtScale = scale;
                DropPairs(c);
            }
            // Placing the host moves its shapes in the tree, once (their world boxes go with them).
            var host = c.host!;
            Place(host, JitterConvert.ToJ(t.Position), JitterConvert.ToJ(t.Rotation));
            for (int s = 0; s < c.shapes.Count; s++) swept = JBoundingBox.CreateMerged(swept, c.shapes[s].WorldBoundingBox);
            movedStatics.Add(swept);
            movedStaticColliders.Add(c);
        }
    }

    // Room for n statics to move in one step, so the step that first moves that many allocates nothing.
    void ReserveMovedStatics(int n)
    {
        if (movedStatics.Capacity >= n) return;
        movedStatics.Capacity = Math.Max(n, movedStatics.Capacity * 2);
        movedStaticColliders.Capacity = movedStatics.Capacity;
    }
}
