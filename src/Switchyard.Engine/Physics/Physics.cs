using System.Numerics;

namespace Switchyard.Engine;

/// <summary>
/// Collision queries and contact events of a scene. Live colliders are kept sorted along z, so a
/// query only looks at the stretch of track it covers; every query sees the transforms as they are.
/// Contact rules: a sensor (<see cref="Collider.DetectsContacts"/>) meets every other live collider,
/// trigger or solid, but not other sensors or character controllers. A collider that is disabled,
/// deactivated, destroyed or moved away raises its exit on the next physics step, and so does a
/// sensor that is switched off, so counts of zones entered always come back down. A sensor that
/// moves further in one step than a thin collider is deep still touches it (enter, then exit on the
/// next step), unless it jumped further than <see cref="MaxSweepDistance"/> (a teleport). During an enter
/// the sensor's <see cref="Collider.ContactBounds"/> is its box where the step first touched the other.
/// Order: a step raises each sensor's exits in the order the colliders were created, then its
/// enters in z order.
/// </summary>
public sealed class Physics
{
    private sealed class SensorState
    {
        public readonly List<Collider> Contacts = new();
        public Bounds Last;
        public bool HasLast;
    }

    private readonly Scene _scene;
    // Live queried colliders in order of their near edge along z, with that edge alongside so the sort and
    // the search touch only a float array. Removed ones leave a hole that the next refresh closes.
    // (Colliders in a struct: storing a class into an array of a class others derive from checks the array's type
    // on every store, and the sort moves them around every frame.)
    private struct Slot { public Collider? C; }
    private Slot[] _sorted = new Slot[256];
    private float[] _minZ = new float[256];
    // Each sorted collider's box alongside, as of the last refresh (every move and reshape is noted, so it equals
    // the collider's own then): a query tests boxes in one array instead of following a pointer per collider.
    private Bounds[] _boxes = new Bounds[256];
    // The farthest far edge along z in each block of the sorted list (at least: a move only raises it), so a
    // query skips whole blocks that end before it starts. One long collider makes every query start far back.
    private const int BlockShift = 5, BlockSize = 1 << BlockShift;
    private float[] _blockMaxZ = new float[256 >> BlockShift];
    private bool _blocksStale = true;
    // Colliders whose near edge changed or that went live since the last refresh: an inversion of the order
    // can only be next to one of them, so the sort starts at the first such inversion, or is skipped.
    private readonly List<Collider> _rekeyed = new(256);
    private int _count;
    private int _holes;
    // Objects with queried colliders that moved since the last refresh: only their boxes are recomputed.
    private readonly List<SceneObject> _movedObjects = new();
    private readonly List<Collider> _sensors = new();
    private readonly List<Collider> _sensorScratch = new();
    private readonly Dictionary<Collider, SensorState> _states = new();
    private readonly List<Collider> _overlapScratch = new();
    private readonly List<Collider> _exitScratch = new();
    private readonly List<Component> _callbackScratch = new();
    private float _maxDepth = 1f; // largest z extent among sorted colliders
    private bool _sortedDirty;
    private int _mark;

    public static float DefaultGravity = -9.81f;

    /// <summary>A sensor that moved further than this in one step was put there: it sweeps nothing on the way.</summary>
    public float MaxSweepDistance = 30f;

    internal Physics(Scene scene) { _scene = scene; }

    public int ColliderCount => _count - _holes;
    public int SensorCount => _sensors.Count;

    internal void NoteMoved(SceneObject o)
    {
        if (o._movedListed) return;
        o._movedListed = true;
        _movedObjects.Add(o);
    }

    private void AddSorted(Collider c)
    {
        if (c.InSorted) return;
        c.InSorted = true;
        if (_count == _sorted.Length)
        {
            Array.Resize(ref _sorted, _count * 2);
            Array.Resize(ref _minZ, _count * 2);
            Array.Resize(ref _boxes, _count * 2);
            Array.Resize(ref _blockMaxZ, (_count * 2) >> BlockShift);
            // A whole piece going live at once is listed here before the next refresh.
            _rekeyed.EnsureCapacity(_count * 2);
        }
        var b = c.WorldBounds;
        c.SortedIndex = _count;
        _sorted[_count].C = c;
        _minZ[_count] = b.Min.Z;
        _boxes[_count] = b;
        _count++;
        _blocksStale = true;
        _rekeyed.Add(c);
        float d = b.Max.Z - b.Min.Z;
        if (d > _maxDepth) _maxDepth = d;
        c.Object._queryColliders++;
        _sortedDirty = true;
    }

