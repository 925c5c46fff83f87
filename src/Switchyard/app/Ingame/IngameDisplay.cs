using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Progress;
using Switchyard.Run;

namespace Switchyard.App;

/// <summary>
/// The head-up display's run logic ("IngameUI" draws it): it blends the multiplier's colour while a
/// score booster runs, offers the pre-run power-ups, and times a bar for each running power-up. The
/// readout scores the distance each frame before this runs. Nothing here allocates once a run is under
/// way; the screen reads the state below.
/// </summary>
public sealed class IngameDisplay : Component
{
    public const int MaxBars = 6;
    public const float SlideinAutoHide = 5f;

    public static readonly Color SCOREBOOSTER_ACTIVE_COLOR = new(0.35f, 0.8f, 1f);
    public static readonly Color MULTIPLIER_LABEL_ORIGINAL_COLOR = new(0.55f, 0.85f, 1f);
    public static readonly Color SCOREBOOSTER_ELECTRICBLUE = new(0.2f, 0.55f, 1f);
    public static readonly Color SCOREBOOSTER_WHITE = new(1f, 1f, 1f);

    /// <summary>The pre-run offer's kinds, one button each.</summary>
    public static readonly PropType[] SlideinTypes = { PropType.scorebooster, PropType.headstart2000 };

    public static event Action? OnScoreBoostActivated;

    public int score = -1;
    public int coins = -1;
    public int multiplier = -1;
    public float lerpFactor;
    public Color multiplierColor = MULTIPLIER_LABEL_ORIGINAL_COLOR;

    public bool IsShown { get; private set; }
    public bool PauseButtonVisible { get; private set; } = true;

    /// <summary>The pre-run offer: which buttons are in, how far slid in (0 out .. 1 in).</summary>
    public readonly bool[] slideinShown = new bool[2];
    public readonly float[] slideinPosition = new float[2];
    private float _slideinHideAt = -1f;

    /// <summary>Running timed power-ups: kind, seconds left and the fraction left (0..1), <see cref="BarCount"/> of them.</summary>
    public readonly PropType[] barTypes = new PropType[MaxBars];
    public readonly float[] barTimeLeft = new float[MaxBars];
    public readonly float[] barFraction = new float[MaxBars];
    public int BarCount { get; private set; }
    // The full time of each power-up seen, to turn the time left into a fraction.
    private readonly ActiveProp?[] _seen = new ActiveProp?[MaxBars * 2];
    private readonly float[] _seenFull = new float[MaxBars * 2];

    private Game? _game;
    private SaveMePopup? _saveMe;
    private InRunReadout? _readout;
    private bool _boostBlendDone;

    protected override void OnStarted()
    {
        _game = Game.Instance;
        if (_game == null) { Log.Error("You must be running the wrong scene"); return; }
        _saveMe = Scene.FindObjectOfType<SaveMePopup>();
        _readout = Scene.FindObjectOfType<InRunReadout>();
        if (_saveMe != null) _saveMe.OnOpenChanged += open => SetPauseButtonVisibility(!open);
    }

    public void SetPauseButtonVisibility(bool visible) => PauseButtonVisible = visible;

    protected override void OnLateFrame()
    {
        var game = _game;
        bool inRun = game != null && !game.IsDestroyed && game.IsInGame.Value;
        if (inRun != IsShown)
        {
            IsShown = inRun;
            if (inRun) ResetShown();
        }
        if (!inRun) return;

        var stats = GameStats.Instance;
        score = stats.score;
        coins = stats.coins;
        UpdateMultiplier(stats);
        if (_readout != null) _readout.multiplierColor = multiplierColor;
        UpdateSlidein(game!);
        UpdateBars(stats);
    }

    private void ResetShown()
    {
        score = coins = multiplier = -1;
        BarCount = 0;
        for (int i = 0; i < _seen.Length; i++) _seen[i] = null;
        for (int i = 0; i < slideinShown.Length; i++) { slideinShown[i] = false; slideinPosition[i] = 0f; }
        _boostBlendDone = false;
        lerpFactor = 0f;
    }

    private void UpdateMultiplier(GameStats stats)
    {
        int m = RunContext.Current.ScoreMultiplier;
        if (m != multiplier) multiplier = m;
        bool boosted = (stats.scoreBoosterActivated || stats.characterDayEventActivated) && !PlayerInfo.Instance.doubleScore;
        if (!boosted)
        {
            _boostBlendDone = false;
            lerpFactor = 0f;
            multiplierColor = MULTIPLIER_LABEL_ORIGINAL_COLOR;
            return;
        }
        if (_boostBlendDone) return;
        // Once per boost: the label fades from white to electric blue, then shows the boosted colour.
        lerpFactor += 2f * Clock.DeltaTime;
        if (lerpFactor <= 1f)
        {
            multiplierColor = Color.Lerp(SCOREBOOSTER_WHITE, SCOREBOOSTER_ELECTRICBLUE, lerpFactor);
            return;
        }
        lerpFactor = 0f;
        _boostBlendDone = true;
        multiplierColor = SCOREBOOSTER_ACTIVE_COLOR;
    }

