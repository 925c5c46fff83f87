using System.Numerics;

namespace Switchyard.Engine;

/// <summary>How an emitter's particles are born, fly, grow and fade; the scene builds one per effect.</summary>
public sealed record ParticleEmitterTuning
{
    /// <summary>Particles a second while emitting (0: bursts only).</summary>
    public float Rate { get; init; } = 20f;
    public float Lifetime { get; init; } = 1f;
    public float Speed { get; init; } = 5f;
    public float Spread { get; init; } = 0.5f;
    public float Gravity { get; init; }
    public float StartSize { get; init; } = 0.5f;
    public float EndSize { get; init; }
    public Color StartColor { get; init; } = Color.White;
    public Color EndColor { get; init; } = Color.White.WithAlpha(0f);
    public Vector3 Direction { get; init; } = Vector3.UnitY;
    /// <summary>Spawn box around the object, in its local units.</summary>
    public Vector3 SpawnBox { get; init; }
    /// <summary>Particles stay in world space when the emitter moves (false: they move with it).</summary>
    public bool WorldSpace { get; init; } = true;
    public int MaxParticles { get; init; } = 256;
}
