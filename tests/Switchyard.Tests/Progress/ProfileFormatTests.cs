/*
 * Pins down the text format of a saved profile: which keys are written, in what order and form,
 * and how a file with odd or absent entries is read. Tests work in two directions: they change a
 * PlayerInfo, save it and decode the newest slot with TestPayload, or they build a TestPayload,
 * write it as slot 0 and open a profile on it. Each test creates its own ProfileFolder, whose
 * constructor resets the process-wide profile state and whose log list shows whether loading
 * complained. The file keeps older key names, such as hoverboards and mystery boxes, for what the
 * code calls helmets and chests, so renaming a member must not change its key.
 */
using System.Text.RegularExpressions;
using Switchyard.Powerups;
using Switchyard.Progress;
using CharacterType = Switchyard.Progress.Characters.CharacterType;
using HelmType = Switchyard.Progress.Helmets.HelmType;
using ThemeIdentifier = Switchyard.Progress.HelmetThemes.ThemeIdentifier;

namespace Switchyard.Tests.Progress;

public class ProfileFormatTests
{
    /// <summary>The saved keys in file order, as older files spell them.</summary>
    private static readonly string[] KeyOrder =
    {
        "AmountOfCoins", "HighestScore", "DailyWord", "DailyWordUnlockMask", "DailyWordExpireTime", "DailyWordPayedOut",
        "DailyLandingPayedOut", "CurrentCharacter", "CurrentMissionSet", "AmountOfMysteryBoxesOpened",
        "AmountOfSuperMysteryBoxesOpened", "HasFirstMBKey", "HasFirstSMBKey", "TutorialCompleted", "PendingTopRunList",
        "TopRunWeekString", "DoubleCoins", "PendingTopRunBronzeMedal", "PendingTopRunGoldMedal", "PendingTopRunSliverMedal",
        "NumberOfRunsSinceLastGuideline", "HasShownHoverboardPopup", "WeeklyHighestScore", "HasShownHoverboardCustomizationPopup",
        "HasShownTurboHeadstartIntroductionPopup", "ShouldShowHoverboardPopup", "ShouldShowDuelsBreadcrumb", "HasShownMission1Popup",
        "ShouldShowMission1Popup", "ShouldShownPlayerMenuPopup", "HasShownPlayerMenuPopup", "HasShownMission2Popup",
        "ShouldShowMission2Popup", "HasShownKeysPopup", "Country", "CurrentMissionSetProgress", "CollectedCharacterTokens",
        "AchievementProgress", "DailyWordInRow", "DailyLandingInRow", "DailyWordLastPayoutDayOfYear",
        "DailyLandingLastPayoutDayOfYear", "MissionCompletedSum", "HasHoverboardsBeenSeen", "UnlockedHoverboardTypes",
        "CurrentHoverboard", "PreviousHoverboard", "BreadCrumbsShownOnFrontPage", "UnreportedGames", "UnreportedGamesTimestamp",
        "HasCharacterBeenSeen", "NeverAskForRating", "LastVersionRated", "AmountOfKeys", "LastPlayDate", "CharacterThemesUnlocked",
        "CharacterLastSelectedThemes", "CharacterThemesSeen", "PendingRewards", "RemoteNotificationsEnabled", "IsFreshInstall",
        "LastEventID", "LastEventItemID", "LastTimeAnEventHasBeenTried", "LastTimeAnEventWasStarted",
        "LastTimeEventPopupHasBeenForcedShown", "DailyInterstitialExpireTime", "LastTimeInterstitialWasSeen",
        "LastTimeInterstitialProviderHasChanged", "HourlyInterstitialExpireTime", "NumberOfInterstitialsPerDay",
        "NumberOfInterstitialsPerHour", "InterstitialProviderListVersion", "IsSaveMePopupEnabled", "NumberOfRuns",
        "LastCharacterSentToServer", "LastCharacterThemeSentToServer", "LastTimeAVideoForKeysWasSeen",
        "LastTimeAppWasUpdatedOrInstalled", "FirstInstallDate", "Stats", "HoverboardCustomizationData", "CollectCoinsDummyData",
        "PlayerName", "AmountOfMiniMysteryBoxesOpened",
    };

