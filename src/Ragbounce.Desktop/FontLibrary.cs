// FontLibrary: finds a bold sans TrueType font on the system and loads it, falling back to raylib's
// built-in font when there is none.
//
// Notes:
//   The atlas holds printable ASCII and the few other characters the UI shows (UiExtras); anything
//   else would draw as '?', so a test reads every string the UI code holds against this set.
//   Glyphs are rasterised at the size of the biggest letters the window will draw (at least BaseSize),
//   so a large or dense monitor gets sharp text rather than a magnified 96-pixel atlas.
//   The atlas is a signed distance field (GlyphField), not the glyphs' coverage: FieldText draws a
//   label's fill, outline and shadow from it with one quad a glyph each, where a coverage atlas took
//   eight offset copies for an outline. Its texels are sampled bilinearly, without smaller levels.
//   A distance field magnifies cleanly, so it is made at half the glyphs' size (FieldScale) from their
//   coverage averaged over 2x2 pixels: a quarter of the texels to compute and to read, with the glyphs'
//   metrics and the labels' layout still those of the full size.
//   Metrics loads the same glyphs without a texture (no window needed), so layout checks can measure
//   labels exactly as the renderer does.
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ragbounce.Desktop;

/// <summary>The UI font.</summary>
internal sealed unsafe class FontLibrary : IDisposable
{
    /// <summary>The smallest pixel size glyphs are rasterised at.</summary>
    public const int BaseSize = 96;

    /// <summary>The largest pixel size glyphs are rasterised at (the atlas stays within 2048x2048).</summary>
    public const int MaxBaseSize = 192;

    /// <summary>The characters beyond printable ASCII that the UI shows.</summary>
    public const string UiExtras = "…–—·×°−";

    /// <summary>Every character the atlas holds.</summary>
    public static readonly int[] Codepoints = MakeCodepoints();

