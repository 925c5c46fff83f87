/*
 * Exercises the launch path from command-line arguments to a built scene. Arguments go through
 * LaunchOptions.TryParse into an options object, which Bootstrap then takes in order: ApplyParsed
 * runs the hooks of the given options, RunModes may end the launch with an exit code, and
 * TryBuildScene picks and builds the scene. Option and scene registrations and the AppEvents
 * handlers are static, so they are reset around each test case. Tests that use options from the
 * program's modules, such as --bench or --keys, must call Bootstrap.DiscoverModules before they
 * parse.
 */
using Switchyard.App;
using Switchyard.Engine;

namespace Switchyard.Tests.Desktop;

public sealed class LaunchTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before each theory row as well.
    /// Leftover registrations would clash: one test registers "piece" by hand, others get it from
    /// DiscoverModules, and a name registered twice throws.
    /// </summary>
    public LaunchTests()
    {
        Bootstrap.Reset();
        AppEvents.Reset();
        FrameLoop.ResetAll();
    }

    /// <summary>
    /// Drops the hooks and event handlers that close over a test's local variables, so later test
    /// classes do not call them.
    /// </summary>
    public void Dispose()
    {
        Bootstrap.Reset();
        AppEvents.Reset();
    }

    /// <summary>
    /// A null stands for an option that was not given. The rows cover both "--name value" and
    /// "--name=value", a negative seed that must not be taken for an option, an upper-case .PNG
    /// ending and a path with a space in it.
    /// </summary>
    public static TheoryData<string[], bool, int?, string?, int?, string?, bool, string?> Valid => new()
    {
        // args, headless, frames, screenshot, seed, data dir, dev, scene
        { new string[0], false, null, null, null, null, false, null },
        { new[] { "--headless", "--frames", "300" }, true, 300, null, null, null, false, null },
        { new[] { "--screenshot", "out/shot.PNG", "--frames=5" }, false, 5, "out/shot.PNG", null, null, false, null },
        { new[] { "--seed", "-42", "--data-dir", "/tmp/sy data", "--dev" }, false, null, null, -42, "/tmp/sy data", true, null },
        { new[] { "--scene=demo", "--seed=7" }, false, null, null, 7, null, false, "demo" },
    };

    [Theory]
    [MemberData(nameof(Valid))]
    public void Parses_the_built_in_options(string[] args, bool headless, int? frames, string? shot, int? seed, string? dataDir, bool dev, string? scene)
    {
        // The parser's own error is the assertion message, so a failing row says why the arguments
        // were refused.
        Assert.True(LaunchOptions.TryParse(args, out var o, out var error), error);
        Assert.Equal(headless, o.Headless);
        Assert.Equal(frames, o.Frames);
        Assert.Equal(shot, o.Screenshot);
        Assert.Equal(seed, o.Seed);
        Assert.Equal(dataDir, o.DataDir);
        Assert.Equal(dev, o.Dev);
        Assert.Equal(scene, o.Scene);
        // A given seed is used unchanged, even -42. Without one, EffectiveSeed still has to supply
        // a seed, and that one is never negative.
        if (seed.HasValue) Assert.Equal(seed.Value, o.EffectiveSeed);
        else Assert.True(o.EffectiveSeed >= 0);
    }

    /// <summary>
    /// Each expected text is only a fragment of the error. In "--seed --headless" the second word
    /// is an option, so it is not swallowed as the seed and the value counts as missing.
    /// "--headless=yes" fails because a flag takes no value, which leaves 'yes' as a stray
    /// argument.
    /// </summary>
    [Theory]
    [InlineData("Unrecognized command or argument '--autoplay'", "--autoplay")]
    [InlineData("Required argument missing for option: '--frames'", "--frames")]
    [InlineData("Required argument missing for option: '--seed'", "--seed", "--headless")]
    [InlineData("Required argument missing for option: '--data-dir'", "--data-dir", "--dev")]
    [InlineData("--frames needs a whole number of at least 1, not '0'.", "--frames", "0")]
    [InlineData("whole number", "--frames", "ten")]
    [InlineData("whole number", "--seed", "1.5")]
    [InlineData("ending in .png", "--screenshot", "shot.jpg")]
    [InlineData("cannot be combined", "--headless", "--screenshot", "a.png")]
    [InlineData("Unrecognized command or argument 'yes'", "--headless=yes")]
    [InlineData("Unrecognized command or argument 'stray'", "stray")]
    [InlineData("expects a single argument but 2 were provided", "--seed", "1", "--seed", "2")]
    public void Rejects_bad_command_lines(string expected, params string[] args)
    {
        Assert.False(LaunchOptions.TryParse(args, out _, out var error));
        Assert.Contains(expected, error);
    }

    /// <summary>
    /// Help goes to standard output with code 0, and errors go to the error stream with code 1. The
    /// code therefore also tells the test which of the two writers to search.
    /// </summary>
    [Theory]
    [InlineData(0, "Usage:", "--help")]
    [InlineData(0, "--screenshot <FILE.png>", "-h")]
    [InlineData(1, "Unrecognized command or argument '--sede'", "--sede", "3")]
    [InlineData(1, "--frames needs a whole number", "--frames", "-1")]
    public void Help_and_errors_print_and_give_the_exit_code(int code, string printed, params string[] args)
    {
        var result = LaunchOptions.Parse(args, out var options);
        // The property pattern is false for null too, so the error rows pass whether or not Parse
        // hands back an options object.
        Assert.Equal(code == 0, options is { Help: true });
        var output = new StringWriter();
        var errors = new StringWriter();
        // Invoking the parse result does the printing. Passing in writers captures the text that
        // would otherwise go to the console.
        Assert.Equal(code, result.Invoke(new System.CommandLine.InvocationConfiguration { Output = output, Error = errors }));
        Assert.Contains(printed, code == 0 ? output.ToString() : errors.ToString());
    }

    [Fact]
    public void An_at_sign_is_part_of_a_file_name_not_a_file_of_arguments()
    {
        Assert.True(LaunchOptions.TryParse(new[] { "--screenshot", "@shots.png", "--data-dir", "@home" }, out var o, out var error), error);
        Assert.Equal("@shots.png", o.Screenshot);
        Assert.Equal("@home", o.DataDir);
    }

    [Fact]
    public void Registered_options_are_accepted_and_their_hooks_run_in_order()
    {
        // All hooks and the scene builder write to this one list, so comparing it at the end
        // checks both which of them ran and in what order.
        var calls = new List<string>();
        // OnParsed changes o.Scene, which is how an option can choose the scene. This works only
        // because ApplyParsed runs before TryBuildScene reads the choice.
        Bootstrap.RegisterOption(new LaunchOption("piece", "preview one piece", "NAME")
        {
            OnParsed = o => { calls.Add("parsed " + o.Get("piece")); o.Scene = "preview"; },
            OnSceneBuilt = _ => calls.Add("built"),
        });
        Bootstrap.RegisterOption(new LaunchOption("autoplay", "let the autopilot play") { OnSceneBuilt = _ => calls.Add("autopilot") });
        Bootstrap.RegisterScene("preview", _ => calls.Add("scene " + Scene.Current.Roots.Count));

        Assert.True(LaunchOptions.TryParse(new[] { "--piece", "bridge", "--headless" }, out var o, out var error), error);
        Assert.True(o.Has("piece"));
        Assert.False(o.Has("autoplay"));
        Bootstrap.ApplyParsed(o);
        // Neither option has a Run handler, so no mode claims the launch and the result is null,
        // meaning go on.
        Assert.Null(Bootstrap.RunModes(o));
        Assert.True(Bootstrap.TryBuildScene(o, out error), error);

        // The scene is built into a fresh engine state, and only the given option's hook runs.
        Assert.Equal(new[] { "parsed bridge", "scene 0", "built" }, calls);
        Assert.Contains("--piece <NAME>", LaunchOptions.Usage());
        Assert.Contains("--autoplay ", LaunchOptions.Usage());
    }

    [Fact]
    public void A_mode_that_returns_a_code_ends_the_launch()
    {
        // A mode's Run returns an exit code to end the launch, or null to let it continue.
        Bootstrap.RegisterOption(new LaunchOption("validate-content", "check the content") { Run = _ => 3 });
        Bootstrap.RegisterOption(new LaunchOption("quiet", "a mode that lets the launch go on") { Run = _ => null });
        Assert.True(LaunchOptions.TryParse(new[] { "--quiet" }, out var goOn, out _));
        Assert.Null(Bootstrap.RunModes(goOn));
        // A null from one mode must not hide the code of another: with both options given, the
        // result is 3.
        Assert.True(LaunchOptions.TryParse(new[] { "--quiet", "--validate-content" }, out var stop, out _));
        Assert.Equal(3, Bootstrap.RunModes(stop));
    }

    [Fact]
    public void Options_cannot_be_registered_twice_or_over_a_built_in()
    {
        Bootstrap.RegisterOption(new LaunchOption("bench", "benchmark"));
        // Clashes are found at registration, both with an earlier registered option and with a
        // built-in one. A name with leading dashes fails sooner, in the LaunchOption constructor,
        // since names are given bare.
        Assert.Throws<InvalidOperationException>(() => Bootstrap.RegisterOption(new LaunchOption("bench", "again")));
        Assert.Throws<InvalidOperationException>(() => Bootstrap.RegisterOption(new LaunchOption("seed", "clash")));
        Assert.Throws<ArgumentException>(() => new LaunchOption("--dashes", "named with dashes"));
    }

    /// <summary>
    /// The order of choice is --scene, then the scene registered as main, then "demo". In the first
    /// row "game" is registered but not as main, so "demo" still wins; in the last row it is chosen
    /// only because it was asked for.
    /// </summary>
    [Theory]
    [InlineData(null, null, "demo")]
    [InlineData("game", null, "game")]
    [InlineData("game", "demo", "demo")]
    [InlineData(null, "game", "game")]
    public void The_scene_is_the_one_asked_for_else_the_main_one_else_the_demo(string? main, string? asked, string expected)
    {
        Bootstrap.RegisterScene("game", _ => { }, main: main == "game");
        var args = asked == null ? Array.Empty<string>() : new[] { "--scene", asked };
        Assert.True(LaunchOptions.TryParse(args, out var o, out _));
        Assert.Equal(expected, Bootstrap.ChooseScene(o));
    }

    [Fact]
    public void An_unknown_scene_is_an_error_that_names_the_known_ones()
    {
        // Parsing accepts any scene name. The name is looked up only in TryBuildScene, so that is
        // where the error must come from.
        Assert.True(LaunchOptions.TryParse(new[] { "--scene", "nowhere" }, out var o, out _));
        Assert.False(Bootstrap.TryBuildScene(o, out var error));
        Assert.Contains("nowhere", error);
        Assert.Contains("demo", error);
    }

    [Fact]
    public void The_seed_of_the_launch_replays_the_random_source()
    {
        // Runs one whole launch with the given seed, plays half a second of the demo, then returns
        // the next random value. That value depends on the seed and on how many draws the demo
        // made in between.
        float FirstDraw(int seed)
        {
            Assert.True(LaunchOptions.TryParse(new[] { "--seed", seed.ToString(), "--scene", "demo" }, out var o, out _));
            Assert.True(Bootstrap.TryBuildScene(o, out _));
            for (int i = 0; i < 30; i++) FrameLoop.Tick(1f / 60f); // the demo's sparks draw from it
            return Rand.Value;
        }
        float a = FirstDraw(99);
        // The first run has already moved the random source on, so an equal value here needs
        // TryBuildScene to seed it afresh. The draw for seed 100 shows that the seed really
        // matters.
        Assert.Equal(a, FirstDraw(99));
        Assert.NotEqual(a, FirstDraw(100));
    }

    [Fact]
    public void Quit_is_raised_once_and_focus_only_on_a_change()
    {
        int quits = 0;
        var focus = new List<bool>();
        AppEvents.OnQuit += () => quits++;
        AppEvents.OnFocusChanged += focus.Add;
        // Focus counts as held after a reset, so this first call changes nothing. The four calls
        // true, false, false, true thus give only two events: false, then true.
        AppEvents.RaiseFocusChanged(true);
        AppEvents.RaiseFocusChanged(false);
        AppEvents.RaiseFocusChanged(false);
        AppEvents.RaiseFocusChanged(true);
        AppEvents.RaiseQuit();
        AppEvents.RaiseQuit();
        Assert.Equal(new[] { false, true }, focus);
        Assert.Equal(1, quits);
    }

    [Theory]
    [InlineData("--bench needs a whole number from 1 to", "--bench", "abc")]
    [InlineData("--bench needs a whole number from 1 to", "--bench", "-5")]
    [InlineData("--bench needs a whole number from 1 to", "--bench", "0")]
    [InlineData("--bench-render needs a whole number from 1 to", "--bench-render", "2.5")]
    [InlineData("--keys: 'garbage' is not seconds:key", "--keys", "garbage")]
    [InlineData("--keys: '1:Entr': no key named 'Entr'. Did you mean: Enter?", "--keys", "0.5:Enter,1:Entr")]
    [InlineData("no key named '7'", "--keys", "1:7")]
    [InlineData("--keys: '-1:Enter' is not seconds:key", "--keys", "-1:Enter")]
    [InlineData("--keys: no key presses given", "--keys", ",")]
    [InlineData("Required argument missing for option: '--keys'", "--keys", "--autoplay")]
    public void A_bad_value_of_a_registered_option_stops_the_launch_with_a_message(string expected, params string[] args)
    {
        // Registers the modules' options. Without this call --bench and --keys would be refused as
        // unknown before their values were looked at.
        Bootstrap.DiscoverModules();
        Assert.False(LaunchOptions.TryParse(args, out _, out var error));
        Assert.Contains(expected, error);
    }

    /// <summary>
    /// "rnu" has two letters swapped and "RUN" differs only in case. "n0_1" is one character short
    /// of both n0_01 and n0_10; the one that begins with the typed text comes first, although it
    /// stands later in the known list.
    /// </summary>
    [Theory]
    [InlineData("rnu", "run")]
    [InlineData("RUN", "run")]
    [InlineData("pie", "piece")]
    [InlineData("n0_1", "n0_10, n0_01")]
    [InlineData("zzzzzz", "")]
    public void Close_matches_are_the_names_nearest_to_what_was_typed(string typed, string nearest)
    {
        var known = new[] { "demo", "piece", "run", "n0_01", "n0_10", "t1_05" };
        Assert.Equal(nearest, string.Join(", ", OptionValues.CloseMatches(typed, known)));
    }

    [Fact]
    public void A_piece_preview_of_an_unknown_piece_fails_the_launch_with_the_close_matches()
    {
        Bootstrap.DiscoverModules();
        // A misspelt piece gets through TryParse and ApplyParsed. It is reported only when the
        // scene is built.
        Assert.True(LaunchOptions.TryParse(new[] { "--piece", "landng" }, out var o, out _));
        Bootstrap.ApplyParsed(o);
        Assert.False(Bootstrap.TryBuildScene(o, out var error));
        Assert.Equal("--piece: no track piece named 'landng'. Did you mean: landing?", error);

        // The same registrations serve a second launch, so a failed build must leave nothing
        // behind that stops a good one.
        Assert.True(LaunchOptions.TryParse(new[] { "--piece", "landing" }, out o, out _));
        Bootstrap.ApplyParsed(o);
        Assert.True(Bootstrap.TryBuildScene(o, out error), error);
    }
}
