/*
 * Drives missions from three sides: counting during play, moving from set to set, and reading and
 * saving their data. The tests built on MissionFixture call Start with a storyline and a
 * repeatable list, feed events through Report or GameStats, then read Progress, Info and Profile
 * back. Sets are numbered with the storyline first and the repeatable ones after it. Start has to
 * come before reports, and EnterRun and LeaveRun bracket whatever depends on a run.
 * MissionDataTests works without the fixture and checks parsing, including which file and place an
 * error names.
 */
using System.Text.Json;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Progress;
using MissionTask = Switchyard.Powerups.Task;

namespace Switchyard.Tests.Missions;

/// <summary>
/// The mission under test usually sits in slot 0, and the other two slots hold fillers that stay
/// incomplete. Without them the set could finish, and the progress to be checked would be replaced
/// by that of the next set.
/// </summary>
public sealed class MissionCountingTests : MissionFixture
{
    // What the run ledger does, by name, so the table below reads as "this mission, this event, this progress".
    private static readonly Dictionary<string, Action<GameStats>> Events = new()
    {
        ["coin"] = s => s.AddCoins(1),
        ["double coin"] = s => s.AddCoins(2),
        ["jump"] = s => s.jumps += 1,
        ["roll"] = s => s.rolls += 1,
        ["roll in the left lane"] = s => s.rollsLeftTrack += 1,
        ["roll under a barrier"] = s => s.dodgeBarrier += 1,
        ["jump a barrier"] = s => s.jumpBarrier += 1,
        ["jump a train"] = s => s.jumpsOverTrains += 1,
        ["jetpack pickup"] = s => s.flypackPickups += 1,
        ["3 coins in flight"] = s => s.coinsWithFlypack += 3,
        ["magnet pickup"] = s => s.coinMagnetsPickups += 1,
        ["coin pulled by the magnet"] = s => s.coinsCoinMagnet += 1,
        ["shoes pickup"] = s => s.superShoesPickups += 1,
        ["pogo pickup"] = s => s.powerJumperPickups += 1,
        ["power-up started"] = s => s.pickedUpPowerups += 1,
        ["coin in the left lane"] = s => s.coinsCollectedOnLeftTrack += 1,
        ["100 m"] = s => { s.meters += 100; s.CalculateScore(); },
        ["100 m, then a coin"] = s => { s.meters += 100; s.CalculateScore(); s.AddCoins(1); },
        ["100 m, then a jump"] = s => { s.meters += 100; s.CalculateScore(); s.jumps += 1; },
        ["100 m, then a roll"] = s => { s.meters += 100; s.CalculateScore(); s.rolls += 1; },
    };

    /// <summary>
    /// Each row gives a mission type, a key into Events and the progress expected after that event
    /// happens once. Rows expecting 0 prove that a similar event is not counted, as with RollRight
    /// and a roll in the left lane. In the "without" rows the 100 m first bring the progress to
    /// 100, and the forbidden act then takes it back to 0.
    /// </summary>
    public static TheoryData<TaskType, string, int> Moves => new()
    {
        { TaskType.EarnCoin, "coin", 1 },
        { TaskType.EarnCoin, "double coin", 2 },
        { TaskType.EarnCoinSingleRun, "coin", 1 },
        { TaskType.EarnCoin, "jump", 0 },
        { TaskType.Jump, "jump", 1 },
        { TaskType.JumpSingleRun, "jump", 1 },
        { TaskType.Roll, "roll", 1 },
        { TaskType.RollLeft, "roll in the left lane", 1 },
        { TaskType.RollRight, "roll in the left lane", 0 },
        { TaskType.RollUnderBarriers, "roll under a barrier", 1 },
        { TaskType.DodgeBarriers, "roll under a barrier", 1 },
        { TaskType.DodgeBarriers, "jump a barrier", 1 },
        { TaskType.JumpBarriers, "jump a barrier", 1 },
        { TaskType.JumpBarriers, "roll under a barrier", 0 },
        { TaskType.JumpTrain, "jump a train", 1 },
        { TaskType.Jetpack, "jetpack pickup", 1 },
        { TaskType.CoinsWithJetpack, "3 coins in flight", 3 },
        { TaskType.Magnets, "magnet pickup", 1 },
        { TaskType.CoinsWithMagnet, "coin pulled by the magnet", 1 },
        { TaskType.SuperSneakers, "shoes pickup", 1 },
        { TaskType.PickUpPowerJumpers, "pogo pickup", 1 },
        { TaskType.Powerups, "power-up started", 1 },
        { TaskType.CollectCoinsLeftLane, "coin in the left lane", 1 },
        { TaskType.ScoreSingleRun, "100 m", 100 },
        { TaskType.NoCoinsWithoutScore, "100 m", 100 },
        { TaskType.NoCoinsWithoutScore, "100 m, then a coin", 0 },
        { TaskType.NoJumpsWithoutScore, "100 m, then a jump", 0 },
        { TaskType.NoRollsWithoutScore, "100 m, then a jump", 100 },
        { TaskType.NoRollsWithoutScore, "100 m, then a roll", 0 },
    };

