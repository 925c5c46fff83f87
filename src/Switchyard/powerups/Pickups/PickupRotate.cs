using System.Numerics;
using Switchyard.Engine;
using Switchyard.World;

namespace Switchyard.Powerups;

/// <summary>
/// Spins and bobs a pickup's model. The angle comes from the clock and the pickup's position along
/// the track, so all pickups turn together and a line of coins shows a travelling wave. The coin
/// pool turns the registered ones each frame; a pickup is registered only while it is visible.
/// </summary>
public sealed class PickupRotate : Component
{
    /// <summary>How pickups spin and bob; one record shared by all of them unless a test hands in another.</summary>
    public PickupRotateTuning Tuning { get; set; } = PickupRotateTuning.Default;
    /// <summary>The part that spins and bobs (under the part the magnet moves).</summary>
    public SceneObject? target { get; private set; }
    /// <summary>The pickup's forward position when it was activated.</summary>
    public float z { get; private set; }

    /// <summary>The model part to spin and bob.</summary>
    public void SetTarget(SceneObject? model) => target = model;

    private Vector3 _rest;
    private SceneObject? _restOf;
    private TrackObject? _trackObject;
    private VisibleObject? _visible;

    public float Z => z;

    protected override void OnCreated()
    {
        if (target == null && Object.ChildCount > 0) target = Object.GetChild(0);
        _trackObject = GetComponent<TrackObject>() ?? Object.AddComponent<TrackObject>();
        _trackObject.OnActivate += HandleActivate;
        _trackObject.OnDeactivate += HandleDeactivate;
        _visible = Object.GetComponentInChildren<VisibleObject>(includeInactive: true);
        if (_visible != null) _visible.OnVisibleChange += HandleVisibleChange;
        // Idle until its piece is laid.
        Enabled = false;
    }

    protected override void OnDestroyed()
    {
        if (_trackObject != null)
        {
            _trackObject.OnActivate -= HandleActivate;
            _trackObject.OnDeactivate -= HandleDeactivate;
        }
        if (_visible != null) _visible.OnVisibleChange -= HandleVisibleChange;
    }

    internal void HandleActivate()
    {
        z = Object.Position.Z;
        Enabled = true;
        PhasedRotate();
    }

    internal void HandleDeactivate() => Enabled = false;

    internal void HandleVisibleChange(bool visible) => Enabled = visible;

    // Its place in the coin pool's list of turning pickups, -1 when not listed.
    internal int RotatingIndex = -1;

    protected override void OnEnabled() => CoinPool.Instance?.AddRotating(this);
    protected override void OnDisabled() => CoinPool.Instance?.RemoveRotating(this);

    public void PhasedRotate()
    {
        if (target == null) return;
        // The bob is about where the model stood when it was first turned (the target may be set after creation).
        if (_restOf != target) { _restOf = target; _rest = target.LocalPosition; }
        float t = Clock.Time;
        var tuning = Tuning;
        float angle = (t * tuning.speed + z * tuning.rotatePhase) % 360f;
        target.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathX.Deg2Rad);
        target.LocalPosition = _rest + new Vector3(0f, tuning.bobHeight * MathF.Sin(t * tuning.bobSpeed + z * tuning.bobPhase), 0f);
    }
}

/// <summary>The spin and bob of a pickup's model.</summary>
public sealed record PickupRotateTuning
{
    public static readonly PickupRotateTuning Default = new();

    /// <summary>Degrees per second.</summary>
    public float speed { get; init; } = 180f;
    /// <summary>Degrees per unit of track position.</summary>
    public float rotatePhase { get; init; } = 0.9f;
    /// <summary>Height of the bob above and below the model's rest.</summary>
    public float bobHeight { get; init; } = 0.6f;
    /// <summary>Radians per second, and per unit of track position.</summary>
    public float bobSpeed { get; init; } = 4f;
    public float bobPhase { get; init; } = 0.05f;
}
