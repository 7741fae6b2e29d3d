// ScreenCover: how much of the picture a flat quad in the world hides, for leaving out what it hides.
//
// Notes:
//   A band of the screen (the whole width, from the top down to some height, or from the bottom up) is covered when each of its
//   four corners looks onto the quad between the near and the far plane: the quad being flat and convex,
//   its picture then holds the band's whole rectangle. The lowest such edge is found by halving, to a
//   quarter of a pixel of a 1920-pixel window.
//   What lies wholly behind such a quad, within the band it covers, is hidden whatever the order of the
//   draws: every line of sight to it meets the quad's plane first, and within the band it meets it on the
//   quad. The renderer leaves such a draw out rather than have its pixels rasterised only to fail the
//   depth test (the far ground and the hills once the camera has risen and the near ground hides them).
using System.Numerics;

namespace Ragbounce.Desktop;

/// <summary>The screen band a flat quad covers.</summary>
internal static class ScreenCover
{
    /// <summary>An opaque flat quad seen across the picture's whole width: its plane (xyz the unit normal, w the
    /// offset; positive on the eye's side) and the bands it covers, from the top down to <see cref="Top"/> and
    /// from the bottom up to <see cref="Bottom"/> (clip-space heights; 1 and −1 when it covers none).</summary>
    public readonly record struct Face(Vector4 Plane, float Top, float Bottom)
    {
        /// <summary>Whether the quad covers a band at the top or at the bottom of the picture.</summary>
        public bool CoversAny => Top < 1f || Bottom > -1f;
    }

    /// <summary>The bands the quad a-b-c-d (corners in order around it) covers and its plane, turned to face
    /// the eye; covers nothing seen edge on.</summary>
    public static Face FaceOf(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Matrix4x4 viewProjection, Vector3 eye)
    {
        var q = new Quad(a, b, c, d);
        float side = Vector3.Dot(q.N, eye - a);
        if (q.N == Vector3.Zero || MathF.Abs(side) < 1e-4f) return new Face(Vector4.Zero, 1f, -1f);
        var n = side > 0f ? q.N : -q.N;
        var plane = new Vector4(n, -Vector3.Dot(n, a));
        return new Face(plane, CoveredBand(a, b, c, d, viewProjection, true), CoveredBand(a, b, c, d, viewProjection, false));
    }

    /// <summary>Whether the box <paramref name="min"/>..<paramref name="max"/> (in the space of
    /// <paramref name="world"/>, row vectors) is hidden by one of the faces: wholly on its far side from the
    /// eye, in front of the eye, and seen only within a band the face covers.</summary>
    public static bool Hides(ReadOnlySpan<Face> faces, Vector3 min, Vector3 max, in Matrix4x4 world, in Matrix4x4 viewProjection)
    {
        if (faces.IsEmpty) return false;
        Span<Vector3> corners = stackalloc Vector3[8];
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var p = Vector3.Transform(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z), world);
            var clip = Vector4.Transform(new Vector4(p, 1f), viewProjection);
            // A corner at or behind the eye's plane has no place on the screen to compare with the bands.
            if (clip.W <= 1e-3f) return false;
            low = MathF.Min(low, clip.Y / clip.W);
            high = MathF.Max(high, clip.Y / clip.W);
            corners[i] = p;
        }
        foreach (var f in faces)
        {
            if (high > f.Bottom && low < f.Top) continue;
            bool behind = true;
            var n = new Vector3(f.Plane.X, f.Plane.Y, f.Plane.Z);
            for (int i = 0; i < 8 && behind; i++) behind = Vector3.Dot(n, corners[i]) + f.Plane.W < 0f;
            if (behind) return true;
        }
        return false;
    }

    /// <summary>The clip-space height (−1 bottom, 1 top) down to which the quad a-b-c-d (corners in order
    /// around it) covers the whole width of the picture from its top (<paramref name="fromTop"/>), or up
    /// to which it covers it from its bottom; the picture's own edge (1 from the top, −1 from the bottom)
    /// when it covers no band there. A quad that is not flat and convex covers nothing.</summary>
    public static float CoveredBand(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Matrix4x4 viewProjection, bool fromTop)
    {
        float edge = fromTop ? 1f : -1f;
        var q = new Quad(a, b, c, d);
        if (!q.FlatAndConvex() || !Matrix4x4.Invert(viewProjection, out var unproject)) return edge;
        if (!Sees(q, -1f, edge, unproject) || !Sees(q, 1f, edge, unproject)) return edge;
        if (Sees(q, -1f, -edge, unproject) && Sees(q, 1f, -edge, unproject)) return -edge;
        float covered = edge, open = -edge;
        for (int i = 0; i < 13; i++)
        {
            float mid = (covered + open) * 0.5f;
            if (Sees(q, -1f, mid, unproject) && Sees(q, 1f, mid, unproject)) covered = mid;
            else open = mid;
        }
        return covered;
    }

    // Whether the eye looks onto the quad at a clip-space point of the screen, between the near and far planes.
    static bool Sees(in Quad q, float x, float y, in Matrix4x4 unproject)
    {
        var near = Unproject(new Vector4(x, y, -1f, 1f), unproject);
        var far = Unproject(new Vector4(x, y, 1f, 1f), unproject);
        var dir = far - near;
        float across = Vector3.Dot(dir, q.N);
        if (MathF.Abs(across) < 1e-9f) return false;
        float along = Vector3.Dot(q.A - near, q.N) / across;
        // Strictly between the planes, with room for rounding at the far one.
        if (along <= 0f || along >= 0.999f) return false;
        var hit = near + dir * along;
        return InTriangle(hit, q.A, q.B, q.C, q.N) || InTriangle(hit, q.A, q.C, q.D, q.N);
    }

    // A clip-space point back in the world.
    static Vector3 Unproject(Vector4 clip, in Matrix4x4 inverseViewProjection)
    {
        var w = Vector4.Transform(clip, inverseViewProjection);
        return new Vector3(w.X, w.Y, w.Z) / w.W;
    }

    // Whether a point of a triangle's plane lies inside it (on the same side of all three edges).
    static bool InTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c, Vector3 n)
    {
        float s0 = Vector3.Dot(Vector3.Cross(b - a, p - a), n);
        float s1 = Vector3.Dot(Vector3.Cross(c - b, p - b), n);
        float s2 = Vector3.Dot(Vector3.Cross(a - c, p - c), n);
        return (s0 >= 0f && s1 >= 0f && s2 >= 0f) || (s0 <= 0f && s1 <= 0f && s2 <= 0f);
    }

    // A quad's corners in order around it and its normal.
    readonly struct Quad
    {
        public readonly Vector3 A, B, C, D, N;

        public Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            A = a;
            B = b;
            C = c;
            D = d;
            var n = Vector3.Cross(b - a, c - a);
            float len = n.Length();
            N = len > 1e-6f ? n / len : Vector3.Zero;
        }

        // Flat (d in the plane of a, b, c to a thousandth of its size) and convex (b and d on either
        // side of the diagonal a-c, a and c on either side of b-d).
        public bool FlatAndConvex()
        {
            if (N == Vector3.Zero) return false;
            if (MathF.Abs(Vector3.Dot(D - A, N)) > 1e-3f * Vector3.Distance(A, C)) return false;
            if (Vector3.Dot(Vector3.Cross(C - A, B - A), N) * Vector3.Dot(Vector3.Cross(C - A, D - A), N) >= 0f) return false;
            return Vector3.Dot(Vector3.Cross(D - B, A - B), N) * Vector3.Dot(Vector3.Cross(D - B, C - B), N) < 0f;
        }
    }
}
