/*
 * Checks how GameStats keeps its list of running power-ups: registering, counting down, standing
 * still and expiring. A test sets durations and character state on the fake run, registers kinds
 * with RegisterPowerup, and steps UpdatePowerupTimes by hand with chosen seconds instead of
 * running frames. Durations have to be in place before a kind is registered, because its timeLeft
 * starts from them.
 */
using Switchyard.Powerups;

namespace Switchyard.Tests.Powerups;

public class PowerupTimerTests : PowerupsFixture
{
    /// <summary>
    /// Kinds left out here get a duration of 0 from FakeRun.GetPowerupDuration, which the test of
    /// kinds without a duration relies on.
    /// </summary>
    public PowerupTimerTests()
    {
        Run.Durations[PropType.coinmagnet] = 10f;
        Run.Durations[PropType.supershoes] = 10f;
        Run.Durations[PropType.helmet] = 30f;
        Run.Durations[PropType.doubleJump] = 10f;
        Run.Durations[PropType.doubleMultiplier] = 20f;
        Run.Durations[PropType.flypack] = 8f;
    }

    [Fact]
    public void A_timer_counts_down_only_while_power_ups_are_not_paused()
    {
        var magnet = Stats.RegisterPowerup(PropType.coinmagnet);

        Stats.UpdatePowerupTimes(1f);
        Assert.Equal(9f, magnet.timeLeft, 3);

        Stats.PAUSEPOWERUPS = true;
        // A hundred seconds is far more than the 9 left, so a pause that let time through would
        // expire the entry.
        for (int i = 0; i < 100; i++) Stats.UpdatePowerupTimes(1f);
        Assert.Equal(9f, magnet.timeLeft, 3);
        Assert.Single(Stats.GetActivePowerups());

        Stats.PAUSEPOWERUPS = false;
        Stats.UpdatePowerupTimes(2f);
        Assert.Equal(7f, magnet.timeLeft, 3);
    }

    /// <summary>
    /// Shoes, helmet and double jump stand still in the rows where a flight, pogo jump or jumper
    /// board is on; magnet and multiplier run on through the same states. The last row is the
    /// control: with no such state the shoes count down from 10 to 7.
    /// </summary>
    public static TheoryData<PropType, bool, bool, bool, bool> FreezeCases => new()
    {
        // kind, jetpack, pogo, jumper board active, frozen
        { PropType.supershoes, true, false, false, true },
        { PropType.helmet, true, false, false, true },
        { PropType.doubleJump, false, true, false, true },
        { PropType.supershoes, false, true, false, true },
        { PropType.coinmagnet, true, false, false, false },
        { PropType.doubleMultiplier, false, true, false, false },
        { PropType.supershoes, false, false, true, true },
        { PropType.coinmagnet, false, false, true, false },
        { PropType.supershoes, false, false, false, false },
    };

    [Theory]
    [MemberData(nameof(FreezeCases))]
    public void Some_timers_stand_still_in_the_air_or_under_a_jumper_board(PropType kind, bool jetpack, bool pogo, bool jumperBoard, bool frozen)
    {
        var prop = Stats.RegisterPowerup(kind);
        float start = prop.timeLeft;
        Run.IsInFlypackMode = jetpack;
        Run.IsInSpringJumpMode = pogo;
        Run.HelmetIsActive = jumperBoard;
        Run.HelmetIsJumper = jumperBoard;

        Stats.UpdatePowerupTimes(3f);

        Assert.Equal(frozen ? start : start - 3f, prop.timeLeft, 3);
    }

    [Fact]
    public void An_expired_entry_leaves_the_list_and_the_count_is_reported()
    {
        Stats.RegisterPowerup(PropType.coinmagnet);
        Stats.RegisterPowerup(PropType.doubleMultiplier);
        Assert.Equal(2, Reports.FindLast(r => r.target == TaskTarget.ActivePowerups).magnitude);
        // Registering reports and wipes too, so both records are emptied to leave just what the
        // expiry does.
        Reports.Clear();
        Wiped.Clear();

        // The magnet's 10 s run out while the multiplier keeps 20 - 10.5 = 9.5 s.
        Stats.UpdatePowerupTimes(10.5f);

        var left = Assert.Single(Stats.GetActivePowerups());
        Assert.Equal(PropType.doubleMultiplier, left.type);
        Assert.Equal(new[] { (TaskTarget.ActivePowerups, 1) }, Reports);
        Assert.Equal(new[] { TaskTarget.ActivePowerups }, Wiped);
    }