    /// <summary>The game's own templates, so the table also checks that each content mission counts what it says.</summary>
    [Theory]
    [MemberData(nameof(Moves))]
    public void A_run_event_moves_the_missions_that_count_it(TaskType type, string what, int expected)
    {
        // The templates are copied in before Start, so the missions are set up with the rules from
        // the game's content rather than those the fixture brings.
        foreach (var (t, template) in TasksData.ReadFiles().taskTemplates) Catalogue.taskTemplates[t] = template;
        // A goal of 100,000 is far above the largest expected progress of 100, so no row can
        // complete the mission. No event in the table skips a mission or spends coins, so the two
        // fillers must stay at 0.
        Start(new[] { Set((type, 100_000), (TaskType.SkipTask, 5), (TaskType.SpendCoin, 5)) }, new[] { Set((TaskType.Jump, 1), (TaskType.Roll, 1), (TaskType.EarnCoin, 1)) });
        // Single-run missions do not count between runs, so their rows would stay at 0 without
        // this call.
        M.EnterRun();

        // The event changes the run ledger and nothing here calls Report, so the row also covers
        // the way from a ledger change to the mission that counts it.
        Events[what](GameStats.Instance);

        Assert.Equal(new[] { expected, 0, 0 }, Progress());
    }

    [Fact]
    public void Counting_reports_into_missions_allocates_nothing()
    {
        // With goals of a million, 1001 frames of 2 coins and 1 jump cannot complete anything, so
        // the measurement covers plain counting and not the work done on completion.
        Start(new[] { Set((TaskType.EarnCoin, 1_000_000), (TaskType.JumpSingleRun, 1_000_000), (TaskType.EarnCoinWithoutTouchingGround, 1_000_000)) }, new[] { Set((TaskType.Jump, 1), (TaskType.Roll, 1), (TaskType.EarnCoin, 1)) });
        M.EnterRun();
        void Frame()
        {
            Report(TaskTarget.EarnCoin, 2);
            Report(TaskTarget.Jump);
            Report(TaskTarget.Score, 30);
            M.RemoveProgressForThis(TaskTarget.EarnCoinWithoutTouchingGround);
            M.IsTaskTargetActive(TaskTarget.OneOfEachPowerup);
        }
        // One frame runs before the measurement starts, so first-call costs are not charged to the
        // loop.
        Frame();
        // This counter belongs to the current thread, so tests running in parallel on other
        // threads cannot disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) Frame();
        // The total over 1000 frames must be exactly 0, so even an allocation that happens in just
        // one of them fails the test.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData(99, false)]
    [InlineData(100, true)]
    [InlineData(101, false)]
    public void An_exact_coins_mission_completes_only_on_its_goal_and_stores_nothing_otherwise(int coins, bool complete)
    {
        // The goal is 100 and the cases lie just below, on and just above it.
        Start(new[] { Set((TaskType.GetExactlyAmountOfCoins, 100), (TaskType.Jump, 5), (TaskType.Roll, 5)) }, new[] { Set((TaskType.Jump, 1), (TaskType.Roll, 1), (TaskType.EarnCoin, 1)) });
        // A first report below the goal must leave no trace. The next report is not added to it
        // either: 60 followed by 100 completes the mission, although the sum would be 160.
        Report(TaskTarget.GetExactlyAmountOfCoins, 60);
        Report(TaskTarget.GetExactlyAmountOfCoins, coins);
        Assert.Equal(complete, Info(0).complete);
        // A miss leaves 0 rather than 60, 99 or 101, so a near miss is not shown as partial
        // progress.
        Assert.Equal(complete ? 100 : 0, Info(0).progress);
    }

    [Fact]
    public void An_overshooting_report_stores_the_goal_and_a_mission_completes_once()
    {
        // The two fillers keep the set open, so the finished mission can still be read after its
        // completion.
        Start(new[] { Set((TaskType.EarnCoin, 10), (TaskType.Jump, 5), (TaskType.Roll, 5)) }, new[] { Set((TaskType.Jump, 1), (TaskType.Roll, 1), (TaskType.EarnCoin, 1)) });
        // 25 against a goal of 10 is stored as 10. The later report of 3 finds the mission
        // complete and must change neither the progress, the list of completions nor the
        // statistic.
        Report(TaskTarget.EarnCoin, 25);
        Report(TaskTarget.EarnCoin, 3);
        Assert.Equal(new[] { 10, 0, 0 }, Progress());
        Assert.Equal(new[] { "EarnCoin 10" }, Completed);
        Assert.Equal(1, Profile.stats[Stat.TaskCompleted]);
    }

    [Fact]
    public void Single_run_missions_start_from_zero_in_every_run_and_cumulative_ones_carry_over()
    {
        // The goals are chosen around two runs of 30 jumps. If the single-run mission carried over
        // it would reach 60 and pass its goal of 50, while the cumulative one needs 10 + 30 + 30
        // to reach exactly 70.
        Start(new[] { Set((TaskType.JumpSingleRun, 50), (TaskType.Jump, 70), (TaskType.Roll, 5)) }, new[] { Set((TaskType.Jump, 1), (TaskType.Roll, 1), (TaskType.EarnCoin, 1)) });

        Report(TaskTarget.Jump, 10);             // between runs only the cumulative mission counts
        Assert.Equal(new[] { 0, 10, 0 }, Progress());

        M.EnterRun();
        Report(TaskTarget.Jump, 30);
        Assert.Equal(new[] { 30, 40, 0 }, Progress()); // the run's count is shown during the run
        // Leaving the run clears the single-run count at once, so the next check sees 0 beside the
        // 40 that the cumulative mission keeps.
        M.LeaveRun(false, 0);
        Assert.Equal(new[] { 0, 40, 0 }, Progress());

        M.EnterRun();
        Report(TaskTarget.Jump, 30);
        Assert.Equal(new[] { 30, 70, 0 }, Progress());
        M.LeaveRun(false, 0);

        // Both checks come after the second run: 30 jumps twice never made 50 in one run, but the
        // 10 from before the runs and both runs together made 70.
        Assert.False(Info(0).complete);
        Assert.True(Info(1).complete);
    }

    [Theory]
    [InlineData(new int[0], false, true)]   // a run without a bump: judged at the end
    [InlineData(new int[0], true, false)]   // quit from the pause screen: not judged
    [InlineData(new[] { 3 }, false, false)] // over the goal: only recorded
    [InlineData(new[] { 2 }, false, true)]  // at the goal: at once
    public void An_at_most_single_run_mission_is_judged_by_its_reports_and_the_run_end(int[] bumps, bool quitFromPause, bool complete)
    {
        // This mission is an upper limit: 2 bumps or fewer in one run complete it, so having no
        // report at all can be a success.
        Start(new[] { Set((TaskType.BumpBarrierSingleRun, 2), (TaskType.Jump, 5), (TaskType.Roll, 5)) }, new[] { Set((TaskType.Jump, 1), (TaskType.Roll, 1), (TaskType.EarnCoin, 1)) });
        M.EnterRun();
        // An empty array sends no report and leaves the decision to LeaveRun. A report of 3
        // exceeds the goal of 2, and the run end must then not complete the mission.
        foreach (var b in bumps) Report(TaskTarget.BumpBarrier, b);
        M.LeaveRun(quitFromPause, 0);
        Assert.Equal(complete, Info(0).complete);
    }

    [Fact]
    public void Landing_on_the_ground_wipes_a_streak_of_coins_in_the_air_unless_it_is_complete()
    {
        Start(new[] { Set((TaskType.EarnCoinWithoutTouchingGround, 5), (TaskType.Jump, 5), (TaskType.Roll, 5)) }, new[] { Set((TaskType.Jump, 1), (TaskType.Roll, 1), (TaskType.EarnCoin, 1)) });
        // The two landings before completion differ only in height: at 1.5 the streak of 3
        // survives, at 0.2 it is wiped. The ground event alone is therefore not enough, as the
        // position is looked at too.
        var character = new SceneObject("character") { LocalPosition = new System.Numerics.Vector3(0, 1.5f, 0) };
        Report(TaskTarget.EarnCoinWithoutTouchingGround, 3);
        M.OnChangeIsCharacterOnGround(character);            // landed on a roof: the streak goes on
        Assert.Equal(3, Info(0).progress);
        character.LocalPosition = new System.Numerics.Vector3(0, 0.2f, 0);
        M.OnChangeIsCharacterOnGround(character);
        Assert.Equal(0, Info(0).progress);
        // The streak starts again from 0 and this report reaches the goal of 5. The landing that
        // follows is at the same low height that wiped the earlier streak, but a complete mission
        // is kept.
        Report(TaskTarget.EarnCoinWithoutTouchingGround, 5);
        M.OnChangeIsCharacterOnGround(character);
        Assert.True(Info(0).complete);
    }

    [Fact]
    public void The_time_in_the_last_lane_counts_at_the_run_end_and_the_streak_then_starts_again()
    {
        // The lane time arrives in two portions, 20 by report and 15 through the second argument
        // of LeaveRun. Together they make 35 and pass the goal of 30, which neither does alone.
        Start(new[] { Set((TaskType.StayInOneLane, 30), (TaskType.Jump, 5), (TaskType.Roll, 5)) }, new[] { Set((TaskType.Jump, 1), (TaskType.Roll, 1), (TaskType.EarnCoin, 1)) });
        M.EnterRun();
        Report(TaskTarget.StayInOneLane, 20);  // the pause screen counts and restarts the lane timer
        M.LeaveRun(false, 15);
        Assert.True(Info(0).complete);

        Start(new[] { Set((TaskType.StayInOneLane, 30), (TaskType.Jump, 5), (TaskType.Roll, 5)) }, new[] { Set((TaskType.Jump, 1), (TaskType.Roll, 1), (TaskType.EarnCoin, 1)) });
        // Sets the stored progress to 0, so that the second half does not depend on the mission
        // completed in the first.
        Profile.SetCurrentTaskProgress(0, 0);
        M.EnterRun();
        // 20 stays below the goal of 30, and the 0 expected next shows that an unfinished streak
        // is not kept for a later run.
        M.LeaveRun(false, 20);
        Assert.Equal(0, Info(0).progress);
    }
}

public sealed class MissionSetTests : MissionFixture
{
    /// <summary>
    /// One storyline set takes index 0, so the two sets of Repeat take 1 and 2. The expected
    /// indices in these tests rest on that layout.
    /// </summary>
    private static readonly MissionTask[][] Story = { Set((TaskType.Jump, 1), (TaskType.Roll, 1), (TaskType.EarnCoin, 1)) };
    /// <summary>
    /// The two repeatable sets differ in their goals, 2 and 3, so a test can tell from a goal which
    /// of them is current.
    /// </summary>
    private static MissionTask[][] Repeat => new[]
    {
        Set((TaskType.Jump, 2), (TaskType.Roll, 2), (TaskType.EarnCoin, 2)),
        Set((TaskType.Jump, 3), (TaskType.Roll, 3), (TaskType.EarnCoin, 3)),
    };

