// PhysicsWorld.Step: one physics step in order, and the bodies' poses and velocities going into and out of Jitter2.
using System.Numerics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ragbounce.Engine;

public sealed partial class PhysicsWorld
{
    // Advance the simulation by one fixed step of dt seconds.
    internal void Step(float dt, FrameProfile? prof = null)
    {
        if (!(dt > 0f)) return;
        stepDt = dt;
        SyncStatics();
        prof?.Mark(FramePhase.PhysicsStatics);
        PrepareBodies(dt);
        ApplySprings(dt);
        int substeps = ContinuousSubsteps(dt);
        prof?.Mark(FramePhase.PhysicsBodies);
        float h = dt / substeps;
        if (potentialPairs != null && !potentialPairs.Compact()) potentialPairs = null;
        JitterReserve.SteppingThread();
        for (int i = 0; i < substeps; i++) world.Step(h, false);
        LastSubsteps = substeps;
        prof?.Mark(FramePhase.PhysicsSolve);
        ProjectJoints();
        WriteBodies();
        prof?.Mark(FramePhase.PhysicsWrite);
        FindTriggers();
        prof?.Mark(FramePhase.PhysicsTriggers);
    }

    // Teleports from moved transforms, kinematic motion, and the forces gathered since the last step.
    void PrepareBodies(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            var t = rb.Transform;
            Rest(rb);
            if (t.Version != rb.writtenVersion) TakeTransform(rb, rb.IsKinematic);
            rb.stepStartPosition = JitterConvert.ToV(b.Position);
            rb.stepStartRotation = JitterConvert.ToQ(b.Orientation);
            if (rb.IsKinematic)
            {
                if (rb.resting) { }
                else if (rb.hasMoveTarget)
                {
                    b.Velocity = JitterConvert.ToJ((rb.moveTargetPosition - rb.stepStartPosition) / dt);
                    b.AngularVelocity = JitterConvert.ToJ(AngularVelocityBetween(rb.stepStartRotation, rb.moveTargetRotation, dt));
                }
                else
                {
                    b.Velocity = default;
                    b.AngularVelocity = default;
                }
                rb.pendingAcceleration = Vector3.Zero;
                continue;
            }
            var a = rb.UseGravity ? gravity + rb.pendingAcceleration : rb.pendingAcceleration;
            if (a != Vector3.Zero)
            {
                var v = JitterConvert.ToV(b.Velocity) + rb.Project(a * dt, false);
                b.Velocity = JitterConvert.ToJ(v);
                rb.pendingAcceleration = Vector3.Zero;
            }
            if (rb.LinearDamping > 0f) b.Velocity *= 1f / (1f + rb.LinearDamping * dt);
            if (rb.AngularDamping > 0f) b.AngularVelocity *= 1f / (1f + rb.AngularDamping * dt);
        }
    }

    // Write the simulated poses to the transforms, parents first, then note the versions written.
    void WriteBodies()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            if (rb.IsKinematic)
            {
                if (!rb.hasMoveTarget)
                {
                    // Kinematic bodies stay exactly where their transform put them. Setting a pose moves the
                    // body's shapes in Jitter2's tree (a removal and an insertion each), so only a pose the
                    // step changed is put back.
                    var p = JitterConvert.ToJ(rb.stepStartPosition);
                    var q = JitterConvert.ToJ(rb.stepStartRotation);
                    if (!SameBits(b.Position, p) || !SameBits(b.Orientation, q)) Place(b, p, q);
                    if (rb.resting) continue;
                    b.Velocity = default;
                    b.AngularVelocity = default;
                    continue;
                }
                if (rb.resting) PlaceResting(b, JitterConvert.ToJ(rb.moveTargetPosition), JitterConvert.ToJ(rb.moveTargetRotation));
                else Place(b, JitterConvert.ToJ(rb.moveTargetPosition), JitterConvert.ToJ(rb.moveTargetRotation));
                b.Velocity = default;
                b.AngularVelocity = default;
                rb.hasMoveTarget = false;
            }
            rb.Transform.SetPositionAndRotation(JitterConvert.ToV(b.Position), JitterConvert.ToQ(b.Orientation));
        }
        for (int i = 0; i < bodies.Count; i++) bodies[i].writtenVersion = bodies[i].Transform.Version;
    }

    // Give a body a new pose. Each of Jitter2's pose setters moves the body's shapes in its tree (a removal
    // and an insertion each); the rotation goes straight into the body's data, so the position's setter
    // moves them once, with the whole new pose.
    static void Place(JBody b, in JVector position, in JQuaternion orientation)
    {
        b.Data.Orientation = orientation;
        b.Position = position;
    }

    // Whether two vectors are equal bit for bit (a pose written back unchanged is no change at all).
    static bool SameBits(in JVector a, in JVector b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    // Whether two quaternions are equal bit for bit.
    static bool SameBits(in JQuaternion a, in JQuaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y) &&
        BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z) &&
        BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    // Teleport a body to where its transform says, keeping its velocity (no trigger sweep for the jump).
    internal void SyncFromTransform(RigidBody rb)
    {
        if (rb.body == null) return;
        TakeTransform(rb);
        rb.stepStartPosition = JitterConvert.ToV(rb.body.Position);
        rb.stepStartRotation = JitterConvert.ToQ(rb.body.Orientation);
    }

    // Put a body where its transform is and note the transform's version.
    // With inStep (a kinematic body at the start of a step) the pose goes straight into the body's data:
    // the world step about to run places the body's shapes in the tree itself, moving them only when
    // they leave their padded boxes (a turning coin never does), and nothing asks the tree in between.
    void TakeTransform(RigidBody rb, bool inStep = false)
    {
        var t = rb.Transform;
        var b = rb.body!;
        if (inStep && rb.resting) PlaceResting(b, JitterConvert.ToJ(t.Position), JitterConvert.ToJ(t.Rotation));
        else if (inStep)
        {
            b.Data.Position = JitterConvert.ToJ(t.Position);
            b.Data.Orientation = JitterConvert.ToJ(t.Rotation);
        }
        else Place(b, JitterConvert.ToJ(t.Position), JitterConvert.ToJ(t.Rotation));
        rb.writtenVersion = t.Version;
        rb.hasMoveTarget = false;
    }

    // The angular velocity (rad/s, world space) that turns one rotation into another in dt seconds.
    static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var d = to * Quaternion.Conjugate(from);
        if (d.W < 0f) d = Quaternion.Negate(d);
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        if (s < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return axis / s * (angle / dt);
    }
}
