using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Switchyard.App;

/// <summary>
/// The command line, parsed once at start-up by System.CommandLine: the built-in options below and every
/// <see cref="LaunchOption"/> the game registered. Its help, its error messages (with typo suggestions) and its
/// exit codes are the library's; the values are checked by <see cref="OptionValues"/>, so a bad value names the
/// option and what it takes.
/// </summary>
public sealed class LaunchOptions
{
    /// <summary>Frames a headless run takes when none are given.</summary>
    public const int DefaultHeadlessFrames = 600;
    /// <summary>Frames drawn before a screenshot when none are given.</summary>
    public const int DefaultScreenshotFrames = 60;
    /// <summary>The program's name in the help.</summary>
    public const string ProgramName = "Switchyard.Desktop";

    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public int? Seed { get; private set; }
    public string? DataDir { get; private set; }
    public bool Dev { get; private set; }
    public string? Scene { get; set; }
    public bool Help { get; private set; }

    /// <summary>The seed of this run: the one given, else one drawn from the clock (logged, so the run can be replayed).</summary>
    public int EffectiveSeed { get; private set; }

    private readonly Dictionary<string, string?> _extra = new(StringComparer.Ordinal);

    /// <summary>Whether a registered option was given.</summary>
    public bool Has(string name) => _extra.ContainsKey(Trim(name));
    /// <summary>The value of a registered option that takes one, or null.</summary>
    public string? Get(string name) => _extra.TryGetValue(Trim(name), out var v) ? v : null;
    public int GetInt(string name, int fallback)
        => int.TryParse(Get(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    public float GetFloat(string name, float fallback)
        => float.TryParse(Get(name), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    /// <summary>Options that a registered option's hook may set (for example a preview forcing a scene).</summary>
    public void ForceHeadless() => Headless = true;
    public void SetFrames(int frames) => Frames = frames;

    private static string Trim(string name) => name.StartsWith("--", StringComparison.Ordinal) ? name[2..] : name;

    private static readonly string[] BuiltInNames = { "headless", "frames", "screenshot", "seed", "data-dir", "dev", "scene", "help" };

    internal static bool IsBuiltIn(string name) => Array.IndexOf(BuiltInNames, name) >= 0;

    // "@file" would read arguments from a file: a file name given to --screenshot or --data-dir stays a name.
    private static readonly ParserConfiguration Parsing = new() { ResponseFileTokenReplacer = null };

    /// <summary>The command: built afresh for each parse, since modules (and tests) register options and scenes.</summary>
    private sealed class Definition
    {
        public readonly Command Root = new(ProgramName, "Switchyard, an endless runner on three lanes of railway track.");
        public readonly HelpOption HelpFlag = new();
        public readonly Option<bool> Headless = Flag("headless", "run without a window (the game always runs at its fixed step of 1/60 s)");
        public readonly Option<string> Frames = Valued("frames", "N",
            $"stop after N frames (headless default {DefaultHeadlessFrames}, screenshot default {DefaultScreenshotFrames})",
            v => OptionValues.WholeNumber("frames", v, 1, int.MaxValue, out _));
        public readonly Option<string> Screenshot = Valued("screenshot", "FILE.png",
            "draw the frames in the window, then write the window to FILE.png and exit",
            v => string.IsNullOrWhiteSpace(v) || !v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)
                ? $"--screenshot needs a file name ending in .png, not '{v}'." : null);
        public readonly Option<string> Seed = Valued("seed", "N", "seed of the random source, to replay a run",
            v => OptionValues.WholeNumber("seed", v, int.MinValue, int.MaxValue, out _));
        public readonly Option<string> DataDir = Valued("data-dir", "DIR", "where the profile and settings live (or set SWITCHYARD_DATA_DIR)",
            v => string.IsNullOrWhiteSpace(v) ? "--data-dir needs a folder." : null);
        public readonly Option<bool> Dev = Flag("dev", "developer mode: debug log");
        public readonly Option<string> Scene = Valued("scene", "NAME", "the scene to start in: " + string.Join(", ", Bootstrap.SceneNames),
            v => string.IsNullOrWhiteSpace(v) ? "--scene needs a name." : null);
        public readonly List<(LaunchOption option, Option symbol)> Extra = new();

        public Definition()
        {
            Root.Options.Add(HelpFlag);
            foreach (var o in new Option[] { Headless, Frames, Screenshot, Seed, DataDir, Dev, Scene }) Root.Options.Add(o);
            foreach (var o in Bootstrap.Options)
            {
                Option symbol = o.ValueName == null ? Flag(o.Name, o.Help) : Valued(o.Name, o.ValueName, o.Help, o.Check);
                Root.Options.Add(symbol);
                Extra.Add((o, symbol));
            }
            Root.Validators.Add(r =>
            {
                if (Given(r.GetResult(Headless)) && Given(r.GetResult(Screenshot)))
                    r.AddError("--screenshot draws in the window; it cannot be combined with --headless.");
            });
        }

        private static Option<bool> Flag(string name, string help)
            => new("--" + name) { Description = help, Arity = ArgumentArity.Zero };

        private static Option<string> Valued(string name, string valueName, string help, Func<string, string?>? check)
        {
            var option = new Option<string>("--" + name) { Description = help, HelpName = valueName, Arity = ArgumentArity.ExactlyOne };
            option.Validators.Add(r =>
            {
                if (r.Tokens.Count == 0) return; // the missing value is the parser's own error
                string value = r.Tokens[0].Value;
                // The parser would take the next option for the value: "--data-dir --dev" is a forgotten folder.
                var bad = value.StartsWith("--", StringComparison.Ordinal) && value.Length > 2
                    ? $"Required argument missing for option: '--{name}' (it got the option '{value}')."
                    : check?.Invoke(value);
                if (bad != null) r.AddError(bad);
            });
            return option;
        }
    }

    private static bool Given(OptionResult? r) => r is { Implicit: false };

    /// <summary>
    /// Parses the arguments against the built-in and the registered options. <paramref name="options"/> is null
    /// when the command line has errors; the result, invoked, prints them (or the help) and gives the exit code.
    /// </summary>
    public static ParseResult Parse(IReadOnlyList<string> args, out LaunchOptions? options)
    {
        var d = new Definition();
        var result = d.Root.Parse(args, Parsing);
        options = null;
        if (result.Errors.Count > 0) return result;

        var o = new LaunchOptions
        {
            Help = Given(result.GetResult(d.HelpFlag)),
            Headless = Given(result.GetResult(d.Headless)),
            Dev = Given(result.GetResult(d.Dev)),
            Screenshot = result.GetValue(d.Screenshot),
            DataDir = result.GetValue(d.DataDir),
            Scene = result.GetValue(d.Scene),
        };
        if (result.GetValue(d.Frames) is { } frames) o.Frames = int.Parse(frames, NumberStyles.Integer, CultureInfo.InvariantCulture);
        if (result.GetValue(d.Seed) is { } seed) o.Seed = int.Parse(seed, NumberStyles.Integer, CultureInfo.InvariantCulture);
        foreach (var (option, symbol) in d.Extra)
        {
            var r = result.GetResult(symbol);
            if (!Given(r)) continue;
            o._extra[option.Name] = option.ValueName == null ? null : r!.Tokens[0].Value;
        }
        o.EffectiveSeed = o.Seed ?? (Environment.TickCount & int.MaxValue);
        options = o;
        return result;
    }

    /// <summary>Parses the arguments; on errors, <paramref name="error"/> holds their messages, one a line.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string error)
    {
        var result = Parse(args, out var parsed);
        if (parsed == null)
        {
            var lines = new List<string>();
            foreach (var e in result.Errors) lines.Add(e.Message);
            error = string.Join(Environment.NewLine, lines);
            options = new LaunchOptions();
            return false;
        }
        error = "";
        options = parsed;
        return true;
    }

    /// <summary>The help text: the built-in options, then the registered ones.</summary>
    public static string Usage()
    {
        var result = new Definition().Root.Parse(new[] { "--help" }, Parsing);
        var output = new StringWriter();
        result.Invoke(new InvocationConfiguration { Output = output });
        return output.ToString();
    }
}