    /// <summary>
    /// Gives the text of an all-zero list, so Zeros(3) is "0,0,0".
    /// </summary>
    private static string Zeros(int n) => string.Join(",", Enumerable.Repeat("0", n));

    [Fact]
    public void A_fresh_profile_starts_a_new_player_and_writes_nothing_until_saved()
    {
        // Opening a profile on an empty folder fills in starting values without marking it dirty
        // or creating a slot file, so a player who quits at once leaves nothing behind.
        using var f = new ProfileFolder();
        var p = f.Open();

        Assert.Equal(ProfileLoadOutcome.NewPlayer, p.LoadOutcome);
        Assert.Equal(0, p.amountOfCoins);
        Assert.Equal(5, p.amountOfKeys);
        Assert.Equal(3, p.GetUpgradeAmount(PropType.helmet));
        Assert.Equal(HelmType.normal, p.currentHelmet);
        Assert.Equal(0, p.currentCharacter);
        // -1 stands for no mission set started yet; set numbers begin at 0.
        Assert.Equal(-1, p.currentTaskSet);
        Assert.Equal("", p.dailyWord);
        Assert.False(p.dirty);
        Assert.Empty(f.Slots());
        Assert.Empty(f.Logged);
    }

    [Fact]
    public void The_payload_holds_every_key_in_order_then_the_item_tables()
    {
        using var f = new ProfileFolder();
        var p = f.Open();
        // Save succeeds and writes a slot even though a fresh profile is not dirty.
        Assert.True(p.Save());
        var saved = TestPayload.ReadNewest(f);

        Assert.Equal(1, saved.Version);
        // No mission set yet: its progress is not written.
        Assert.Equal(KeyOrder.Where(k => k != "CurrentMissionSetProgress"), saved.Entries.Select(e => e.key));
        // The item tables are compared as sequences, so a new item or a changed order in the file
        // fails here. The three helmets are the starting stock.
        Assert.Equal(new[] { ("helmet", 3), ("headstart500", 0), ("headstart2000", 0), ("chest", 0), ("scorebooster", 0) }, saved.Amounts);
        Assert.Equal(new[] { ("flypack", 0), ("supershoes", 0), ("coinmagnet", 0), ("letters", 0), ("doubleMultiplier", 0) }, saved.Tiers);

        // Starting set 0 with three tasks creates a progress array of three zeros. Its key then
        // appears at its place in KeyOrder, not at the end, and the full list matches.
        p.InitCurrentTaskSet(0, 3, true);
        Assert.True(p.Save());
        saved = TestPayload.ReadNewest(f);
        Assert.Equal(KeyOrder, saved.Entries.Select(e => e.key));
        Assert.Equal("0,0,0", saved["CurrentMissionSetProgress"]);
    }

