using System.Globalization;
using Ferno.Common;
using Switchyard.Engine;
using Switchyard.Powerups;
using CharacterType = Switchyard.Progress.Characters.CharacterType;
using HelmType = Switchyard.Progress.Helmets.HelmType;

namespace Switchyard.Progress;

/// <summary>How the profile came to be in memory.</summary>
public enum ProfileLoadOutcome
{
    /// <summary>The data folder held no save: a new player.</summary>
    NewPlayer,
    /// <summary>The newest copy loaded.</summary>
    Loaded,
    /// <summary>Newer copies were damaged and are kept aside; an older copy loaded.</summary>
    LoadedOlderCopy,
    /// <summary>Saves existed but none could be used. They are kept aside; a new profile is in memory.</summary>
    Unusable,
    /// <summary>
    /// Saves exist that could not be read at all (permission, I/O error). They are left where they are, a new profile
    /// is in memory, and nothing is saved over them.
    /// </summary>
    Unreadable,
}

/// <summary>Why this copy of the game does not write the save.</summary>
public enum ProfileWriteBlock
{
    None,
    /// <summary>Another copy of the game holds the data folder.</summary>
    OtherCopyRunning,
    /// <summary>The data folder cannot be written (permission, read-only file system).</summary>
    FolderNotWritable,
    /// <summary>A newer save could not be read; writing would bury it.</summary>
    UnreadableSaves,
    /// <summary>A copy a replay plays on: it must never pay, score or save anything for the player.</summary>
    ReplayCopy,
}

/// <summary>
/// The persistent player profile, kept in the save file: currencies, items, levels, owned characters and hoverboards, pending rewards,
/// daily and mission progress, ranking data and hint flags. One per process, loaded on first use of <see cref="Instance"/>.
/// </summary>
public sealed partial class PlayerInfo
{
    public const string SaveFileName = "playerdata";
    public const string LockFileName = "playerdata.lock";
    /// <summary>Sub-folder of the data folder that keeps copies which could not be read. Never searched when loading.</summary>
    public const string DamagedFolderName = "damaged-saves";
    public const int SaveSlots = 5;
    public const int SaveRedundancy = 1;
    public const int AchievementCount = 41;

    private static PlayerInfo? _instance;

    /// <summary>The profile, created and loaded on first use from <see cref="AppPaths.DataFolder"/>.</summary>
    public static PlayerInfo Instance => _instance ??= new PlayerInfo(AppPaths.DataFolder);

    /// <summary>Releases the data folder and forgets the profile (tests, or before pointing the game at another folder).</summary>
    internal static void ResetInstance()
    {
        // A write still under way finishes first: the next instance loads what was saved, from a folder no one writes.
        _instance?.FinishBackgroundSave(wait: true);
        _instance?.ReleaseDataFolder();
        _instance = null;
    }

    private readonly string _folder;
    private FileStream? _lock;
    private bool _readOnlyWarned;
    private ProfileWriteBlock _lockBlock;
    private bool _unreadableSaves;

    /// <summary>This copy never writes the save; <see cref="WriteBlock"/> says why.</summary>
    public bool IsReadOnly => WriteBlock != ProfileWriteBlock.None;

    public ProfileWriteBlock WriteBlock =>
        _lock == null ? _lockBlock : _unreadableSaves ? ProfileWriteBlock.UnreadableSaves : ProfileWriteBlock.None;

    /// <summary>Why nothing will be saved, in words for the player; empty while saving works.</summary>
    public string ReadOnlyReason => WriteBlock switch
    {
        ProfileWriteBlock.OtherCopyRunning => "Another copy of the game is running: progress made here will not be saved.",
        ProfileWriteBlock.FolderNotWritable => "The data folder " + _folder + " cannot be written: progress will not be saved.",
        ProfileWriteBlock.UnreadableSaves => "Your saved progress in " + _folder + " could not be read: nothing will be saved over it.",
        ProfileWriteBlock.ReplayCopy => "A replay plays on a copy of the profile: nothing it does is saved.",
        _ => "",
    };

    public ProfileLoadOutcome LoadOutcome { get; private set; }

    /// <summary>The copy the profile was read from, or null for a new profile.</summary>
    public string? LoadedFrom { get; private set; }

    internal PlayerInfo(string folder)
    {
        _folder = Path.GetFullPath(folder);
        InitNew();
        AcquireDataFolder();
        Load();
    }

    // ---------------------------------------------------------------- the data folder's owner

