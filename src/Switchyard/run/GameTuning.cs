namespace Switchyard.Run;

/// <summary>The run controller's tuning: metres, the fields of view of speed, and the timings of a revive and of going back to a checkpoint. The scene may hand in another.</summary>
public sealed record GameTuning
{
    public float reviveWaitTime { get; init; } = 3f;
    public float distancePerMeter { get; init; } = 8f;
    public float highSpeedFOV { get; init; } = 10f;
    public float speedFOV { get; init; } = 5f;
    public float trasitionTime { get; init; } = 1f;
    public float backToCheckpointDelayTime { get; init; } = 0.7f;
    public float backToCheckpointZoomTime { get; init; } = 1f;
    /// <summary>How far ahead of the start the pieces are shown whole from the intro's first frame.</summary>
    public float introViewDistance { get; init; } = 600f;
}