    /// <summary>
    /// These values belong to a new player. Some differ from what a file lacking the key is given,
    /// which Missing_keys_take_their_fallbacks covers: Country is "NOTSET" here but "CN" there.
    /// </summary>
    [Fact]
    public void A_new_profile_writes_its_starting_values()
    {
        using var f = new ProfileFolder();
        var p = f.Open();
        Assert.True(p.Save());
        var s = TestPayload.ReadNewest(f);

        Assert.Equal("0", s["AmountOfCoins"]);
        Assert.Equal("5", s["AmountOfKeys"]);
        Assert.Equal("-1", s["CurrentMissionSet"]);
        Assert.Equal("201740", s["TopRunWeekString"]);
        Assert.Equal("NOTSET", s["Country"]);
        Assert.Equal("True", s["ShouldShowDuelsBreadcrumb"]);
        Assert.Equal("True", s["RemoteNotificationsEnabled"]);
        Assert.Equal("True", s["IsFreshInstall"]);
        Assert.Equal("False", s["IsSaveMePopupEnabled"]);
        Assert.Equal("normal", s["CurrentHoverboard"]);
        // A date that was never set is DateTime.MinValue, written as month/day/year with a 24-hour
        // clock.
        Assert.Equal("01/01/0001 00:00:00", s["LastTimeInterstitialWasSeen"]);
        Assert.Equal("01/01/0001 00:00:00", s["FirstInstallDate"]);
        // List lengths are part of the format: one count for each of the 13 characters, and 41
        // achievement counts.
        Assert.Equal(Zeros(13), s["CollectedCharacterTokens"]);
        Assert.Equal(Zeros(41), s["AchievementProgress"]);
        Assert.Equal("", s["Stats"]);
        Assert.Equal("", s["PendingRewards"]);
        // The generated name ends in six digits, so the test can check its shape but not its
        // value.
        Assert.Matches(new Regex(@"^Player\d{4}\d{2}$"), s["PlayerName"]);
        var hourly = DateTime.ParseExact(s["HourlyInterstitialExpireTime"], "MM/dd/yyyy HH:mm:ss", null);
        // The expiry lies an hour ahead in UTC. The window from 58 to 61 minutes leaves room for a
        // slow test and for the fraction of a second that the text form drops. Subtracting dates
        // ignores their kind, so both sides must already be UTC.
        Assert.InRange(hourly - DateTime.UtcNow, TimeSpan.FromMinutes(58), TimeSpan.FromMinutes(61));
    }

    /// <summary>A file with every key set away from its default, in the form the game writes it.</summary>
    private static TestPayload EveryKeySet()
    {
        var p = new TestPayload();
        // Values pair with KeyOrder by position: the first, "1234", goes to AmountOfCoins. A new
        // key needs its value at the same index here, or the ones after it shift to the wrong
        // keys.
        string[] values =
        {
            "1234", "98765", "TRAIN", "5", "07/04/2017 18:05:09", "True", "True", "3", "2", "11", "4", "True", "True", "True",
            "Ann,1,500,DE;Bo,2,400,FR", "201812", "True", "1", "2", "3", "4", "True", "777", "True", "True", "True", "False",
            "True", "True", "True", "True", "True", "True", "True", "SE", "4,0,9",
            "0,3,0,0,1,0,0,0,0,0,0,0,12", string.Join(",", Enumerable.Range(1, 41)), "6", "7", "120", "121", "42",
            "normal,True,bouncer,False", "normal,True,miami,True", "miami", "kitty", "8", "9", "636363636363636363",
            "dash,True,ruby,False", "True", "1.2.3", "17", "2017-07-04", "dash-0,2;otto-1", "dash,2,otto,1", "otto-1,2",
            "Chest,coins,250,dash,0,notset,None,_notset,1001,1,0,;SuperChest,powerup,2,otto,0,normal,None,scorebooster,1002,1,0,",
            "False", "False", "123456789012", "item-7", "11", "12", "13", "01/02/2018 03:04:05", "02/03/2018 04:05:06",
            "03/04/2018 05:06:07", "04/05/2018 06:07:08", "2", "1", "3", "True", "55", "4", "2", "05/06/2018 07:08:09",
            "06/07/2018 08:09:10", "07/08/2018 09:10:11", "Diamond=3;KeysCollected=12",
            "bouncer=herohelmTheme01#True:False:True,herohelmTheme02#False:False:True;miami=miamiTheme1#True:True:True",
            "dummy:1;dummy:2", "Runner99", "6",
        };
        // Catches a value left out or added, but not two that are swapped; the typed checks in the
        // test below help with those.
        Assert.Equal(KeyOrder.Length, values.Length);
        for (int i = 0; i < KeyOrder.Length; i++) p.Set(KeyOrder[i], values[i]);
        // doubleJump is not among the items a fresh profile writes, so this also checks that an
        // extra known item is kept and written after the others.
        p.Amounts.AddRange(new[] { ("helmet", 9), ("headstart500", 1), ("headstart2000", 2), ("chest", 0), ("scorebooster", 4), ("doubleJump", 6) });
        p.Tiers.AddRange(new[] { ("flypack", 3), ("supershoes", 1), ("coinmagnet", 5), ("letters", 0), ("doubleMultiplier", 2) });
        return p;
    }

