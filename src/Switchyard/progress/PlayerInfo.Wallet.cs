using Switchyard.App;
using Switchyard.Engine;
using Switchyard.Online;
using Switchyard.Powerups;
using CharacterType = Switchyard.Progress.Characters.CharacterType;
using HelmType = Switchyard.Progress.Helmets.HelmType;
using ThemeIdentifier = Switchyard.Progress.HelmetThemes.ThemeIdentifier;

namespace Switchyard.Progress;

public sealed partial class PlayerInfo
{
    /// <summary>Scores above this are kept as the best but never sent to the ranking.</summary>
    public const int MaxRankedScore = 5_000_000;

    // ---------------------------------------------------------------- saved values

    private int _amountOfCoins;
    private int _highestScore;
    private string _dailyWord = "";
    private int _dailyWordUnlockedMask;
    private DateTime _dailyWordExpireTime;
    private bool _dailyWordPayedOut;
    private bool _dailyLandingPayedOut;
    private int _currentCharacter;
    private int _currentTaskSet = -1;
    private int _amountOfChestesOpened;
    private int _amountOfSuperChestesOpened;
    private bool _hasReceivedFirstMBKey;
    private bool _hasReceivedFirstSMBKey;
    private bool _tutorialCompleted;
    private TopRunData _topRunData = null!;
    private bool _hasDoubleCoins;
    private int _numberOfRunsSinceLastGuideline;
    private bool _hasShownHelmetPopup;
    private int _weeklyHighestScore;
    private bool _hasShownHelmetCustmoizationPopup;
    private bool _hasShownTurboHeadstartIntroductionPopup;
    private bool _shouldShowHelmetPopup;
    private bool _shouldShowDuelsBreadcrumb;
    private bool _hasShownTask1Popup;
    private bool _shouldShowTask1Popup;
    private bool _shouldShowPlayerMenuPopup;
    private bool _hasShownPlayerMenuPopup;
    private bool _hasShownTask2Popup;
    private bool _shouldShowTask2Popup;
    private bool _hasShownKeysPopup;
    private int[]? _currentTaskSetProgress;
    private int[] _collectedCharacterTokens = null!;
    private int[] _achievementProgress = null!;
    private int _dailyWordInRow;
    private int _dailyLandingInRow;
    private int _dailyWordLastPayoutDayOfYear;
    private int _dailyLandingLastPayoutDayOfYear;
    private int _taskCompletedSum;
    private Dictionary<HelmType, bool> _helmetsSeen = null!;
    private Dictionary<HelmType, bool> _helmetsUnlocked = null!;
    private HelmType _currentHelmet;
    private HelmType _previousHelmet;
    private int _numberOfBreadCrumbsShownOnFrontPage;
    private int _unreportedGames;
    private long _unreportedGamesTimestamp;
    private Dictionary<CharacterType, bool> _charactersSeen = null!;
    private bool _neverAskForRating;
    private string _lastVersionRated = "";
    private int _amountOfKeys;
    private string _lastPlayDate = "";
    private Dictionary<CharacterType, List<int>> _characterThemesUnlocked = null!;
    private Dictionary<CharacterType, int> _characterLastSelectedThemes = null!;
    private Dictionary<CharacterType, List<int>> _characterThemesSeen = null!;
    private List<CelebrationReward> _pendingRewards = null!;
    private bool _remoteNotificationsEnabled;
    private bool _isFreshInstall;
    private long _lastEventID;
    private string _lastEventItemID = "";
    private long _lastTimeAnEventHasBeenTried;
    private long _lastTimeAnEventWasStarted;
    private long _lastTimeEventPopupHasBeenForcedShown;
    private DateTime _dailyInterstitialsTimeLeft;
    private DateTime _lastTimeInterstitialWasSeen;
    private DateTime _lastTimeInterstitialProviderHasChanged;
    private DateTime _hourlyInterstitialsTimeLeft;
    private int _numberOfInterstitialsPerDay;
    private int _numberOfInterstitialsPerHour;
    private int _interstitialProviderListVersion;
    private bool _isSaveMePopupEnabled;
    private int _numberOfRuns;
    private int _lastCharacterSentToServer;
    private int _lastCharacterThemeSentToServer;
    private DateTime _lastTimeAVideoForKeysWasSeen;
    private DateTime _lastTimeAppWasUpdatedOrInstalled;
    private DateTime _firstInstallDate;
    private Statistics _stats = null!;
    private HelmetUserData _helmetUserData = null!;
    private CollectCoinsDummyData _collectCoinsDummyData = null!;
    private int _amountOfMiniChestesOpened;

