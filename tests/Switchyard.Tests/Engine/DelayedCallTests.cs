/*
 * Checks one-shot calls scheduled with CallAfter: when they fire, what cancels them, and that
 * scheduling one again allocates nothing. Each test takes a fresh scene from Kit.NewHost and steps
 * it by hand, so the clock moves only through Kit.Frames, 1/60 s at a time.
 */
using Switchyard.Engine;

namespace Switchyard.Tests.Engine;

public class DelayedCallTests
{
    public static TheoryData<string, bool> Endings => new()
    {
        { "left alone", true },
        { "stop all routines", false },
        { "object deactivated", false },
        { "component disabled", true },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_timed_call_fires_once_when_due_and_stops_with_the_owners_routines(string ending, bool fires)
    {
        var host = Kit.NewHost();
        int calls = 0;
        float firedAt = -1f;
        host.CallAfter(0.5f, () => { calls++; firedAt = Clock.Time; });
        switch (ending)
        {
            case "stop all routines": host.StopAllRoutines(); break;
            case "object deactivated": host.Object.SetActive(false); break;
            case "component disabled": host.Enabled = false; break;
        }
        Kit.Frames(60);
        Assert.Equal(fires ? 1 : 0, calls);
        // A call can only land on a frame, so the range leaves a frame and a half of slack: 0.5 to
        // 0.525 s.
        if (fires) Assert.InRange(firedAt, 0.5f, 0.5f + 1.5f / 60f);
        Assert.Equal(0, Scene.Current.DelayedCallCount);
    }

    [Fact]
    public void Timed_calls_wait_on_the_game_clock_and_allocate_nothing()
    {
        var host = Kit.NewHost();
        int calls = 0;
        // The delegate is made once and run through a full call before measuring, so neither the
        // closure nor first-use setup counts in the bytes.
        Action call = () => calls++;
        host.CallAfter(0.1f, call);
        Kit.Frames(10);
        Assert.Equal(1, calls);

        // Assertions allocate, so the counts are checked after the measured stretch.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Clock.TimeScale = 0f;
        // The 30 paused frames cover 0.5 s of real time, five times the delay, yet the count must
        // stay at 1.
        host.CallAfter(0.1f, call);
        Kit.Frames(30);
        int whilePaused = calls;
        Clock.TimeScale = 1f;
        Kit.Frames(10);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(1, whilePaused);
        Assert.Equal(2, calls);
        Assert.Equal(0L, allocated);
    }
}
