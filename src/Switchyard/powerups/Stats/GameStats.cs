using Switchyard.Engine;
using Switchyard.Progress;

namespace Switchyard.Powerups;

/// <summary>
/// The ledger of one run: score, coins, distances, event counters and the running power-ups.
/// Every counter setter is also where the missions hear about the event, so the two never drift.
/// Setters report the increment they stored (callers write the old value plus 1, or 2 for a
/// double-coins coin); a write that stores no increase, such as the reset to 0, reports nothing.
/// </summary>
public sealed class GameStats
{
    private static GameStats? _instance;
    public static GameStats Instance => _instance ??= new GameStats();

    /// <summary>Drops the process-wide ledger so the next use starts clean (tests).</summary>
    internal static void ResetInstance() => _instance = null;

    public event Action? OnCoinsChanged;
    public event Action? OnCoinsIncreased;
    public event Action? OnScoreChanged;
    public event Action? OnJumpsChanged;
    public event Action? OnRollsChanged;

    /// <summary>Distance of the run in whole meters.</summary>
    public float meters;
    public float metersRunLeftTrack, metersRunCenterTrack, metersRunRightTrack;
    public float metersFly, metersRunGround, metersRunTrain, metersRunStation;
    public int trackChanges;

    public event Action? OnEnergyChanged;
    private int _energy;
    private int _allCoinsInFlypack;
    private int _barrierHit, _trainHit, _movingTrainHit, _fallIntoWater;
    private int _coinMagnetsPickups, _flypackPickups, _superShoesPickups, _doubleMultiplierPickups, _powerJumperPickups;
    private int _chestPickups, _superChestPickups, _letterPickups, _saveMeSymbolPickup;
    private int _pickedUpPowerups;
    private int _coinsCoinMagnet;
    private int _coinCollectedOnLeftTrack, _coinsCollectedOnCenterTrack, _coinsCollectedOnRightTrack;
    private int _coinsInAir, _coinsWithSpringJump;
    private int _dodgeBarrier, _jumpBarrier, _jumpHighBarrier, _jumpsOverTrains;
    private int _grindedTrains, _guardHitScreen, _guardFallWater;
    private int _jumps, _rolls, _rollsLeftTrack, _rollsCenterTrack, _rollsRightTrack;
    private readonly List<ActiveProp> _listOfActivePowerups = new(8);
    private float _meterScore;
    private float _metersLastUsedForScore;
    private readonly Dictionary<PropType, bool> _taskEachPowerupPickupStatus = new()
    {
        [PropType.flypack] = false,
        [PropType.supershoes] = false,
        [PropType.coinmagnet] = false,
        [PropType.doubleMultiplier] = false,
    };
    private MaskedInt _score;
    private bool _scoreBoosterActivated;
    private bool _characterDayEventActivated;
    private MaskedInt _coins;
    private bool pausePowerups;

    /// <summary>Seconds from the start of the run to its death (set by the run controller).</summary>
    public float duration;

    private static TasksManager Tasks => TasksManager.Instance;
    private static void Report(TaskTarget target, int magnitude) => TasksManager.Instance.PlayerDidThis(target, magnitude, -1);
    private static void Wipe(TaskTarget target) => TasksManager.Instance.RemoveProgressForThis(target);

    /// <summary>
    /// Stores a counter and returns the increase actually stored. A write that went past
    /// <see cref="int.MaxValue"/> (old + increment wrapped round) saturates; a negative write stores 0.
    /// </summary>
    private static int Store(ref int field, int value)
    {
        int old = field;
        field = Checked(old, value);
        return field > old ? field - old : 0;
    }

    private static int Checked(int old, int value)
    {
        int delta = unchecked(value - old);
        if (delta > 0 && value < old) return int.MaxValue;
        return value < 0 ? 0 : value;
    }

    // ---- score and coins ----

    public int score => _score.Value;

    /// <summary>The run's coins. Set stores the masked count; an increase is reported as <c>EarnCoin</c>.</summary>
    public int coins
    {
        get => _coins.Value;
        set
        {
            int old = _coins.Value;
            int stored = Checked(old, value);
            _coins.Value = stored;
            OnCoinsChanged?.Invoke();
            if (stored <= old) return;
            OnCoinsIncreased?.Invoke();
            Report(TaskTarget.EarnCoin, stored - old);
            Wipe(TaskTarget.NoCoinsWithoutScore);
        }
    }

    /// <summary>Adds coins, saturating; one coin pickup adds 1, or 2 with double coins.</summary>
    public void AddCoins(int amount) => coins = MaskedInt.Saturate((long)coins + amount);

