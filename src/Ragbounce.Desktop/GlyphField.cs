// GlyphField: turns glyph coverage bitmaps into a signed distance field atlas, so one texture draws a
// glyph's fill, its outline at any width up to the field's reach, and its shadow, each in one pass.
//
// Notes:
//   Each texel holds the distance from its centre to the glyph's edge, in atlas pixels, outside
//   positive: Outside pixels of reach beyond the ink and Inside pixels into it, mapped onto 0..255.
//   Anti-aliased coverage places the edge within its pixel (a pixel half covered sits on the edge),
//   so the edge is found to a fraction of a pixel rather than on the pixel grid; far from the edge a
//   distance can come out up to half a pixel short (the partly covered pixel's offset is added in
//   square), so an outline can be that much wider, a fraction of a screen pixel at the sizes drawn.
//   Distances are exact Euclidean ones: the squared distance transform of Felzenszwalb and
//   Huttenlocher, run down the columns and then along the rows.
//   Pure CPU work on managed arrays: it runs on the font's loading thread and in tests. Its loops are
//   compiled optimised from their first call, since they run only once, at the start.
using System.Runtime.CompilerServices;

namespace Ragbounce.Desktop;

/// <summary>A signed distance field atlas of glyphs.</summary>
internal sealed class GlyphField
{
    const float Far = 1e20f;

    /// <summary>A glyph's coverage: Width x Height bytes, 255 fully inside.</summary>
    public readonly record struct Coverage(int Width, int Height, byte[] Pixels);

    /// <summary>Atlas pixels of distance the field holds outside the ink (also each glyph's margin in the atlas).</summary>
    public readonly int Outside;

    /// <summary>Atlas pixels of distance the field holds inside the ink.</summary>
    public readonly int Inside;

    /// <summary>The atlas's size in pixels.</summary>
    public readonly int Width, Height;

    /// <summary>The field, one byte a pixel, rows top to bottom.</summary>
    public readonly byte[] Pixels;

    /// <summary>Where each glyph's own box (without its margin) sits in the atlas.</summary>
    public readonly (int X, int Y)[] Places;

    GlyphField(int outside, int inside, int width, int height, byte[] pixels, (int, int)[] places)
    {
        Outside = outside;
        Inside = inside;
        Width = width;
        Height = height;
        Pixels = pixels;
        Places = places;
    }

    /// <summary>The signed distance in atlas pixels a field byte stands for (outside positive).</summary>
    public float Distance(byte value) => value / 255f * (Inside + Outside) - Inside;

    /// <summary>The byte a signed distance is stored as.</summary>
    public byte Encode(float distance) => (byte)Math.Clamp((int)MathF.Round((distance + Inside) / (Inside + Outside) * 255f), 0, 255);

    /// <summary>Build the field atlas of the glyphs: each glyph's field, Outside pixels around its box, packed on shelves.</summary>
    public static GlyphField Build(IReadOnlyList<Coverage> glyphs, int outside, int inside)
    {
        var places = new (int, int)[glyphs.Count];
        var (width, height) = Pack(glyphs, outside, places);
        var pixels = new byte[width * height];
        Array.Fill(pixels, (byte)255);
        var field = new GlyphField(outside, inside, width, height, pixels, places);
        Parallel.For(0, glyphs.Count, i => field.Fill(glyphs[i], places[i]));
        return field;
    }

    // Shelves of glyphs, tallest first, in an atlas whose width is the smallest power of two that keeps
    // it no taller than wide; each cell is the glyph's box and its margin, a pixel apart.
    static (int Width, int Height) Pack(IReadOnlyList<Coverage> glyphs, int margin, (int X, int Y)[] places)
    {
        int n = glyphs.Count, tallest = 0;
        for (int i = 0; i < n; i++) tallest = Math.Max(tallest, glyphs[i].Height);
        var order = new int[n];
        var keys = new long[n];
        for (int i = 0; i < n; i++)
        {
            order[i] = i;
            keys[i] = (long)(tallest - glyphs[i].Height) * n + i;
        }
        Array.Sort(keys, order);
        for (int width = 128; ; width *= 2)
        {
            int x = 0, y = 0, shelf = 0;
            bool fits = true;
            foreach (int i in order)
            {
                int cw = glyphs[i].Width + 2 * margin + 1, ch = glyphs[i].Height + 2 * margin + 1;
                if (cw > width) { fits = false; break; }
                if (x + cw > width)
                {
                    y += shelf;
                    x = 0;
                    shelf = 0;
                }
                places[i] = (x + margin, y + margin);
                x += cw;
                shelf = Math.Max(shelf, ch);
            }
            int height = y + shelf;
            if (fits && (height <= width || width >= 8192)) return (width, (height + 3) & ~3);
        }
    }

