// Retention: the install-day count, from a stamp written once in the settings store.
//
// Notes:
//   The stamp is the decimal text of a signed 64-bit packed local date-time: bit 63 set (a local time),
//   bits 0-61 the UTC time in 100 ns ticks since 0001-01-01, so the text starts with '-'. Reading it
//   back converts the UTC ticks to local time with the current offset.
//   Day zero is today at 00:00 local time with the seconds of the moment of stamping kept, so the count
//   turns over at midnight plus those seconds. The count is taken when the tracker is made; a negative
//   count (the clock set back) is taken again at every read.
//   The local clock is injectable for tests.
using System.Globalization;
using Ragbounce.Engine;

namespace Quillfern;

/// <summary>Whole days since the game was first started on this device.</summary>
public sealed class Retention
{
    /// <summary>The settings key of the install-day stamp.</summary>
    public const string RETENTION_TIMESTAMP = "retentionStamp";

    const ulong LocalFlag = 0x8000_0000_0000_0000UL;
    const long TicksMask = 0x3FFF_FFFF_FFFF_FFFFL;

    /// <summary>The local clock every tracker reads (tests replace it).</summary>
    internal static Func<DateTime> LocalNow = () => DateTime.Now;

    int day;

    // Make a tracker: stamp day zero if this is the first start, and take the count.
    public Retention()
    {
        day = -1;
        StampDayZero();
        UpdateDay();
    }

    /// <summary>The install-day count (0 on the day of install); taken again while negative.</summary>
    public int Day
    {
        get
        {
            if (day < 0) UpdateDay();
            return day;
        }
    }

    // Today at the given hour, minute 0, keeping the seconds and fractions of now (local time).
    public DateTime GetToday(int hour)
    {
        DateTime a = LocalNow();
        DateTime b = LocalNow();
        float hours = hour - a.Hour;
        return b.AddHours(hours).AddMinutes(-a.Minute);
    }

    // The packed 64-bit form of a local date-time.
    public static long Pack(DateTime local)
    {
        long utcTicks = local.ToUniversalTime().Ticks;
        return unchecked((long)(LocalFlag | (ulong)utcTicks));
    }

    // The local date-time of a packed 64-bit value.
    public static DateTime Unpack(long packed)
    {
        long utcTicks = packed & TicksMask;
        return new DateTime(utcTicks, DateTimeKind.Utc).ToLocalTime();
    }

    // Write the stamp of today at 00:00 (with the seconds of now) unless a stamp exists.
    void StampDayZero()
    {
        if (Settings.HasKey(RETENTION_TIMESTAMP)) return;
        Settings.SetString(RETENTION_TIMESTAMP, Pack(GetToday(0)).ToString(CultureInfo.InvariantCulture));
    }

    // Take the whole days from the stamp to now. A stamp that cannot be counted from (not a number, ticks
    // outside the calendar, a value of another kind) is replaced by today's, with one warning.
    void UpdateDay()
    {
        if (!Settings.TryGetStringWhere(RETENTION_TIMESTAMP, t => TryRead(t, out _), "a packed local date-time", out string text, "counting from today"))
        {
            Settings.SetString(RETENTION_TIMESTAMP, Pack(GetToday(0)).ToString(CultureInfo.InvariantCulture));
            day = 0;
            return;
        }
        TryRead(text, out DateTime stamp);
        day = (LocalNow() - stamp).Days;
    }

    // The local date-time of a stamp's text, unless it is no number or its ticks lie outside the calendar
    // (local time clamps at the calendar's ends rather than failing, so a clamped time is no date either).
    static bool TryRead(string text, out DateTime local)
    {
        local = default;
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long packed)) return false;
        long utcTicks = packed & TicksMask;
        if (utcTicks > DateTime.MaxValue.Ticks) return false;
        local = new DateTime(utcTicks, DateTimeKind.Utc).ToLocalTime();
        return local != DateTime.MinValue && local != DateTime.MaxValue;
    }
}
