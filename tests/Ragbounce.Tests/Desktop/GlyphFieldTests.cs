// GlyphFieldTests: the distance field atlas the UI text is drawn from: the distances it holds, how its
// glyphs are packed, and how a glyph's reach rides in its texture coordinate.
using Ragbounce.Desktop;

namespace Ragbounce.Tests.Desktop;

public sealed class GlyphFieldTests
{
    // A disc of a radius centred in a square bitmap, its edge pixels covered by their share (16x16 samples).
    static GlyphField.Coverage Disc(int size, float radius)
    {
        var px = new byte[size * size];
        float c = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < 16; sy++)
                    for (int sx = 0; sx < 16; sx++)
                    {
                        float dx = x + (sx + 0.5f) / 16f - c, dy = y + (sy + 0.5f) / 16f - c;
                        if (dx * dx + dy * dy <= radius * radius) hits++;
                    }
                px[y * size + x] = (byte)Math.Round(hits * 255f / 256f);
            }
        return new GlyphField.Coverage(size, size, px);
    }

    [Fact]
    public void TheFieldHoldsTheDistanceToTheEdgeInsideAndOut()
    {
        const int size = 40, outside = 12, inside = 5;
        const float radius = 13.3f;
        var f = GlyphField.Build([Disc(size, radius)], outside, inside);
        var (gx, gy) = f.Places[0];
        float step = (inside + outside) / 255f;
        float worst = 0f;
        for (int y = -outside; y < size + outside; y++)
            for (int x = -outside; x < size + outside; x++)
            {
                float dx = x + 0.5f - size * 0.5f, dy = y + 0.5f - size * 0.5f;
                float truth = MathF.Sqrt(dx * dx + dy * dy) - radius;
                float held = f.Distance(f.Pixels[(gy + y) * f.Width + gx + x]);
                if (truth >= outside + 0.5f) Assert.Equal(outside, held, 0.01f);
                else if (truth <= -inside - 0.5f) Assert.Equal(-inside, held, 0.01f);
                else if (truth > -inside && truth < outside) worst = MathF.Max(worst, MathF.Abs(held - truth));
            }
        // Within about half a pixel everywhere the field reaches: the coverage places the edge inside its
        // pixel, and far from the edge a partly covered pixel's own offset counts for a little less than it should.
        Assert.True(worst < 0.55f + step, $"distance off by up to {worst:0.00} px");
    }

    [Fact]
    public void GlyphsArePackedApartWithTheirMarginsFarOutside()
    {
        // Boxes of many shapes, a couple of them empty like a space, with ink right up to their edges.
        var rng = new Random(7);
        var glyphs = new List<GlyphField.Coverage>();
        for (int i = 0; i < 60; i++)
        {
            int w = i % 17 == 0 ? 0 : rng.Next(3, 70), h = rng.Next(5, 100);
            var px = new byte[w * h];
            Array.Fill(px, (byte)255);
            glyphs.Add(new GlyphField.Coverage(w, h, px));
        }
        const int margin = 9;
        var f = GlyphField.Build(glyphs, margin, 4);
        var cells = new List<(int X0, int Y0, int X1, int Y1)>();
        for (int i = 0; i < glyphs.Count; i++)
        {
            var (x, y) = f.Places[i];
            var cell = (x - margin, y - margin, x + glyphs[i].Width + margin, y + glyphs[i].Height + margin);
            Assert.True(cell.Item1 >= 0 && cell.Item2 >= 0 && cell.Item3 <= f.Width && cell.Item4 <= f.Height, $"glyph {i}'s cell {cell} leaves the {f.Width}x{f.Height} atlas");
            foreach (var other in cells)
                Assert.False(cell.Item1 < other.X1 && other.X0 < cell.Item3 && cell.Item2 < other.Y1 && other.Y0 < cell.Item4, $"glyph {i}'s cell {cell} overlaps {other}");
            cells.Add(cell);
            // The cell's border holds nothing nearer than the margin, so sampling across it picks up no neighbour.
            if (glyphs[i].Width == 0) continue;
            for (int cx = cell.Item1; cx < cell.Item3; cx++)
            {
                Assert.True(f.Distance(f.Pixels[cell.Item2 * f.Width + cx]) >= margin - 0.6f);
                Assert.True(f.Distance(f.Pixels[(cell.Item4 - 1) * f.Width + cx]) >= margin - 0.6f);
            }
            // And the ink itself is inside.
            Assert.True(f.Distance(f.Pixels[(y + glyphs[i].Height / 2) * f.Width + x + glyphs[i].Width / 2]) < 0f);
        }
        Assert.True(f.Width <= 2048 && f.Height <= f.Width, $"atlas {f.Width}x{f.Height}");
    }

    [Fact]
    public void ARealGlyphHasItsCounterOutsideAndItsStrokeInside()
    {
        // The font's 'O' at the smallest size, at the field's scale: its middle is a hole, its left
        // stroke ink, and the margin reaches the widest outline.
        if (FontLibrary.CoverageFor('O', FontLibrary.BaseSize) is not GlyphField.Coverage full) return;
        var coverage = FontLibrary.Halve(full);
        Assert.Equal(((full.Width + 1) / 2, (full.Height + 1) / 2), (coverage.Width, coverage.Height));
        int outside = FontLibrary.FieldOutside(FontLibrary.BaseSize);
        var f = GlyphField.Build([coverage], outside, 3);
        var (gx, gy) = f.Places[0];
        float At(int x, int y) => f.Distance(f.Pixels[(gy + y) * f.Width + gx + x]);
        int midY = coverage.Height / 2;
        Assert.True(At(coverage.Width / 2, midY) > 2f, "the counter of 'O' is not outside");
        int stroke = Enumerable.Range(0, coverage.Width).First(x => coverage.Pixels[midY * coverage.Width + x] == 255);
        Assert.True(At(stroke + 1, midY) < 0f, "the stroke of 'O' is not inside");
        Assert.True(At(-outside + 1, midY) > FontLibrary.OutlineReach * FontLibrary.BaseSize * FontLibrary.FieldScale, "the margin does not reach the widest outline");
    }

    [Fact]
    public void HalvingAveragesEachTwoByTwoBlockFromTheBoxCorner()
    {
        // A 3x3 box: full, empty, half; the odd last row and column count as empty beyond the box.
        var g = new GlyphField.Coverage(3, 3, [255, 255, 0, 255, 255, 0, 128, 0, 255]);
        var h = FontLibrary.Halve(g);
        Assert.Equal((2, 2), (h.Width, h.Height));
        Assert.Equal(new byte[] { 255, 0, 32, 64 }, h.Pixels);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.26f)]
    [InlineData(3.1f)]
    [InlineData(31.5f)]
    public void AReachSurvivesTheTextureCoordinateItRidesIn(float reach)
    {
        // The widest atlas's texel is 1/2048; the vertex program's floor must give the reach back and
        // leave the coordinate within a small part of a texel.
        float code = FieldText.ReachCode(reach);
        Assert.Equal(reach, code / FieldText.ReachSteps, 1f / FieldText.ReachSteps);
        foreach (float u in new[] { 0f, 1f / 2048f, 0.5f, 0.3337f, 2047.5f / 2048f })
        {
            float carried = u + code;
            float whole = MathF.Floor(carried);
            Assert.Equal(code, whole);
            Assert.True(MathF.Abs(carried - whole - u) < 1f / 2048f / 16f, $"u={u} comes back as {carried - whole}");
        }
    }

    [Fact]
    public void EveryCharacterFindsItsOwnGlyphAndOthersFindTheQuestionMark()
    {
        for (int i = 0; i < FontLibrary.Codepoints.Length; i++)
            Assert.Equal(i, FontLibrary.GlyphIndex((char)FontLibrary.Codepoints[i]));
        Assert.Equal('?', FontLibrary.Codepoints[FontLibrary.GlyphIndex('\u4e2d')]);
        Assert.Equal('?', FontLibrary.Codepoints[FontLibrary.GlyphIndex('\u0007')]);
    }
}
