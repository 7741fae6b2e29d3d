// SphereCollider: a sphere, scaled by the largest axis of its object's world scale.
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ragbounce.Engine;

/// <summary>A sphere collider of <see cref="Radius"/> around <see cref="Collider.Center"/>, in the object's local space.</summary>
public sealed class SphereCollider : Collider
{
    float radius = 0.5f;

    /// <summary>Radius in the object's local space (default 0.5; the sign is dropped); the world radius uses the
    /// largest axis of the world scale and is at least 1 mm. Changing it while registered rebuilds the collider at once, reusing its shape.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            ShapeChanged();
        }
    }

    // One sphere shape placed in the host's frame.
    internal override void BuildShapes(List<RigidBodyShape> into, in ShapeFrame frame)
    {
        var t = JitterConvert.ToJ(frame.Point(Center));
        into.Add(new ColliderShape(this, new SphereShape(WorldRadius(frame)), t, JMatrix.Identity));
    }

    // The built sphere takes the frame's size and place.
    internal override bool Rescale(in ShapeFrame frame)
    {
        if (shapes.Count != 1 || shapes[0] is not ColliderShape cs || cs.OriginalShape is not SphereShape sphere) return false;
        sphere.Radius = WorldRadius(frame);
        cs.Translation = JitterConvert.ToJ(frame.Point(Center));
        return true;
    }

    // The radius in the host's frame: the largest scale axis (never quite zero).
    float WorldRadius(in ShapeFrame frame)
    {
        var a = Vector3.Abs(frame.Scale);
        return MathF.Max(1e-3f, MathF.Abs(radius) * MathF.Max(a.X, MathF.Max(a.Y, a.Z)));
    }
}
