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

    // The table, each text as Format gives it for that many tenths, written digit by digit (the number
    // formatter took about 3 ms for the eleven thousand of them, in every run's first frame).
    static string[] Build()
    {
        var t = new string[Max - Min + 1];
        for (int i = 0; i < t.Length; i++) t[i] = Label(i + Min);
        return t;
    }

    // "-1,234.5 M" for -12345 tenths: a sign, the whole units grouped by thousands, one decimal.
    static string Label(int tenths)
    {
        bool negative = tenths < 0;
        int whole = Math.Abs(tenths) / 10, digits = 1;
        for (int w = whole; w >= 10; w /= 10) digits++;
        int length = (negative ? 1 : 0) + digits + (digits - 1) / 3 + 4;
        return string.Create(length, (tenths, negative, whole, digits), static (span, s) =>
        {
            span[^1] = 'M';
            span[^2] = ' ';
            span[^3] = (char)('0' + Math.Abs(s.tenths) % 10);
            span[^4] = '.';
            int at = span.Length - 5, w = s.whole;
            for (int d = 0; d < s.digits; d++)
            {
                if (d > 0 && d % 3 == 0) span[at--] = ',';
                span[at--] = (char)('0' + w % 10);
                w /= 10;
            }
            if (s.negative) span[0] = '-';
        });
    }
}
