using System.Numerics;

namespace Switchyard.Engine;

/// <summary>A node of the scene: a transform, activation, a tag, a layer and its components.</summary>
public sealed class SceneObject
{
    public string Name;
    public string Tag = "Untagged";
    public int Layer;
    public Scene Scene { get; }

    private SceneObject? _parent;
    private readonly List<SceneObject> _children = new();
    internal readonly List<Component> _components = new();

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _worldDirty = true;
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    internal bool _destroyed;

    /// <summary>Bumped when the world transform of this object may have changed since it was last worked out.</summary>
    public int TransformVersion { get; private set; }

    public SceneObject(string name = "Object", SceneObject? parent = null, Scene? scene = null)
    {
        Name = name;
        Scene = scene ?? parent?.Scene ?? Scene.Current;
        Scene.AddRoot(this);
        if (parent != null) SetParent(parent, false);
    }

    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public int ChildCount => _children.Count;
    public SceneObject GetChild(int i) => _children[i];
    public IReadOnlyList<Component> Components => _components;
    public bool IsDestroyed => _destroyed;

    // ---- hierarchy ----

    // A child stands once in its parent's list, most often near the end (a pool takes back what it gave out last):
    // searched from the end by reference, a pool of a thousand coins hands one out without walking them all.
    private static void RemoveChild(List<SceneObject> children, SceneObject child)
    {
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(children[i], child)) continue;
            children.RemoveAt(i);
            return;
        }
    }

    /// <summary>Makes room for <paramref name="more"/> children beyond those it has, so adding them later grows no list.</summary>
    public void ReserveChildren(int more)
    {
        if (more > 0) _children.EnsureCapacity(_children.Count + more);
    }

    public void SetParent(SceneObject? parent, bool keepWorldPosition = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("An object cannot be its own ancestor.");
        Vector3 worldPos = Position; Quaternion worldRot = Rotation;
        bool wasActive = _activeInHierarchy;
        if (_parent != null) RemoveChild(_parent._children, this); else Scene.RemoveRoot(this);
        _parent = parent;
        if (parent != null) parent._children.Add(this); else Scene.AddRoot(this);
        if (keepWorldPosition)
        {
            if (parent != null)
            {
                Matrix4x4.Invert(parent.LocalToWorld, out var inv);
                _localPosition = Vector3.Transform(worldPos, inv);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
            }
            else { _localPosition = worldPos; _localRotation = worldRot; }
        }
        MarkDirty();
        bool nowActive = _activeSelf && (parent == null || parent._activeInHierarchy);
        if (nowActive != wasActive) PropagateActive(nowActive);
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("a/b/c").</summary>
    public SceneObject? Find(string path)
    {
        SceneObject? cur = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var c in cur!._children) if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>Finds a descendant at any depth by name, breadth first.</summary>
    public SceneObject? FindDeep(string name)
    {
        var queue = new Queue<SceneObject>();
        queue.Enqueue(this);
        while (queue.Count > 0)
        {
            var o = queue.Dequeue();
            if (o != this && o.Name == name) return o;
            foreach (var c in o._children) queue.Enqueue(c);
        }
        return null;
    }

    public bool IsChildOf(SceneObject other)
    {
        for (var p = this; p != null; p = p._parent) if (p == other) return true;
        return false;
    }

    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    // ---- transform ----

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = value; MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }
    /// <summary>
    /// Sets the local position and rotation together: one walk of the children instead of two, and none when
    /// both are what they were (a bone held still), so nothing below is marked for a transform that did not change.
    /// </summary>
    public void SetLocalPose(Vector3 position, Quaternion rotation)
    {
        if (SameBits(position, _localPosition) && SameBits(rotation, _localRotation)) return;
        _localPosition = position;
        _localRotation = rotation;
        MarkDirty();
    }

    // Bit for bit, so a zero's sign or a NaN is kept as it was set.
    private static bool SameBits(Vector3 a, Vector3 b)
        => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool SameBits(Quaternion a, Quaternion b)
        => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    public Vector3 LocalEulerAngles { get => MathX.ToEuler(_localRotation); set => LocalRotation = MathX.Euler(value); }

    public Matrix4x4 LocalMatrix
        => Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty)
            {
                _world = _parent == null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;
                _worldDirty = false;
            }
            return _world;
        }
    }

    public Vector3 Position
    {
        get { var m = LocalToWorld; return new Vector3(m.M41, m.M42, m.M43); }
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : _parent.Rotation * _localRotation;
        set => LocalRotation = _parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
    }

    public Vector3 EulerAngles { get => MathX.ToEuler(Rotation); set => Rotation = MathX.Euler(value); }

    /// <summary>Scale along the world axes, ignoring skew.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 delta) => Position += delta;

    // ---- the transform before the last step, for drawing between steps ----

    /// <summary>Farther than this in one step is a jump (a pooled object placed anew), drawn where it landed.</summary>
    public const float TeleportDistance = 12f;

    private Matrix4x4 _previousWorld;
    private long _previousStep = -1;

    /// <summary>Keeps the world transform as it is before step <paramref name="step"/>.</summary>
    public void KeepPreviousTransform(long step)
    {
        _previousWorld = LocalToWorld;
        _previousStep = step;
    }

    /// <summary>
    /// The world transform <paramref name="alpha"/> of the way from before step <paramref name="step"/> to now;
    /// now when nothing was kept for that step or the object jumped.
    /// </summary>
    public Matrix4x4 InterpolatedLocalToWorld(long step, float alpha)
    {
        var now = LocalToWorld;
        if (_previousStep != step || alpha >= 1f) return now;
        var was = _previousWorld;
        float dx = now.M41 - was.M41, dy = now.M42 - was.M42, dz = now.M43 - was.M43;
        if (dx * dx + dy * dy + dz * dz > TeleportDistance * TeleportDistance) return now;
        return Matrix4x4.Lerp(was, now, alpha < 0f ? 0f : alpha);
    }

    // Live colliders of this object in the physics' query list: a move makes the next query re-sort.
    internal int _queryColliders;
    internal bool _movedListed;

    private void MarkDirty()
    {
        // Already marked: so is everything under it (an object's world is only worked out after its parent's), and
        // its colliders are listed as moved; the runner moving and then its bones being posed walk the rig once.
        if (_worldDirty) return;
        _worldDirty = true;
        TransformVersion++;
        if (_queryColliders > 0) Scene.Physics.NoteMoved(this);
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    // ---- activation ----

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || _destroyed) return;
        _activeSelf = value;
        bool now = value && (_parent == null || _parent._activeInHierarchy);
        if (now != _activeInHierarchy) PropagateActive(now);
    }

    private void PropagateActive(bool now)
    {
        _activeInHierarchy = now;
        // Components first, then children: deactivation stops this object's routines too.
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (now) c.HandleObjectActivated(); else c.HandleObjectDeactivated();
        }
        for (int i = 0; i < _children.Count; i++)
        {
            var ch = _children[i];
            if (ch._activeSelf) ch.PropagateActive(now);
        }
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component");
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    private void AttachComponent(Component c)
    {
        c.Bind(this);
        _components.Add(c);
        Scene.RegisterComponent(c);
        // Which frame callbacks its type has is looked up once per type: better while the scene is built than
        // the first time a pickup of a new kind goes live in a run.
        c.Overrides();
        c.AfterAttach();
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++) if (_components[i] is T t) return t;
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++) if (_components[i] is T t) into.Add(t);
    }

    /// <summary>This object first, then its descendants depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < _children.Count; i++)
        {
            var r = _children[i].GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(into);
        for (int i = 0; i < _children.Count; i++) _children[i].GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var p = this; p != null; p = p._parent) { var c = p.GetComponent<T>(); if (c != null) return c; }
        return null;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>Destroys the object, its children and their components.</summary>
    public void Destroy()
    {
        if (_destroyed) return;
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].Destroy();
        for (int i = _components.Count - 1; i >= 0; i--) _components[i].Destroy();
        _destroyed = true;
        _activeInHierarchy = false;
        if (_parent != null) RemoveChild(_parent._children, this); else Scene.RemoveRoot(this);
        _parent = null;
    }

    public override string ToString() => Name;
}
