using Switchyard.Engine;
using Switchyard.Progress;

namespace Switchyard.Powerups;

/// <summary>
/// The player's three current missions. Every part of the game reports what the player did here
/// (<see cref="PlayerDidThis"/>); the manager counts it into the missions that count that target, completes
/// missions and sets, and moves to the next set, which raises the score multiplier by one. Progress lives in the
/// profile; the run's own counts for single-run missions live here while a run is on.
/// </summary>
public sealed class TasksManager
{
    private static TasksManager? _instance;

    /// <summary>The manager over the loaded catalogue and the player's profile, created on first use.</summary>
    public static TasksManager Instance => _instance ??= CreateDefault();

    private static TasksManager CreateDefault()
    {
        var catalogue = TasksData.Current;
        // Tests and tools without missions loaded must not touch the player's profile.
        var profile = catalogue.singleuseTasks.Length + catalogue.repeatableTasks.Length > 0 ? PlayerInfo.Instance : null;
        return new TasksManager(catalogue, profile) { AddReward = RewardManager.AddRewardToUnlock };
    }

    /// <summary>Drops the process-wide manager so the next use starts clean (tests).</summary>
    internal static void ResetInstance() => _instance = null;

    /// <summary>Puts a manager in force (tests).</summary>
    internal static void UseInstance(TasksManager manager) => _instance = manager;

    // ---- events ----

    /// <summary>Raised after a set was finished and the next set became current.</summary>
    public event Action? onTaskSetComplete;
    /// <summary>Raised when a mission completes, with its short text.</summary>
    public event Action<string>? onTaskComplete;
    /// <summary>Raised for every report with its target and magnitude, whether or not a mission counts it.</summary>
    public event Action<TaskTarget, int>? OnReport;
    /// <summary>Raised when unfinished progress of a target is wiped (the streak missions).</summary>
    public event Action<TaskTarget>? OnProgressRemoved;
    /// <summary>A repeatable set paid a super mystery box outside a run: the menu should open it now.</summary>
    public event Action? OnChestToShow;

    /// <summary>Queues a reward for the celebration popup.</summary>
    public Action<CelebrationRewardOrigin>? AddReward;

    /// <summary>Looks up a locale key; the screens hand in the loaded language.</summary>
    public Func<string, string> Text = key => key;

    // ---- state ----

    private TasksCatalogue _catalogue = TasksCatalogue.Empty;
    private PlayerInfo? playerinfo;
    private Task[][] _tasks = Array.Empty<Task[]>();
    private readonly Task[] _combinedArray = new Task[TasksCatalogue.SetSize];
    private readonly TaskTemplate?[] _templates = new TaskTemplate?[TasksCatalogue.SetSize];
    private int _currentTaskSetLoaded = -1;
    private int _currentTaskTemplateSetLoaded = -1;
    private bool _templatesMissing;
    private int[]? _currentRunProgress;
    private bool _missingTemplatesLogged;
    // Grows at every change of set, also when a lone repeatable set follows itself.
    private int _setGeneration;

    /// <summary>The set finished last, and whether it paid a super mystery box (the set popup reads these).</summary>
    public int lastFinishedSet { get; private set; } = -1;
    public bool lastSetPaidChest { get; private set; }

    public TasksManager(TasksCatalogue catalogue, PlayerInfo? profile) => UseCatalogue(catalogue, profile);

