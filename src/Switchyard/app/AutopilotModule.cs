using Switchyard.Engine;
using Switchyard.Progress;

namespace Switchyard.App;

/// <summary>
/// The measuring options: --autoplay (the autopilot plays, in the window or headless), --bench (a headless
/// benchmark of the game played by the autopilot) and --bench-render (the window draws a frozen frame of
/// the game; the desktop host runs it). They play on a throwaway profile unless --data-dir names one, so
/// no tool ever touches the player's progress.
/// </summary>
public sealed class AutopilotModule : ILaunchModule
{
    public const string AutoplayOption = "autoplay";
    public const string BenchOption = "bench";
    public const string BenchTopSpeedOption = "bench-top-speed";
    public const string BenchRenderOption = "bench-render";
    public const string BenchDumpOption = "bench-dump";
    public const string BenchAllocOption = "bench-alloc";

    public const int DefaultBenchSeconds = 300;
    public const int DefaultRenderFrames = 600;
    /// <summary>The longest benchmark, in simulated seconds: a day.</summary>
    public const int MaxBenchSeconds = 86400;
    public const int MaxRenderFrames = 1_000_000;

    private static string? _scratchFolder;

    public void Register()
    {
        Bootstrap.RegisterOption(new LaunchOption(AutoplayOption, "the autopilot plays (window or --headless), on a throwaway profile unless --data-dir")
        {
            OnParsed = UseScratchProfile,
            OnSceneBuilt = _ => Autopilot.Install(),
        });
        Bootstrap.RegisterOption(new LaunchOption(BenchOption, $"headless benchmark: the autopilot plays N simulated seconds (default {DefaultBenchSeconds}) at a fixed step and seed", "N")
        {
            Check = v => OptionValues.WholeNumber(BenchOption, v, 1, MaxBenchSeconds, out _),
            Run = o => AutopilotBench.Run(o),
        });
        Bootstrap.RegisterOption(new LaunchOption(BenchTopSpeedOption, "with --bench: every run starts at the top of the speed curve"));
        Bootstrap.RegisterOption(new LaunchOption(BenchAllocOption, "with --bench: where the bytes after the warm-up were allocated, by phase, screen, popup and the frame's work"));
        Bootstrap.RegisterOption(new LaunchOption(BenchRenderOption, $"render benchmark: the autopilot plays a few seconds, then the window draws that frame N times (default {DefaultRenderFrames})", "N")
        {
            Check = v => OptionValues.WholeNumber(BenchRenderOption, v, 1, MaxRenderFrames, out _),
            OnParsed = UseScratchProfile,
            OnSceneBuilt = _ => Autopilot.Install(),
        });
        Bootstrap.RegisterOption(new LaunchOption(BenchDumpOption, "with --bench-render: write the frame's shapes to FILE for the bare comparison program", "FILE"));
    }

    /// <summary>
    /// Points the profile at a fresh folder that is removed when the process ends, unless a folder was
    /// chosen. A fresh profile starts on the tutorial, which the autopilot plays through like a new player.
    /// </summary>
    public static void UseScratchProfile(LaunchOptions options)
    {
        bool chosen = options.DataDir != null || !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(AppPaths.DataDirEnvironmentVariable));
        if (_scratchFolder == null && !chosen)
        {
            _scratchFolder = Path.Combine(Path.GetTempPath(), "switchyard-autopilot-" + Environment.ProcessId);
            Directory.CreateDirectory(_scratchFolder);
            AppPaths.DataFolder = _scratchFolder;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveScratchProfile();
        }
    }

    private static void RemoveScratchProfile()
    {
        var dir = _scratchFolder;
        if (dir == null) return;
        PlayerInfo.ResetInstance();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        _scratchFolder = null;
    }
}
