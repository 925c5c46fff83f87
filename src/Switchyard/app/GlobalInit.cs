using System.Globalization;
using Switchyard.Engine;
using Switchyard.Progress;

namespace Switchyard.App;

/// <summary>The data catalogues, in the order start-up loads them.</summary>
public enum Catalogue { Missions, Upgrades, Characters, Chest, CharacterThemes, DailyLandingAwards, Helmets, HelmetThemes }

/// <summary>
/// The one-time set-up of the process: language, catalogues, the profile, first-launch and last-play dates,
/// the SDK bridge. The loading screen runs its steps one a frame to show progress; a catalogue that is
/// missing or malformed stops start-up with its file and place named (the loader's error), so the game never
/// runs half loaded. A second copy (the scene built again) removes itself and does nothing.
/// </summary>
public sealed class GlobalInit : Component
{
    public const string FirstLaunchPreference = "SetShouldShowPopupToFalse";

    public static bool hasExcuted { get; private set; }
    public static float _onlineSettingsLastDownloadTime = float.NegativeInfinity;

    /// <summary>
    /// Each catalogue's loader, in the order they load. A null loader has no catalogue yet: its owner puts the
    /// loader in its row (e.g. <c>[Catalogue.Upgrades] = Upgrades.LoadFile</c>).
    /// </summary>
    public static readonly SortedDictionary<Catalogue, Action?> CatalogueLoaders = new()
    {
        [Catalogue.Missions] = () =>
        {
            Powerups.TasksData.LoadForGame();
            // Prices rise per completed set up to the story's length.
            Upgrade.TaskSetStoryCount = Powerups.TasksManager.Instance.taskSetStoryCount;
        },
        [Catalogue.Upgrades] = () => Upgrades.LoadFile(),
        [Catalogue.Characters] = () => RequireLoaded(Characters.LoadFile(), Characters.ResourcePath),
        [Catalogue.Chest] = Chest.LoadFile,
        [Catalogue.CharacterThemes] = () => CharacterThemes.LoadFile(),
        [Catalogue.DailyLandingAwards] = () => DailyLandingAwards.LoadForGame(Strings.Language),
        [Catalogue.Helmets] = () => RequireLoaded(Helmets.Load(), Helmets.path),
        [Catalogue.HelmetThemes] = () => { HelmetThemes.Load(); HelmetThemes.VerifyData(); },
    };

    /// <summary>The profile needs the characters (and the boards) to be there: a missing catalogue stops start-up.</summary>
    private static void RequireLoaded(bool loaded, string resource)
    {
        if (!loaded) throw new InvalidDataException(resource + ": the catalogue is missing, empty or not a JSON object");
    }

    /// <summary>The clock the dates are taken from (local time; tests fix it).</summary>
    public static Func<DateTime> Now = () => GameClock.Now;

    private bool _duplicate;
    public bool IsDuplicate => _duplicate;
    public string? Failure { get; private set; }

    protected override void OnCreated()
    {
        if (hasExcuted) { _duplicate = true; Object.Destroy(); }
    }

    protected override void OnStarted()
    {
        if (!_duplicate) KeelSdk.Instance.UM_onEvent("LevelStart", "start");
    }