    /// <summary>
    /// Puts a catalogue and a profile in force (start-up, once the mission files are read). Listeners stay
    /// subscribed; a new profile is put on the first set.
    /// </summary>
    public void UseCatalogue(TasksCatalogue catalogue, PlayerInfo? profile)
    {
        _catalogue = catalogue;
        playerinfo = profile;
        var story = catalogue.singleuseTasks;
        var repeat = catalogue.repeatableTasks;
        _tasks = new Task[story.Length + repeat.Length][];
        Array.Copy(story, _tasks, story.Length);
        Array.Copy(repeat, 0, _tasks, story.Length, repeat.Length);
        _currentTaskSetLoaded = _currentTaskTemplateSetLoaded = -1;
        _setGeneration++;
        _missingTemplatesLogged = false;
        if (profile == null || _tasks.Length == 0) return;
        int set = profile.currentTaskSet;
        if (set < 0) profile.InitCurrentTaskSet(0, _tasks[0].Length, true);
        else if (set >= _tasks.Length && catalogue.repeatableTasks.Length > 0)
        {
            // A save from content with more sets: carry on in the repeatable cycle rather than with no missions at all.
            int next = taskSetStoryCount + Math.Max(0, set - taskSetStoryCount) % catalogue.repeatableTasks.Length;
            Log.Warning($"Mission set {set + 1} is not in the content (it has {_tasks.Length}); continuing with set {next + 1}");
            profile.InitCurrentTaskSet(next, _tasks[next].Length, true);
        }
    }

    // ---- the sets ----

    /// <summary>All sets: the storyline first, then the repeatable ones.</summary>
    public Task[][] tasks => _tasks;
    public int taskSetCount => _tasks.Length;
    public int taskSetStoryCount => _tasks.Length - _catalogue.repeatableTasks.Length;

    /// <summary>The profile's current set. Setting it moves to that set (clamped) with fresh progress.</summary>
    public int currentTaskSet
    {
        get => playerinfo?.currentTaskSet ?? -1;
        set
        {
            if (playerinfo == null || _tasks.Length == 0 || value == playerinfo.currentTaskSet) return;
            value = Math.Clamp(value, 0, _tasks.Length - 1);
            playerinfo.InitCurrentTaskSet(value, _tasks[value].Length, true);
        }
    }

    /// <summary>The score multiplier the sets have reached: the set index + 1, at most 30.</summary>
    public int multiplier => Math.Clamp(currentTaskSet + 1, 1, 30);

    /// <summary>The three missions of the current set, or null when there is none.</summary>
    public Task[]? combinedArray
    {
        get
        {
            int set = currentTaskSet;
            if (set < 0 || set >= _tasks.Length) return null;
            if (_currentTaskSetLoaded != set)
            {
                var source = _tasks[set];
                for (int i = 0; i < TasksCatalogue.SetSize; i++) _combinedArray[i] = source[i];
                _currentTaskSetLoaded = set;
            }
            return _combinedArray;
        }
    }

    /// <summary>The templates of the three current missions, or null when a mission has none.</summary>
    public TaskTemplate?[]? templates
    {
        get
        {
            var missions = combinedArray;
            if (missions == null) return null;
            if (_currentTaskTemplateSetLoaded != _currentTaskSetLoaded)
            {
                _templatesMissing = false;
                for (int i = 0; i < TasksCatalogue.SetSize; i++)
                {
                    _templates[i] = _catalogue.taskTemplates.TryGetValue(missions[i].type, out var t) ? t : null;
                    if (_templates[i] == null) _templatesMissing = true;
                }
                _currentTaskTemplateSetLoaded = _currentTaskSetLoaded;
            }
            return _templatesMissing ? null : _templates;
        }
    }

    /// <summary>The set after <paramref name="set"/>: the next one, or the first repeatable set after the last.</summary>
    public int NextSet(int set) => set >= taskSetCount - 1 ? taskSetStoryCount : set + 1;

    // ---- the run ----

    /// <summary>True while a run counts single-run missions.</summary>
    public bool inRun
    {
        get => _currentRunProgress != null;
        set
        {
            if (value) _currentRunProgress = new int[TasksCatalogue.SetSize];
            else LeaveRun(quitFromPause: false, secondsInLane: 0);
        }
    }

    /// <summary>A new run is shown: single-run missions count from 0.</summary>
    public void EnterRun() => inRun = true;

