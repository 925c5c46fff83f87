using System.Collections;

namespace Switchyard.Engine;

/// <summary>
/// A routine a component starts again and again, where a start may come while earlier ones still run (each
/// start is a run of its own, as with a fresh iterator). A start takes a body whose routine has ended and can
/// be restarted, or makes one more; once there are as many as ever run at once, a start allocates nothing.
/// Bodies are set up by the caller between <see cref="Take"/> and <see cref="Start"/>.
/// </summary>
public sealed class RoutineSlots<TBody> where TBody : class, IEnumerator
{
    private readonly Func<TBody> _make;
    private readonly List<TBody> _bodies = new();
    private readonly List<Routine?> _routines = new();
    private int _taken = -1;
    // The slot whose first step is running inside Start: a start from within that step must not take it.
    private int _starting = -1;

    public RoutineSlots(Func<TBody> make) => _make = make;

    /// <summary>A body free for a new run of <paramref name="owner"/>'s; set it up, then call <see cref="Start"/>.</summary>
    public TBody Take(Component owner)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            if (i == _starting) continue;
            var r = _routines[i];
            if (r == null || (r.Owner == owner && r.CanRestart)) { _taken = i; return _bodies[i]; }
        }
        _bodies.Add(_make());
        _routines.Add(null);
        _taken = _bodies.Count - 1;
        return _bodies[_taken];
    }

    /// <summary>Starts the body last taken; its first step runs before this returns.</summary>
    public Routine Start(Component owner)
    {
        int i = _taken;
        if (i < 0) throw new InvalidOperationException("Start without Take");
        _taken = -1;
        int outer = _starting;
        _starting = i;
        try { return _routines[i] = owner.StartRoutine(_bodies[i], _routines[i]); }
        finally { _starting = outer; }
    }
}

/// <summary>
/// A routine body written as a class rather than a compiler iterator, so a body started for every state change
/// or pickup is made once. <see cref="Step"/> is the code from one yield to the next and says whether the body
/// goes on; it yields null.
/// </summary>
public abstract class RoutineBody : IEnumerator
{
    private int _depth;

    /// <summary>Inside its own step: a start made from there takes another body.</summary>
    public bool IsStepping => _depth > 0;

    public object? Current => null;

    public bool MoveNext()
    {
        _depth++;
        try { return Step(); }
        finally { _depth--; }
    }

    protected abstract bool Step();

    public void Reset() => throw new NotSupportedException("Restart the body through its owner.");
}

/// <summary>
/// The bodies of one routine that may be started again while a run of it is still on the stack: each start takes
/// one that is not stepping and was not handed out last, as a fresh iterator would be a body of its own. Two
/// cover a routine restarted from its own step; more are made only when needed.
/// </summary>
public sealed class BodyTurns<TBody> where TBody : RoutineBody
{
    private readonly Func<TBody> _make;
    private readonly List<TBody> _bodies = new(2);
    private TBody? _last;

    public BodyTurns(Func<TBody> make) => _make = make;

    public TBody Next()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b == _last || b.IsStepping) continue;
            return _last = b;
        }
        var made = _make();
        _bodies.Add(made);
        return _last = made;
    }
}
