using System.Collections;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.World;

namespace Switchyard.Run;

/// <summary>
/// What the runner's trigger capsule meets: zones, pickups, passed-obstacle markers, bushes, water,
/// the road's side bounds and solid obstacles, each turned into a flag, a pickup, a bounce, a hop,
/// a stumble or a fatal hit. Stumbles bring the guard close; the run controller decides what a
/// second one costs.
/// </summary>
public sealed partial class Character
{
    /// <summary>The layer numbers the classification reads, looked up by name once.</summary>
    private readonly record struct LayerTable(int Default, int Hit, int HitBounceOnly, int KeepOnHelmet);

    private LayerTable layers;
    /// <summary>The last passed-obstacle marker entered, and in which lane: leaving it in that lane passes it.</summary>
    public ObstacleType lastObstacleTriggerType { get; private set; } = ObstacleType.JumpHighBarrier;
    public int lastObstacleTriggerTrackIndex { get; private set; }
    /// <summary>Where the runner was at its last contact.</summary>
    public float hitPoistionDistance { get; private set; }
    /// <summary>Contacts are ignored (zones aside) while the runner is carried back. Tests stage it with the setter.</summary>
    public bool stopColliding { get; internal set; }

    private void InitializeCollisions()
    {
        TrackLayers.Define();
        layers = new LayerTable(
            Default: LayerOr(TrackLayers.Default, "Default"),
            Hit: LayerOr(TrackLayers.Hit, TrackLayers.HitName),
            HitBounceOnly: LayerOr(TrackLayers.HitBounceOnly, TrackLayers.HitBounceOnlyName),
            KeepOnHelmet: LayerOr(TrackLayers.KeepOnHelmet, TrackLayers.KeepOnHelmetName));
    }

    private static int LayerOr(int fallback, string name)
    {
        int l = Layers.NameToLayer(name);
        return l >= 0 ? l : fallback;
    }

    private bool IsChangingLane => trackMovement != 0 && _laneChange != null && !_laneChange.IsDone;

    private bool HelmetIsActive
    {
        get
        {
            var attachments = _game.attachment;
            var helmet = attachments?.Helmet;
            return helmet != null && attachments!.IsActive(helmet);
        }
    }

    // ---- impact classification, on the boxes of the trigger (A) and the other collider (B) ----

    // The trigger's box where the contact began, not where this frame's step ended: at speed a step
    // carries it past the front face of a thin barrier, which would read as a side touch.
    private Bounds TriggerAtContact()
        => characterCollider != null ? characterCollider.ContactBounds : new Bounds(Position, Position);

    // The runner's z where the contact began.
    private float ZAtContact()
        => characterCollider != null
            ? Position.Z + (characterCollider.ContactBounds.Center.Z - characterCollider.WorldBounds.Center.Z)
            : Position.Z;

    public ImpactX GetImpactX(Collider collider)
    {
        var a = TriggerAtContact();
        var b = collider.WorldBounds;
        // In double precision: a lane-wide box against the 0.33 split must not flip on rounding.
        double lo = Math.Max(a.Min.X, b.Min.X);
        double hi = Math.Min(a.Max.X, b.Max.X);
        double m = (lo + hi) * 0.5 - b.Min.X;
        double tol = 0.33 * Tuning.ColliderTrackWidth;
        double size = (double)b.Max.X - b.Min.X;
        if (m > size - tol) return ImpactX.Right;
        if (m >= tol) return ImpactX.Middle;
        return ImpactX.Left;
    }

    public ImpactY GetImpactY(Collider collider)
    {
        var a = TriggerAtContact();
        var b = collider.WorldBounds;
        float lo = MathF.Max(a.Min.Y, b.Min.Y);
        float hi = MathF.Min(a.Max.Y, b.Max.Y);
        float size = b.Max.Y - b.Min.Y;
        float r = size > 0f ? ((lo + hi) * 0.5f - b.Min.Y) / size : 0f;
        if (r < 0.33f) return ImpactY.Lower;
        if (r < 0.66f) return ImpactY.Middle;
        return ImpactY.Upper;
    }