    /// <summary>
    /// The run is over. An "at most" single-run mission still within its goal completes, unless the player quit
    /// the run from the pause screen; the time in the last lane is counted.
    /// </summary>
    public void LeaveRun(bool quitFromPause, int secondsInLane)
    {
        if (_currentRunProgress == null) return;
        var tpl = templates;
        var missions = combinedArray;
        if (!quitFromPause && tpl != null && missions != null)
        {
            int generation = _setGeneration;
            for (int i = 0; i < TasksCatalogue.SetSize && generation == _setGeneration; i++)
            {
                var t = tpl[i]!;
                if (!t.singleRun || !t.completeIfLess || _currentRunProgress == null) continue;
                if (IsStoredComplete(i) || _currentRunProgress[i] >= missions[i].aim) continue;
                SetStored(i, missions[i].aim);
                Complete(i);
            }
        }
        PlayerDidThis(TaskTarget.StayInOneLane, Math.Max(0, secondsInLane), -1);
        RemoveProgressForThis(TaskTarget.StayInOneLane);
        _currentRunProgress = null;
        playerinfo?.SaveInBackground();
    }

    // ---- reports ----

    /// <summary>The player did <paramref name="myTask"/> <paramref name="magnitude"/> times; slot <paramref name="taskToIgnore"/> (or -1) must not count it.</summary>
    public void PlayerDidThis(TaskTarget myTask, int magnitude, int taskToIgnore)
    {
        OnReport?.Invoke(myTask, magnitude);
        if (playerinfo == null) return;
        var tpl = templates;
        if (tpl == null) { LogMissingTemplates(); return; }
        var missions = _combinedArray;
        int generation = _setGeneration;
        for (int i = 0; i < TasksCatalogue.SetSize; i++)
        {
            // A set finished by an earlier slot: the rest of this report belongs to the old set, not the new one.
            if (_setGeneration != generation) return;
            if (i == taskToIgnore) continue;
            var t = tpl[i]!;
            if (t.singleRun && _currentRunProgress == null) continue;
            if (t.taskTarget != myTask) continue;
            int aim = missions[i].aim;
            int stored = playerinfo.GetCurrentTaskProgress(i);
            int p = stored;
            if (t.singleRun && p < aim) p = _currentRunProgress![i];
            int n = SaturatingAdd(p, magnitude);

            if (t.completeIfLess)
            {
                if (t.singleRun) _currentRunProgress![i] = n;
                if (n <= aim)
                {
                    if (stored >= aim) continue;
                    SetStored(i, aim);
                    Complete(i);
                }
                else if (!t.singleRun) SetStored(i, n);
            }
            else if (t.completeIfEqual)
            {
                if (myTask == TaskTarget.GetExactlyAmountOfCoins) n = magnitude;
                if (n == aim && stored < aim)
                {
                    SetStored(i, aim);
                    Complete(i);
                }
            }
            else if (n >= aim)
            {
                SetStored(i, aim);
                if (p < aim) Complete(i);
            }
            else if (t.singleRun) _currentRunProgress![i] = n;
            else
            {
                if (_currentRunProgress != null) _currentRunProgress[i] = n;
                SetStored(i, n);
            }
        }
    }

    /// <summary>Wipes the unfinished progress of every current mission counting <paramref name="myTask"/>.</summary>
    public void RemoveProgressForThis(TaskTarget myTask)
    {
        OnProgressRemoved?.Invoke(myTask);
        if (playerinfo == null) return;
        var tpl = templates;
        if (tpl == null) { LogMissingTemplates(); return; }
        for (int i = 0; i < TasksCatalogue.SetSize; i++)
            if (tpl[i]!.taskTarget == myTask) ResetProgressForTaskIndex(i);
    }

    /// <summary>Wipes the progress of one mission slot unless it is complete.</summary>
    public void ResetProgressForTaskIndex(int questIndex)
    {
        if (playerinfo == null || questIndex < 0 || questIndex >= TasksCatalogue.SetSize || combinedArray == null) return;
        if (IsStoredComplete(questIndex)) return;
        SetStored(questIndex, 0);
        if (_currentRunProgress != null) _currentRunProgress[questIndex] = 0;
    }

