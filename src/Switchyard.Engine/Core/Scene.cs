namespace Switchyard.Engine;

/// <summary>
/// The set of scene objects and the frame loop: start, frame callbacks, routines, physics and
/// triggers, late frame, animation.
/// </summary>
public sealed class Scene
{
    private static Scene? _current;
    /// <summary>The scene that new objects join and that <c>Instance</c> lookups search.</summary>
    public static Scene Current
    {
        get => _current ??= new Scene();
        set => _current = value;
    }

    private readonly List<SceneObject> _roots = new();
    private readonly Dictionary<Type, List<Component>> _byType = new();
    private readonly List<Component> _all = new();
    // Sized for a full track and its pools, so a new peak mid-run does not grow them.
    private readonly List<Component?> _updaters = new(1024);
    private readonly List<Component?> _lateUpdaters = new(256);
    private readonly List<Component> _toStart = new();
    private readonly List<Component> _startBatch = new();
    internal readonly List<Routine> Routines = new();
    private bool _needsCompaction;

    public Physics Physics { get; }
    public bool IsStarted { get; private set; }

    /// <summary>Hooks that run after the late frame (animation players, particle systems).</summary>
    public event Action? OnAfterLateFrame;

    public Scene()
    {
        Physics = new Physics(this);
    }

    /// <summary>Makes a fresh scene current, forgetting the old one. Tests start here.</summary>
    public static Scene ResetCurrent()
    {
        _current = new Scene();
        return _current;
    }

    public IReadOnlyList<SceneObject> Roots => _roots;
    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    /// <summary>Runs creation callbacks of everything built so far, in the order components were added.</summary>
    public void Start()
    {
        if (IsStarted) return;
        IsStarted = true;
        var snapshot = _all.ToArray();
        foreach (var c in snapshot)
            if (!c._destroyed && c.Object.ActiveInHierarchy) c.Create();
    }

    // ---- registries ----

    internal void RegisterComponent(Component c)
    {
        _all.Add(c);
        for (var t = c.GetType(); t != null && t != typeof(object); t = t.BaseType)
        {
            if (!_byType.TryGetValue(t, out var list)) _byType[t] = list = new List<Component>();
            list.Add(c);
        }
    }

    internal void UnregisterComponent(Component c)
    {
        RemoveLast(_all, c);
        for (var t = c.GetType(); t != null && t != typeof(object); t = t.BaseType)
            if (_byType.TryGetValue(t, out var list)) RemoveLast(list, c);
        Physics.Forget(c);
    }

    // What is destroyed was mostly added last (a model trimmed as it is built), so the search runs from the end.
    private static void RemoveLast(List<Component> list, Component c)
    {
        int i = list.LastIndexOf(c);
        if (i >= 0) list.RemoveAt(i);
    }

    internal void OnComponentLive(Component c)
    {
        var (frame, late) = c.Overrides();
        if (frame && c._updaterIndex < 0) { c._updaterIndex = _updaters.Count; _updaters.Add(c); }
        if (late && c._lateIndex < 0) { c._lateIndex = _lateUpdaters.Count; _lateUpdaters.Add(c); }
        if (!c._started) _toStart.Add(c);
        if (c is Collider col) Physics.OnColliderLive(col, true);
    }

    internal void OnComponentDead(Component c)
    {
        if (c._updaterIndex >= 0) { _updaters[c._updaterIndex] = null; c._updaterIndex = -1; _needsCompaction = true; }
        if (c._lateIndex >= 0) { _lateUpdaters[c._lateIndex] = null; c._lateIndex = -1; _needsCompaction = true; }
        if (c is Collider col) Physics.OnColliderLive(col, false);
    }

