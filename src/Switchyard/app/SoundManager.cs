using Switchyard.Engine;

namespace Switchyard.App;

public enum LoopType { flyback, magnet, revive, chestOpen, unlock, start, chestShow, ingame }

/// <summary>
/// The game's sound player. Until the audio mixer is built it only remembers which loop is selected
/// and whether it is meant to be playing; nothing is heard.
/// </summary>
public sealed class SoundManager : Component
{
    public static SoundManager? Instance => InstanceCache<SoundManager>.Get();

    public LoopType currentSound { get; private set; } = LoopType.ingame;
    public bool IsLoopPlaying { get; private set; }

    public void SetLoopState(LoopType loop) => currentSound = loop;

    /// <summary>Stops (true) or plays (false) the selected loop.</summary>
    public void BackgroundSoundChange(bool stop) => IsLoopPlaying = !stop;

    public void PlayStartClip() => IsLoopPlaying = true;

    public void PlayAudioClip(AudioClip? clip) { }

    public void PlayAudioClip(AudioClipInfo? info) { }
}

/// <summary>A sound with a random pitch and volume range, as the pickups and effects name them.</summary>
public sealed class AudioClipInfo
{
    public AudioClip? Clip;
    public float minPitch = 0.8f;
    public float maxPitch = 1.1f;
    public float minVolume = 0.5f;
    public float maxVolume = 0.7f;
}
