// TrampolineManagerTests: the cloth's grid, stiffness rings, triangle list, starting collider mesh, the
// neighbour search and the vertex easing, on a manager left at its defaults.
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Tests.Engine;

namespace Ragbounce.Tests.Game.Trampoline;

public sealed class TrampolineManagerTests : EngineTest
{
    // Where the manager stands in these tests, in world space.
    static readonly Vector3 At = new(2f, 1f, -3f);

    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    // A plain spring template: base with Spring, child with box, body and an undamped-by-default joint.
    internal static SceneObject PlainSpring()
    {
        var root = new SceneObject("Spring");
        root.AddComponent(new Spring());
        var body = new SceneObject("Body", root.Transform);
        body.AddComponent(new BoxCollider());
        body.AddComponent(new RigidBody
        {
            Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation,
        });
        body.AddComponent(new SpringJoint { Damper = 60f });
        return root;
    }

    // Load a scene holding one manager at its defaults and run its first frame; dt small enough that no
    // physics step runs, so the bodies stay exactly where the start put them.
    TrampolineManager LoadCloth(float firstFrame = 0.001f)
    {
        TrampolineManager manager = null!;
        LoadScene(scene =>
        {
            var o = scene.Create("Cloth");
            o.Transform.Position = At;
            o.AddComponent(new MeshRenderer());
            o.AddComponent(new MeshCollider());
            manager = o.AddComponent(new TrampolineManager { springPrefab = new Prefab("Spring", PlainSpring) });
        });
        Frames(1, firstFrame);
        return manager;
    }

    [Fact]
    public void DefaultsBuildATenByTenGridFromMinusFiveToFour()
    {
        var m = LoadCloth();
        Assert.Equal(new Vector3(At.X, At.Y - 3f, At.Z), m.initPos);
        Assert.Equal(10, m.springs.GetLength(0));
        Assert.Equal(10, m.springs.GetLength(1));
        Assert.Equal(100, m.vertices.Length);
        Assert.Equal(100, m.Transform.ChildCount);
        for (int i = -5; i < 5; i++)
            for (int j = -5; j < 5; j++)
            {
                var s = m.springs[i + 5, j + 5];
                Assert.NotNull(s);
                Assert.Equal(m.Transform, s.Transform.Parent);
                Near(m.initPos + new Vector3(i, 0f, j), s.Transform.Position);
                Assert.Equal(new Vector3(0.75f, 3f, 0.75f), s.rb.Transform.LocalScale);
                Assert.Equal(1f, s.dist);
            }
    }

    [Theory]
    [InlineData(0, 0, 1000f)]
    [InlineData(1, 0, 1400f)]
    [InlineData(-1, -1, 1400f)]
    [InlineData(0, 1, 1400f)]
    [InlineData(2, -3, 2200f)]
    [InlineData(4, 4, 2600f)]
    [InlineData(-5, 0, 3000f)]
    [InlineData(0, -5, 3000f)]
    [InlineData(-5, -5, 3000f)]
    [InlineData(-5, 4, 3000f)]
    public void StiffnessGrowsByRingAndEveryCouplingIsMinForce(int i, int j, float stiffness)
    {
        var m = LoadCloth();
        var s = m.springs[i + 5, j + 5];
        Assert.Equal(stiffness, s.force, 2);
        Assert.Equal(stiffness, s.rb.GetComponent<SpringJoint>()!.Spring, 2);
        Assert.Equal(1000f, s.neighborForce);
    }