    public ImpactZ GetImpactZ(Collider collider)
    {
        var b = collider.WorldBounds;
        float z = ZAtContact();
        float depth = b.Max.Z - b.Min.Z;
        float margin = depth > 30f ? Tuning.stumbleCornerTolerance : depth * 0.5f;
        if (z > b.Max.Z - margin) return ImpactZ.After;
        if (z >= b.Min.Z + Tuning.stumbleCornerTolerance) return ImpactZ.Middle;
        return ImpactZ.Before;
    }

    public static ObstacleType ObstacleTypeByTag(string? tag) => tag switch
    {
        TrackTags.JumpTrain => ObstacleType.JumpTrain,
        TrackTags.RollBarrier => ObstacleType.RollBarrier,
        TrackTags.JumpBarrier => ObstacleType.JumpBarrier,
        TrackTags.JumpHighBarrier => ObstacleType.JumpHighBarrier,
        _ => ObstacleType.None,
    };

    // ---- contacts ----

    public void OnCharacterColliderEnter(Collider collider)
    {
        hitPoistionDistance = z;
        if (!_game.IsInGame.Value) return;

        var other = collider.Object;
        var tag = other.Tag;
        if (EnterZone(collider, tag)) return;

        if (stopColliding) return;
        int layer = other.Layer;
        if (layer == layers.KeepOnHelmet) return;

        // Pickups count only within the character's height band; one in another band is just a volume.
        var pickup = other.GetComponentInChildren<IPickup>();
        if (pickup != null && SameHeightBand(Position.Y, pickup.Object.Position.Y))
        {
            NotifyPickup(pickup);
            return;
        }

        if (layer == layers.Default)
        {
            if (!collider.IsTrigger) return;
            if (characterController != null && characterController.IsGrounded) IsGrounded.Value = true;
            var type = ObstacleTypeByTag(tag);
            if (type != ObstacleType.None)
            {
                lastObstacleTriggerType = type;
                lastObstacleTriggerTrackIndex = trackIndex;
            }
            return;
        }

        string name = other.Name;
        if (collider.IsTrigger)
        {
            if (name == TrackTags.BushName)
            {
                HandleStumble(StumbleType.Bush, StumbleHorizontalHit.Center, StumbleVerticalHit.Lower, name);
            }
            else if (name == TrackTags.WaterName)
            {
                lastHitTag = tag;
                FallIntoWater();
                NotifyCriticalHit();
            }
            else
            {
                HandleStumble(StumbleType.Normal, StumbleHorizontalHit.Center, StumbleVerticalHit.Middle, name);
            }
            return;
        }

        lastHitTag = tag;
        if (tag == TrackTags.HitLeftBoundSide || tag == TrackTags.HitRightBoundSide)
        {
            if (!_game.IsInFlypackMode) ChangeTrack(tag == TrackTags.HitLeftBoundSide ? 1 : -1, 0.2f);
            return;
        }

        ClassifyObstacle(collider, name, tag, layer);
    }

    // The obstacle that last turned a lane change back, while that turn-back lasts. The capsule is held
    // at its face as it slides back, so the rounded trigger can leave and meet it again: that is still
    // the one contact, already answered with one stumble.
    private Collider? _turnedBackBy;
    private Routine? _turnBack;

    private bool IsTurningBackFrom(Collider collider)
        => collider == _turnedBackBy && _laneChange == _turnBack && IsChangingLane;

    private void TurnedBackBy(Collider collider)
    {
        _turnedBackBy = collider;
        _turnBack = _laneChange;
    }

