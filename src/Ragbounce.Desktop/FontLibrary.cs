// FontLibrary: finds a bold sans TrueType font on the system and loads it, falling back to raylib's
// built-in font when there is none.
using Raylib_cs;

namespace Ragbounce.Desktop;

/// <summary>The UI font.</summary>
internal sealed unsafe class FontLibrary : IDisposable
{
    /// <summary>The pixel size glyphs are rasterised at.</summary>
    public const int BaseSize = 96;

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

    // Load the best font found.
    public void Load()
    {
        string? path = Find();
        if (path != null)
        {
            var f = Raylib.LoadFontEx(path, BaseSize, null!, 0);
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