    private Dictionary<PropType, int> _upgradeAmounts = new();
    private Dictionary<PropType, int> _upgradeTiers = new();

    // ---------------------------------------------------------------- not saved

    private CelebrationReward? _lastAddedReward;
    private int _weeklyHighestScoreTmp;
    private bool _doubleScore;
    private float _highestMeters;
    private bool _shouldShowDailyLandingPopup;
    private bool _hasShowDailyLandingPopup;
    private bool _willShowSMBAfterDailyChallenge;

    // ---------------------------------------------------------------- events

    public event Action? onCoinsChanged;
    public event Action? onKeysChanged;
    public event Action? onScoreMultiplierChanged;
    public event Action? onPowerupAmountChanged;
    public event Action? OnPickedUpLetter;
    public event Action? OnDailyWordInRowChanged;
    public event Action<CharacterType>? OnCharacterOutfitUnlocked;
    public event Action<CharacterType>? OnSymbolCollected;
    public event Action<HelmType>? OnHelmUnlocked;

    // Seams to the analytics bridge and the ranking, so their effects can be observed without them.
    internal static Action<string, int, double> ReportPurchase = (item, count, price) => KeelSdk.Instance.UM_buy(item, count, price);
    internal static Action<int> SubmitWeeklyScore = score =>
    {
        DateManager.AddServerTimeCallBack("PushScore", null);
        DateManager.SetRankWeekString(score, false);
    };

    internal void RaisePickedUpLetter() => OnPickedUpLetter?.Invoke();
    internal void RaiseDailyWordInRowChanged() => OnDailyWordInRowChanged?.Invoke();

    // ---------------------------------------------------------------- currencies

    public int amountOfCoins
    {
        get => _amountOfCoins;
        set
        {
            if (value < 0) value = 0;
            if (value < _amountOfCoins) ReportPurchase("SpendCoins", _amountOfCoins - value, 1.0);
            // Every coin earned must reach the save.
            if (value != _amountOfCoins) MarkDirty();
            _amountOfCoins = value;
            onCoinsChanged?.Invoke();
        }
    }

    public int amountOfKeys
    {
        get => _amountOfKeys;
        set
        {
            if (value < 0) value = 0;
            if (value < _amountOfKeys) ReportPurchase("SpendGems", _amountOfKeys - value, 1.0);
            _amountOfKeys = value;
            MarkDirty();
            onKeysChanged?.Invoke();
        }
    }

    public void AddSaveGemToUnlock() => amountOfKeys = amountOfKeys + 1;

    // ---------------------------------------------------------------- single-use items and upgrade levels

    /// <summary>Count held for <paramref name="type"/>; a type the inventory does not hold is a lookup failure.</summary>
    public int GetUpgradeAmount(PropType type) => _upgradeAmounts[type];

    /// <summary>Whether the inventory counts <paramref name="type"/> at all.</summary>
    public bool HoldsUpgradeAmount(PropType type) => _upgradeAmounts.ContainsKey(type);

    public void SetUpgradeAmount(PropType type, int n)
    {
        if (!Enum.IsDefined(type))
        {
            // It could never be written back, and would stop every save.
            Log.Error("Trying to set an upgrade amount for an unknown item " + (int)type);
            return;
        }
        if (_upgradeAmounts.TryGetValue(type, out var old) && old == n) return;
        _upgradeAmounts[type] = n;
        MarkDirty();
    }

