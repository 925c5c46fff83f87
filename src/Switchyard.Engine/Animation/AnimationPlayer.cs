using System.Numerics;

namespace Switchyard.Engine;

public enum WrapMode { Once, Loop, PingPong, ClampForever }

/// <summary>One bone's motion in a clip: keyed rotation (Euler degrees) and position offset.</summary>
public sealed class BoneTrack
{
    public string Bone = "";
    public FloatCurve? RotX, RotY, RotZ, PosX, PosY, PosZ;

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

    /// <summary>Clip-local time for a playing time, by the wrap mode.</summary>
    public float WrapTime(float time)
    {
        if (Length <= 0f) return 0f;
        switch (WrapMode)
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
    private readonly Dictionary<string, SceneObject> _bones = new();
    private readonly Dictionary<SceneObject, (Vector3 pos, Quaternion rot)> _rest = new();
    private readonly Dictionary<SceneObject, SceneObject?> _boneParents = new();
    private bool _hooked;

    /// <summary>Where bones are searched; the owner object when null.</summary>
    public SceneObject? Root;

    public IReadOnlyList<AnimationState> States => _stateList;

    public void AddClip(AnimationClip clip)
    {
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
    public bool Play(string name)
    {
        if (!_states.TryGetValue(name, out var s)) return false;
        foreach (var o in _stateList)
            if (o != s && o.Layer == s.Layer) { o.Enabled = false; o.Weight = 0f; o.FadeSpeed = 0f; }
        s.Enabled = true;
        s.Time = s.Speed >= 0f ? 0f : s.Length;
        s.Weight = 1f; s.FadeTarget = 1f; s.FadeSpeed = 0f; s.StopWhenFaded = false;
        RemoveQueuedOnLayer(s.Layer);
        return true;
    }

    /// <summary>Fades a clip in over <paramref name="fade"/> seconds and the others of its layer out.</summary>
    public bool CrossFade(string name, float fade = 0.3f)
    {
        if (!_states.TryGetValue(name, out var s)) return false;
        if (fade <= 0f) return Play(name);
        foreach (var o in _stateList)
        {
            if (o == s || o.Layer != s.Layer || !o.Enabled) continue;
            o.FadeTarget = 0f; o.FadeSpeed = MathF.Max(o.Weight, 0.0001f) / fade; o.StopWhenFaded = true;
        }
        if (!s.Enabled || s.IsFinished) { s.Time = s.Speed >= 0f ? 0f : s.Length; if (!s.Enabled) s.Weight = 0f; }
        s.Enabled = true;
        s.FadeTarget = 1f; s.FadeSpeed = 1f / fade; s.StopWhenFaded = false;
        RemoveQueuedOnLayer(s.Layer);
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
            foreach (var o in _stateList)
                if (o != q && o.Layer == q.Layer && o.Enabled && o.WrapMode == WrapMode.Once && !o.IsFinished && o.FadeTarget > 0f) busy = true;
            if (busy) continue;
            _queue.RemoveAt(i); i--;
            if (now) Play(name); else CrossFade(name, fade);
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

    /// <summary>Forgets the bone lookup, after the model under the player changed.</summary>
    public void RebindBones() { _bones.Clear(); _rest.Clear(); _boneParents.Clear(); }

    private SceneObject? Bone(string name)
    {
        if (_bones.TryGetValue(name, out var b)) return b;
        var root = Root ?? Object;
        b = root.Name == name ? root : root.FindDeep(name);
        if (b != null)
        {
            _bones[name] = b;
            _rest[b] = (b.LocalPosition, b.LocalRotation);
        }
        return b;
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

    private readonly Dictionary<SceneObject, (Vector3 rot, Vector3 pos, float w)> _poseScratch = new();
    private readonly List<int> _layerScratch = new();

    /// <summary>Poses bones from the enabled states: layers from low to high, each over the ones below by its weight.</summary>
    public void Pose()
    {
        _layerScratch.Clear();
        foreach (var s in _stateList)
            if (s.Enabled && s.Weight > 0f && !_layerScratch.Contains(s.Layer)) _layerScratch.Add(s.Layer);
        if (_layerScratch.Count == 0) return;
        _layerScratch.Sort();

        // Start from the rest pose of every bone any state moves.
        var result = _poseScratch;
        result.Clear();
        foreach (var s in _stateList)
        {
            if (!s.Enabled || s.Weight <= 0f) continue;
            foreach (var tr in s.Clip.Tracks)
            {
                var b = Bone(tr.Bone);
                if (b != null && !result.ContainsKey(b)) result[b] = (Vector3.Zero, Vector3.Zero, 0f);
            }
        }

        foreach (int layer in _layerScratch)
        {
            // Weighted sum of this layer's states, per bone.
            foreach (var bone in result.Keys.ToArrayCached(ref _boneArray))
            {
                Vector3 rot = Vector3.Zero, pos = Vector3.Zero; float wsum = 0f;
                foreach (var s in _stateList)
                {
                    if (!s.Enabled || s.Weight <= 0f || s.Layer != layer || !InMask(s, bone)) continue;
                    BoneTrack? track = null;
                    foreach (var tr in s.Clip.Tracks) if (tr.Bone == bone.Name) { track = tr; break; }
                    float t = s.Clip.WrapTime(s.Time);
                    if (track != null) { rot += track.SampleRotation(t) * s.Weight; pos += track.SamplePosition(t) * s.Weight; }
                    wsum += s.Weight;
                }
                if (wsum <= 0f) continue;
                float layerWeight = MathF.Min(1f, wsum);
                rot /= wsum; pos /= wsum;
                var prev = result[bone];
                result[bone] = (Vector3.Lerp(prev.rot, rot, layerWeight), Vector3.Lerp(prev.pos, pos, layerWeight), 1f);
            }
        }

        foreach (var kv in result)
        {
            var (restPos, restRot) = _rest[kv.Key];
            kv.Key.LocalRotation = restRot * MathX.Euler(kv.Value.rot);
            kv.Key.LocalPosition = restPos + kv.Value.pos;
        }
    }

    private SceneObject[]? _boneArray;
}

internal static class DictionaryKeysExtensions
{
    /// <summary>Copies the keys into a reused array (resized when too small), so posing does not allocate each frame.</summary>
    public static ArraySegment<SceneObject> ToArrayCached<TV>(this Dictionary<SceneObject, TV>.KeyCollection keys, ref SceneObject[]? cache)
    {
        if (cache == null || cache.Length < keys.Count) cache = new SceneObject[Math.Max(8, keys.Count * 2)];
        keys.CopyTo(cache, 0);
        return new ArraySegment<SceneObject>(cache, 0, keys.Count);
    }
}
