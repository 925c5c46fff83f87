namespace Switchyard.Powerups;

/// <summary>The coin magnet's tuning. The volume it reaches is the scene's collider.</summary>
public sealed record CoinMagnetTuning
{
    /// <summary>Units per second of a pulled coin at the base game speed.</summary>
    public float pullSpeed { get; init; } = 150f;
}