    // ---- the pre-run power-up offer ----

    private void UpdateSlidein(Game game)
    {
        if (game.isReadyForSlideinPowerups && !game.track.IsRunningOnTutorialTrack)
        {
            game.SlideinPowerupsShown();
            ShowPowerups();
        }
        if (_slideinHideAt >= 0f && Clock.Time >= _slideinHideAt) HidePowerups();
        float step = Clock.DeltaTime * 4f;
        for (int i = 0; i < slideinShown.Length; i++)
            slideinPosition[i] = Math.Clamp(slideinPosition[i] + (slideinShown[i] ? step : -step), 0f, 1f);

        if (game.isPaused || game.characterState == null) return;
        if (Input.GetKeyDown(Key.B)) SlideinPowerupClicked(0);
        if (Input.GetKeyDown(Key.H)) SlideinPowerupClicked(1);
    }

    /// <summary>Slides in a button for each offered power-up the player owns; they hide by themselves after 5 s.</summary>
    public void ShowPowerups()
    {
        var profile = PlayerInfo.Instance;
        bool any = false;
        for (int i = 0; i < SlideinTypes.Length; i++)
        {
            slideinShown[i] = profile.GetUpgradeAmount(SlideinTypes[i]) > 0;
            any |= slideinShown[i];
        }
        _slideinHideAt = any ? Clock.Time + SlideinAutoHide : -1f;
    }

    public void HidePowerups()
    {
        for (int i = 0; i < slideinShown.Length; i++) slideinShown[i] = false;
        _slideinHideAt = -1f;
    }

    public void HidePowerup(bool instant, int index)
    {
        slideinShown[index] = false;
        if (instant) slideinPosition[index] = 0f;
    }

    public bool IsSlideinOffered(int index) => slideinShown[index];

    /// <summary>Takes one item of the offered kind: the score booster, or the mega head start.</summary>
    public void SlideinPowerupClicked(int index)
    {
        var game = _game;
        if (game == null || game.isPaused || index < 0 || index >= SlideinTypes.Length || !slideinShown[index]) return;
        var type = SlideinTypes[index];
        var profile = PlayerInfo.Instance;
        if (profile.GetUpgradeAmount(type) < 1) return;
        if (type == PropType.scorebooster)
        {
            GameStats.Instance.scoreBoosterActivated = true;
            TasksManager.Instance.PlayerDidThis(TaskTarget.ScoreBooster, 1, -1);
            OnScoreBoostActivated?.Invoke();
            HidePowerup(false, index);
        }
        else
        {
            _slideinHideAt = -1f;
            HidePowerup(profile.GetUpgradeAmount(type) == 1, index);
            game.Megaheadstart();
            TasksManager.Instance.PlayerDidThis(TaskTarget.Headstart, 1, -1);
        }
        profile.UseUpgrade(type);
        profile.SaveInBackground();
    }

    // ---- power-up bars ----

    private void UpdateBars(GameStats stats)
    {
        var active = stats.GetActivePowerups();
        int n = 0;
        for (int i = 0; i < active.Count && n < MaxBars; i++)
        {
            var p = active[i];
            if (p.timeLeft <= 0f) continue;
            float full = FullTime(p);
            barTypes[n] = p.type;
            barTimeLeft[n] = p.timeLeft;
            barFraction[n] = full > 0f ? Math.Clamp(p.timeLeft / full, 0f, 1f) : 1f;
            n++;
        }
        BarCount = n;
    }

    private float FullTime(ActiveProp p)
    {
        int free = -1;
        for (int i = 0; i < _seen.Length; i++)
        {
            if (ReferenceEquals(_seen[i], p))
            {
                // A second pickup restarts the time: the new full time is the larger.
                if (p.timeLeft > _seenFull[i]) _seenFull[i] = p.timeLeft;
                return _seenFull[i];
            }
            if (free < 0 && (_seen[i] == null || !IsActive(_seen[i]!))) free = i;
        }
        if (free < 0) free = 0;
        _seen[free] = p;
        _seenFull[free] = p.timeLeft;
        return p.timeLeft;
    }

    private static bool IsActive(ActiveProp p)
    {
        var active = GameStats.Instance.GetActivePowerups();
        for (int i = 0; i < active.Count; i++) if (ReferenceEquals(active[i], p)) return true;
        return false;
    }
}