    private void ClassifyObstacle(Collider collider, string name, string tag, int layer)
    {
        if (IsTurningBackFrom(collider)) return;
        var ix = GetImpactX(collider);
        var iy = GetImpactY(collider);
        var iz = GetImpactZ(collider);
        var a = TriggerAtContact();
        var b = collider.WorldBounds;
        float centreX = b.Center.X;
        float ownX = Position.X + (a.Center.X - (characterCollider != null ? characterCollider.WorldBounds.Center.X : Position.X));
        bool towards = ownX < centreX ? trackMovement == 1 : ownX > centreX ? trackMovement == -1 : true;
        bool ahead = a.Center.Z < b.Min.Z;
        bool changing = IsChangingLane;
        bool movingTrain = tag == TrackTags.HitMovingTrain;
        bool bounceOnly = layer == layers.HitBounceOnly;

        // Along its side: bounce back to the lane it came from.
        if (iz == ImpactZ.Middle || (iz == ImpactZ.Before && !ahead && towards))
        {
            if (changing)
            {
                ChangeTrack(-trackMovement, _track.IsRunningOnTutorialTrack ? 0.2f : 0.5f);
                TurnedBackBy(collider);
            }
            if (ix == ImpactX.Right) HandleStumble(StumbleType.Normal, StumbleHorizontalHit.Right, StumbleVerticalHit.Middle, name);
            else if (ix == ImpactX.Left) HandleStumble(StumbleType.Normal, StumbleHorizontalHit.Left, StumbleVerticalHit.Middle, name);
            return;
        }

        // Straight into its face.
        if (ix == ImpactX.Middle || !changing)
        {
            if (iz != ImpactZ.Before) return;
            if (iy == ImpactY.Lower)
            {
                verticalSpeed = CalculateJumpVerticalSpeed(isGliderhelm ? 1.5f : 8f);
                if (isTelehelm) { OnResetTeleportFX?.Invoke(); return; }
                HandleStumble(StumbleType.Normal, StumbleHorizontalHit.Center, StumbleVerticalHit.Lower, name);
                return;
            }
            if (movingTrain) HitByTrainSequence();
            else if (isTelehelm) OnResetTeleportFX?.Invoke();
            else HandleStumble(StumbleType.Normal, StumbleHorizontalHit.Center,
                iy == ImpactY.Upper ? StumbleVerticalHit.Upper : StumbleVerticalHit.Middle, name);
            NotifyCriticalHit();
            return;
        }

        // A corner while changing lanes.
        if (iz == ImpactZ.Before && towards)
        {
            if (movingTrain)
            {
                HitByTrainSequence();
                NotifyCriticalHit();
                // The run is over: a stumble now would call the guard back and cancel its ending.
                return;
            }
            if (bounceOnly)
            {
                if (!isTelehelm) HandleStumble(StumbleType.Normal, StumbleHorizontalHit.Center, StumbleVerticalHit.Lower, name);
            }
            else
            {
                ForceChangeTrack(-trackMovement, 0.5f);
                TurnedBackBy(collider);
            }
        }
        else if (bounceOnly)
        {
            ForceChangeTrack(-trackMovement, 0.5f);
            TurnedBackBy(collider);
        }
        if (isTelehelm) return;
        if (ix == ImpactX.Right) HandleStumble(StumbleType.Normal, StumbleHorizontalHit.RightCorner, StumbleVerticalHit.Middle, name);
        else if (ix == ImpactX.Left) HandleStumble(StumbleType.Normal, StumbleHorizontalHit.LeftCorner, StumbleVerticalHit.Middle, name);
    }

    public void OnCharacterColliderExit(Collider collider)
    {
        var tag = collider.Object.Tag;
        if (ExitZone(collider, tag)) return;

        // Markers also leave when their piece is parked after the run: those were not passed.
        if (!_game.IsInGame.Value || _game.isDead) return;
        var type = ObstacleTypeByTag(tag);
        if (type == ObstacleType.None) return;
        if (type == lastObstacleTriggerType && trackIndex == lastObstacleTriggerTrackIndex) OnPassedObstacle?.Invoke(type);
        if (type == ObstacleType.RollBarrier) OnRollGuard?.Invoke();
    }
}
