/*
 * Checks how GameStats turns metres, pickups and coins into score, and which missions hear of it.
 * Tests set the multiplier on the fake run, write Stats.meters themselves and call CalculateScore,
 * which scores the whole metres gained since the previous call. Score already earned keeps the
 * multiplier it was earned with. Mission reports are read back through the fixture's Reported
 * sums.
 */
using Switchyard.Powerups;

namespace Switchyard.Tests.Powerups;

public class ScoreTests : PowerupsFixture
{
    [Fact]
    public void Distance_score_over_a_run_is_meters_times_the_multiplier_in_force()
    {
        // 20 s at 110 units/s and 8 units per metre; a mission set is finished after 10 s and the
        // multiplier goes from 1 to 3.
        float z = 0f, metersAtSwitch = 0f;
        for (int frame = 0; frame < 1200; frame++)
        {
            // By now 600 steps of 110 / 60 units have been made: 1100 units, or 137.5 m. That lies
            // on a rounding edge, so float drift decides between 137 and 138, and the expected
            // score is built from the recorded value.
            if (frame == 600) { Run.ScoreMultiplier = 3; metersAtSwitch = Stats.meters; }
            z += 110f / 60f;
            Stats.meters = MathF.Round(z / 8f);
            Stats.CalculateScore();
        }

        Assert.InRange(metersAtSwitch, 137f, 138f);
        int expected = (int)metersAtSwitch * 1 + (int)(Stats.meters - metersAtSwitch) * 3;
        Assert.Equal(expected, Stats.score);
        Assert.Equal(Stats.score, Reported(TaskTarget.Score));
        Assert.Equal(Stats.score, Reported(TaskTarget.NoCoinsWithoutScore));
    }

    [Fact]
    public void Frames_without_a_whole_meter_add_nothing_and_report_nothing()
    {
        Run.ScoreMultiplier = 4;
        Stats.meters = 10f;
        Stats.CalculateScore();
        // The first call scores 10 m * 4 = 40; the two calls below see the same metres and must
        // leave that as it is.
        int after = Stats.score;
        Reports.Clear();
        int changed = 0;
        Stats.OnScoreChanged += () => changed++;

        Stats.CalculateScore();
        Stats.CalculateScore();

        Assert.Equal(after, Stats.score);
        Assert.Empty(Reports);
        Assert.Equal(0, changed);

        Stats.meters = 12f;
        Stats.CalculateScore();
        Assert.Equal(after + 2 * 4, Stats.score);
        // meterScore is expected to be the 12 - 10 = 2 metres of this step, not the 12 metres run
        // so far.
        Assert.Equal(2f, Stats.meterScore);
        Assert.Equal(1, changed);
    }

    /// <summary>
    /// A helmet alone does not end the run without power-ups, while a magnet, or shoes beside a
    /// helmet, does. The score booster has no say in it, as the last row shows.
    /// </summary>
    public static TheoryData<PropType[], bool, bool> PowerupStates => new()
    {
        // active power-ups, score booster, expect NoPowerUpsWithoutScore
        { new PropType[0], false, true },
        { new[] { PropType.helmet }, false, true },
        { new[] { PropType.coinmagnet }, false, false },
        { new[] { PropType.helmet, PropType.supershoes }, true, false },
        { new PropType[0], true, true },
    };

    [Theory]
    [MemberData(nameof(PowerupStates))]
    public void Distance_gain_is_reported_to_the_streak_missions_by_what_is_running(PropType[] active, bool booster, bool noPowerups)
    {
        Run.ScoreMultiplier = 2;
        foreach (var p in active) { Run.Durations[p] = 10f; Stats.RegisterPowerup(p); }
        Stats.scoreBoosterActivated = booster;
        // Registering may itself add a pickup bonus, 60 for the magnet at multiplier 2, so the
        // gain is measured from here and the earlier reports are dropped.
        int before = Stats.score;
        Reports.Clear();

        Stats.meters = 5f;
        Stats.CalculateScore();

        int gain = Stats.score - before;
        Assert.Equal(10, gain);
        foreach (var t in new[] { TaskTarget.Score, TaskTarget.NoCoinsWithoutScore, TaskTarget.NoRollsWithoutScore, TaskTarget.NoJumpsWithoutScore })
            Assert.Equal(gain, Reported(t));
        Assert.Equal(noPowerups ? gain : 0, Reported(TaskTarget.NoPowerUpsWithoutScore));
        Assert.Equal(booster ? gain : 0, Reported(TaskTarget.ScoreWithScorebooster));
    }

    /// <summary>
    /// With the multiplier at 12 a scoring kind gives 30 * 12 = 360. Chest and letters also count
    /// for the mission without power-ups; the kinds with 0 must leave every checked sum at 0.
    /// </summary>
    [Theory]
    [InlineData(PropType.coinmagnet, 360, false)]
    [InlineData(PropType.flypack, 360, false)]
    [InlineData(PropType.supershoes, 360, false)]
    [InlineData(PropType.doubleMultiplier, 360, false)]
    [InlineData(PropType.chest, 360, true)]
    [InlineData(PropType.letters, 360, true)]
    [InlineData(PropType.helmet, 0, false)]
    [InlineData(PropType.gem, 0, false)]
    [InlineData(PropType.springJump, 0, false)]
    [InlineData(PropType.superchest, 0, false)]
    public void Pickup_bonus_is_thirty_times_the_multiplier_for_the_kinds_that_score(PropType type, int expected, bool countsAsNoPowerup)
    {
        Run.ScoreMultiplier = 12;
        int changed = 0;
        Stats.OnScoreChanged += () => changed++;

        Stats.AddScoreForPickup(type);

        Assert.Equal(expected, Stats.score);
        Assert.Equal(expected, Reported(TaskTarget.Score));
        Assert.Equal(expected, Reported(TaskTarget.NoJumpsWithoutScore));
        Assert.Equal(countsAsNoPowerup ? expected : 0, Reported(TaskTarget.NoPowerUpsWithoutScore));
        // The pickup bonus raises the score without firing OnScoreChanged, unlike a distance gain.
        Assert.Equal(0, changed);
    }

    /// <summary>
    /// Ten coins at 5 give 10 * 2 * 5 = 100. A billion coins at 30 would be 60 billion, past the
    /// range of int, so the result stops at int.MaxValue; negative coins give 0.
    /// </summary>
    [Theory]
    [InlineData(10, 5, 100)]
    [InlineData(0, 30, 0)]
    [InlineData(1_000_000_000, 30, int.MaxValue)]
    [InlineData(-5, 3, 0)]
    public void Coins_convert_to_score_at_twice_the_mission_multiplier(int coins, int raw, int expected)
    {
        Run.RawMultiplier = raw;
        Assert.Equal(expected, Stats.CoinToScoreConversion(coins));
    }

    [Fact]
    public void Score_booster_and_day_event_tell_the_display_to_redraw_the_multiplier()
    {
        Stats.scoreBoosterActivated = true;
        Stats.characterDayEventActivated = true;
        Stats.characterDayEventActivated = true;
        Stats.Reset();

        Assert.False(Stats.scoreBoosterActivated);
        Assert.True(Stats.characterDayEventActivated, "the run controller clears it when a run starts");
        // Three changes count: booster on, day event on, and the booster cleared by Reset. Setting
        // the day event to true again changes nothing and must not trigger.
        Assert.Equal(3, Run.MultiplierChangedCount);
    }
}
