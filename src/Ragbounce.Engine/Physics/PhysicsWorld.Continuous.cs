// PhysicsWorld.Continuous: the continuous check that splits a step before a fast body reaches a static solid.
using Jitter2.Collision;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ragbounce.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>A body travelling less than this in a step (world units) is never split into sub-steps.</summary>
    const float ContinuousTravel = 0.1f;

    /// <summary>The most a fast body may travel in one sub-step near a solid (world units): under half a 0.2 slab plus the thinnest part.</summary>
    const float SubstepTravel = 0.15f;

    /// <summary>The most sub-steps one step is split into.</summary>
    const int MaxSubsteps = 16;

    // How many world steps this step needs: 1, unless a fast solid collider's path through the step
    // reaches a static solid, in which case the step is cut so that it moves at most SubstepTravel per
    // world step and the discrete contacts catch it before it can pass. Jitter2's own continuous
    // collision allocates whenever it predicts a contact; this costs extra steps only just before impacts.
    int ContinuousSubsteps(float dt)
    {
        float fastest = 0f;
        for (int i = 0; i < moving.Count; i++)
        {
            var c = moving[i];
            if (c.IsTrigger || !c.HasVolume || c.shapes.Count == 0) continue;
            var rb = c.attached!;
            if (rb.IsKinematic || !rb.ContinuousCollision) continue;
            var b = rb.body!;
            var sweep = b.Velocity * dt;
            float travel = sweep.Length();
            // A path no longer than SubstepTravel never cuts the step, whatever it meets.
            if (travel < ContinuousTravel || travel <= SubstepTravel || travel <= fastest) continue;
            if (PathMeetsSolid(c, b, sweep)) fastest = travel;
        }
        if (fastest <= SubstepTravel) return 1;
        return Math.Min(MaxSubsteps, (int)MathF.Ceiling(fastest / SubstepTravel));
    }

    // Whether a collider moved by a sweep (world units) through this step meets a static solid.
    bool PathMeetsSolid(Collider c, JBody b, in JVector sweep)
    {
        var p0 = b.Position;
        var q = b.Orientation;
        var p1 = p0 + sweep;
        var zero = JVector.Zero;
        var all = JBoundingBox.SmallBox;
        for (int s = 0; s < c.shapes.Count; s++)
        {
            c.shapes[s].CalculateBoundingBox(q, p0, out var b0);
            c.shapes[s].CalculateBoundingBox(q, p1, out var b1);
            var box = JBoundingBox.CreateMerged(b0, b1);
            all = s == 0 ? box : JBoundingBox.CreateMerged(all, box);
        }
        var near = NearStatics(c, all, sweep);
        if (near.Count == 0) return false;
        for (int s = 0; s < c.shapes.Count; s++)
        {
            var shape = c.shapes[s];
            var box = all;
            if (c.shapes.Count > 1)
            {
                shape.CalculateBoundingBox(q, p0, out var b0);
                shape.CalculateBoundingBox(q, p1, out var b1);
                box = JBoundingBox.CreateMerged(b0, b1);
            }
            for (int k = 0; k < near.Count; k++)
            {
                var o = near[k];
                var ho = o.host;
                if (ho == null || o.attached != null || o.IsTrigger) continue;
                for (int j = 0; j < o.shapes.Count; j++)
                {
                    var solidShape = o.shapes[j];
                    // The sweep keeps the shape's orientation, so it never leaves box: a solid clearly apart
                    // from it cannot be met.
                    solidShape.CalculateBoundingBox(ho.Orientation, ho.Position, out var solid);
                    if (Apart(box, solid)) continue;
                    if (NarrowPhase.Sweep(shape, solidShape, q, ho.Orientation, p0, ho.Position, sweep, zero, out _, out _, out _, out float lambda) && lambda <= 1f)
                        return true;
                }
            }
        }
        return false;
    }
}
