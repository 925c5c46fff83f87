/*
 * Checks the score text, the resume countdown and the game-over count-up as plain objects, with no
 * screen behind them. The two timed models are fed seconds by hand, through Tick or Advance, and
 * their state is read between steps. Time adds up over the calls, so the size and order of the
 * steps decide which phase an assertion falls in.
 */
using Switchyard.App;

namespace Switchyard.Tests.App;

public sealed class IngameAndGameOverModelTests
{
    [Theory]
    [InlineData(0, "000000")]
    [InlineData(42, "000042")]
    [InlineData(999999, "999999")]
    [InlineData(1234567, "1234567")]
    [InlineData(int.MaxValue, "2147483647")]
    [InlineData(-5, "000000")]
    public void Score_shows_six_digits_at_least(int score, string text) => Assert.Equal(text, ScoreText.Format(score));

    [Fact]
    public void The_resume_countdown_ends_after_about_1_7_real_seconds_and_only_counts_with_the_focus()
    {
        var c = new ResumeCountdown();
        int finished = 0;
        c.OnFinished += () => finished++;
        c.Start();
        Assert.Equal(3, c.ShownNumber);
        c.Tick(1f, hasFocus: false);
        Assert.Equal(3f, c.Seconds);

        int frames = 0;
        var shown = new List<int>();
        // The frame cap makes a countdown that never ends fail the assertions below instead of
        // hanging. The range there admits 102 or 103 frames.
        while (c.IsRunning && frames < 1000)
        {
            c.Tick(1f / 60f, hasFocus: true);
            frames++;
            if (c.IsRunning && (shown.Count == 0 || shown[^1] != c.ShownNumber)) shown.Add(c.ShownNumber);
        }
        Assert.Equal(1, finished);
        Assert.InRange(frames / 60f, 1.70f, 1.73f);
        Assert.Equal(new[] { 3, 2, 1 }, shown);
    }

    /// <summary>
    /// The time is linear up to a ceiling at 200 coins: 0.3 + 2.7 * 100 / 200 = 1.65 seconds for
    /// 100 coins, and 5000 take no longer than 200.
    /// </summary>
    [Theory]
    [InlineData(0, 0.3f)]
    [InlineData(100, 1.65f)]
    [InlineData(200, 3f)]
    [InlineData(5000, 3f)]
    public void Count_time_grows_with_the_coins(int coins, float seconds)
        => Assert.Equal(seconds, GameOverCountUp.CountTimeFor(coins), 3);

    [Fact]
    public void The_count_up_waits_counts_slides_the_footer_and_then_runs_the_advert_once()
    {
        var c = new GameOverCountUp();
        int adverts = 0;
        c.OnAfterRunAdvert += () => adverts++;
        c.Begin(scoreFrom: 1000, scoreTo: 1200, coins: 100);

        c.Advance(1.1f);
        Assert.Equal((1000, 0, -100f), (c.ShownScore, c.ShownCoins, c.FooterOffset));
        Assert.True(c.IsCountingUpCoins);
        Assert.False(c.DoubleButtonEnabled);

        c.Advance(0.1f + 1.65f / 2); // half the count time: a smooth step is at half there
        Assert.Equal((1100, 50), (c.ShownScore, c.ShownCoins));
        Assert.True(c.IsCounting);

        // The first part ends the count; the 0.3 left over brings the footer from -100 to -50.
        c.Advance(1.65f / 2 + 0.3f); // half the footer slide
        Assert.Equal((1200, 100), (c.ShownScore, c.ShownCoins));
        Assert.Equal(-50f, c.FooterOffset, 2);
        Assert.False(c.DoubleButtonEnabled);

        c.Advance(0.35f);
        Assert.True(c.DoubleButtonEnabled);
        Assert.Equal(0, adverts);
        c.Advance(0.1f);
        Assert.Equal(1, adverts);
        Assert.True(c.ClickCatcherEnabled);
        c.Advance(10f);
        Assert.Equal(1, adverts);
        Assert.False(c.ClickCatcherEnabled);
    }

    [Fact]
    public void A_tap_during_the_count_jumps_to_the_final_values()
    {
        var c = new GameOverCountUp();
        c.Begin(500, 900, 200);
        // About 0.3 seconds into a 3 second count, so the eased value has left 0 but is far from
        // 200.
        c.Advance(1.5f);
        Assert.InRange(c.ShownCoins, 1, 199);
        c.Skip();
        Assert.Equal((900, 200, 0f), (c.ShownScore, c.ShownCoins, c.FooterOffset));
        Assert.False(c.IsCountingUpCoins);
        Assert.True(c.DoubleButtonEnabled);
        Assert.True(c.ClickCatcherEnabled); // the advert and the catcher's half second still follow
    }
}