    public void IncreaseUpgradeAmount(PropType type, int n)
    {
        if (!_upgradeAmounts.TryGetValue(type, out var count))
        {
            Log.Error("Trying to increase upgrade amount for a non-consumable");
            return;
        }
        _upgradeAmounts[type] = count + n;
        MarkDirty();
        onPowerupAmountChanged?.Invoke();
    }

    /// <summary>Uses one item of <paramref name="type"/>; false, with nothing changed, when none is left.</summary>
    public bool UseUpgrade(PropType type)
    {
        if (!_upgradeAmounts.TryGetValue(type, out var count)) return false;
        // A count below 0 would be an item used on credit, paid back by the next one earned.
        if (count <= 0)
        {
            Log.Warning("Trying to use a " + type + " with none left");
            return false;
        }
        _upgradeAmounts[type] = count - 1;
        MarkDirty();
        onPowerupAmountChanged?.Invoke();
        return true;
    }

    public void ConvertHeadstartsToMegaHeadstarts()
    {
        if (!_upgradeAmounts.TryGetValue(PropType.headstart500, out var n) || n < 1) return;
        IncreaseUpgradeAmount(PropType.headstart2000, n);
        SetUpgradeAmount(PropType.headstart500, 0);
    }

    public int GetCurrentTier(PropType type) => _upgradeTiers.TryGetValue(type, out var t) ? t : 0;

    public void IncreasePowerupTier(PropType type)
    {
        if (!_upgradeTiers.TryGetValue(type, out var t))
        {
            Log.Error("Trying to increase tier for a non-tiered upgrade");
            return;
        }
        _upgradeTiers[type] = t + 1;
        MarkDirty();
    }

    public int GetUpgradeTierSum()
        => GetCurrentTier(PropType.flypack) + GetCurrentTier(PropType.doubleMultiplier)
         + GetCurrentTier(PropType.coinmagnet) + GetCurrentTier(PropType.supershoes);

    public float GetPowerupDuration(PropType type)
    {
        if (Upgrades.upgrades == null || !Upgrades.upgrades.TryGetValue(type, out var u)) return 0f;
        int tier = GetCurrentTier(type);
        if (u.durations == null || tier < 0 || tier >= u.durations.Count)
        {
            Log.Error("No duration for " + type + " at level " + tier);
            return 0f;
        }
        return u.durations[tier];
    }

    public float GetPowerupSpeed(PropType type)
        => Upgrades.upgrades != null && Upgrades.upgrades.TryGetValue(type, out var u) ? u.speed : 0f;

    public float GetPowerupLandSpeed(PropType type)
        => Upgrades.upgrades != null && Upgrades.upgrades.TryGetValue(type, out var u) ? u.landSpeed : 0f;

    public float doubleScoreMultiplierDuration => GetPowerupDuration(PropType.doubleMultiplier);

    /// <summary>Seconds before another hoverboard may be used after one was lost.</summary>
    public float GetHelmCoolDown() => 5.0f;

    public bool hasDoubleCoins
    {
        get => _hasDoubleCoins;
        set { if (_hasDoubleCoins != value) { _hasDoubleCoins = value; MarkDirty(); } }
    }

    public bool doubleScore
    {
        get => _doubleScore;
        set
        {
            if (_doubleScore == value) return;
            _doubleScore = value;
            onScoreMultiplierChanged?.Invoke();
        }
    }

    // ---------------------------------------------------------------- multiplier and scores

    public int rawMultiplier => Math.Clamp(_currentTaskSet + 1, 1, 30);

    public int scoreMultiplier
    {
        get
        {
            int m = rawMultiplier;
            var stats = GameStats.Instance;
            if (stats.characterDayEventActivated) m += 5;
            if (stats.scoreBoosterActivated) m += 5;
            return _doubleScore ? m * 2 : m;
        }
    }

    public void TriggerOnScoreMultiplierChanged() => onScoreMultiplierChanged?.Invoke();

    public bool IsNewUser() => rawMultiplier < 2;

