// MeshKit: gathers simple solids (tori, tubes, blobs) into one custom mesh, so a prop of many parts is one draw.
//
// Notes:
//   Each solid has its own vertices, so normals are smooth within a solid and hard between solids; where
//   a solid's grid meets itself (the seam and the poles of a blob) its coincident vertices share one
//   normal, so no crease shows there.
//   Triangles are turned to face outward (the engine's meshes wind clockwise seen from the front).
using System.Numerics;
using System.Runtime.InteropServices;
using Ragbounce.Engine;

namespace Ragbounce.Game.Scenes;

/// <summary>Builds one mesh out of tori, tubes and blobs.</summary>
public sealed class MeshKit
{
    readonly List<Vector3> positions = new();
    readonly List<Vector2> coords = new();
    readonly List<int> triangles = new();
    readonly List<int> solids = new();

    // The solid that begins at the next vertex.
    void BeginSolid() => solids.Add(positions.Count);

    // A torus lying in the XZ plane at height y: major radius R, tube radius r.
    public void Torus(float major, float minor, float y, int majorSegments, int minorSegments)
    {
        BeginSolid();
        int first = positions.Count;
        for (int i = 0; i < majorSegments; i++)
        {
            float a = i * MathF.Tau / majorSegments;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            for (int j = 0; j < minorSegments; j++)
            {
                float b = j * MathF.Tau / minorSegments;
                positions.Add(dir * (major + minor * MathF.Cos(b)) + new Vector3(0f, y + minor * MathF.Sin(b), 0f));
                coords.Add(new Vector2(i / (float)majorSegments, j / (float)minorSegments));
            }
        }
        for (int i = 0; i < majorSegments; i++)
        {
            int i1 = (i + 1) % majorSegments;
            for (int j = 0; j < minorSegments; j++)
            {
                int j1 = (j + 1) % minorSegments;
                float a = (i + 0.5f) * MathF.Tau / majorSegments;
                var centre = new Vector3(MathF.Cos(a) * major, y, MathF.Sin(a) * major);
                Quad(first + i * minorSegments + j, first + i1 * minorSegments + j, first + i1 * minorSegments + j1, first + i * minorSegments + j1, centre);
            }
        }
    }

    // A round tube from a to b, with closed ends unless told (ends that never show cost triangles).
    public void Tube(Vector3 a, Vector3 b, float radius, int sides, bool capped = true)
    {
        BeginSolid();
        var axis = Vector3.Normalize(b - a);
        var side = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var up = Vector3.Cross(side, axis);
        int first = positions.Count;
        for (int end = 0; end < 2; end++)
        {
            var at = end == 0 ? a : b;
            for (int i = 0; i < sides; i++)
            {
                float t = i * MathF.Tau / sides;
                positions.Add(at + (side * MathF.Cos(t) + up * MathF.Sin(t)) * radius);
                coords.Add(new Vector2(i / (float)sides, end));
            }
        }
        var mid = (a + b) * 0.5f;
        for (int i = 0; i < sides; i++)
        {
            int i1 = (i + 1) % sides;
            Quad(first + i, first + i1, first + sides + i1, first + sides + i, mid);
        }
        for (int end = 0; end < 2 && capped; end++)
        {
            int ring = first + end * sides;
            var outward = end == 0 ? a - axis : b + axis;
            for (int i = 1; i + 1 < sides; i++) Triangle(ring, ring + i, ring + i + 1, outward, true);
        }
    }

    // A closed cylinder from a to b: a smooth round side and two flat ends, each end with its own vertices
    // so its edge stays sharp (as the engine's cylinder shape is shaded).
    public void Cylinder(Vector3 a, Vector3 b, float radius, int sides)
    {
        Tube(a, b, radius, sides, capped: false);
        var axis = Vector3.Normalize(b - a);
        var side = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var up = Vector3.Cross(side, axis);
        for (int end = 0; end < 2; end++)
        {
            BeginSolid();
            var at = end == 0 ? a : b;
            var outward = at + (end == 0 ? -axis : axis);
            int centre = positions.Count;
            positions.Add(at);
            coords.Add(new Vector2(0.5f, 0.5f));
            for (int i = 0; i < sides; i++)
            {
                float t = i * MathF.Tau / sides;
                positions.Add(at + (side * MathF.Cos(t) + up * MathF.Sin(t)) * radius);
                coords.Add(new Vector2(0.5f + 0.5f * MathF.Cos(t), 0.5f + 0.5f * MathF.Sin(t)));
            }
            for (int i = 0; i < sides; i++) Triangle(centre, centre + 1 + i, centre + 1 + (i + 1) % sides, outward, true);
        }
    }