    // One glyph's field into its cell.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Fill(Coverage g, (int X, int Y) at)
    {
        int m = Outside, w = g.Width + 2 * m, h = g.Height + 2 * m;
        // Squared distances to the nearest ink (outer, over the whole cell) and to the nearest background
        // (inner, over the glyph's box and a pixel around it: beyond that is background), seeded from the
        // coverage: a partly covered pixel lies its uncovered part away from the edge.
        int iw = g.Width + 2, ih = g.Height + 2;
        var outer = new float[w * h];
        var inner = new float[iw * ih];
        Array.Fill(outer, Far);
        for (int y = 0; y < g.Height; y++)
            for (int x = 0; x < g.Width; x++)
            {
                float a = g.Pixels[y * g.Width + x] / 255f;
                int o = (y + m) * w + x + m, n = (y + 1) * iw + x + 1;
                if (a >= 1f) { outer[o] = 0f; inner[n] = Far; }
                else if (a > 0f)
                {
                    float so = MathF.Max(0f, 0.5f - a), sn = MathF.Max(0f, a - 0.5f);
                    outer[o] = so * so;
                    inner[n] = sn * sn;
                }
            }
        var scratch = new Scratch(Math.Max(w, h));
        // The cell's columns left and right of the box hold no ink: down them everything stays Far.
        Transform(outer, w, h, m, m + g.Width, scratch);
        Transform(inner, iw, ih, 0, iw, scratch);
        for (int y = 0; y < h; y++)
        {
            int row = (at.Y - m + y) * Width + at.X - m;
            int ny = y - m + 1;
            for (int x = 0; x < w; x++)
            {
                int nx = x - m + 1;
                float n = nx >= 0 && nx < iw && ny >= 0 && ny < ih ? MathF.Sqrt(inner[ny * iw + nx]) : 0f;
                Pixels[row + x] = Encode(MathF.Sqrt(outer[y * w + x]) - n);
            }
        }
    }

    sealed class Scratch(int n)
    {
        public readonly float[] F = new float[n], D = new float[n], Z = new float[n + 1];
        public readonly int[] V = new int[n];
    }

    // The squared Euclidean distance transform of a grid in place: each cell becomes the least of
    // (its distance to a cell)^2 + that cell's value. Columns outside x0..x1 must be all Far.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Transform(float[] grid, int w, int h, int x0, int x1, Scratch s)
    {
        for (int x = x0; x < x1; x++)
        {
            for (int y = 0; y < h; y++) s.F[y] = grid[y * w + x];
            Transform1(s, h);
            for (int y = 0; y < h; y++) grid[y * w + x] = s.D[y];
        }
        for (int y = 0; y < h; y++)
        {
            Array.Copy(grid, y * w, s.F, 0, w);
            Transform1(s, w);
            Array.Copy(s.D, 0, grid, y * w, w);
        }
    }

    // One line of the transform: the lower envelope of the parabolas rooted at each cell.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Transform1(Scratch s, int n)
    {
        float[] f = s.F, d = s.D, z = s.Z;
        int[] v = s.V;
        int k = 0;
        v[0] = 0;
        z[0] = float.NegativeInfinity;
        z[1] = float.PositiveInfinity;
        for (int q = 1; q < n; q++)
        {
            // Far stands for "no such cell" and keeps the arithmetic finite (no infinity less infinity).
            float fq = f[q] + q * q;
            int r = v[k];
            float cross = (fq - (f[r] + r * r)) / (2 * (q - r));
            while (cross <= z[k])
            {
                k--;
                r = v[k];
                cross = (fq - (f[r] + r * r)) / (2 * (q - r));
            }
            k++;
            v[k] = q;
            z[k] = cross;
            z[k + 1] = float.PositiveInfinity;
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            int r = v[k];
            d[q] = (q - r) * (q - r) + f[r];
        }
    }
}
