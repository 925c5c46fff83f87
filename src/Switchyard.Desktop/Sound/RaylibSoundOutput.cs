/*
 * Turns clip names into sounds on the device. The first use of a name takes samples from Synth,
 * loads them once as a source sound and caches that with a small ring of aliases for one-shots.
 * Voices are further aliases, known to the caller by their index in a list whose freed slots are
 * used again. Preload starts renders on workers, and Clip later collects the result. TryOpen comes
 * first because loading needs an open device; Dispose unloads aliases, then sources, then closes
 * the device.
 */
using Raylib_cs;
using Switchyard.Engine;
using RlSound = Raylib_cs.Sound;

namespace Switchyard.Desktop.Sound;

/// <summary>Plays the synthesised clips on the audio device. Create it only when the device is ready.</summary>
public sealed unsafe class RaylibSoundOutput : ISoundOutput
{
    private const int OneShotPlayers = 4;

    private sealed class ClipSounds
    {
        /// <summary>
        /// Owns the sample data that the aliases play from, so it must be unloaded after them.
        /// </summary>
        public RlSound Source;
        public readonly RlSound[] OneShots = new RlSound[OneShotPlayers];
        public int Next;
    }

    private readonly Dictionary<string, ClipSounds> _clips = new(StringComparer.Ordinal);
    private readonly List<RlSound> _voices = new();
    private readonly Stack<int> _free = new();
    /// <summary>
    /// Renders begun by Preload and not yet collected. Workers only return an array; the dictionary
    /// itself is touched by the calling thread.
    /// </summary>
    private readonly Dictionary<string, Task<short[]>> _rendering = new(StringComparer.Ordinal);

    /// <summary>Renders long clips (the music) on a worker, so the first run does not wait for them.</summary>
    public void Preload(params string[] clipNames)
    {
        foreach (var name in clipNames)
            if (!_clips.ContainsKey(name) && !_rendering.ContainsKey(name))
                _rendering[name] = Task.Run(() => Synth.RenderPcm16(name));
    }

    /// <summary>Opens the audio device; null (and silence) when there is none.</summary>
    public static RaylibSoundOutput? TryOpen()
    {
        if (!MayHaveDevice())
        {
            Log.Info("No sound card or sound server: sound is off.");
            return null;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("No audio device: sound is off.");
            return null;
        }
        return new RaylibSoundOutput();
    }

    // Probing for a device where there plainly is none fills the terminal with the sound library's
    // complaints: on Linux, look for a card or a sound server first.
    private static bool MayHaveDevice()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd")) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(run) && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0")));
    }

    /// <summary>
    /// Without a preload, the first use of a name renders on the calling thread, which is slow for
    /// music.
    /// </summary>
    private ClipSounds Clip(string name)
    {
        if (_clips.TryGetValue(name, out var c)) return c;
        c = new ClipSounds();
        short[] pcm;
        // Waits here if the worker is still busy. The entry is removed first, so a render that
        // throws is not kept and the next request starts afresh.
        if (_rendering.Remove(name, out var task)) pcm = task.GetAwaiter().GetResult();
        else pcm = Synth.RenderPcm16(name);
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = Synth.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // The device copies the samples, so the managed buffer may go.
            c.Source = Raylib.LoadSoundFromWave(wave);
        }
        // An alias shares the source's samples but has its own position, volume and pitch, so one
        // clip can overlap itself.
        for (int i = 0; i < OneShotPlayers; i++) c.OneShots[i] = Raylib.LoadSoundAlias(c.Source);
        _clips[name] = c;
        return c;
    }

    public int CreateVoice(string clipName)
    {
        var alias = Raylib.LoadSoundAlias(Clip(clipName).Source);
        // Filling a freed slot keeps the indexes of the other voices unchanged.
        if (_free.Count > 0)
        {
            int i = _free.Pop();
            _voices[i] = alias;
            return i;
        }
        _voices.Add(alias);
        return _voices.Count - 1;
    }

    public void ReleaseVoice(int voice)
    {
        // The cast turns a negative index into a huge one, so a single comparison rejects both -1
        // and indexes past the end.
        if ((uint)voice >= (uint)_voices.Count) return;
        Raylib.StopSound(_voices[voice]);
        Raylib.UnloadSoundAlias(_voices[voice]);
        _voices[voice] = default;
        _free.Push(voice);
    }

    public void Play(int voice, float volume, float pitch)
    {
        var s = _voices[voice];
        Raylib.SetSoundVolume(s, volume);
        Raylib.SetSoundPitch(s, pitch);
        Raylib.PlaySound(s);
    }

    public void Stop(int voice) => Raylib.StopSound(_voices[voice]);
    public void Pause(int voice) => Raylib.PauseSound(_voices[voice]);
    public void Resume(int voice) => Raylib.ResumeSound(_voices[voice]);
    public void SetVolume(int voice, float volume) => Raylib.SetSoundVolume(_voices[voice], volume);
    public void SetPitch(int voice, float pitch) => Raylib.SetSoundPitch(_voices[voice], pitch);

    public void PlayOneShot(string clipName, float volume, float pitch)
    {
        var c = Clip(clipName);
        var s = c.OneShots[c.Next];
        // Takes the players in turn, 0, 1, 2, 3, 0, so a fifth quick call restarts the oldest one.
        c.Next = (c.Next + 1) % OneShotPlayers;
        Raylib.SetSoundVolume(s, volume);
        Raylib.SetSoundPitch(s, pitch <= 0f ? 1f : pitch);
        Raylib.PlaySound(s);
    }

    public void Dispose()
    {
        // Slots on the free stack were already unloaded by ReleaseVoice, so they are skipped.
        for (int i = 0; i < _voices.Count; i++)
            if (!_free.Contains(i)) Raylib.UnloadSoundAlias(_voices[i]);
        _voices.Clear();
        _free.Clear();
        foreach (var c in _clips.Values)
        {
            foreach (var a in c.OneShots) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(c.Source);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
