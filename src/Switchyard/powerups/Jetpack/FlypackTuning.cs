using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Powerups;

/// <summary>The jetpack's tuning: the flight's height, speed, camera and lane changes. The scene may hand in another.</summary>
public sealed record FlypackTuning
{
    public Vector3 cameraOffset { get; init; } = new(0f, 33f, -33f);
    public float smoothCameraXDuration { get; init; } = 0.05f;
    public float cameraAimOffset { get; init; } = 20f;
    public float ySmoothDuration { get; init; } = 0.5f;
    public float speedup { get; init; } = 2f;
    public float flyHeight { get; init; } = 105f;
    public float hitCeilingZPosition { get; init; } = 10f;
    public float coinOffset { get; init; } = 200f;
    public float flyAheadDuration { get; init; } = 1.5f;
    public float stopBeforeLandingChunkDistance { get; init; } = 50f;
    public float characterChangeTrackLength { get; init; } = 60f;
    public float megaHeadstartFOV { get; init; } = 10f;
    public float trasitionTime { get; init; } = 1f;
    /// <summary>Share of the runner's sideways position the flying camera follows.</summary>
    public float cameraSidewaysFollow { get; init; } = 0.9f;
    /// <summary>Take-off progress to camera progress.</summary>
    public FloatCurve flyAhead { get; init; } = new(new FloatCurve.Key(0f, 0f, 0f, 0f), new FloatCurve.Key(1f, 1f, 2f, 2f));
}