    private void AcquireDataFolder()
    {
        var path = Path.Combine(_folder, LockFileName);
        try
        {
            Directory.CreateDirectory(_folder);
            // FileShare.None takes an exclusive lock that the system drops when the process ends, however it ends.
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            try
            {
                fs.SetLength(0);
                var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
                fs.Write(pid);
                fs.Flush();
            }
            catch (IOException) { /* the lock is what matters */ }
            _lock = fs;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _lock = null;
            // A held lock is a sharing error on a file we could open; anything else means the folder itself is the problem.
            bool otherCopy = e is IOException and not DirectoryNotFoundException && File.Exists(path)
                && SaveFailedException.Classify(e) == SaveFailureCause.Other;
            _lockBlock = otherCopy ? ProfileWriteBlock.OtherCopyRunning : ProfileWriteBlock.FolderNotWritable;
            Log.Error(otherCopy
                ? "Another copy of the game is using the data folder " + _folder + ". This copy will not save any progress."
                : "The data folder " + _folder + " cannot be written (" + e.Message + "). This copy will not save any progress.");
        }
    }

    internal void ReleaseDataFolder()
    {
        // A write under way finishes first: once the folder is let go, another copy of the game may take it.
        FinishBackgroundSave(wait: true);
        _lock?.Dispose();
        _lock = null;
    }

    // ---------------------------------------------------------------- paths

    public string GetSavePath() => Path.Combine(_folder, SaveFileName);

    public void TryGetLoadPaths(ref string path, ref string? externalPath)
    {
        path = GetSavePath();
        externalPath = null;
    }

    public string DamagedFolder => Path.Combine(_folder, DamagedFolderName);

    // ---------------------------------------------------------------- dirty flag

    private bool _dirty;

    public bool dirty => _dirty;

    private void MarkDirty() => _dirty = true;

    /// <summary>True when something would be written by <see cref="SaveIfDirty"/>.</summary>
    public bool NeedsSave => _dirty || _stats.dirty || _helmetUserData.IsDirty || _collectCoinsDummyData.IsDirty;

    // ---------------------------------------------------------------- loading

    /// <summary>
    /// Replaces the profile's values with the newest copy that can be used. Copies that cannot be read are moved
    /// aside before anything can overwrite them; a new profile is started only when no copy can be used.
    /// </summary>
    public void Load()
    {
        var damaged = new List<string>();
        var unreadable = new List<string>();
        bool anyCandidate = false;
        LoadedFrom = null;
        _unreadableSaves = false;

        foreach (var c in FileUtil.ReadCandidates(GetSavePath(), ProfileSettings.IntegrityKey))
        {
            anyCandidate = true;
            if (c.Status == FileUtil.LoadStatus.Unreadable)
            {
                // Maybe perfectly good: never moved aside, never written over.
                Log.Error("Save copy " + c.Path + " could not be read: " + c.Error);
                unreadable.Add(c.Path);
                continue;
            }
            if (c.Payload == null)
            {
                Log.Warning("Save copy " + Path.GetFileName(c.Path) + " is damaged or unreadable.");
                damaged.Add(c.Path);
                continue;
            }
            if (TryApplyPayload(c.Payload, out var error))
            {
                LoadedFrom = c.Path;
                break;
            }
            Log.Warning("Save copy " + Path.GetFileName(c.Path) + " could not be read: " + error);
            damaged.Add(c.Path);
        }

        // A copy newer than the one loaded that could not be read may hold more progress than what is in memory.
        _unreadableSaves = unreadable.Count > 0;
        if (LoadedFrom == null)
        {
            InitNew();
            LoadOutcome = _unreadableSaves ? ProfileLoadOutcome.Unreadable
                : anyCandidate ? ProfileLoadOutcome.Unusable : ProfileLoadOutcome.NewPlayer;
        }
        else LoadOutcome = damaged.Count > 0 || _unreadableSaves ? ProfileLoadOutcome.LoadedOlderCopy : ProfileLoadOutcome.Loaded;
        if (_unreadableSaves)
            Log.Error("Saved progress in " + _folder + " could not be read (see above). This copy will not save, so nothing is written over it; "
                + "fix the files' permissions and start the game again.");

        if (damaged.Count > 0 && !IsReadOnly) SetAside(damaged);
        if (LoadOutcome == ProfileLoadOutcome.Unusable)
            Log.Error("No saved copy of the profile could be read; starting a new profile. The damaged copies are kept in "
                + DamagedFolder);

        ClearDirtyFlags();
        PrepareSnapshot();
        onCoinsChanged?.Invoke();
        onKeysChanged?.Invoke();
    }

