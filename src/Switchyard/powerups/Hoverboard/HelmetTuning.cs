using Switchyard.Engine;

namespace Switchyard.Powerups;

/// <summary>The hoverboard's tuning: the crash's cool-down, slow motion and the clear track after it. The scene may hand in another.</summary>
public sealed record HelmetTuning
{
    public float cooldownDistance { get; init; } = 50f;
    /// <summary>Distance after a crash during which the burst stays visible.</summary>
    public float slowMotionDistance { get; init; } = 90f;
    public float slowDownToScale { get; init; } = 0.3f;
    /// <summary>Seconds between the burst and the run going on.</summary>
    public float WaitForParticlesDelay { get; init; } = 1f;
    /// <summary>Length of obstacle-free track ahead after a crash.</summary>
    public float RemoveObstaclesDistance { get; init; } = 250f;
}
