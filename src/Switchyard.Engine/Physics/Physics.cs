using System.Numerics;

namespace Switchyard.Engine;

/// <summary>
/// Collision queries and contact events of a scene. Live colliders are kept sorted along z, so a
/// query only looks at the stretch of track it covers.
/// Contact rules: a sensor (<see cref="Collider.DetectsContacts"/>) meets every other live collider,
/// trigger or solid. A collider that is disabled, deactivated or moved away raises its exit on the
/// next physics step, so counts of zones entered always come back down.
/// </summary>
public sealed class Physics
{
    private readonly Scene _scene;
    private readonly List<Collider> _sorted = new();
    private readonly List<Collider> _sensors = new();
    private readonly Dictionary<Collider, List<Collider>> _contacts = new();
    private readonly List<Collider> _overlapScratch = new();
    private readonly List<Collider> _exitScratch = new();
    private readonly List<Component> _callbackScratch = new();
    private float _maxDepth = 1f; // largest z extent among sorted colliders
    private bool _sortedDirty;
    private int _mark;
    private int _refreshedFrame = -1;

    public static float DefaultGravity = -9.81f;

    internal Physics(Scene scene) { _scene = scene; }

    public int ColliderCount => _sorted.Count;
    public int SensorCount => _sensors.Count;

    internal void OnColliderLive(Collider c, bool live)
    {
        if (c is CharacterController) return; // controllers are moved by hand, not queried
        if (live)
        {
            if (c.DetectsContacts)
            {
                if (!_sensors.Contains(c)) _sensors.Add(c);
                if (!_contacts.ContainsKey(c)) _contacts[c] = new List<Collider>();
                if (c.InSorted) { _sorted.Remove(c); c.InSorted = false; }
            }
            else if (!c.InSorted)
            {
                c.InSorted = true;
                _sorted.Add(c);
                _sortedDirty = true;
            }
        }
        else
        {
            if (c.InSorted) { _sorted.Remove(c); c.InSorted = false; }
            // Sensors keep their contact list so their exits are raised on the next step.
            if (_sensors.Contains(c) && !_contacts.ContainsKey(c)) _contacts[c] = new List<Collider>();
        }
    }

    internal void Forget(Component c)
    {
        if (c is not Collider col) return;
        if (col.InSorted) { _sorted.Remove(col); col.InSorted = false; }
        _sensors.Remove(col);
        _contacts.Remove(col);
    }

    /// <summary>Re-sorts by the near edge along z; nearly sorted lists cost one pass.</summary>
    private void RefreshSorted()
    {
        // Once a frame, unless the set of colliders changed; SyncTransforms forces it.
        if (!_sortedDirty && _refreshedFrame == Clock.FrameCount) return;
        _refreshedFrame = Clock.FrameCount;
        float maxDepth = 1f;
        bool moved = _sortedDirty;
        for (int i = 0; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            int v = c.Object.TransformVersion;
            if (c.SeenVersion != v || c.ShapeDirty) moved = true;
            var b = c.WorldBounds;
            float d = b.Max.Z - b.Min.Z;
            if (d > maxDepth) maxDepth = d;
        }
        _maxDepth = maxDepth;
        if (!moved) return;
        _sortedDirty = false;
        // Insertion sort: stable and linear when little has moved.
        for (int i = 1; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            float z = c.CachedBounds.Min.Z;
            int j = i - 1;
            while (j >= 0 && _sorted[j].CachedBounds.Min.Z > z) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = c;
        }
    }

    /// <summary>Makes queries see transforms changed earlier in this frame.</summary>
    public void SyncTransforms()
    {
        _sortedDirty = true;
        RefreshSorted();
    }

    private int FirstIndexAtOrAfter(float minZ)
    {
        int lo = 0, hi = _sorted.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_sorted[mid].CachedBounds.Min.Z < minZ) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    /// <summary>Live colliders whose boxes touch <paramref name="box"/>, in z order.</summary>
    public void OverlapBox(in Bounds box, List<Collider> results, int layerMask = Layers.Everything, bool includeTriggers = true)
    {
        RefreshSorted();
        CollectBox(box, results, layerMask, includeTriggers);
    }

    private void CollectBox(in Bounds box, List<Collider> results, int layerMask, bool includeTriggers)
    {
        int start = FirstIndexAtOrAfter(box.Min.Z - _maxDepth);
        for (int i = start; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            ref readonly var b = ref c.CachedBounds;
            if (b.Min.Z > box.Max.Z) break;
            if (!b.Intersects(box)) continue;
            if ((layerMask & (1 << c.Object.Layer)) == 0) continue;
            if (!includeTriggers && c.IsTrigger) continue;
            results.Add(c);
        }
    }

    /// <summary>The nearest collider hit by a ray, by its box (ramps by their slope when cast downwards).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.Everything, bool includeTriggers = false)
    {
        RefreshSorted();
        hit = default;
        float len = direction.Length();
        if (len < 1e-8f) return false;
        var dir = direction / len;
        float far = float.IsInfinity(maxDistance) ? 1e6f : maxDistance;
        var end = origin + dir * far;
        var query = new Bounds(Vector3.Min(origin, end), Vector3.Max(origin, end));
        _overlapScratch.Clear();
        CollectBox(query, _overlapScratch, layerMask, includeTriggers);
        float best = float.PositiveInfinity;
        for (int i = 0; i < _overlapScratch.Count; i++)
        {
            var c = _overlapScratch[i];
            if (!RayBox(origin, dir, c.CachedBounds, out float t, out var n)) continue;
            if (c is RampCollider && dir.Y < -0.99f)
            {
                float top = c.TopAt(origin.X, origin.Z);
                if (origin.Y < top) continue;
                t = origin.Y - top; n = Vector3.UnitY;
            }
            if (t > far || t >= best) continue;
            best = t;
            hit = new RaycastHit { Collider = c, Distance = t, Point = origin + dir * t, Normal = n };
        }
        _overlapScratch.Clear();
        return best < float.PositiveInfinity;
    }

