/*
 * Covers the locale texts and the start of the app: parsing and loading languages, the small date
 * and progress helpers, and the GlobalInit sequence that runs the catalogue loaders under the
 * loading bar. Much of this state is static, including the loaded language, the content folder,
 * the loaders and the log event. The tests that replace such state save it first and restore it in
 * a finally block, so that later tests in the process find it unchanged.
 */
using Switchyard.App;
using Switchyard.App.UI;
using Switchyard.Engine;
using Switchyard.Progress;

namespace Switchyard.Tests.UI;

public class StringsAndStartupTests
{
    [Fact]
    public void Locale_entries_are_trimmed_and_escaped_brackets_are_text()
    {
        // In the text itself the bracket follows a single backslash, which makes it plain text, so
        // B's value runs on to the next real key. C has nothing after it and becomes an empty
        // string, not a missing key.
        var e = Strings.Parse("[A]  first text \n\n[B]\tsecond \\[not a key\\] still B\n[C]", "test_locale.txt");
        Assert.Equal("first text", e["A"]);
        Assert.Equal("second [not a key] still B", e["B"]);
        Assert.Equal("", e["C"]);
        Assert.Equal(3, e.Count);
    }

    [Theory]
    [InlineData("[A] a\n[NULL] x", "test_locale.txt:2: Strings.Load: String set for NULL")]
    [InlineData("[A] a\n\n[A] again", "test_locale.txt:3: key [A] is set twice")]
    [InlineData("[A] a\n[B text", "test_locale.txt:2: a key opened with [ is never closed")]
    public void A_malformed_locale_text_fails_naming_the_file_and_line(string text, string message)
    {
        var ex = Assert.Throws<InvalidDataException>(() => Strings.Parse(text, "test_locale.txt"));
        Assert.Equal(message, ex.Message);
    }

