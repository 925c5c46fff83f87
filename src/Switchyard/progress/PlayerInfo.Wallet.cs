/*
 * Holds the profile's values in private fields, with those that reach the save kept apart from
 * those that last for the session, and gives the rest of the game its access to them. A setter for
 * a saved value changes memory and calls MarkDirty; the disk write comes later, through Save or
 * SaveIfDirty. Coins and keys have longer setters that also clamp, report spending and raise an
 * event, while most other setters share the Set helper. The constructor runs InitNew before Load,
 * so the fields declared with null! have objects before any save is read.
 */
using Switchyard.App;
using Switchyard.Powerups;
using CharacterType = Switchyard.Progress.Characters.CharacterType;
using HelmType = Switchyard.Progress.Helmets.HelmType;

namespace Switchyard.Progress;

/// <summary>The wallet: coins and keys, the events of a change, and the plain stored values.</summary>
public sealed partial class PlayerInfo
{
    /// <summary>Scores above this are kept as the best but never sent to the ranking.</summary>
    public const int MaxRankedScore = 5_000_000;

    // ---------------------------------------------------------------- saved values

    private int _amountOfCoins;
    private int _highestScore;
    private string _dailyWord = "";
    private int _dailyWordUnlockedMask;
    /// <summary>
    /// InitNew sets this to the current UTC time, so on a new profile the expiry has already been
    /// reached by the next later check.
    /// </summary>
    private DateTime _dailyWordExpireTime;
    private bool _dailyWordPayedOut;
    private bool _dailyLandingPayedOut;
    private int _currentCharacter;
    /// <summary>
    /// InitNew also uses -1, which keeps a new profile distinct from one whose stored set is 0.
    /// </summary>
    private int _currentTaskSet = -1;
    private int _amountOfChestesOpened;
    private int _amountOfSuperChestesOpened;
    private bool _hasReceivedFirstMBKey;
    private bool _hasReceivedFirstSMBKey;
    private bool _tutorialCompleted;
    /// <summary>
    /// The null! here and below only quiets the compiler. InitNew assigns the object, so it must
    /// stay the first step that touches these fields in the constructor.
    /// </summary>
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
    /// <summary>
    /// Null on a new profile, unlike the arrays below, so readers must check before indexing.
    /// </summary>
    private int[]? _currentTaskSetProgress;
    /// <summary>
    /// InitNew sizes this by the character catalogue, or by the playable count while the catalogue
    /// is empty, so its length depends on what was loaded at that moment.
    /// </summary>
    private int[] _collectedCharacterTokens = null!;
    /// <summary>
    /// A new profile gets AchievementCount zeroes, that is 41 slots with valid indexes 0 to 40.
    /// </summary>
    private int[] _achievementProgress = null!;
    private int _dailyWordInRow;
    private int _dailyLandingInRow;
    /// <summary>
    /// A new profile holds 0, which matches no real day because DateTime.DayOfYear runs from 1 to
    /// 366.
    /// </summary>
    private int _dailyWordLastPayoutDayOfYear;
    private int _dailyLandingLastPayoutDayOfYear;
    private int _taskCompletedSum;
    private Dictionary<HelmType, bool> _helmetsSeen = null!;
    /// <summary>
    /// Starts empty on a new profile, so a missing key is normal. Use TryGetValue, since the
    /// indexer throws for a helmet that was never entered.
    /// </summary>
    private Dictionary<HelmType, bool> _helmetsUnlocked = null!;
    private HelmType _currentHelmet;
    private HelmType _previousHelmet;
    private int _numberOfBreadCrumbsShownOnFrontPage;
    private int _unreportedGames;
    private long _unreportedGamesTimestamp;
    private Dictionary<CharacterType, bool> _charactersSeen = null!;
    private bool _neverAskForRating;
    private string _lastVersionRated = "";
    /// <summary>
    /// A new profile starts with 5 keys, not 0; InitNew assigns the field directly, so no spending
    /// report or event comes from it.
    /// </summary>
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
    /// <summary>
    /// A point in time, not a remaining span: InitNew sets it 24 hours ahead of the current UTC
    /// time, and the hourly one below 1 hour ahead.
    /// </summary>
    private DateTime _dailyInterstitialsTimeLeft;
    /// <summary>
    /// DateTime.MinValue on a new profile, so the time elapsed since then comes out very large
    /// instead of needing a null check.
    /// </summary>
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
    /// <summary>
    /// Carries its own dirty flag, which NeedsSave reads beside _dirty and ClearDirtyFlags resets.
    /// The two data objects below work the same way.
    /// </summary>
    private Statistics _stats = null!;
    private HelmetUserData _helmetUserData = null!;
    private CollectCoinsDummyData _collectCoinsDummyData = null!;
    private int _amountOfMiniChestesOpened;

