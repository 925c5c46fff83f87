/*
 * Checks that stored counters read back correctly, are not held as plain integers and stop at the
 * limits of their range. The first tests use MaskedInt directly; the others go through the
 * fixture's statistics and also check the reports sent for tasks, which must match what was really
 * added.
 */
using Switchyard.Powerups;

namespace Switchyard.Tests.Powerups;

public class MaskedValueTests : PowerupsFixture
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(777)]
    [InlineData(123_456_789)]
    [InlineData(int.MaxValue)]
    public void A_masked_value_reads_back_what_was_written_and_is_not_held_plainly(int value)
    {
        var m = new MaskedInt();
        var seenBits = new HashSet<int>();
        for (int i = 0; i < 20; i++)
        {
            m.Value = value;
            Assert.Equal(value, m.Value);
            Assert.NotEqual(value, m.RawBits);
            // Twenty writes need only more than 15 distinct patterns, leaving room for a chance
            // repeat.
            seenBits.Add(m.RawBits);
        }
        // The key changes on every write, so the same value is never held twice the same way.
        Assert.True(seenBits.Count > 15);
    }

    /// <summary>
    /// Add returns the change that took effect, not the one asked for. One below the top, adding 5
    /// gives 1; from 10, adding -25 stops at 0 and gives -10.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 1, 1, int.MaxValue, 1)]
    [InlineData(int.MaxValue - 1, 5, int.MaxValue, 1)]
    [InlineData(int.MaxValue, 2, int.MaxValue, 0)]
    [InlineData(10, -25, 0, -10)]
    [InlineData(10, 5, 15, 5)]
    public void Masked_addition_saturates_instead_of_wrapping(int start, long add, int expected, int change)
    {
        var m = new MaskedInt { Value = start };
        Assert.Equal(change, m.Add(add));
        Assert.Equal(expected, m.Value);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void Coins_written_as_old_plus_increment_saturate_at_the_top_and_report_the_increment(bool doubleCoins, int step)
    {
        Run.HasDoubleCoins = doubleCoins;
        Stats.coins = int.MaxValue - 1;
        Reports.Clear();

        // The usual caller idiom; near the top the sum wraps round before the setter sees it.
        unchecked { Stats.coins += step; }
        Assert.Equal(int.MaxValue, Stats.coins);
        unchecked { Stats.coins += step; }
        Assert.Equal(int.MaxValue, Stats.coins);

        // Only one coin fits below the top, so the total reported is 1 for either step size.
        Assert.Equal(1, Reported(TaskTarget.EarnCoin));
    }

    [Fact]
    public void Coins_never_go_negative()
    {
        Stats.coins = 5;
        // A plain negative goes to 0, whereas the wrapped sums above, negative too, end at the
        // top.
        Stats.coins = -3;
        Assert.Equal(0, Stats.coins);
    }

    [Fact]
    public void Score_saturates_at_the_top_and_reports_only_what_was_added()
    {
        Run.ScoreMultiplier = 1;
        Stats.meters = 2_000_000_000f;
        Stats.CalculateScore();
        int first = Stats.score;
        // Four billion lies beyond the int range of about 2.1 billion.
        Stats.meters = 4_000_000_000f;
        Stats.CalculateScore();
        Run.ScoreMultiplier = 30;
        Stats.AddScoreForPickup(PropType.coinmagnet);

        Assert.Equal(int.MaxValue, Stats.score);
        // The reports from all three steps add up to the final score exactly, with nothing counted
        // beyond the top.
        Assert.Equal((long)int.MaxValue, (long)Reported(TaskTarget.Score));
        Assert.True(first > 0);
    }

    [Fact]
    public void A_counter_at_the_top_stays_there()
    {
        Stats.jumps = int.MaxValue;
        Reports.Clear();
        unchecked { Stats.jumps += 1; }
        Assert.Equal(int.MaxValue, Stats.jumps);
        Assert.Equal(0, ReportCount(TaskTarget.Jump));
    }
}