    [Fact]
    public void TriangleListHasSixHundredEntriesTheFirst486CoveringTheEightyOneCells()
    {
        var m = LoadCloth();
        var t = m.triangles;
        Assert.Equal(600, t.Length);
        // The first cell, spelled out: v(0,1) v(1,1) v(1,0), then v(1,0) v(0,0) v(0,1).
        Assert.Equal(new[] { 10, 11, 1, 1, 0, 10 }, t[..6]);
        // The last cell (x = 9, y = 9).
        Assert.Equal(new[] { 98, 99, 89, 89, 88, 98 }, t[480..486]);
        var cells = new HashSet<int>();
        for (int k = 0; k < 486; k += 6)
        {
            // Each cell's six entries name the four corners of one square, and no two cells share one.
            int lo = t[k + 4];
            Assert.Equal(new[] { lo + 10, lo + 11, lo + 1, lo + 1, lo, lo + 10 }, t[k..(k + 6)]);
            Assert.True(lo % 10 < 9 && lo / 10 < 9, $"cell at vertex {lo} runs off the grid");
            Assert.True(cells.Add(lo));
        }
        Assert.Equal(81, cells.Count);
        Assert.All(t[486..], e => Assert.Equal(0, e));
        Assert.Equal(t, m.mesh.Triangles);
    }

    [Fact]
    public void ColliderKeepsTheFlatStartingMeshWhileTheSurfaceRises()
    {
        var m = LoadCloth();
        var collider = m.GetComponent<MeshCollider>()!;
        Assert.Same(m.mesh, m.GetComponent<MeshRenderer>()!.Mesh);
        for (int i = -5; i < 5; i++)
            for (int j = -5; j < 5; j++)
                Assert.Equal(new Vector3(i, 0f, j), collider.Vertices[(i + 5) + (j + 5) * 10]);
        Assert.Equal(m.triangles, collider.Indices);
        Frames(30);
        Assert.True(m.vertices[55].Y > 2f);
        Assert.All(collider.Vertices, v => Assert.Equal(0f, v.Y));
        Assert.NotSame(m.vertices, collider.Vertices);
    }

    [Theory]
    [InlineData(0, 0, 8)]
    [InlineData(3, -2, 8)]
    [InlineData(-5, 0, 5)]
    [InlineData(4, 1, 5)]
    [InlineData(0, -5, 5)]
    [InlineData(-5, -5, 3)]
    [InlineData(4, 4, 3)]
    [InlineData(-5, 4, 3)]
    public void NeighbourSearchFindsTheSurroundingCells(int i, int j, int count)
    {
        var m = LoadCloth();
        var s = m.springs[i + 5, j + 5];
        Assert.True(s.doOnce);
        Assert.Equal(count, s.neighbors.Count);
        foreach (var n in s.neighbors)
        {
            var d = n.Position - s.rb.Position;
            Assert.True(MathF.Abs(d.X) < 1.01f && MathF.Abs(d.Z) < 1.01f && d.LengthSquared() > 0.5f, $"{n} is not next to cell ({i}, {j})");
        }
    }

    [Fact]
    public void BodiesStartAtTheirAnchorsFiveAboveTheBase()
    {
        var m = LoadCloth();
        foreach (var s in m.springs)
        {
            var joint = s.rb.GetComponent<SpringJoint>()!;
            Near(s.Transform.Position + new Vector3(0f, 5f, 0f), joint.ConnectedAnchor);
            Near(joint.ConnectedAnchor, s.rb.Position);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void VerticesEaseByFifteenPercentAFrameTowardTheBodyTops(int frames)
    {
        // Bodies held at their anchors (no physics step yet): every vertex heads for 5 - 1.5 = 3.5.
        var m = LoadCloth();
        Frames(frames - 1, 0.001f);
        float expected = 3.5f * (1f - MathF.Pow(0.85f, frames));
        foreach (var v in m.vertices) Assert.Equal(expected, v.Y, 3);
        Assert.Equal(m.vertices, m.mesh.Vertices);
    }

    [Fact]
    public void BodyHeldAtItsAnchorDrawsItsVertexToThreeAndAHalf()
    {
        var m = LoadCloth();
        Frames(90);
        // Only the sag under gravity (19 / stiffness, at most 0.02) keeps it off 3.5.
        foreach (var v in m.vertices) Assert.InRange(v.Y, 3.47f, 3.501f);
        foreach (var n in m.mesh.Normals) Assert.True(n.Y > 0.999f, $"normal {n} of a flat cloth");
    }
}
