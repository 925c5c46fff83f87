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

    // Signatures no other code of the process raises: the stub for raising several listeners of each is made here.
    private delegate void WarmedShape(int a, long b, string c, double d, byte e, short f);
    private delegate void OtherShape(long a, int b, string c, byte d, double e, short f);

    private static class Events
    {
        public static event WarmedShape? Warmed;
        public static event OtherShape? Cold;
        public static int Heard;
        public static void HearWarmed(int a, long b, string c, double d, byte e, short f) => Heard++;
        public static void HearWarmedToo(int a, long b, string c, double d, byte e, short f) => Heard++;
        public static void HearCold(long a, int b, string c, byte d, double e, short f) => Heard++;
        public static void HearColdToo(long a, int b, string c, byte d, double e, short f) => Heard++;

        public static void Raise(bool warmed)
        {
            if (warmed)
            {
                Warmed += HearWarmed;
                Warmed += HearWarmedToo;
                Warmed?.Invoke(1, 2, "x", 3, 4, 5);
            }
            else
            {
                Cold += HearCold;
                Cold += HearColdToo;
                Cold?.Invoke(1, 2, "x", 3, 4, 5);
            }
        }
    }

    [Fact]
    public void An_event_with_two_listeners_is_raised_the_first_time_without_compiling()
    {
        // The game over's first frame raised such an event and compiled its stub there.
        JitWarmup.CompileTypes(new[] { typeof(Events) }, out _);
        Events.Raise(warmed: false); // whatever a first raise needs beyond its stub is compiled by now
        long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        Events.Raise(warmed: true);
        Assert.Equal(0, System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before);
        Assert.Equal(4, Events.Heard);
    }
}