    /// <summary>Whether the first current mission counting the target is unfinished.</summary>
    public bool IsTaskTargetActive(TaskTarget target)
    {
        if (playerinfo == null) return false;
        var tpl = templates;
        if (tpl == null) return false;
        for (int i = 0; i < TasksCatalogue.SetSize; i++)
            if (tpl[i]!.taskTarget == target) return !IsStoredComplete(i);
        return false;
    }

    /// <summary>Completes the mission in a slot (bought in the shop); the skip itself is reported first.</summary>
    public void SkipTask(int taskNumber)
    {
        if (playerinfo == null || taskNumber < 0 || taskNumber >= TasksCatalogue.SetSize) return;
        int generation = _setGeneration;
        PlayerDidThis(TaskTarget.SkipTask, 1, -1);
        // The skip report may itself have finished the set; the slot then names a mission of the next set.
        if (_setGeneration != generation || combinedArray == null || IsStoredComplete(taskNumber)) return;
        SetStored(taskNumber, _combinedArray[taskNumber].aim);
        Complete(taskNumber);
    }

    /// <summary>
    /// Pays <paramref name="price"/> coins to skip the mission in a slot. False, and nothing paid, when the
    /// slot is complete already or the wallet is short.
    /// </summary>
    public bool BuySkip(int taskNumber, int price)
    {
        if (playerinfo == null || taskNumber < 0 || taskNumber >= TasksCatalogue.SetSize || combinedArray == null) return false;
        if (IsStoredComplete(taskNumber) || price < 0 || playerinfo.amountOfCoins < price) return false;
        playerinfo.amountOfCoins -= price;
        PlayerDidThis(TaskTarget.SpendCoin, price, taskNumber);
        SkipTask(taskNumber);
        playerinfo.SaveInBackground();
        return true;
    }

    /// <summary>
    /// A current set whose missions are all complete but was never advanced (an old save) moves on, the last set
    /// to the first repeatable one like any finished set.
    /// </summary>
    public void AdvanceIfSetComplete()
    {
        if (playerinfo == null || combinedArray == null) return;
        for (int i = 0; i < TasksCatalogue.SetSize; i++) if (!IsStoredComplete(i)) return;
        MoveToSet(NextSet(currentTaskSet));
        playerinfo.SaveInBackground();
    }

    private void MoveToSet(int next)
    {
        var profile = playerinfo!;
        _setGeneration++;
        if (next != profile.currentTaskSet)
        {
            profile.InitCurrentTaskSet(next, _tasks[next].Length, true);
            return;
        }
        // The only repeatable set follows itself: the profile sees no change of set, so clear it here.
        for (int i = 0; i < TasksCatalogue.SetSize; i++) profile.SetCurrentTaskProgress(i, 0);
        profile.TriggerOnScoreMultiplierChanged();
    }

    // ---- what the screens show ----

    public TaskInfo[] GetTaskInfo()
    {
        var all = new TaskInfo[TasksCatalogue.SetSize];
        for (int i = 0; i < all.Length; i++) GetTaskInfo(i, ref all[i]);
        return all;
    }

    public TaskInfo GetTaskInfo(int taskNumber)
    {
        var info = new TaskInfo();
        GetTaskInfo(taskNumber, ref info);
        return info;
    }

    /// <summary>Fills <paramref name="info"/>; false when there are no missions to show.</summary>
    public bool GetTaskInfo(int taskNumber, ref TaskInfo info)
    {
        var tpl = templates;
        if (playerinfo == null || tpl == null || taskNumber < 0 || taskNumber >= TasksCatalogue.SetSize) return false;
        var task = _combinedArray[taskNumber];
        var template = tpl[taskNumber]!;
        int progress = playerinfo.GetCurrentTaskProgress(taskNumber);
        bool complete = task.aim <= progress;
        if (!complete && template.singleRun && _currentRunProgress != null) progress = _currentRunProgress[taskNumber];
        info.Set(task, template, progress, complete);
        return true;
    }

