// Color: an RGBA colour with float channels 0..1.
using System.Globalization;

namespace Ragbounce.Engine;

/// <summary>An RGBA colour, channels 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    /// <summary>Opaque white.</summary>
    public static Color White => new(1f, 1f, 1f);

    /// <summary>Opaque black.</summary>
    public static Color Black => new(0f, 0f, 0f);

    /// <summary>Fully transparent black.</summary>
    public static Color Clear => new(0f, 0f, 0f, 0f);

    // The same colour with another alpha.
    public Color WithAlpha(float a) => this with { A = a };

    // A colour from 0-255 channels.
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    // A colour from "#RRGGBB" or "#RRGGBBAA"; throws FormatException for anything else.
    public static Color FromHex(string hex)
    {
        string h = hex.StartsWith('#') ? hex[1..] : hex;
        if (h.Length is not (6 or 8)) throw new FormatException($"'{hex}' is not #RRGGBB or #RRGGBBAA");
        if (!uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) throw new FormatException($"'{hex}' is not a hex colour");
        if (h.Length == 6) v = (v << 8) | 0xFF;
        return FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    // Linear blend of two colours, t clamped to 0..1.
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }
}
