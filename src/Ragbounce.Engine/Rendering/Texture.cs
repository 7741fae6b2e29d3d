// Texture: an image made in code (there are no image files to ship), uploaded by the renderer.
//
// Notes:
//   Pixels are RGBA, 8 bits a channel, rows from the top. Version grows when the pixels change.
namespace Ragbounce.Engine;

/// <summary>An RGBA image in memory, repeated when texture coordinates leave 0..1.</summary>
public sealed class Texture
{
    // Make a blank (transparent) texture of the given size in pixels.
    public Texture(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs at least one pixel");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
    }

    /// <summary>A name for logs.</summary>
    public string Name { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>RGBA bytes, rows from the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>Smooth (bilinear) sampling instead of nearest pixel.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Grows when the pixels change.</summary>
    public int Version { get; private set; }

    // Note that Pixels was written into.
    public void MarkChanged() => Version++;

    // Set one pixel; coordinates outside the image are ignored.
    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    // Read one pixel; coordinates outside the image read transparent black.
    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return Color.Clear;
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    // A 0..1 channel as a byte.
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // A strip of round white dots on transparent ground, for dotted lines (one dot per repeat along U).
    public static Texture CreateDots(int size = 32, float dotFraction = 0.55f)
    {
        var t = new Texture(size, size, "dots");
        float r = size * dotFraction * 0.5f, c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                float a = Math.Clamp(r - d + 0.5f, 0f, 1f);
                t.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        t.MarkChanged();
        return t;
    }

    // A white disc that fades to transparent at its edge (particles, soft shadows).
    public static Texture CreateSoftDisc(int size = 64, float hardness = 0.3f)
    {
        var t = new Texture(size, size, "soft disc");
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / (size * 0.5f);
                float a = d >= 1f ? 0f : d <= hardness ? 1f : 1f - (d - hardness) / (1f - hardness);
                t.SetPixel(x, y, new Color(1, 1, 1, a * a * (3f - 2f * a)));
            }
        t.MarkChanged();
        return t;
    }

    // A two-colour checkerboard of cells by cells squares.
    public static Texture CreateChecker(int cells, int cellPixels, Color a, Color b)
    {
        int size = Math.Max(1, cells) * Math.Max(1, cellPixels);
        var t = new Texture(size, size, "checker");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, ((x / cellPixels + y / cellPixels) & 1) == 0 ? a : b);
        t.MarkChanged();
        return t;
    }
}
