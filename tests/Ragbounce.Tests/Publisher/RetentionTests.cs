// RetentionTests: the packed stamp, day zero keeping the seconds, the turn-over moment, a clock set back.
using System.Globalization;
using Quillfern;
using Ragbounce.Engine;

namespace Ragbounce.Tests.Publisher;

/// <summary>
/// Tests how days since the first launch are counted from a stamp kept in the settings. The
/// constructor points the static Retention.LocalNow at the clock field, so a test moves time by
/// assigning that field, and must do so before it builds a Retention. Building one with no stored
/// stamp writes it, which is why some tests discard the first object; a later one reads the stamp
/// and counts from it. The base class puts the real clock back afterwards.
/// </summary>
public sealed class RetentionTests : PublisherTest
{
    DateTime clock;

    public RetentionTests()
    {
        LoadScene(s => s.Create("Root"));
        // The lambda reads the field at each call, so a later assignment to clock is seen by
        // Retention objects that already exist.
        Retention.LocalNow = () => clock;
    }

    /// <summary>
    /// The local kind matters: ToBinary marks it in the top bit, which makes the packed number
    /// negative. That is why the tests expect a leading minus sign.
    /// </summary>
    static DateTime Local(int day, int h, int m, int s) => new(2026, 6, day, h, m, s, DateTimeKind.Local);

    [Fact]
    public void StampIsThePackedLocalTimeOfTodayAtMidnightWithTheSeconds()
    {
        clock = Local(10, 14, 25, 37);
        var r = new Retention();
        string text = Settings.GetString(Retention.RETENTION_TIMESTAMP);
        Assert.StartsWith("-", text, StringComparison.Ordinal);
        long packed = long.Parse(text, CultureInfo.InvariantCulture);
        Assert.Equal(Local(10, 0, 0, 37).ToBinary(), packed);
        Assert.Equal(Local(10, 0, 0, 37), Retention.Unpack(packed));
        Assert.Equal(0, r.Day);
    }

    /// <summary>
    /// The stamp is 10 June 00:00:37, and only full 24-hour spans count. 11 June 00:00:36 is one
    /// second short and gives 0, 00:00:37 gives 1, and 17 June 09:00:00 is seven days and almost
    /// nine hours later, giving 7.
    /// </summary>
    [Theory]
    [InlineData(10, 23, 59, 59, 0)]
    [InlineData(11, 0, 0, 36, 0)]
    [InlineData(11, 0, 0, 37, 1)]
    [InlineData(12, 0, 0, 36, 1)]
    [InlineData(17, 9, 0, 0, 7)]
    public void CountTurnsOverAtMidnightPlusTheStampSeconds(int day, int h, int m, int s, int expected)
    {
        clock = Local(10, 14, 25, 37);
        _ = new Retention();
        clock = Local(day, h, m, s);
        Assert.Equal(expected, new Retention().Day);
    }

    [Fact]
    public void TheStampIsNeverRewritten()
    {
        clock = Local(10, 8, 0, 5);
        _ = new Retention();
        string first = Settings.GetString(Retention.RETENTION_TIMESTAMP);
        clock = Local(20, 8, 0, 5);
        var later = new Retention();
        Assert.Equal(first, Settings.GetString(Retention.RETENTION_TIMESTAMP));
        Assert.Equal(10, later.Day);
    }

    /// <summary>
    /// The stamp is 10 June 00:00:00. Noon on 8 June is 1.5 days earlier and gives -1, since the
    /// fraction is cut towards zero; noon on 7 June gives -2 from the same object. Once it has read
    /// 2 on 12 June, it keeps that answer on 15 June.
    /// </summary>
    [Fact]
    public void ANegativeCountIsTakenAgainAtEachRead()
    {
        clock = Local(10, 12, 0, 0);
        _ = new Retention();
        clock = Local(8, 12, 0, 0);
        var r = new Retention();
        Assert.Equal(-1, r.Day);
        clock = Local(7, 12, 0, 0);
        Assert.Equal(-2, r.Day);
        clock = Local(12, 12, 0, 0);
        Assert.Equal(2, r.Day);
        clock = Local(15, 12, 0, 0);
        Assert.Equal(2, r.Day);
    }

    [Fact]
    public void EventsCarryTheDayName()
    {
        clock = Local(10, 14, 25, 37);
        _ = new Retention();
        // Exactly 24 hours after the stamp, the first moment of day 1. The clock moves before the
        // events manager is created, so its count is already 1.
        clock = Local(11, 0, 0, 37);
        Engine.Scenes.ActiveScene!.Create("Events").AddComponent<EventsManager>();
        WaitForAnalytics();
        EventsManager.instance!.TryStage(4);
        var e = Analytics.RecentEvents().Single(x => x.Name == "Try");
        Assert.Equal("Day 1", e.Parameters[1].Text);
        Assert.Equal(1, EventsManager.instance.retention);
    }

    // A stamp that is no number, or whose ticks lie past the calendar's end, is rewritten as today.
    [Theory]
    [InlineData("not a number")]
    [InlineData("9223372036854775807")]   // long.MaxValue
    [InlineData("-1")]                    // every tick bit set
    [InlineData("4611686018427387903")]   // the largest tick count, without the local bit
    [InlineData("")]
    public void AnUndecodableStampCountsFromTodayWithOneWarning(string stored)
    {
        Settings.SetString(Retention.RETENTION_TIMESTAMP, stored);
        clock = Local(10, 14, 25, 37);
        var warnings = new List<string>();
        void Listen(LogLevel level, string text)
        {
            if (level == LogLevel.Warning) warnings.Add(text);
        }
        Log.MessageLogged += Listen;
        try
        {
            Assert.Equal(0, new Retention().Day);
            string stamp = Settings.GetString(Retention.RETENTION_TIMESTAMP);
            Assert.StartsWith("-", stamp, StringComparison.Ordinal);
            Assert.Equal(Local(10, 0, 0, 37), Retention.Unpack(long.Parse(stamp, CultureInfo.InvariantCulture)));
            // The rewritten stamp is read without a word the next time, and counts on from there.
            clock = Local(12, 9, 0, 0);
            Assert.Equal(2, new Retention().Day);
        }
        finally
        {
            // The log event is static and would otherwise keep calling this listener after the
            // test.
            Log.MessageLogged -= Listen;
        }
        // One warning covers both constructions, so reading the rewritten stamp added none.
        Assert.Single(warnings);
        Assert.Contains("\"retentionStamp\" = \"" + stored + "\"", warnings[0], StringComparison.Ordinal);
    }
}