    /// <summary>
    /// Loads a full file, saves it without a change and expects the same entries. An encoding that
    /// reads well but writes differently would alter a player's file with each save, and this is
    /// where it shows.
    /// </summary>
    [Fact]
    public void Every_key_and_encoding_reads_back_and_writes_out_unchanged()
    {
        using var f = new ProfileFolder();
        var input = EveryKeySet();
        input.WriteSlot(f, 0);

        var p = f.Open();
        Assert.Equal(ProfileLoadOutcome.Loaded, p.LoadOutcome);
        // A silent log matters as much as the loaded outcome, because an entry that cannot be read
        // is skipped with a log line while the outcome stays Loaded.
        Assert.Empty(f.Logged);
        Assert.True(p.Save());
        var output = TestPayload.ReadNewest(f);

        // Entries are compared in order, keys and values together, so a moved key fails as well as
        // a changed value.
        Assert.Equal(input.Entries, output.Entries);
        Assert.Equal(input.Amounts, output.Amounts);
        Assert.Equal(input.Tiers, output.Tiers);

        // And the values mean what they say.
        Assert.Equal(1234, p.amountOfCoins);
        Assert.Equal(17, p.amountOfKeys);
        Assert.Equal(new DateTime(2017, 7, 4, 18, 5, 9), p.dailyWordExpireTime);
        Assert.Equal(new[] { 4, 0, 9 }, p.currentTaskSetProgress);
        // The stored list ends in 12 at index 12, so the counts are addressed by the character's
        // enum value. Reordering that enum would hand symbols to other characters.
        Assert.Equal(12, p.GetCollectedSymbols(CharacterType.marisol));
        Assert.Equal(HelmType.miami, p.currentHelmet);
        Assert.True(p.HasUnlockedHelmet(HelmType.miami));
        // The seen map holds "normal,True,bouncer,False": a name can be present and still answer
        // no.
        Assert.False(p.HasHelmetBeenSeen(HelmType.bouncer));
        Assert.True(p.IsThemeUnlockedForCharacter(CharacterType.dash, 2));
        Assert.Equal(2, p.pendingRewards.Count);
        Assert.Equal(PropType.scorebooster, p.pendingRewards[1].powerupType);
        Assert.Equal(12, p.stats[Stat.KeysCollected]);
        Assert.True(p.HelmetUserData.IsThemeActive(HelmType.miami, ThemeIdentifier.miamiTheme1));
        // The stored text is herohelmTheme02#False:False:True. The first of the three flags is
        // ownership, so a theme can be listed without being owned.
        Assert.False(p.HelmetUserData.IsThemeOwned(HelmType.bouncer, ThemeIdentifier.herohelmTheme02));
        Assert.Equal("SE", p.TopRunData.country);
        Assert.Equal(2, p.TopRunData.pendingTopRun.Count);
        Assert.Equal("Runner99", p.TopRunData.playerName);
        Assert.Equal(6, p.GetUpgradeAmount(PropType.doubleJump));
        Assert.Equal(5, p.GetCurrentTier(PropType.coinmagnet));
        // The timestamp is a tick count far beyond the range of int, so it must stay a long
        // through parsing and writing.
        Assert.Equal(636363636363636363L, p.unreportedGamesTimestamp);
    }

