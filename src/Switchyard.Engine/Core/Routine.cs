using System.Collections;

namespace Switchyard.Engine;

/// <summary>
/// What a routine may yield: null waits one frame; <see cref="Wait.Seconds"/> and
/// <see cref="Wait.Realtime"/> wait on the game or real clock; a <see cref="Routine"/> waits until it ends;
/// an <see cref="IEnumerator"/> is started as a nested routine of the same owner, waited for, and
/// stopped with its parent. A routine that waits for another goes on in the frame that one ends.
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
    private IEnumerator _body;
    // Listed in the scene's routines (which drops it the frame after it ends).
    internal bool InScene;
    // Handed to another routine to wait for: that one may still look at it, so it is never started again.
    internal bool Shared;
    private float _resumeAt;
    private bool _waitReal;
    private bool _waitingTime;
    private Routine? _waitFor;
    // The routine running an enumerator this one yielded: it is part of this one and stops with it.
    private Routine? _nested;
    // Someone waits for this routine, so its end resumes them at once.
    private bool _hasWaiters;
    private int _lastStepFrame = -1;
    private bool _stepping;

    public bool IsDone { get; private set; }

    internal Routine(Component owner, IEnumerator body) { Owner = owner; _body = body; }

    /// <summary>Whether it can run a new body: ended, dropped by the scene and never waited for.</summary>
    internal bool Reusable => IsDone && !InScene && !Shared && !_hasWaiters && !_stepping;

    /// <summary>Whether passing this routine to <c>StartRoutine(body, reuse)</c> runs it again instead of allocating a new one.</summary>
    public bool CanRestart => Reusable;

    internal void Restart(IEnumerator body)
    {
        _body = body;
        _resumeAt = 0f;
        _waitReal = _waitingTime = false;
        _waitFor = null;
        _nested = null;
        _lastStepFrame = -1;
        IsDone = false;
    }

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        Owner.ForgetRoutine(this);
        var nested = _nested;
        _nested = null;
        nested?.Finish();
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
        _lastStepFrame = Clock.FrameCount;
        // Loops only when a yielded enumerator ended within its first step: the parent goes on at once.
        while (true)
        {
            _stepping = true;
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
            if (!more) { Finish(); ResumeWaiters(); return; }
            switch (_body.Current)
            {
                case null: return;
                case Wait.WaitTime w:
                    _waitReal = w.Real;
                    _resumeAt = (w.Real ? Clock.RealTime : Clock.Time) + w.Duration;
                    _waitingTime = true;
                    Wait.Release(w);
                    return;
                case Routine other:
                    other.Shared = true;
                    if (!other.IsDone) { _waitFor = other; other._hasWaiters = true; }
                    return;
                case IEnumerator nested:
                    var child = Owner.StartRoutine(nested);
                    if (IsDone) return;
                    if (child.IsDone) continue;
                    _waitFor = child; child._hasWaiters = true;
                    _nested = child;
                    return;
                default: return;
            }
        }
    }

    // A routine that ends in a later frame than it was waited for lets its waiters go on in the
    // same frame, so chains of nested routines do not lose a frame per level.
    private void ResumeWaiters()
    {
        if (!_hasWaiters) return;
        _hasWaiters = false;
        var list = Owner.Scene.Routines;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r._waitFor != this || r.IsDone) continue;
            r._waitFor = null;
            if (r._nested == this) r._nested = null;
            if (r._waitingTime || r._lastStepFrame == Clock.FrameCount) continue;
            r.Step();
        }
    }
}

/// <summary>
/// A routine stepped by hand, once per call of <see cref="Step"/>. Any wait it yields lasts one step;
/// an <see cref="IEnumerator"/> it yields runs inside it, one step per call, starting at once;
/// a <see cref="Routine"/> it yields is waited for.
/// The run controller keeps its current phase in one of these.
/// </summary>
public sealed class SteppedRoutine
{
    private readonly Stack<IEnumerator> _stack = new();
    private Routine? _waitFor;
    public bool IsDone { get; private set; }
    public string Label { get; private set; }
    /// <summary>Inside <see cref="Step"/>: its body is running and must not be swapped.</summary>
    public bool IsStepping => _stepDepth > 0;
    private int _stepDepth;

    public SteppedRoutine(IEnumerator body, string label = "")
    {
        _stack.Push(body);
        Label = label;
    }

    /// <summary>Runs <paramref name="body"/> from its start in this object, as a new one would; not while stepping.</summary>
    public void Restart(IEnumerator body, string label = "")
    {
        if (IsStepping) throw new InvalidOperationException("A stepped routine cannot start again from inside its own step.");
        _stack.Clear();
        _stack.Push(body);
        _waitFor = null;
        IsDone = false;
        Label = label;
    }

    public void Step()
    {
        if (IsDone) return;
        if (_waitFor != null)
        {
            if (!_waitFor.IsDone) return;
            _waitFor = null;
        }
        _stepDepth++;
        try { StepBody(); }
        finally { _stepDepth--; }
    }

    private void StepBody()
    {
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                // The nested body ended: its parent goes on in this same step.
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case Wait.WaitTime w: Wait.Release(w); return;
                case Routine r: r.Shared = true; if (!r.IsDone) _waitFor = r; return;
                case IEnumerator nested: _stack.Push(nested); continue;
                default: return;
            }
        }
        IsDone = true;
    }
}
