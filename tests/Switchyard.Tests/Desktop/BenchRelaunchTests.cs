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
}
