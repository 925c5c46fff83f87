using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Powerups;

/// <summary>The collecting feedback's tuning: the coin scale, the heights that restart it and where the effects rest.</summary>
public sealed record PickupParticlesTuning
{
    /// <summary>Pitch exponent of jetpack-height coins over the share of 48 coins collected in a row.</summary>
    public FloatCurve compressCurve { get; init; } = FloatCurve.Linear(0f, 0f, 1f, 1f);
    /// <summary>Where the coin effect rests, in the character's frame.</summary>
    public Vector3 coinEfxOffset { get; init; } = new(0f, 0f, 1.2f);
    public Vector3 powerUpEfxOffset { get; init; } = new(0f, 5f, 1.2f);
    /// <summary>Semitones of the coin scale, one step per coin collected in one jump.</summary>
    public IReadOnlyList<int> slendro { get; init; } = new[] { 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24, 25, 26, 27, 28 };
    /// <summary>Coins above this height are at jetpack altitude.</summary>
    public float flyHeight { get; init; } = 80f;
    /// <summary>
    /// Heights of coins that lie on something (platforms, roofs): a coin there starts the scale again,
    /// like one on the ground. Each pair is an open interval (min, max).
    /// </summary>
    public IReadOnlyList<Vector2> restingHeights { get; init; } = new Vector2[]
    {
        new(8.795f, 8.805f), new(9.95f, 10.05f), new(28.95f, 29.05f), new(34.95f, 35.05f),
    };
}
