using System.Runtime.CompilerServices;
using Switchyard.Engine;

// The engine keeps process-wide state (clock, input, current scene): every test class shares one collection and
// runs one at a time. A class that touches none of it (its own server on a free port, its own data in a fresh
// folder) may join ParallelTests.Name, which runs beside that collection.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

/// <summary>The collection of tests that share no process-wide state with the rest.</summary>
public static class ParallelTests
{
    public const string Name = "Tests that share no process-wide state";
}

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
