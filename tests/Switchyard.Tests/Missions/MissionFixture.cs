using Switchyard.Powerups;
using Switchyard.Progress;
using Switchyard.Tests.Powerups;
using Switchyard.Tests.Progress;
using MissionTask = Switchyard.Powerups.Task;

namespace Switchyard.Tests.Missions;

/// <summary>
/// A fresh profile, a catalogue written in the test, and a mission manager over both put in force, with its
/// completions, finished sets and rewards recorded.
/// </summary>
public abstract class MissionFixture : IDisposable
{
    protected readonly ProfileFolder Folder = new();
    protected PlayerInfo Profile;
    protected TasksCatalogue Catalogue = new();
    protected TasksManager M = null!;
    protected readonly List<string> Completed = new();
    protected readonly List<CelebrationRewardOrigin> Rewards = new();
    protected int SetsFinished, ChestsShown;
    protected readonly FakeRun Run = new();

    protected MissionFixture()
    {
        Profile = Folder.Open();
        RunContext.Current = Run;
        GameStats.ResetInstance();
        // Every type the tests use, counting its own target, reach-or-exceed over many runs.
        Template(TaskType.EarnCoin, TaskTarget.EarnCoin);
        Template(TaskType.EarnCoinSingleRun, TaskTarget.EarnCoin, singleRun: true);
        Template(TaskType.Jump, TaskTarget.Jump);
        Template(TaskType.JumpSingleRun, TaskTarget.Jump, singleRun: true);
        Template(TaskType.Roll, TaskTarget.Roll);
        Template(TaskType.SkipTask, TaskTarget.SkipTask);
        Template(TaskType.SpendCoin, TaskTarget.SpendCoin);
        Template(TaskType.ReachTaskSet, TaskTarget.ReachTaskSet);
        Template(TaskType.GetExactlyAmountOfCoins, TaskTarget.GetExactlyAmountOfCoins, equal: true);
        Template(TaskType.BumpBarrierSingleRun, TaskTarget.BumpBarrier, singleRun: true, less: true);
        Template(TaskType.StayInOneLane, TaskTarget.StayInOneLane);
        Template(TaskType.EarnCoinWithoutTouchingGround, TaskTarget.EarnCoinWithoutTouchingGround);
    }

    protected void Template(TaskType type, TaskTarget target, bool singleRun = false, bool less = false, bool equal = false)
        => Catalogue.taskTemplates[type] = new TaskTemplate
        {
            taskTarget = target, singleRun = singleRun, completeIfLess = less, completeIfEqual = equal,
            ultraShortDescription = type + " {0}", ultraShortDescriptionSingle = type + " once",
        };

    protected static MissionTask[] Set(params (TaskType type, int aim)[] missions)
        => Array.ConvertAll(missions, m => new MissionTask(m.type, m.aim));

    /// <summary>Builds the manager over the storyline and repeatable sets given, on the current profile.</summary>
    protected TasksManager Start(MissionTask[][] story, MissionTask[][] repeat)
    {
        Catalogue = new TasksCatalogue { taskTemplates = Catalogue.taskTemplates, singleuseTasks = story, repeatableTasks = repeat };
        return Reopen();
    }

    /// <summary>A new manager over the same catalogue and profile, as a new start of the game makes.</summary>
    protected TasksManager Reopen()
    {
        M = new TasksManager(Catalogue, Profile) { AddReward = Rewards.Add };
        M.onTaskComplete += Completed.Add;
        M.onTaskSetComplete += () => SetsFinished++;
        M.OnChestToShow += () => ChestsShown++;
        TasksManager.UseInstance(M);
        return M;
    }

    protected int[] Progress() => new[] { Info(0).progress, Info(1).progress, Info(2).progress };
    protected TaskInfo Info(int slot) => M.GetTaskInfo(slot);

    protected void Report(TaskTarget target, int magnitude = 1) => M.PlayerDidThis(target, magnitude, -1);

    public void Dispose()
    {
        RunContext.Current = LiveRunContext.Instance;
        GameStats.ResetInstance();
        TasksManager.ResetInstance();
        Folder.Dispose();
    }
}