    /// <summary>
    /// The keys matter as much as the counts: IncreaseUpgradeAmount and UseUpgrade refuse a type
    /// that has no entry. InitNew keeps the existing keys and resets the counts to 3 for helmet and
    /// 0 for the others.
    /// </summary>
    private Dictionary<PropType, int> _upgradeAmounts = new();
    /// <summary>
    /// A type without an entry reads as tier 0 but cannot be raised, because IncreasePowerupTier
    /// demands an existing key. InitNew keeps the keys and puts each tier back to 0.
    /// </summary>
    private Dictionary<PropType, int> _upgradeTiers = new();

    // ---------------------------------------------------------------- not saved

    private CelebrationReward? _lastAddedReward;
    /// <summary>
    /// This group is reset by InitNew, and changing a value here need not mark the profile dirty.
    /// </summary>
    private int _weeklyHighestScoreTmp;
    /// <summary>
    /// Its setter raises onScoreMultiplierChanged on a real change but leaves the dirty flag alone.
    /// </summary>
    private bool _doubleScore;
    private float _highestMeters;
    private bool _shouldShowDailyLandingPopup;
    private bool _hasShowDailyLandingPopup;
    private bool _willShowSMBAfterDailyChallenge;

    // ---------------------------------------------------------------- events

    public event Action? onCoinsChanged;
    /// <summary>
    /// Also raised at the end of Load, as onCoinsChanged is, so a display refreshes after the
    /// values are replaced.
    /// </summary>
    public event Action? onKeysChanged;
    public event Action? onScoreMultiplierChanged;
    /// <summary>
    /// Raised by IncreaseUpgradeAmount and UseUpgrade. SetUpgradeAmount does not raise it, so a
    /// listener that must see a direct set has to be refreshed another way.
    /// </summary>
    public event Action? onPowerupAmountChanged;
    public event Action? OnPickedUpLetter;
    public event Action? OnDailyWordInRowChanged;
    public event Action<CharacterType>? OnCharacterOutfitUnlocked;
    public event Action<CharacterType>? OnSymbolCollected;
    public event Action<HelmType>? OnHelmUnlocked;

    // Seams to the analytics bridge and the ranking, so their effects can be observed without them.
    internal static Action<string, int, double> ReportPurchase = (item, count, price) => KeelSdk.Instance.UM_buy(item, count, price);
    // The ranking hooks in its push of a new best score when it starts (OnlineModule.Build); none before.
    internal static Action<int> SubmitWeeklyScore = static _ => { };

    /// <summary>
    /// C# lets only the declaring class invoke an event, so code elsewhere in the assembly goes
    /// through these two methods.
    /// </summary>
    internal void RaisePickedUpLetter() => OnPickedUpLetter?.Invoke();
    internal void RaiseDailyWordInRowChanged() => OnDailyWordInRowChanged?.Invoke();

    // ---------------------------------------------------------------- currencies

    public int amountOfCoins
    {
        get => _amountOfCoins;
        set
        {
            // Clamping comes first so that the report below counts what was really held: from 120
            // coins, setting -10 stores 0 and reports 120 spent, not 130.
            if (value < 0) value = 0;
            // Needs the old balance, so it must run before the assignment. Going from 120 to 90
            // reports 30; a rise or an equal value reports nothing.
            if (value < _amountOfCoins) ReportPurchase("SpendCoins", _amountOfCoins - value, 1.0);
            // Every coin earned must reach the save.
            if (value != _amountOfCoins) MarkDirty();
            _amountOfCoins = value;
            // Raised even when the value is unchanged, and after the assignment, so handlers that
            // read the property get the new balance.
            onCoinsChanged?.Invoke();
        }
    }

