/*
 * Converts the player profile to a binary payload and back. BuildPayload writes a version, a
 * count, that many name/value text pairs and two item dictionaries; the Put and Begin/End helpers
 * emit the pairs and count them. Loading runs in two stages: ParsePayload splits the bytes into a
 * ParsedPayload without touching the profile, then Apply resets the profile and decodes each text
 * through EntryReader, which swaps missing or unreadable values for fallbacks. Writer and reader
 * share only key names and text encodings, so a change to one side needs its match on the other.
 */
using System.Globalization;
using System.Text;
using Ferno.Common;
using Switchyard.Engine;
using Switchyard.Powerups;
using CharacterType = Switchyard.Progress.Characters.CharacterType;
using HelmType = Switchyard.Progress.Helmets.HelmType;

namespace Switchyard.Progress;

/// <summary>
/// The save file's format: the names of the saved values, how the profile is written to text and read back.
/// The slot files with their digests are <see cref="FileUtil"/>'s.
/// </summary>
public sealed partial class PlayerInfo
{
    /// <summary>
    /// Names of the saved values. The member names are what the file stores, spelling included; the numbers are
    /// for reference only. Some members are only recognised when reading, and dropped.
    /// </summary>
    public enum Key
    {
        /// <summary>
        /// A saved value takes three matching places: a member here, a write in BuildPayload and a
        /// read in Apply. Renaming a member turns the entries already saved under the old name into
        /// unknown ones, which ParsePayload skips, so the field falls back to its default.
        /// </summary>
        AmountOfCoins = 0,
        HighestScore = 1,
        DailyWord = 2,
        DailyWordUnlockMask = 3,
        DailyWordExpireTime = 4,
        DailyWordPayedOut = 5,
        DailyLandingPayedOut = 6,
        CurrentCharacter = 7,
        CurrentMissionSet = 8,
        CurrentMissionSetProgress = 9,
        CollectedCharacterTokens = 10,
        AmountOfMysteryBoxesOpened = 11,
        TutorialCompleted = 12,
        PendingTopRunList = 13,
        TopRunWeekString = 14,
        /// <summary>
        /// One of the members that is only recognised: ParsePayload accepts the name without a
        /// warning, Apply does not ask for it and BuildPayload does not write it, so the value is
        /// gone after the next save.
        /// </summary>
        UnlockedTrophies = 15,
        AchievementProgress = 16,
        DoubleCoins = 17,
        DailyWordInRow = 18,
        DailyLandingInRow = 19,
        MissionCompletedSum = 20,
        NumberOfRunsSinceLastGuideline = 21,
        HasShownHoverboardPopup = 22,
        WeeklyHighestScore = 23,
        HasShownPlayerMenuPopup = 24,
        ShouldShownPlayerMenuPopup = 25,
        HasShownHoverboardCustomizationPopup = 26,
        HasShownTurboHeadstartIntroductionPopup = 27,
        ShouldShowHoverboardPopup = 28,
        HasShownFacebookPopup = 29,
        ShouldShowFacebookPopup = 30,
        HasShownDuelIntroductionPopup = 31,
        ShouldShowDuelIntroductionPopup = 32,
        ShouldShowDuelsBreadcrumb = 33,
        HasShownMission1Popup = 34,
        ShouldShowMission1Popup = 35,
        HasShownCollectPopup = 36,
        ShouldShowCollectPopup = 37,
        HasShownMission2Popup = 38,
        ShouldShowMission2Popup = 39,
        DailyWordLastPayoutDayOfYear = 40,
        DailyLandingLastPayoutDayOfYear = 41,
        AmountOfSuperMysteryBoxesOpened = 42,
        HasHoverboardsBeenSeen = 43,
        UnlockedHoverboardTypes = 44,
        CurrentHoverboard = 45,
        PreviousHoverboard = 46,
        ShouldRestoreAfterEvent = 47,
        BreadCrumbsShownOnFrontPage = 48,
        UnreportedGames = 49,
        UnreportedGamesTimestamp = 50,
        HasCharacterBeenSeen = 52,
        NeverAskForRating = 53,
        LastVersionRated = 54,
        Country = 55,
        AmountOfSeasonalEggs = 56,
        HasCollectedFromFriends = 57,
        AmountOfKeys = 58,
        HasFirstMBKey = 59,
        HasFirstSMBKey = 60,
        LastTopRunResultsDayInWeek = 61,
        PendingTopRunWeekID = 62,
        PendingTopRunBronzeMedal = 63,
        PendingTopRunGoldMedal = 64,
        PendingTopRunSliverMedal = 65,
        LastWeekMedalWasShown = 66,
        LastPlayDate = 67,
        HasShownKeysPopup = 68,
        TasksVersionLastUpdate = 69,
        SpecialChallengeData = 70,
        CharacterThemesUnlocked = 71,
        CharacterLastSelectedThemes = 72,
        CharacterThemesSeen = 73,
        PendingRewards = 74,
        RemoteNotificationsEnabled = 75,
        IsFreshInstall = 76,
        LastEventID = 77,
        LastTimeAnEventHasBeenTried = 78,
        LastTimeAnEventWasStarted = 79,
        LastTimeEventPopupHasBeenForcedShown = 80,
        LastEventItemID = 81,
        DailyInterstitialExpireTime = 82,
        LastTimeInterstitialWasSeen = 83,
        LastTimeInterstitialProviderHasChanged = 84,
        HourlyInterstitialExpireTime = 85,
        NumberOfInterstitialsPerDay = 86,
        NumberOfInterstitialsPerHour = 87,
        InterstitialProviderListVersion = 88,
        IsSaveMePopupEnabled = 89,
        NumberOfRuns = 90,
        LastCharacterSentToServer = 91,
        LastCharacterThemeSentToServer = 92,
        LastTimeAVideoForKeysWasSeen = 93,
        LastTimeAWeeklyFacebookGiftWasCollected = 94,
        LastPurchasedBundle = 95,
        LastTimeAppWasUpdatedOrInstalled = 96,
        FirstInstallDate = 97,
        /// <summary>
        /// The value is a composite text that the statistics object builds and parses itself; this
        /// format treats it as one opaque string.
        /// </summary>
        Stats = 98,
        HoverboardCustomizationData = 99,
        CollectCoinsDummyData = 100,
        PlayerName = 101,
        TaskTutorialCompleted = 102,
        HasCollectedFirstAwardReward = 103,
        HasCollectedFacebookWeeklyGiftThisWeek = 104,
        AmountOfMiniMysteryBoxesOpened = 105,
    }

