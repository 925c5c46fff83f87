using System.Globalization;
using System.Text;

namespace Switchyard.App;

/// <summary>The command line, parsed once at start-up.</summary>
public sealed class LaunchOptions
{
    /// <summary>Frames a headless run takes when none are given.</summary>
    public const int DefaultHeadlessFrames = 600;
    /// <summary>Frames drawn before a screenshot when none are given.</summary>
    public const int DefaultScreenshotFrames = 60;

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

    private static readonly (string name, string? value, string help)[] BuiltIn =
    {
        ("headless", null, "run without a window (the game always runs at its fixed step of 1/60 s)"),
        ("frames", "N", $"stop after N frames (headless default {DefaultHeadlessFrames}, screenshot default {DefaultScreenshotFrames})"),
        ("screenshot", "FILE.png", "draw the frames in the window, then write the window to FILE.png and exit"),
        ("seed", "N", "seed of the random source, to replay a run"),
        ("data-dir", "DIR", "where the profile and settings live (or set SWITCHYARD_DATA_DIR)"),
        ("dev", null, "developer mode: debug log"),
        ("scene", "NAME", "the scene to start in"),
        ("help", null, "print this help"),
    };

    /// <summary>Parses the arguments against the built-in and the registered options.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string error)
    {
        options = new LaunchOptions();
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
            {
                error = $"Unexpected argument '{arg}'.";
                return false;
            }
            string name = arg[2..];
            string? inline = null;
            int eq = name.IndexOf('=');
            if (eq >= 0) { inline = name[(eq + 1)..]; name = name[..eq]; }

            bool takesValue;
            LaunchOption? extra = null;
            int builtIn = Array.FindIndex(BuiltIn, b => b.name == name);
            if (builtIn >= 0) takesValue = BuiltIn[builtIn].value != null;
            else if (Bootstrap.TryGetOption(name, out extra)) takesValue = extra.ValueName != null;
            else
            {
                error = $"Unknown option '--{name}'.";
                return false;
            }

            string? value = null;
            if (takesValue)
            {
                if (inline != null) value = inline;
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                else
                {
                    error = $"Option '--{name}' needs a value.";
                    return false;
                }
            }
            else if (inline != null)
            {
                error = $"Option '--{name}' takes no value.";
                return false;
            }

            if (extra != null)
            {
                var bad = value != null ? extra.Check?.Invoke(value) : null;
                if (bad != null)
                {
                    error = bad;
                    return false;
                }
                options._extra[name] = value;
                continue;
            }
            if (!options.Apply(name, value, out error)) return false;
        }

        if (options.Headless && options.Screenshot != null)
        {
            error = "--screenshot draws in the window; it cannot be combined with --headless.";
            return false;
        }
        options.EffectiveSeed = options.Seed ?? (Environment.TickCount & int.MaxValue);
        return true;
    }

    private bool Apply(string name, string? value, out string error)
    {
        error = "";
        switch (name)
        {
            case "headless": Headless = true; break;
            case "dev": Dev = true; break;
            case "help": Help = true; break;
            case "frames":
                if ((error = OptionValues.WholeNumber(name, value, 1, int.MaxValue, out var frames) ?? "") != "") return false;
                Frames = frames;
                break;
            case "seed":
                if ((error = OptionValues.WholeNumber(name, value, int.MinValue, int.MaxValue, out var seed) ?? "") != "") return false;
                Seed = seed;
                break;
            case "screenshot":
                if (string.IsNullOrWhiteSpace(value) || !value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                {
                    error = $"--screenshot needs a file name ending in .png, not '{value}'.";
                    return false;
                }
                Screenshot = value;
                break;
            case "data-dir":
                if (string.IsNullOrWhiteSpace(value))
                {
                    error = "--data-dir needs a folder.";
                    return false;
                }
                DataDir = value;
                break;
            case "scene":
                if (string.IsNullOrWhiteSpace(value))
                {
                    error = "--scene needs a name.";
                    return false;
                }
                Scene = value;
                break;
        }
        return true;
    }

    /// <summary>The help text: the built-in options, then the registered ones.</summary>
    public static string Usage()
    {
        var sb = new StringBuilder();
        sb.AppendLine("Usage: Switchyard.Desktop [options]");
        foreach (var (name, value, help) in BuiltIn) Line(sb, name, value, help);
        foreach (var o in Bootstrap.Options) Line(sb, o.Name, o.ValueName, o.Help);
        sb.Append("Scenes: ").AppendJoin(", ", Bootstrap.SceneNames).AppendLine();
        return sb.ToString();
    }

    private static void Line(StringBuilder sb, string name, string? value, string help)
    {
        string left = value == null ? $"--{name}" : $"--{name} {value}";
        sb.Append("  ").Append(left.PadRight(26)).AppendLine(help);
    }

    internal static bool IsBuiltIn(string name) => Array.FindIndex(BuiltIn, b => b.name == name) >= 0;
}