    /// <summary>The steps of the set-up, in order, each with a name for the log; run each once.</summary>
    public IReadOnlyList<(string name, Action run)> Steps()
    {
        var steps = new List<(string, Action)>
        {
            ("language", Settings.LoadStoredLanguage),
        };
        foreach (var (which, load) in CatalogueLoaders)
        {
            var name = which.ToString();
            steps.Add(("catalogue " + name, () =>
            {
                if (load == null) Log.Debug($"Catalogue {name} waits for its loader");
                else load();
            }));
        }
        // The master volume stays as it is: muting it here waits for the sound setting to set it again.
        // The collision layers are named by the scene as it is built.
        steps.Add(("profile", () => PlayerInfo.Instance.ConvertHeadstartsToMegaHeadstarts()));
        steps.Add(("character", () => CharacterSelection.Instance.KeepOwnedChoice()));
        steps.Add(("first launch", () => HandleFirstLaunch(PlayerInfo.Instance, Now())));
        steps.Add(("last play", () => UpdateLastPlayDate(PlayerInfo.Instance, Now())));
        steps.Add(("sdk", () => { hasExcuted = true; KeelSdk.Instance.Init(); }));
        // Last, once texts and catalogues are in: one screen a step, each under the loading screen.
        foreach (var screen in UIScreenController.BuiltAhead)
            steps.Add(("screen " + screen, () => UIScreenController.Instance?.BuildAhead(screen)));
        return steps;
    }

    /// <summary>Runs every step at once (no loading screen). Returns false, with <see cref="Failure"/> set, when one throws.</summary>
    public bool RunAll()
    {
        foreach (var (name, run) in Steps())
            if (!TryStep(name, run)) return false;
        return true;
    }

    /// <summary>One step; an error stops start-up with the message (which names the file and place).</summary>
    public bool TryStep(string name, Action run)
    {
        try
        {
            run();
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or FormatException or KeyNotFoundException or System.Text.Json.JsonException)
        {
            Failure = e.Message;
            Log.Error($"Start-up stopped at {name}: {e.Message}");
            return false;
        }
    }

    /// <summary>The first launch writes the preference and the install dates, once.</summary>
    public static void HandleFirstLaunch(PlayerInfo profile, DateTime now)
    {
        if (Preferences.HasKey(FirstLaunchPreference)) return;
        Preferences.SetString(FirstLaunchPreference, "true");
        Preferences.Save();
        profile.shouldShowDuelsBreadcrumb = false;
        profile.lastTimeAppWasUpdatedOrInstalled = now;
        profile.firstInstallDate = now;
    }

    public static void UpdateLastPlayDate(PlayerInfo profile, DateTime now)
    {
        if (!didUserReturnOnTheSameDay(profile, now) && getNumberOfDaysSinceLastPlay(profile, now) > 0)
            profile.lastPlayDate = Format(now);
    }

    public static string Format(DateTime d) => d.ToString(CultureInfo.InvariantCulture);

    private static DateTime? Parse(string s)
        => DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : null;

    public static bool didUserReturnOnTheSameDay(PlayerInfo profile, DateTime now)
    {
        if (string.IsNullOrEmpty(profile.lastPlayDate))
        {
            profile.lastPlayDate = Format(now);
            return true;
        }
        var last = Parse(profile.lastPlayDate) ?? DateTime.MinValue;
        return last.Date == now.Date;
    }

    public static int getNumberOfDaysSinceLastPlay(PlayerInfo profile, DateTime now)
    {
        if (!string.IsNullOrEmpty(profile.lastPlayDate))
        {
            var last = Parse(profile.lastPlayDate) ?? now;
            if (now > last) return (int)(now - last).TotalDays;
        }
        profile.lastPlayDate = Format(now);
        return 0;
    }

    /// <summary>The band of <paramref name="factor"/>-wide steps that reaches the total ("20 - 30"), within ten steps; else "".</summary>
    public static string RoundUpToTargetValue(int total, int factor)
    {
        int a = 0;
        for (int i = 0; i < 10; i++)
        {
            int b = a + factor;
            if (b >= total) return a.ToString(CultureInfo.InvariantCulture) + " - " + b.ToString(CultureInfo.InvariantCulture);
            a = b;
        }
        return "";
    }

    public static void OnApplicationQuit()
    {
        KeelSdk.Instance.UM_onEvent("LevelFinish", "start");
        KeelSdk.Instance.FlushAnalytics();
    }

    internal static void ResetForTests()
    {
        hasExcuted = false;
        Now = () => GameClock.Now;
    }
}
