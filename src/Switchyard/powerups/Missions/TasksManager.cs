using Switchyard.Engine;
namespace Switchyard.Powerups;

/// <summary>
/// Where every part of the game reports what the player did. No missions are loaded yet, so a
/// report changes no progress; it is only passed on to listeners (<see cref="OnReport"/>), which is
/// also how the reports can be watched.
/// </summary>
public sealed class TasksManager
{
    private static TasksManager? _instance;
    public static TasksManager Instance => _instance ??= new TasksManager();

    /// <summary>Drops the process-wide manager so the next use starts clean (tests).</summary>
    internal static void ResetInstance() => _instance = null;

    /// <summary>Raised for every report with its target and magnitude (an increment, never a total).</summary>
    public event Action<TaskTarget, int>? OnReport;

    /// <summary>Raised when unfinished progress of a target is wiped (the streak missions).</summary>
    public event Action<TaskTarget>? OnProgressRemoved;

    /// <summary>The player did <paramref name="myTask"/> <paramref name="magnitude"/> times; slot <paramref name="taskToIgnore"/> (or -1) must not count it.</summary>
    public void PlayerDidThis(TaskTarget myTask, int magnitude, int taskToIgnore)
    {
        OnReport?.Invoke(myTask, magnitude);
    }

    /// <summary>Wipes the unfinished progress of every current mission counting <paramref name="myTask"/>.</summary>
    public void RemoveProgressForThis(TaskTarget myTask)
    {
        OnProgressRemoved?.Invoke(myTask);
    }

    /// <summary>Wipes the progress of one mission slot unless it is complete. There are no slots yet.</summary>
    public void ResetProgressForTaskIndex(int questIndex) { }

    /// <summary>Whether an unfinished current mission counts the target. Without missions, none does.</summary>
    public bool IsTaskTargetActive(TaskTarget target) => false;

    /// <summary>Hears the character's landings; the missions that count time on the ground use it.</summary>
    public void OnChangeIsCharacterOnGround(SceneObject characterTransform) { }
}
