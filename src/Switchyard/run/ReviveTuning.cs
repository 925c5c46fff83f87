namespace Switchyard.Run;

/// <summary>How a revive plays: the wait for its particles, the stretch of track it clears, and the grace after it.</summary>
public sealed record ReviveTuning
{
    public float WaitForParticlesDelay { get; init; } = 0.144f;
    public float RemoveObstaclesDistance { get; init; } = 250f;
    /// <summary>Game seconds after a revive in which no hit is fatal (a train arriving on the lane, say).</summary>
    public float InvulnerableSeconds { get; init; } = 1.5f;
}