    private void RemoveSorted(Collider c)
    {
        if (!c.InSorted) return;
        c.InSorted = false;
        _sorted[c.SortedIndex].C = null;
        c.SortedIndex = -1;
        _holes++;
        c.Object._queryColliders--;
        _sortedDirty = true;
    }

    internal void OnColliderLive(Collider c, bool live)
    {
        if (c is CharacterController) return; // controllers are moved by hand, not queried
        if (live && c.DetectsContacts)
        {
            if (!_states.ContainsKey(c)) _states[c] = new SensorState();
            if (!_sensors.Contains(c)) _sensors.Add(c);
            RemoveSorted(c);
        }
        else if (live) AddSorted(c);
        else RemoveSorted(c);
        // A sensor that is switched off stays listed until its exits are raised on the next step.
    }

    internal void Forget(Component c)
    {
        if (c is not Collider col) return;
        RemoveSorted(col);
        // A destroyed sensor keeps its contacts until the next step raises their exits.
        if (_states.TryGetValue(col, out var st) && st.Contacts.Count == 0)
        {
            _sensors.Remove(col);
            _states.Remove(col);
        }
    }

    /// <summary>
    /// Closes the holes of removed colliders, recomputes the boxes of what moved and re-sorts by the near edge
    /// along z; a nearly sorted list costs one pass over floats.
    /// </summary>
    private void RefreshSorted()
    {
        if (_movedObjects.Count > 0)
        {
            for (int m = 0; m < _movedObjects.Count; m++)
            {
                var o = _movedObjects[m];
                o._movedListed = false;
                var comps = o._components;
                for (int k = 0; k < comps.Count; k++)
                {
                    if (comps[k] is not Collider c || !c.InSorted) continue;
                    var b = c.WorldBounds;
                    int at = c.SortedIndex;
                    if (_minZ[at] != b.Min.Z) { _minZ[at] = b.Min.Z; _rekeyed.Add(c); }
                    _boxes[at] = b;
                    if (b.Max.Z > _blockMaxZ[at >> BlockShift]) _blockMaxZ[at >> BlockShift] = b.Max.Z;
                    float d = b.Max.Z - b.Min.Z;
                    if (d > _maxDepth) _maxDepth = d;
                }
            }
            _movedObjects.Clear();
            _sortedDirty = true;
        }
        if (!_sortedDirty) return;
        _sortedDirty = false;
        if (_holes > 0) CloseHoles();
        // Closing holes keeps the order; only what was re-keyed can stand out of it.
        var items = _sorted;
        var keys = _minZ;
        var boxes = _boxes;
        int from = _count;
        for (int r = 0; r < _rekeyed.Count; r++)
        {
            var c = _rekeyed[r];
            if (!c.InSorted) continue;
            int at = c.SortedIndex;
            if (at > 0 && keys[at - 1] > keys[at]) { if (at < from) from = at; }
            else if (at + 1 < _count && keys[at] > keys[at + 1] && at + 1 < from) from = at + 1;
        }
        _rekeyed.Clear();
        // Insertion sort: stable and linear when little has moved. A whole piece switched on at once puts
        // hundreds of boxes out of place (a million shifts at the scene's start): past a budget of shifts the
        // rest goes to a merge sort, which is stable too, so the order comes out the same either way.
        long budget = 4L * _count;
        int shiftedFrom = int.MaxValue, shiftedTo = -1;
        for (int i = Math.Max(from, 1); i < _count; i++)
        {
            float z = keys[i];
            if (keys[i - 1] <= z) continue;
            var c = items[i].C!;
            var box = boxes[i];
            int j = i - 1;
            while (j >= 0 && keys[j] > z)
            {
                keys[j + 1] = keys[j];
                boxes[j + 1] = boxes[j];
                var moved = items[j].C!;
                items[j + 1].C = moved;
                moved.SortedIndex = j + 1;
                j--;
            }
            keys[j + 1] = z;
            boxes[j + 1] = box;
            items[j + 1].C = c;
            c.SortedIndex = j + 1;
            if (j + 1 < shiftedFrom) shiftedFrom = j + 1;
            shiftedTo = i;
            budget -= i - 1 - j;
            if (budget < 0)
            {
                // Everything up to i is in order now.
                MergeSortFrom(i + 1);
                return;
            }
        }
        // Only the blocks the shifts went through have other boxes now.
        if (shiftedTo >= 0 && !_blocksStale) RebuildBlocks(shiftedFrom >> BlockShift, shiftedTo >> BlockShift);
    }

