using Switchyard.Engine;

namespace Switchyard.Run;

/// <summary>
/// The run controller's tuning: the speed curves, swipe thresholds, metres, the fields of view of speed, and the
/// timings of a revive and of going back to a checkpoint. The scene may hand in another.
/// </summary>
public sealed record GameTuning
{
    /// <summary>Swipe thresholds of the run's input.</summary>
    public Game.SwipeInfo swipe { get; init; } = new();
    /// <summary>The base speed curve.</summary>
    public Game.SpeedInfo speed { get; init; } = new();
    /// <summary>The speed curve of the "highSpeedhelm" hoverboard ability.</summary>
    public Game.SpeedInfo highSpeedInfo { get; init; } = new();
    /// <summary>The speed curve of the "speedhelm" hoverboard ability.</summary>
    public Game.SpeedInfo hotrodSpeedInfo { get; init; } = new();
    public float reviveWaitTime { get; init; } = 3f;
    public float distancePerMeter { get; init; } = 8f;
    public float highSpeedFOV { get; init; } = 10f;
    public float speedFOV { get; init; } = 5f;
    public float trasitionTime { get; init; } = 1f;
    public float backToCheckpointDelayTime { get; init; } = 0.7f;
    public float backToCheckpointZoomTime { get; init; } = 1f;
    /// <summary>How far ahead of the start the pieces are shown whole from the intro's first frame.</summary>
    public float introViewDistance { get; init; } = 600f;
    /// <summary>Seconds from a death to its screens, unless the guard caught the runner (then <see cref="reviveWaitTime"/>).</summary>
    public float waitTimeBeforeScreen { get; init; } = 2f;
    /// <summary>Pogo rounds one pogo pickup grants.</summary>
    public int springLevel { get; init; } = 1;
    /// <summary>Played on every critical hit.</summary>
    public AudioClip? DieSound { get; init; } = new("die_crash");
}
