using System.Numerics;

namespace Switchyard.Engine;

public enum WrapMode { Once, Loop, PingPong, ClampForever }

/// <summary>One bone's motion in a clip: keyed rotation (Euler degrees) and position offset.</summary>
public sealed class BoneTrack
{
    public string Bone = "";
    public FloatCurve? RotX, RotY, RotZ, PosX, PosY, PosZ;

    public bool HasRotation => RotX != null || RotY != null || RotZ != null;
    public Vector3 SampleRotation(float t) => new(RotX?.Evaluate(t) ?? 0f, RotY?.Evaluate(t) ?? 0f, RotZ?.Evaluate(t) ?? 0f);
    public Vector3 SamplePosition(float t) => new(PosX?.Evaluate(t) ?? 0f, PosY?.Evaluate(t) ?? 0f, PosZ?.Evaluate(t) ?? 0f);
    public bool HasPosition => PosX != null || PosY != null || PosZ != null;
}

/// <summary>A named animation: a length, a wrap mode and bone tracks.</summary>
public sealed class AnimationClip
{
    public string Name { get; }
    public float Length { get; set; }
    public WrapMode WrapMode { get; set; }
    public readonly List<BoneTrack> Tracks = new();

    public AnimationClip(string name, float length, WrapMode wrapMode = WrapMode.Once)
    {
        Name = name; Length = length; WrapMode = wrapMode;
    }

    /// <summary>Adds a rotation key (degrees) for a bone, creating its track.</summary>
    public AnimationClip Rotate(string bone, float time, Vector3 euler)
    {
        var tr = TrackFor(bone);
        (tr.RotX ??= new FloatCurve()).AddKey(time, euler.X);
        (tr.RotY ??= new FloatCurve()).AddKey(time, euler.Y);
        (tr.RotZ ??= new FloatCurve()).AddKey(time, euler.Z);
        return this;
    }

    /// <summary>Adds a position-offset key for a bone, creating its track.</summary>
    public AnimationClip Move(string bone, float time, Vector3 offset)
    {
        var tr = TrackFor(bone);
        (tr.PosX ??= new FloatCurve()).AddKey(time, offset.X);
        (tr.PosY ??= new FloatCurve()).AddKey(time, offset.Y);
        (tr.PosZ ??= new FloatCurve()).AddKey(time, offset.Z);
        return this;
    }

    public BoneTrack TrackFor(string bone)
    {
        foreach (var t in Tracks) if (t.Bone == bone) return t;
        var nt = new BoneTrack { Bone = bone };
        Tracks.Add(nt);
        return nt;
    }

    /// <summary>Clip-local time for a playing time, by the clip's wrap mode.</summary>
    public float WrapTime(float time) => WrapTime(time, WrapMode);

    /// <summary>Clip-local time for a playing time, by a given wrap mode (a state's own).</summary>
    public float WrapTime(float time, WrapMode mode)
    {
        if (Length <= 0f) return 0f;
        switch (mode)
        {
            case WrapMode.Loop: { float t = time % Length; return t < 0f ? t + Length : t; }
            case WrapMode.PingPong:
            {
                float t = time % (2f * Length); if (t < 0f) t += 2f * Length;
                return t > Length ? 2f * Length - t : t;
            }
            default: return MathX.Clamp(time, 0f, Length);
        }
    }
}

/// <summary>The playing state of one clip in a player.</summary>
public sealed class AnimationState
{
    public AnimationClip Clip { get; }
    public string Name => Clip.Name;
    public float Time;
    public float Speed = 1f;
    public float Weight;
    public int Layer;
    public bool Enabled;
    public WrapMode WrapMode;
    /// <summary>Bones this state moves; empty means all. A bone named here moves its children too.</summary>
    internal readonly HashSet<string> Mask = new();
    // The same names in a list, searched without hashing while posing.
    internal readonly List<string> MaskNames = new();
    // The bone of each of the clip's tracks in the player that owns this state, once found.
    internal SceneObject?[]? BoundBones;
    internal float FadeTarget;
    internal float FadeSpeed; // weight per second, 0 = no fade
    internal bool StopWhenFaded;
    internal bool IsQueuedCopy;

