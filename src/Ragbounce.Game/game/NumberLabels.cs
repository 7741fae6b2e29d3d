// NumberLabels: the texts of the labels that show a whole number ("12M", "BEST 40M", "STAGE 3", "7 COMBO"), made
// once at start, so that a label changing in play builds no string.
//
// Notes:
//   A float is shown as "F0" formats it (invariant culture); the digits are formatted into a buffer on
//   the stack and looked up. Values outside the tables (past 1000, or odd ones such as "-0") are built on
//   the spot, as before.
using System.Globalization;

namespace Ragbounce.Game;

/// <summary>Ready-made label texts for whole numbers from 0 to 1000.</summary>
public static class NumberLabels
{
    /// <summary>The largest number with a ready-made text.</summary>
    public const int Max = 1000;

    static string[]? metres, bests, stages, combos;

    // Make every table now (the director does at start), so no later call makes one.
    public static void Build()
    {
        metres ??= Make("", "M");
        bests ??= Make("BEST ", "M");
        stages ??= Make("STAGE ", "");
        combos ??= Make("", " COMBO");
    }

    // "<n>M" for a whole number of metres.
    public static string Metres(int n) => Lookup(ref metres, "", "M", n);

    // "<F0 of value>M": a height in metres rounded as "F0" rounds it.
    public static string Metres(float value)
    {
        Span<char> digits = stackalloc char[48];
        if (!value.TryFormat(digits, out int written, "F0", CultureInfo.InvariantCulture))
            return value.ToString("F0", CultureInfo.InvariantCulture) + "M";
        var text = digits[..written];
        if (TryReadWhole(text, out int n)) return Metres(n);
        return string.Concat(text, "M");
    }

    // "BEST <n>M": the best height, whole metres.
    public static string Best(int n) => Lookup(ref bests, "BEST ", "M", n);

    // "BEST <F0 of value>M": a best height in metres rounded as "F0" rounds it.
    public static string Best(float value)
    {
        Span<char> digits = stackalloc char[48];
        if (!value.TryFormat(digits, out int written, "F0", CultureInfo.InvariantCulture))
            return "BEST " + value.ToString("F0", CultureInfo.InvariantCulture) + "M";
        var text = digits[..written];
        if (TryReadWhole(text, out int n)) return Best(n);
        return string.Concat("BEST ", text, "M");
    }

    // "STAGE <n>".
    public static string Stage(int n) => Lookup(ref stages, "STAGE ", "", n);

    // "<n> COMBO".
    public static string Combo(int n) => Lookup(ref combos, "", " COMBO", n);

    // The whole number that "F0" text shows, when it is one of the tables' (plain digits, no sign, no
    // leading zero, at most Max).
    public static bool TryReadWhole(ReadOnlySpan<char> text, out int n)
    {
        n = 0;
        if (text.Length == 0 || text.Length > 4 || (text.Length > 1 && text[0] == '0')) return false;
        foreach (char c in text)
        {
            if (c < '0' || c > '9') return false;
            n = n * 10 + (c - '0');
        }
        return n <= Max;
    }

    // The ready-made text of n from a table (made now if it was not yet), or one built for n past the table.
    static string Lookup(ref string[]? table, string before, string after, int n)
    {
        if ((uint)n > Max) return before + n.ToString(CultureInfo.InvariantCulture) + after;
        return (table ??= Make(before, after))[n];
    }

    // A table of before + n + after for n from 0 to Max.
    static string[] Make(string before, string after)
    {
        var t = new string[Max + 1];
        for (int i = 0; i <= Max; i++) t[i] = before + i.ToString(CultureInfo.InvariantCulture) + after;
        return t;
    }
}
