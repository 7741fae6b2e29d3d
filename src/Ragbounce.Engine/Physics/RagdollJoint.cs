// RagdollJoint: a ball socket with a swing cone and twist limits between this object's body and another.
//
// Notes:
//   The joint sits on the object of the child body (a shin, say) and names the parent body (the thigh) as
//   ConnectedBody. Anchor and Axis are in this object's local space and are read when both bodies are in
//   the physics world; the joint then holds the two anchor points together, keeps the angle between the
//   two copies of the axis within SwingLimit, and the twist about it between TwistMin and TwistMax.
//   The two bodies do not collide with each other while the joint holds.
using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Ragbounce.Engine;

/// <summary>A rag-doll joint: ball socket at <see cref="Anchor"/> with a swing cone and twist limits about <see cref="Axis"/>
/// (local space, degrees), between the <see cref="RigidBody"/> on this object and <see cref="ConnectedBody"/>.
/// Every setting is read once, when both bodies are simulated and the joint connects; to change one afterwards,
/// disable and enable the joint. Frame thread only.</summary>
public sealed class RagdollJoint : Component
{
    // A slightly soft socket that corrects gently: when a hard landing stops the feet in one step, a stiff
    // socket turns the trunk's crush into a rebound of a third of the landing speed. The world pulls
    // stretched joints back together after the step instead (PhysicsWorld.ProjectJoints).
    const float SocketSoftness = 1e-4f;
    const float SocketBias = 0.1f;

    RigidBody? own;
    BallSocket? socket;
    ConeLimit? cone;
    TwistAngle? twist;
    Vector3 localAnchorOwn, localAnchorConnected;

    /// <summary>The parent body this one hangs from; null, or this object's own body, leaves the joint unconnected.</summary>
    public RigidBody? ConnectedBody { get; set; }

    /// <summary>The pivot in this object's local space (scaled by the object's scale).</summary>
    public Vector3 Anchor { get; set; }

    /// <summary>The twist axis in this object's local space (default +Y; a zero vector reads as +Y); swing is measured from it.</summary>
    public Vector3 Axis { get; set; } = Vector3.UnitY;

    /// <summary>The largest angle in degrees between the two bodies' copies of the axis (default 45; clamped to 0–179).</summary>
    public float SwingLimit { get; set; } = 45f;

    /// <summary>The lowest twist about the axis in degrees (default −20); with <see cref="TwistMax"/> it is ordered and
    /// clamped to ±179.</summary>
    public float TwistMin { get; set; } = -20f;

    /// <summary>The highest twist about the axis in degrees (default 20), with the rules of <see cref="TwistMin"/>.</summary>
    public float TwistMax { get; set; } = 20f;

    /// <summary>True while the joint's constraints exist: both bodies simulated and the joint running and enabled.</summary>
    public bool IsConnected => socket != null;

    /// <summary>The pivot as carried by this body, in world space, metres: from the physics pose while this body is
    /// simulated, else from the transform.</summary>
    public Vector3 WorldAnchor => own?.body != null ? own.Position + Vector3.Transform(localAnchorOwn, own.Rotation) : Transform.TransformPoint(Anchor);

    /// <summary>The pivot as carried by the connected body, in world space; equals WorldAnchor while the joint holds exactly.</summary>
    public Vector3 ConnectedWorldAnchor => ConnectedBody?.body != null && socket != null ? ConnectedBody.Position + Vector3.Transform(localAnchorConnected, ConnectedBody.Rotation) : WorldAnchor;

    /// <summary>Joins the physics world; the constraints are made now or as soon as both bodies are simulated, and
    /// from then the two bodies make no contacts with each other.</summary>
    protected internal override void OnEnable() => EngineLoop.Require().Physics.AddJoint(this);

    /// <summary>Removes the constraints; the two bodies collide with each other again.</summary>
    protected internal override void OnDisable() => EngineLoop.Current?.Physics.RemoveJoint(this);