    public AnimationState(AnimationClip clip) { Clip = clip; WrapMode = clip.WrapMode; }

    public float Length => Clip.Length;
    public float NormalizedTime { get => Clip.Length > 0f ? Time / Clip.Length : 0f; set => Time = value * Clip.Length; }
    public void AddMixingTransform(string bone) { if (Mask.Add(bone)) MaskNames.Add(bone); }
    public bool HasMask => Mask.Count > 0;

    internal bool IsFinished => (WrapMode == WrapMode.Once) && (Speed >= 0f ? Time >= Clip.Length : Time <= 0f);
}

/// <summary>
/// Plays named clips with cross-fades, queues, layers and bone masks, and poses the bones of its
/// model (descendant objects found by name) once per frame after the late frame.
/// </summary>
public sealed class AnimationPlayer : Component
{
    private readonly Dictionary<string, AnimationState> _states = new();
    private readonly List<AnimationState> _stateList = new();
    private readonly List<(string name, float fade, bool playNow)> _queue = new();
    private readonly Dictionary<string, SceneObject?> _bones = new();
    private readonly Dictionary<SceneObject, (Vector3 pos, Quaternion rot)> _rest = new();
    private bool _hooked;

    /// <summary>Where bones are searched; the owner object when null.</summary>
    public SceneObject? Root;

    public IReadOnlyList<AnimationState> States => _stateList;

    public void AddClip(AnimationClip clip)
    {
        _allClipsBound = false;
        Unplan();
        if (_states.TryGetValue(clip.Name, out var old)) _stateList.Remove(old);
        var s = new AnimationState(clip);
        _states[clip.Name] = s;
        _stateList.Add(s);
    }

    public AnimationClip AddClip(string name, float length, WrapMode wrap = WrapMode.Once)
    {
        var c = new AnimationClip(name, length, wrap);
        AddClip(c);
        return c;
    }

    public bool HasClip(string name) => _states.ContainsKey(name);
    public AnimationState? this[string name] => _states.TryGetValue(name, out var s) ? s : null;
    public AnimationState? GetState(string name) => this[name];

    public bool IsPlaying(string name) => _states.TryGetValue(name, out var s) && s.Enabled;
    public bool IsAnyPlaying { get { foreach (var s in _stateList) if (s.Enabled) return true; return false; } }

    /// <summary>Plays a clip at full weight at once, stopping the others of its layer.</summary>
    public bool Play(string name) => PlayCore(name, clearQueue: true);

    private bool PlayCore(string name, bool clearQueue)
    {
        if (!_states.TryGetValue(name, out var s)) return false;
        foreach (var o in _stateList)
            if (o != s && o.Layer == s.Layer) { o.Enabled = false; o.Weight = 0f; o.FadeSpeed = 0f; }
        s.Enabled = true;
        s.Time = s.Speed >= 0f ? 0f : s.Length;
        s.Weight = 1f; s.FadeTarget = 1f; s.FadeSpeed = 0f; s.StopWhenFaded = false;
        if (clearQueue) RemoveQueuedOnLayer(s.Layer);
        return true;
    }

    /// <summary>
    /// Fades a clip in over <paramref name="fade"/> seconds and the others of its layer out, all
    /// reaching their targets together.
    /// </summary>
    public bool CrossFade(string name, float fade = 0.3f) => CrossFadeCore(name, fade, clearQueue: true);

