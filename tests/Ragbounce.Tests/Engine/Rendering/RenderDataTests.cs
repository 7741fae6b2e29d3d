// RenderDataTests: meshes, materials, line strips and renderer data as the renderer will read them.
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game.Scenes;

namespace Ragbounce.Tests.Engine.Rendering;

public sealed class RenderDataTests : EngineTest
{
    [Fact]
    public void SetVerticesReusesTheArrayAndBumpsVersionOnly()
    {
        var mesh = PadSurface.Create(3, 8);
        var array = mesh.Vertices;
        int topology = mesh.TopologyVersion, version = mesh.Version;
        // The clone keeps the new positions apart from the mesh's own array, so the checks below
        // show that SetVertices copied them into it.
        var moved = (Vector3[])array.Clone();
        moved[0].Y = -0.5f;
        mesh.SetVertices(moved);
        Assert.Same(array, mesh.Vertices);
        Assert.Equal(-0.5f, mesh.Vertices[0].Y);
        // Moving vertices leaves TopologyVersion alone and raises Version, so a reader can tell
        // moved points from changed triangles.
        Assert.Equal(topology, mesh.TopologyVersion);
        Assert.True(mesh.Version > version);
    }

    [Fact]
    public void RecalculatedNormalsOfTheFlatPadFaceUp()
    {
        var mesh = PadSurface.Create(4, 12);
        // The sign matters as well as the direction: triangles wound the other way would give -1.
        foreach (var n in mesh.Normals) Assert.Equal(1f, n.Y, 4);
    }