    // ---------------------------------------------------------------- engine side

    // Whether the joint depends on the body.
    internal bool Uses(RigidBody rb) => socket != null && (rb == own || rb == ConnectedBody);

    // Make the constraints if both bodies are in the world and the joint is not yet made.
    internal void TryConnect()
    {
        if (socket != null || !IsActiveAndEnabled) return;
        own = GetComponent<RigidBody>();
        var other = ConnectedBody;
        if (own?.body == null || other?.body == null || own == other) return;
        var world = own.world!;
        var jw = world.JitterWorld;
        var pivot = Transform.TransformPoint(Anchor);
        var axis = Transform.TransformDirection(Axis.LengthSquared() > 1e-12f ? Vector3.Normalize(Axis) : Vector3.UnitY);
        var pj = JitterConvert.ToJ(pivot);
        var aj = JitterConvert.ToJ(axis);
        socket = jw.CreateConstraint<BallSocket>(other.body, own.body);
        socket.Initialize(pj);
        socket.Softness = SocketSoftness;
        socket.Bias = SocketBias;
        cone = jw.CreateConstraint<ConeLimit>(other.body, own.body);
        cone.Initialize(aj, AngularLimit.FromDegree(0f, Math.Clamp(SwingLimit, 0f, 179f)));
        twist = jw.CreateConstraint<TwistAngle>(other.body, own.body);
        float lo = Math.Clamp(MathF.Min(TwistMin, TwistMax), -179f, 179f);
        float hi = Math.Clamp(MathF.Max(TwistMin, TwistMax), -179f, 179f);
        twist.Initialize(aj, aj, AngularLimit.FromDegree(lo, hi));
        localAnchorOwn = Vector3.Transform(pivot - own.Position, Quaternion.Conjugate(own.Rotation));
        localAnchorConnected = Vector3.Transform(pivot - other.Position, Quaternion.Conjugate(other.Rotation));
        world.IgnorePair(own, other, true);
    }

    // Move the two bodies so that the pivot gap shrinks to the tolerance; false when nothing moved.
    internal bool Project(float tolerance)
    {
        if (socket == null || own?.body == null || ConnectedBody?.body == null) return false;
        var other = ConnectedBody;
        var gap = ConnectedWorldAnchor - WorldAnchor;
        float len = gap.Length();
        if (len <= tolerance) return false;
        float wOwn = own.IsKinematic ? 0f : 1f / own.Mass;
        float wOther = other.IsKinematic ? 0f : 1f / other.Mass;
        float w = wOwn + wOther;
        if (w <= 0f) return false;
        var fix = gap * ((len - tolerance) / len / w);
        // Straight into the body's data: the world hands each moved body's pose to Jitter2's tree once,
        // after the last pass (PhysicsWorld.ProjectJoints), not after every small correction.
        if (wOwn > 0f)
        {
            own.body.Data.Position = JitterConvert.ToJ(own.Position + own.Project(fix * wOwn, false));
            own.projected = true;
        }
        if (wOther > 0f)
        {
            other.body.Data.Position = JitterConvert.ToJ(other.Position - other.Project(fix * wOther, false));
            other.projected = true;
        }
        return true;
    }

    // Remove the constraints (the bodies stay).
    internal void Disconnect()
    {
        if (socket == null) return;
        var world = own?.world ?? ConnectedBody?.world;
        if (world != null)
        {
            var jw = world.JitterWorld;
            if (socket.IsValid) jw.Remove(socket);
            if (cone!.IsValid) jw.Remove(cone);
            if (twist!.IsValid) jw.Remove(twist);
            if (own != null && ConnectedBody != null) world.IgnorePair(own, ConnectedBody, false);
        }
        ForgetConstraints();
    }

    // Drop the references without touching Jitter2 (the world is going away).
    internal void ForgetConstraints()
    {
        socket = null;
        cone = null;
        twist = null;
    }
}