    static readonly string[] Candidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/usr/share/fonts/truetype/ubuntu/Ubuntu-B.ttf",
    };

    /// <summary>How far an outline can reach beyond the ink, as a share of the letters' size (wider ones are drawn this wide).</summary>
    public const float OutlineReach = 0.16f;

    /// <summary>How far into the ink the field reaches, as a share of the letters' size.</summary>
    const float InkReach = 0.04f;

    /// <summary>Field pixels per pixel of the glyphs' size.</summary>
    public const float FieldScale = 0.5f;

    // The space around each glyph in the metrics' font (no atlas behind it).
    const int MetricsPadding = 4;

    // What a font file gives before the GL is involved: the glyphs, where each sits in the atlas, and the
    // atlas's distance field (none for metrics).
    sealed class Rasterised(string path, int size, GlyphInfo* glyphs, Rectangle* recs, GlyphField? field)
    {
        public readonly string Path = path;
        public readonly int Size = size;
        public readonly GlyphInfo* Glyphs = glyphs;
        public readonly Rectangle* Recs = recs;
        public readonly GlyphField? Field = field;
    }

    bool loaded;
    Task<Rasterised?>? pending;
    Font font;
    string source = "built-in";
    FieldText? text;

    /// <summary>What draws labels from the distance field; null with raylib's built-in font (a coverage atlas).</summary>
    public FieldText? Text
    {
        get
        {
            Finish();
            return text;
        }
    }

    /// <summary>Whether the glyphs begun by BeginLoad are rasterised, so the font's first use will not wait for them.</summary>
    public bool GlyphsReady => pending is not { IsCompleted: false };

    /// <summary>The font to draw with (the first use after BeginLoad makes its texture).</summary>
    public Font Font
    {
        get
        {
            Finish();
            return font;
        }
    }

    /// <summary>Where the font came from ("built-in" for raylib's own).</summary>
    public string Source
    {
        get
        {
            Finish();
            return source;
        }
    }

    // The atlas size for letters up to a pixel size: the next multiple of 32, within BaseSize..MaxBaseSize.
    public static int AtlasSize(float largestLetters) =>
        Math.Clamp((int)MathF.Ceiling(largestLetters / 32f) * 32, BaseSize, MaxBaseSize);

    // Load the best font found, its glyphs rasterised for letters up to the given pixel size.
    public void Load(float largestLetters = BaseSize)
    {
        BeginLoad(largestLetters);
        Finish();
    }

    // Start finding the font and rasterising its glyphs and their distance field on a thread of its own
    // (all of it CPU work the main thread need not wait for); the texture and its program are made
    // on the thread that first asks for the font, which must be the window's.
    public void BeginLoad(float largestLetters = BaseSize)
    {
        if (loaded || pending != null) return;
        int size = AtlasSize(largestLetters);
        pending = Task.Factory.StartNew(() => Rasterise(size), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    // Make the texture and the text program from what BeginLoad rasterised, once. Without a font file,
    // or when the GL takes neither, the built-in font is used.
    void Finish()
    {
        var task = pending;
        if (task == null) return;
        pending = null;
        if (task.GetAwaiter().GetResult() is Rasterised { Field: GlyphField f } r)
        {
            uint id;
            fixed (byte* p = f.Pixels) id = Rlgl.LoadTexture(p, f.Width, f.Height, PixelFormat.UncompressedGrayscale, 1);
            var texture = new Texture2D { Id = id, Width = f.Width, Height = f.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            var ink = id != 0 ? FieldText.Load(f, FieldScale) : null;
            if (ink != null)
            {
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
                font = new Font { BaseSize = r.Size, GlyphCount = Codepoints.Length, GlyphPadding = (int)(f.Outside / FieldScale), Texture = texture, Recs = r.Recs, Glyphs = r.Glyphs };
                text = ink;
                source = r.Path;
                loaded = true;
                return;
            }
            if (id != 0) Rlgl.UnloadTexture(id);
            Raylib.UnloadFontData(r.Glyphs, Codepoints.Length);
            NativeMemory.Free(r.Recs);
        }
        font = Raylib.GetFontDefault();
        source = "built-in";
    }

    // The margin of field around each glyph for letters rasterised at a size, in field pixels: the
    // widest outline and room for its soft edge.
    public static int FieldOutside(int size) => (int)MathF.Ceiling(size * FieldScale * OutlineReach) + 2;

    // How far into the ink the field reaches for letters rasterised at a size, in field pixels.
    static int FieldInside(int size) => (int)MathF.Ceiling(size * FieldScale * InkReach) + 1;

    // A glyph's coverage at the field's scale: each field pixel the mean of 2x2 pixels (the box's odd
    // last row and column half empty), so the field's pixel x stands for the glyph's 2x and 2x+1.
    public static GlyphField.Coverage Halve(GlyphField.Coverage g)
    {
        int w = (g.Width + 1) / 2, h = (g.Height + 1) / 2;
        var px = new byte[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int sum = 0;
                for (int dy = 0; dy < 2; dy++)
                    for (int dx = 0; dx < 2; dx++)
                    {
                        int sx = 2 * x + dx, sy = 2 * y + dy;
                        if (sx < g.Width && sy < g.Height) sum += g.Pixels[sy * g.Width + sx];
                    }
                px[y * w + x] = (byte)((sum + 2) / 4);
            }
        return new GlyphField.Coverage(w, h, px);
    }

    // The best font file's glyphs for the UI's characters at a pixel size, with their distance field
    // packed into an atlas when asked; null when the system has no such font. Touches no GL.
    static Rasterised? Rasterise(int size, bool field = true)
    {
        string? path = Find();
        if (path == null) return null;
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        fixed (byte* d = data)
        fixed (int* cps = Codepoints)
        {
            var glyphs = Raylib.LoadFontData(d, data.Length, size, cps, Codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            // The glyphs' own images are read into managed coverage and let go: the atlas is all that draws.
            var coverage = new GlyphField.Coverage[Codepoints.Length];
            for (int i = 0; i < Codepoints.Length; i++)
            {
                coverage[i] = CoverageOf(ref glyphs[i].Image);
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            var atlas = field ? GlyphField.Build(Array.ConvertAll(coverage, Halve), FieldOutside(size), FieldInside(size)) : null;
            var recs = (Rectangle*)NativeMemory.Alloc((nuint)(Codepoints.Length * sizeof(Rectangle)));
            for (int i = 0; i < Codepoints.Length; i++)
            {
                // Where the glyph sits in the atlas, in pixels of the glyphs' size (the atlas scaled up to it).
                var at = atlas?.Places[i] ?? (0, 0);
                recs[i] = new Rectangle(at.X / FieldScale, at.Y / FieldScale, coverage[i].Width, coverage[i].Height);
            }
            return new Rasterised(path, size, glyphs, recs, atlas);
        }
    }

    // One character's coverage at a pixel size, as the atlas is built from; null without a font file.
    public static GlyphField.Coverage? CoverageFor(char c, int size)
    {
        string? path = Find();
        if (path == null) return null;
        byte[] data = File.ReadAllBytes(path);
        int cp = c;
        fixed (byte* d = data)
        {
            var glyph = Raylib.LoadFontData(d, data.Length, size, &cp, 1, FontType.Default);
            if (glyph == null) return null;
            var coverage = CoverageOf(ref glyph[0].Image);
            Raylib.UnloadFontData(glyph, 1);
            return coverage;
        }
    }

    // A glyph image's coverage, one byte a pixel (raylib rasterises them as grey levels).
    static GlyphField.Coverage CoverageOf(ref Image image)
    {
        int w = Math.Max(0, image.Width), h = Math.Max(0, image.Height);
        var pixels = new byte[w * h];
        if (image.Data != null && w * h > 0)
        {
            if (image.Format != PixelFormat.UncompressedGrayscale) Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayscale);
            new ReadOnlySpan<byte>(image.Data, w * h).CopyTo(pixels);
        }
        return new GlyphField.Coverage(w, h, pixels);
    }

    // The UI font's glyph metrics without a texture, for measuring labels with no window; null when
    // the system has no such font (callers then have nothing exact to measure with).
    public static Font? Metrics()
    {
        if (Rasterise(BaseSize, field: false) is not Rasterised r) return null;
        return new Font { BaseSize = BaseSize, GlyphCount = Codepoints.Length, GlyphPadding = MetricsPadding, Glyphs = r.Glyphs, Recs = r.Recs };
    }

    // Whether the atlas holds a character.
    public static bool Covers(char c) => Array.IndexOf(Codepoints, (int)c) >= 0;

    // The glyph a character draws with: its own, or '?' for one the atlas lacks (as raylib does).
    public static int GlyphIndex(char c)
    {
        if (c >= 32 && c < 127) return c - 32;
        int i = UiExtras.IndexOf(c);
        return i >= 0 ? 95 + i : '?' - 32;
    }

    // Printable ASCII and the UI's extras.
    static int[] MakeCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        foreach (char c in UiExtras) list.Add(c);
        return list.ToArray();
    }

    // Release the font.
    public void Dispose()
    {
        Finish();
        if (loaded)
        {
            // The recs are this library's own allocation, not raylib's.
            Raylib.UnloadTexture(font.Texture);
            Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
            NativeMemory.Free(font.Recs);
            text?.Dispose();
        }
        text = null;
        loaded = false;
    }

    // The first bold sans font on the system, or null.
    static string? Find()
    {
        foreach (var c in Candidates)
            if (File.Exists(c)) return c;
        foreach (var root in new[] { "/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".fonts") })
        {
            if (!Directory.Exists(root)) continue;
            try
            {
                foreach (var f in Directory.EnumerateFiles(root, "*.ttf", SearchOption.AllDirectories))
                {
                    string name = Path.GetFileName(f);
                    if (name.Contains("Sans", StringComparison.OrdinalIgnoreCase) && name.Contains("Bold", StringComparison.OrdinalIgnoreCase)
                        && !name.Contains("Mono", StringComparison.OrdinalIgnoreCase) && !name.Contains("Oblique", StringComparison.OrdinalIgnoreCase)
                        && !name.Contains("Italic", StringComparison.OrdinalIgnoreCase))
                        return f;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An unreadable font folder just means no font from it.
            }
        }
        return null;
    }
}
