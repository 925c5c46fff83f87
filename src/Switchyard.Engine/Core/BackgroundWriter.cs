namespace Switchyard.Engine;

/// <summary>
/// One long-lived thread for the game's writes to disk (the profile, the ghost, the analytics log), fed with
/// items queued as themselves. Handing an item to a waiting thread allocates nothing on the caller. The thread
/// pool would not do: after 20 s without work its threads retire, and the next item queued from the main thread
/// creates a thread there, which allocates in that frame and costs a hitch.
/// Items run one after another, in the order they were queued.
/// </summary>
public static class BackgroundWriter
{
    private static readonly object Gate = new();
    private static IThreadPoolWorkItem?[] _ring = new IThreadPoolWorkItem?[16];
    private static int _head, _count;
    private static Thread? _thread;

    /// <summary>Starts the thread now, so the first write of a session does not pay for it in a frame.</summary>
    public static void Warm()
    {
        lock (Gate) EnsureThread();
    }

    /// <summary>Queues <paramref name="item"/>; its <c>Execute</c> runs on the writer's thread.</summary>
    public static void Queue(IThreadPoolWorkItem item)
    {
        lock (Gate)
        {
            EnsureThread();
            if (_count == _ring.Length) Grow();
            _ring[(_head + _count) % _ring.Length] = item;
            _count++;
            Monitor.Pulse(Gate);
        }
    }

    private static void EnsureThread()
    {
        if (_thread != null) return;
        _thread = new Thread(Run) { IsBackground = true, Name = "Switchyard background writes" };
        _thread.Start();
    }

    // Only when more items wait than ever before: the ring keeps its size.
    private static void Grow()
    {
        var bigger = new IThreadPoolWorkItem?[_ring.Length * 2];
        for (int i = 0; i < _count; i++) bigger[i] = _ring[(_head + i) % _ring.Length];
        _ring = bigger;
        _head = 0;
    }

    private static void Run()
    {
        while (true)
        {
            IThreadPoolWorkItem item;
            lock (Gate)
            {
                while (_count == 0) Monitor.Wait(Gate);
                item = _ring[_head]!;
                _ring[_head] = null;
                _head = (_head + 1) % _ring.Length;
                _count--;
            }
            // An item reports its own failures; one that throws must not end the thread for the others.
            try { item.Execute(); }
            catch (Exception e) { Log.Error("A background write failed: " + e.Message); }
        }
    }
}