    private void SetAside(List<string> files)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        try { Directory.CreateDirectory(DamagedFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not create " + DamagedFolder + ": " + e.Message);
            return;
        }
        foreach (var f in files)
        {
            var name = Path.GetFileName(f) + "." + stamp;
            var dest = Path.Combine(DamagedFolder, name);
            for (int n = 1; File.Exists(dest); n++) dest = Path.Combine(DamagedFolder, name + "-" + n.ToString(CultureInfo.InvariantCulture));
            try
            {
                File.Move(f, dest);
                Log.Warning("Damaged save copy kept aside as " + dest);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                try
                {
                    File.Copy(f, dest);
                    Log.Warning("Damaged save copy kept aside as " + dest + " (it could not be moved: " + e.Message + ")");
                }
                catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
                {
                    Log.Error("Could not keep the damaged save copy " + f + " aside: " + e2.Message);
                }
            }
        }
    }

    // ---------------------------------------------------------------- saving

    /// <summary>Writes the profile: two copies into the ring of slot files. Returns whether the write succeeded.</summary>
    public bool Save()
    {
        if (IsReadOnly)
        {
            if (!_readOnlyWarned && !IsReplayCopy) Log.Warning("Profile not saved: " + ReadOnlyReason);
            _readOnlyWarned = true;
            return false;
        }
        FinishBackgroundSave(wait: true);
        if (!TryTakeSnapshot(out var buffer, out var length)) return false;
        FrameWork.Mark(FrameWorkKind.DiskWrite);
        var error = WriteSnapshot(buffer, length);
        // Still dirty after a failure: the next trigger, or the autosave, tries again.
        if (error != null) _dirty = true;
        ReportSaveResult(error);
        return error == null;
    }

    private void ClearDirtyFlags()
    {
        _dirty = false;
        _stats.dirty = false;
        _helmetUserData.IsDirty = false;
        _collectCoinsDummyData.IsDirty = false;
    }

    /// <summary>Saves when anything changed since the last successful save. False only when a needed save failed.</summary>
    public bool SaveIfDirty() => !NeedsSave || Save();

    /// <summary>
    /// For the window closing and losing focus: saves the profile if one was loaded and changed, and never
    /// creates one just to save it.
    /// </summary>
    public static bool SaveIfLoaded()
    {
        if (_instance == null) return true;
        _instance.FinishBackgroundSave(wait: true);
        return _instance.SaveIfDirty();
    }

    /// <summary>The loaded profile's last save failed and has not been written since (for the exit code).</summary>
    public static bool HasUnsavedFailure => _instance != null && _instance.LastSaveFailure != null && !_instance.IsReadOnly;

    // ---------------------------------------------------------------- logging

    public static void LogError(string msg, object? context = null) => Log.Error(msg);
    public static void LogWarning(string msg, object? context = null) => Log.Warning(msg);

    // ---------------------------------------------------------------- a new profile