    public int highestScore
    {
        get => _highestScore;
        set
        {
            if (value > _highestScore)
            {
                _highestScore = value;
                MarkDirty();
            }
            if (value <= MaxRankedScore && value > _weeklyHighestScore)
            {
                MarkDirty();
                _weeklyHighestScoreTmp = value;
                SubmitWeeklyScore(value);
            }
        }
    }

    public int weeklyHighestScore
    {
        get => _weeklyHighestScore;
        set { if (_weeklyHighestScore != value) { _weeklyHighestScore = value; MarkDirty(); } }
    }

    /// <summary>The score waiting for the ranking server's confirmation.</summary>
    public int pendingWeeklyHighestScore => _weeklyHighestScoreTmp;

    /// <summary>The ranking server accepted the pending score.</summary>
    public void SetWeeklyHighestScore()
    {
        if (_weeklyHighestScoreTmp > _weeklyHighestScore)
        {
            _weeklyHighestScore = _weeklyHighestScoreTmp;
            MarkDirty();
        }
        _weeklyHighestScoreTmp = 0;
    }

    public void ResetWeeklyHighestScore(int score) => weeklyHighestScore = score;

    public void ResetHighestScoreTo(int score)
    {
        if (_highestScore == score) return;
        _highestScore = score;
        MarkDirty();
    }

    public float highestMeters { get => _highestMeters; set => _highestMeters = value; }

    // ---------------------------------------------------------------- characters and outfits

    public void CollectSymbol(CharacterType character, int n)
    {
        if (!ValidSymbolSlot(character)) return;
        _collectedCharacterTokens[(int)character] += n;
        MarkDirty();
        OnSymbolCollected?.Invoke(character);
    }

    public void DecreaseSymbol(CharacterType character, int n)
    {
        if (!ValidSymbolSlot(character)) return;
        int i = (int)character;
        _collectedCharacterTokens[i] = Math.Max(0, _collectedCharacterTokens[i] - n);
        MarkDirty();
    }

    public int GetCollectedSymbols(CharacterType character)
    {
        int i = (int)character;
        return i >= 0 && i < _collectedCharacterTokens.Length ? _collectedCharacterTokens[i] : 0;
    }

    private bool ValidSymbolSlot(CharacterType character)
    {
        int i = (int)character;
        if (i >= 0 && i < _collectedCharacterTokens.Length) return true;
        Log.Error("No symbol slot for character " + character);
        return false;
    }

    public bool IsCollectionComplete(CharacterType character)
    {
        if (!Characters.characterData.TryGetValue(character, out var model)) return false;
        return model.unlockType == Characters.UnlockType.free || GetCollectedSymbols(character) >= model.Price;
    }

    public bool IsSymbolUseful(CharacterType character)
        => Characters.characterData.TryGetValue(character, out var model) && GetCollectedSymbols(character) < model.Price;

    public bool isCharacterActive(CharacterType character) => true;

    public int currentCharacter
    {
        get => _currentCharacter;
        set { if (_currentCharacter != value) { _currentCharacter = value; MarkDirty(); } }
    }

    public bool HasCharacterBeenSeen(CharacterType character) => _charactersSeen.TryGetValue(character, out var s) && s;

    public void MarkCharacterAsSeen(CharacterType character)
    {
        _charactersSeen[character] = true;
        MarkDirty();
    }

    public void UnlockTheme(CharacterType character, int index)
    {
        AddToList(_characterThemesUnlocked, character, index);
        MarkDirty();
        OnCharacterOutfitUnlocked?.Invoke(character);
    }

    public bool IsThemeUnlockedForCharacter(CharacterType character, int index)
        => index == 0 || (_characterThemesUnlocked.TryGetValue(character, out var l) && l.Contains(index));

    public void ThemeSeen(CharacterType character, int index)
    {
        AddToList(_characterThemesSeen, character, index);
        MarkDirty();
    }

    public bool IsThemeSeenForCharacter(CharacterType character, int index)
        => _characterThemesSeen.TryGetValue(character, out var l) && l.Contains(index);

    private static void AddToList(Dictionary<CharacterType, List<int>> map, CharacterType character, int index)
    {
        if (!map.TryGetValue(character, out var list)) map[character] = list = new List<int>();
        if (!list.Contains(index)) list.Add(index);
    }

