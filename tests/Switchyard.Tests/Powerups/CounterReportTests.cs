/*
 * Checks that writing to a GameStats counter is itself what reports missions: the setters compare
 * old and new values, send the increase to the matching missions, and wipe the progress of
 * missions that ask for a run without that action. The large theory walks through the counters by
 * name, using Bump to raise one and two recorded lists, Reports and Wiped, to see the effect. The
 * remaining tests cover coins, the lifetime statistic, energy and what a reset clears or keeps.
 * Stats, Run and the lists come from PowerupsFixture.
 */
using Switchyard.Powerups;
using Switchyard.Progress;

namespace Switchyard.Tests.Powerups;

public class CounterReportTests : PowerupsFixture
{
    /// <summary>
    /// Attribute arguments must be constants, so the theory passes a counter's name and finds the
    /// action here. A new case needs an entry under the same name, or the lookup throws. Each
    /// action uses +=, which goes through the property's setter as the game's code would.
    /// </summary>
    private static readonly Dictionary<string, Action<GameStats>> Bump = new()
    {
        ["jumps"] = s => s.jumps += 1,
        ["rolls"] = s => s.rolls += 1,
        ["rollsLeftTrack"] = s => s.rollsLeftTrack += 1,
        ["rollsRightTrack"] = s => s.rollsRightTrack += 1,
        ["jumpsOverTrains"] = s => s.jumpsOverTrains += 1,
        ["dodgeBarrier"] = s => s.dodgeBarrier += 1,
        ["jumpBarrier"] = s => s.jumpBarrier += 1,
        ["jumpHighBarrier"] = s => s.jumpHighBarrier += 1,
        ["barrierHit"] = s => s.barrierHit += 1,
        ["trainHit"] = s => s.trainHit += 1,
        ["movingTrainHit"] = s => s.movingTrainHit += 1,
        ["fallIntoWater"] = s => s.fallIntoWater += 1,
        ["flypackPickups"] = s => s.flypackPickups += 1,
        ["superShoesPickups"] = s => s.superShoesPickups += 1,
        ["coinMagnetsPickups"] = s => s.coinMagnetsPickups += 1,
        ["doubleMultiplierPickups"] = s => s.doubleMultiplierPickups += 1,
        ["powerJumperPickups"] = s => s.powerJumperPickups += 1,
        ["chestPickups"] = s => s.chestPickups += 1,
        ["superChestPickups"] = s => s.superChestPickups += 1,
        ["letterPickups"] = s => s.letterPickups += 1,
        ["saveMeSymbolPickup"] = s => s.saveMeSymbolPickup += 1,
        ["pickedUpPowerups"] = s => s.pickedUpPowerups += 1,
        ["coinsCoinMagnet"] = s => s.coinsCoinMagnet += 1,
        ["coinsWithFlypack"] = s => s.coinsWithFlypack += 1,
        ["allCoinsInFlypack"] = s => s.allCoinsInFlypack += 1,
        ["coinsInAir"] = s => s.coinsInAir += 1,
        ["coinsWithSpringJump"] = s => s.coinsWithSpringJump += 1,
        ["grindedTrains"] = s => s.grindedTrains += 1,
    };