    private bool CrossFadeCore(string name, float fade, bool clearQueue)
    {
        if (!_states.TryGetValue(name, out var s)) return false;
        if (fade <= 0f) return PlayCore(name, clearQueue);
        foreach (var o in _stateList)
        {
            if (o == s || o.Layer != s.Layer || !o.Enabled) continue;
            o.FadeTarget = 0f; o.FadeSpeed = MathF.Max(o.Weight, 0.0001f) / fade; o.StopWhenFaded = true;
        }
        if (!s.Enabled || s.IsFinished) { s.Time = s.Speed >= 0f ? 0f : s.Length; if (!s.Enabled) s.Weight = 0f; }
        s.Enabled = true;
        s.FadeTarget = 1f; s.FadeSpeed = MathF.Max(1f - s.Weight, 0.0001f) / fade; s.StopWhenFaded = false;
        if (clearQueue) RemoveQueuedOnLayer(s.Layer);
        return true;
    }

    /// <summary>Cross-fades to a clip once the clips now playing on its layer have finished.</summary>
    public bool CrossFadeQueued(string name, float fade = 0.3f)
    {
        if (!_states.TryGetValue(name, out var s)) return false;
        bool busy = false;
        foreach (var o in _stateList) if (o.Layer == s.Layer && o.Enabled && o.WrapMode == WrapMode.Once && !o.IsFinished) busy = true;
        if (!busy) return CrossFade(name, fade);
        _queue.Add((name, fade, false));
        return true;
    }

    public bool PlayQueued(string name)
    {
        if (!_states.ContainsKey(name)) return false;
        _queue.Add((name, 0f, true));
        return true;
    }

    public void Stop()
    {
        foreach (var s in _stateList) { s.Enabled = false; s.Weight = 0f; s.FadeSpeed = 0f; s.Time = 0f; }
        _queue.Clear();
    }

    public void Stop(string name)
    {
        if (!_states.TryGetValue(name, out var s)) return;
        s.Enabled = false; s.Weight = 0f; s.FadeSpeed = 0f; s.Time = 0f;
    }

    private void RemoveQueuedOnLayer(int layer)
    {
        for (int i = _queue.Count - 1; i >= 0; i--)
            if (_states[_queue[i].name].Layer == layer) _queue.RemoveAt(i);
    }

    /// <summary>Advances times, fades and queues by <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt)
    {
        for (int i = 0; i < _stateList.Count; i++)
        {
            var s = _stateList[i];
            if (!s.Enabled) continue;
            s.Time += dt * s.Speed;
            if (s.FadeSpeed > 0f)
            {
                s.Weight = MathX.MoveTowards(s.Weight, s.FadeTarget, s.FadeSpeed * dt);
                if (s.Weight == s.FadeTarget)
                {
                    s.FadeSpeed = 0f;
                    if (s.StopWhenFaded && s.Weight <= 0f) { s.Enabled = false; s.StopWhenFaded = false; }
                }
            }
            // A clip that plays once and is not cross-faded ends itself.
            if (s.WrapMode == WrapMode.Once && s.IsFinished && s.FadeSpeed == 0f && !HasQueueFor(s.Layer))
            {
                s.Enabled = false; s.Weight = 0f; s.Time = 0f;
            }
        }
        // Start queued clips whose layer has no unfinished one-shot left.
        for (int i = 0; i < _queue.Count; i++)
        {
            var (name, fade, now) = _queue[i];
            var q = _states[name];
            bool busy = false;
            // Entries wait for the ones queued before them on their layer.
            for (int j = 0; j < i && !busy; j++) if (_states[_queue[j].name].Layer == q.Layer) busy = true;
            foreach (var o in _stateList)
                if (o.Layer == q.Layer && o.Enabled && o.WrapMode == WrapMode.Once && !o.IsFinished && o.FadeTarget > 0f) busy = true;
            if (busy) continue;
            _queue.RemoveAt(i); i--;
            if (now) PlayCore(name, clearQueue: false); else CrossFadeCore(name, fade, clearQueue: false);
        }
    }

    private bool HasQueueFor(int layer)
    {
        for (int i = 0; i < _queue.Count; i++) if (_states[_queue[i].name].Layer == layer) return true;
        return false;
    }

