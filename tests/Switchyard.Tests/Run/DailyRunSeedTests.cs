using System.Globalization;
using Switchyard.Run;

namespace Switchyard.Tests.Run;

/// <summary>The daily run's day and seed: one per UTC date, the same wherever and whenever on that date it is asked.</summary>
public sealed class DailyRunSeedTests
{
    /// <summary>A moment as two players in different time zones see it, and the day they both get.</summary>
    public static TheoryData<string, string, string> Moments => new()
    {
        // moment (local time with offset), the same moment elsewhere, day
        { "2026-12-25T09:00:00+00:00", "2026-12-25T18:00:00+09:00", "20261225" },
        { "2026-01-31T23:59:59+00:00", "2026-01-31T15:59:59-08:00", "20260131" },   // month end
        { "2026-02-01T00:00:00+00:00", "2026-02-01T01:00:00+01:00", "20260201" },   // the next month's first second
        { "2026-12-31T23:30:00-05:00", "2027-01-01T05:30:00+01:00", "20270101" },   // New Year's Eve in New York is already next year's day
        { "2027-01-01T00:30:00+14:00", "2026-12-31T10:30:00+00:00", "20261231" },   // New Year in Kiribati is still the old year's day
        { "2028-02-29T12:00:00+00:00", "2028-02-29T21:00:00+09:00", "20280229" },   // leap day
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void EveryPlayerGetsTheSameDayAndSeedAtOneMoment(string here, string there, string day)
    {
        var a = DailyRun.DayAt(DateTimeOffset.Parse(here, CultureInfo.InvariantCulture));
        var b = DailyRun.DayAt(DateTimeOffset.Parse(there, CultureInfo.InvariantCulture));
        Assert.Equal(day, DailyRun.DayTag(a));
        Assert.Equal(a, b);
        Assert.Equal(DailyRun.For(a), DailyRun.For(b));
        Assert.NotEqual(DailyRun.SeedFor(a), DailyRun.SeedFor(a.AddDays(1)));
        Assert.NotEqual(DailyRun.SeedFor(a), DailyRun.SeedFor(a.AddDays(-1)));
    }

    [Fact]
    public void TheSeedIsFixedAcrossProcessesAndNoTwoDaysOfAYearShareOne()
    {
        // A value pinned here: a hash that changed per process or per runtime would fail it.
        Assert.Equal(790003297, DailyRun.SeedFor(new DateOnly(2026, 12, 25)));
        var seeds = new HashSet<int>();
        for (var d = new DateOnly(2028, 1, 1); d.Year == 2028; d = d.AddDays(1)) Assert.True(seeds.Add(DailyRun.SeedFor(d)), d.ToString());
        Assert.Equal(366, seeds.Count);
        Assert.All(seeds, s => Assert.True(s >= 0));
    }
}
