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

/// <summary>A spring between <see cref="Anchor"/> (this object's local space) and <see cref="ConnectedAnchor"/> (the connected body's local space, or world space without one).</summary>
public sealed class SpringJoint : Component
{
    Vector3 connectedAnchor;
    bool connectedAnchorSet;
    internal RigidBody? body;

    /// <summary>The body at the other end, or null for a fixed world point.</summary>
    public RigidBody? ConnectedBody { get; set; }

    /// <summary>This end's point in this object's local space.</summary>
    public Vector3 Anchor { get; set; }

    /// <summary>The other end's point: in the connected body's local space, or in world space when there is no connected body.</summary>
    public Vector3 ConnectedAnchor
    {
        get => connectedAnchor;
        set
        {
            connectedAnchor = value;
            connectedAnchorSet = true;
        }
    }

    /// <summary>Stiffness in force per unit of overshoot (default 10).</summary>
    public float Spring { get; set; } = 10f;

    /// <summary>Damping in force per unit/s of closing speed (default 0.2).</summary>
    public float Damper { get; set; } = 0.2f;

    /// <summary>The spring is slack above this distance (world units, default 0).</summary>
    public float MinDistance { get; set; }

    /// <summary>The spring is slack below this distance (world units, default 0).</summary>
    public float MaxDistance { get; set; }

    /// <summary>This end's point in world space, from the physics pose.</summary>
    public Vector3 WorldAnchor
    {
        get
        {
            var rb = body ?? GetComponent<RigidBody>();
            var local = Anchor * Transform.LossyScale;
            return rb?.body != null ? rb.Position + Vector3.Transform(local, rb.Rotation) : Transform.TransformPoint(Anchor);
        }
    }

    /// <summary>The other end's point in world space.</summary>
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

    /// <summary>Leaves the physics world.</summary>
    protected internal override void OnDisable() => EngineLoop.Current?.Physics.RemoveSpring(this);
}