    private float[] _mergeKeys = Array.Empty<float>();
    private Slot[] _mergeItems = Array.Empty<Slot>();

    // The list from lo on sorted by a bottom-up merge of the near edges and their colliders, then merged with the
    // part before lo, which is in order already: a piece that went live is sorted among itself and then slotted in,
    // rather than the whole list sorted again. On equal edges the earlier one stays first, as in the sort above.
    private void MergeSortFrom(int lo)
    {
        int n = _count;
        if (_mergeKeys.Length < n)
        {
            _mergeKeys = new float[_minZ.Length];
            _mergeItems = new Slot[_sorted.Length];
        }
        float[] srcK = _minZ, dstK = _mergeKeys;
        Slot[] srcI = _sorted, dstI = _mergeItems;
        for (int width = 1; width < n - lo; width *= 2)
        {
            for (int from = lo; from < n; from += 2 * width)
            {
                int mid = Math.Min(from + width, n), hi = Math.Min(from + 2 * width, n);
                int a = from, b = mid, w = from;
                while (a < mid && b < hi)
                {
                    if (srcK[b] < srcK[a]) { dstK[w] = srcK[b]; dstI[w++] = srcI[b++]; }
                    else { dstK[w] = srcK[a]; dstI[w++] = srcI[a++]; }
                }
                while (a < mid) { dstK[w] = srcK[a]; dstI[w++] = srcI[a++]; }
                while (b < hi) { dstK[w] = srcK[b]; dstI[w++] = srcI[b++]; }
            }
            (srcK, dstK) = (dstK, srcK);
            (srcI, dstI) = (dstI, srcI);
        }
        if (srcK != _minZ)
        {
            Array.Copy(srcK, lo, _minZ, lo, n - lo);
            Array.Copy(srcI, lo, _sorted, lo, n - lo);
        }
        // Where the first of the sorted rest goes among the part before it (after its equals).
        int p = lo;
        if (lo > 0 && lo < n)
        {
            float first = _minZ[lo];
            int l = 0, h = lo;
            while (l < h)
            {
                int m = (l + h) >> 1;
                if (_minZ[m] <= first) l = m + 1; else h = m;
            }
            p = l;
        }
        if (p < lo)
        {
            // The overlap of the part before lo, set aside, merged with the rest into place.
            int left = lo - p;
            Array.Copy(_minZ, p, _mergeKeys, 0, left);
            Array.Copy(_sorted, p, _mergeItems, 0, left);
            int a = 0, b = lo, w = p;
            while (a < left && b < n)
            {
                if (_minZ[b] < _mergeKeys[a]) { _minZ[w] = _minZ[b]; _sorted[w++] = _sorted[b++]; }
                else { _minZ[w] = _mergeKeys[a]; _sorted[w++] = _mergeItems[a++]; }
            }
            while (a < left) { _minZ[w] = _mergeKeys[a]; _sorted[w++] = _mergeItems[a++]; }
        }
        for (int i = p; i < n; i++)
        {
            var c = _sorted[i].C!;
            c.SortedIndex = i;
            _boxes[i] = c.CachedBounds;
        }
        _blocksStale = true;
    }

    // Drops the holes of removed colliders, keeping order, and measures the deepest box again (it only grows otherwise).
    private void CloseHoles()
    {
        int w = 0;
        float maxDepth = 1f;
        for (int i = 0; i < _count; i++)
        {
            var c = _sorted[i].C;
            if (c == null) continue;
            ref readonly var b = ref _boxes[i];
            float d = b.Max.Z - b.Min.Z;
            if (d > maxDepth) maxDepth = d;
            if (w != i)
            {
                _sorted[w].C = c;
                _minZ[w] = _minZ[i];
                _boxes[w] = b;
                c.SortedIndex = w;
            }
            w++;
        }
        Array.Clear(_sorted, w, _count - w);
        _count = w;
        _holes = 0;
        _maxDepth = maxDepth;
        _blocksStale = true;
    }