    /// <summary>The long text of a mission, with its goal.</summary>
    public string Describe(in TaskInfo info) => Format(Text(info.template.DescriptionKey(info.task.aim)), info.task.aim);

    /// <summary>The short text of a mission, with its goal.</summary>
    public string DescribeShort(Task task, TaskTemplate template) => Format(Text(template.ShortDescriptionKey(task.aim)), task.aim);

    // ---- landing ----

    /// <summary>Hears the character's landings: a landing on the ground ends a streak of coins in the air.</summary>
    public void OnChangeIsCharacterOnGround(SceneObject characterTransform)
    {
        if (characterTransform.LocalPosition.Y < 1f) RemoveProgressForThis(TaskTarget.EarnCoinWithoutTouchingGround);
    }

    public void LogError(string msg, object? context) => Log.Error(msg);

    // ---- completion ----

    private void Complete(int i)
    {
        var profile = playerinfo!;
        var task = _combinedArray[i];
        string text = DescribeShort(task, _templates[i]!);
        Log.Info($"Mission complete at {Clock.Time:0.00} s (set {currentTaskSet + 1}, slot {i + 1}): {text}");
        onTaskComplete?.Invoke(text);
        profile.stats[Stat.TaskCompleted] += 1;
        for (int s = 0; s < TasksCatalogue.SetSize; s++)
            if (!IsStoredComplete(s)) { SaveOutsideRun(); return; }

        int finished = currentTaskSet;
        int generation = _setGeneration;
        PlayerDidThis(TaskTarget.TaskSet, 1, -1);
        // A report inside the line above could have finished the set already.
        if (_setGeneration != generation) return;
        if (_currentRunProgress != null) Array.Clear(_currentRunProgress);
        bool chest = finished + 1 > taskSetStoryCount;
        if (chest)
        {
            AddReward?.Invoke(CelebrationRewardOrigin.SuperChest);
            if (_currentRunProgress == null) OnChestToShow?.Invoke();
        }
        Log.Info($"Mission set {finished + 1} finished{(chest ? ", a super mystery box" : "")}; multiplier x{Math.Clamp(NextSet(finished) + 1, 1, 30)}");
        lastFinishedSet = finished;
        lastSetPaidChest = chest;
        int next = NextSet(finished);
        profile.taskCompletedSum += 1;
        profile.stats[Stat.TaskSetCompleted] += 1;
        MoveToSet(next);
        SaveOutsideRun();
        onTaskSetComplete?.Invoke();
        // Counted here once; listeners of the event above must not report it again.
        PlayerDidThis(TaskTarget.ReachTaskSet, 1, -1);
    }

    // In a run the autosave writes at its own pace; outside one the save goes to the background writer, so a
    // completion never stalls a frame on the disk.
    private void SaveOutsideRun()
    {
        if (_currentRunProgress == null) playerinfo?.SaveInBackground();
    }

    private bool IsStoredComplete(int i) => playerinfo!.GetCurrentTaskProgress(i) >= _combinedArray[i].aim;

    private void SetStored(int i, int value) => playerinfo!.SetCurrentTaskProgress(i, value);

    private void LogMissingTemplates()
    {
        if (_missingTemplatesLogged) return;
        _missingTemplatesLogged = true;
        Log.Error("currentTemplates == null");
    }

    private static int SaturatingAdd(int a, int b)
    {
        long s = (long)a + b;
        return s > int.MaxValue ? int.MaxValue : s < int.MinValue ? int.MinValue : (int)s;
    }

    private static string Format(string text, int aim)
    {
        if (!text.Contains("{0}", StringComparison.Ordinal)) return text;
        return text.Replace("{0}", aim.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }
}