    [Fact]
    public void What_the_player_owns_survives_a_restart()
    {
        using var f = new ProfileFolder();
        var p = f.Open();
        p.amountOfCoins = 4321;
        p.amountOfKeys = 12;
        p.highestScore = 65000;
        p.IncreaseUpgradeAmount(PropType.headstart2000, 2);
        // Uses one of the three starting helmets, so 2 must come back; a load that restored the
        // starting stock would give 3.
        p.UseUpgrade(PropType.helmet);
        p.IncreasePowerupTier(PropType.flypack);
        p.IncreasePowerupTier(PropType.flypack);
        p.CollectSymbol(CharacterType.kiri, 7);
        p.UnlockTheme(CharacterType.kiri, 1);
        p.SetLastSelectedTheme(CharacterType.kiri, 1);
        p.UnlockHelmet(HelmType.bouncer);
        p.currentHelmet = HelmType.bouncer;
        p.UnlockTheme(HelmType.bouncer, ThemeIdentifier.herohelmTheme01);
        p.AddPendingReward(new CelebrationReward { CelebrationRewardOrigin = CelebrationRewardOrigin.Chest, rewardType = CelebrationRewardType.keys, amount = 2, Uid = 77 });
        // The set is started before its progress is changed, because a profile without a mission
        // set has no progress array to write to.
        p.InitCurrentTaskSet(4, 3, true);
        p.SetCurrentTaskProgress(1, 2);
        p.stats[Stat.ChestesOpened] = 3;
        p.tutorialCompleted = true;
        // A leap day two seconds before midnight shows that the date, the 24-hour clock and the
        // seconds come through whole. The text form has no smaller unit.
        p.lastTimeAVideoForKeysWasSeen = new DateTime(2020, 2, 29, 23, 59, 58);

        // Restart asserts that the save worked, releases the folder and builds a second
        // PlayerInfo, so q holds what came from disk and nothing left in memory from p.
        var q = f.Restart(p);

        Assert.Equal(ProfileLoadOutcome.Loaded, q.LoadOutcome);
        Assert.Equal(4321, q.amountOfCoins);
        Assert.Equal(12, q.amountOfKeys);
        Assert.Equal(65000, q.highestScore);
        Assert.Equal(2, q.GetUpgradeAmount(PropType.headstart2000));
        Assert.Equal(2, q.GetUpgradeAmount(PropType.helmet));
        Assert.Equal(2, q.GetCurrentTier(PropType.flypack));
        Assert.Equal(7, q.GetCollectedSymbols(CharacterType.kiri));
        Assert.True(q.IsThemeUnlockedForCharacter(CharacterType.kiri, 1));
        Assert.True(q.HasUnlockedHelmet(HelmType.bouncer));
        Assert.Equal(HelmType.bouncer, q.currentHelmet);
        Assert.True(q.HelmetUserData.IsThemeOwned(HelmType.bouncer, ThemeIdentifier.herohelmTheme01));
        Assert.Equal(77, Assert.Single(q.pendingRewards).Uid);
        Assert.Equal(4, q.currentTaskSet);
        Assert.Equal(2, q.GetCurrentTaskProgress(1));
        Assert.Equal(3, q.stats[Stat.ChestesOpened]);
        Assert.True(q.tutorialCompleted);
        Assert.Equal(new DateTime(2020, 2, 29, 23, 59, 58), q.lastTimeAVideoForKeysWasSeen);
        // Loading sets the same members as play does, yet must not leave the profile marked as
        // changed.
        Assert.False(q.dirty);
    }