    /// <summary>
    /// Each case lists the missions that get a report and then those that are wiped. Order counts,
    /// as the lists are compared element by element: movingTrainHit must report DieToTrain before
    /// CrashTrains. Two empty arrays mean that the counter is kept but no mission follows it.
    /// </summary>
    [Theory]
    [InlineData("jumps", new[] { TaskTarget.Jump }, new[] { TaskTarget.NoJumpsWithoutScore })]
    [InlineData("rolls", new[] { TaskTarget.Roll }, new[] { TaskTarget.NoRollsWithoutScore })]
    [InlineData("rollsLeftTrack", new[] { TaskTarget.RollLeft }, new TaskTarget[0])]
    [InlineData("rollsRightTrack", new[] { TaskTarget.RollRight }, new TaskTarget[0])]
    [InlineData("jumpsOverTrains", new[] { TaskTarget.JumpTrain }, new TaskTarget[0])]
    [InlineData("dodgeBarrier", new[] { TaskTarget.RollUnderBarriers, TaskTarget.DodgeBarriers }, new TaskTarget[0])]
    [InlineData("jumpBarrier", new[] { TaskTarget.JumpBarriers, TaskTarget.DodgeBarriers }, new TaskTarget[0])]
    [InlineData("jumpHighBarrier", new TaskTarget[0], new TaskTarget[0])]
    [InlineData("barrierHit", new[] { TaskTarget.CrashBarriers }, new TaskTarget[0])]
    [InlineData("trainHit", new[] { TaskTarget.CrashTrains }, new TaskTarget[0])]
    [InlineData("movingTrainHit", new[] { TaskTarget.DieToTrain, TaskTarget.CrashTrains }, new TaskTarget[0])]
    [InlineData("fallIntoWater", new TaskTarget[0], new TaskTarget[0])]
    [InlineData("flypackPickups", new[] { TaskTarget.Jetpack }, new TaskTarget[0])]
    [InlineData("superShoesPickups", new[] { TaskTarget.SuperSneakers }, new TaskTarget[0])]
    [InlineData("coinMagnetsPickups", new[] { TaskTarget.Magnets }, new TaskTarget[0])]
    [InlineData("doubleMultiplierPickups", new[] { TaskTarget.DoubleMultiplier }, new TaskTarget[0])]
    [InlineData("powerJumperPickups", new[] { TaskTarget.PickUpPowerJumpers, TaskTarget.PickUpPowerJumpersSingleRun }, new TaskTarget[0])]
    [InlineData("chestPickups", new[] { TaskTarget.Chestes }, new TaskTarget[0])]
    [InlineData("superChestPickups", new TaskTarget[0], new TaskTarget[0])]
    [InlineData("letterPickups", new[] { TaskTarget.Letters }, new TaskTarget[0])]
    [InlineData("saveMeSymbolPickup", new[] { TaskTarget.PickupKeys }, new TaskTarget[0])]
    [InlineData("pickedUpPowerups", new[] { TaskTarget.Powerups }, new[] { TaskTarget.NoPowerUpsWithoutScore })]
    [InlineData("coinsCoinMagnet", new[] { TaskTarget.CoinsWithMagnet }, new TaskTarget[0])]
    [InlineData("coinsWithFlypack", new[] { TaskTarget.CoinsWithJetpack }, new TaskTarget[0])]
    [InlineData("allCoinsInFlypack", new TaskTarget[0], new TaskTarget[0])]
    [InlineData("coinsInAir", new[] { TaskTarget.EarnCoinWithoutTouchingGround }, new TaskTarget[0])]
    [InlineData("coinsWithSpringJump", new[] { TaskTarget.CollectCoinsWithPowerJumper }, new TaskTarget[0])]
    [InlineData("grindedTrains", new TaskTarget[0], new TaskTarget[0])]
    public void Each_counter_step_reports_one_to_its_missions_every_time(string counter, TaskTarget[] reports, TaskTarget[] wipes)
    {
        // Three steps are needed to tell an increment from a total: the first gives 1 either way,
        // but a total would report 2 and 3 afterwards.
        for (int step = 1; step <= 3; step++)
        {
            // Cleared in each round, so that the comparison sees the effects of one step and not
            // those of earlier ones.
            Reports.Clear();
            Wiped.Clear();
            Bump[counter](Stats);

            // Increments, never the running total.
            Assert.Equal(reports.Select(t => (t, 1)).ToArray(), Reports.ToArray());
            Assert.Equal(wipes, Wiped.ToArray());
        }
    }

    [Fact]
    public void A_new_power_up_start_counts_a_lifetime_statistic()
    {
        Stats.pickedUpPowerups += 1;
        Stats.pickedUpPowerups += 1;
        // Raising the run's counter also raises the statistic that is kept beyond the run, one for
        // each start.
        Assert.Equal(2, Run.LifetimeStats[Stat.PickupPowerup]);
    }

