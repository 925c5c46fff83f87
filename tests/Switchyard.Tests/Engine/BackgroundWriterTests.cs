/*
 * Queues 40 work items, more than the ring holds at once, and checks that BackgroundWriter runs
 * them in order, carries on after one throws, and takes a further item without allocating on the
 * calling thread.
 */
using Switchyard.Engine;

namespace Switchyard.Tests.Engine;

public class BackgroundWriterTests
{
    private sealed class Step : IThreadPoolWorkItem
    {
        private readonly List<int> _ran;
        private readonly int _n;
        private readonly bool _throws;
        public readonly ManualResetEventSlim Done = new();
        public Step(List<int> ran, int n, bool throws = false) { _ran = ran; _n = n; _throws = throws; }

        public void Execute()
        {
            // The event is set in the finally block, so item 7, which throws after adding its
            // number, still releases the test's wait.
            try
            {
                lock (_ran) _ran.Add(_n);
                if (_throws) throw new IOException("disk gone");
            }
            finally { Done.Set(); }
        }
    }

    [Fact]
    public void Items_run_in_the_order_queued_past_the_ring_and_past_one_that_throws_without_allocating_on_the_caller()
    {
        var ran = new List<int>(64);
        // More than the ring holds at once, with one that throws in the middle.
        var steps = new Step[40];
        for (int i = 0; i < steps.Length; i++) steps[i] = new Step(ran, i, throws: i == 7);
        foreach (var s in steps) BackgroundWriter.Queue(s);
        foreach (var s in steps) Assert.True(s.Done.Wait(TimeSpan.FromSeconds(30)));
        // Each item adds its number before setting its event, so after the waits the list can be
        // read without the lock.
        Assert.Equal(Enumerable.Range(0, steps.Length), ran);

        // The ring has grown and the thread is going: handing it an item allocates nothing here.
        ran.Clear();
        var again = new Step(ran, 99);
        long before = GC.GetAllocatedBytesForCurrentThread();
        BackgroundWriter.Queue(again);
        // Taken before the wait, so that only the Queue call is measured.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(again.Done.Wait(TimeSpan.FromSeconds(30)));
        Assert.Equal(0, bytes);
    }
}
