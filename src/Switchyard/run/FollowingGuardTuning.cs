using System.Numerics;

namespace Switchyard.Run;

/// <summary>
/// The guard's tuning: how near and far he follows, how fast he closes in and falls back, his fall, the chase
/// sound's volume, and the clips and stand-offs of each ending. The scene hands in its own.
/// </summary>
public sealed record FollowingGuardTuning
{
    public float distanceToCharacterMin { get; init; } = 10f;
    public float distanceToCharacterMax { get; init; } = 50f;
    public float catchUpDuration { get; init; } = 0.7f;
    public float resetCatchUpDuration { get; init; } = 1.5f;
    public float lastGroundedSmoothTime { get; init; } = 0.3f;
    public float xSmoothTime { get; init; } = 0.1f;
    public float gravity { get; init; } = 200f;
    public float guardProximityLoopVolume { get; init; } = 0.9f;
    /// <summary>The catch ending always played, or -1 for one at random.</summary>
    public int debugCatchAnimationToPlay { get; init; } = -1;
    public FollowingGuard.DefaultAnimations defaultAnimations { get; init; } = new();
    public FollowingGuard.CatchAnimationSet[] caughtLeft { get; init; } = Array.Empty<FollowingGuard.CatchAnimationSet>();
    /// <summary>Where each model stands when it has caught the runner, from the runner's position.</summary>
    public Vector3[] catchStandOffsets { get; init; } = Array.Empty<Vector3>();
}
