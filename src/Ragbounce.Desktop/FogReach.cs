// FogReach: the fog's line as a plane in the world, and whether a draw reaches it.
//
// Notes:
//   The lit shader fogs by the depth along the view, which is linear in the world position: one plane
//   gives 0 at the fog's start depth and 1 at its end, and the vertex stage evaluates it per vertex.
//   A draw whose box lies wholly nearer than the start would only work out a fog of 0 for every pixel,
//   so it takes the program without fog; the test is the box's farthest corner along the view, found
//   from the box's centre and half sizes without visiting the eight corners.
using System.Numerics;

namespace Ragbounce.Desktop;

/// <summary>The fog's plane and the per-draw test against it.</summary>
internal static class FogReach
{
    /// <summary>The plane (xyz the normal, w the offset) whose value at a world point, dot((p, 1), plane), is the
    /// fog's line: 0 at <paramref name="start"/> and 1 at <paramref name="end"/> metres of depth along the
    /// view of <paramref name="view"/> (world to camera, row vectors, the camera looking along +z).</summary>
    public static Vector4 Plane(in Matrix4x4 view, float start, float end)
    {
        float k = 1f / MathF.Max(end - start, 1e-3f);
        return new Vector4(view.M13 * k, view.M23 * k, view.M33 * k, (view.M43 - start) * k);
    }

    /// <summary>Whether any point of the box <paramref name="min"/>..<paramref name="max"/> (in the space of
    /// <paramref name="world"/>, row vectors) lies past the fog's start, so its pixels can show fog.</summary>
    public static bool Reaches(Vector3 min, Vector3 max, in Matrix4x4 world, Vector4 plane)
    {
        // The plane's value along each of the box's axes, and at the box's origin.
        float ax = world.M11 * plane.X + world.M12 * plane.Y + world.M13 * plane.Z;
        float ay = world.M21 * plane.X + world.M22 * plane.Y + world.M23 * plane.Z;
        float az = world.M31 * plane.X + world.M32 * plane.Y + world.M33 * plane.Z;
        float at = world.M41 * plane.X + world.M42 * plane.Y + world.M43 * plane.Z + plane.W;
        var c = (min + max) * 0.5f;
        var h = (max - min) * 0.5f;
        float farthest = at + c.X * ax + c.Y * ay + c.Z * az + MathF.Abs(h.X * ax) + MathF.Abs(h.Y * ay) + MathF.Abs(h.Z * az);
        return farthest > 0f;
    }
}