    /// <summary>The first live component of a type (or a type derived from it), or null.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        if (!_byType.TryGetValue(typeof(T), out var list))
        {
            // Interfaces are not indexed: fall back to a scan.
            if (!typeof(T).IsInterface) return null;
            foreach (var c in _all) if (c is T t && (includeInactive || c.IsActiveAndEnabled)) return t;
            return null;
        }
        foreach (var c in list)
            if (includeInactive ? !c._destroyed : c.IsActiveAndEnabled) return (T)(object)c;
        return null;
    }

    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!_byType.TryGetValue(typeof(T), out var list)) return;
        foreach (var c in list)
            if (includeInactive ? !c._destroyed : c.IsActiveAndEnabled) into.Add((T)(object)c);
    }

    public SceneObject? FindObject(string name)
    {
        foreach (var r in _roots)
        {
            if (r.Name == name) return r;
            var d = r.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    public int ComponentCount => _all.Count;
    /// <summary>Components waiting for their first frame.</summary>
    internal int PendingStartCount => _toStart.Count;
    public int RoutineCount => Routines.Count;

    // ---- the frame ----

    /// <summary>One frame of the loop after the clock and the input have been advanced.</summary>
    public void Frame()
    {
        if (!IsStarted) Start();

        // Start what became live since the last frame.
        if (_toStart.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_toStart);
            _toStart.Clear();
            for (int i = 0; i < _startBatch.Count; i++)
            {
                var c = _startBatch[i];
                // One that is not live now is queued again when it next goes live.
                if (c._live) c.RunStart();
            }
            _startBatch.Clear();
        }

        int n = _updaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _updaters[i];
            if (c != null && c._started && c._live) c.OnFrame();
        }

        StepRoutines();
        if (_delayed.Count > 0) StepDelayed();

        Physics.Step();

        n = _lateUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _lateUpdaters[i];
            if (c != null && c._started && c._live) c.OnLateFrame();
        }

        OnAfterLateFrame?.Invoke();

        if (_needsCompaction) Compact();
    }

    private struct DelayedCall
    {
        public Component? Owner;
        public Action Action;
        public float At;
    }

    private readonly List<DelayedCall> _delayed = new();

    internal void AddDelayed(Component owner, float seconds, Action action)
        => _delayed.Add(new DelayedCall { Owner = owner, Action = action, At = Clock.Time + seconds });

    internal void CancelDelayed(Component owner)
    {
        for (int i = 0; i < _delayed.Count; i++)
        {
            if (_delayed[i].Owner != owner) continue;
            var d = _delayed[i]; d.Owner = null; _delayed[i] = d;
        }
    }

    public int DelayedCallCount
    {
        get { int n = 0; foreach (var d in _delayed) if (d.Owner != null) n++; return n; }
    }

    // Due calls run after the routines of the frame, in the order they were asked for.
    private void StepDelayed()
    {
        int n = _delayed.Count;
        float now = Clock.Time;
        for (int i = 0; i < n; i++)
        {
            var d = _delayed[i];
            if (d.Owner == null || now < d.At) continue;
            d.Owner = null; _delayed[i] = d;
            d.Action();
        }
        int w = 0;
        for (int i = 0; i < _delayed.Count; i++)
            if (_delayed[i].Owner != null) _delayed[w++] = _delayed[i];
        if (w < _delayed.Count) _delayed.RemoveRange(w, _delayed.Count - w);
    }

    private void StepRoutines()
    {
        int n = Routines.Count;
        for (int i = 0; i < n && i < Routines.Count; i++)
        {
            var r = Routines[i];
            if (!r.IsDone) r.Tick();
        }
        // Drop finished routines in place, keeping order.
        int w = 0;
        for (int i = 0; i < Routines.Count; i++)
        {
            var r = Routines[i];
            if (!r.IsDone) Routines[w++] = r;
            else r.InScene = false;
        }
        if (w < Routines.Count) Routines.RemoveRange(w, Routines.Count - w);
    }

    private void Compact()
    {
        _needsCompaction = false;
        CompactList(_updaters, true);
        CompactList(_lateUpdaters, false);
    }

    private static void CompactList(List<Component?> list, bool frame)
    {
        int w = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c == null) continue;
            if (frame) c._updaterIndex = w; else c._lateIndex = w;
            list[w++] = c;
        }
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
    }
}
