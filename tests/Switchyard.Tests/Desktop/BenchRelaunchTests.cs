using Switchyard.Desktop;

namespace Switchyard.Tests.Desktop;

/// <summary>Only the headless benchmark starts itself again with tiering off, and never twice.</summary>
public sealed class BenchRelaunchTests
{
    [Theory]
    [InlineData("--bench 300 --bench-top-speed", null, true)]
    [InlineData("--bench=60", null, true)]
    [InlineData("--bench-render 150 --bench-jetpack", null, false)]
    [InlineData("--autoplay --bench-top-speed", null, false)]
    [InlineData("--keys -- --bench", null, false)]
    [InlineData("", null, false)]
    [InlineData("--bench 300", "0", false)]   // the relaunched bench itself
    [InlineData("--bench 300", "1", false)]   // asked for tiering: measured as asked
    public void The_bench_relaunches_unless_tiering_was_set(string line, string? tiering, bool relaunch)
    {
        var args = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(relaunch, BenchRelaunch.Wanted(args, name => name == BenchRelaunch.TieringVariable ? tiering : null));
    }

    [Fact]
    public void The_relaunched_bench_sets_aside_the_precompiled_code_of_every_assembly_the_game_ships()
    {
        // The Release build precompiles every assembly that ships beside the executable; one left off the list
        // would be measured in its precompiled form, which tiering-off never replaces.
        var start = BenchRelaunch.StartInfo("/opt/game/Switchyard.Desktop", new[] { "--bench", "300" });
        Assert.Equal("0", start.Environment[BenchRelaunch.TieringVariable]);
        var excluded = start.Environment[BenchRelaunch.PrecompiledExcludeVariable]!.Split(';');

        var home = Path.GetDirectoryName(typeof(Switchyard.Desktop.Program).Assembly.Location)!;
        var shipped = new SortedSet<string>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<System.Reflection.Assembly>(new[] { typeof(Switchyard.Desktop.Program).Assembly });
        while (queue.Count > 0)
        {
            var a = queue.Dequeue();
            if (!seen.Add(a.GetName().Name!)) continue;
            // The shared framework lives elsewhere and is precompiled by its makers, for every program alike.
            if (Path.GetDirectoryName(a.Location) != home) continue;
            shipped.Add(a.GetName().Name!);
            foreach (var r in a.GetReferencedAssemblies()) queue.Enqueue(System.Reflection.Assembly.Load(r));
        }
        Assert.Contains("Switchyard", shipped);
        Assert.Empty(shipped.Except(excluded));
    }
}