    /// <summary>
    /// Works for sets made of exactly these three targets with goals up to 5. The coin report comes
    /// last and closes the set, and because nothing spills over, the next set starts untouched.
    /// </summary>
    private void FinishCurrentSet()
    {
        foreach (var target in new[] { TaskTarget.Jump, TaskTarget.Roll, TaskTarget.EarnCoin }) Report(target, 5);
    }

    [Fact]
    public void A_new_profile_starts_on_the_first_set_with_multiplier_one()
    {
        Start(Story, Repeat);
        Assert.Equal(0, M.currentTaskSet);
        Assert.Equal(new[] { 0, 0, 0 }, Progress());
        Assert.Equal(1, Profile.rawMultiplier);
    }

    [Fact]
    public void Finishing_sets_raises_the_multiplier_by_one_and_each_repeatable_set_pays_one_box()
    {
        Start(Story, Repeat);
        int multiplierEvents = 0;
        // Subscribed after Start, so the count covers just the changes caused by finishing sets.
        Profile.onScoreMultiplierChanged += () => multiplierEvents++;

        FinishCurrentSet();
        // The tuple holds the set index, the multiplier and the number of finished sets.
        Assert.Equal((1, 2, 1), (M.currentTaskSet, Profile.rawMultiplier, SetsFinished));
        Assert.Empty(Rewards);   // a storyline set pays with the multiplier step only
        Assert.Equal(new[] { 0, 0, 0 }, Progress());

        FinishCurrentSet();      // outside a run: the box is shown at once
        Assert.Equal((2, 3, 2), (M.currentTaskSet, Profile.rawMultiplier, SetsFinished));
        Assert.Equal(new[] { CelebrationRewardOrigin.SuperChest }, Rewards);
        Assert.Equal(1, ChestsShown);

        M.EnterRun();
        FinishCurrentSet();      // the last set wraps to the first repeatable one; in a run the box waits
        // The multiplier keeps to the set index plus one, so it goes from 3 back to 2 when the
        // index wraps from 2 to 1. The number of finished sets goes on to 3, and the wrap raises a
        // multiplier event as well.
        Assert.Equal((1, 2, 3), (M.currentTaskSet, Profile.rawMultiplier, SetsFinished));
        // The second box is already recorded as a reward while the number shown stays at 1, so
        // earning a box and showing it are separate steps.
        Assert.Equal(2, Rewards.Count);
        Assert.Equal(1, ChestsShown);
        Assert.Equal(3, multiplierEvents);
        Assert.Equal(3, Profile.stats[Stat.TaskSetCompleted]);
        // Three finished sets of three missions each make 9, so a mission closed together with its
        // set is still counted once.
        Assert.Equal(9, Profile.stats[Stat.TaskCompleted]);
    }

