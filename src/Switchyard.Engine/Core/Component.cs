using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Switchyard.Engine;

/// <summary>
/// Behaviour attached to a scene object. Callbacks: created (once, when the object is first active),
/// enabled, started (once, before the first frame), frame, late frame, disabled, destroyed,
/// and trigger enter/exit from physics.
/// </summary>
public abstract class Component
{
    private SceneObject? _object;
    private bool _enabled = true;
    internal bool _created;
    internal bool _started;
    internal bool _live; // created, enabled and the object active in the hierarchy
    internal bool _destroyed;
    internal int _updaterIndex = -1;
    internal int _lateIndex = -1;
    internal readonly List<Routine> _routines = new();

    public SceneObject Object => _object ?? throw new InvalidOperationException("Component is not attached.");
    public Scene Scene => Object.Scene;
    public string Name => Object.Name;
    public string Tag => Object.Tag;
    public bool IsDestroyed => _destroyed;

    /// <summary>Whether the component's callbacks run. Disabling keeps its routines running.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!_created || _destroyed) return;
            UpdateLive();
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _object != null && _object.ActiveInHierarchy && !_destroyed;

    // Shortcuts to the transform of the owner.
    public Vector3 Position { get => Object.Position; set => Object.Position = value; }
    public Vector3 LocalPosition { get => Object.LocalPosition; set => Object.LocalPosition = value; }

    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnStarted() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);

    // ---- routines ----

    /// <summary>Starts a routine owned by this component. Its first step runs before this call returns.</summary>
    public Routine StartRoutine(IEnumerator body) => Begin(new Routine(this, body));

    /// <summary>
    /// Starts <paramref name="body"/> like <see cref="StartRoutine(IEnumerator)"/>, in <paramref name="reuse"/> when that
    /// is a routine of this component that has ended, has been dropped by the scene and was never handed to another
    /// routine to wait for; else in a new one. Keep the result and pass it the next time: with a body object that is
    /// reset for each start, a routine started again and again allocates nothing. The caller's own reference is the only
    /// one that sees the routine run again, so it never points at someone else's routine.
    /// </summary>
    public Routine StartRoutine(IEnumerator body, Routine? reuse)
    {
        if (reuse == null || reuse.Owner != this || !reuse.Reusable) return StartRoutine(body);
        reuse.Restart(body);
        return Begin(reuse);
    }

    private Routine Begin(Routine r)
    {
        FrameWork.Mark(FrameWorkKind.RoutineStarted);
        if (_object == null || !_object.ActiveInHierarchy || _destroyed)
        {
            // An inactive owner cannot run routines.
            r.Finish();
            return r;
        }
        _routines.Add(r);
        Scene.Routines.Add(r);
        r.InScene = true;
        r.Step();
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null || routine.Owner != this) return;
        routine.Finish();
    }

    /// <summary>
    /// Calls <paramref name="action"/> once, <paramref name="seconds"/> of game clock from now. It counts as one of
    /// this component's routines (it stops with them) but allocates nothing: pass a cached delegate.
    /// </summary>
    public void CallAfter(float seconds, Action action)
    {
        if (_object == null || !_object.ActiveInHierarchy || _destroyed) return;
        Scene.AddDelayed(this, seconds, action);
    }

    public void StopAllRoutines()
    {
        _object?.Scene.CancelDelayed(this);
        for (int i = _routines.Count - 1; i >= 0; i--)
        {
            if (i >= _routines.Count) continue;
            _routines[i].Finish();
        }
        _routines.Clear();
    }

    public int RunningRoutineCount
    {
        get { int n = 0; foreach (var r in _routines) if (!r.IsDone) n++; return n; }
    }

    internal void ForgetRoutine(Routine r) => _routines.Remove(r);

    // ---- lifecycle plumbing ----

    internal void Bind(SceneObject o) => _object = o;

    internal void AfterAttach()
    {
        if (Scene.IsStarted && Object.ActiveInHierarchy) Create();
    }

    internal void Create()
    {
        if (_created || _destroyed) return;
        _created = true;
        OnCreated();
        if (!_destroyed) UpdateLive();
    }

    internal void HandleObjectActivated()
    {
        if (_destroyed) return;
        if (!_created) { if (Scene.IsStarted) Create(); return; }
        UpdateLive();
    }

    internal void HandleObjectDeactivated()
    {
        if (_destroyed) return;
        StopAllRoutines();
        if (_created) UpdateLive();
    }

    private void UpdateLive()
    {
        bool live = _enabled && _object!.ActiveInHierarchy && !_destroyed;
        if (live == _live) return;
        _live = live;
        if (live)
        {
            Scene.OnComponentLive(this);
            OnEnabled();
        }
        else
        {
            Scene.OnComponentDead(this);
            OnDisabled();
        }
    }

    internal void RunStart()
    {
        if (_started) return;
        _started = true;
        OnStarted();
    }

    public void Destroy()
    {
        if (_destroyed) return;
        StopAllRoutines();
        if (_live) { _live = false; Scene.OnComponentDead(this); OnDisabled(); }
        _destroyed = true;
        if (_created) OnDestroyed();
        Scene.UnregisterComponent(this);
        _object?.RemoveComponent(this);
    }

    // ---- which callbacks a type overrides, so the scene only calls those ----

    private static readonly Dictionary<Type, (bool frame, bool late)> OverrideCache = new();

    // Looked up once per component: a component goes live each time its object is switched on.
    private byte _overrides; // 0 not known yet, else 1 | 2 when it has a frame callback | 4 when it has a late one

    internal (bool frame, bool late) Overrides()
    {
        if (_overrides == 0)
        {
            var (f, l) = OverridesOfType();
            _overrides = (byte)(1 | (f ? 2 : 0) | (l ? 4 : 0));
        }
        return ((_overrides & 2) != 0, (_overrides & 4) != 0);
    }

    private (bool frame, bool late) OverridesOfType()
    {
        var t = GetType();
        lock (OverrideCache)
        {
            if (OverrideCache.TryGetValue(t, out var v)) return v;
            bool frame = IsOverridden(t, nameof(OnFrame));
            bool late = IsOverridden(t, nameof(OnLateFrame));
            v = (frame, late);
            OverrideCache[t] = v;
            return v;
        }
    }

    private static bool IsOverridden(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }

    public override string ToString() => $"{GetType().Name} on {_object?.Name}";
}
