using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Run;

/// <summary>The runner's tuning: gravity and jump heights, the lane geometry, gliding and stumbling. The scene may hand in another.</summary>
public sealed record CharacterTuning
{
    public float characterAngle { get; init; } = 45f;
    public float ColliderTrackWidth { get; init; } = 17f;
    public int initialTrackIndex { get; init; } = 1;
    public float gravity { get; init; } = 200f;
    public float jumpHeightNormal { get; init; } = 20f;
    public float originaljumpHeightSuperSneakers { get; init; } = 40f;
    public float verticalFallSpeedLimit { get; init; } = -1f;
    public float verticalSpeed_jumpTolerance { get; init; } = -30f;
    public FloatCurve superSneakersJumpCurve { get; init; } = new(new FloatCurve.Key(0f, 0f, 2f, 2f), new FloatCurve.Key(1f, 1f, 0f, 0f));
    public float superShoesJumpApexRatio { get; init; } = 0.5f;
    public float trainJumpSampleLength { get; init; } = 10f;
    public float glideTime { get; init; } = 1f;
    public float stumbleDecayTime { get; init; } = 5f;
    /// <summary>Share of gravity a glider board feels on the way down.</summary>
    public float gliderGravityScale { get; init; } = 0.35f;
    /// <summary>How far into an obstacle's length a contact still counts as its front or back corner.</summary>
    public float stumbleCornerTolerance { get; init; } = 15f;
}