    public bool scoreBoosterActivated
    {
        get => _scoreBoosterActivated;
        set
        {
            _scoreBoosterActivated = value;
            RunContext.Current.TriggerOnScoreMultiplierChanged();
        }
    }

    /// <summary>The current character's day event adds to the multiplier (the profile reads this).</summary>
    public bool characterDayEventActivated
    {
        get => _characterDayEventActivated;
        set
        {
            if (_characterDayEventActivated == value) return;
            _characterDayEventActivated = value;
            RunContext.Current.TriggerOnScoreMultiplierChanged();
        }
    }

    /// <summary>The distance scoring step, once per frame: whole meters gained × the score multiplier.</summary>
    public void CalculateScore()
    {
        if (!(meters > _metersLastUsedForScore)) return;
        float delta = meters - _metersLastUsedForScore;
        _meterScore = delta;
        _metersLastUsedForScore = meters;
        float product = delta * RunContext.Current.ScoreMultiplier;
        long gain = product >= int.MaxValue ? int.MaxValue : (long)product;
        int added = _score.Add(gain);
        if (added > 0)
        {
            ReportScoreGain(added);
            if (NoPowerupOtherThanHoverboard()) Report(TaskTarget.NoPowerUpsWithoutScore, added);
            if (_scoreBoosterActivated) Report(TaskTarget.ScoreWithScorebooster, added);
        }
        OnScoreChanged?.Invoke();
    }

    private bool NoPowerupOtherThanHoverboard()
    {
        int n = _listOfActivePowerups.Count;
        return n == 0 || (n == 1 && _listOfActivePowerups[0].type == PropType.helmet);
    }

    private static void ReportScoreGain(int gain)
    {
        Report(TaskTarget.Score, gain);
        Report(TaskTarget.NoCoinsWithoutScore, gain);
        Report(TaskTarget.NoRollsWithoutScore, gain);
        Report(TaskTarget.NoJumpsWithoutScore, gain);
    }

    /// <summary>The bonus of a pickup: 30 × the score multiplier for power-ups, mystery boxes and letters.</summary>
    public void AddScoreForPickup(PropType type)
    {
        bool powerup = type is PropType.flypack or PropType.supershoes or PropType.coinmagnet or PropType.doubleMultiplier;
        bool item = type is PropType.chest or PropType.letters;
        if (!powerup && !item) return;
        int added = _score.Add((long)RunContext.Current.ScoreMultiplier * 30);
        if (added <= 0) return;
        ReportScoreGain(added);
        if (item) Report(TaskTarget.NoPowerUpsWithoutScore, added);
    }

    /// <summary>What the run's coins are worth at game over: coins × the mission multiplier × 2, saturating.</summary>
    public int CoinToScoreConversion(int coins)
        => MaskedInt.Saturate((long)Math.Max(0, coins) * RunContext.Current.RawMultiplier * 2);

    // ---- timed power-ups ----

    public bool PAUSEPOWERUPS
    {
        get => pausePowerups;
        set => pausePowerups = value;
    }

    /// <summary>Starts or restarts a timed power-up with the duration of the player's upgrade tier.</summary>
    public ActiveProp RegisterPowerup(PropType type)
    {
        var prop = TakeEntry(type, Clock.Time, RunContext.Current.GetPowerupDuration(type));
        if (type is PropType.headstart500 or PropType.headstart2000 or PropType.headstartShort or PropType.headstartLong
            or PropType.headstart or PropType.turboHeadstart1 or PropType.turboHeadstart2)
            prop.RunOut();
        for (int i = _listOfActivePowerups.Count - 1; i >= 0; i--)
            if (_listOfActivePowerups[i].type == type) _listOfActivePowerups.RemoveAt(i);
        AddScoreForPickup(type);
        _listOfActivePowerups.Add(prop);
        Wipe(TaskTarget.ActivePowerups);
        Report(TaskTarget.ActivePowerups, _listOfActivePowerups.Count);
        return prop;
    }

    // Two entries per kind, handed out in turn: a pickup allocates nothing, and a new use never shares the entry
    // that the last use's holders (the attachment, the display's bars) may still look at. Made with the stats,
    // so a kind's first pickups in a session allocate nothing either.
    private readonly Dictionary<PropType, (ActiveProp? a, ActiveProp? b, bool lastWasA)> _entries = MakeEntries();