    /// <summary>
    /// First integer of the payload, handed to the loader as ParsedPayload.Version.
    /// </summary>
    public const int PayloadVersion = 1;
    /// <summary>
    /// Month first, 24-hour clock, whole seconds: fractions of a second are lost in a save. The
    /// text carries no time zone, so the reader has to supply the kind. The "/" and ":" are
    /// culture-dependent in .NET format strings, which is why formatting goes through the invariant
    /// culture.
    /// </summary>
    public const string DateFormat = "MM/dd/yyyy HH:mm:ss";
    /// <summary>
    /// Emits no byte order mark, and with this constructor malformed bytes decode to replacement
    /// characters instead of throwing.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    // ---------------------------------------------------------------- writing

    /// <summary>The payload: version, the key/value entries in their fixed order, then the item counts and levels.</summary>
    /// <remarks>
    /// Written into the profile's own reused buffer unless <paramref name="into"/> is given: that buffer is valid
    /// until the next snapshot, so a caller that keeps the bytes passes its own writer.
    /// </remarks>
    internal (byte[] buffer, int length) BuildPayload(ReusableBinaryWriter? into = null)
    {
        // The profile's own writer is created at the first snapshot that needs it and then kept,
        // so repeated saves reuse one buffer.
        var w = into ?? (_snapshotWriter ??= new ReusableBinaryWriter());
        w.Reset();
        w.Write(PayloadVersion);
        // Remembers where the entry count belongs and writes 0 to hold the place. The total is
        // known only after the entries are out, because one of them is conditional; PatchInt32
        // fills it in at the end.
        int countAt = w.Length;
        w.Write(0);
        _snapshotEntries = 0;

        // The reader looks entries up by key, so their order among themselves carries no meaning
        // for loading. The position of the whole block does: it must follow the count and precede
        // the two dictionaries.
        PutInt(w, Key.AmountOfCoins, _amountOfCoins);
        PutInt(w, Key.HighestScore, _highestScore);
        Put(w, Key.DailyWord, _dailyWord);
        PutInt(w, Key.DailyWordUnlockMask, _dailyWordUnlockedMask);
        PutDate(w, Key.DailyWordExpireTime, _dailyWordExpireTime);
        Put(w, Key.DailyWordPayedOut, Bool(_dailyWordPayedOut));
        Put(w, Key.DailyLandingPayedOut, Bool(_dailyLandingPayedOut));
        PutInt(w, Key.CurrentCharacter, _currentCharacter);
        PutInt(w, Key.CurrentMissionSet, _currentTaskSet);
        PutInt(w, Key.AmountOfMysteryBoxesOpened, _amountOfChestesOpened);
        PutInt(w, Key.AmountOfSuperMysteryBoxesOpened, _amountOfSuperChestesOpened);
        Put(w, Key.HasFirstMBKey, Bool(_hasReceivedFirstMBKey));
        Put(w, Key.HasFirstSMBKey, Bool(_hasReceivedFirstSMBKey));
        Put(w, Key.TutorialCompleted, Bool(_tutorialCompleted));
        // Begin is evaluated as an argument, so the entry's name is written before the list is
        // appended; End then closes the value. Nothing else may be written to w between the two.
        TopRunData.AppendList(Begin(w, Key.PendingTopRunList), _topRunData.pendingTopRun); End(w);
        Put(w, Key.TopRunWeekString, _topRunData.weekstring);
        Put(w, Key.DoubleCoins, Bool(_hasDoubleCoins));
        PutInt(w, Key.PendingTopRunBronzeMedal, _topRunData.hasBronzeMedal);
        PutInt(w, Key.PendingTopRunGoldMedal, _topRunData.hasGoldMedal);
        PutInt(w, Key.PendingTopRunSliverMedal, _topRunData.hasSliverMedal);
        PutInt(w, Key.NumberOfRunsSinceLastGuideline, _numberOfRunsSinceLastGuideline);
        Put(w, Key.HasShownHoverboardPopup, Bool(_hasShownHelmetPopup));
        PutInt(w, Key.WeeklyHighestScore, _weeklyHighestScore);
        Put(w, Key.HasShownHoverboardCustomizationPopup, Bool(_hasShownHelmetCustmoizationPopup));
        Put(w, Key.HasShownTurboHeadstartIntroductionPopup, Bool(_hasShownTurboHeadstartIntroductionPopup));
        Put(w, Key.ShouldShowHoverboardPopup, Bool(_shouldShowHelmetPopup));
        Put(w, Key.ShouldShowDuelsBreadcrumb, Bool(_shouldShowDuelsBreadcrumb));
        Put(w, Key.HasShownMission1Popup, Bool(_hasShownTask1Popup));
        Put(w, Key.ShouldShowMission1Popup, Bool(_shouldShowTask1Popup));
        Put(w, Key.ShouldShownPlayerMenuPopup, Bool(_shouldShowPlayerMenuPopup));
        Put(w, Key.HasShownPlayerMenuPopup, Bool(_hasShownPlayerMenuPopup));
        Put(w, Key.HasShownMission2Popup, Bool(_hasShownTask2Popup));
        Put(w, Key.ShouldShowMission2Popup, Bool(_shouldShowTask2Popup));
        Put(w, Key.HasShownKeysPopup, Bool(_hasShownKeysPopup));
        Put(w, Key.Country, _topRunData.country);
        // Without a current set (-1) the entry is left out, and Apply then reads the missing entry
        // as null progress. This is the reason the entry count can differ between saves.
        if (_currentTaskSet >= 0) { AppendIntList(Begin(w, Key.CurrentMissionSetProgress), _currentTaskSetProgress); End(w); }
        // The array is saved by position, not by character name, so the characters' numbers have
        // to stay stable for the tokens to return to the right one.
        AppendIntList(Begin(w, Key.CollectedCharacterTokens), _collectedCharacterTokens); End(w);
        AppendIntList(Begin(w, Key.AchievementProgress), _achievementProgress); End(w);
        PutInt(w, Key.DailyWordInRow, _dailyWordInRow);
        PutInt(w, Key.DailyLandingInRow, _dailyLandingInRow);
        PutInt(w, Key.DailyWordLastPayoutDayOfYear, _dailyWordLastPayoutDayOfYear);
        PutInt(w, Key.DailyLandingLastPayoutDayOfYear, _dailyLandingLastPayoutDayOfYear);
        PutInt(w, Key.MissionCompletedSum, _taskCompletedSum);
        AppendBoolMap(Begin(w, Key.HasHoverboardsBeenSeen), _helmetsSeen); End(w);
        AppendBoolMap(Begin(w, Key.UnlockedHoverboardTypes), _helmetsUnlocked); End(w);
        // Saved by name, for example "miami". If that name no longer matches a member on loading,
        // Apply uses normal.
        Put(w, Key.CurrentHoverboard, EnumText<HelmType>.Name(_currentHelmet));
        Put(w, Key.PreviousHoverboard, EnumText<HelmType>.Name(_previousHelmet));
        PutInt(w, Key.BreadCrumbsShownOnFrontPage, _numberOfBreadCrumbsShownOnFrontPage);
        PutInt(w, Key.UnreportedGames, _unreportedGames);
        PutLong(w, Key.UnreportedGamesTimestamp, _unreportedGamesTimestamp);
        AppendBoolMap(Begin(w, Key.HasCharacterBeenSeen), _charactersSeen); End(w);
        Put(w, Key.NeverAskForRating, Bool(_neverAskForRating));
        Put(w, Key.LastVersionRated, _lastVersionRated);
        PutInt(w, Key.AmountOfKeys, _amountOfKeys);
        Put(w, Key.LastPlayDate, _lastPlayDate);
        AppendIntListMap(Begin(w, Key.CharacterThemesUnlocked), _characterThemesUnlocked); End(w);
        AppendIntMap(Begin(w, Key.CharacterLastSelectedThemes), _characterLastSelectedThemes); End(w);
        AppendIntListMap(Begin(w, Key.CharacterThemesSeen), _characterThemesSeen); End(w);
        AppendRewards(Begin(w, Key.PendingRewards), _pendingRewards); End(w);
        Put(w, Key.RemoteNotificationsEnabled, Bool(_remoteNotificationsEnabled));
        Put(w, Key.IsFreshInstall, Bool(_isFreshInstall));
        PutLong(w, Key.LastEventID, _lastEventID);
        Put(w, Key.LastEventItemID, _lastEventItemID);
        PutLong(w, Key.LastTimeAnEventHasBeenTried, _lastTimeAnEventHasBeenTried);
        PutLong(w, Key.LastTimeAnEventWasStarted, _lastTimeAnEventWasStarted);
        PutLong(w, Key.LastTimeEventPopupHasBeenForcedShown, _lastTimeEventPopupHasBeenForcedShown);
        PutDate(w, Key.DailyInterstitialExpireTime, _dailyInterstitialsTimeLeft);
        PutDate(w, Key.LastTimeInterstitialWasSeen, _lastTimeInterstitialWasSeen);
        PutDate(w, Key.LastTimeInterstitialProviderHasChanged, _lastTimeInterstitialProviderHasChanged);
        PutDate(w, Key.HourlyInterstitialExpireTime, _hourlyInterstitialsTimeLeft);
        PutInt(w, Key.NumberOfInterstitialsPerDay, _numberOfInterstitialsPerDay);
        PutInt(w, Key.NumberOfInterstitialsPerHour, _numberOfInterstitialsPerHour);
        PutInt(w, Key.InterstitialProviderListVersion, _interstitialProviderListVersion);
        Put(w, Key.IsSaveMePopupEnabled, Bool(_isSaveMePopupEnabled));
        PutInt(w, Key.NumberOfRuns, _numberOfRuns);
        PutInt(w, Key.LastCharacterSentToServer, _lastCharacterSentToServer);
        PutInt(w, Key.LastCharacterThemeSentToServer, _lastCharacterThemeSentToServer);
        PutDate(w, Key.LastTimeAVideoForKeysWasSeen, _lastTimeAVideoForKeysWasSeen);
        PutDate(w, Key.LastTimeAppWasUpdatedOrInstalled, _lastTimeAppWasUpdatedOrInstalled);
        PutDate(w, Key.FirstInstallDate, _firstInstallDate);
        _stats.AppendTo(Begin(w, Key.Stats)); End(w);
        _helmetUserData.AppendTo(Begin(w, Key.HoverboardCustomizationData)); End(w);
        Put(w, Key.CollectCoinsDummyData, _collectCoinsDummyData.ToString());
        Put(w, Key.PlayerName, _topRunData.playerName);
        PutInt(w, Key.AmountOfMiniMysteryBoxesOpened, _amountOfMiniChestesOpened);

        // These two follow the entries without keys of their own, and both have the same layout.
        // Amounts must come first and levels second, as in ParsePayload; swapped, they would still
        // read without an error, but item counts would become upgrade levels.
        WriteEnumIntDictionary(w, _upgradeAmounts);
        WriteEnumIntDictionary(w, _upgradeTiers);
        w.PatchInt32(countAt, _snapshotEntries);
        // The buffer can be longer than the payload; only the first w.Length bytes belong to it.
        return (w.Buffer, w.Length);
    }

