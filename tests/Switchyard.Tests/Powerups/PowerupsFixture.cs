using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Progress;

namespace Switchyard.Tests.Powerups;

/// <summary>A run that the test steers: character state, profile values, and a record of every request made of it.</summary>
public sealed class FakeRun : IRunContext
{
    public bool IsInFlypackMode { get; set; }
    public bool IsInSpringJumpMode { get; set; }
    public bool IsAboveGround { get; set; }
    public int TrackIndex { get; set; } = 1;
    public float CharacterZ { get; set; }
    public int SecondsInOneLane { get; set; }
    public float CurrentSpeed { get; set; } = 110f;
    public bool HelmetIsActive { get; set; }
    public bool HelmetIsJumper { get; set; }
    public float HelmetWaitForParticlesDelay { get; set; } = 1.5f;
    public bool HasDoubleCoins { get; set; }
    public int ScoreMultiplier { get; set; } = 1;
    public int RawMultiplier { get; set; } = 1;
    public char DailyLetter { get; set; }
    public readonly Dictionary<PropType, float> Durations = new();

    public readonly List<string> Requests = new();
    public int HelmetCooledDownCount;
    public int MultiplierChangedCount;
    public readonly Dictionary<Stat, int> LifetimeStats = new();

    public void PickupFlypack() => Requests.Add("flypack");
    public void PickupPogostick(bool willShowPickup) => Requests.Add("pogo");
    public void StartAttachment(PropType kind) => Requests.Add("attach " + kind);
    public void HelmetCooledDown() => HelmetCooledDownCount++;
    public float GetPowerupDuration(PropType type) => Durations.TryGetValue(type, out var d) ? d : 0f;
    public float GetHelmCoolDown() => 5f;
    public void TriggerOnScoreMultiplierChanged() => MultiplierChangedCount++;
    public void AddSaveGemToUnlock() => Requests.Add("key");
    public void PickedupLetter(char letter) => Requests.Add("letter " + letter);
    public char GetNewDailyLetter() => DailyLetter;
    public void AddLifetimeStat(Stat stat, int amount) => LifetimeStats[stat] = LifetimeStats.GetValueOrDefault(stat) + amount;
    public void AddRewardToUnlock(CelebrationRewardOrigin origin) => Requests.Add("reward " + origin);
}

/// <summary>
/// Fresh engine, ledger and mission manager per test, a <see cref="FakeRun"/> in force, and every
/// mission report recorded.
/// </summary>
public abstract class PowerupsFixture : IDisposable
{
    protected readonly FakeRun Run = new();
    protected readonly List<(TaskTarget target, int magnitude)> Reports = new();
    protected readonly List<TaskTarget> Wiped = new();

    protected PowerupsFixture()
    {
        FrameLoop.ResetAll();
        // The bridge lives for the process: a start-up elsewhere must not leave it bound (an advert card up, analytics written).
        Switchyard.App.KeelSdk.Reset();
        // Likewise the missions a start-up loaded: these scenes run without missions unless a test puts some in.
        Switchyard.Powerups.TasksData.Unload();
        Switchyard.Powerups.TasksManager.ResetInstance();
        Switchyard.App.Missions.MissionNotifications.TakeFinishedSet();
        Log.WriteToConsole = false;
        // Fresh, and over no missions: missions an earlier test's start-up loaded would count these reports.
        Switchyard.Tests.Run.RunFixture.FreshRunManagers();
        RunContext.Current = Run;
        TasksManager.Instance.OnReport += (t, m) => Reports.Add((t, m));
        TasksManager.Instance.OnProgressRemoved += t => Wiped.Add(t);
    }

    protected static GameStats Stats => GameStats.Instance;

    /// <summary>The summed magnitude reported for a target.</summary>
    protected int Reported(TaskTarget target)
    {
        int sum = 0;
        foreach (var (t, m) in Reports) if (t == target) sum += m;
        return sum;
    }

    protected int ReportCount(TaskTarget target)
    {
        int n = 0;
        foreach (var (t, _) in Reports) if (t == target) n++;
        return n;
    }

    protected static void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) FrameLoop.Tick(dt);
    }

    public virtual void Dispose()
    {
        RunContext.Current = LiveRunContext.Instance;
        GameStats.ResetInstance();
        TasksManager.ResetInstance();
    }
}