    private void RebuildBlocks()
    {
        _blocksStale = false;
        RebuildBlocks(0, (_count - 1) >> BlockShift);
    }

    private void RebuildBlocks(int firstBlock, int lastBlock)
    {
        var boxes = _boxes;
        for (int start = firstBlock << BlockShift; start < _count && (start >> BlockShift) <= lastBlock; start += BlockSize)
        {
            int end = Math.Min(start + BlockSize, _count);
            float max = float.NegativeInfinity;
            for (int i = start; i < end; i++) if (boxes[i].Max.Z > max) max = boxes[i].Max.Z;
            _blockMaxZ[start >> BlockShift] = max;
        }
    }

    /// <summary>Re-reads every collider's box now. Queries already see moves as they happen; this only forces the pass.</summary>
    public void SyncTransforms()
    {
        for (int i = 0; i < _count; i++)
        {
            var c = _sorted[i].C;
            if (c != null) NoteMoved(c.Object);
        }
        RefreshSorted();
    }

    private int FirstIndexAtOrAfter(float minZ)
    {
        int lo = 0, hi = _count;
        var keys = _minZ;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid] < minZ) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    /// <summary>Live colliders (not sensors or controllers) whose boxes touch <paramref name="box"/>, in z order.</summary>
    public void OverlapBox(in Bounds box, List<Collider> results, int layerMask = Layers.Everything, bool includeTriggers = true)
    {
        RefreshSorted();
        CollectBox(box, results, layerMask, includeTriggers);
    }

    private void CollectBox(in Bounds box, List<Collider> results, int layerMask, bool includeTriggers)
    {
        if (_blocksStale) RebuildBlocks();
        int start = FirstIndexAtOrAfter(box.Min.Z - _maxDepth);
        var keys = _minZ;
        var boxes = _boxes;
        var blockMax = _blockMaxZ;
        float minZ = box.Min.Z, maxZ = box.Max.Z;
        for (int i = start; i < _count; i++)
        {
            // A block that ends before the box holds nothing for it (its near edges may still be under maxZ).
            if ((i & (BlockSize - 1)) == 0 && blockMax[i >> BlockShift] < minZ) { i += BlockSize - 1; continue; }
            if (keys[i] > maxZ) break;
            if (!boxes[i].Intersects(box)) continue;
            var c = _sorted[i].C!;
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
        else normal = -d; // starts on or in the box (feet on the ground): facing the ray
        return true;
    }

    /// <summary>Raises contact enter and exit for every sensor. Run once per frame by the scene.</summary>
    internal void Step()
    {
        if (_sensors.Count == 0) return;
        RefreshSorted();
        // Callbacks may add, remove or switch sensors: walk a copy.
        _sensorScratch.Clear();
        _sensorScratch.AddRange(_sensors);
        for (int s = 0; s < _sensorScratch.Count; s++)
        {
            var sensor = _sensorScratch[s];
            if (!_states.TryGetValue(sensor, out var state)) continue;
            var contacts = state.Contacts;
            bool active = sensor.IsLiveCollider && sensor.DetectsContacts;

            // Old contacts carry this stamp, so the sweep below only adds colliders passed through.
            int old = ++_mark;
            for (int i = 0; i < contacts.Count; i++) contacts[i].ContactMark = old;

            _overlapScratch.Clear();
            bool sweep = false;
            Vector3 from = default, to = default, reach = default;
            if (active)
            {
                RefreshSorted(); // an earlier sensor's callbacks may have moved things
                var box = sensor.WorldBounds;
                sweep = false;
                if (state.HasLast)
                {
                    from = state.Last.Center; to = box.Center;
                    float dist = Vector3.Distance(from, to);
                    sweep = dist > 1e-4f && dist <= MaxSweepDistance;
                    reach = Vector3.Max(state.Last.Extents, box.Extents);
                }
                var query = box;
                if (sweep) query.Encapsulate(state.Last);
                CollectBox(query, _overlapScratch, Layers.Everything, true);
                // The box test is coarse; keep true overlaps of the sensor's shape, and what it passed through.
                int w = 0;
                for (int i = 0; i < _overlapScratch.Count; i++)
                {
                    var c = _overlapScratch[i];
                    if (c == sensor || c.Object == sensor.Object) continue;
                    bool touch = sensor.DistanceToBox(c.CachedBounds) <= 0f
                        || (sweep && c.ContactMark != old && SegmentHitsBox(from, to, new Bounds(c.CachedBounds.Min - reach, c.CachedBounds.Max + reach)));
                    if (touch) _overlapScratch[w++] = c;
                }
                _overlapScratch.RemoveRange(w, _overlapScratch.Count - w);
                state.Last = box;
                state.HasLast = true;
                if (!sweep) from = to;
            }
            else state.HasLast = false;

            // Exits: in the old contacts, not in the new overlaps.
            int now = ++_mark;
            for (int i = 0; i < _overlapScratch.Count; i++) _overlapScratch[i].ContactMark = now;
            _exitScratch.Clear();
            for (int i = 0; i < contacts.Count; i++)
                if (contacts[i].ContactMark != now) _exitScratch.Add(contacts[i]);
            // Enters: in the new overlaps, not in the old contacts.
            int kept = ++_mark;
            for (int i = 0; i < contacts.Count; i++) contacts[i].ContactMark = kept;
            int firstNew = _exitScratch.Count;
            for (int i = 0; i < _overlapScratch.Count; i++)
                if (_overlapScratch[i].ContactMark != kept) _exitScratch.Add(_overlapScratch[i]);

            // The new contact list, then the callbacks (which may move, enable or disable anything).
            contacts.Clear();
            contacts.AddRange(_overlapScratch);
            _overlapScratch.Clear();

            SortById(_exitScratch, 0, firstNew);
            for (int i = 0; i < _exitScratch.Count; i++)
            {
                bool enter = i >= firstNew;
                if (enter) SetContactStart(sensor, _exitScratch[i], state.HasLast && active, from, to, reach);
                Dispatch(sensor, _exitScratch[i], enter);
                sensor.HasContactStart = false;
            }
            _exitScratch.Clear();

            // A sensor that is off and has said all its goodbyes leaves the list until it comes back.
            if (contacts.Count == 0 && !(sensor.IsLiveCollider && sensor.DetectsContacts))
            {
                _sensors.Remove(sensor);
                if (sensor.IsDestroyed) _states.Remove(sensor);
                else state.HasLast = false;
            }
        }
        _sensorScratch.Clear();
    }

    // Where along this step's move (from -> to, the sensor box's centre) the sensor first touched
    // the other's box; the sensor's box there is what its enter callback classifies.
    private static void SetContactStart(Collider sensor, Collider other, bool moved, Vector3 from, Vector3 to, Vector3 reach)
    {
        var now = sensor.WorldBounds;
        sensor.ContactStart = now;
        sensor.HasContactStart = true;
        if (!moved || from == to) return;
        var grown = new Bounds(other.CachedBounds.Min - reach, other.CachedBounds.Max + reach);
        if (!SegmentEntry(from, to, grown, out float t)) return;
        var offset = from + (to - from) * t - now.Center;
        sensor.ContactStart = new Bounds(now.Min + offset, now.Max + offset);
    }

    // Whether the segment from a to b meets the box (slab test).
    private static bool SegmentHitsBox(Vector3 a, Vector3 b, in Bounds box) => SegmentEntry(a, b, box, out _);

    // The same, with the fraction of the way at which the segment enters the box (0 when it starts inside).
    private static bool SegmentEntry(Vector3 a, Vector3 b, in Bounds box, out float entry)
    {
        entry = 0f;
        var d = b - a;
        float t0 = 0f, t1 = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            float v = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float mn = axis == 0 ? box.Min.X : axis == 1 ? box.Min.Y : box.Min.Z;
            float mx = axis == 0 ? box.Max.X : axis == 1 ? box.Max.Y : box.Max.Z;
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o < mn || o > mx) return false;
                continue;
            }
            float ta = (mn - o) / v, tb = (mx - o) / v;
            if (ta > tb) (ta, tb) = (tb, ta);
            if (ta > t0) t0 = ta;
            if (tb < t1) t1 = tb;
            if (t0 > t1) return false;
        }
        entry = t0;
        return true;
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
    public int ContactCount(Collider sensor) => _states.TryGetValue(sensor, out var st) ? st.Contacts.Count : 0;

    // ---- solids for character controllers ----

    internal void CollectSolids(in Bounds box, List<Collider> results, int layerMask)
    {
        RefreshSorted();
        CollectBox(box, results, layerMask, false);
    }
}
