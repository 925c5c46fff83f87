using System.Runtime.CompilerServices;
using Switchyard.Engine;

// The engine keeps process-wide state (clock, input, current scene): tests run one at a time. The server's
// own tests share none of it and run in parallel in tests/Switchyard.Leaderboard.Tests, a process of their own.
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
