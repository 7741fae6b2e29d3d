// CapsuleCollider: a capsule along one local axis, with Height measured cap to cap.
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ragbounce.Engine;

/// <summary>A capsule collider: <see cref="Radius"/>, total <see cref="Height"/> (cap to cap) along local axis <see cref="Direction"/>, in the object's local space.</summary>
public sealed class CapsuleCollider : Collider
{
    float radius = 0.5f;
    float height = 2f;
    int direction = 1;

    /// <summary>Radius in the object's local space (default 0.5; the sign is dropped), scaled by the larger of the two
    /// world scale axes across <see cref="Direction"/>. Changing it while registered rebuilds the shape (allocates).</summary>
    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            ShapeChanged();
        }
    }

    /// <summary>Total length from cap to cap in the object's local space (default 2), scaled along
    /// <see cref="Direction"/>; a height below the diameter makes a sphere. Changing it rebuilds the shape.</summary>
    public float Height
    {
        get => height;
        set
        {
            height = value;
            ShapeChanged();
        }
    }

    /// <summary>The local axis the capsule runs along: 0 = X, 1 = Y (default), 2 = Z; other values are clamped
    /// into 0–2. Changing it rebuilds the shape.</summary>
    public int Direction
    {
        get => direction;
        set
        {
            direction = Math.Clamp(value, 0, 2);
            ShapeChanged();
        }
    }

    // One capsule shape; Jitter2's runs along Y, so X and Z capsules are turned onto their axis.
    internal override void BuildShapes(List<RigidBodyShape> into, in ShapeFrame frame)
    {
        var a = Vector3.Abs(frame.Scale);
        float axisScale = direction == 0 ? a.X : direction == 1 ? a.Y : a.Z;
        float sideScale = direction == 0 ? MathF.Max(a.Y, a.Z) : direction == 1 ? MathF.Max(a.X, a.Z) : MathF.Max(a.X, a.Y);
        float r = MathF.Max(1e-3f, MathF.Abs(radius) * sideScale);
        float length = MathF.Max(0f, MathF.Abs(height) * axisScale - 2f * r);
        var turn = direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        var t = JitterConvert.ToJ(frame.Point(Center));
        var m = JMatrix.CreateFromQuaternion(JitterConvert.ToJ(frame.Rotation * turn));
        into.Add(new ColliderShape(this, new CapsuleShape(r, length), t, m));
    }
}