    /// <summary>
    /// Each row gives a saved key, a change to a fresh profile and the text expected in the file.
    /// Locking a helmet leaves its name with False, statistics come out as Diamond then
    /// KeysCollected though set the other way round, and -40 coins are written as 0. The word
    /// "ticks" marks a value that depends on the clock.
    /// </summary>
    public static TheoryData<string, Action<PlayerInfo>, string> Encodings => new()
    {
        { "UnlockedHoverboardTypes", p => { p.UnlockHelmet(HelmType.normal); p.UnlockHelmet(HelmType.bouncer); p.LockHelm(HelmType.bouncer); }, "normal,True,bouncer,False" },
        { "CharacterLastSelectedThemes", p => { p.SetLastSelectedTheme(CharacterType.dash, 2); p.SetLastSelectedTheme(CharacterType.otto, 1); }, "dash,2,otto,1" },
        { "CharacterThemesUnlocked", p => { p.UnlockTheme(CharacterType.dash, 0); p.UnlockTheme(CharacterType.dash, 2); p.UnlockTheme(CharacterType.otto, 1); }, "dash-0,2;otto-1" },
        { "LastTimeAVideoForKeysWasSeen", p => p.lastTimeAVideoForKeysWasSeen = new DateTime(2017, 7, 4, 18, 5, 9), "07/04/2017 18:05:09" },
        { "Stats", p => { p.stats[Stat.KeysCollected] = 12; p.stats[Stat.Diamond] = 3; }, "Diamond=3;KeysCollected=12" },
        { "PendingRewards", p => p.AddPendingReward(new CelebrationReward()), "Notset,_notset,0,dash,0,notset,None,_notset,0,1,0," },
        { "HoverboardCustomizationData", p => p.UnlockTheme(HelmType.rome, ThemeIdentifier.romeTheme01), "rome=romeTheme01#True:False:True" },
        { "UnreportedGamesTimestamp", p => p.IncrementUnreportedGames(), "ticks" },
        { "AmountOfCoins", p => p.amountOfCoins = -40, "0" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Values_are_written_in_their_text_forms(string key, Action<PlayerInfo> change, string expected)
    {
        using var f = new ProfileFolder();
        var p = f.Open();
        change(p);
        Assert.True(p.Save());
        var text = TestPayload.ReadNewest(f)[key];
        // The timestamp is taken from local time while the test runs, so it is checked against the
        // last minute instead of a fixed text. The upper limit is read after the save and cannot
        // fall before it.
        if (expected == "ticks") Assert.InRange(long.Parse(text), DateTime.Now.AddMinutes(-1).Ticks, DateTime.Now.Ticks);
        else Assert.Equal(expected, text);
    }

    /// <summary>
    /// With no key of its own in the file, the save-me flag follows TutorialCompleted, which is why
    /// both values of that flag are tried.
    /// </summary>
    [Theory]
    [InlineData("True", true)]
    [InlineData("False", false)]
    public void Missing_keys_take_their_fallbacks(string tutorialCompleted, bool saveMeEnabled)
    {
        using var f = new ProfileFolder();
        // The file claims version 7 while the game writes 1, and it still loads.
        var sparse = new TestPayload { Version = 7 };
        // Spaces around a number and a lower-case "true" or "false" are accepted on reading,
        // though the game writes neither.
        sparse.Set("AmountOfCoins", " 250 ").Set("TutorialCompleted", tutorialCompleted.ToLowerInvariant());
        sparse.WriteSlot(f, 0);

        var p = f.Open();

        Assert.Equal(ProfileLoadOutcome.Loaded, p.LoadOutcome);
        Assert.Equal(250, p.amountOfCoins);
        Assert.Equal(saveMeEnabled, p.isSaveMePopupEnabled);
        Assert.Equal("CN", p.TopRunData.country);
        Assert.Equal("", p.TopRunData.playerName);
        Assert.Equal("", p.TopRunData.WeekString);
        // A new player starts with this flag on, but a file without the key reads as off, so the
        // fallback is not simply the starting value.
        Assert.False(p.shouldShowDuelsBreadcrumb);
        Assert.True(p.remoteNotificationsEnabled);
        Assert.Equal(5, p.amountOfKeys);
        Assert.Equal(-1, p.currentTaskSet);
        // With no mission set the progress array is null and not empty, which callers must allow
        // for.
        Assert.Null(p.currentTaskSetProgress);
        // The item tables keep their starting entries.
        Assert.Equal(3, p.GetUpgradeAmount(PropType.helmet));
        Assert.Equal(0, p.GetCurrentTier(PropType.supershoes));
    }

    /// <summary>
    /// Fifteen stored counts keep the first 13, two are padded with zeros, and an empty text gives
    /// all zeros, so a file written for a different number of characters still loads.
    /// </summary>
    [Theory]
    [InlineData("1,2,3,4,5,6,7,8,9,10,11,12,13,14,15", new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 })]
    [InlineData("4,5", new[] { 4, 5, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData("", new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    public void Symbol_counts_fit_the_number_of_characters(string stored, int[] expected)
    {
        using var f = new ProfileFolder();
        new TestPayload().Set("CollectedCharacterTokens", stored).WriteSlot(f, 0);
        var p = f.Open();
        Assert.Equal(expected, Enumerable.Range(0, 13).Select(i => p.GetCollectedSymbols((CharacterType)i)));
    }

    [Fact]
    public void A_key_written_twice_takes_the_later_value()
    {
        using var f = new ProfileFolder();
        var twice = new TestPayload();
        // Both pairs are added to Entries directly, so the payload is sure to hold the key twice.
        twice.Entries.Add(("AmountOfCoins", "1"));
        twice.Entries.Add(("AmountOfCoins", "2"));
        twice.WriteSlot(f, 0);
        Assert.Equal(2, f.Open().amountOfCoins);
    }

    /// <summary>
    /// Each row names a case, spoils the payload, gives the text the log must mention (null when it
    /// must stay silent) and checks what was kept. "12x" keys fall back to the starting 5, not to
    /// 12 or 0. In the list "1,x,3" the bad element becomes 0, so later counts stay with their
    /// characters. An unknown name in a map is dropped together with its flag, so the bouncer after
    /// it still pairs with False.
    /// </summary>
    public static TheoryData<string, Action<TestPayload>, string?, Action<PlayerInfo>> BadEntries => new()
    {
        { "a key from another version", t => t.Set("FriendsInvited", "9"), "FriendsInvited", _ => { } },
        { "a key that is read and dropped", t => t.Set("UnlockedTrophies", "x,y"), null, _ => { } },
        { "a malformed number", t => t.Set("AmountOfKeys", "12x"), "AmountOfKeys", p => Assert.Equal(5, p.amountOfKeys) },
        { "a malformed flag", t => t.Set("TutorialCompleted", "yes"), "TutorialCompleted", p => Assert.False(p.tutorialCompleted) },
        { "a malformed date", t => t.Set("FirstInstallDate", "soon"), "FirstInstallDate", p => Assert.Equal(DateTime.MinValue, p.firstInstallDate) },
        { "an unknown hoverboard equipped", t => t.Set("CurrentHoverboard", "hyperboard"), "CurrentHoverboard", p => Assert.Equal(HelmType.normal, p.currentHelmet) },
        { "a malformed list element", t => t.Set("CollectedCharacterTokens", "1,x,3"), "CollectedCharacterTokens",
            p => Assert.Equal(new[] { 1, 0, 3 }, new[] { p.GetCollectedSymbols(CharacterType.dash), p.GetCollectedSymbols(CharacterType.otto), p.GetCollectedSymbols(CharacterType.kiri) }) },
        { "an unknown name in a map", t => t.Set("UnlockedHoverboardTypes", "normal,True,hyperboard,True,bouncer,False"), "hyperboard",
            p => { Assert.True(p.HasUnlockedHelmet(HelmType.normal)); Assert.False(p.HasUnlockedHelmet(HelmType.bouncer)); } },
        { "a bad outfit list", t => t.Set("CharacterThemesUnlocked", "dash-1,z;nobody-2;otto-3"), "CharacterThemesUnlocked",
            p => { Assert.True(p.IsThemeUnlockedForCharacter(CharacterType.dash, 1)); Assert.True(p.IsThemeUnlockedForCharacter(CharacterType.otto, 3)); } },
        { "an unreadable reward", t => t.Set("PendingRewards", "Chest,coins,5,dash,0,notset,None,_notset,1,1,0,;Chest,bananas,5,dash,0,notset,None,_notset,2,1,0,"), "bananas",
            p => Assert.Equal(1, Assert.Single(p.pendingRewards).Uid) },
        { "an unknown statistic", t => t.Set("Stats", "KeysCollected=3;Foo=2"), "Foo", p => Assert.Equal(3, p.stats[Stat.KeysCollected]) },
        { "a bad hoverboard theme", t => t.Set("HoverboardCustomizationData", "rome=romeTheme01#True:True:True,nope#True:True:True;kitty=romeTheme02#True:True"), "theme",
            p => { Assert.True(p.HelmetUserData.IsThemeActive(HelmType.rome, ThemeIdentifier.romeTheme01)); Assert.False(p.HelmetUserData.IsThemeOwned(HelmType.kitty, ThemeIdentifier.romeTheme02)); } },
        { "an item from another version", t => t.Amounts.Add(("rocketSkates", 4)), "rocketSkates", p => Assert.Equal(3, p.GetUpgradeAmount(PropType.helmet)) },
        { "a level from another version", t => t.Tiers.Add(("rocketSkates", 4)), "rocketSkates", p => Assert.Equal(0, p.GetCurrentTier(PropType.flypack)) },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void One_bad_entry_is_skipped_with_a_log_line_and_the_rest_loads(string what, Action<TestPayload> spoil, string? logged, Action<PlayerInfo> check)
    {
        // Sound entries go in before and after the spoiled one. The mini box count comes last, so
        // a loader that stopped at the bad entry would fail to read the 4.
        using var f = new ProfileFolder();
        var t = new TestPayload();
        t.Set("AmountOfCoins", "1234").Set("HighestScore", "5678");
        t.Amounts.Add(("helmet", 3));
        spoil(t);
        t.Set("AmountOfMiniMysteryBoxesOpened", "4");
        t.WriteSlot(f, 0);

        var p = f.Open();

        Assert.Equal(ProfileLoadOutcome.Loaded, p.LoadOutcome);
        Assert.Equal(1234, p.amountOfCoins);
        Assert.Equal(5678, p.highestScore);
        Assert.Equal(4, p.amountOfMiniChestesOpened);
        check(p);
        // An entry the game knows and drops on purpose must not log, since a warning would suggest
        // the file is faulty.
        if (logged == null) Assert.Empty(f.Logged);
        else Assert.True(f.LoggedContaining(logged), what + ": nothing logged about " + logged);
        // One unreadable entry does not make the file damaged, so no copy may land in the damaged
        // folder.
        Assert.Empty(f.DamagedFiles);
    }

    [Fact]
    public void A_reward_record_reads_back_from_its_text()
    {
        // The fields are set to values other than their defaults, so one that failed to read back
        // would change the text compared below.
        var r = new CelebrationReward
        {
            CelebrationRewardOrigin = CelebrationRewardOrigin.HelmetUnlock, rewardType = CelebrationRewardType.specialHelm,
            amount = 1, characterType = CharacterType.ruby, characterThemeIndex = 2, helmType = HelmType.gliderhelm,
            helmPower = Helmet.HelmAbility.Glider, powerupType = PropType.doubleJump, Uid = 638000000000000001, rank = 3, score = 99,
        };
        var back = CelebrationReward.FromString(r.ToString());
        // The two records are compared through their text; the check after it looks at a member
        // directly, because matching text cannot show a field that ToString leaves out.
        Assert.Equal(r.ToString(), back.ToString());
        Assert.Equal(HelmType.gliderhelm, back.helmType);

        // Ten parts: the reset record, whose hoverboard kind is normal.
        var ten = CelebrationReward.FromString("Chest,coins,5,dash,0,notset,None,_notset,1,1");
        // The text says Chest but the origin comes back as Notset, so a ten-part record is not
        // read in part. A reward made with new writes its helmet kind as notset, unlike the normal
        // given here.
        Assert.Equal(CelebrationRewardOrigin.Notset, ten.CelebrationRewardOrigin);
        Assert.Equal(HelmType.normal, ten.helmType);
        // A full twelve-part record with a bad number throws. When a profile loads, an unreadable
        // reward is skipped and logged, and the other rewards stay.
        Assert.Throws<FormatException>(() => CelebrationReward.FromString("Chest,coins,five,dash,0,notset,None,_notset,1,1,0,"));
    }
}
