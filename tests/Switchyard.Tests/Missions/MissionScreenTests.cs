/*
 * Plays runs in the full scene with a two-set mission catalogue and reads the results from the
 * message panel, the popups and the front and pause screens. The constructor clears process-wide
 * mission state, builds the scene and only then gives the shared manager its catalogue, so the
 * tests know the exact goals. Set 0 can be finished in one short run; set 1 opens with an at-most
 * mission, which tests reach by assigning currentTaskSet before the run starts. Dispose clears the
 * same shared state again for whichever test comes next.
 */
using Switchyard.App;
using Switchyard.App.Missions;
using Switchyard.App.UI;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Progress;
using Switchyard.Tests.Progress;
using Switchyard.Tests.Run;
using MissionTask = Switchyard.Powerups.Task;

namespace Switchyard.Tests.Missions;

/// <summary>The game scene with a small mission catalogue on a fresh profile: what the player sees of missions.</summary>
public sealed class MissionScreenTests : IDisposable
{
    private readonly ProfileFolder _folder = new();
    private readonly RunFixture _f;
    private readonly TasksManager _m;
    private readonly UIScreenController _screens;

    public MissionScreenTests()
    {
        TasksManager.ResetInstance();
        GameStats.ResetInstance();
        // Called for its effect alone: a finished set still waiting from an earlier test would
        // otherwise show up as a reward here.
        MissionNotifications.TakeFinishedSet();
        _f = new RunFixture();
        _screens = UIScreenController.Instance!;
        var c = new TasksCatalogue
        {
            singleuseTasks = new[] { Set((TaskType.Jump, 1), (TaskType.Roll, 1), (TaskType.EarnCoin, 3)) },
            repeatableTasks = new[] { Set((TaskType.BumpBarrierSingleRun, 2), (TaskType.Roll, 50), (TaskType.EarnCoin, 50)) },
        };
        // Only the barrier mission counts within a single run and completes by staying low; the
        // others add up towards their aim.
        foreach (var (type, target, single, less) in new[]
                 {
                     (TaskType.Jump, TaskTarget.Jump, false, false), (TaskType.Roll, TaskTarget.Roll, false, false),
                     (TaskType.EarnCoin, TaskTarget.EarnCoin, false, false), (TaskType.BumpBarrierSingleRun, TaskTarget.BumpBarrier, true, true),
                 })
            c.taskTemplates[type] = new TaskTemplate
            {
                taskTarget = target, singleRun = single, completeIfLess = less,
                description = "TASK_" + type, ultraShortDescription = type + " {0}", ultraShortDescriptionSingle = type + " x1",
            };
        _m = TasksManager.Instance;
        // The catalogue goes into the process-wide manager together with the current profile, so
        // screens that read the shared manager show these missions.
        _m.UseCatalogue(c, PlayerInfo.Instance);
    }

    private static MissionTask[] Set(params (TaskType type, int aim)[] missions) => Array.ConvertAll(missions, m => new MissionTask(m.type, m.aim));

    /// <summary>
    /// Fetched from the screen cache on each use, so it needs the scene that the constructor
    /// builds.
    /// </summary>
    private FrontScreen Front => (FrontScreen)_screens.GetScreenFromCache(UIScreenController.FrontUI)!;

    [Fact]
    public void A_run_that_finishes_the_first_set_says_so_raises_the_multiplier_and_shows_the_reward_in_the_menu()
    {
        _f.Tick();
        Assert.Equal(("x1", "0 / 3"), (Front.Missions.MultiplierText, Front.Missions.RowCount(2)));

        _f.StartRunning();
        Assert.True(_m.inRun);
        _f.Press(Key.Up);
        _f.TickUntil(() => _m.GetTaskInfo(0).complete, 120);
        Assert.Equal("Mission complete: Jump x1", _screens.MessagePanel.Current);   // the text for a goal of 1
        _f.Seconds(1.5f);
        _f.Press(Key.Down);
        // Three coins meet the last open aim; with the jump and the roll done, the set closes on
        // the next tick.
        GameStats.Instance.AddCoins(3);
        _f.Tick();

        Assert.Equal(1, _m.currentTaskSet);
        Assert.Equal("x2", Scene.Current.FindObjectOfType<InRunReadout>()!.MultiplierLabel);
        // Other messages may be shown first, so the wait allows 60 * 12 = 720 frames.
        _f.TickUntil(() => _screens.MessagePanel.Current.StartsWith("Set 1 complete", StringComparison.Ordinal), 60 * 12);
        Assert.DoesNotContain(TaskPopup.Name, _screens.PopupQueue);   // not in the middle of a run

        _screens.GoToMainMenuFromGame();
        _f.Tick(3);
        Assert.False(_m.inRun);
        Assert.Equal(TaskPopup.Name, _screens.GetCurrentPopupName());
        var popup = (TaskPopup)_screens.GetScreenFromCache(TaskPopup.Name)!;
        // The index counts from 0 while the title counts from 1, so set 0 reads as "Set 1
        // complete!".
        Assert.Equal(0, popup.ShownRewardSet);
        Assert.Equal("Set 1 complete!", popup.Title.Text);
        Assert.Equal("Your score multiplier is now x2.", popup.Body.Text);
        Assert.Equal("x2", Front.Missions.MultiplierText);
        // Row 1 is now the roll mission of the next set, and it starts at 0: the roll that
        // finished the first set is not carried over.
        Assert.Equal(("0 / 50", "TASK_Roll"), (Front.Missions.RowCount(1), Front.Missions.RowText(1)));
    }

    /// <summary>
    /// The run has no bumps, which is under the limit of 2, so ending it directly completes the
    /// mission. Leaving through the pause screen must keep it open.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Leaving_a_run_from_the_pause_screen_does_not_judge_an_at_most_mission(bool fromPause, bool complete)
    {
        // Skips to the second set, whose slot 0 holds the at-most mission.
        _m.currentTaskSet = 1;
        _f.StartRunning();
        if (fromPause)
        {
            _screens.PushScreen(UIScreenController.PauseUI);
            _f.Tick();
            Assert.Equal(UIScreenController.PauseUI, _screens.GetTopScreenName());
        }
        _screens.GoToMainMenuFromGame();
        _f.Tick();
        Assert.False(_m.inRun);
        Assert.Equal(complete, _m.GetTaskInfo(0).complete);
    }

    [Fact]
    public void The_pause_screen_shows_the_run_count_of_a_single_run_mission()
    {
        _m.currentTaskSet = 1;
        _f.StartRunning();
        _m.PlayerDidThis(TaskTarget.BumpBarrier, 5, -1);
        _screens.PushScreen(UIScreenController.PauseUI);
        _f.Tick();
        var pause = (PauseScreen)_screens.GetScreenFromCache(UIScreenController.PauseUI)!;
        // The running count is shown even past the limit, and 5 bumps against 2 must not read as
        // complete.
        Assert.Equal(("5 / 2", false), (pause.Missions.RowCount(0), pause.Missions.RowComplete(0)));
        Assert.Equal("TASK_BumpBarrierSingleRun", pause.Missions.RowText(0));
    }

    public void Dispose()
    {
        // The manager, the run ledger and the waiting finished set are static and outlive the
        // test, so they are cleared before the profile folder goes.
        TasksManager.ResetInstance();
        GameStats.ResetInstance();
        MissionNotifications.TakeFinishedSet();
        _folder.Dispose();
    }
}