    protected override void OnEnabled()
    {
        if (_hooked) return;
        _hooked = true;
        Scene.OnAfterLateFrame += Evaluate;
    }

    protected override void OnDestroyed()
    {
        if (_hooked) Scene.OnAfterLateFrame -= Evaluate;
        _hooked = false;
    }

    private void Evaluate()
    {
        if (!IsActiveAndEnabled) return;
        Advance(Clock.DeltaTime);
        Pose();
    }

    // ---- posing ----

    /// <summary>Puts the bones found so far back at rest and forgets them, after the model under the player changed.</summary>
    public void RebindBones()
    {
        foreach (var kv in _rest) { kv.Key.LocalPosition = kv.Value.pos; kv.Key.LocalRotation = kv.Value.rot; }
        _bones.Clear();
        _clipBones.Clear();
        for (int i = 0; i < _stateList.Count; i++) _stateList[i].BoundBones = null;
        Unplan();
        _allClipsBound = false;
        _rest.Clear();
    }

    // Bones are looked up once by name; a name the model lacks is remembered as missing.
    private SceneObject? Bone(string name)
    {
        if (_bones.TryGetValue(name, out var b)) return b;
        var root = Root ?? Object;
        b = root.Name == name ? root : root.FindDeep(name);
        _bones[name] = b;
        if (b != null && !_rest.ContainsKey(b)) _rest[b] = (b.LocalPosition, b.LocalRotation);
        return b;
    }

    // The bone of each track of a clip, found by name once (again when the clip gains tracks or the bones are rebound).
    private readonly Dictionary<AnimationClip, SceneObject?[]> _clipBones = new();
    // Every clip's bones are found at the first pose after a clip is added, so a clip played later allocates nothing.
    private bool _allClipsBound;

    private SceneObject?[] BonesOf(AnimationClip clip)
    {
        var tracks = clip.Tracks;
        if (!_clipBones.TryGetValue(clip, out var bones) || bones.Length != tracks.Count)
        {
            bones = new SceneObject?[tracks.Count];
            for (int k = 0; k < tracks.Count; k++) bones[k] = Bone(tracks[k].Bone);
            _clipBones[clip] = bones;
        }
        return bones;
    }

    private bool InMask(AnimationState s, SceneObject bone)
    {
        if (!s.HasMask) return true;
        var root = Root ?? Object;
        var names = s.MaskNames;
        for (var p = bone; p != null; p = p.Parent)
        {
            // A short list beats hashing the name: a mask names one or two bones.
            var name = p.Name;
            for (int m = 0; m < names.Count; m++) if (string.Equals(names[m], name)) return true;
            if (p == root) break;
        }
        return false;
    }

    private SceneObject?[] BonesOf(AnimationState s)
    {
        var b = s.BoundBones;
        if (b != null && b.Length == s.Clip.Tracks.Count) return b;
        b = BonesOf(s.Clip);
        s.BoundBones = b;
        return b;
    }

    // The pose plan: the bones the playing states move, their rest poses, and which track of which state moves
    // each bone on each layer. It holds while the same states play on the same layers with the same bound bones,
    // so a frame only checks that and then samples; weights, times and masks are still read every frame.
    private int _planStates = -1;
    private bool[] _planActive = new bool[8];
    private int[] _planLayer = new int[8];
    private SceneObject?[]?[] _planBones = new SceneObject?[]?[8];
    private struct PoseEntry
    {
        public int Layer, Bone, State;
        public AnimationState Of;
        public BoneTrack Track;
    }
    private PoseEntry[] _entries = new PoseEntry[64];
    private int _entryCount;
    private Vector3[] _restPos = new Vector3[16];
    private Quaternion[] _restRot = new Quaternion[16];
    private Vector3[] _poseRot = new Vector3[16], _posePos = new Vector3[16];

