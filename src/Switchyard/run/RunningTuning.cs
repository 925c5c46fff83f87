using System.Numerics;

namespace Switchyard.Run;

/// <summary>
/// The running state's tuning: the lane change, and the camera's offset, aim, field of view, smoothing, the dips
/// through tunnels and along stairs, and the blend down after the jetpack or the pogo. The scene sets the offset.
/// </summary>
public sealed record RunningTuning
{
    /// <summary>Metres of forward run a lane change takes.</summary>
    public float characterChangeTrackLength { get; init; } = 30f;
    public Vector3 cameraOffset { get; init; } = Vector3.Zero;
    public float cameraOffsetSmoothDuration { get; init; } = 0.5f;
    public float cameraAimOffset { get; init; } = 20f;
    /// <summary>Design value; the camera gets it divided by the aspect ratio.</summary>
    public float cameraFOV { get; init; } = 60f;
    public float smoothCameraXDuration { get; init; } = 0.05f;
    public float ySmoothDuration { get; init; } = 0.1f;
    public float ySmoothDurationPogostick { get; init; } = 0.1f;
    public float tunnelDelta { get; init; } = -20f;
    public float stairDeltaLength { get; init; } = 66f;
    public float upstairDelta { get; init; } = -20f;
    public float downstairDelta { get; init; } = 20f;
    public float transitionTimeFlypack { get; init; } = 1f;
    public float transitionTimeMax { get; init; } = 1f;
    public float speedupTransitionTime { get; init; } = 5f;
    public float speedupTransitionTimeLow { get; init; } = 10f;
    public float slowDownDuration { get; init; } = 0.625f;
    public float slowDownRatio { get; init; } = 1f;
}