    /// <summary>
    /// Null until the first BuildPayload call without a writer of its own.
    /// </summary>
    private ReusableBinaryWriter? _snapshotWriter;
    /// <summary>
    /// Entries written so far in the current build, raised by Put and End. It belongs to the
    /// profile and not to the writer, so two builds of one profile must not overlap, even when each
    /// has its own writer.
    /// </summary>
    private int _snapshotEntries;

    /// <summary>
    /// Writes a finished string as one entry: name, value, count. Text that has to be assembled
    /// goes through Begin and End instead, which spares the intermediate string.
    /// </summary>
    private void Put(ReusableBinaryWriter w, Key k, string value)
    {
        w.Write(EnumText<Key>.Name(k));
        w.Write(value);
        _snapshotEntries++;
    }

    /// <summary>Writes the entry's name and hands back the text to build its value in; <see cref="End"/> writes it.</summary>
    private static StringBuilder Begin(ReusableBinaryWriter w, Key k)
    {
        w.Write(EnumText<Key>.Name(k));
        return w.Text();
    }

    /// <summary>
    /// Counts the entry here and not in Begin, so each Begin needs exactly one End; a missing call
    /// would leave the value unwritten and the count one short.
    /// </summary>
    private void End(ReusableBinaryWriter w)
    {
        w.EndText();
        _snapshotEntries++;
    }

