// Frustum: the six planes of what a camera sees, for skipping objects that cannot reach the picture.
//
// Notes:
//   The planes come from the view-projection matrix (row-vector convention, OpenGL clip range -w..w on
//   every axis), each stored as (normal, distance) with the inside where dot(n, p) + d >= 0. The test is
//   conservative: a box is dropped only when it lies wholly outside one plane, so nothing visible is
//   ever skipped; a box near a corner of the frustum may be kept although it is out of sight.
using System.Numerics;

namespace Ragbounce.Engine;

/// <summary>The view volume of a camera in world space, as six planes, for a conservative visibility test (see the
/// notes in this file). A value type of fixed size: making and testing one allocates nothing.</summary>
public readonly struct Frustum
{
    readonly Vector4 left, right, bottom, top, near, far;

    /// <summary>The frustum of a view-projection matrix (world space to clip space, row vectors, OpenGL clip range).</summary>
    public Frustum(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = c4 + c1;
        right = c4 - c1;
        bottom = c4 + c2;
        top = c4 - c2;
        near = c4 + c3;
        far = c4 - c3;
    }

    /// <summary>The frustum a camera sees from its current pose with the current <see cref="Screen"/> aspect, in world
    /// space; a camera moved afterwards needs a new one. The camera must not be null.</summary>
    public static Frustum Of(Camera camera) => new(camera.WorldToCameraMatrix() * camera.ProjectionMatrix());

    /// <summary>Whether an axis-aligned box given by its lowest and highest corners in world space may be seen: false only
    /// when the box lies wholly outside one plane. Corners given the wrong way round give a wrong answer.</summary>
    public bool Intersects(Vector3 min, Vector3 max)
    {
        var centre = (min + max) * 0.5f;
        var extent = (max - min) * 0.5f;
        return Inside(left, centre, extent) && Inside(right, centre, extent) && Inside(bottom, centre, extent)
            && Inside(top, centre, extent) && Inside(near, centre, extent) && Inside(far, centre, extent);
    }

    /// <summary>Whether a box given by its lowest and highest corners in local space, placed by a local-to-world matrix
    /// (row vectors, such as <see cref="Transform.LocalToWorld"/>), may be seen; tested as the world-aligned box
    /// around the placed one, so it may keep a little more than the other overload.</summary>
    public bool Intersects(Vector3 localMin, Vector3 localMax, in Matrix4x4 localToWorld)
    {
        var c = (localMin + localMax) * 0.5f;
        var e = (localMax - localMin) * 0.5f;
        var m = localToWorld;
        var centre = Vector3.Transform(c, m);
        // The world box around the placed box: each world axis gathers the local extents by the
        // absolute matrix entries.
        var extent = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return Inside(left, centre, extent) && Inside(right, centre, extent) && Inside(bottom, centre, extent)
            && Inside(top, centre, extent) && Inside(near, centre, extent) && Inside(far, centre, extent);
    }

    // Whether any part of the box is on the inner side of the plane.
    static bool Inside(Vector4 plane, Vector3 centre, Vector3 extent)
    {
        float reach = MathF.Abs(plane.X) * extent.X + MathF.Abs(plane.Y) * extent.Y + MathF.Abs(plane.Z) * extent.Z;
        return plane.X * centre.X + plane.Y * centre.Y + plane.Z * centre.Z + plane.W + reach >= 0f;
    }
}