    [Fact]
    public void After_the_last_storyline_set_the_repeatable_sets_follow_and_a_lone_one_follows_itself()
    {
        Start(Story, new[] { Set((TaskType.Jump, 2), (TaskType.Roll, 2), (TaskType.EarnCoin, 2)) });
        FinishCurrentSet();
        FinishCurrentSet();
        // With one repeatable set the index is 1 before and after the second finish. The cleared
        // progress and the count of 2 finished sets are what show that the set was started again.
        Assert.Equal(1, M.currentTaskSet);
        Assert.Equal(new[] { 0, 0, 0 }, Progress());   // played again from the start, not left complete
        Assert.Equal(2, SetsFinished);
        // Proves that the restarted set still counts: 2 reaches the jump goal while the other
        // missions stay at 0.
        Report(TaskTarget.Jump, 2);
        Assert.Equal(new[] { 2, 0, 0 }, Progress());
    }

    [Fact]
    public void A_complete_set_left_in_a_save_moves_on_even_when_it_is_the_last_one()
    {
        Start(Story, Repeat);
        // Index 2 is the last set, with goals of 3. Writing index and progress directly sends no
        // report, so the set stays complete but not advanced, as a save may hold it.
        M.currentTaskSet = 2;
        for (int i = 0; i < 3; i++) Profile.SetCurrentTaskProgress(i, 3);
        // No report is needed for this step. It finds the three missions complete and wraps from
        // the last set to index 1, the first repeatable one.
        M.AdvanceIfSetComplete();
        Assert.Equal(1, M.currentTaskSet);
        Assert.Equal(new[] { 0, 0, 0 }, Progress());
    }