    [Fact]
    public void A_coin_resets_the_no_coins_streak_and_reports_what_it_added()
    {
        int changed = 0, increased = 0;
        Stats.OnCoinsChanged += () => changed++;
        Stats.OnCoinsIncreased += () => increased++;

        // Two calls with different amounts separate coins from calls: the reports carry 2 and 1,
        // while the wipe and both events come once per call and not once per coin.
        Stats.AddCoins(2);
        Stats.AddCoins(1);

        Assert.Equal(3, Stats.coins);
        Assert.Equal(new[] { (TaskTarget.EarnCoin, 2), (TaskTarget.EarnCoin, 1) }, Reports.ToArray());
        Assert.Equal(new[] { TaskTarget.NoCoinsWithoutScore, TaskTarget.NoCoinsWithoutScore }, Wiped.ToArray());
        Assert.Equal((2, 2), (changed, increased));
    }

    [Fact]
    public void Reset_clears_the_run_and_reports_nothing()
    {
        Run.Durations[PropType.coinmagnet] = 10f;
        // 40 metres are turned into score first, so that the reset has an earlier distance to
        // forget.
        Stats.meters = 40f;
        Stats.CalculateScore();
        Stats.AddCoins(7);
        Stats.energy += 2;
        Stats.jumps += 3;
        Stats.rolls += 1;
        Stats.coinsCollectedOnLeftTrack += 4;
        Stats.coinsInAir += 2;
        Stats.movingTrainHit += 1;
        Stats.flypackPickups += 1;
        Stats.metersRunCenterTrack = 300f;
        Stats.RegisterPowerup(PropType.coinmagnet);
        // The handlers are attached after the setup, and the reports are cleared below, so that
        // only what the reset itself causes is counted.
        int coinsChanged = 0, jumpsChanged = 0, rollsChanged = 0, energyChanged = 0, scoreChanged = 0;
        Stats.OnCoinsChanged += () => coinsChanged++;
        Stats.OnJumpsChanged += () => jumpsChanged++;
        Stats.OnRollsChanged += () => rollsChanged++;
        Stats.OnEnergyChanged += () => energyChanged++;
        Stats.OnScoreChanged += () => scoreChanged++;
        Reports.Clear();

        Stats.Reset();

        Assert.Empty(Reports);
        Assert.Equal((0, 0, 0, 0, 0), (Stats.score, Stats.coins, Stats.jumps, Stats.rolls, Stats.energy));
        Assert.Equal((0f, 0f), (Stats.meters, Stats.metersRunCenterTrack));
        Assert.Equal(0, Stats.flypackPickups);
        Assert.False(Stats.TaskEachPowerupPickupStatus[PropType.flypack]);
        // The reset notifies once for each of the five values, even for jumps that were raised by
        // 3, so displays can follow without reading the counters again.
        Assert.Equal((1, 1, 1, 1, 1), (coinsChanged, jumpsChanged, rollsChanged, energyChanged, scoreChanged));
        // Counters that only report their increments, and the power-up list, live on.
        Assert.Equal((4, 2, 1), (Stats.coinsCollectedOnLeftTrack, Stats.coinsInAir, Stats.movingTrainHit));
        // The magnet registered above is still listed, so code that relies on an empty list for a
        // new run cannot leave that to Reset.
        Assert.Single(Stats.GetActivePowerups());

        // After the reset the distance score starts from 0 again.
        Stats.meters = 3f;
        // The 3 metres must bring exactly 3 points; a distance remembered from the 40 metres
        // before the reset would spoil that.
        Stats.CalculateScore();
        Assert.Equal(3, Stats.score);
    }

    [Fact]
    public void Energy_notifies_only_when_it_changes()
    {
        int changed = 0;
        Stats.OnEnergyChanged += () => changed++;
        // Of the four writes, setting 0 over 0 and 1 over 1 stay silent. The step from 0 to 1 and
        // the reset from 1 to 0 notify, which makes 2.
        Stats.energy = 0;
        Stats.energy += 1;
        Stats.energy = 1;
        Stats.ResetEnergy();
        Assert.Equal(2, changed);
    }
}
