using System.Runtime.CompilerServices;
using Switchyard.Engine;

// The engine keeps process-wide state (clock, input, current scene): tests run one at a time. The leaderboard
// server's tests share none of it, but the server logs to the process's console, which some tests redirect:
// beside them they are not provably independent, so they stay in line too.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

internal static class TestDataFolder
{
    /// <summary>Keeps every test away from the player's real data folder.</summary>
    [ModuleInitializer]
    internal static void Init()
    {
        var dir = Path.Combine(Path.GetTempPath(), "switchyard-tests-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        AppPaths.DataFolder = dir;
        Log.WriteToConsole = false;
    }
}
