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
