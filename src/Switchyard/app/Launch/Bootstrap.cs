using Switchyard.Engine;

namespace Switchyard.App;

/// <summary>
/// An extra command-line option. Hooks run in this order: <see cref="OnParsed"/> right after the
/// command line is read (it may change the options, e.g. choose a scene); <see cref="Run"/> before any
/// scene is built (a mode that takes over: return an exit code to end the process, or null to go on);
/// <see cref="OnSceneBuilt"/> once the scene exists (install an autopilot, a benchmark probe...).
/// </summary>
public sealed class LaunchOption
{
    public LaunchOption(string name, string help, string? valueName = null)
    {
        if (string.IsNullOrWhiteSpace(name) || name.StartsWith('-')) throw new ArgumentException("Give the option's name without dashes.", nameof(name));
        Name = name; Help = help; ValueName = valueName;
    }

    public string Name { get; }
    /// <summary>Shown in the help for options that take a value ("N", "NAME"); null for a flag.</summary>
    public string? ValueName { get; }
    public string Help { get; }
    /// <summary>
    /// Checks the value when the command line is read: the message for a bad value (see <see cref="OptionValues"/>),
    /// or null. A bad value stops the program with that message, never a silent default.
    /// </summary>
    public Func<string, string?>? Check { get; init; }
    public Action<LaunchOptions>? OnParsed { get; init; }
    public Func<LaunchOptions, int?>? Run { get; init; }
    public Action<LaunchOptions>? OnSceneBuilt { get; init; }
}

/// <summary>Game code that registers scenes and options when the program starts.</summary>
public interface ILaunchModule
{
    void Register();
}

/// <summary>
/// The scene builders and the extra options the program knows. Game code registers its main scene and
/// its modes from an <see cref="ILaunchModule"/>; until a main scene is registered the demo stands in.
/// </summary>
public static class Bootstrap
{
    public const string DemoSceneName = "demo";

    private static readonly Dictionary<string, Func<LaunchOptions, string?>> Scenes = new(StringComparer.Ordinal);
    private static readonly List<LaunchOption> ExtraOptions = new();
    private static bool _discovered;

    static Bootstrap() => RegisterBuiltIns();

    private static void RegisterBuiltIns() => RegisterScene(DemoSceneName, DemoScene.Build);

    public static string? MainSceneName { get; private set; }
    public static IReadOnlyCollection<string> SceneNames => Scenes.Keys;
    public static IReadOnlyList<LaunchOption> Options => ExtraOptions;

    /// <summary>Registers a scene builder; <paramref name="main"/> makes it the one started by default.</summary>
    public static void RegisterScene(string name, Action<LaunchOptions> build, bool main = false)
        => RegisterScene(name, o => { build(o); return null; }, main);

    /// <summary>Registers a scene builder that can fail: it returns the message to print (the launch then exits non-zero), or null.</summary>
    public static void RegisterScene(string name, Func<LaunchOptions, string?> build, bool main = false)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A scene needs a name.", nameof(name));
        Scenes[name] = build;
        if (main) MainSceneName = name;
    }

    public static void RegisterOption(LaunchOption option)
    {
        if (LaunchOptions.IsBuiltIn(option.Name) || TryGetOption(option.Name, out _))
            throw new InvalidOperationException($"The option --{option.Name} is already known.");
        ExtraOptions.Add(option);
    }

    public static bool TryGetOption(string name, out LaunchOption option)
    {
        foreach (var o in ExtraOptions)
            if (o.Name == name) { option = o; return true; }
        option = null!;
        return false;
    }

    /// <summary>Finds every <see cref="ILaunchModule"/> of the game and lets it register, once, in name order.</summary>
    public static void DiscoverModules()
    {
        if (_discovered) return;
        _discovered = true;
        var types = new List<Type>();
        foreach (var t in typeof(Bootstrap).Assembly.GetTypes())
            if (typeof(ILaunchModule).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false } && t.GetConstructor(Type.EmptyTypes) != null)
                types.Add(t);
        types.Sort((a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        foreach (var t in types) ((ILaunchModule)Activator.CreateInstance(t)!).Register();
    }

    /// <summary>The scene a launch starts in: the one asked for, else the main scene, else the demo.</summary>
    public static string ChooseScene(LaunchOptions options) => options.Scene ?? MainSceneName ?? DemoSceneName;

    /// <summary>Runs the parse hooks of the options given.</summary>
    public static void ApplyParsed(LaunchOptions options)
    {
        foreach (var o in ExtraOptions)
            if (options.Has(o.Name)) o.OnParsed?.Invoke(options);
    }

    /// <summary>Runs the first mode among the options given that takes over; its exit code, or null.</summary>
    public static int? RunModes(LaunchOptions options)
    {
        foreach (var o in ExtraOptions)
        {
            if (!options.Has(o.Name) || o.Run == null) continue;
            var code = o.Run(options);
            if (code.HasValue) return code;
        }
        return null;
    }

    /// <summary>Starts a fresh engine state with the run's seed and builds the chosen scene into it.</summary>
    public static bool TryBuildScene(LaunchOptions options, out string error)
        => TryBuild(options, options.EffectiveSeed, runHooks: true, out error);

    /// <summary>
    /// Builds the chosen scene again in a fresh engine state, without the options' scene hooks: a replay's
    /// own scene, and the game again after it.
    /// </summary>
    public static bool TryRebuildScene(LaunchOptions options, int seed, out string error)
        => TryBuild(options, seed, runHooks: false, out error);

    private static bool TryBuild(LaunchOptions options, int seed, bool runHooks, out string error)
    {
        var name = ChooseScene(options);
        if (!Scenes.TryGetValue(name, out var build))
        {
            error = OptionValues.Name("scene", name, Scenes.Keys, "scene")!;
            return false;
        }
        FrameLoop.ResetAll(seed);
        string? failed;
        try
        {
            failed = build(options);
        }
        catch (World.Content.ContentErrorsException e)
        {
            failed = e.Message;
        }
        if (failed != null)
        {
            error = failed;
            return false;
        }
        if (runHooks)
            foreach (var o in ExtraOptions)
                if (options.Has(o.Name)) o.OnSceneBuilt?.Invoke(options);
        error = "";
        return true;
    }

    internal static void Reset()
    {
        Scenes.Clear();
        ExtraOptions.Clear();
        MainSceneName = null;
        _discovered = false;
        RegisterBuiltIns();
    }
}