    private static Dictionary<PropType, (ActiveProp? a, ActiveProp? b, bool lastWasA)> MakeEntries()
    {
        var kinds = Enum.GetValues<PropType>();
        var entries = new Dictionary<PropType, (ActiveProp? a, ActiveProp? b, bool lastWasA)>(kinds.Length);
        foreach (var kind in kinds) entries[kind] = (new ActiveProp(kind, 0f, 0f), new ActiveProp(kind, 0f, 0f), false);
        return entries;
    }

    private ActiveProp TakeEntry(PropType type, float now, float duration)
    {
        _entries.TryGetValue(type, out var e);
        ActiveProp prop;
        if (e.lastWasA)
        {
            prop = e.b?.Renew(now, duration) ?? (e.b = new ActiveProp(type, now, duration));
            e.lastWasA = false;
        }
        else
        {
            prop = e.a?.Renew(now, duration) ?? (e.a = new ActiveProp(type, now, duration));
            e.lastWasA = true;
        }
        _entries[type] = e;
        return prop;
    }

    /// <summary>Advances every power-up timer; called by the run controller after the attachments.</summary>
    public void UpdatePowerupTimes(float deltaTime)
    {
        if (pausePowerups) return;
        var run = RunContext.Current;
        bool flypack = run.IsInFlypackMode;
        bool flying = flypack || run.IsInSpringJumpMode;
        for (int i = _listOfActivePowerups.Count - 1; i >= 0; i--)
        {
            var p = _listOfActivePowerups[i];
            // Boards, shoes and double jumps are useless in the air, so their time stands still.
            if (flying && p.type is PropType.helmet or PropType.supershoes or PropType.doubleJump) continue;
            if (p.type == PropType.supershoes && run.HelmetIsActive && run.HelmetIsJumper) continue;
            p.Elapse(deltaTime);
            if (p.timeLeft >= 0f) continue;
            // The jetpack state ends itself; its entry must outlive the timer until then.
            if (p.type == PropType.flypack && flypack) continue;
            if (p.type == PropType.helmet)
            {
                if (p.timeLeft > -(run.HelmetWaitForParticlesDelay + run.GetHelmCoolDown())) continue;
                run.HelmetCooledDown();
            }
            _listOfActivePowerups.RemoveAt(i);
            Wipe(TaskTarget.ActivePowerups);
            Report(TaskTarget.ActivePowerups, _listOfActivePowerups.Count);
        }
    }

    /// <summary>The live list of running power-ups, for the in-run display.</summary>
    public IReadOnlyList<ActiveProp> GetActivePowerups() => _listOfActivePowerups;

    public void ClearPowerups()
    {
        _listOfActivePowerups.Clear();
        Wipe(TaskTarget.ActivePowerups);
    }

    /// <summary>The hoverboard absorbed a crash: its next timer step starts the cool-down.</summary>
    public void RemoveHoverHelmPowerup()
    {
        for (int i = 0; i < _listOfActivePowerups.Count; i++)
            if (_listOfActivePowerups[i].type == PropType.helmet) _listOfActivePowerups[i].RunOut();
    }

    public IReadOnlyDictionary<PropType, bool> TaskEachPowerupPickupStatus => _taskEachPowerupPickupStatus;

    public void ReportOneOfEachPowerupIfApplicable(PropType powerupType)
    {
        if (!Tasks.IsTaskTargetActive(TaskTarget.OneOfEachPowerup)) return;
        if (!_taskEachPowerupPickupStatus.TryGetValue(powerupType, out bool seen) || seen) return;
        _taskEachPowerupPickupStatus[powerupType] = true;
        Report(TaskTarget.OneOfEachPowerup, 1);
    }

    private int StoreOneOfEach(ref int field, int value, PropType kind, TaskTarget target)
    {
        int inc = Store(ref field, value);
        if (field == 0) _taskEachPowerupPickupStatus[kind] = false;
        if (inc > 0)
        {
            ReportOneOfEachPowerupIfApplicable(kind);
            Report(target, inc);
        }
        return inc;
    }

    // ---- lifecycle ----

