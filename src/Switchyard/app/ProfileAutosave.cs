using Switchyard.Engine;
using Switchyard.Progress;
using Switchyard.Run;

namespace Switchyard.App;

/// <summary>
/// Keeps what the player earned on disk while the game runs, not only at exit. Between runs (menus, shops, game
/// over) a change is written on the next frame: a purchase, an unlock, a reward, the coins of a run. During a run a
/// changed profile is written at most every <see cref="interval"/> seconds. Each save takes its snapshot on the
/// main thread and writes on a worker thread, so no frame waits on the disk. A failing save is retried.
/// </summary>
public sealed class ProfileAutosave : Component
{
    /// <summary>How often a changed profile is written at the latest (real seconds).</summary>
    public float interval = 30f;
    /// <summary>How soon a failed save is tried again (real seconds).</summary>
    public float retryInterval = 10f;

    /// <summary>Whether a run is under way; null means never (no run controller in the scene).</summary>
    public Func<bool>? isInRun;

    private PlayerInfo? _profile;
    private float _lastAttempt;
    private bool _soon;

    /// <summary>The profile this writes; the loaded one unless a test hands in its own.</summary>
    public PlayerInfo? Profile
    {
        get => _profile;
        set => _profile = value;
    }

    protected override void OnCreated()
    {
        Game.OnGameEnded += RequestSoon;
        Game.OnMenuScreenShown += RequestSoon;
    }

    protected override void OnDestroyed()
    {
        Game.OnGameEnded -= RequestSoon;
        Game.OnMenuScreenShown -= RequestSoon;
    }

    protected override void OnStarted()
    {
        _profile ??= PlayerInfo.Instance;
        _lastAttempt = Clock.RealTime;
    }

    /// <summary>Writes the profile on the next frame if it changed (after a run, a purchase, a reward...).</summary>
    public void RequestSoon() => _soon = true;

    protected override void OnFrame()
    {
        var p = _profile;
        if (p == null) return;
        if (p.IsBackgroundSaveRunning)
        {
            p.FinishBackgroundSave(wait: false);
            return;
        }
        if (!p.NeedsSave || p.IsReadOnly) { _soon = false; return; }
        float now = Clock.RealTime;
        float wait = p.LastSaveFailure != null ? retryInterval : interval;
        bool betweenRuns = isInRun == null || !isInRun();
        bool due = p.LastSaveFailure != null ? now - _lastAttempt >= wait
            : _soon || p.HasSaveWaiting || betweenRuns || now - _lastAttempt >= wait;
        if (!due) return;
        _soon = false;
        _lastAttempt = now;
        p.BeginBackgroundSave();
    }
}
