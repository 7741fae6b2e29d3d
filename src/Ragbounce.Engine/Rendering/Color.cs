// Color: an RGBA colour with float channels 0..1.
using System.Globalization;

namespace Ragbounce.Engine;

/// <summary>An RGBA colour, channels 0 to 1 (not clamped: values outside pass through to whoever reads them;
/// <see cref="Texture.SetPixel"/> clamps). A value type: passing it allocates nothing.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    /// <summary>Opaque white.</summary>
    public static Color White => new(1f, 1f, 1f);

    /// <summary>Opaque black.</summary>
    public static Color Black => new(0f, 0f, 0f);

    /// <summary>Fully transparent black.</summary>
    public static Color Clear => new(0f, 0f, 0f, 0f);

    /// <summary>The same colour with alpha <paramref name="a"/> (0 transparent, 1 opaque).</summary>
    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>A colour from 0–255 channels (alpha opaque unless given).</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>A colour from "#RRGGBB" or "#RRGGBBAA" (the '#' optional, either case); throws
    /// <see cref="FormatException"/> for any other length or for anything but hex digits (white space
    /// included), and <see cref="ArgumentNullException"/> for null. Meant for content at load: it allocates.</summary>
    public static Color FromHex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        string h = hex.StartsWith('#') ? hex[1..] : hex;
        if (h.Length is not (6 or 8)) throw new FormatException($"'{hex}' is not #RRGGBB or #RRGGBBAA");
        if (!uint.TryParse(h, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) throw new FormatException($"'{hex}' is not a hex colour");
        if (h.Length == 6) v = (v << 8) | 0xFF;
        return FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>Linear blend of every channel, alpha included, from <paramref name="a"/> at t = 0 to
    /// <paramref name="b"/> at t = 1; t is clamped to 0–1.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }
}