    /// <summary>Start-of-run clear. The per-lane coin counters and a few others only ever report increments, so they are left alone.</summary>
    public void Reset()
    {
        _score.Value = 0;
        _meterScore = 0f;
        _metersLastUsedForScore = 0f;
        meters = 0f;
        metersRunLeftTrack = metersRunCenterTrack = metersRunRightTrack = 0f;
        metersFly = metersRunGround = metersRunTrain = metersRunStation = 0f;
        ResetEnergy();
        coins = 0;
        coinsCoinMagnet = 0;
        allCoinsInFlypack = 0;
        scoreBoosterActivated = false;
        grindedTrains = 0;
        jumps = 0;
        jumpsOverTrains = 0;
        rolls = 0;
        rollsLeftTrack = rollsCenterTrack = rollsRightTrack = 0;
        trackChanges = 0;
        dodgeBarrier = 0;
        jumpBarrier = 0;
        jumpHighBarrier = 0;
        fallIntoWater = 0;
        trainHit = 0;
        guardHitScreen = 0;
        guardFallWater = 0;
        barrierHit = 0;
        letterPickups = 0;
        chestPickups = 0;
        pickedUpPowerups = 0;
        flypackPickups = 0;
        superShoesPickups = 0;
        coinMagnetsPickups = 0;
        doubleMultiplierPickups = 0;
        // The display shows the cleared score at once rather than at the first meter.
        OnScoreChanged?.Invoke();
    }

    public void ResetEnergy() => energy = 0;

    // ---- counters ----

    public int energy
    {
        get => _energy;
        set
        {
            value = Checked(_energy, value);
            if (value == _energy) return;
            _energy = value;
            OnEnergyChanged?.Invoke();
        }
    }

    /// <summary>Coins collected while the jetpack flies, written without telling the missions.</summary>
    public int allCoinsInFlypack { get => _allCoinsInFlypack; set => Store(ref _allCoinsInFlypack, value); }

    /// <summary>The same count as <see cref="allCoinsInFlypack"/>, reported to the missions.</summary>
    public int coinsWithFlypack
    {
        get => _allCoinsInFlypack;
        set { int inc = Store(ref _allCoinsInFlypack, value); if (inc > 0) Report(TaskTarget.CoinsWithJetpack, inc); }
    }

    public int barrierHit
    {
        get => _barrierHit;
        set { int inc = Store(ref _barrierHit, value); if (inc > 0) Report(TaskTarget.CrashBarriers, inc); }
    }

    public int trainHit
    {
        get => _trainHit;
        set { int inc = Store(ref _trainHit, value); if (inc > 0) Report(TaskTarget.CrashTrains, inc); }
    }

    public int movingTrainHit
    {
        get => _movingTrainHit;
        set
        {
            int inc = Store(ref _movingTrainHit, value);
            if (inc <= 0) return;
            Report(TaskTarget.DieToTrain, inc);
            Report(TaskTarget.CrashTrains, inc);
        }
    }

    public int fallIntoWater { get => _fallIntoWater; set => Store(ref _fallIntoWater, value); }

    public int coinMagnetsPickups
    {
        get => _coinMagnetsPickups;
        set => StoreOneOfEach(ref _coinMagnetsPickups, value, PropType.coinmagnet, TaskTarget.Magnets);
    }

    public int flypackPickups
    {
        get => _flypackPickups;
        set => StoreOneOfEach(ref _flypackPickups, value, PropType.flypack, TaskTarget.Jetpack);
    }

    public int superShoesPickups
    {
        get => _superShoesPickups;
        set => StoreOneOfEach(ref _superShoesPickups, value, PropType.supershoes, TaskTarget.SuperSneakers);
    }

    public int doubleMultiplierPickups
    {
        get => _doubleMultiplierPickups;
        set => StoreOneOfEach(ref _doubleMultiplierPickups, value, PropType.doubleMultiplier, TaskTarget.DoubleMultiplier);
    }

    /// <summary>Pogo sticks picked up.</summary>
    public int powerJumperPickups
    {
        get => _powerJumperPickups;
        set
        {
            int inc = Store(ref _powerJumperPickups, value);
            if (inc <= 0) return;
            Report(TaskTarget.PickUpPowerJumpers, inc);
            Report(TaskTarget.PickUpPowerJumpersSingleRun, inc);
        }
    }

    public int chestPickups
    {
        get => _chestPickups;
        set { int inc = Store(ref _chestPickups, value); if (inc > 0) Report(TaskTarget.Chestes, inc); }
    }

    public int superChestPickups { get => _superChestPickups; set => Store(ref _superChestPickups, value); }

    public int letterPickups
    {
        get => _letterPickups;
        set { int inc = Store(ref _letterPickups, value); if (inc > 0) Report(TaskTarget.Letters, inc); }
    }

    /// <summary>Keys picked up.</summary>
    public int saveMeSymbolPickup
    {
        get => _saveMeSymbolPickup;
        set { int inc = Store(ref _saveMeSymbolPickup, value); if (inc > 0) Report(TaskTarget.PickupKeys, inc); }
    }

