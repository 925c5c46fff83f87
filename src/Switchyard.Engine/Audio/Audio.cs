using System.Numerics;

namespace Switchyard.Engine;

/// <summary>How a positional sound fades with distance. The desktop mix is not positional yet: kept for callers.</summary>
public enum AudioRolloffMode { Linear, Logarithmic }

/// <summary>A sound with a random pitch and volume range, as the pickups and effects name them.</summary>
public sealed class AudioClipInfo
{
    public AudioClip? Clip;
    public float minPitch = 0.8f;
    public float maxPitch = 1.1f;
    public float minVolume = 0.5f;
    public float maxVolume = 0.7f;
    public AudioRolloffMode Rollof = AudioRolloffMode.Linear;
}

/// <summary>A named sound. The host synthesises or loads its samples; the game only names it.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    /// <summary>Length in seconds, as the host reports it (0 until known).</summary>
    public float Length { get; set; }
    public AudioClip(string name, float length = 0f) { Name = name; Length = length; }
    public override string ToString() => Name;
}

/// <summary>A sound player on an object. The host plays what these describe.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public bool Loop;
    public float Volume = 1f;
    public float Pitch = 1f;
    /// <summary>Where playback stands, in seconds; the host advances it.</summary>
    public float Time;
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    /// <summary>Bumped on every Play, so the host restarts a sound that was asked to start again.</summary>
    public int PlayCount { get; private set; }
    /// <summary>One-shot sounds asked for since the host last looked.</summary>
    // Room for all it keeps from the start: a train's horn then allocates nothing, even where no host takes them.
    public readonly Queue<(AudioClip clip, float volume)> OneShots = new(MaxOneShots);
    public const int MaxOneShots = 16;

    public void Play() { if (Clip == null) return; IsPlaying = true; IsPaused = false; Time = 0f; PlayCount++; }
    public void Pause() { if (IsPlaying) IsPaused = true; }
    public void UnPause() { IsPaused = false; }
    public void Stop() { IsPlaying = false; IsPaused = false; Time = 0f; }
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f) { if (OneShots.Count < MaxOneShots) OneShots.Enqueue((clip, volumeScale)); }

    /// <summary>Called by the host when a sound that does not loop has finished.</summary>
    public void MarkFinished() { if (!Loop) { IsPlaying = false; Time = 0f; } }

    public Vector3 WorldPosition => Object.Position;

    /// <summary>0: heard the same everywhere; 1: fully placed in the world, fading with the distance to the listener.</summary>
    public float SpatialBlend;
    /// <summary>Full volume up to this distance from the listener...</summary>
    public float MinDistance = 1f;
    /// <summary>...falling linearly to silence at this one.</summary>
    public float MaxDistance = 500f;

    /// <summary>The volume factor heard at <paramref name="listener"/>.</summary>
    public float GainAt(Vector3 listener)
    {
        if (SpatialBlend <= 0f) return 1f;
        float d = Vector3.Distance(listener, WorldPosition);
        float span = MathF.Max(MaxDistance - MinDistance, 1e-3f);
        float placed = 1f - Math.Clamp((d - MinDistance) / span, 0f, 1f);
        return 1f - SpatialBlend + SpatialBlend * placed;
    }

    protected override void OnDisabled() { IsPlaying = false; }
    protected override void OnEnabled() => AudioRegistry.Add(this);
    protected override void OnDestroyed() => AudioRegistry.Remove(this);
}

public static class AudioRegistry
{
    private static readonly List<AudioSource> _sources = new();
    public static IReadOnlyList<AudioSource> Sources => _sources;
    internal static void Add(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal static void Remove(AudioSource s) => _sources.Remove(s);
    public static void Clear() => _sources.Clear();

    /// <summary>Master volume, 0..1.</summary>
    public static float MasterVolume { get; set; } = 1f;
}