    private readonly List<SceneObject> _poseBones = new();
    // Each posed bone's place in the list above.
    private readonly Dictionary<SceneObject, int> _poseSeen = new();
    private readonly List<int> _layerScratch = new();
    private BoneTrack?[] _trackTable = new BoneTrack?[64];
    private float[] _stateTimes = new float[8];

    /// <summary>Builds the plan afresh on every pose: for tests that compare it with the kept one.</summary>
    internal bool ReplanEveryPose;

    private void Unplan() => _planStates = -1;

    private bool PlanHolds()
    {
        int states = _stateList.Count;
        if (ReplanEveryPose || _planStates != states) return false;
        for (int i = 0; i < states; i++)
        {
            var s = _stateList[i];
            bool active = s.Enabled && s.Weight > 0f;
            if (active != _planActive[i]) return false;
            if (active && (s.Layer != _planLayer[i] || BonesOf(s) != _planBones[i])) return false;
        }
        return true;
    }

    // Room for any plan of these states over every bone their clips name, made with the clips' bones: a plan built
    // later in a run (another mix of states) then grows nothing.
    private void ReserveForPlans(int states, int bones)
    {
        if (_planActive.Length < states) { _planActive = new bool[states]; _planLayer = new int[states]; _planBones = new SceneObject?[]?[states]; }
        if (_stateTimes.Length < states) _stateTimes = new float[states];
        if (_restPos.Length < bones) { _restPos = new Vector3[bones]; _restRot = new Quaternion[bones]; _poseRot = new Vector3[bones]; _posePos = new Vector3[bones]; }
        if (_trackTable.Length < states * bones) _trackTable = new BoneTrack?[states * bones];
        if (_entries.Length < states * bones) _entries = new PoseEntry[states * bones];
        _poseBones.EnsureCapacity(bones);
        _poseSeen.EnsureCapacity(bones);
    }