    [Fact]
    public void A_save_on_a_set_the_content_no_longer_has_carries_on_in_the_repeatable_cycle()
    {
        Start(Story, Repeat);
        Profile.InitCurrentTaskSet(6, 3, true);   // content that once had seven sets
        // The mission state has to be opened again from the profile, because the index that is out
        // of range is corrected on opening.
        Reopen();
        Assert.Equal(2, M.currentTaskSet);        // story 1 + (6 - 1) % 2
        // A goal of 3 belongs to the second repeatable set, so the missions agree with the
        // corrected index.
        Assert.Equal(3, Info(0).task.aim);
    }

    [Fact]
    public void A_report_that_finishes_a_set_is_not_applied_to_the_next_set()
    {
        // Both sets contain EarnCoin, but in different slots. If the closing report of 5 coins
        // leaked into the second set, its progress would read 0, 5, 0.
        Start(new[]
        {
            Set((TaskType.EarnCoin, 5), (TaskType.Jump, 1), (TaskType.Roll, 1)),
            Set((TaskType.Roll, 10), (TaskType.EarnCoin, 10), (TaskType.Jump, 10)),
        }, Repeat);
        Report(TaskTarget.Jump);
        Report(TaskTarget.Roll);
        Report(TaskTarget.EarnCoin, 5);
        Assert.Equal(1, M.currentTaskSet);
        Assert.Equal(new[] { 0, 0, 0 }, Progress());
    }

    [Fact]
    public void Reaching_a_set_is_counted_once()
    {
        // The goal of ReachTaskSet is 2, so a single arrival gives 1 and leaves it open, while
        // counting the arrival twice would complete it.
        Start(new[]
        {
            Set((TaskType.Jump, 1), (TaskType.Roll, 1), (TaskType.EarnCoin, 1)),
            Set((TaskType.ReachTaskSet, 2), (TaskType.Jump, 5), (TaskType.Roll, 5)),
        }, Repeat);
        int reached = 0;
        M.OnReport += (t, _) => { if (t == TaskTarget.ReachTaskSet) reached++; };
        FinishCurrentSet();
        Assert.Equal(1, reached);
        // The new set's own mission has counted the arrival, so the report must be sent after that
        // set has become current.
        Assert.Equal(1, Info(0).progress);
        Assert.False(Info(0).complete);
    }

    [Fact]
    public void Skipping_reports_the_skip_first_and_can_finish_the_set()
    {
        // Slot 0 waits for a skip, slot 1 is the one skipped and slot 2 is finished by a report.
        // The single call to SkipTask therefore completes two missions and with them the set.
        Start(new[] { Set((TaskType.SkipTask, 1), (TaskType.Roll, 5), (TaskType.EarnCoin, 1)) }, Repeat);
        Report(TaskTarget.EarnCoin);
        M.SkipTask(1);
        Assert.Equal(1, M.currentTaskSet);
        // Although the one call completes two missions, the set may be counted as finished only
        // once.
        Assert.Equal(1, SetsFinished);
        Assert.Equal(new[] { 0, 0, 0 }, Progress());
    }