    /// <summary>Timed power-ups started this run (jetpack, pogo stick, shoes, magnet, doubler).</summary>
    public int pickedUpPowerups
    {
        get => _pickedUpPowerups;
        set
        {
            int inc = Store(ref _pickedUpPowerups, value);
            if (inc <= 0) return;
            RunContext.Current.AddLifetimeStat(Stat.PickupPowerup, inc);
            Report(TaskTarget.Powerups, inc);
            Wipe(TaskTarget.NoPowerUpsWithoutScore);
        }
    }

    public int coinsCoinMagnet
    {
        get => _coinsCoinMagnet;
        set { int inc = Store(ref _coinsCoinMagnet, value); if (inc > 0) Report(TaskTarget.CoinsWithMagnet, inc); }
    }

    public int coinsCollectedOnLeftTrack
    {
        get => _coinCollectedOnLeftTrack;
        set { int inc = Store(ref _coinCollectedOnLeftTrack, value); if (inc > 0) Report(TaskTarget.CollectCoinsLeftLane, inc); }
    }

    public int coinsCollectedOnCenterTrack
    {
        get => _coinsCollectedOnCenterTrack;
        set { int inc = Store(ref _coinsCollectedOnCenterTrack, value); if (inc > 0) Report(TaskTarget.CollectCoinsCenterLane, inc); }
    }

    public int coinsCollectedOnRightTrack
    {
        get => _coinsCollectedOnRightTrack;
        set { int inc = Store(ref _coinsCollectedOnRightTrack, value); if (inc > 0) Report(TaskTarget.CollectCoinsRightLane, inc); }
    }

    public int coinsInAir
    {
        get => _coinsInAir;
        set { int inc = Store(ref _coinsInAir, value); if (inc > 0) Report(TaskTarget.EarnCoinWithoutTouchingGround, inc); }
    }

    public int coinsWithSpringJump
    {
        get => _coinsWithSpringJump;
        set { int inc = Store(ref _coinsWithSpringJump, value); if (inc > 0) Report(TaskTarget.CollectCoinsWithPowerJumper, inc); }
    }

    public int dodgeBarrier
    {
        get => _dodgeBarrier;
        set
        {
            int inc = Store(ref _dodgeBarrier, value);
            if (inc <= 0) return;
            Report(TaskTarget.RollUnderBarriers, inc);
            Report(TaskTarget.DodgeBarriers, inc);
        }
    }

    public int jumpBarrier
    {
        get => _jumpBarrier;
        set
        {
            int inc = Store(ref _jumpBarrier, value);
            if (inc <= 0) return;
            Report(TaskTarget.JumpBarriers, inc);
            Report(TaskTarget.DodgeBarriers, inc);
        }
    }

    public int jumpHighBarrier { get => _jumpHighBarrier; set => Store(ref _jumpHighBarrier, value); }

    public int jumpsOverTrains
    {
        get => _jumpsOverTrains;
        set { int inc = Store(ref _jumpsOverTrains, value); if (inc > 0) Report(TaskTarget.JumpTrain, inc); }
    }

    public int grindedTrains { get => _grindedTrains; set => Store(ref _grindedTrains, value); }
    public int guardHitScreen { get => _guardHitScreen; set => Store(ref _guardHitScreen, value); }
    public int guardFallWater { get => _guardFallWater; set => Store(ref _guardFallWater, value); }

    public int jumps
    {
        get => _jumps;
        set
        {
            int inc = Store(ref _jumps, value);
            OnJumpsChanged?.Invoke();
            if (inc <= 0) return;
            Report(TaskTarget.Jump, inc);
            Wipe(TaskTarget.NoJumpsWithoutScore);
        }
    }

    public int rolls
    {
        get => _rolls;
        set
        {
            int inc = Store(ref _rolls, value);
            OnRollsChanged?.Invoke();
            if (inc <= 0) return;
            Report(TaskTarget.Roll, inc);
            Wipe(TaskTarget.NoRollsWithoutScore);
        }
    }

    public int rollsLeftTrack
    {
        get => _rollsLeftTrack;
        set { int inc = Store(ref _rollsLeftTrack, value); if (inc > 0) Report(TaskTarget.RollLeft, inc); }
    }

    public int rollsCenterTrack
    {
        get => _rollsCenterTrack;
        set { int inc = Store(ref _rollsCenterTrack, value); if (inc > 0) Report(TaskTarget.RollCenter, inc); }
    }

    public int rollsRightTrack
    {
        get => _rollsRightTrack;
        set { int inc = Store(ref _rollsRightTrack, value); if (inc > 0) Report(TaskTarget.RollRight, inc); }
    }

    /// <summary>Meters gained at the last scoring step.</summary>
    public float meterScore => _meterScore;
}
