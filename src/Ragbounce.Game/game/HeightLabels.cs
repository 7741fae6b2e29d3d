// HeightLabels: the height label's texts ("12.3 M"), made once, so the label changes every physics
// step without building a string.
using System.Globalization;

namespace Ragbounce.Game;

/// <summary>Ready-made "N1" + " M" texts for heights from -100 to 1000 units.</summary>
public static class HeightLabels
{
    const int Min = -1000, Max = 10000; // in tenths
    static string[]? table;

    // The label text for a height; outside the table it is built on the spot.
    public static string For(float height)
    {
        double tenths = Round(height);
        if (!double.IsFinite(tenths) || tenths < Min || tenths > Max) return Format(height);
        table ??= Build();
        return table[(int)tenths - Min];
    }

    // The tenth of a unit a height shows as (what decides whether the label changes).
    public static int Tenths(float height)
    {
        double t = Round(height);
        return double.IsFinite(t) ? (int)Math.Clamp(t, int.MinValue / 2.0, int.MaxValue / 2.0) : 0;
    }

    // Tenths as "N1" rounds them: the exact value of the float, a half to the even neighbour.
    static double Round(float height) => Math.Round(height * 10.0, MidpointRounding.ToEven);

    static string Format(float height) => height.ToString("N1", CultureInfo.InvariantCulture) + " M";

    static string[] Build()
    {
        var t = new string[Max - Min + 1];
        for (int i = 0; i < t.Length; i++) t[i] = Format((i + Min) / 10f);
        return t;
    }
}
