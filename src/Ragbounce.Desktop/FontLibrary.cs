// FontLibrary: finds a bold sans TrueType font on the system and loads it, falling back to raylib's
// built-in font when there is none.
//
// Notes:
//   The atlas holds printable ASCII and the few other characters the UI shows (UiExtras); anything
//   else would draw as '?', so a test reads every string the UI code holds against this set.
//   Glyphs are rasterised at the size of the biggest letters the window will draw (at least BaseSize),
//   so a large or dense monitor gets sharp text rather than a magnified 96-pixel atlas.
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

    /// <summary>The space around each glyph in the atlas, in pixels.</summary>
    const int Padding = 4;

    // What a font file gives before the GL is involved: the glyphs, where each sits in the atlas, and the
    // atlas image with its smaller levels.
    sealed class Rasterised(string path, int size, GlyphInfo* glyphs, Rectangle* recs, Image atlas)
    {
        public readonly string Path = path;
        public readonly int Size = size;
        public readonly GlyphInfo* Glyphs = glyphs;
        public readonly Rectangle* Recs = recs;
        public Image Atlas = atlas;
    }

    bool loaded;
    Task<Rasterised?>? pending;
    Font font;
    string source = "built-in";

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

    // Start finding the font and rasterising its glyphs, atlas and the atlas's smaller levels on a thread
    // of its own (all of it CPU work: about 10 ms the main thread need not wait for); the texture is made
    // on the thread that first asks for the font, which must be the window's.
    public void BeginLoad(float largestLetters = BaseSize)
    {
        if (loaded || pending != null) return;
        int size = AtlasSize(largestLetters);
        pending = Task.Factory.StartNew(() => Rasterise(size), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    // Make the texture from what BeginLoad rasterised, once: uploaded with its levels in one go. Without
    // a font file the built-in font is used.
    void Finish()
    {
        var task = pending;
        if (task == null) return;
        pending = null;
        if (task.GetAwaiter().GetResult() is Rasterised r)
        {
            uint id = Rlgl.LoadTexture(r.Atlas.Data, r.Atlas.Width, r.Atlas.Height, r.Atlas.Format, r.Atlas.Mipmaps);
            var texture = new Texture2D { Id = id, Width = r.Atlas.Width, Height = r.Atlas.Height, Mipmaps = r.Atlas.Mipmaps, Format = r.Atlas.Format };
            Raylib.UnloadImage(r.Atlas);
            if (id != 0)
            {
                Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
                font = new Font { BaseSize = r.Size, GlyphCount = Codepoints.Length, GlyphPadding = Padding, Texture = texture, Recs = r.Recs, Glyphs = r.Glyphs };
                source = r.Path;
                loaded = true;
                return;
            }
            Raylib.UnloadFontData(r.Glyphs, Codepoints.Length);
            NativeMemory.Free(r.Recs);
        }
        font = Raylib.GetFontDefault();
        source = "built-in";
    }

    // The best font file's glyphs for the UI's characters at a pixel size, packed into an atlas that is
    // given its smaller levels here, on the CPU, when asked (Mesa's software GL took 160 ms to make them
    // itself for a 1024x1024 atlas); null when the system has no such font. Touches no GL.
    static Rasterised? Rasterise(int size, bool levels = true)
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
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, size, Padding, 0);
            // Each glyph keeps its own image cut from the atlas, as raylib's own loader leaves them.
            for (int i = 0; i < Codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
            }
            if (levels) Raylib.ImageMipmaps(ref atlas);
            return new Rasterised(path, size, glyphs, recs, atlas);
        }
    }

    // The UI font's glyph metrics without a texture, for measuring labels with no window; null when
    // the system has no such font (callers then have nothing exact to measure with).
    public static Font? Metrics()
    {
        if (Rasterise(BaseSize, levels: false) is not Rasterised r) return null;
        Raylib.UnloadImage(r.Atlas);
        return new Font { BaseSize = BaseSize, GlyphCount = Codepoints.Length, GlyphPadding = Padding, Glyphs = r.Glyphs, Recs = r.Recs };
    }

    // Whether the atlas holds a character.
    public static bool Covers(char c) => Array.IndexOf(Codepoints, (int)c) >= 0;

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
        if (loaded) Raylib.UnloadFont(font);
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
