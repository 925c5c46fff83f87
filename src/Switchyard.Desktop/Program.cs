using Switchyard.App;
using Switchyard.Engine;

namespace Switchyard.Desktop;

public static class Program
{
    /// <summary>Compiles the game's methods on a background thread (once per process).</summary>
    internal static void StartJitWarmup() => JitWarmup.Start(typeof(FrameLoop).Assembly, typeof(GameModule).Assembly, typeof(Program).Assembly);

    public static int Main(string[] args)
    {
        if (BenchRelaunch.Wanted(args, Environment.GetEnvironmentVariable) && BenchRelaunch.TryRun(args, out int benchExit))
            return benchExit;
        StartupTrace.Install();
        StartupTrace.Mark("main");
        Bootstrap.DiscoverModules();
        Bootstrap.RegisterOption(new LaunchOption(Sound.SoundDump.Option, "write every synthesised clip to DIR as WAV and print its length and levels", "DIR")
        {
            Run = o => Sound.SoundDump.Run(o.Get(Sound.SoundDump.Option)),
        });
        Bootstrap.RegisterOption(new LaunchOption(BenchRender.JetpackOption, "with --bench-render: the runner takes a jetpack and the frame is drawn in its flight"));
        Bootstrap.RegisterOption(new LaunchOption(WindowHost.SmoothEdgesOption, "smooth edges (multisampling) on or off for this launch, whatever the settings say", "on|off")
        {
            Check = WindowHost.CheckOnOff,
        });
        // The game reads a clip's length before the mixer has played it.
        ClipLengths.Provider = Sound.Synth.Length;
        DesktopDevice.Install();
        // Errors (with the help) and --help are System.CommandLine's own: 1 after errors, 0 after the help.
        var parsed = LaunchOptions.Parse(args, out var launch);
        if (launch == null || launch.Help) return parsed.Invoke();
        var options = launch;
        string error;
        // The game's code compiles on another core meanwhile, so its first uses stop no frame. The window starts
        // from precompiled code and begins this once its menu is up: run alongside the start-up, the warm-up's
        // reflection and collections held the start-up back by a tenth of a second or more.
        bool windowed = !options.Headless && !BenchRender.Requested(options);
        if (!windowed) StartJitWarmup();

        if (options.Dev) Log.MinimumLevel = LogLevel.Debug;
        // The command line wins over the environment variable, which AppPaths reads itself.
        if (options.DataDir != null) AppPaths.DataFolder = options.DataDir;
        if (!AppPaths.CheckDataFolder(AppPaths.DataFolderPath, out var folderProblem))
        {
            Console.Error.WriteLine(folderProblem);
            return 2;
        }
        Log.Info($"Seed {options.EffectiveSeed}");

        Bootstrap.ApplyParsed(options);
        var code = Bootstrap.RunModes(options);
        if (code.HasValue) return code.Value;

        if (windowed)
        {
            // The scene is built on a worker while the window opens; the window waits for it.
            QuitSignal.Install();
            // The window reads its options before it opens: loaded here, before the scene's worker can touch them.
            Settings.LoadOptionsIfNeeded();
            var built = Task.Run(() =>
            {
                bool ok = Bootstrap.TryBuildScene(options, out var failed);
                StartupTrace.Mark("scene built");
                return ok ? null : failed;
            });
            return GameModule.ExitCode(WindowHost.Run(options, built));
        }
        if (!Bootstrap.TryBuildScene(options, out error))
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        QuitSignal.Install();
        if (BenchRender.Requested(options)) return BenchRender.Run(options);
        return GameModule.ExitCode(HeadlessHost.Run(options));
    }
}