    [Fact]
    public void RecalculatedNormalsFollowADent()
    {
        var mesh = PadSurface.Create(4, 12);
        // This is the mesh's own array, so the loop dents the mesh in place. Nothing has refreshed
        // the normals at that point, hence the explicit recalculation.
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] += mesh.PressOffsets![i];
        // Index 0 is the middle and each ring has 12 vertices, so the first ring is 1 to 12 and
        // the second starts at 13.
        mesh.RecalculateNormals();
        // A vertex on the +X side of the bowl leans toward the middle (-X).
        int i1 = 1 + 1 * 12; // second ring, angle 0
        Assert.True(mesh.Normals[i1].X < -0.05f, $"normal {mesh.Normals[i1]} should lean inward");
        Assert.True(mesh.Normals[i1].Y > 0f, "the dent still faces up");
    }

    [Fact]
    public void SetTrianglesRejectsIndicesOutsideTheVertices()
    {
        var mesh = new Mesh();
        // Three vertices allow indices 0 to 2, so 3 is the first one out of range. The second call
        // fails for another reason: two indices do not make a whole triangle.
        mesh.SetVertices(new Vector3[3]);
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(new[] { 0, 1 }));
    }

    [Fact]
    public void MainTexOffsetIsTheOnlyTextureProperty()
    {
        var m = new Material();
        m.SetTextureOffset("_MainTex", new Vector2(-0.05f, 0));
        // Writing an unknown property is ignored without an error. It must not spill into the main
        // offset, and it reads back as zero.
        m.SetTextureOffset("_BumpMap", new Vector2(9, 9));
        Assert.Equal(new Vector2(-0.05f, 0), m.GetTextureOffset("_MainTex"));
        Assert.Equal(Vector2.Zero, m.GetTextureOffset("_BumpMap"));
    }

    [Fact]
    public void CopyPropertiesTakesEverythingButTheName()
    {
        var tex = Texture.CreateDots();
        var a = new Material(new Color(1, 0, 0), "a") { MainTexture = tex, MainTextureOffset = new Vector2(2, 3), Unlit = true, ForceTransparent = true, Outline = 0.6f };
        var b = new Material(Color.White, "b");
        b.CopyPropertiesFromMaterial(a);
        Assert.Equal(a.Color, b.Color);
        // The texture is shared by reference, not duplicated.
        Assert.Same(tex, b.MainTexture);
        Assert.Equal(new Vector2(2, 3), b.MainTextureOffset);
        // The copied colour is opaque, so the transparency here comes from the copied
        // ForceTransparent.
        Assert.True(b.Unlit && b.IsTransparent);
        Assert.Equal(0.6f, b.Outline);
        Assert.Equal("b", b.Name);
    }

    [Fact]
    public void RendererMaterialIsAPrivateCopyOfTheSharedOne()
    {
        var shared = new Material(new Color(0, 1, 0), "pad");
        MeshRenderer? r1 = null, r2 = null;
        LoadScene(s =>
        {
            r1 = s.Create("a").AddComponent(new MeshRenderer { SharedMaterial = shared });
            r2 = s.Create("b").AddComponent(new MeshRenderer { SharedMaterial = shared });
        });
        // Reading Material gives this renderer its own copy and puts it in place of its
        // SharedMaterial. The second renderer never reads Material, so it still holds the shared
        // one.
        r1!.Material.Color = new Color(1, 0, 0);
        Assert.Equal(new Color(0, 1, 0), shared.Color);
        Assert.Same(shared, r2!.SharedMaterial);
        Assert.NotSame(shared, r1.SharedMaterial);
        // Later reads return the same copy; a new one per read would lose changes made through the
        // earlier one.
        Assert.Same(r1.Material, r1.Material);
    }

    // A pad's press overshoots above its rest (negative weights) and presses deeper than 100 after a
    // long fall: both are kept as set, or the rebound would be flattened; only a non-number reads 0.
    [Theory]
    [InlineData(-20f, -20f)]
    [InlineData(35f, 35f)]
    [InlineData(140f, 140f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void PressWeightIsKeptAsSetOnBothSidesOfTheRestAndPastTheFullPress(float set, float expected)
    {
        var r = new MeshRenderer();
        r.SetBlendShapeWeight(0, set);
        // Only shape 0 exists: a write to another index is dropped, and reading it gives 0.
        r.SetBlendShapeWeight(3, 50f);
        Assert.Equal(expected, r.GetBlendShapeWeight(0));
        Assert.Equal(0f, r.GetBlendShapeWeight(3));
    }

    [Fact]
    public void WorldBoundsFollowTheTransform()
    {
        MeshRenderer? r = null;
        LoadScene(s =>
        {
            var o = s.Create("pad");
            o.Transform.Position = new Vector3(10, 1, 0);
            o.Transform.LocalScale = new Vector3(3, 0.5f, 3);
            r = o.AddComponent(new MeshRenderer { Shape = PrimitiveShape.Cylinder });
        });
        r!.GetWorldBounds(out var min, out var max);
        // The cylinder's local box reaches 0.5 sideways and 1 up and down. Scaled, that is 3 * 0.5
        // = 1.5 and 0.5 * 1 = 0.5 around (10, 1, 0).
        Assert.Equal(new Vector3(8.5f, 0.5f, -1.5f), min);
        Assert.Equal(new Vector3(11.5f, 1.5f, 1.5f), max);
    }

    /// <summary>
    /// At 0.25 the time is halfway between the keys at 0 and 0.5, so red and green are 0.5 each. A
    /// time of 2 is past the last key and holds its colour.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0f)]
    [InlineData(0.75f, 0f, 0.5f, 0.5f)]
    [InlineData(2f, 0f, 0f, 1f)]
    public void GradientBlendsBetweenKeys(float t, float r, float g, float b)
    {
        var grad = new Gradient(new[] { 0f, 0.5f, 1f }, new[] { new Color(1, 0, 0), new Color(0, 1, 0), new Color(0, 0, 1) });
        var c = grad.Evaluate(t);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
    }

    [Fact]
    public void LineStripKeepsItsPointsWhenGrownAndIgnoresOutOfRangeWrites()
    {
        var line = new LineStrip();
        line.SetPosition(0, new Vector3(1, 2, 3));
        line.SetPosition(5, new Vector3(9, 9, 9));
        line.PositionCount = 4;
        Assert.Equal(new Vector3(1, 2, 3), line.GetPosition(0));
        // Points is exactly as long as the count, with no spare room at its end. Index 5 is
        // outside it, and reading there gives zero, not an exception.
        Assert.Equal(4, line.Points.Length);
        Assert.Equal(Vector3.Zero, line.GetPosition(5));
    }
    /// <summary>
    /// The side is cells * cellPixels with both raised to at least 1: 2 * 3 = 6, 2 * 1 = 2, 1 * 4 =
    /// 4 and 3 * 1 = 3.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 6, 3)]
    [InlineData(2, 0, 2, 1)]
    [InlineData(0, 4, 4, 4)]
    [InlineData(3, -2, 3, 1)]
    public void CheckerCellsBelowOnePixelCountAsOne(int cells, int cellPixels, int size, int cell)
    {
        var t = Texture.CreateChecker(cells, cellPixels, Color.White, Color.Black);
        Assert.Equal(size, t.Width);
        Assert.Equal(size, t.Height);
        // Cell column plus cell row decides the colour, even for the first and odd for the second.
        // With cells of 3 pixels, pixel (3, 0) is in cell (1, 0), so it is black.
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                Assert.Equal(((x / cell + y / cell) & 1) == 0 ? Color.White : Color.Black, t.GetPixel(x, y));
    }

    /// <summary>
    /// The leading # is optional and letter case does not matter. Six digits mean full alpha; with
    /// eight, the last pair is the alpha.
    /// </summary>
    [Theory]
    [InlineData("#0ABCDE", 0x0A, 0xBC, 0xDE, 0xFF)]
    [InlineData("ff8000", 0xFF, 0x80, 0x00, 0xFF)]
    [InlineData("#11223344", 0x11, 0x22, 0x33, 0x44)]
    public void HexColoursReadTheirChannels(string hex, int r, int g, int b, int a)
    {
        Assert.Equal(Color.FromBytes((byte)r, (byte)g, (byte)b, (byte)a), Color.FromHex(hex));
    }

    /// <summary>
    /// Several of these have the right length once the # is gone, so a length check alone would let
    /// them through. .NET's usual hex number style also accepts surrounding white space, so each
    /// character has to be a hex digit in its own right.
    /// </summary>
    [Theory]
    [InlineData(" ABCDE")]
    [InlineData("ABCDE ")]
    [InlineData("# ABCDE")]
    [InlineData("\tABCDE")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData("#+12345")]
    public void MalformedHexColoursAreRefused(string hex)
    {
        Assert.Throws<FormatException>(() => Color.FromHex(hex));
    }

    [Fact]
    public void ANullHexColourIsRefusedByName()
    {
        var e = Assert.Throws<ArgumentNullException>(() => Color.FromHex(null!));
        // The parameter's name is part of what is checked, so renaming it in FromHex fails this
        // test.
        Assert.Equal("hex", e.ParamName);
    }
}
