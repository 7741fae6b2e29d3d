// Texture: an image made in code (there are no image files to ship), uploaded by the renderer.
//
// Notes:
//   Pixels are RGBA, 8 bits a channel, rows from the top. Version grows when the pixels change.
namespace Ragbounce.Engine;

/// <summary>An RGBA image in memory, repeated when texture coordinates leave 0..1. The renderer uploads it the first time
/// it draws it and again when <see cref="Version"/> has grown. Made at load (the constructors allocate); frame
/// thread only.</summary>
public sealed class Texture
{
    /// <summary>A blank (transparent black) texture of <paramref name="width"/> × <paramref name="height"/> pixels;
    /// throws <see cref="ArgumentOutOfRangeException"/> for a size below 1.</summary>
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

    /// <summary>RGBA bytes, 4 per pixel, rows from the top (pixel x, y at (y × Width + x) × 4). Written in place: call
    /// <see cref="MarkChanged"/> after writing so that the renderer uploads them again.</summary>
    public byte[] Pixels { get; }

    /// <summary>Smooth (bilinear) sampling instead of nearest pixel (default true).</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Grows by one at each <see cref="MarkChanged"/>; the renderer uploads again when it differs from what it uploaded.</summary>
    public int Version { get; private set; }

    /// <summary>Notes that <see cref="Pixels"/> was written into (also after <see cref="SetPixel"/>, which does not do it
    /// itself), so that the next frame drawn uploads the image again.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Sets one pixel (x from the left, y from the top), channels clamped to 0–1 and rounded to bytes;
    /// coordinates outside the image are ignored. Call <see cref="MarkChanged"/> when done.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    /// <summary>Reads one pixel (x from the left, y from the top); coordinates outside the image read transparent black.</summary>
    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return Color.Clear;
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    // A 0..1 channel as a byte.
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>A new square texture of <paramref name="size"/> pixels with one round white dot of diameter
    /// <paramref name="dotFraction"/> × size on transparent ground, for dotted lines (one dot per repeat along U).</summary>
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

    /// <summary>A new square texture of <paramref name="size"/> pixels: a white disc, opaque out to
    /// <paramref name="hardness"/> of its radius, fading smoothly to transparent at its edge (particles, soft shadows).</summary>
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

    /// <summary>A new checkerboard of <paramref name="cells"/> × <paramref name="cells"/> squares of
    /// <paramref name="cellPixels"/> pixels each, colour <paramref name="a"/> at the top-left corner, alternating with
    /// <paramref name="b"/>. A count or cell size below 1 counts as 1.</summary>
    public static Texture CreateChecker(int cells, int cellPixels, Color a, Color b)
    {
        int cell = Math.Max(1, cellPixels);
        int size = Math.Max(1, cells) * cell;
        var t = new Texture(size, size, "checker");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, ((x / cell + y / cell) & 1) == 0 ? a : b);
        t.MarkChanged();
        return t;
    }
}
