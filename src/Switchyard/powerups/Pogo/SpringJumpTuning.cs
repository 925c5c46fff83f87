using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Powerups;

/// <summary>The pogo stick's tuning: the bounce's height, length and curves, the camera and the coin rows. The scene may hand in another.</summary>
public sealed record SpringJumpTuning
{
    public Vector3 cameraOffset { get; init; } = new(0f, 33f, -33f);
    public float cameraAimOffset { get; init; } = 20f;
    public float jumpHeight { get; init; } = 95f;
    public float jumpDistance { get; init; } = 800f;
    public float characterChangeTrackLength { get; init; } = 60f;
    public float smoothCameraXDuration { get; init; } = 0.05f;
    public float fadeInPosition { get; init; } = 0.1f;
    public float hangtimePosition { get; init; } = 0.5f;
    public float finalJumpSpeed { get; init; }
    public int rows { get; init; } = 5;
    public int startRowPosition { get; init; } = 1;
    public int endRowPosition { get; init; } = 1;
    public bool willShowPickup { get; init; } = true;
    /// <summary>Height of the arc over the bounce, 0 to 1 and back to 0.</summary>
    public FloatCurve jumpCurve { get; init; } = new(new FloatCurve.Key(0f, 0f, 4f, 4f), new FloatCurve.Key(0.5f, 1f, 0f, 0f), new FloatCurve.Key(1f, 0f, -4f, -4f));
    /// <summary>How far the camera has risen to its bounce height over the bounce.</summary>
    public FloatCurve cameraCurve { get; init; } = new(new FloatCurve.Key(0f, 0f, 3f, 3f), new FloatCurve.Key(0.35f, 1f, 0f, 0f), new FloatCurve.Key(0.85f, 1f, 0f, 0f), new FloatCurve.Key(1f, 0.6f, -3f, -3f));
    /// <summary>How much the camera aims at the runner rather than keeping its start view.</summary>
    public FloatCurve cameraAimFollowCurve { get; init; } = FloatCurve.Linear(0f, 0.6f, 1f, 1f);
}
