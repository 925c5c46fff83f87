/*
 * Checks that an ended routine can be handed back to StartRoutine and run again without
 * allocating, and that a new one is made when the old one might still matter to someone. The
 * bodies are hand-written enumerators with a Begin method, because a C# iterator object cannot be
 * rewound. RoutineSlots manages several such bodies at once; its order of use is Take, then Begin
 * on the body received, then Start. The allocation tests warm up first and then measure many
 * further rounds.
 */
using System.Collections;
using Switchyard.Engine;

namespace Switchyard.Tests.Engine;

public class ReusedRoutineTests
{
    // A body the caller resets before each start: counts its steps, ends after two frames.
    private sealed class TwoFrames : IEnumerator
    {
        public int Steps;
        private int _left;
        public void Begin() => _left = 2;
        public object? Current => null;
        /// <summary>
        /// With _left at 2 the calls return true, true, false. A run is thus three steps: one
        /// inside StartRoutine and one in each of the next two frames.
        /// </summary>
        public bool MoveNext() { Steps++; return _left-- > 0; }
        public void Reset() { }
    }

    private static IEnumerator WaitFor(Routine r) { yield return r; }

    public enum Case { Dropped, EndedThisFrame, Running, WaitedFor, OtherOwner }

    [Theory]
    [InlineData(Case.Dropped, true)]
    [InlineData(Case.EndedThisFrame, false)]
    [InlineData(Case.Running, false)]
    [InlineData(Case.WaitedFor, false)]
    [InlineData(Case.OtherOwner, false)]
    public void A_routine_is_started_again_only_once_nobody_else_can_see_it(Case c, bool reused)
    {
        var host = Kit.NewHost();
        var other = new SceneObject("other").AddComponent<Host>();
        var body = new TwoFrames();
        body.Begin();
        var first = host.StartRoutine(body);
        if (c == Case.WaitedFor) other.StartRoutine(WaitFor(first));
        // Four frames outlast the body, so the routine has ended in an earlier frame. In the
        // WaitedFor case the waiter has finished by then too, and the routine must still not be
        // reused.
        if (c != Case.Running && c != Case.EndedThisFrame) Kit.Frames(4);
        if (c == Case.EndedThisFrame) host.StopRoutine(first);

        // In the Running case both routines now step the same body; its countdown stays at or
        // below zero once spent, so both still end within four frames.
        body.Begin();
        var second = (c == Case.OtherOwner ? other : host).StartRoutine(body, first);

        Assert.Equal(reused, ReferenceEquals(first, second));
        // Either way the new run goes to its end, and a routine that was not reused keeps its ending.
        Kit.Frames(4);
        Assert.True(second.IsDone);
        Assert.True(first.IsDone);
    }

    [Fact]
    public void Starting_a_reused_routine_again_and_again_allocates_nothing()
    {
        var host = Kit.NewHost();
        var body = new TwoFrames();
        Routine? r = null;
        // Warm-up rounds let lists grow and code get compiled before the measurement. Four frames
        // per round make sure the routine ended in an earlier frame, which reuse requires.
        for (int i = 0; i < 20; i++) { body.Begin(); r = host.StartRoutine(body, r); Kit.Frames(4); }
        // Counts this thread's allocations only, so tests running in parallel do not disturb the
        // figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) { body.Begin(); r = host.StartRoutine(body, r); Kit.Frames(4); }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.Equal(220 * 3, body.Steps);
    }

    // Counts down its own frames; may start another run of the same slots from inside its first step.
    private sealed class Countdown : IEnumerator
    {
        public int Left, Runs;
        public Action? OnFirstStep;
        private bool _first;
        public void Begin(int frames, Action? onFirstStep = null) { Left = frames; Runs++; _first = true; OnFirstStep = onFirstStep; }
        public object? Current => null;
        public bool MoveNext()
        {
            // Flag and callback are cleared before the call, because the callback may take and
            // start other slots while this step is still in progress.
            if (_first) { _first = false; var a = OnFirstStep; OnFirstStep = null; a?.Invoke(); }
            return Left-- > 0;
        }
        public void Reset() { }
    }

    [Fact]
    public void Slots_give_each_overlapping_start_its_own_body_and_reuse_them_once_ended()
    {
        var host = Kit.NewHost();
        var slots = new RoutineSlots<Countdown>(() => new Countdown());
        var first = slots.Take(host);
        first.Begin(5);
        var r1 = slots.Start(host);
        // A start while the first runs, and one from inside that start's first step: three bodies, three runs.
        var second = slots.Take(host);
        Countdown? third = null;
        second.Begin(5, () => { third = slots.Take(host); third.Begin(5); slots.Start(host); });
        slots.Start(host);
        Assert.NotSame(first, second);
        Assert.NotNull(third);
        Assert.NotSame(second, third);
        Assert.NotSame(first, third);
        // Begin set 5 and the one step inside Start took 1, so the later starts have not touched
        // this body.
        Assert.Equal(4, first.Left);

        Kit.Frames(10);
        Assert.True(r1.IsDone);
        for (int i = 0; i < 20; i++) { slots.Take(host).Begin(2); slots.Start(host); Kit.Frames(4); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) { slots.Take(host).Begin(2); slots.Start(host); Kit.Frames(4); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The ended bodies were taken again, none added.
        Assert.Equal(3 + 220, first.Runs + second.Runs + third!.Runs);
    }
}
