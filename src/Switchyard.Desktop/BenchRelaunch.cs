using System.Diagnostics;

namespace Switchyard.Desktop;

/// <summary>
/// The game runs with tiered compilation (quick first code, so the window is up sooner); the headless benchmark
/// plays five simulated minutes in about a second, far too short for the runtime to re-optimise what is hot, so it
/// would measure the quick first code rather than the code a session runs after its first seconds. The benchmark
/// therefore starts itself again with tiering off (optimised code from the first call, as the bench always
/// measured). Setting DOTNET_TieredCompilation yourself runs it in this process as set.
/// </summary>
internal static class BenchRelaunch
{
    public const string TieringVariable = "DOTNET_TieredCompilation";

    /// <summary>
    /// The Release build ships the game precompiled (for a quicker start). With tiering off that code would never
    /// be replaced, and it is not as good as the JIT's (no inlining across assemblies): the bench sets it aside
    /// for the assemblies the build precompiles, so it measures the JIT's optimised code, as it always did.
    /// </summary>
    public const string PrecompiledExcludeVariable = "DOTNET_ReadyToRunExcludeList";
    public const string PrecompiledExcludeList = "Switchyard;Switchyard.Engine;Switchyard.Desktop;Raylib-cs;System.CommandLine";

    public static bool Wanted(string[] args, Func<string, string?> env)
    {
        if (env(TieringVariable) != null || env("COMPlus_TieredCompilation") != null) return false;
        foreach (var a in args)
        {
            if (a == "--") break;
            if (a == "--bench" || a.StartsWith("--bench=", StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>The same program with the same arguments, tiering off and the precompiled code set aside.</summary>
    internal static ProcessStartInfo StartInfo(string path, string[] args)
    {
        var start = new ProcessStartInfo(path) { UseShellExecute = false };
        // Started as "dotnet Switchyard.Desktop.dll": the host needs the assembly again.
        var name = Path.GetFileNameWithoutExtension(path);
        if (name.Equals("dotnet", StringComparison.OrdinalIgnoreCase)) start.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment[TieringVariable] = "0";
        start.Environment[PrecompiledExcludeVariable] = PrecompiledExcludeList;
        return start;
    }

    /// <summary>Runs the same program with the same arguments and tiering off, on this console; false when it could not start.</summary>
    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        var path = Environment.ProcessPath;
        if (path == null) return false;
        var start = StartInfo(path, args);
        try
        {
            using var child = Process.Start(start);
            if (child == null) return false;
            child.WaitForExit();
            exitCode = child.ExitCode;
            return true;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Cannot start a process here: the bench runs in this one, tiering as it is.
            Console.Error.WriteLine("bench: could not start itself with tiering off (" + e.Message + "); measuring in this process");
            return false;
        }
    }
}
