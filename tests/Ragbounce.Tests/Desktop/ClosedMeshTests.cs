// ClosedMeshTests: the renderer culls the inside of a custom mesh only when the mesh is a closed surface,
// and culls the side its winding turns away; a sheet, a mesh with a hole or with a triangle turned
// against its neighbours keeps both sides; the measure is kept on the mesh until the mesh changes. The
// figure's own meshes (limbs with their hands and joints, shoes, head, eyes) are closed, wound and lit
// from outside like the shared ball, so their far side is culled and no face of them shows dark.
using System.Numerics;
using Ragbounce.Desktop;
using Ragbounce.Engine;
using Ragbounce.Game.Scenes;

namespace Ragbounce.Tests.Desktop;

public sealed class ClosedMeshTests
{
    // A unit box, its faces wound counter-clockwise seen from outside; each face has its own four corners
    // (as a box with flat normals is built), so only corners at the same place join the faces.
    static Mesh Box(Func<int[], int[]>? change = null)
    {
        var corners = new List<Vector3>();
        var tris = new List<int>();
        void Face(Vector3 o, Vector3 u, Vector3 v)
        {
            int b = corners.Count;
            corners.AddRange([o, o + u, o + u + v, o + v]);
            tris.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        var x = Vector3.UnitX;
        var y = Vector3.UnitY;
        var z = Vector3.UnitZ;
        Face(Vector3.Zero, y, x);
        Face(z, x, y);
        Face(Vector3.Zero, z, y);
        Face(x, y, z);
        Face(Vector3.Zero, x, z);
        Face(y, z, x);
        var mesh = new Mesh();
        mesh.SetVertices(corners.ToArray());
        mesh.SetTriangles((change ?? (t => t))(tris.ToArray()));
        return mesh;
    }

    static Mesh Kit(Action<MeshKit> build)
    {
        var k = new MeshKit();
        build(k);
        return k.Build("kit");
    }

    static int[] Reversed(int[] t)
    {
        var r = (int[])t.Clone();
        for (int i = 0; i < r.Length; i += 3) (r[i + 1], r[i + 2]) = (r[i + 2], r[i + 1]);
        return r;
    }

    public static TheoryData<string, int> Cases => new()
    {
        { "box", 1 },
        { "box wound inward", -1 },
        { "box without its top", 0 },
        { "box with one triangle turned", 0 },
        { "ball", 1 },
        { "small ball", 1 },
        { "wall", 0 },
        { "disc", 0 },
        { "kit box", 1 },
        { "kit cylinder", 1 },
        { "coin", 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_a_closed_surface_has_an_inside_to_cull(string name, int expected)
    {
        var mesh = name switch
        {
            "box" => Box(),
            "box wound inward" => Box(Reversed),
            "box without its top" => Box(t => t[..^6]),
            "box with one triangle turned" => Box(t => Reversed(t[..3]).Concat(t[3..]).ToArray()),
            "ball" => MeshKit.SharedBall(true),
            "small ball" => MeshKit.SharedBall(false),
            "wall" => MeshKit.Wall(100f, 0f, 50f, 8),
            "kit box" => Kit(k => k.Box(new Vector3(1f, 2f, 3f), new Vector3(0.2f, 0.3f, 0.4f))),
            "kit cylinder" => Kit(k => k.Cylinder(Vector3.Zero, new Vector3(0.3f, 1f, -0.2f), 0.25f, 12)),
            "coin" => CoinLook.Mesh,
            _ => MeshKit.SharedDisc,
        };
        Assert.Equal(expected, mesh.ClosedWinding);
    }

    public static TheoryData<string, int> FigureParts => new()
    {
        // The name and the most triangles it may have (a hand is a few hundred of its forearm's).
        { "Head", 1200 }, { "Shoe", 300 }, { "Sole", 200 }, { "Eyes", 250 }, { "Pupils", 250 },
        { "Thigh", 200 }, { "Shin", 300 }, { "UpperArm", 250 }, { "LeftForearm", 450 }, { "RightForearm", 450 },
    };

    [Theory]
    [MemberData(nameof(FigureParts))]
    public void The_figures_meshes_are_closed_and_lit_from_outside(string name, int mostTriangles)
    {
        var mesh = name switch
        {
            "Head" => HeadMeshes.Head,
            "Shoe" => FigureMeshes.ShoeUpper,
            "Sole" => FigureMeshes.Sole,
            "Eyes" => FigureMeshes.Eyes,
            "Pupils" => FigureMeshes.Pupils,
            // The figure's own sizes of each limb's collider (radius, height).
            "Thigh" => FigureMeshes.For(FigureMeshes.Limb.Thigh, 0.08f, 0.42f),
            "Shin" => FigureMeshes.For(FigureMeshes.Limb.Shin, 0.065f, 0.45f),
            "UpperArm" => FigureMeshes.For(FigureMeshes.Limb.UpperArm, 0.055f, 0.3f),
            "LeftForearm" => FigureMeshes.For(FigureMeshes.Limb.LeftForearm, 0.05f, 0.28f),
            _ => FigureMeshes.For(FigureMeshes.Limb.RightForearm, 0.05f, 0.28f),
        };
        Assert.Equal(MeshKit.SharedBall(true).ClosedWinding, mesh.ClosedWinding);
        int triangles = mesh.Triangles.Length / 3;
        Assert.True(triangles <= mostTriangles, $"{name}: {triangles} triangles");
        // Every face turns the way the shared ball's do against the normals its corners are lit by.
        float ball = FacingOfNormals(MeshKit.SharedBall(true), out _);
        float least = FacingOfNormals(mesh, out int at);
        Assert.True(MathF.Sign(least) == MathF.Sign(ball) && MathF.Abs(least) > 0.05f, $"{name}: triangle {at} faces against its normals ({least:F2})");
    }

    // Of every triangle, how its winding's normal agrees with its corners' normals (the cosine, signed);
    // returns the value nearest zero or of the other sign than most, and that triangle.
    static float FacingOfNormals(Mesh mesh, out int worst)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        var cosines = new List<float>();
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var lit = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            cosines.Add(face.LengthSquared() < 1e-16f || lit.LengthSquared() < 1e-12f ? float.NaN : Vector3.Dot(Vector3.Normalize(face), Vector3.Normalize(lit)));
        }
        float sign = MathF.Sign(cosines.Where(c => !float.IsNaN(c)).Sum());
        worst = 0;
        float least = float.MaxValue;
        for (int i = 0; i < cosines.Count; i++)
            if (!float.IsNaN(cosines[i]) && cosines[i] * sign < least)
            {
                least = cosines[i] * sign;
                worst = i;
            }
        return least * sign;
    }

    // The measure is kept between asks; every change to the mesh (its triangles, its vertices written in
    // place and marked) is measured again, so a mesh measured on a preparing thread and changed before its
    // first upload is culled by what it is then.
    [Fact]
    public async Task A_kept_measure_follows_the_mesh_through_its_changes()
    {
        var mesh = Box();
        var triangles = mesh.Triangles.ToArray();
        int measured = await Task.Run(() => mesh.ClosedWinding);
        Assert.Equal(1, measured);
        Assert.Equal(1, mesh.ClosedWinding);
        mesh.SetTriangles(triangles.AsSpan(0, triangles.Length - 6));
        Assert.Equal(0, mesh.ClosedWinding);
        mesh.SetTriangles(triangles);
        Assert.Equal(1, mesh.ClosedWinding);
        // Mirrored in place: the same triangles now enclose a negative volume.
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++) v[i].X = -v[i].X;
        mesh.MarkChanged();
        Assert.Equal(-1, mesh.ClosedWinding);
        mesh.Clear();
        Assert.Equal(0, mesh.ClosedWinding);
    }
}