    [Fact]
    public void A_bought_skip_pays_its_coins_counts_them_for_the_other_missions_and_needs_the_coins()
    {
        // Two missions count spent coins, so the payment shows on the one not skipped as 60, while
        // the skipped one jumps to its goal of 1000.
        Start(new[] { Set((TaskType.SpendCoin, 1000), (TaskType.SpendCoin, 1000), (TaskType.Jump, 5)) }, Repeat);
        // 100 coins pay for one skip at 60 and leave 40, too few for a second at the same price.
        Profile.amountOfCoins = 100;
        Assert.True(M.BuySkip(1, 60));
        Assert.Equal(new[] { 60, 1000, 0 }, Progress());
        Assert.Equal(40, Profile.amountOfCoins);
        Assert.False(M.BuySkip(2, 60));   // short of coins: nothing paid, nothing done
        // The price of 10 is covered by the remaining 40 coins, so this refusal can come only from
        // the mission being complete.
        Assert.False(M.BuySkip(1, 10));   // done already
        Assert.Equal(40, Profile.amountOfCoins);
        Assert.Equal(new[] { 60, 1000, 0 }, Progress());
    }

    [Fact]
    public void Set_and_progress_survive_a_restart()
    {
        Start(new[]
        {
            Set((TaskType.Jump, 1), (TaskType.Roll, 1), (TaskType.EarnCoin, 1)),
            Set((TaskType.Jump, 1), (TaskType.Roll, 3), (TaskType.EarnCoin, 10)),
        }, Repeat);
        FinishCurrentSet();
        Report(TaskTarget.Jump);
        Report(TaskTarget.Roll, 2);
        // The run is entered and not left before the restart, so the 4 coins must have been kept
        // without the help of a run end.
        M.EnterRun();
        Report(TaskTarget.EarnCoin, 4);

        // The profile has to be replaced first, because Reopen builds the mission state from the
        // profile it finds.
        Profile = Folder.Restart(Profile);
        Reopen();

        Assert.Equal(1, M.currentTaskSet);
        Assert.Equal(2, Profile.rawMultiplier);
        Assert.Equal(new[] { 1, 2, 4 }, Progress());
        Assert.True(Info(0).complete);
        // Progress comes back but the run does not: after a restart the player is outside a run.
        Assert.False(M.inRun);
    }
}

public sealed class MissionDataTests
{
    // The files nest JSON inside JSON strings; these write that nesting so the cases stay readable.
    private static string Sets(params string[][] sets) => JsonSerializer.Serialize(sets.Select(s => JsonSerializer.Serialize(s)).ToArray());
    /// <summary>
    /// Gives a template file with a single entry, whose value is JSON text in a string and not a
    /// nested object.
    /// </summary>
    private static string Templates(string name, string json) => JsonSerializer.Serialize(new Dictionary<string, string> { [name] = json });
    /// <summary>
    /// The fourth mission is there to be ignored: a set takes its first three entries.
    /// </summary>
    private static readonly string Story = Sets(new[] { "{\"type\":\"Jump\",\"goal\":3}", "{\"type\":\"Roll\",\"goal\":2}", "{\"type\":\"EarnCoin\",\"goal\":50}", "{\"type\":\"Roll\",\"goal\":9}" });

    [Fact]
    public void Sets_and_templates_are_read_from_their_nested_text_and_written_back_the_same()
    {
        var sets = TasksCatalogue.ParseSets(Story, "story.json");
        Assert.Equal("Jump 3,Roll 2,EarnCoin 50", string.Join(",", sets[0].Select(t => t.ToString())));   // the first three only
        // Writes the parsed sets out and parses them again, comparing by ToString, which shows
        // type and goal. The second argument is a label for error messages, not a path to be read.
        Assert.Equal(sets[0].Select(t => t.ToString()), TasksCatalogue.ParseSets(TasksData.SaveDyadicArray(sets), "again")[0].Select(t => t.ToString()));

        var templates = TasksCatalogue.ParseTemplates(Templates("JumpSingleRun", "{\"taskTarget\":\"Jump\",\"singleRun\":true,\"description\":\"TASK_JUMP\"}"), "t.json");
        var back = TasksCatalogue.ParseTemplates(TasksData.SaveTemplates(templates), "again")[TaskType.JumpSingleRun];
        // The JSON leaves completeIfLess out, so the expected false also pins the default of a
        // missing flag.
        Assert.Equal((TaskTarget.Jump, true, false, "TASK_JUMP"), (back.taskTarget, back.singleRun, back.completeIfLess, back.description));
    }