    [Fact]
    public void Another_language_must_define_exactly_the_english_keys()
    {
        // The GUID gives each run a folder of its own, so files left by another run cannot mix in.
        var dir = Path.Combine(Path.GetTempPath(), "switchyard-locale-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Text"));
        var saved = AppPaths.ContentFolder;
        try
        {
            File.WriteAllText(Path.Combine(dir, "Text", "english_locale.txt"), "[A] a\n[B] b\n");
            File.WriteAllText(Path.Combine(dir, "Text", "short_locale.txt"), "[A] á\n");
            File.WriteAllText(Path.Combine(dir, "Text", "extra_locale.txt"), "[A] a\n[B] b\n[Z] z\n");
            File.WriteAllText(Path.Combine(dir, "Text", "good_locale.txt"), "[A] ä\n[B] ß\n");
            AppPaths.ContentFolder = dir;
            // Forgets any language loaded earlier; otherwise the check below that Language is
            // still null would prove nothing.
            Strings.Reset();
            // The short file lacks B and the extra one adds Z; both are refused, since a language
            // must match the English keys in both directions.
            var missing = Assert.Throws<InvalidDataException>(() => Strings.Load("short"));
            Assert.EndsWith("short_locale.txt: Strings.Load: String not set for B", missing.Message);
            Assert.Contains("key [Z] is not a key", Assert.Throws<InvalidDataException>(() => Strings.Load("extra")).Message);
            // Two failed loads must not leave a half-loaded language behind.
            Assert.Null(Strings.Language);

            Strings.Load("good");
            Assert.Equal("ß", Strings.Get("B"));
            Assert.Contains((int)'ß', Strings.AllCodepoints());
            // This letter occurs only in short_locale.txt, which was refused, so the code points
            // come from the locale files in the folder and not just from the loaded language.
            Assert.Contains((int)'á', Strings.AllCodepoints());
        }
        finally
        {
            // The folder goes back before the reset, so the next load reads the real texts.
            AppPaths.ContentFolder = saved;
            Strings.Reset();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_first_text_asked_for_before_any_language_loads_english_with_a_warning()
    {
        Strings.Reset();
        var warnings = new List<string>();
        // A named local function is used so that the same handler can be taken off the static
        // event in the finally block.
        void OnLog(LogLevel l, string m) { if (l == LogLevel.Warning) warnings.Add(m); }
        Log.OnMessage += OnLog;
        try
        {
            Assert.Equal("PLAY", Strings.Get("FRONT_UI_PLAY"));
            Assert.Equal("english", Strings.Language);
            Assert.Contains("Strings not loaded. Loading default language. Tried to get string: FRONT_UI_PLAY", warnings);
        }
        finally { Log.OnMessage -= OnLog; }
    }

    [Fact]
    public void Every_key_a_screen_shows_is_in_the_english_texts()
    {
        var f = new Run.RunFixture();
        var screens = UIScreenController.Instance!;
        var missing = new List<string>();
        // Iterates over a copy of the names, so opening screens cannot disturb the enumeration.
        foreach (var name in screens.ScreenNames.ToArray())
        {
            // Popups must be queued, not pushed. The pause screen is not opened here, but is still
            // examined if it is in the cache.
            if (screens.IsPopup(name)) screens.QueuePopup(name); else if (name != UIScreenController.PauseUI) screens.PushScreen(name);
            f.Tick();
            // The empty name matches no popup, so the whole queue is closed; a popup left in front
            // would keep the next one from being built.
            screens.CloseActivePopups("");
            var s = screens.GetScreenFromCache(name);
            // A name whose screen was not built has no cache entry and is passed over.
            if (s != null) Collect(s.Root, missing, name);
        }
        Collect(screens.UI.Node, missing, "overlay");
        Assert.Empty(missing);
    }

    private static void Collect(UINode n, List<string> missing, string where)
    {
        // Only labels with a key that is not null are looked up; labels holding plain text are
        // ignored, but their children are still visited.
        if (n is UILabel { Key: { } key } && !Strings.Exists(key)) missing.Add(where + ": " + key);
        foreach (var c in n.Children) Collect(c, missing, where);
    }

    /// <summary>
    /// The bands are factor wide and include their upper end: 10 belongs to 0 - 10, not to 10 - 20.
    /// With factor 10 the tenth band ends at 100, so 101 gives an empty string.
    /// </summary>
    [Theory]
    [InlineData(25, 10, "20 - 30")]
    [InlineData(10, 10, "0 - 10")]
    [InlineData(100, 10, "90 - 100")]
    [InlineData(101, 10, "")]
    [InlineData(500, 10, "")]
    [InlineData(0, 5, "0 - 5")]
    public void Round_up_to_target_value_names_the_band_within_ten_steps(int total, int factor, string expected)
        => Assert.Equal(expected, GlobalInit.RoundUpToTargetValue(total, factor));

    /// <summary>
    /// Up to 0.6 the bar shows half the raw value, 0.6 giving 0.3. It then climbs 0.35 for each
    /// further 0.1, so 0.7 gives 0.65, and 0.8 already reaches 1, where it stays.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.6f, 0.3f)]
    [InlineData(0.7f, 0.65f)]
    [InlineData(0.8f, 1f)]
    [InlineData(1f, 1f)]
    public void The_loading_bar_creeps_to_sixty_percent_then_runs_to_the_end(float raw, float shown)
        => Assert.Equal(shown, LoadScene.Progress(raw), 3);

    /// <summary>
    /// Makes a new profile in a folder of its own, so dates written by one test are not seen by
    /// another.
    /// </summary>
    private static PlayerInfo FreshProfile()
    {
        var dir = Path.Combine(Path.GetTempPath(), "switchyard-profile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var p = new PlayerInfo(dir);
        p.InitNew();
        return p;
    }

    [Fact]
    public void Last_play_dates_in_the_past_count_whole_days_and_one_in_the_future_is_replaced_by_now()
    {
        var now = new DateTime(2026, 12, 25, 10, 0, 0);
        var p = FreshProfile();
        // A new profile counts as returning on the same day, and the call itself writes the
        // current time as the last play date.
        Assert.True(GlobalInit.didUserReturnOnTheSameDay(p, now));
        Assert.Equal(GlobalInit.Format(now), p.lastPlayDate);

        // Two and a half days back is 22 December at 22:00; only whole days count, so the result
        // is 2.
        p.lastPlayDate = GlobalInit.Format(now.AddDays(-2.5));
        Assert.False(GlobalInit.didUserReturnOnTheSameDay(p, now));
        Assert.Equal(2, GlobalInit.getNumberOfDaysSinceLastPlay(p, now));
        GlobalInit.UpdateLastPlayDate(p, now);
        Assert.Equal(GlobalInit.Format(now), p.lastPlayDate);

        p.lastPlayDate = GlobalInit.Format(now.AddDays(3));
        // Asking for the number of days also has an effect: a date in the future gives 0 and is
        // overwritten with now.
        Assert.Equal(0, GlobalInit.getNumberOfDaysSinceLastPlay(p, now));
        Assert.Equal(GlobalInit.Format(now), p.lastPlayDate);

        // Text that cannot be read as a date is no error: it means another day, with 0 days
        // counted.
        p.lastPlayDate = "not a date";
        Assert.False(GlobalInit.didUserReturnOnTheSameDay(p, now));
        Assert.Equal(0, GlobalInit.getNumberOfDaysSinceLastPlay(p, now));
    }

    [Fact]
    public void The_first_launch_writes_the_install_dates_once()
    {
        // The preference marks a launch as done and outlives the profile, so it is removed before
        // the test and again at the end.
        Preferences.DeleteKey(GlobalInit.FirstLaunchPreference);
        var p = FreshProfile();
        var first = new DateTime(2026, 1, 2, 3, 4, 5);
        GlobalInit.HandleFirstLaunch(p, first);
        // Nine days later the mark is already set, so neither date moves.
        GlobalInit.HandleFirstLaunch(p, first.AddDays(9));
        Assert.Equal(first, p.firstInstallDate);
        Assert.Equal(first, p.lastTimeAppWasUpdatedOrInstalled);
        Assert.Equal("true", Preferences.GetString(GlobalInit.FirstLaunchPreference));
        Preferences.DeleteKey(GlobalInit.FirstLaunchPreference);
    }

    [Fact]
    public void A_broken_catalogue_stops_start_up_on_the_loading_screen_with_its_file_and_place()
    {
        FrameLoop.ResetAll();
        Log.WriteToConsole = false;
        GlobalInit.ResetForTests();
        // The real catalogues stay unloaded: a loaded one would change every later test of the process.
        var saved = new Dictionary<Catalogue, Action?>(GlobalInit.CatalogueLoaders);
        // Walks the saved copy while writing to the live table, so the table is not changed during
        // its own enumeration.
        foreach (var k in saved.Keys) GlobalInit.CatalogueLoaders[k] = () => { };
        // Set after the loop, which would otherwise replace this failing loader with an empty one.
        GlobalInit.CatalogueLoaders[Catalogue.Upgrades] = () => throw new InvalidDataException("Text/Upgrades.json: line 4: \"tiers\" is not a number");
        try
        {
            var init = new SceneObject("GlobalInit").AddComponent<GlobalInit>();
            global::Switchyard.Run.MainScene.Build(false, Switchyard.Tests.Run.RunFixture.PlainTrack, init);
            // Forty frames are two thirds of a second, time enough for the failure to reach the
            // loading screen.
            for (int i = 0; i < 40; i++) FrameLoop.Tick(1f / 60f);
            var screens = UIScreenController.Instance!;
            Assert.False(LoadScene.finished);
            // The front screen must not appear: start-up ends with a quit request, exit code 1 and
            // the exception's message unchanged on the loading screen.
            Assert.Equal("", screens.GetTopScreenName());
            Assert.True(AppEvents.QuitRequested);
            Assert.Equal(1, AppEvents.RequestedExitCode);
            var loading = (LoadingScreen)screens.UI.OverlayLayer.Find("LoadingScreen")!;
            Assert.Equal("Text/Upgrades.json: line 4: \"tiers\" is not a number", loading.ErrorText);
            Assert.False(GlobalInit.hasExcuted);
        }
        finally
        {
            foreach (var (k, v) in saved) GlobalInit.CatalogueLoaders[k] = v;
            GlobalInit.ResetForTests();
            AppEvents.Reset();
        }
    }

    [Fact]
    public void Start_up_runs_once_under_the_loading_bar_and_a_second_initialiser_removes_itself()
    {
        FrameLoop.ResetAll();
        Log.WriteToConsole = false;
        GlobalInit.ResetForTests();
        var order = new List<Catalogue>();
        var saved = new Dictionary<Catalogue, Action?>(GlobalInit.CatalogueLoaders);
        // Each loader only notes its key, so the list shows which loaders ran, how often and in
        // what order, without loading real data.
        foreach (var k in saved.Keys) GlobalInit.CatalogueLoaders[k] = () => order.Add(k);
        try
        {
            var init = new SceneObject("GlobalInit").AddComponent<GlobalInit>();
            global::Switchyard.Run.MainScene.Build(false, Switchyard.Tests.Run.RunFixture.PlainTrack, init);
            FrameLoop.Tick(1f / 60f);
            var screens = UIScreenController.Instance!;
            var loading = (LoadingScreen)screens.UI.OverlayLayer.Find("LoadingScreen")!;
            // Starts below 0 so that an empty bar passes the first comparison.
            float last = -1f;
            int frames = 0;
            // The limit of 100 frames keeps a start-up that hangs from blocking the test run.
            while (!LoadScene.finished && frames++ < 100)
            {
                Assert.True(loading.Bar.Value >= last);
                last = loading.Bar.Value;
                FrameLoop.Tick(1f / 60f);
            }
            Assert.True(frames > 5, "the bar is seen over several frames");
            // The front screen is expected one frame after loading has finished.
            FrameLoop.Tick(1f / 60f);
            Assert.Equal(UIScreenController.FrontUI, screens.GetTopScreenName());
            // Equal lists mean that each catalogue was loaded exactly once, in the order of the
            // enum's values.
            Assert.Equal(Enum.GetValues<Catalogue>(), order);
            Assert.True(GlobalInit.hasExcuted);

            // Start-up has already run, so a second component marks itself as a duplicate and is
            // destroyed as soon as it is added.
            var second = new SceneObject("GlobalInit2").AddComponent<GlobalInit>();
            Assert.True(second.IsDuplicate);
            Assert.True(second.IsDestroyed);
        }
        finally
        {
            foreach (var (k, v) in saved) GlobalInit.CatalogueLoaders[k] = v;
            GlobalInit.ResetForTests();
        }
    }
}
