using Switchyard.Engine;

namespace Switchyard.Tests.Engine;

public class JitWarmupTests
{
    private static class Probe
    {
        public static int ClassConstructorRuns, MethodRuns;
    }

    private sealed class Sentinel
    {
        static Sentinel() { Probe.ClassConstructorRuns++; }
        public Sentinel() { Probe.MethodRuns++; }
        public static void Touch() => Probe.MethodRuns++;
        public override string ToString() { Probe.MethodRuns++; return "sentinel"; }
        public IEnumerable<int> Steps() { Probe.MethodRuns++; yield return 1; }
    }

    [Fact]
    public void CompilingAheadRunsNoneOfTheCodeItCompiles()
    {
        // Class constructors, overrides and routine bodies are compiled, never called: start-up order stays the game's.
        int compiled = JitWarmup.CompileTypes(new[] { typeof(Sentinel) }, out _);
        Assert.True(compiled >= 4, $"compiled {compiled}");
        Assert.Equal(0, Probe.ClassConstructorRuns);
        Assert.Equal(0, Probe.MethodRuns);
    }
}