    /// <summary>
    /// Each row holds the text, the place the error must name and a piece of its message. Places
    /// count from 1 and are empty when the whole file is wrong. Reading stops at the first bad
    /// entry, so the "{}" missions after it are not the ones blamed.
    /// </summary>
    public static TheoryData<string, string, string> BadSets => new()
    {
        { "{}", "", "expected a JSON array" },
        { "[3]", "set 1", "must be a JSON string" },
        { Sets(new[] { "{}", "{}" }), "set 1", "holds 2 missions" },
        { Sets(new[] { "{\"type\":\"Jump\",\"goal\":3}", "{\"type\":\"Jump\",\"goal\":3}", "{\"type\":\"Jump\",\"goal\":3}" }, new[] { "{\"type\":\"Fly\",\"goal\":1}", "{}", "{}" }), "set 2, mission 1", "\"Fly\" is not a member of TaskType" },
        { Sets(new[] { "{\"type\":\"Jump\",\"goal\":3}", "{\"type\":\"Jump\",\"goal\":0}", "{}" }), "set 1, mission 2", "goal 0" },
        { Sets(new[] { "{\"type\":\"Jump\",\"goal\":\"ten\"}", "{}", "{}" }), "set 1, mission 1", "goal must be a whole number" },
        { Sets(new[] { "{\"goal\":4}", "{}", "{}" }), "set 1, mission 1", "has no type" },
    };

    [Theory]
    [MemberData(nameof(BadSets))]
    public void A_set_file_that_cannot_be_used_is_refused_naming_file_and_place(string text, string place, string problem)
    {
        var e = Assert.Throws<MissionDataException>(() => TasksCatalogue.ParseSets(text, "sets.json"));
        Assert.Equal(("sets.json", place), (e.File, e.Place));
        Assert.Contains(problem, e.Problem);
    }

    [Theory]
    [InlineData("Jump", "{\"taskTarget\":\"Jump\",\"completeIfLess\":true}", "completeIfLess needs singleRun")]
    [InlineData("Jump", "{\"taskTarget\":\"Hop\"}", "\"Hop\" is not a member of TaskTarget")]
    [InlineData("Hop", "{}", "is not a member of TaskType")]
    [InlineData("Jump", "{\"singleRun\":\"yes\"}", "singleRun must be true or false")]
    public void A_template_that_cannot_be_used_is_refused_with_a_clear_message(string type, string json, string problem)
    {
        var e = Assert.Throws<MissionDataException>(() => TasksCatalogue.ParseTemplates(Templates(type, json), "templates.json"));
        // For a template the place is its type name as written in the file, even when that name is
        // not a known type.
        Assert.Equal(("templates.json", type), (e.File, e.Place));
        Assert.Contains(problem, e.Problem);
    }

    [Fact]
    public void An_at_most_template_for_one_run_is_accepted()
    {
        // The counterpart of the refused case: completeIfLess is allowed here because singleRun is
        // set as well.
        var t = TasksCatalogue.ParseTemplates(Templates("BumpBarrierSingleRun", "{\"taskTarget\":\"BumpBarrier\",\"singleRun\":true,\"completeIfLess\":true}"), "t.json");
        Assert.True(t[TaskType.BumpBarrierSingleRun].completeIfLess);
    }

    [Fact]
    public void A_set_whose_mission_has_no_template_or_no_repeatable_set_is_refused()
    {
        // Both lists come from the same text and lack a template for EarnCoin, their third
        // mission. The error must name the storyline file, so that list is reported first.
        var c = new TasksCatalogue { singleuseTasks = TasksCatalogue.ParseSets(Story, "story.json"), repeatableTasks = TasksCatalogue.ParseSets(Story, "repeat.json") };
        c.taskTemplates[TaskType.Jump] = new TaskTemplate();
        c.taskTemplates[TaskType.Roll] = new TaskTemplate();
        var e = Assert.Throws<MissionDataException>(() => c.CheckComplete("story.json", "repeat.json"));
        Assert.Equal(("story.json", "set 1, mission 3"), (e.File, e.Place));

        // The template for EarnCoin is still missing from the storyline, yet the error must now
        // name the repeatable file. An empty repeatable list is therefore found before missing
        // templates.
        c = new TasksCatalogue { singleuseTasks = c.singleuseTasks, repeatableTasks = Array.Empty<MissionTask[]>(), taskTemplates = c.taskTemplates };
        Assert.Equal("repeat.json", Assert.Throws<MissionDataException>(() => c.CheckComplete("story.json", "repeat.json")).File);
    }