    /// <summary>
    /// Follows the coin setter, except that it marks the profile dirty on every assignment, even of
    /// the same value.
    /// </summary>
    public int amountOfKeys
    {
        get => _amountOfKeys;
        set
        {
            if (value < 0) value = 0;
            // Compares with the old count, so it must stay above the assignment: 5 keys set to 3
            // reports 2.
            if (value < _amountOfKeys) ReportPurchase("SpendGems", _amountOfKeys - value, 1.0);
            _amountOfKeys = value;
            MarkDirty();
            onKeysChanged?.Invoke();
        }
    }

    /// <summary>
    /// Goes through the property, not the field, so the gain is marked for saving and onKeysChanged
    /// is raised.
    /// </summary>
    public void AddSaveGemToUnlock() => amountOfKeys = amountOfKeys + 1;

    // ---------------------------------------------------------------- plain stored values

    private bool Set<T>(ref T field, T value)
    {
        // Writing an equal value leaves the profile clean, so setting a flag repeatedly causes no
        // extra save. The default comparer handles null and avoids boxing for the int, bool, long
        // and DateTime fields.
        if (EqualityComparer<T>.Default.Equals(field, value)) return false;
        // The ref parameter makes this write to the caller's own field; without it only a local
        // copy would change.
        field = value;
        MarkDirty();
        return true;
    }

    /// <summary>
    /// These setters ignore the result of Set and raise no event. A new saved value can follow the
    /// same pattern if it needs neither clamping nor a notification.
    /// </summary>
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
    /// <summary>
    /// Null becomes an empty string before the comparison, so the field stays non-null and
    /// assigning null to an already empty value is no change.
    /// </summary>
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
        // Skips the equality check in Set, so assigning the same date still marks the profile
        // dirty.
        set { _firstInstallDate = value; MarkDirty(); }
    }

    /// <summary>
    /// These three write the field directly because the values are not saved; using Set would
    /// trigger a needless write of the profile.
    /// </summary>
    public bool shouldShowDailyLandingPopup { get => _shouldShowDailyLandingPopup; set => _shouldShowDailyLandingPopup = value; }
    public bool hasShowDailyLandingPopup { get => _hasShowDailyLandingPopup; set => _hasShowDailyLandingPopup = value; }
    public bool willShowSMBAfterDailyChallenge { get => _willShowSMBAfterDailyChallenge; set => _willShowSMBAfterDailyChallenge = value; }

    /// <summary>
    /// Hands out the live array. Writing an element through it does not call MarkDirty, and a
    /// reference kept across InitNew points at the old array.
    /// </summary>
    public int[] achievementProgress => _achievementProgress;
    /// <summary>
    /// Returns the live object, whose own dirty flag takes the place of MarkDirty. Fetch it again
    /// after InitNew, which creates a new one.
    /// </summary>
    public Statistics stats => _stats;
    public int currentTaskSet => _currentTaskSet;
    public int lastCharacterSentToServer => _lastCharacterSentToServer;
    public int lastCharacterThemeSentToServer => _lastCharacterThemeSentToServer;
    public int numberOfBreadCrumbsShownOnFrontPage => _numberOfBreadCrumbsShownOnFrontPage;
    public int numberOfRunsSinceLastGuideline => _numberOfRunsSinceLastGuideline;
    /// <summary>
    /// Callers must handle null, the state of a new profile; otherwise this is the live array, and
    /// element writes do not mark the profile dirty.
    /// </summary>
    public int[]? currentTaskSetProgress => _currentTaskSetProgress;
    public CollectCoinsDummyData CollectCoinsDummyData => _collectCoinsDummyData;

    // Daily challenges: read here, changed by their own operations.
    public string dailyWord => _dailyWord;
    public int dailyWordUnlockedMask => _dailyWordUnlockedMask;
    public DateTime dailyWordExpireTime => _dailyWordExpireTime;
    public bool dailyWordPayedOut => _dailyWordPayedOut;
    /// <summary>
    /// Changing the backing field does not notify by itself; listeners hear of it when
    /// RaiseDailyWordInRowChanged is called.
    /// </summary>
    public int dailyWordInRow => _dailyWordInRow;
    public int dailyWordLastPayoutDayOfYear => _dailyWordLastPayoutDayOfYear;
    public bool dailyLandingPayedOut => _dailyLandingPayedOut;
    public int dailyLandingInRow => _dailyLandingInRow;
    public int dailyLandingLastPayoutDayOfYear => _dailyLandingLastPayoutDayOfYear;
}
