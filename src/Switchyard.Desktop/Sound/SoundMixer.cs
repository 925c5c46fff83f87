using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Desktop.Sound;

/// <summary>Where the mixer's sounds go: the audio device, or nowhere.</summary>
public interface ISoundOutput : IDisposable
{
    /// <summary>A player of its own for one audio source and clip.</summary>
    int CreateVoice(string clipName);
    void ReleaseVoice(int voice);
    void Play(int voice, float volume, float pitch);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    void PlayOneShot(string clipName, float volume, float pitch);
}

/// <summary>Plays nothing. Used headless and when there is no audio device.</summary>
public sealed class SilentOutput : ISoundOutput
{
    private int _next;
    public int CreateVoice(string clipName) => ++_next;
    public void ReleaseVoice(int voice) { }
    public void Play(int voice, float volume, float pitch) { }
    public void Stop(int voice) { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public void PlayOneShot(string clipName, float volume, float pitch) { }
    public void Dispose() { }
}

/// <summary>
/// Follows the audio sources of the scene every frame: starts, restarts, pauses and stops their
/// voices, loops them, plays their one-shots, and tells a source when its clip has ended. Playback
/// time is kept here from the clips' known lengths, so the game sees the same audio state with or
/// without a device.
/// </summary>
public sealed class SoundMixer : IDisposable
{
    private sealed class Voice
    {
        public int Handle = -1;
        public string Clip = "";
        public int PlayCount;
        public bool Sounding;
        public bool Paused;
        public float Volume = -1f, Pitch = -1f;
        public int SeenFrame;
    }

    private readonly ISoundOutput _output;
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<AudioSource> _stale = new();
    private readonly Dictionary<string, float> _lengths = new(StringComparer.Ordinal);
    private int _frame;

    public SoundMixer(ISoundOutput output) => _output = output;

    public int VoiceCount => _voices.Count;

    /// <summary>A clip's length in seconds (also written to the clip, for the game to read).</summary>
    public float LengthOf(AudioClip clip)
    {
        if (clip.Length > 0f) return clip.Length;
        if (!_lengths.TryGetValue(clip.Name, out var len)) _lengths[clip.Name] = len = Synth.Length(clip.Name);
        clip.Length = len;
        return len;
    }

    /// <param name="realDelta">Real seconds since the last update: sounds run on while the game is paused unless paused themselves.</param>
    public void Update(float realDelta)
    {
        _frame++;
        float master = Math.Clamp(AudioRegistry.MasterVolume, 0f, 1f);
        var sources = AudioRegistry.Sources;
        var cam = Camera.Main;
        var listener = cam != null ? cam.Object.Position : Vector3.Zero;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!_voices.TryGetValue(s, out var v)) _voices[s] = v = new Voice { PlayCount = s.PlayCount };
            v.SeenFrame = _frame;
            float gain = cam != null ? s.GainAt(listener) : 1f;
            UpdateSource(s, v, master * gain, realDelta);

            while (s.OneShots.Count > 0)
            {
                var (clip, scale) = s.OneShots.Dequeue();
                if (!s.IsActiveAndEnabled) continue;
                LengthOf(clip);
                _output.PlayOneShot(clip.Name, Math.Clamp(s.Volume * scale * master * gain, 0f, 1f), s.Pitch);
            }
        }
        if (_voices.Count > sources.Count) ForgetStale();
    }

    private void UpdateSource(AudioSource s, Voice v, float master, float dt)
    {
        bool wanted = s.IsPlaying && s.Clip != null && s.IsActiveAndEnabled;
        if (!wanted)
        {
            Silence(v);
            v.PlayCount = s.PlayCount;
            return;
        }

        var clip = s.Clip!;
        float volume = Math.Clamp(s.Volume * master, 0f, 1f);
        float pitch = s.Pitch <= 0f ? 0.01f : s.Pitch;

        if (v.Handle < 0 || v.Clip != clip.Name)
        {
            if (v.Handle >= 0) { Silence(v); _output.ReleaseVoice(v.Handle); }
            v.Handle = _output.CreateVoice(clip.Name);
            v.Clip = clip.Name;
            v.Sounding = false;
        }

        if (!v.Sounding || v.PlayCount != s.PlayCount)
        {
            v.PlayCount = s.PlayCount;
            Start(v, volume, pitch);
        }

        if (s.IsPaused != v.Paused)
        {
            v.Paused = s.IsPaused;
            if (v.Paused) _output.Pause(v.Handle); else _output.Resume(v.Handle);
        }
        if (volume != v.Volume) { v.Volume = volume; _output.SetVolume(v.Handle, volume); }
        if (pitch != v.Pitch) { v.Pitch = pitch; _output.SetPitch(v.Handle, pitch); }
        if (v.Paused) return;

        float length = LengthOf(clip);
        s.Time += dt * pitch;
        if (s.Time < length) return;
        if (s.Loop && length > 0f)
        {
            s.Time %= length;
            Start(v, volume, pitch);
        }
        else
        {
            Silence(v);
            s.MarkFinished();
            v.PlayCount = s.PlayCount;
        }
    }

    private void Start(Voice v, float volume, float pitch)
    {
        _output.Play(v.Handle, volume, pitch);
        v.Sounding = true;
        v.Paused = false;
        v.Volume = volume;
        v.Pitch = pitch;
    }

    private void Silence(Voice v)
    {
        if (!v.Sounding) return;
        _output.Stop(v.Handle);
        v.Sounding = false;
        v.Paused = false;
    }

    private void ForgetStale()
    {
        _stale.Clear();
        foreach (var (s, v) in _voices)
            if (v.SeenFrame != _frame) _stale.Add(s);
        foreach (var s in _stale)
        {
            var v = _voices[s];
            Silence(v);
            if (v.Handle >= 0) _output.ReleaseVoice(v.Handle);
            _voices.Remove(s);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values)
        {
            Silence(v);
            if (v.Handle >= 0) _output.ReleaseVoice(v.Handle);
        }
        _voices.Clear();
        _output.Dispose();
    }
}