    [Fact]
    public void The_game_content_loads_with_a_storyline_of_eight_sets_or_more()
    {
        var c = TasksData.ReadFiles();
        // Only a lower bound is checked, so storyline sets can be added without touching this
        // test.
        Assert.True(c.singleuseTasks.Length >= 8);
        Assert.NotEmpty(c.repeatableTasks);
    }
}

public sealed class MissionSaveTests : MissionFixture
{
    private static readonly MissionTask[][] Story = { Set((TaskType.Jump, 1), (TaskType.Roll, 1), (TaskType.EarnCoin, 1)) };
    private static readonly MissionTask[][] Repeat = { Set((TaskType.Jump, 2), (TaskType.Roll, 2), (TaskType.EarnCoin, 2)) };

    // Every slot file of the profile, by name.
    private Dictionary<string, byte[]> SlotFiles()
    {
        // Slots without a file are left out, so a slot written for the first time appears later as
        // a new name.
        var all = new Dictionary<string, byte[]>();
        for (int i = 0; i < PlayerInfo.SaveSlots; i++)
            if (File.Exists(Folder.Slot(i))) all[Folder.Slot(i)] = File.ReadAllBytes(Folder.Slot(i));
        return all;
    }

    /// <summary>
    /// Returns the contents of files that are new or differ byte for byte. The arrays are read
    /// afresh each time, so they have to be compared by content and not by reference.
    /// </summary>
    private static List<byte[]> Changed(Dictionary<string, byte[]> before, Dictionary<string, byte[]> after)
    {
        var changed = new List<byte[]>();
        foreach (var (name, bytes) in after)
            if (!before.TryGetValue(name, out var old) || !old.AsSpan().SequenceEqual(bytes)) changed.Add(bytes);
        return changed;
    }

    [Theory]
    [InlineData("a mission completes")]
    [InlineData("a set finishes")]
    [InlineData("a skip is bought")]
    [InlineData("a complete set left in a save moves on")]
    [InlineData("a run ends")]
    public void A_mission_change_is_saved_on_the_writer_thread_as_a_save_in_the_frame_would_write_it(string change)
    {
        Start(Story, Repeat);
        Profile.amountOfCoins = 100;
        // Two missions are set to their goal of 1 beforehand, so the single coin report later
        // finishes the whole set.
        if (change == "a set finishes") { Profile.SetCurrentTaskProgress(0, 1); Profile.SetCurrentTaskProgress(1, 1); }
        if (change == "a complete set left in a save moves on") for (int i = 0; i < 3; i++) Profile.SetCurrentTaskProgress(i, 1);
        if (change == "a run ends") M.EnterRun();
        // Saves the prepared state first, so that a slot changed after this point was changed by
        // the mission event and not by the setup.
        Assert.True(Profile.Save());
        var before = SlotFiles();

        // Must come after the save above, whose disk write would otherwise count against the frame
        // being tested.
        FrameWork.Clear();
        switch (change)
        {
            case "a mission completes": Report(TaskTarget.Jump); break;
            case "a set finishes": Report(TaskTarget.EarnCoin); break;
            case "a skip is bought": Assert.True(M.BuySkip(1, 10)); break;
            case "a complete set left in a save moves on": M.AdvanceIfSetComplete(); break;
            case "a run ends": Report(TaskTarget.Roll); M.LeaveRun(false, 0); break;   // completed mid-run, saved at its end
        }
        // The frame only handed a snapshot over: it wrote nothing itself.
        Assert.Equal(FrameWorkKind.None, FrameWork.Current & FrameWorkKind.DiskWrite);
        Assert.True(Profile.IsBackgroundSaveRunning, change);

        // Waits for the writer thread, since the slot files can be compared only once they are
        // completely written.
        Assert.True(Profile.FinishBackgroundSave(wait: true));
        Assert.False(Profile.NeedsSave);
        var afterBackground = SlotFiles();
        var written = Changed(before, afterBackground);
        // Without this check the comparison loop at the end would pass with nothing to compare.
        Assert.NotEmpty(written);

        // A save in the frame of the same state writes the same bytes into the next slots of the ring.
        Assert.True(Profile.Save());
        // Measured against the state after the background save, so it holds just the files written
        // by the direct save.
        var direct = Changed(afterBackground, SlotFiles());
        Assert.NotEmpty(direct);
        // One direct file serves as the pattern for both loops, so the files from the writer
        // thread and those from the direct save must all be identical.
        foreach (var bytes in written) Assert.Equal(direct[0], bytes);
        foreach (var bytes in direct) Assert.Equal(direct[0], bytes);
    }
}
