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
    internal float FadeTarget;
    internal float FadeSpeed; // weight per second, 0 = no fade
    internal bool StopWhenFaded;
    internal bool IsQueuedCopy;

    public AnimationState(AnimationClip clip) { Clip = clip; WrapMode = clip.WrapMode; }

    public float Length => Clip.Length;
    public float NormalizedTime { get => Clip.Length > 0f ? Time / Clip.Length : 0f; set => Time = value * Clip.Length; }
    public void AddMixingTransform(string bone) => Mask.Add(bone);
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
        for (var p = bone; p != null; p = p.Parent)
        {
            if (s.Mask.Contains(p.Name)) return true;
            if (p == root) break;
        }
        return false;
    }


    private readonly List<SceneObject> _poseBones = new();
    private readonly List<(Vector3 rot, Vector3 pos)> _poseValues = new();
    // Each posed bone's place in the list above.
    private readonly Dictionary<SceneObject, int> _poseSeen = new();
    private readonly List<int> _layerScratch = new();
    private BoneTrack?[] _trackTable = new BoneTrack?[64];
    private float[] _stateTimes = new float[8];

    /// <summary>
    /// Poses bones from the enabled states: layers from low to high, each laid over the ones below by
    /// its weight. A state moves only the bones it has tracks for (and its mask allows); within a
    /// layer those are averaged by weight.
    /// </summary>
    public void Pose()
    {
        _layerScratch.Clear();
        for (int i = 0; i < _stateList.Count; i++)
        {
            var s = _stateList[i];
            if (s.Enabled && s.Weight > 0f && !_layerScratch.Contains(s.Layer)) _layerScratch.Add(s.Layer);
        }
        if (_layerScratch.Count == 0) return;
        _layerScratch.Sort();

        // Every bone any playing state moves, starting from its rest pose.
        _poseBones.Clear(); _poseValues.Clear(); _poseSeen.Clear();
        int states = _stateList.Count;
        if (!_allClipsBound)
        {
            for (int i = 0; i < states; i++) BonesOf(_stateList[i].Clip);
            _allClipsBound = true;
        }
        for (int i = 0; i < states; i++)
        {
            var s = _stateList[i];
            if (!s.Enabled || s.Weight <= 0f) continue;
            var trackBones = BonesOf(s.Clip);
            for (int k = 0; k < trackBones.Length; k++)
            {
                var b = trackBones[k];
                if (b != null && _poseSeen.TryAdd(b, _poseBones.Count)) { _poseBones.Add(b); _poseValues.Add((Vector3.Zero, Vector3.Zero)); }
            }
        }

        // Which track of each playing state moves each bone (the first one named after it), and each state's
        // clip time: looked up once here instead of once per layer, bone and state below.
        int bones = _poseBones.Count;
        if (_trackTable.Length < states * bones) _trackTable = new BoneTrack?[Math.Max(states * bones, _trackTable.Length * 2)];
        else Array.Clear(_trackTable, 0, states * bones);
        if (_stateTimes.Length < states) _stateTimes = new float[Math.Max(states, _stateTimes.Length * 2)];
        for (int i = 0; i < states; i++)
        {
            var s = _stateList[i];
            if (!s.Enabled || s.Weight <= 0f) continue;
            _stateTimes[i] = s.Clip.WrapTime(s.Time, s.WrapMode);
            var tracks = s.Clip.Tracks;
            var trackBones = BonesOf(s.Clip);
            for (int k = 0; k < trackBones.Length; k++)
            {
                var b = trackBones[k];
                if (b == null || b.Name != tracks[k].Bone) continue;
                if (_poseSeen.TryGetValue(b, out int bi) && _trackTable[i * bones + bi] == null) _trackTable[i * bones + bi] = tracks[k];
            }
        }

        for (int li = 0; li < _layerScratch.Count; li++)
        {
            int layer = _layerScratch[li];
            for (int bi = 0; bi < bones; bi++)
            {
                var bone = _poseBones[bi];
                Vector3 rot = Vector3.Zero, pos = Vector3.Zero; float rotW = 0f, posW = 0f;
                for (int i = 0; i < states; i++)
                {
                    var s = _stateList[i];
                    if (!s.Enabled || s.Weight <= 0f || s.Layer != layer) continue;
                    var track = _trackTable[i * bones + bi];
                    if (track == null || !InMask(s, bone)) continue;
                    float t = _stateTimes[i];
                    if (track.HasRotation) { rot += track.SampleRotation(t) * s.Weight; rotW += s.Weight; }
                    if (track.HasPosition) { pos += track.SamplePosition(t) * s.Weight; posW += s.Weight; }
                }
                if (rotW <= 0f && posW <= 0f) continue;
                var prev = _poseValues[bi];
                var nextRot = rotW > 0f ? Vector3.Lerp(prev.rot, rot / rotW, MathF.Min(1f, rotW)) : prev.rot;
                var nextPos = posW > 0f ? Vector3.Lerp(prev.pos, pos / posW, MathF.Min(1f, posW)) : prev.pos;
                _poseValues[bi] = (nextRot, nextPos);
            }
        }

        for (int bi = 0; bi < _poseBones.Count; bi++)
        {
            var bone = _poseBones[bi];
            var (restPos, restRot) = _rest[bone];
            var (rot, pos) = _poseValues[bi];
            bone.LocalRotation = restRot * MathX.Euler(rot);
            bone.LocalPosition = restPos + pos;
        }
    }
}

