// BoxCollider: an oriented box, scaled by its object's world scale.
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ragbounce.Engine;

/// <summary>A box collider: <see cref="Size"/> (full edge lengths) around <see cref="Collider.Center"/>, both in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;

    /// <summary>Full edge lengths in the object's local space (default 1, 1, 1); signs are dropped and each edge is
    /// at least 1 mm after scaling. Changing it while registered rebuilds the collider at once, reusing its shape.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            ShapeChanged();
        }
    }

    // One box shape, scaled and placed in the host's frame.
    internal override void BuildShapes(List<RigidBodyShape> into, in ShapeFrame frame)
    {
        var box = new BoxShape(JitterConvert.ToJ(EdgeLengths(frame)));
        var t = JitterConvert.ToJ(frame.Point(Center));
        var m = JMatrix.CreateFromQuaternion(JitterConvert.ToJ(frame.Rotation));
        into.Add(new ColliderShape(this, box, t, m));
    }

    // The built box takes the frame's size and place.
    internal override bool Rescale(in ShapeFrame frame)
    {
        if (shapes.Count != 1 || shapes[0] is not ColliderShape cs || cs.OriginalShape is not BoxShape box) return false;
        box.Size = JitterConvert.ToJ(EdgeLengths(frame));
        cs.Transformation = JMatrix.CreateFromQuaternion(JitterConvert.ToJ(frame.Rotation));
        cs.Translation = JitterConvert.ToJ(frame.Point(Center));
        return true;
    }

    // Full edge lengths in the host's frame (never quite zero).
    Vector3 EdgeLengths(in ShapeFrame frame) => Vector3.Max(Vector3.Abs(size * frame.Scale), new Vector3(1e-3f));
}