    private static bool RayBox(Vector3 o, Vector3 d, in Bounds b, out float t, out Vector3 normal)
    {
        float tMin = 0f, tMax = float.PositiveInfinity;
        normal = Vector3.Zero;
        int axisHit = -1; float signHit = 0f;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            float da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float mn = a == 0 ? b.Min.X : a == 1 ? b.Min.Y : b.Min.Z;
            float mx = a == 0 ? b.Max.X : a == 1 ? b.Max.Y : b.Max.Z;
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < mn || oa > mx) { t = 0; return false; }
                continue;
            }
            float t1 = (mn - oa) / da, t2 = (mx - oa) / da;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tMin) { tMin = t1; axisHit = a; signHit = s; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) { t = 0; return false; }
        }
        t = tMin;
        if (axisHit >= 0)
            normal = axisHit == 0 ? new Vector3(signHit, 0, 0) : axisHit == 1 ? new Vector3(0, signHit, 0) : new Vector3(0, 0, signHit);
        return true;
    }

    /// <summary>Raises contact enter and exit for every sensor. Run once per frame by the scene.</summary>
    internal void Step()
    {
        if (_sensors.Count == 0) return;
        RefreshSorted();
        for (int s = 0; s < _sensors.Count; s++)
        {
            var sensor = _sensors[s];
            var contacts = _contacts[sensor];
            _overlapScratch.Clear();
            if (sensor.IsLiveCollider)
            {
                var box = sensor.WorldBounds;
                CollectBox(box, _overlapScratch, Layers.Everything, true);
                // The box test is coarse; keep only true overlaps of the sensor's shape.
                int w = 0;
                for (int i = 0; i < _overlapScratch.Count; i++)
                {
                    var c = _overlapScratch[i];
                    if (c == sensor || c.Object == sensor.Object) continue;
                    if (sensor.DistanceToBox(c.CachedBounds) > 0f) continue;
                    _overlapScratch[w++] = c;
                }
                _overlapScratch.RemoveRange(w, _overlapScratch.Count - w);
            }

            // Exits: in the old contacts, not in the new overlaps.
            _mark++;
            for (int i = 0; i < _overlapScratch.Count; i++) _overlapScratch[i].ContactMark = _mark;
            _exitScratch.Clear();
            for (int i = 0; i < contacts.Count; i++)
                if (contacts[i].ContactMark != _mark) _exitScratch.Add(contacts[i]);
            // Enters: in the new overlaps, not in the old contacts (marked with a second stamp).
            _mark++;
            for (int i = 0; i < contacts.Count; i++) contacts[i].ContactMark = _mark;
            int firstNew = _exitScratch.Count;
            for (int i = 0; i < _overlapScratch.Count; i++)
                if (_overlapScratch[i].ContactMark != _mark) _exitScratch.Add(_overlapScratch[i]);

            // The new contact list, then the callbacks (which may move, enable or disable anything).
            contacts.Clear();
            contacts.AddRange(_overlapScratch);
            _overlapScratch.Clear();

            // Stable order: exits by id, then enters by z order of the sorted list.
            SortById(_exitScratch, 0, firstNew);
            for (int i = 0; i < _exitScratch.Count; i++)
            {
                var other = _exitScratch[i];
                bool enter = i >= firstNew;
                Dispatch(sensor, other, enter);
                if (_sensors.Count <= s || _sensors[s] != sensor) break;
            }
            _exitScratch.Clear();
        }
    }

    private static void SortById(List<Collider> list, int from, int to)
    {
        for (int i = from + 1; i < to; i++)
        {
            var c = list[i]; int j = i - 1;
            while (j >= from && list[j].Id > c.Id) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
    }

    private void Dispatch(Collider sensor, Collider other, bool enter)
    {
        // The sensor's object hears about the other collider, and the other's object about the sensor.
        Notify(sensor.Object, other, enter);
        Notify(other.Object, sensor, enter);
    }

    private void Notify(SceneObject target, Collider about, bool enter)
    {
        if (!target.ActiveInHierarchy) return;
        _callbackScratch.Clear();
        var comps = target._components;
        for (int i = 0; i < comps.Count; i++) _callbackScratch.Add(comps[i]);
        for (int i = 0; i < _callbackScratch.Count; i++)
        {
            var c = _callbackScratch[i];
            if (!c._live) continue;
            if (enter) c.OnTriggerEnter(about); else c.OnTriggerExit(about);
        }
        _callbackScratch.Clear();
    }

    /// <summary>The contacts a sensor has right now (since the last step).</summary>
    public int ContactCount(Collider sensor) => _contacts.TryGetValue(sensor, out var l) ? l.Count : 0;

    // ---- solids for character controllers ----

    internal void CollectSolids(in Bounds box, List<Collider> results, int layerMask)
    {
        RefreshSorted();
        CollectBox(box, results, layerMask, false);
    }
}
