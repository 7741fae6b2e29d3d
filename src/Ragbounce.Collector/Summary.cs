// Summary: the figures the dashboard and /api/summary show for a range of UTC days.
//
// Notes:
//   Days are counted from 1970-01-01 (day 0) in UTC. A device's install day is the day of its first
//   "install" report. Day-N retention of a cohort (the devices installed on one day) is the share of it
//   that reported on the cohort's day + N; a cohort whose day + N has not come yet (after today) has no
//   figure for N, and the overall figure adds up only the cohorts that have one.
namespace Ragbounce.Collector;

/// <summary>A count on one day.</summary>
public sealed record DayCount(int Day, long Count);

/// <summary>The devices installed on one day and how many came back on day 1, 3 and 7 (null: not yet due).</summary>
public sealed record Cohort(int Day, long Size, long? Day1, long? Day3, long? Day7);

/// <summary>Tries and clears of one stage: events and distinct devices.</summary>
public sealed record StageFunnel(string Stage, long Tries, long TryDevices, long Clears, long ClearDevices);

/// <summary>Interstitial impressions and their revenue on one day.</summary>
public sealed record AdDay(int Day, long Impressions, double Revenue);

/// <summary>Distinct devices whose events carried the game's own "Day N" retention name.</summary>
public sealed record RetentionEventCount(int RetentionDay, long Devices);

/// <summary>The raw figures a store answers for a range.</summary>
public sealed record StoreFigures(
    IReadOnlyList<DayCount> Installs,
    IReadOnlyList<DayCount> ActiveDevices,
    IReadOnlyList<Cohort> Cohorts,
    IReadOnlyList<StageFunnel> Funnel,
    IReadOnlyList<AdDay> Interstitials,
    IReadOnlyList<RetentionEventCount> RetentionEvents,
    long AccessRows,
    long EventRows);

/// <summary>Day-N retention over the cohorts that have come of age: returned devices / cohort devices.</summary>
public sealed record RetentionRate(int N, long Cohort, long Returned)
{
    /// <summary>The share, or null when no cohort is due yet.</summary>
    public double? Rate => Cohort == 0 ? null : (double)Returned / Cohort;
}

/// <summary>What is shown for a range of days.</summary>
public sealed record Summary(DateOnly From, DateOnly To, StoreFigures Figures, IReadOnlyList<RetentionRate> Retention)
{
    /// <summary>The day number of a date.</summary>
    public static int DayOf(DateOnly date) => date.DayNumber - DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber;

    /// <summary>The date of a day number.</summary>
    public static DateOnly DateOf(int day) => DateOnly.FromDateTime(DateTime.UnixEpoch).AddDays(day);

    /// <summary>The UTC day number of an instant.</summary>
    public static int DayOf(DateTimeOffset time) => (int)Math.Floor((time.UtcDateTime - DateTime.UnixEpoch).TotalDays);

    /// <summary>Whether nothing at all has been received in the range.</summary>
    public bool IsEmpty => Figures.AccessRows == 0 && Figures.EventRows == 0;

    /// <summary>Build the summary, adding the cohorts' figures up per N.</summary>
    public static Summary Build(DateOnly from, DateOnly to, StoreFigures figures)
    {
        var rates = new List<RetentionRate>();
        foreach (int n in new[] { 1, 3, 7 })
        {
            long cohort = 0, returned = 0;
            foreach (var c in figures.Cohorts)
            {
                long? r = n switch { 1 => c.Day1, 3 => c.Day3, _ => c.Day7 };
                if (r == null) continue;
                cohort += c.Size;
                returned += r.Value;
            }
            rates.Add(new RetentionRate(n, cohort, returned));
        }
        return new Summary(from, to, figures, rates);
    }
}
