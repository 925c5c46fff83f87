/*
 * Checks the stored options, the text tables and the key bindings, from the static classes up to
 * the settings screen and a running game. Settings, Strings, Preferences and AudioRegistry are
 * shared by the whole process, so the constructor and Dispose both clear them. A restart is played
 * by Preferences.Reload, which rereads the file, followed by Settings.Reset, which drops the
 * values held in memory; what is then read back must have been saved. Tests about language do the
 * same with Strings.Reset.
 */
using Switchyard.App;
using Switchyard.App.UI;
using Switchyard.Engine;
using Switchyard.Progress;
using Switchyard.Run;
using Switchyard.Tests.Run;

namespace Switchyard.Tests.App;

/// <summary>Stored options, the languages and the run's keys. Every test leaves English and the default keys behind.</summary>
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// Clears before the test as well as after it, because other test classes may have stored
    /// options. Strings.Reset leaves no language loaded, so a test that depends on one sets it or
    /// checks the automatic load.
    /// </summary>
    public SettingsTests()
    {
        SettingsPrefs.Forget();
        Strings.Reset();
    }

    /// <summary>
    /// The order matters: the reset drops texts that a test may have read from a temporary content
    /// folder, and setting the language afterwards loads English from the real one for the tests
    /// that follow.
    /// </summary>
    public void Dispose()
    {
        SettingsPrefs.Forget();
        Strings.Reset();
        Strings.Language = Strings.DefaultLanguage;
    }

    [Fact]
    public void Volumes_and_switches_are_stored_at_once_and_read_back_after_a_restart()
    {
        Settings.MusicVolume = 0.25f;
        // Out of range on purpose: 2 is cut to 1, and the value read back below is the cut one.
        Settings.EffectsVolume = 2f; // clamped
        Settings.MasterVolume = 0.5f;
        Settings.Fullscreen = true;
        Settings.Vsync = false;
        Settings.optionReminder = true;
        Settings.GhostOfBestRun = false;
        // The setter reaches the audio side at once, without waiting for a load or a restart.
        Assert.Equal(0.5f, AudioRegistry.MasterVolume);

        Preferences.Reload(); // what a new start reads from the file
        // Without this the checks below could pass on values still in memory and would prove
        // nothing about the file.
        Settings.Reset();
        Settings.LoadOptionsIfNeeded();
        Assert.Equal(0.25f, Settings.MusicVolume);
        Assert.Equal(1f, Settings.EffectsVolume);
        Assert.Equal(0.5f, Settings.MasterVolume);
        Assert.True(Settings.Fullscreen);
        Assert.False(Settings.Vsync);
        Assert.True(Settings.optionReminder);
        Assert.False(Settings.GhostOfBestRun);
        Assert.Equal(0.5f, AudioRegistry.MasterVolume);
        // A switch is stored as the text "1", not as "True"; changing that form would make
        // existing files unreadable.
        Assert.Equal("1", Preferences.GetString(Settings.OPTION_REMINDER_KEY));
    }

    [Fact]
    public void Never_stored_options_mean_sound_on_at_full_volume_reminders_off_and_the_ghost_on()
    {
        // The constructor deleted the keys, so this load finds nothing stored and has to use the
        // defaults.
        Settings.LoadOptionsIfNeeded();
        Assert.True(Settings.optionSound);
        Assert.Equal(1f, AudioRegistry.MasterVolume);
        Assert.False(Settings.optionReminder);
        Assert.True(Settings.Vsync);
        Assert.True(Settings.GhostOfBestRun);
    }

    /// <summary>What the window takes before it opens: the player's choice, else the renderer last seen, else the guess.</summary>
    [Theory]
    [InlineData(null, null, false, true)]
    [InlineData(null, null, true, false)]
    [InlineData(null, true, false, false)]  // the virtual display on a machine with a card: the renderer seen wins over the guess
    [InlineData(null, false, true, true)]
    [InlineData(true, true, true, true)]    // the player's choice wins over the software renderer
    [InlineData(false, false, false, false)]
    public void Smooth_edges_follow_the_choice_then_the_renderer_seen_then_the_guess(bool? chosen, bool? softwareSeen, bool guessSoftware, bool expected)
    {
        // A null in the row leaves that key unwritten, which is how "never chosen" and "never
        // seen" are told apart from false.
        if (softwareSeen is { } seen) Settings.RecordRenderer(seen);
        if (chosen is { } c) Settings.SmoothEdges = c;

        Preferences.Reload(); // the next start
        Settings.Reset();
        // The rule is: the choice if there is one, else the opposite of "software renderer", taken
        // from what was seen or, failing that, from the guess. Row three has no choice and
        // software seen, so it gives false although the guess says hardware. This works straight
        // after a reset, with no load call before it.
        Assert.Equal(expected, Settings.SmoothEdgesFor(guessSoftware));
        // The plain property takes no guess, so it is compared just when a stored value decides
        // the answer.
        if (chosen != null || softwareSeen != null) Assert.Equal(expected, Settings.SmoothEdges);
    }

    [Fact]
    public void A_renderer_seen_again_is_not_written_again_and_a_new_one_replaces_it()
    {
        Settings.RecordRenderer(true);
        Assert.Equal("1", Preferences.GetString(Settings.SoftwareRendererKey));
        Preferences.DeleteKey(Settings.SoftwareRendererKey); // not saved: only a second write would put it back
        Settings.RecordRenderer(true);
        Assert.False(Preferences.HasKey(Settings.SoftwareRendererKey));
        // A different value is written, and with no choice stored a hardware renderer turns smooth
        // edges on.
        Settings.RecordRenderer(false);
        Assert.Equal("0", Preferences.GetString(Settings.SoftwareRendererKey));
        Assert.True(Settings.SmoothEdges);
    }

    [Fact]
    public void Every_english_key_has_a_german_text_and_switching_changes_the_labels_without_a_restart()
    {
        Strings.Language = Strings.DefaultLanguage;
        // The label is built from a key, not from a text; that link lets the same object show
        // "Zurück" below without being made again.
        var label = UILabel.FromKey("COMMON_BACK");
        Assert.Equal("Back", label.Text);

        Settings.Language = "german"; // the load fails, naming the key, if German misses one
        Assert.Equal("german", Strings.Language);
        Assert.Equal("Zurück", label.Text);
        Assert.Equal("german", Preferences.GetString(Settings.LanguageKey));

        Preferences.Reload();
        // Empties the tables, so the German text checked next must come from the stored language
        // and not from the switch made above.
        Strings.Reset();
        Settings.LoadStoredLanguage();
        Assert.Equal("Zurück", Strings.Get("COMMON_BACK"));
    }

    [Fact]
    public void A_language_that_fails_to_load_is_neither_taken_nor_stored()
    {
        // Set through Strings, not Settings, because Settings would store it and the check for a
        // missing key below would fail.
        Strings.Language = Strings.DefaultLanguage;
        // Loading has to come before storing: a name saved first would stay in the file even
        // though its texts can't be loaded.
        Assert.Throws<InvalidDataException>(() => Settings.Language = "klingon");
        Assert.Equal(Strings.DefaultLanguage, Strings.Language);
        Assert.False(Preferences.HasKey(Settings.LanguageKey));
        Assert.Equal("Back", Strings.Get("COMMON_BACK"));
    }

    [Fact]
    public void A_locale_file_missing_a_key_fails_naming_the_key_and_an_unknown_stored_language_falls_back_to_english()
    {
        // The content folder is process-wide, so the old value is kept for the finally block; left
        // changed, it would make later tests read from a deleted folder.
        var real = AppPaths.ContentFolder;
        var dir = Path.Combine(Path.GetTempPath(), "switchyard-locale-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Text"));
        try
        {
            // In the file the brackets stand as \[sic\]. Unescaped, they would look like the start
            // of an entry with the key "sic". The German file leaves out B, the key the error has
            // to name.
            File.WriteAllText(Path.Combine(dir, "Text", "english_locale.txt"), "[A] one\n[B] two \\[sic\\] and more\n[C] three");
            File.WriteAllText(Path.Combine(dir, "Text", "german_locale.txt"), "[A] eins\n[C] drei");
            AppPaths.ContentFolder = dir;
            // Drops texts already loaded from the real folder, so the next load reads the two
            // small files.
            Strings.Reset();
            var e = Assert.Throws<InvalidDataException>(() => Strings.Load("german"));
            Assert.Contains("Strings.Load: String not set for B", e.Message);
            Assert.Contains("german_locale", e.Message);
            // A failed load leaves no language set. The lookups below then bring in the default
            // language by themselves.
            Assert.Null(Strings.Language);

            // The escaped brackets are text, and the entry after them is still read.
            Assert.Equal("two [sic] and more", Strings.Get("B"));
            Assert.Equal("three", Strings.Get("C"));

            Strings.Reset();
            // Written straight to the preferences, since the Settings setter would throw on this
            // broken file. At start-up the same failure must not throw: the stored choice gives
            // way to the default.
            Preferences.SetString(Settings.LanguageKey, "german");
            Settings.LoadStoredLanguage();
            Assert.Equal(Strings.DefaultLanguage, Strings.Language);
        }
        finally
        {
            AppPaths.ContentFolder = real;
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_first_text_asked_for_before_any_language_loads_english_and_says_so()
    {
        // The log event is static too, hence the finally below: the handler must come off even if
        // the check throws.
        var logged = new List<string>();
        void Capture(LogLevel level, string message) => logged.Add(message);
        Log.OnMessage += Capture;
        try { Assert.Equal("Back", Strings.Get("COMMON_BACK")); }
        finally { Log.OnMessage -= Capture; }
        Assert.Equal(Strings.DefaultLanguage, Strings.Language);
        Assert.Contains(logged, m => m.StartsWith("Strings not loaded. Loading default language. Tried to get string: COMMON_BACK", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(ControlAction.Jump, Key.J, true, Key.J, Key.D)]      // a free key
    [InlineData(ControlAction.Jump, Key.D, true, Key.D, Key.W)]      // taken from Right, which gets Jump's old W
    [InlineData(ControlAction.Jump, Key.Enter, false, Key.W, Key.D)] // the menus keep Enter
    [InlineData(ControlAction.Jump, Key.Left, false, Key.W, Key.D)]  // the arrows always steer
    public void A_rebound_key_swaps_with_the_move_that_had_it_and_reserved_keys_are_refused(ControlAction action, Key key, bool taken, Key jumpAfter, Key rightAfter)
    {
        // The result says whether the key was taken. A refusal must leave both moves as they were,
        // which the two checks after it confirm.
        Assert.Equal(taken, Settings.Rebind(action, key));
        Assert.Equal(jumpAfter, Settings.Keys[ControlAction.Jump]);
        Assert.Equal(rightAfter, Settings.Keys[ControlAction.Right]);

        // Both halves of a swap have to be stored. If Jump were saved on D but Right's new W were
        // not, the next start would find two moves on D and go back to the defaults.
        Preferences.Reload();
        Settings.Reset();
        Settings.LoadOptionsIfNeeded();
        Assert.Equal(jumpAfter, Settings.Keys[ControlAction.Jump]);
        Assert.Equal(rightAfter, Settings.Keys[ControlAction.Right]);
    }

    [Theory]
    [InlineData("Jump", "Escape")]
    [InlineData("Jump", "NoSuchKey")]
    [InlineData("Jump", "D")] // D is Right's default: two moves on one key
    public void Stored_keys_that_cannot_work_leave_the_defaults(string action, string key)
    {
        // Goes round Rebind, which would refuse or swap, to imitate a file edited by hand or
        // damaged.
        Preferences.SetString(Settings.KeyBindingPrefix + action, key);
        Settings.LoadOptionsIfNeeded();
        Assert.Equal(Key.W, Settings.Keys[ControlAction.Jump]);
        Assert.Equal(Key.D, Settings.Keys[ControlAction.Right]);
    }

    [Fact]
    public void A_remapped_key_plays_a_run_and_the_old_key_no_longer_does()
    {
        var f = new RunFixture();
        Settings.Rebind(ControlAction.Left, Key.J);
        Settings.Rebind(ControlAction.Jump, Key.K);
        var state = RecordingState.Install(f.Game);
        f.Tick();
        // Six presses give four swipes. J and K are the new keys, A and W the replaced ones and do
        // nothing, and the arrows go on steering beside whatever is bound.
        foreach (var k in new[] { Key.J, Key.A, Key.K, Key.W, Key.Left, Key.Up })
        {
            f.Press(k);
            f.Tick();
        }
        Assert.Equal(new[] { SwipeDir.Left, SwipeDir.Up, SwipeDir.Left, SwipeDir.Up }, state.Swipes);
    }

    [Fact]
    public void The_settings_screen_takes_a_new_key_from_the_next_press_and_escape_keeps_the_old()
    {
        var f = new RunFixture();
        var screens = UIScreenController.Instance!;
        screens.PushScreen(PauseScreen.SettingsScreen);
        f.Tick();
        // Taken from the cache to get the same instance that is on display; a new one would not
        // receive the presses.
        var settings = (SettingsScreen)screens.GetScreenFromCache(PauseScreen.SettingsScreen)!;

        settings.BeginCapture(ControlAction.Roll);
        f.Press(Key.Escape);
        // Two frames, so that a screen change caused by the same Escape would have time to show in
        // the check of the top screen.
        f.Tick(2);
        Assert.Null(settings.Capturing);
        Assert.Equal(Key.S, Settings.Keys[ControlAction.Roll]);
        Assert.Equal(PauseScreen.SettingsScreen, screens.GetTopScreenName()); // the Escape did not close it

        settings.BeginCapture(ControlAction.Roll);
        f.Press(Key.Enter); // reserved: still waiting
        // Enter is refused but capture goes on, whereas Escape ends it. No tick lies between press
        // and check: the press is handled as it arrives.
        Assert.Equal(ControlAction.Roll, settings.Capturing);
        f.Press(Key.L);
        Assert.Null(settings.Capturing);
        Assert.Equal(Key.L, Settings.Keys[ControlAction.Roll]);
        Assert.Equal("L", settings.KeyButton(ControlAction.Roll).Label.Text);
        // Stored under the move's name with the key's name as text, the form the tests of damaged
        // keys write by hand.
        Assert.Equal("L", Preferences.GetString(Settings.KeyBindingPrefix + "Roll"));
    }
}
