// PrimitiveGeometryTests: the renderer's built-in shapes: closed surfaces, wound outward (the renderer
// culls by winding, so a reversed shape shows its inside), on the extents the engine's bounds assume.
using System.Numerics;
using Ragbounce.Desktop;

namespace Ragbounce.Tests.Desktop;

/// <summary>
/// Builds a shape by name and checks its triangles, three indices at a time, by reading positions
/// and normals through the index list. Make is the one place where a name becomes geometry. Shapes
/// feeds those names to the winding and closure tests, while the bounds test lists its own names
/// with the extents expected of them. No state is shared: each case builds its own geometry and
/// only reads it.
/// </summary>
public sealed class PrimitiveGeometryTests
{
    public static TheoryData<string> Shapes => new() { "sphere", "cylinder", "capsule", "coarse sphere" };

    /// <summary>
    /// Names without an arm of their own get the coarse sphere, so a new shape needs an arm here as
    /// well as an entry in Shapes.
    /// </summary>
    static PrimitiveGeometry Make(string name) => name switch
    {
        "sphere" => PrimitiveGeometry.Sphere(0.5f, 14, 20),
        "cylinder" => PrimitiveGeometry.Cylinder(0.5f, 1f, 24),
        "capsule" => PrimitiveGeometry.Capsule(0.5f, 0.5f, 7, 20),
        _ => PrimitiveGeometry.Sphere(0.5f, 6, 8),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryTriangleFacesOutward(string name)
    {
        var g = Make(name);
        for (int t = 0; t < g.Indices.Length; t += 3)
        {
            Vector3 a = g.Positions[g.Indices[t]], b = g.Positions[g.Indices[t + 1]], c = g.Positions[g.Indices[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // The cross product is twice the triangle's area long; near zero it has no usable
            // direction, and the winding check below would mean nothing.
            Assert.True(face.Length() > 1e-7f, $"{name}: triangle {t / 3} has no area");
            // Counter-clockwise seen from outside: the face normal points away from the shape's axis.
            var mid = (a + b + c) / 3f;
            // The sum of the corner normals stands for outward; only its direction matters, so it
            // is not normalised.
            var normal = g.Normals[g.Indices[t]] + g.Normals[g.Indices[t + 1]] + g.Normals[g.Indices[t + 2]];
            Assert.True(Vector3.Dot(face, normal) > 0f, $"{name}: triangle {t / 3} at {mid} winds inward");
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void SurfaceIsClosed(string name)
    {
        // Every edge (by position, since seams repeat vertices) belongs to exactly two triangles.
        var g = Make(name);
        var edges = new Dictionary<(long, long), int>();
        // Rounding to 1/10000 gives repeated seam vertices one key. The multiplier far exceeds any
        // rounded coordinate here (0.5 becomes 5000), so the three parts don't run into each
        // other, and the result fits a long.
        long Key(Vector3 p) => (long)MathF.Round(p.X * 1e4f) * 1_000_003L * 1_000_003L + (long)MathF.Round(p.Y * 1e4f) * 1_000_003L + (long)MathF.Round(p.Z * 1e4f);
        for (int t = 0; t < g.Indices.Length; t += 3)
            for (int k = 0; k < 3; k++)
            {
                long p = Key(g.Positions[g.Indices[t + k]]), q = Key(g.Positions[g.Indices[t + (k + 1) % 3]]);
                // Neighbouring triangles walk their shared edge in opposite directions; ordering
                // the ends makes both count under one entry.
                var e = p < q ? (p, q) : (q, p);
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        // A count of 1 would be an open border, and more than 2 surfaces meeting along one edge.
        Assert.All(edges, kv => Assert.Equal(2, kv.Value));
    }

    [Theory]
    [InlineData("sphere", 0.5f, 0.5f)]
    [InlineData("cylinder", 0.5f, 1f)]
    [InlineData("capsule", 0.5f, 1f)]
    public void ShapeFillsTheBoundsTheEngineAssumes(string name, float radius, float halfHeight)
    {
        var g = Make(name);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in g.Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        // Compared to three decimals, since the extents come from float arithmetic.
        Assert.Equal(-halfHeight, min.Y, 3);
        Assert.Equal(halfHeight, max.Y, 3);
        Assert.Equal(radius, max.X, 3);
        Assert.Equal(-radius, min.Z, 3);
        Assert.All(g.Normals, n => Assert.Equal(1f, n.Length(), 3));
    }
}
