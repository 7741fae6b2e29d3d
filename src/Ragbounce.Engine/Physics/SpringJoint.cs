// SpringJoint: pulls a point of this object's body toward a point of another body or a fixed world point.
//
// Notes:
//   The spring acts when the distance between the two anchors leaves [MinDistance, MaxDistance] (both 0 by
//   default: it always pulls toward the connected anchor), with a force Spring × overshoot damped by
//   Damper × the closing speed. It is integrated implicitly, so stiff springs stay stable at the fixed step.
//   Without a connected body, ConnectedAnchor is a world point. When it is not set before the joint
//   starts, it is taken from where the joint's own anchor is at that moment.
using System.Numerics;

namespace Ragbounce.Engine;

/// <summary>A spring between <see cref="Anchor"/> (this object's local space) and <see cref="ConnectedAnchor"/> (the connected body's
/// local space, or world space without one). It acts on the <see cref="RigidBody"/> on this object (nothing without one)
/// at every physics step, before the world step; its settings are read at each step. Frame thread only.</summary>
public sealed class SpringJoint : Component
{
    Vector3 connectedAnchor;
    bool connectedAnchorSet;
    internal RigidBody? body;

    /// <summary>The body at the other end, or null for a fixed world point; while that body is not simulated the spring rests.</summary>
    public RigidBody? ConnectedBody { get; set; }

    /// <summary>This end's point in this object's local space (scaled by the object's world scale).</summary>
    public Vector3 Anchor { get; set; }

    /// <summary>The other end's point: in the connected body's local space, or in world space when there is no connected
    /// body. Left unset, it is taken at the first enable from where <see cref="Anchor"/> is then.</summary>
    public Vector3 ConnectedAnchor
    {
        get => connectedAnchor;
        set
        {
            connectedAnchor = value;
            connectedAnchorSet = true;
        }
    }

    /// <summary>Stiffness in newtons per metre outside the slack range (default 10; negative reads as 0).</summary>
    public float Spring { get; set; } = 10f;

    /// <summary>Damping in newtons per m/s of speed along the spring (default 0.2; negative reads as 0); it acts only
    /// while the spring is outside its slack range.</summary>
    public float Damper { get; set; } = 0.2f;

    /// <summary>Below this distance between the anchors (metres, world space, default 0; negative reads as 0) the
    /// spring pushes them apart; between it and <see cref="MaxDistance"/> it is slack.</summary>
    public float MinDistance { get; set; }

    /// <summary>Above this distance between the anchors (metres, default 0; read as at least <see cref="MinDistance"/>)
    /// the spring pulls them together.</summary>
    public float MaxDistance { get; set; }

    /// <summary>This end's point in world space, metres: from the physics pose while this object's body is simulated,
    /// else from the transform.</summary>
    public Vector3 WorldAnchor
    {
        get
        {
            var rb = body ?? GetComponent<RigidBody>();
            var local = Anchor * Transform.LossyScale;
            return rb?.body != null ? rb.Position + Vector3.Transform(local, rb.Rotation) : Transform.TransformPoint(Anchor);
        }
    }

    /// <summary>The other end's point in world space, metres: <see cref="ConnectedAnchor"/> itself without a connected
    /// body, else placed by that body's physics pose (its transform while it is not simulated).</summary>
    public Vector3 ConnectedWorldAnchor
    {
        get
        {
            var other = ConnectedBody;
            if (other == null) return connectedAnchor;
            var local = connectedAnchor * other.Transform.LossyScale;
            return other.body != null ? other.Position + Vector3.Transform(local, other.Rotation) : other.Transform.TransformPoint(connectedAnchor);
        }
    }

    /// <summary>Joins the physics world, taking the connected anchor from the current pose when it was not set.</summary>
    protected internal override void OnEnable()
    {
        body = GetComponent<RigidBody>();
        if (!connectedAnchorSet)
        {
            var p = Transform.TransformPoint(Anchor);
            connectedAnchor = ConnectedBody == null ? p : ConnectedBody.Transform.InverseTransformPoint(p);
            connectedAnchorSet = true;
        }
        EngineLoop.Require().Physics.AddSpring(this);
    }

    /// <summary>Leaves the physics world; the connected anchor stays as it was taken.</summary>
    protected internal override void OnDisable() => EngineLoop.Current?.Physics.RemoveSpring(this);
}