    /// <summary>Outfit 0 is stored as no entry.</summary>
    public void SetLastSelectedTheme(CharacterType character, int index)
    {
        _characterLastSelectedThemes.Remove(character);
        if (index > 0) _characterLastSelectedThemes[character] = index;
        MarkDirty();
    }

    public int currentThemeIndex
    {
        get => GetIndexForLastSelectedTheme((CharacterType)_currentCharacter);
        set => SetLastSelectedTheme((CharacterType)_currentCharacter, value);
    }

    public int GetIndexForLastSelectedTheme(CharacterType character)
    {
        if (!_characterLastSelectedThemes.TryGetValue(character, out var index)) return 0;
        var themes = CharacterThemes.TryGetCustomThemesForChar(character);
        return themes != null && themes.Count > 0 ? index : 0;
    }

    public int HasThemeUnlockedForCharactersNum()
    {
        int n = 0;
        foreach (var l in _characterThemesUnlocked.Values) n += l.Count;
        foreach (var c in Characters.characterData.Keys) if (IsCollectionComplete(c)) n++;
        return n;
    }

    // ---------------------------------------------------------------- hoverboards

    public void UnlockHelmet(HelmType type)
    {
        _helmetsUnlocked[type] = true;
        OnHelmUnlocked?.Invoke(type);
        MarkDirty();
    }

    public void LockHelm(HelmType type)
    {
        if (_helmetsUnlocked.ContainsKey(type)) _helmetsUnlocked[type] = false;
        MarkDirty();
    }

    /// <summary>The profile's unlocked flag of a kind; false when it has none.</summary>
    public bool HasUnlockedHelmet(HelmType type) => _helmetsUnlocked.TryGetValue(type, out var u) && u;

    public void MarkHelmetAsSeen(HelmType type)
    {
        _helmetsSeen[type] = true;
        MarkDirty();
    }

    public bool HasHelmetBeenSeen(HelmType type) => _helmetsSeen.TryGetValue(type, out var s) && s;

    public HelmType currentHelmet
    {
        get => _currentHelmet;
        set { if (_currentHelmet != value) { _currentHelmet = value; MarkDirty(); } }
    }

    public HelmType previousHelmet
    {
        get => _previousHelmet;
        set { if (_previousHelmet != value) { _previousHelmet = value; MarkDirty(); } }
    }

    public HelmetUserData HelmetUserData
    {
        get => _helmetUserData;
        set { _helmetUserData = value ?? new HelmetUserData(); MarkDirty(); }
    }

    public void UnlockTheme(HelmType helmType, ThemeIdentifier identify) => _helmetUserData.SetThemeOwned(helmType, identify);

    // ---------------------------------------------------------------- pending rewards

    public List<CelebrationReward> pendingRewards
    {
        get => _pendingRewards;
        set { _pendingRewards = value ?? new List<CelebrationReward>(); MarkDirty(); }
    }

    public CelebrationReward? lastAddedReward => _lastAddedReward;

    /// <summary>Queues a reward once (by <see cref="CelebrationReward.Uid"/>), ahead of any new-high-score reward.</summary>
    public void AddPendingReward(CelebrationReward reward)
    {
        _lastAddedReward = reward;
        if (_pendingRewards.Exists(r => r.Uid == reward.Uid)) return;
        int at = _pendingRewards.FindIndex(r => r.CelebrationRewardOrigin == CelebrationRewardOrigin.NewHighScore);
        if (at >= 0) _pendingRewards.Insert(at, reward);
        else _pendingRewards.Add(reward);
        MarkDirty();
    }

    public void RemovePendingReward(CelebrationReward reward)
    {
        // Only that reward: taking another box in its place would lose a prize the player never saw.
        int i = _pendingRewards.FindIndex(r => r.Uid == reward.Uid);
        if (i < 0) return;
        var removed = _pendingRewards[i];
        _pendingRewards.RemoveAt(i);
        if (_lastAddedReward != null && _lastAddedReward.Uid == removed.Uid) _lastAddedReward = null;
        MarkDirty();
    }