    private void BuildPlan()
    {
        int states = _stateList.Count;
        if (_planActive.Length < states)
        {
            int n = Math.Max(states, _planActive.Length * 2);
            _planActive = new bool[n]; _planLayer = new int[n]; _planBones = new SceneObject?[]?[n];
        }
        _layerScratch.Clear();
        for (int i = 0; i < states; i++)
        {
            var s = _stateList[i];
            bool active = s.Enabled && s.Weight > 0f;
            _planActive[i] = active;
            _planLayer[i] = s.Layer;
            _planBones[i] = active ? BonesOf(s) : null;
            if (active && !_layerScratch.Contains(s.Layer)) _layerScratch.Add(s.Layer);
        }
        _layerScratch.Sort();

        // Every bone any playing state moves, in the order the states name them.
        _poseBones.Clear(); _poseSeen.Clear();
        for (int i = 0; i < states; i++)
        {
            if (!_planActive[i]) continue;
            var trackBones = _planBones[i]!;
            for (int k = 0; k < trackBones.Length; k++)
            {
                var b = trackBones[k];
                if (b != null && _poseSeen.TryAdd(b, _poseBones.Count)) _poseBones.Add(b);
            }
        }
        int bones = _poseBones.Count;
        if (_restPos.Length < bones)
        {
            int n = Math.Max(bones, _restPos.Length * 2);
            _restPos = new Vector3[n]; _restRot = new Quaternion[n]; _poseRot = new Vector3[n]; _posePos = new Vector3[n];
        }
        for (int bi = 0; bi < bones; bi++) (_restPos[bi], _restRot[bi]) = _rest[_poseBones[bi]];

        // Which track of each playing state moves each bone: the first one named after it.
        if (_trackTable.Length < states * bones) _trackTable = new BoneTrack?[Math.Max(states * bones, _trackTable.Length * 2)];
        else Array.Clear(_trackTable, 0, states * bones);
        for (int i = 0; i < states; i++)
        {
            if (!_planActive[i]) continue;
            var tracks = _stateList[i].Clip.Tracks;
            var trackBones = _planBones[i]!;
            for (int k = 0; k < trackBones.Length; k++)
            {
                var b = trackBones[k];
                if (b == null || b.Name != tracks[k].Bone) continue;
                if (_poseSeen.TryGetValue(b, out int bi) && _trackTable[i * bones + bi] == null) _trackTable[i * bones + bi] = tracks[k];
            }
        }

        // The entries in the order they are laid: layers from low to high, then bones, then states.
        _entryCount = 0;
        for (int li = 0; li < _layerScratch.Count; li++)
        {
            int layer = _layerScratch[li];
            for (int bi = 0; bi < bones; bi++)
                for (int i = 0; i < states; i++)
                {
                    if (!_planActive[i] || _planLayer[i] != layer) continue;
                    var track = _trackTable[i * bones + bi];
                    if (track == null) continue;
                    if (_entryCount == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
                    _entries[_entryCount++] = new PoseEntry { Layer = layer, Bone = bi, State = i, Of = _stateList[i], Track = track };
                }
        }
        _planStates = states;
    }

    /// <summary>
    /// Poses bones from the enabled states: layers from low to high, each laid over the ones below by
    /// its weight. A state moves only the bones it has tracks for (and its mask allows); within a
    /// layer those are averaged by weight.
    /// </summary>
    public void Pose()
    {
        int states = _stateList.Count;
        bool any = false;
        for (int i = 0; i < states && !any; i++)
        {
            var s = _stateList[i];
            if (s.Enabled && s.Weight > 0f) any = true;
        }
        if (!any) return;
        if (!_allClipsBound)
        {
            for (int i = 0; i < states; i++) BonesOf(_stateList[i]);
            _allClipsBound = true;
            ReserveForPlans(states, _rest.Count);
        }
        if (!PlanHolds()) BuildPlan();

        if (_stateTimes.Length < states) _stateTimes = new float[Math.Max(states, _stateTimes.Length * 2)];
        for (int i = 0; i < states; i++)
        {
            if (!_planActive[i]) continue;
            var s = _stateList[i];
            _stateTimes[i] = s.Clip.WrapTime(s.Time, s.WrapMode);
        }
        int bones = _poseBones.Count;
        Array.Clear(_poseRot, 0, bones);
        Array.Clear(_posePos, 0, bones);

        var entries = _entries;
        int e = 0;
        while (e < _entryCount)
        {
            // One bone on one layer: its states' tracks averaged by weight, then laid over what is below.
            int layer = entries[e].Layer, bi = entries[e].Bone;
            var bone = _poseBones[bi];
            Vector3 rot = Vector3.Zero, pos = Vector3.Zero; float rotW = 0f, posW = 0f;
            for (; e < _entryCount && entries[e].Layer == layer && entries[e].Bone == bi; e++)
            {
                ref readonly var entry = ref entries[e];
                var s = entry.Of;
                if (s.MaskNames.Count > 0 && !InMask(s, bone)) continue;
                var track = entry.Track;
                float t = _stateTimes[entry.State];
                if (track.HasRotation) { rot += track.SampleRotation(t) * s.Weight; rotW += s.Weight; }
                if (track.HasPosition) { pos += track.SamplePosition(t) * s.Weight; posW += s.Weight; }
            }
            if (rotW <= 0f && posW <= 0f) continue;
            if (rotW > 0f) _poseRot[bi] = Vector3.Lerp(_poseRot[bi], rot / rotW, MathF.Min(1f, rotW));
            if (posW > 0f) _posePos[bi] = Vector3.Lerp(_posePos[bi], pos / posW, MathF.Min(1f, posW));
        }

        for (int bi = 0; bi < bones; bi++)
            _poseBones[bi].SetLocalPose(_restPos[bi] + _posePos[bi], _restRot[bi] * MathX.Euler(_poseRot[bi]));
    }
}