    /// <summary>Every value to its fresh-install state. Writes nothing.</summary>
    public void InitNew()
    {
        var now = DateTime.UtcNow;
        _amountOfCoins = 0;
        _highestScore = 0;
        _dailyWord = "";
        _dailyWordUnlockedMask = 0;
        _dailyWordExpireTime = now;
        _dailyWordPayedOut = false;
        _dailyLandingPayedOut = false;
        _currentCharacter = 0;
        _currentTaskSet = -1;
        _amountOfChestesOpened = 0;
        _amountOfSuperChestesOpened = 0;
        _hasReceivedFirstMBKey = false;
        _hasReceivedFirstSMBKey = false;
        _tutorialCompleted = false;
        _topRunData = new TopRunData();
        _hasDoubleCoins = false;
        _numberOfRunsSinceLastGuideline = 0;
        _hasShownHelmetPopup = false;
        _weeklyHighestScore = 0;
        _hasShownHelmetCustmoizationPopup = false;
        _hasShownTurboHeadstartIntroductionPopup = false;
        _shouldShowHelmetPopup = false;
        _shouldShowDuelsBreadcrumb = true;
        _hasShownTask1Popup = false;
        _shouldShowTask1Popup = false;
        _shouldShowPlayerMenuPopup = false;
        _hasShownPlayerMenuPopup = false;
        _hasShownTask2Popup = false;
        _shouldShowTask2Popup = false;
        _hasShownKeysPopup = false;
        _currentTaskSetProgress = null;
        _collectedCharacterTokens = new int[CatalogueCharacterCount()];
        _achievementProgress = new int[AchievementCount];
        _dailyWordInRow = 0;
        _dailyLandingInRow = 0;
        _dailyWordLastPayoutDayOfYear = 0;
        _dailyLandingLastPayoutDayOfYear = 0;
        _taskCompletedSum = 0;
        _helmetsSeen = new Dictionary<HelmType, bool>();
        _helmetsUnlocked = new Dictionary<HelmType, bool>();
        _currentHelmet = HelmType.normal;
        _previousHelmet = HelmType.normal;
        _numberOfBreadCrumbsShownOnFrontPage = 0;
        _unreportedGames = 0;
        _unreportedGamesTimestamp = 0;
        _charactersSeen = new Dictionary<CharacterType, bool>();
        _neverAskForRating = false;
        _lastVersionRated = "";
        _amountOfKeys = 5;
        _lastPlayDate = "";
        _characterThemesUnlocked = new Dictionary<CharacterType, List<int>>();
        _characterLastSelectedThemes = new Dictionary<CharacterType, int>();
        _characterThemesSeen = new Dictionary<CharacterType, List<int>>();
        _pendingRewards = new List<CelebrationReward>();
        _remoteNotificationsEnabled = true;
        _isFreshInstall = true;
        _lastEventID = 0;
        _lastEventItemID = "";
        _lastTimeAnEventHasBeenTried = 0;
        _lastTimeAnEventWasStarted = 0;
        _lastTimeEventPopupHasBeenForcedShown = 0;
        _dailyInterstitialsTimeLeft = now.AddHours(24);
        _lastTimeInterstitialWasSeen = DateTime.MinValue;
        _lastTimeInterstitialProviderHasChanged = DateTime.MinValue;
        _hourlyInterstitialsTimeLeft = now.AddHours(1);
        _numberOfInterstitialsPerDay = 0;
        _numberOfInterstitialsPerHour = 0;
        _interstitialProviderListVersion = 0;
        _isSaveMePopupEnabled = false;
        _numberOfRuns = 0;
        _lastCharacterSentToServer = 0;
        _lastCharacterThemeSentToServer = 0;
        _lastTimeAVideoForKeysWasSeen = DateTime.MinValue;
        _lastTimeAppWasUpdatedOrInstalled = DateTime.Now;
        _firstInstallDate = DateTime.MinValue;
        _stats = new Statistics();
        _helmetUserData = new HelmetUserData();
        _collectCoinsDummyData = new CollectCoinsDummyData();
        _amountOfMiniChestesOpened = 0;

        // The same kinds as before, back to their starting counts.
        var amountKeys = _upgradeAmounts.Count > 0 ? new List<PropType>(_upgradeAmounts.Keys) : new List<PropType>(NewProfileAmounts);
        _upgradeAmounts = new Dictionary<PropType, int>();
        foreach (var k in amountKeys) _upgradeAmounts[k] = k == PropType.helmet ? 3 : 0;
        var tierKeys = _upgradeTiers.Count > 0 ? new List<PropType>(_upgradeTiers.Keys) : new List<PropType>(NewProfileTiers);
        _upgradeTiers = new Dictionary<PropType, int>();
        foreach (var k in tierKeys) _upgradeTiers[k] = 0;

        // Not saved.
        _lastAddedReward = null;
        _weeklyHighestScoreTmp = 0;
        _doubleScore = false;
        _highestMeters = 0;
        _shouldShowDailyLandingPopup = false;
        _hasShowDailyLandingPopup = false;
        _willShowSMBAfterDailyChallenge = false;
    }

    private static readonly PropType[] NewProfileAmounts =
        { PropType.helmet, PropType.headstart500, PropType.headstart2000, PropType.chest, PropType.scorebooster };

    private static readonly PropType[] NewProfileTiers =
        { PropType.flypack, PropType.supershoes, PropType.coinmagnet, PropType.letters, PropType.doubleMultiplier };

    /// <summary>Symbol slots: one per catalogue character; every playable character while no catalogue is loaded.</summary>
    private static int CatalogueCharacterCount()
    {
        int n = Characters.characterData.Count;
        return n > 0 ? n : Characters.PlayableCount;
    }
}