    [Fact]
    public void Picking_a_power_up_again_leaves_one_entry_with_the_full_time()
    {
        var first = Stats.RegisterPowerup(PropType.coinmagnet);
        Stats.UpdatePowerupTimes(6f);
        var second = Stats.RegisterPowerup(PropType.coinmagnet);

        var only = Assert.Single(Stats.GetActivePowerups());
        Assert.Same(second, only);
        Assert.Equal(10f, only.timeLeft);
        // The replaced entry is a separate object that keeps its 10 - 6 = 4 s, so a holder of the
        // old reference does not see the renewed time.
        Assert.Equal(4f, first.timeLeft, 3);
    }

    [Theory]
    [InlineData(PropType.headstart)]
    [InlineData(PropType.headstart2000)]
    [InlineData(PropType.turboHeadstart2)]
    [InlineData(PropType.scorebooster)]
    public void Headstarts_and_kinds_without_a_duration_expire_on_the_next_step(PropType kind)
    {
        // Headstart is given 12 s and must still start at 0, so there the kind decides; the other
        // rows start at 0 with no duration set.
        Run.Durations[PropType.headstart] = 12f;
        var prop = Stats.RegisterPowerup(kind);
        Assert.Equal(0f, prop.timeLeft);

        Stats.UpdatePowerupTimes(1f / 60f);

        Assert.Empty(Stats.GetActivePowerups());
    }

    [Fact]
    public void An_expired_jetpack_entry_stays_while_the_jetpack_still_flies()
    {
        Run.IsInFlypackMode = true;
        Stats.RegisterPowerup(PropType.flypack);
        // Nine seconds exceed the jetpack's 8, so the flight alone keeps the entry in the list.
        Stats.UpdatePowerupTimes(9f);
        Assert.Single(Stats.GetActivePowerups());

        Run.IsInFlypackMode = false;
        Stats.UpdatePowerupTimes(1f / 60f);
        Assert.Empty(Stats.GetActivePowerups());
    }

    [Fact]
    public void A_crashed_hoverboard_cools_down_for_the_particle_delay_plus_five_seconds()
    {
        Run.HelmetWaitForParticlesDelay = 1.5f;
        var board = Stats.RegisterPowerup(PropType.helmet);
        Stats.UpdatePowerupTimes(4f);

        Stats.RemoveHoverHelmPowerup();
        Assert.Equal(0f, board.timeLeft);

        // The cool-down is 1.5 s of particle delay plus 5 s from GetHelmCoolDown, 6.5 s in all.
        // After 6.4 s the entry must still be listed although its timeLeft is 0; the next 0.2 s
        // pass the limit, remove it and call HelmetCooledDown once.
        Stats.UpdatePowerupTimes(6.4f);
        Assert.Single(Stats.GetActivePowerups());
        Assert.Equal(0, Run.HelmetCooledDownCount);

        Stats.UpdatePowerupTimes(0.2f);
        Assert.Empty(Stats.GetActivePowerups());
        Assert.Equal(1, Run.HelmetCooledDownCount);
    }

    [Fact]
    public void Registering_grants_the_pickup_score_and_clearing_empties_the_list()
    {
        Run.ScoreMultiplier = 2;
        Stats.RegisterPowerup(PropType.supershoes);
        Stats.RegisterPowerup(PropType.helmet);
        // The shoes score 30 * 2 = 60 and the helmet adds nothing.
        Assert.Equal(60, Stats.score);

        Wiped.Clear();
        Stats.ClearPowerups();
        Assert.Empty(Stats.GetActivePowerups());
        Assert.Equal(new[] { TaskTarget.ActivePowerups }, Wiped);
    }
}