    // A box about c with the given half-extents along the axes; each face has its own four corners, so its
    // normals are flat.
    public void Box(Vector3 c, Vector3 half)
    {
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                BeginSolid();
                var n = axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ } * sign;
                var u = axis == 0 ? Vector3.UnitY : Vector3.UnitX;
                var v = Vector3.Cross(n, u);
                var mid = c + n * half;
                int first = positions.Count;
                for (int k = 0; k < 4; k++)
                {
                    float du = (k == 1 || k == 2) ? 1f : -1f, dv = k >= 2 ? 1f : -1f;
                    positions.Add(mid + u * half * du + v * half * dv);
                    coords.Add(new Vector2((du + 1f) * 0.5f, (dv + 1f) * 0.5f));
                }
                Quad(first, first + 1, first + 2, first + 3, c);
            }
    }

    /// <summary>The vertices gathered so far (where the next solid's first vertex goes).</summary>
    public int VertexCount => positions.Count;

    // Give every vertex from `from` on the one texture coordinate uv: the solids after it then take a single
    // texel's colour, so parts of different colours can share one mesh, one material and one draw.
    public void Paint(int from, Vector2 uv)
    {
        for (int i = from; i < coords.Count; i++) coords[i] = uv;
    }

    // A squashed sphere (an ellipsoid with the given half-extents) centred at c. A squareness below 1
    // flattens its sides toward a box with rounded edges (0.3: a slab with a flat top and bottom, such
    // as a sole); 1 is the ellipsoid.
    public void Blob(Vector3 c, Vector3 half, int rings, int sectors, float squareness = 1f)
    {
        BeginSolid();
        int first = positions.Count;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= sectors; s++)
            {
                float theta = MathF.Tau * s / sectors;
                float sinPhi = Square(MathF.Sin(phi), squareness);
                var n = new Vector3(sinPhi * Square(MathF.Cos(theta), squareness), Square(MathF.Cos(phi), squareness), sinPhi * Square(MathF.Sin(theta), squareness));
                positions.Add(c + n * half);
                coords.Add(new Vector2(s / (float)sectors, r / (float)rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < sectors; s++)
            {
                int a = first + r * (sectors + 1) + s, b = a + sectors + 1;
                Quad(a, a + 1, b + 1, b, c);
            }
    }

    // A value of -1..1 pushed toward ±1 (a squareness below 1) with its sign kept. The sines and cosines
    // of 0, π/2 and π come out a rounding error from 0, which the power would blow up into a visible
    // step, so those are 0: the poles and the seam of a grid still meet themselves.
    static float Square(float v, float squareness)
    {
        if (squareness == 1f) return v;
        float a = MathF.Abs(v);
        return a < 1e-5f ? 0f : MathF.CopySign(MathF.Pow(a, squareness), v);
    }

    // A closed capsule from a to b: a tube of the given radius with a round end at each, as one solid (so
    // a mesh of capsules and blobs is a closed surface whose far side the renderer culls). Rings counts
    // the rows of each round end, sides the edges around.
    public void Capsule(Vector3 a, Vector3 b, float radius, int sides, int rings)
    {
        BeginSolid();
        var axis = Vector3.Normalize(b - a);
        var side = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var up = Vector3.Cross(side, axis);
        int first = positions.Count, rows = 2 * (rings + 1);
        for (int r = 0; r < rows; r++)
        {
            // The rows of b's end from its pole to the equator, then a's from the equator to its pole.
            bool top = r <= rings;
            float phi = MathF.PI * 0.5f * (top ? r : r - 1) / rings;
            var centre = top ? b : a;
            for (int s = 0; s <= sides; s++)
            {
                float t = MathF.Tau * s / sides;
                var round = (side * MathF.Cos(t) + up * MathF.Sin(t)) * MathF.Sin(phi);
                positions.Add(centre + (round + axis * MathF.Cos(phi)) * radius);
                coords.Add(new Vector2(s / (float)sides, r / (float)(rows - 1)));
            }
        }
        var mid = (a + b) * 0.5f;
        for (int r = 0; r + 1 < rows; r++)
            for (int s = 0; s < sides; s++)
            {
                int i = first + r * (sides + 1) + s, j = i + sides + 1;
                Quad(i, i + 1, j + 1, j, mid);
            }
    }

    // Part of a sphere of the given radius about c, from the top pole down to a line of latitude that may
    // change with the direction around: edge(theta) is the polar angle (0 at the top, pi at the bottom) where
    // the part ends, theta 0 along +X and pi/2 along +Z. Its edge then tucks inward to lip × radius, so
    // seen edge-on the part shows a thickness rather than a gap over the surface below.
    public void Cap(Vector3 c, float radius, Func<float, float> edge, int rings, int sectors, float lip)
    {
        BeginSolid();
        int first = positions.Count;
        for (int r = 0; r <= rings; r++)
            for (int s = 0; s <= sectors; s++)
            {
                float theta = MathF.Tau * s / sectors;
                positions.Add(c + CapPoint(edge(theta) * r / rings, theta) * radius);
                coords.Add(new Vector2(s / (float)sectors, r / (float)rings));
            }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < sectors; s++)
            {
                int a = first + r * (sectors + 1) + s, b = a + sectors + 1;
                Quad(a, a + 1, b + 1, b, c);
            }
        // The lip has vertices of its own, so the edge stays a crisp fold; it faces away from the cap above it.
        BeginSolid();
        int rim = positions.Count;
        for (int inner = 0; inner < 2; inner++)
            for (int s = 0; s <= sectors; s++)
            {
                float theta = MathF.Tau * s / sectors;
                positions.Add(c + CapPoint(edge(theta), theta) * (inner == 0 ? radius : radius * lip));
                coords.Add(new Vector2(s / (float)sectors, 1f));
            }
        for (int s = 0; s < sectors; s++)
        {
            float theta = MathF.Tau * (s + 0.5f) / sectors;
            var above = c + CapPoint(edge(theta) * 0.8f, theta) * radius;
            int a = rim + s, b = a + sectors + 1;
            Quad(a, a + 1, b + 1, b, above);
        }
    }

    static Vector3 CapPoint(float phi, float theta) =>
        new(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));

    // A flat wall in the XY plane facing -Z: width across X, from y0 to y1, in rows (for a gradient along V);
    // V runs from the top row's texel centre to the bottom row's, so a repeating texture never bleeds.
    public static Mesh Wall(float width, float y0, float y1, int rows)
    {
        float half = width * 0.5f, vTop = 0.5f / rows, vBottom = 1f - 0.5f / rows;
        var k = new MeshKit();
        k.positions.AddRange(new[] { new Vector3(-half, y0, 0f), new Vector3(half, y0, 0f), new Vector3(half, y1, 0f), new Vector3(-half, y1, 0f) });
        k.coords.AddRange(new[] { new Vector2(0.5f, vBottom), new Vector2(0.5f, vBottom), new Vector2(0.5f, vTop), new Vector2(0.5f, vTop) });
        k.Quad(0, 1, 2, 3, new Vector3(0f, (y0 + y1) * 0.5f, 1f));
        return k.Build("wall");
    }

    static Mesh? fineBall, coarseBall;

    /// <summary>A sphere of diameter 1 (shared, never changed): fine enough for a head or a trunk, or, when
    /// not fine, for the small parts of a figure (eyes, hands, joints), at a fraction of the triangles.</summary>
    public static Mesh SharedBall(bool fine)
    {
        lock (discGate)
        {
            if (fine) return fineBall ??= BuildBall(10, 16, "ball");
            return coarseBall ??= BuildBall(6, 10, "small ball");
        }
    }

    static Mesh BuildBall(int rings, int sectors, string name)
    {
        var k = new MeshKit();
        k.Blob(Vector3.Zero, new Vector3(0.5f), rings, sectors);
        return k.Build(name);
    }

    static readonly Lock discGate = new();
    static Mesh? disc;

    /// <summary>A flat disc of diameter 1 in the XY plane facing -Z, with 72 edges (shared, never changed).</summary>
    public static Mesh SharedDisc
    {
        get
        {
            lock (discGate)
            {
                if (disc != null) return disc;
                var k = new MeshKit();
                const int edges = 72;
                k.positions.Add(Vector3.Zero);
                k.coords.Add(new Vector2(0.5f, 0.5f));
                for (int i = 0; i < edges; i++)
                {
                    float a = i * MathF.Tau / edges;
                    k.positions.Add(new Vector3(0.5f * MathF.Cos(a), 0.5f * MathF.Sin(a), 0f));
                    k.coords.Add(new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f - 0.5f * MathF.Sin(a)));
                }
                for (int i = 0; i < edges; i++) k.Triangle(0, 1 + i, 1 + (i + 1) % edges, new Vector3(0f, 0f, -1f), true);
                return disc = k.Build("disc");
            }
        }
    }

    /// <summary>A four-pointed star flat in the XY plane facing -Z (the backdrop's stars): its points reach
    /// <paramref name="radius"/> from the centre along X and Y, its waists a third of that between them.</summary>
    public void Sparkle(Vector3 centre, float radius)
    {
        BeginSolid();
        int first = positions.Count;
        positions.Add(centre);
        coords.Add(new Vector2(0.5f, 0.5f));
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f, r = (i & 1) == 0 ? radius : radius * 0.35f;
            positions.Add(centre + new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), 0f));
            coords.Add(new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f - 0.5f * MathF.Sin(a)));
        }
        for (int i = 0; i < 8; i++) Triangle(first, first + 1 + i, first + 1 + (i + 1) % 8, centre - Vector3.UnitZ, true);
    }

    // Two triangles over a quad, facing away from a point inside the solid.
    void Quad(int a, int b, int c, int d, Vector3 inside)
    {
        Triangle(a, b, c, inside, false);
        Triangle(a, c, d, inside, false);
    }

    // One triangle, wound so its front faces away from (or, with toward, toward) a reference point.
    void Triangle(int a, int b, int c, Vector3 reference, bool toward)
    {
        var pa = positions[a];
        var n = Vector3.Cross(positions[b] - pa, positions[c] - pa);
        if (n.LengthSquared() < 1e-14f) return;
        var centre = (pa + positions[b] + positions[c]) / 3f;
        float side = Vector3.Dot(n, toward ? reference - centre : centre - reference);
        triangles.Add(a);
        if (side >= 0f)
        {
            triangles.Add(b);
            triangles.Add(c);
        }
        else
        {
            triangles.Add(c);
            triangles.Add(b);
        }
    }

    // Give the coincident vertices of each solid one normal, their sum's direction.
    void WeldNormals(Vector3[] normals)
    {
        // Vertices that should meet come out of sines and cosines a rounding error apart, so they are
        // matched on a grid of a hundred-thousandth.
        static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 1e5f), (int)MathF.Round(p.Y * 1e5f), (int)MathF.Round(p.Z * 1e5f));
        var sums = new Dictionary<(int, int, int), Vector3>();
        for (int i = 0; i < solids.Count; i++)
        {
            int from = solids[i], to = i + 1 < solids.Count ? solids[i + 1] : positions.Count;
            sums.Clear();
            for (int v = from; v < to; v++)
                sums[Key(positions[v])] = sums.GetValueOrDefault(Key(positions[v])) + normals[v];
            for (int v = from; v < to; v++)
            {
                var n = sums[Key(positions[v])];
                if (n.LengthSquared() > 1e-12f) normals[v] = Vector3.Normalize(n);
            }
        }
    }

    // The gathered solids as one mesh.
    public Mesh Build(string name)
    {
        var mesh = new Mesh { Name = name };
        mesh.SetVertices(CollectionsMarshal.AsSpan(positions));
        mesh.SetUV(CollectionsMarshal.AsSpan(coords));
        mesh.SetTriangles(CollectionsMarshal.AsSpan(triangles));
        mesh.RecalculateNormals();
        WeldNormals(mesh.Normals);
        return mesh;
    }
}
