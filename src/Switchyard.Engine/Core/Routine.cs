using System.Collections;

namespace Switchyard.Engine;

/// <summary>
/// What a routine may yield: null waits one frame; <see cref="Wait.Seconds"/> and
/// <see cref="Wait.Realtime"/> wait on the game or real clock; a <see cref="Routine"/> waits until it ends;
/// an <see cref="IEnumerator"/> is started as a nested routine of the same owner and waited for.
/// </summary>
public static class Wait
{
    private static readonly Stack<WaitTime> Pool = new();

    /// <summary>Waits N seconds of the game clock (frozen while the time scale is 0).</summary>
    public static object Seconds(float seconds) => Take(seconds, false);

    /// <summary>Waits N seconds of real time, whatever the time scale.</summary>
    public static object Realtime(float seconds) => Take(seconds, true);

    private static WaitTime Take(float seconds, bool real)
    {
        var w = Pool.Count > 0 ? Pool.Pop() : new WaitTime();
        w.Duration = seconds; w.Real = real;
        return w;
    }

    internal static void Release(WaitTime w) => Pool.Push(w);

    internal sealed class WaitTime
    {
        public float Duration;
        public bool Real;
    }
}

/// <summary>A running frame routine owned by a component.</summary>
public sealed class Routine
{
    public Component Owner { get; }
    private readonly IEnumerator _body;
    private float _resumeAt;
    private bool _waitReal;
    private bool _waitingTime;
    private Routine? _waitFor;
    private int _lastStepFrame = -1;
    private bool _stepping;

    public bool IsDone { get; private set; }

    internal Routine(Component owner, IEnumerator body) { Owner = owner; _body = body; }

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        Owner.ForgetRoutine(this);
    }

    /// <summary>Runs one step when its wait is over. Called once per frame by the scene.</summary>
    internal void Tick()
    {
        if (IsDone || _lastStepFrame == Clock.FrameCount) return;
        if (_waitFor != null)
        {
            if (!_waitFor.IsDone) return;
            _waitFor = null;
        }
        if (_waitingTime)
        {
            float now = _waitReal ? Clock.RealTime : Clock.Time;
            if (now < _resumeAt) return;
            _waitingTime = false;
        }
        Step();
    }

    internal void Step()
    {
        if (IsDone || _stepping) return;
        _stepping = true;
        _lastStepFrame = Clock.FrameCount;
        bool more;
        try { more = _body.MoveNext(); }
        catch
        {
            Finish();
            _stepping = false;
            throw;
        }
        _stepping = false;
        if (IsDone) return;
        if (!more) { Finish(); return; }
        switch (_body.Current)
        {
            case null: break;
            case Wait.WaitTime w:
                _waitReal = w.Real;
                _resumeAt = (w.Real ? Clock.RealTime : Clock.Time) + w.Duration;
                _waitingTime = true;
                Wait.Release(w);
                break;
            case Routine other:
                if (!other.IsDone) _waitFor = other;
                break;
            case IEnumerator nested:
                var child = Owner.StartRoutine(nested);
                if (!child.IsDone) _waitFor = child;
                break;
        }
    }
}

/// <summary>
/// A routine stepped by hand, once per call of <see cref="Step"/>. Any wait it yields lasts one step.
/// The run controller keeps its current phase in one of these.
/// </summary>
public sealed class SteppedRoutine
{
    private readonly IEnumerator _body;
    public bool IsDone { get; private set; }
    public string Label { get; }

    public SteppedRoutine(IEnumerator body, string label = "")
    {
        _body = body;
        Label = label;
    }

    public void Step()
    {
        if (IsDone) return;
        if (!_body.MoveNext()) { IsDone = true; return; }
        if (_body.Current is Wait.WaitTime w) Wait.Release(w);
    }
}
