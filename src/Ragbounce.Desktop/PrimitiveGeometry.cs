// PrimitiveGeometry: the built-in shapes as indexed triangle lists, made once when the window opens.
//
// Notes:
//   raylib's own generators hand out unindexed meshes (every triangle has its own three vertices) and
//   split a cylinder into eight stacks; with Mesa's software renderer every vertex is shaded on the
//   calling thread, so a frame full of coins and limbs spent most of its time there. These shapes
//   have the same surfaces with shared vertices: a cylinder's side is one band, a capsule is one mesh
//   (side band and two half spheres) instead of a cylinder and two whole spheres.
//   Every shape is centred on its local origin with the extents the engine's bounds assume: a sphere of
//   diameter 1, a cylinder of diameter 1 and height 2, a capsule of diameter 1 and height 2.
//   Triangles wind counter-clockwise seen from outside, as raylib's do.
using System.Numerics;

namespace Ragbounce.Desktop;

/// <summary>One shape's vertex arrays and triangle indices, in local space.</summary>
internal sealed class PrimitiveGeometry
{
    /// <summary>Vertex positions.</summary>
    public required Vector3[] Positions { get; init; }

    /// <summary>Vertex normals, unit length.</summary>
    public required Vector3[] Normals { get; init; }

    /// <summary>Texture coordinates per vertex.</summary>
    public required Vector2[] UV { get; init; }

    /// <summary>Vertex indices, three per triangle.</summary>
    public required ushort[] Indices { get; init; }

    /// <summary>Triangles in the shape.</summary>
    public int TriangleCount => Indices.Length / 3;

    // A sphere of the given radius around the origin, poles on the Y axis.
    public static PrimitiveGeometry Sphere(float radius, int rings, int slices)
    {
        if (rings < 2) rings = 2;
        if (slices < 3) slices = 3;
        var b = new Builder();
        AddSphereBand(b, radius, Vector3.Zero, 0f, MathF.PI, rings, slices);
        return b.Finish();
    }

    // A closed cylinder of the given radius from y = -halfHeight to y = +halfHeight.
    public static PrimitiveGeometry Cylinder(float radius, float halfHeight, int slices)
    {
        if (slices < 3) slices = 3;
        var b = new Builder();
        AddSide(b, radius, -halfHeight, halfHeight, slices);
        AddCap(b, radius, halfHeight, up: true, slices);
        AddCap(b, radius, -halfHeight, up: false, slices);
        return b.Finish();
    }

    // A capsule: a side band of the given radius from y = -halfBody to +halfBody, closed by half
    // spheres of the same radius, so it reaches y = ±(halfBody + radius).
    public static PrimitiveGeometry Capsule(float radius, float halfBody, int halfRings, int slices)
    {
        if (halfRings < 1) halfRings = 1;
        if (slices < 3) slices = 3;
        var b = new Builder();
        AddSphereBand(b, radius, new Vector3(0, halfBody, 0), 0f, MathF.PI * 0.5f, halfRings, slices);
        AddSide(b, radius, -halfBody, halfBody, slices);
        AddSphereBand(b, radius, new Vector3(0, -halfBody, 0), MathF.PI * 0.5f, MathF.PI, halfRings, slices);
        return b.Finish();
    }

    // Rings of a sphere from polar angle from (0 = top pole) to to, around a centre.
    static void AddSphereBand(Builder b, float radius, Vector3 centre, float from, float to, int rings, int slices)
    {
        int first = b.Count;
        for (int r = 0; r <= rings; r++)
        {
            float polar = from + (to - from) * r / rings;
            float y = MathF.Cos(polar), ring = MathF.Sin(polar);
            for (int s = 0; s <= slices; s++)
            {
                float a = 2f * MathF.PI * s / slices;
                var n = new Vector3(ring * MathF.Cos(a), y, ring * MathF.Sin(a));
                b.Add(centre + n * radius, n, new Vector2(s / (float)slices, polar / MathF.PI));
            }
        }
        int row = slices + 1;
        bool topPole = from <= 0f, bottomPole = to >= MathF.PI;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < slices; s++)
            {
                int a = first + r * row + s, c = a + row;
                // At a pole one triangle of each quad has no area: leave it out.
                if (!(topPole && r == 0)) b.Triangle(a, a + 1, c + 1);
                if (!(bottomPole && r == rings - 1)) b.Triangle(a, c + 1, c);
            }
    }

    // The round side of a cylinder between two heights, normals pointing straight out.
    static void AddSide(Builder b, float radius, float y0, float y1, int slices)
    {
        int first = b.Count;
        for (int s = 0; s <= slices; s++)
        {
            float a = 2f * MathF.PI * s / slices;
            var n = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            b.Add(new Vector3(n.X * radius, y1, n.Z * radius), n, new Vector2(s / (float)slices, 0f));
            b.Add(new Vector3(n.X * radius, y0, n.Z * radius), n, new Vector2(s / (float)slices, 1f));
        }
        for (int s = 0; s < slices; s++)
        {
            int top = first + s * 2, bottom = top + 1;
            b.Triangle(top, top + 2, bottom + 2);
            b.Triangle(top, bottom + 2, bottom);
        }
    }

    // A flat disc closing a cylinder at a height, facing up or down.
    static void AddCap(Builder b, float radius, float y, bool up, int slices)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = b.Count;
        b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        for (int s = 0; s <= slices; s++)
        {
            float a = 2f * MathF.PI * s / slices;
            float cx = MathF.Cos(a), cz = MathF.Sin(a);
            b.Add(new Vector3(cx * radius, y, cz * radius), n, new Vector2(0.5f + cx * 0.5f, 0.5f + cz * 0.5f));
        }
        for (int s = 0; s < slices; s++)
        {
            int p = centre + 1 + s;
            if (up) b.Triangle(centre, p + 1, p);
            else b.Triangle(centre, p, p + 1);
        }
    }

    /// <summary>Gathers vertices and triangles while a shape is made.</summary>
    sealed class Builder
    {
        readonly List<Vector3> positions = new(), normals = new();
        readonly List<Vector2> uv = new();
        readonly List<ushort> indices = new();

        public int Count => positions.Count;

        // Add a vertex.
        public void Add(Vector3 p, Vector3 n, Vector2 t)
        {
            positions.Add(p);
            normals.Add(n);
            uv.Add(t);
        }

        // Add a triangle, counter-clockwise seen from outside.
        public void Triangle(int a, int b, int c)
        {
            indices.Add((ushort)a);
            indices.Add((ushort)b);
            indices.Add((ushort)c);
        }

        // The finished shape.
        public PrimitiveGeometry Finish() => new()
        {
            Positions = positions.ToArray(),
            Normals = normals.ToArray(),
            UV = uv.ToArray(),
            Indices = indices.ToArray(),
        };
    }
}