    /// <summary>
    /// Appends the digits straight into the writer's text, so no string is allocated per number.
    /// The result has to stay readable for EntryReader.Int, hence the invariant form.
    /// </summary>
    private void PutInt(ReusableBinaryWriter w, Key k, int v)
    {
        ReusableBinaryWriter.AppendInvariant(Begin(w, k), v);
        End(w);
    }

    private void PutLong(ReusableBinaryWriter w, Key k, long v)
    {
        ReusableBinaryWriter.AppendInvariant(Begin(w, k), v);
        End(w);
    }

    /// <summary>
    /// Writes the clock time as it stands, without converting between UTC and local; Apply names
    /// the kind again for each date.
    /// </summary>
    private void PutDate(ReusableBinaryWriter w, Key k, DateTime v)
    {
        ReusableBinaryWriter.AppendInvariant(Begin(w, k), v, DateFormat);
        End(w);
    }

    // What FileUtil.WriteEnumIntDictionary writes, walking the dictionary itself rather than through its interface.
    private static void WriteEnumIntDictionary<E>(ReusableBinaryWriter w, Dictionary<E, int> map) where E : struct, Enum
    {
        // The count goes out before the items, so an item cannot be dropped quietly later on: the
        // reader would take the following bytes for the missing one. That is why a key without a
        // member name throws here, while the text maps below just leave it out.
        w.Write(map.Count);
        foreach (var kv in map)
        {
            if (!EnumText<E>.TryGetName(kv.Key, out var name)) throw new IOException("Key is not enum constant");
            w.Write(name);
            w.Write(kv.Value);
        }
    }

    /// <summary>
    /// Null and an empty array both give an empty value, which EntryReader.IntList turns into null.
    /// The numbers 3, 0, 5 become "3,0,5".
    /// </summary>
    private static void AppendIntList(StringBuilder sb, int[]? list)
    {
        if (list == null) return;
        for (int i = 0; i < list.Length; i++)
        {
            if (i > 0) sb.Append(',');
            ReusableBinaryWriter.AppendInvariant(sb, list[i]);
        }
    }

