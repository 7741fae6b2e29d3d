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

    bool loaded;

    /// <summary>The font to draw with.</summary>
    public Font Font { get; private set; }

    /// <summary>Where the font came from ("built-in" for raylib's own).</summary>
    public string Source { get; private set; } = "built-in";

    // The atlas size for letters up to a pixel size: the next multiple of 32, within BaseSize..MaxBaseSize.
    public static int AtlasSize(float largestLetters) =>
        Math.Clamp((int)MathF.Ceiling(largestLetters / 32f) * 32, BaseSize, MaxBaseSize);

    // Load the best font found, its glyphs rasterised for letters up to the given pixel size.
    public void Load(float largestLetters = BaseSize)
    {
        string? path = Find();
        if (path != null)
        {
            var f = LoadFile(path, AtlasSize(largestLetters));
            if (f.Texture.Id != 0 && f.GlyphCount > 0)
            {
                AddMipmaps(ref f.Texture);
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                Font = f;
                Source = path;
                loaded = true;
                return;
            }
        }
        Font = Raylib.GetFontDefault();
        Source = "built-in";
    }

    // A font file's glyphs for the UI's characters, as a drawable font.
    static Font LoadFile(string path, int size)
    {
        return Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length);
    }

    // The UI font's glyph metrics without a texture, for measuring labels with no window; null when
    // the system has no such font (callers then have nothing exact to measure with).
    public static Font? Metrics()
    {
        string? path = Find();
        if (path == null) return null;
        byte[] data = File.ReadAllBytes(path);
        fixed (byte* d = data)
        fixed (int* cps = Codepoints)
        {
            var glyphs = Raylib.LoadFontData(d, data.Length, BaseSize, cps, Codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, BaseSize, 4, 0);
            Raylib.UnloadImage(atlas);
            return new Font { BaseSize = BaseSize, GlyphCount = Codepoints.Length, GlyphPadding = 4, Glyphs = glyphs, Recs = recs };
        }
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

    // Give the glyph atlas its smaller levels, made on the CPU: Mesa's software GL took 160 ms to make
    // them itself for this 1024x1024 atlas, a sixth of the whole start-up; this takes about 10.
    static void AddMipmaps(ref Texture2D texture)
    {
        var img = Raylib.LoadImageFromTexture(texture);
        if (img.Data == null) return;
        Raylib.ImageMipmaps(ref img);
        uint id = Rlgl.LoadTexture(img.Data, img.Width, img.Height, img.Format, img.Mipmaps);
        if (id != 0)
        {
            Raylib.UnloadTexture(texture);
            texture.Id = id;
            texture.Mipmaps = img.Mipmaps;
        }
        Raylib.UnloadImage(img);
    }

    // Release the font.
    public void Dispose()
    {
        if (loaded) Raylib.UnloadFont(Font);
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