    // ---------------------------------------------------------------- runs, missions, ranking data

    public void RunCompleted()
    {
        MarkDirty();
        _numberOfRunsSinceLastGuideline++;
        _numberOfRuns++;
        if (_numberOfRuns >= 1 && !_isSaveMePopupEnabled) _isSaveMePopupEnabled = true;

        if (!_hasShowDailyLandingPopup)
        {
            bool today = false;
            GetDailyLandingDaysInRow(ref today);
            if (today)
            {
                _hasShowDailyLandingPopup = true;
                _shouldShowDailyLandingPopup = false;
            }
            else _shouldShowDailyLandingPopup = true;
        }

        if (_numberOfRunsSinceLastGuideline < 5) return;
        _numberOfRunsSinceLastGuideline = 0;
        if (!_hasShownTask1Popup)
        {
            if (rawMultiplier <= 4)
            {
                _shouldShowTask1Popup = true;
                return;
            }
            _hasShownTask1Popup = true;
            _shouldShowTask1Popup = false;
        }
        if (!_hasShownPlayerMenuPopup)
        {
            if (HasThemeUnlockedForCharactersNum() <= 1) _shouldShowPlayerMenuPopup = true;
            else
            {
                _hasShownPlayerMenuPopup = true;
                _shouldShowPlayerMenuPopup = false;
            }
        }
        MarkDirty();
    }

    public int IncrementUnreportedGames()
    {
        if (_unreportedGames == 0) _unreportedGamesTimestamp = DateTime.Now.Ticks;
        _unreportedGames++;
        MarkDirty();
        return _unreportedGames;
    }

    public void ClearUnreportedGames()
    {
        _unreportedGames = 0;
        MarkDirty();
    }

    public int unreportedGames => _unreportedGames;
    public long unreportedGamesTimestamp => _unreportedGamesTimestamp;

    public void InitCurrentTaskSet(int set, int count, bool resetProgress)
    {
        if (set == _currentTaskSet) return;
        _currentTaskSet = set;
        if (resetProgress) _currentTaskSetProgress = new int[Math.Max(0, count)];
        MarkDirty();
        onScoreMultiplierChanged?.Invoke();
    }

    public int GetCurrentTaskProgress(int i)
        => _currentTaskSetProgress != null && i >= 0 && i < _currentTaskSetProgress.Length ? _currentTaskSetProgress[i] : 0;

    public void SetCurrentTaskProgress(int i, int value)
    {
        if (_currentTaskSetProgress == null || i < 0 || i >= _currentTaskSetProgress.Length) return;
        if (_currentTaskSetProgress[i] == value) return;
        _currentTaskSetProgress[i] = value;
        MarkDirty();
    }

    public bool IncrementCurrentTaskProgress(int i, int target)
    {
        int p = GetCurrentTaskProgress(i);
        if (p >= target || _currentTaskSetProgress == null || i < 0 || i >= _currentTaskSetProgress.Length) return false;
        _currentTaskSetProgress[i] = p + 1;
        MarkDirty();
        return p + 1 == target;
    }

    public int taskCompletedSum
    {
        get
        {
            if (_taskCompletedSum == 0) _taskCompletedSum = _currentTaskSet + 1;
            return _taskCompletedSum;
        }
        set => _taskCompletedSum = value;
    }

    public TopRunData TopRunData => _topRunData;

    /// <summary>The ranking data changed: write it at once.</summary>
    public void TopRunDataHasChanged()
    {
        MarkDirty();
        SaveIfDirty();
    }

    public void SetLastCharacterSentToServer(int character, int theme)
    {
        if (_lastCharacterSentToServer == character && _lastCharacterThemeSentToServer == theme) return;
        _lastCharacterSentToServer = character;
        _lastCharacterThemeSentToServer = theme;
        MarkDirty();
    }

    public void BreadCrumbShownOnFrontPage()
    {
        _numberOfBreadCrumbsShownOnFrontPage++;
        MarkDirty();
    }