    private static void AppendIntList(StringBuilder sb, List<int> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (i > 0) sb.Append(',');
            ReusableBinaryWriter.AppendInvariant(sb, list[i]);
        }
    }

    /// <summary>
    /// Gives the same text as BoolMap, but builds it in the writer's builder. The separator test
    /// looks at the length and not at a loop index, because a skipped first key must not leave a
    /// leading comma.
    /// </summary>
    private static void AppendBoolMap<E>(StringBuilder sb, Dictionary<E, bool> map) where E : struct, Enum
    {
        foreach (var kv in map)
        {
            if (!NameForSave(kv.Key, out var name)) continue;
            if (sb.Length > 0) sb.Append(',');
            sb.Append(name).Append(',').Append(Bool(kv.Value));
        }
    }

    /// <summary>
    /// Same text as IntMap: names and numbers alternate, so "a,2,b,1" holds two pairs. Append
    /// returns the same builder, so the number lands right after the comma.
    /// </summary>
    private static void AppendIntMap<E>(StringBuilder sb, Dictionary<E, int> map) where E : struct, Enum
    {
        foreach (var kv in map)
        {
            if (!NameForSave(kv.Key, out var name)) continue;
            if (sb.Length > 0) sb.Append(',');
            ReusableBinaryWriter.AppendInvariant(sb.Append(name).Append(','), kv.Value);
        }
    }

    /// <summary>
    /// Same text as IntListMap. Two separators are needed because the inner lists already use
    /// commas: ";" parts the keys and "-" parts a key from its numbers.
    /// </summary>
    private static void AppendIntListMap<E>(StringBuilder sb, Dictionary<E, List<int>> map) where E : struct, Enum
    {
        foreach (var kv in map)
        {
            if (kv.Value.Count == 0 || !NameForSave(kv.Key, out var name)) continue;
            if (sb.Length > 0) sb.Append(';');
            AppendIntList(sb.Append(name).Append('-'), kv.Value);
        }
    }

    /// <summary>
    /// Rewards are joined by ";", the character GetRewardsFromString splits on, so the text of a
    /// single reward must not contain one.
    /// </summary>
    private static void AppendRewards(StringBuilder sb, List<CelebrationReward> rewards)
    {
        for (int i = 0; i < rewards.Count; i++)
        {
            if (i > 0) sb.Append(';');
            rewards[i].AppendTo(sb);
        }
    }

    // ---------------------------------------------------------------- value encodings

    internal static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);
    internal static string Long(long v) => v.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// Spelled out so that the text matches what bool.TryParse accepts on loading.
    /// </summary>
    internal static string Bool(bool v) => v ? "True" : "False";
    internal static string Date(DateTime v) => v.ToString(DateFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// Null gives an empty string, as does an empty list. The capacity is a starting size of one
    /// digit and one comma per element; the builder grows for longer numbers.
    /// </summary>
    internal static string IntList(IReadOnlyList<int>? list)
    {
        if (list == null) return "";
        var sb = new StringBuilder(list.Count * 2);
        for (int i = 0; i < list.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(list[i].ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>name,True,name,False. Keys without a member name cannot be read back and are left out.</summary>
    internal static string BoolMap<E>(Dictionary<E, bool> map) where E : struct, Enum => Map(map, static v => Bool(v));

    /// <summary>name,2,name,1.</summary>
    internal static string IntMap<E>(Dictionary<E, int> map) where E : struct, Enum => Map(map, static v => Int(v));

    /// <summary>
    /// Shared by BoolMap and IntMap, which differ only in how a value becomes text. Commas part
    /// both the pairs and the halves of a pair, so the value text must not contain one or the
    /// reader would lose the pairing.
    /// </summary>
    private static string Map<E, V>(Dictionary<E, V> map, Func<V, string> text) where E : struct, Enum
    {
        var sb = new StringBuilder();
        foreach (var kv in map)
        {
            if (!NameForSave(kv.Key, out var name)) continue;
            if (sb.Length > 0) sb.Append(',');
            sb.Append(name).Append(',').Append(text(kv.Value));
        }
        return sb.ToString();
    }

    /// <summary>name-0,2;name-1. Empty lists cannot be told from a missing entry and are left out.</summary>
    internal static string IntListMap<E>(Dictionary<E, List<int>> map) where E : struct, Enum
    {
        var sb = new StringBuilder();
        foreach (var kv in map)
        {
            if (kv.Value.Count == 0 || !NameForSave(kv.Key, out var name)) continue;
            if (sb.Length > 0) sb.Append(';');
            sb.Append(name).Append('-').Append(IntList(kv.Value));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Enum variables can hold numbers without a member, and such a key has no name to load it by.
    /// Returning false tells the caller to skip the item, so the rest of the map is still saved;
    /// the warning records what was lost.
    /// </summary>
    private static bool NameForSave<E>(E key, out string name) where E : struct, Enum
    {
        if (EnumText<E>.TryGetName(key, out name)) return true;
        Log.Warning("Profile value for " + key + " left out of the save: not a " + typeof(E).Name);
        return false;
    }

    public static string GetStringFromRewards(List<CelebrationReward> rewards)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < rewards.Count; i++)
        {
            if (i > 0) sb.Append(';');
            sb.Append(rewards[i].ToString());
        }
        return sb.ToString();
    }

    /// <summary>Rewards separated by ";". A reward that does not read is skipped with a log line.</summary>
    public static List<CelebrationReward> GetRewardsFromString(string? text)
    {
        // A missing or empty entry gives an empty list, not null, so the field can be used without
        // a null test.
        var list = new List<CelebrationReward>();
        if (string.IsNullOrEmpty(text)) return list;
        foreach (var part in text.Split(';'))
        {
            // An empty part, as a trailing ";" produces, is passed over without a warning.
            if (part.Length == 0) continue;
            // Only format and overflow errors cost a single reward. Another exception type leaves
            // this method, and during loading it reaches TryApplyPayload, which then rejects the
            // payload.
            try { list.Add(CelebrationReward.FromString(part)); }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                Log.Warning("Pending reward skipped, it does not read (" + e.Message + "): " + part);
            }
        }
        return list;
    }

    // ---------------------------------------------------------------- reading

    /// <summary>The structure of a payload, before any value is decoded.</summary>
    internal sealed class ParsedPayload
    {
        public int Version;
        /// <summary>
        /// Values still as text, at most one per key; decoding waits until Apply, so a bad value
        /// cannot make the structure fail.
        /// </summary>
        public readonly Dictionary<Key, string> Entries = new();
        public Dictionary<PropType, int> Amounts = new();
        public Dictionary<PropType, int> Tiers = new();
    }

    /// <summary>
    /// Reads the payload's structure. Fails (throws) only when the structure itself is broken; single entries
    /// that do not make sense are skipped with a log line.
    /// </summary>
    internal static ParsedPayload ParsePayload(byte[] payload)
    {
        using var ms = new MemoryStream(payload, writable: false);
        using var r = new BinaryReader(ms, Utf8);
        // Reads in exactly the order BuildPayload writes: version, count, pairs, amounts, levels.
        // When the bytes run out early, BinaryReader throws EndOfStreamException, an IOException
        // that TryApplyPayload catches.
        var p = new ParsedPayload { Version = r.ReadInt32() };
        int count = FileUtil.ReadCount(r, 2);
        for (int i = 0; i < count; i++)
        {
            var name = FileUtil.ReadText(r);
            // The value is read before the name is checked, since an unknown entry still occupies
            // its bytes and the next one starts only after them.
            var value = FileUtil.ReadText(r);
            // The indexer overwrites, so when a name occurs twice the later value wins.
            if (EnumText<Key>.TryParse(name, out var key)) p.Entries[key] = value;
            else Log.Warning("Unknown profile entry skipped: " + name);
        }
        // Amounts, then levels: nothing in the bytes tells the two apart except their order.
        p.Amounts = FileUtil.ReadEnumIntDictionary<PropType>(r, n => Log.Warning("Unknown item count skipped: " + n));
        p.Tiers = FileUtil.ReadEnumIntDictionary<PropType>(r, n => Log.Warning("Unknown upgrade level skipped: " + n));
        return p;
    }

    /// <summary>
    /// Returns false with a message when the payload cannot be used. What the profile holds then
    /// depends on the stage: a structural failure leaves it untouched, while a failure during Apply
    /// leaves it as InitNew sets it up. On success the error is an empty string.
    /// </summary>
    private bool TryApplyPayload(byte[] payload, out string error)
    {
        ParsedPayload parsed;
        try
        {
            // Works on a separate object, so the current values survive if the bytes turn out to
            // be broken. The exception types listed below are the ones treated as a broken
            // payload; others reach the caller.
            parsed = ParsePayload(payload);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or FormatException or OverflowException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
        try
        {
            // From here on the profile itself changes, starting with the reset inside Apply.
            Apply(parsed);
        }
        catch (Exception e)
        {
            // Decoding skips what it cannot read; anything else is a bug, and this copy is not used.
            InitNew();
            error = e.GetType().Name + ": " + e.Message;
            return false;
        }
        error = "";
        return true;
    }

    private void Apply(ParsedPayload p)
    {
        // Runs before the decoding so that the payload is laid over a new profile and not over the
        // values held before. Later lines depend on it too: they write into existing objects and
        // arrays such as _topRunData and _achievementProgress.
        InitNew();
        // Taken once, so the fallback dates below are all measured from the same instant.
        var now = DateTime.UtcNow;
        var v = new EntryReader(p.Entries);

        // Negative stored amounts are raised to zero: "-20" loads as 0.
        _amountOfCoins = Math.Max(0, v.Int(Key.AmountOfCoins, 0));
        _highestScore = v.Int(Key.HighestScore, 0);
        _dailyWord = v.Str(Key.DailyWord, "");
        _dailyWordUnlockedMask = v.Int(Key.DailyWordUnlockMask, 0);
        _dailyWordExpireTime = v.Date(Key.DailyWordExpireTime, now, DateTimeKind.Utc);
        _dailyWordPayedOut = v.Bool(Key.DailyWordPayedOut, false);
        _dailyLandingPayedOut = v.Bool(Key.DailyLandingPayedOut, false);
        _currentCharacter = v.Int(Key.CurrentCharacter, 0);
        // The fallback -1 stands for no current set, the same value range for which BuildPayload
        // leaves out the set's progress.
        _currentTaskSet = v.Int(Key.CurrentMissionSet, -1);
        _amountOfChestesOpened = v.Int(Key.AmountOfMysteryBoxesOpened, 0);
        _amountOfSuperChestesOpened = v.Int(Key.AmountOfSuperMysteryBoxesOpened, 0);
        _hasReceivedFirstMBKey = v.Bool(Key.HasFirstMBKey, false);
        _hasReceivedFirstSMBKey = v.Bool(Key.HasFirstSMBKey, false);
        _tutorialCompleted = v.Bool(Key.TutorialCompleted, false);
        _topRunData.pendingTopRun = TopRunData.ListFromString(v.Str(Key.PendingTopRunList, ""));
        _topRunData.weekstring = v.Str(Key.TopRunWeekString, "");
        _hasDoubleCoins = v.Bool(Key.DoubleCoins, false);
        _topRunData.hasBronzeMedal = v.Int(Key.PendingTopRunBronzeMedal, 0);
        _topRunData.hasGoldMedal = v.Int(Key.PendingTopRunGoldMedal, 0);
        _topRunData.hasSliverMedal = v.Int(Key.PendingTopRunSliverMedal, 0);
        _numberOfRunsSinceLastGuideline = v.Int(Key.NumberOfRunsSinceLastGuideline, 0);
        _hasShownHelmetPopup = v.Bool(Key.HasShownHoverboardPopup, false);
        _weeklyHighestScore = v.Int(Key.WeeklyHighestScore, 0);
        _hasShownHelmetCustmoizationPopup = v.Bool(Key.HasShownHoverboardCustomizationPopup, false);
        _hasShownTurboHeadstartIntroductionPopup = v.Bool(Key.HasShownTurboHeadstartIntroductionPopup, false);
        _shouldShowHelmetPopup = v.Bool(Key.ShouldShowHoverboardPopup, false);
        _shouldShowDuelsBreadcrumb = v.Bool(Key.ShouldShowDuelsBreadcrumb, false);
        _hasShownTask1Popup = v.Bool(Key.HasShownMission1Popup, false);
        _shouldShowTask1Popup = v.Bool(Key.ShouldShowMission1Popup, false);
        _shouldShowPlayerMenuPopup = v.Bool(Key.ShouldShownPlayerMenuPopup, false);
        _hasShownPlayerMenuPopup = v.Bool(Key.HasShownPlayerMenuPopup, false);
        _hasShownTask2Popup = v.Bool(Key.HasShownMission2Popup, false);
        _shouldShowTask2Popup = v.Bool(Key.ShouldShowMission2Popup, false);
        _hasShownKeysPopup = v.Bool(Key.HasShownKeysPopup, false);
        _topRunData.country = v.Str(Key.Country, "CN");
        _currentTaskSetProgress = v.IntList(Key.CurrentMissionSetProgress);
        // Copied into the existing array instead of replacing it, so its length stays what the
        // game expects even if the saved list is shorter or longer.
        CopyInto(_collectedCharacterTokens, v.IntList(Key.CollectedCharacterTokens));
        CopyInto(_achievementProgress, v.IntList(Key.AchievementProgress));
        _dailyWordInRow = v.Int(Key.DailyWordInRow, 0);
        _dailyLandingInRow = v.Int(Key.DailyLandingInRow, 0);
        _dailyWordLastPayoutDayOfYear = v.Int(Key.DailyWordLastPayoutDayOfYear, 0);
        _dailyLandingLastPayoutDayOfYear = v.Int(Key.DailyLandingLastPayoutDayOfYear, 0);
        _taskCompletedSum = v.Int(Key.MissionCompletedSum, 0);
        // The map readers return a new dictionary, empty when the entry is missing, so these
        // fields do not become null.
        _helmetsSeen = v.BoolMap<HelmType>(Key.HasHoverboardsBeenSeen);
        _helmetsUnlocked = v.BoolMap<HelmType>(Key.UnlockedHoverboardTypes);
        _currentHelmet = v.EnumName(Key.CurrentHoverboard, HelmType.normal);
        _previousHelmet = v.EnumName(Key.PreviousHoverboard, HelmType.normal);
        _numberOfBreadCrumbsShownOnFrontPage = v.Int(Key.BreadCrumbsShownOnFrontPage, 0);
        _unreportedGames = v.Int(Key.UnreportedGames, 0);
        _unreportedGamesTimestamp = v.Long(Key.UnreportedGamesTimestamp, 0);
        _charactersSeen = v.BoolMap<CharacterType>(Key.HasCharacterBeenSeen);
        _neverAskForRating = v.Bool(Key.NeverAskForRating, false);
        _lastVersionRated = v.Str(Key.LastVersionRated, "");
        // A profile without this entry starts with 5 keys, whereas a stored negative number
        // becomes 0: the fallback applies only to missing or unreadable text, the lower limit to
        // the result.
        _amountOfKeys = Math.Max(0, v.Int(Key.AmountOfKeys, 5));
        _lastPlayDate = v.Str(Key.LastPlayDate, "");
        _characterThemesUnlocked = v.IntListMap<CharacterType>(Key.CharacterThemesUnlocked);
        _characterLastSelectedThemes = v.IntMap<CharacterType>(Key.CharacterLastSelectedThemes);
        _characterThemesSeen = v.IntListMap<CharacterType>(Key.CharacterThemesSeen);
        _pendingRewards = GetRewardsFromString(v.Str(Key.PendingRewards, ""));
        _remoteNotificationsEnabled = v.Bool(Key.RemoteNotificationsEnabled, true);
        _isFreshInstall = v.Bool(Key.IsFreshInstall, true);
        _lastEventID = v.Long(Key.LastEventID, 0);
        _lastEventItemID = v.Str(Key.LastEventItemID, "");
        _lastTimeAnEventHasBeenTried = v.Long(Key.LastTimeAnEventHasBeenTried, 0);
        _lastTimeAnEventWasStarted = v.Long(Key.LastTimeAnEventWasStarted, 0);
        _lastTimeEventPopupHasBeenForcedShown = v.Long(Key.LastTimeEventPopupHasBeenForcedShown, 0);
        // Despite the field's name it holds a moment, not a duration: the fallback is 24 hours
        // from now, and the hourly counterpart uses one hour.
        _dailyInterstitialsTimeLeft = v.Date(Key.DailyInterstitialExpireTime, now.AddHours(24), DateTimeKind.Utc);
        _lastTimeInterstitialWasSeen = v.Date(Key.LastTimeInterstitialWasSeen, DateTime.MinValue, DateTimeKind.Utc);
        _lastTimeInterstitialProviderHasChanged = v.Date(Key.LastTimeInterstitialProviderHasChanged, DateTime.MinValue, DateTimeKind.Utc);
        _hourlyInterstitialsTimeLeft = v.Date(Key.HourlyInterstitialExpireTime, now.AddHours(1), DateTimeKind.Utc);
        _numberOfInterstitialsPerDay = v.Int(Key.NumberOfInterstitialsPerDay, 0);
        _numberOfInterstitialsPerHour = v.Int(Key.NumberOfInterstitialsPerHour, 0);
        _interstitialProviderListVersion = v.Int(Key.InterstitialProviderListVersion, 0);
        // The fallback is the tutorial flag decoded further up, so this line has to stay after
        // that one. A profile without the entry has the popup enabled exactly when its tutorial is
        // complete.
        _isSaveMePopupEnabled = v.Bool(Key.IsSaveMePopupEnabled, _tutorialCompleted);
        _numberOfRuns = v.Int(Key.NumberOfRuns, 0);
        _lastCharacterSentToServer = v.Int(Key.LastCharacterSentToServer, 0);
        _lastCharacterThemeSentToServer = v.Int(Key.LastCharacterThemeSentToServer, 0);
        _lastTimeAVideoForKeysWasSeen = v.Date(Key.LastTimeAVideoForKeysWasSeen, DateTime.MinValue, DateTimeKind.Utc);
        // The one date kept in local time; its fallback and its kind both say so, while the others
        // are labelled UTC.
        _lastTimeAppWasUpdatedOrInstalled = v.Date(Key.LastTimeAppWasUpdatedOrInstalled, DateTime.Now, DateTimeKind.Local);
        _firstInstallDate = v.Date(Key.FirstInstallDate, DateTime.MinValue, DateTimeKind.Utc);
        _stats = Statistics.Parse(v.Str(Key.Stats, ""));
        // The composite texts are decoded by their own types; a missing entry reaches them as an
        // empty string, not as null.
        _helmetUserData = new HelmetUserData(v.Str(Key.HoverboardCustomizationData, ""));
        _collectCoinsDummyData = new CollectCoinsDummyData(v.Str(Key.CollectCoinsDummyData, ""));
        _topRunData.playerName = v.Str(Key.PlayerName, "");
        _amountOfMiniChestesOpened = v.Int(Key.AmountOfMiniMysteryBoxesOpened, 0);

        // Merged key by key: an item the payload does not mention keeps the value InitNew gave it.
        foreach (var kv in p.Amounts) _upgradeAmounts[kv.Key] = kv.Value;
        foreach (var kv in p.Tiers) _upgradeTiers[kv.Key] = kv.Value;
    }

    /// <summary>Zeroed fixed-size array filled from the stored list, as far as both reach.</summary>
    private static void CopyInto(int[] target, int[]? stored)
    {
        // Clearing comes before the null test, so a missing entry also leaves zeros. For a target
        // of length 4, a stored 4, 7 gives 4, 7, 0, 0; a stored list of six loses its last two
        // numbers.
        Array.Clear(target);
        if (stored == null) return;
        Array.Copy(stored, target, Math.Min(stored.Length, target.Length));
    }

    /// <summary>Decodes entry texts. A missing entry, or one that does not read, gives the fallback; the latter with a log line.</summary>
    private readonly struct EntryReader
    {
        /// <summary>
        /// The parsed dictionary itself, not a copy; the reader only looks things up in it.
        /// </summary>
        private readonly Dictionary<Key, string> _entries;

        public EntryReader(Dictionary<Key, string> entries) { _entries = entries; }

        /// <summary>
        /// On a miss the text is null despite its type, so callers test the result before they
        /// touch it.
        /// </summary>
        private bool TryGet(Key k, out string text) => _entries.TryGetValue(k, out text!);

        private static void Skipped(Key k, string text, string what)
            => Log.Warning("Profile entry " + EnumText<Key>.Name(k) + " skipped, " + what + ": \"" + Clip(text) + "\"");

        /// <summary>
        /// Keeps log lines short: at most 80 characters of the stored text, then an ellipsis.
        /// </summary>
        private static string Clip(string s) => s.Length <= 80 ? s : s[..80] + "…";

        /// <summary>
        /// Only a missing entry gives the fallback. A stored empty string is a value of its own and
        /// is returned as such.
        /// </summary>
        public string Str(Key k, string fallback) => TryGet(k, out var t) ? t : fallback;

        /// <summary>
        /// Accepts a sign and surrounding spaces, but no decimals or group separators. Text beyond
        /// the int range also fails to parse: "2147483647" is read, "2147483648" gives the
        /// fallback.
        /// </summary>
        public int Int(Key k, int fallback)
        {
            if (!TryGet(k, out var t)) return fallback;
            if (int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
            Skipped(k, t, "not a number");
            return fallback;
        }

        public long Long(Key k, long fallback)
        {
            if (!TryGet(k, out var t)) return fallback;
            if (long.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
            Skipped(k, t, "not a number");
            return fallback;
        }

        public bool Bool(Key k, bool fallback)
        {
            if (!TryGet(k, out var t)) return fallback;
            // TryParse ignores case and surrounding spaces, so "true" is read as well as the
            // "True" that the save code writes.
            if (bool.TryParse(t, out var v)) return v;
            Skipped(k, t, "not True or False");
            return fallback;
        }

        public DateTime Date(Key k, DateTime fallback, DateTimeKind kind)
        {
            if (!TryGet(k, out var t)) return fallback;
            // Tries the save format first, then looser invariant parsing, then the conventions of
            // the current culture. The order matters for ambiguous text: "03/04" is taken month
            // first by the invariant culture, whatever the device's culture would make of it.
            if (DateTime.TryParseExact(t, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out var d)
                || DateTime.TryParse(t, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out d)
                || DateTime.TryParse(t, CultureInfo.CurrentCulture, DateTimeStyles.AllowWhiteSpaces, out d))
                return DateTime.SpecifyKind(d, kind);
            Skipped(k, t, "not a date");
            return fallback;
        }

        public E EnumName<E>(Key k, E fallback) where E : struct, Enum
        {
            if (!TryGet(k, out var t)) return fallback;
            if (EnumText<E>.TryParse(t, out var v)) return v;
            Skipped(k, t, "not a " + typeof(E).Name);
            return fallback;
        }

        /// <summary>Numbers joined by ","; an element that does not read counts as 0 so that the others keep their places.</summary>
        public int[]? IntList(Key k)
        {
            // Null stands for no list, whether the entry is missing or empty. The empty test is
            // needed because splitting "" gives one empty part, which would otherwise load as a
            // single unreadable element.
            if (!TryGet(k, out var t) || t.Length == 0) return null;
            var parts = t.Split(',');
            var list = new int[parts.Length];
            for (int i = 0; i < parts.Length; i++)
            {
                // TryParse sets its out argument to 0 on failure, and that argument is the list
                // slot itself: "3,x,5" loads as 3, 0, 5 with one log line.
                if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out list[i]))
                    Skipped(k, parts[i], "element " + i + " is not a number");
            }
            return list;
        }

        /// <summary>
        /// Reads what AppendBoolMap and BoolMap write. Each step takes a name and its value, so
        /// "normal,True,miami,False" gives two entries; a repeated name keeps its last readable
        /// value.
        /// </summary>
        public Dictionary<E, bool> BoolMap<E>(Key k) where E : struct, Enum
        {
            var map = new Dictionary<E, bool>();
            if (!TryGet(k, out var t) || t.Length == 0) return map;
            var parts = t.Split(',');
            for (int i = 0; i < parts.Length; i += 2)
            {
                var name = parts[i];
                // An odd number of parts means the last name has no value. The pairs before it
                // stay in the map.
                if (i + 1 >= parts.Length) { Skipped(k, name, "name without a value"); break; }
                // Skipping with continue still advances by two, so a bad name takes its value
                // along and the next pair stays aligned.
                if (!EnumText<E>.TryParse(name, out var key)) { Skipped(k, name, "not a " + typeof(E).Name); continue; }
                if (!bool.TryParse(parts[i + 1], out var b)) { Skipped(k, name + "," + parts[i + 1], "not True or False"); continue; }
                map[key] = b;
            }
            return map;
        }

        /// <summary>
        /// Same pairing as BoolMap with numbers as values. A pair whose number does not read is
        /// left out, not set to 0, so a lookup finds no entry for it.
        /// </summary>
        public Dictionary<E, int> IntMap<E>(Key k) where E : struct, Enum
        {
            var map = new Dictionary<E, int>();
            if (!TryGet(k, out var t) || t.Length == 0) return map;
            var parts = t.Split(',');
            for (int i = 0; i < parts.Length; i += 2)
            {
                var name = parts[i];
                if (i + 1 >= parts.Length) { Skipped(k, name, "name without a value"); break; }
                if (!EnumText<E>.TryParse(name, out var key)) { Skipped(k, name, "not a " + typeof(E).Name); continue; }
                if (!int.TryParse(parts[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
                {
                    Skipped(k, name + "," + parts[i + 1], "not a number");
                    continue;
                }
                map[key] = n;
            }
            return map;
        }

        /// <summary>
        /// Reads what AppendIntListMap and IntListMap write: "a-0,2;b-1" gives a the list 0, 2 and
        /// b the list 1. A key that occurs twice keeps its last non-empty list.
        /// </summary>
        public Dictionary<E, List<int>> IntListMap<E>(Key k) where E : struct, Enum
        {
            var map = new Dictionary<E, List<int>>();
            if (!TryGet(k, out var t) || t.Length == 0) return map;
            foreach (var part in t.Split(';'))
            {
                if (part.Length == 0) continue;
                // The first dash ends the name. Enum member names cannot contain one, so a later
                // dash belongs to a number: "a--1" gives a the list -1.
                int dash = part.IndexOf('-');
                var name = dash < 0 ? part : part[..dash];
                if (!EnumText<E>.TryParse(name, out var key)) { Skipped(k, part, "not a " + typeof(E).Name); continue; }
                if (dash < 0) { Skipped(k, part, "no list"); continue; }
                var list = new List<int>();
                foreach (var n in part[(dash + 1)..].Split(','))
                {
                    // Unlike in IntList, a bad element is dropped and not replaced by 0. These
                    // lists are searched by content and position means nothing, while an added 0
                    // would count as an outfit index.
                    if (int.TryParse(n, NumberStyles.Integer, CultureInfo.InvariantCulture, out var x)) list.Add(x);
                    else Skipped(k, part, "\"" + n + "\" is not a number");
                }
                // A key whose elements all failed gets no entry, matching the writer, which does
                // not save empty lists. "a-" ends here too, since its one element is empty text.
                if (list.Count > 0) map[key] = list;
            }
            return map;
        }
    }
}
