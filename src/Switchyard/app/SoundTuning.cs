namespace Switchyard.App;

/// <summary>The one-shot pool's size: players made at start and the most there may be.</summary>
public sealed record SoundManagerTuning
{
    public int initialCapacity { get; init; } = 5;
    public int maxCapacity { get; init; } = 50;
}

/// <summary>The music's volumes in the menu and in a run, and how fast it ducks under a stinger.</summary>
public sealed record IngameLoopTuning
{
    public float menuMusicVolume { get; init; } = 0.3f;
    public float ingameMusicVolume { get; init; } = 0.3f;
    public float fadeDownTime { get; init; } = 0.5f;
}

/// <summary>How a special loop or stinger plays and how the music makes room for it.</summary>
public sealed record SoundLoopTuning
{
    public float volume { get; init; } = 1f;
    /// <summary>Seconds the music stays ducked after a stinger.</summary>
    public float pauseTime { get; init; }
    public float fadeUpTime { get; init; }
    public bool looping { get; init; }
    public bool randomPitch { get; init; }
    /// <summary>The jetpack's loop halves the run music instead of ducking it.</summary>
    public bool halvesMusic { get; init; }
}