    // ---------------------------------------------------------------- plain stored values

    private bool Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return false;
        field = value;
        MarkDirty();
        return true;
    }

    public int amountOfChestesOpened { get => _amountOfChestesOpened; set => Set(ref _amountOfChestesOpened, value); }
    public int amountOfMiniChestesOpened { get => _amountOfMiniChestesOpened; set => Set(ref _amountOfMiniChestesOpened, value); }
    public int amountOfSuperChestesOpened { get => _amountOfSuperChestesOpened; set => Set(ref _amountOfSuperChestesOpened, value); }
    public bool hasReceivedFirstMBKey { get => _hasReceivedFirstMBKey; set => Set(ref _hasReceivedFirstMBKey, value); }
    public bool hasReceivedFirstSMBKey { get => _hasReceivedFirstSMBKey; set => Set(ref _hasReceivedFirstSMBKey, value); }
    public bool tutorialCompleted { get => _tutorialCompleted; set => Set(ref _tutorialCompleted, value); }
    public int numberOfRuns { get => _numberOfRuns; set => Set(ref _numberOfRuns, value); }
    public bool isFreshInstall { get => _isFreshInstall; set => Set(ref _isFreshInstall, value); }
    public bool isSaveMePopupEnabled { get => _isSaveMePopupEnabled; set => Set(ref _isSaveMePopupEnabled, value); }
    public bool neverAskForRating { get => _neverAskForRating; set => Set(ref _neverAskForRating, value); }
    public string lastVersionRated { get => _lastVersionRated; set => Set(ref _lastVersionRated, value ?? ""); }
    public string lastPlayDate { get => _lastPlayDate; set => Set(ref _lastPlayDate, value ?? ""); }
    public bool remoteNotificationsEnabled { get => _remoteNotificationsEnabled; set => Set(ref _remoteNotificationsEnabled, value); }
    public long lastEventID { get => _lastEventID; set => Set(ref _lastEventID, value); }
    public string lastEventItemID { get => _lastEventItemID; set => Set(ref _lastEventItemID, value ?? ""); }
    public long lastTimeAnEventHasBeenTried { get => _lastTimeAnEventHasBeenTried; set => Set(ref _lastTimeAnEventHasBeenTried, value); }
    public long lastTimeAnEventWasStarted { get => _lastTimeAnEventWasStarted; set => Set(ref _lastTimeAnEventWasStarted, value); }
    public long lastTimeEventPopupHasBeenForcedShown { get => _lastTimeEventPopupHasBeenForcedShown; set => Set(ref _lastTimeEventPopupHasBeenForcedShown, value); }
    public DateTime lastTimeAVideoForKeysWasSeen { get => _lastTimeAVideoForKeysWasSeen; set => Set(ref _lastTimeAVideoForKeysWasSeen, value); }
    public DateTime lastTimeAppWasUpdatedOrInstalled { get => _lastTimeAppWasUpdatedOrInstalled; set => Set(ref _lastTimeAppWasUpdatedOrInstalled, value); }
    public DateTime dailyInterstitialsTimeLeft { get => _dailyInterstitialsTimeLeft; set => Set(ref _dailyInterstitialsTimeLeft, value); }
    public DateTime hourlyInterstitialsTimeLeft { get => _hourlyInterstitialsTimeLeft; set => Set(ref _hourlyInterstitialsTimeLeft, value); }
    public DateTime lastTimeInterstitialWasSeen { get => _lastTimeInterstitialWasSeen; set => Set(ref _lastTimeInterstitialWasSeen, value); }
    public DateTime lastTimeInterstitialProviderHasChanged { get => _lastTimeInterstitialProviderHasChanged; set => Set(ref _lastTimeInterstitialProviderHasChanged, value); }
    public int numberOfInterstitialsPerDay { get => _numberOfInterstitialsPerDay; set => Set(ref _numberOfInterstitialsPerDay, value); }
    public int numberOfInterstitialsPerHour { get => _numberOfInterstitialsPerHour; set => Set(ref _numberOfInterstitialsPerHour, value); }
    public int interstitialProviderListVersion { get => _interstitialProviderListVersion; set => Set(ref _interstitialProviderListVersion, value); }

    public bool hasShownHelmetPopup { get => _hasShownHelmetPopup; set => Set(ref _hasShownHelmetPopup, value); }
    public bool hasShownHelmetCustmoizationPopup { get => _hasShownHelmetCustmoizationPopup; set => Set(ref _hasShownHelmetCustmoizationPopup, value); }
    public bool hasShownKeysPopup { get => _hasShownKeysPopup; set => Set(ref _hasShownKeysPopup, value); }
    public bool hasShownTask1Popup { get => _hasShownTask1Popup; set => Set(ref _hasShownTask1Popup, value); }
    public bool hasShownTask2Popup { get => _hasShownTask2Popup; set => Set(ref _hasShownTask2Popup, value); }
    public bool hasShownPlayerMenuPopup { get => _hasShownPlayerMenuPopup; set => Set(ref _hasShownPlayerMenuPopup, value); }
    public bool hasShownTurboHeadstartIntroductionPopup { get => _hasShownTurboHeadstartIntroductionPopup; set => Set(ref _hasShownTurboHeadstartIntroductionPopup, value); }
    public bool shouldShowHelmetPopup { get => _shouldShowHelmetPopup; set => Set(ref _shouldShowHelmetPopup, value); }
    public bool shouldShowTask1Popup { get => _shouldShowTask1Popup; set => Set(ref _shouldShowTask1Popup, value); }
    public bool shouldShowTask2Popup { get => _shouldShowTask2Popup; set => Set(ref _shouldShowTask2Popup, value); }
    public bool shouldShowPlayerMenuPopup { get => _shouldShowPlayerMenuPopup; set => Set(ref _shouldShowPlayerMenuPopup, value); }
    public bool shouldShowDuelsBreadcrumb { get => _shouldShowDuelsBreadcrumb; set => Set(ref _shouldShowDuelsBreadcrumb, value); }

    public DateTime firstInstallDate
    {
        get => _firstInstallDate;
        set { _firstInstallDate = value; MarkDirty(); }
    }

    public bool shouldShowDailyLandingPopup { get => _shouldShowDailyLandingPopup; set => _shouldShowDailyLandingPopup = value; }
    public bool hasShowDailyLandingPopup { get => _hasShowDailyLandingPopup; set => _hasShowDailyLandingPopup = value; }
    public bool willShowSMBAfterDailyChallenge { get => _willShowSMBAfterDailyChallenge; set => _willShowSMBAfterDailyChallenge = value; }

    public int[] achievementProgress => _achievementProgress;
    public Statistics stats => _stats;
    public int currentTaskSet => _currentTaskSet;
    public int lastCharacterSentToServer => _lastCharacterSentToServer;
    public int lastCharacterThemeSentToServer => _lastCharacterThemeSentToServer;
    public int numberOfBreadCrumbsShownOnFrontPage => _numberOfBreadCrumbsShownOnFrontPage;
    public int numberOfRunsSinceLastGuideline => _numberOfRunsSinceLastGuideline;
    public int[]? currentTaskSetProgress => _currentTaskSetProgress;
    public CollectCoinsDummyData CollectCoinsDummyData => _collectCoinsDummyData;

    // Daily challenges: read here, changed by their own operations.
    public string dailyWord => _dailyWord;
    public int dailyWordUnlockedMask => _dailyWordUnlockedMask;
    public DateTime dailyWordExpireTime => _dailyWordExpireTime;
    public bool dailyWordPayedOut => _dailyWordPayedOut;
    public int dailyWordInRow => _dailyWordInRow;
    public int dailyWordLastPayoutDayOfYear => _dailyWordLastPayoutDayOfYear;
    public bool dailyLandingPayedOut => _dailyLandingPayedOut;
    public int dailyLandingInRow => _dailyLandingInRow;
    public int dailyLandingLastPayoutDayOfYear => _dailyLandingLastPayoutDayOfYear;
}
