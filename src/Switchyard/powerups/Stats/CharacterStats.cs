/*
 * Subscribes to the events of the Character on the same object and turns each one into a write to
 * the shared GameStats ledger. Handlers write the old value plus one, and the ledger's setters
 * pass the increase on to the missions where a counter has one. Stumbles skip the ledger: the name
 * of the collider picks a mission target, which is reported to TasksManager directly.
 */
using Switchyard.Engine;
using Switchyard.Run;

namespace Switchyard.Powerups;

/// <summary>Turns the character's events into run counters. Lives on the character.</summary>
public sealed class CharacterStats : Component
{
    private GameStats? _stats;
    private Character? _character;

    // Which bump mission a stumble counts, by the name of the collider that was hit. Names not listed
    // (or none) count as bumping a train; null means the stumble counts for nothing.
    private static readonly Dictionary<string, TaskTarget?> BumpByCollider = new()
    {
        ["lightSignal"] = TaskTarget.BumpLightSignal,
        ["bush"] = TaskTarget.BumpBush,
        ["powerbox"] = TaskTarget.BumpBush,
        ["side"] = null,
        ["collider"] = null,
        ["collider stumble"] = TaskTarget.BumpTrain,
        ["blocker_jump"] = TaskTarget.BumpBarrier,
        ["blocker_roll"] = TaskTarget.BumpBarrier,
        ["blocker_standard"] = TaskTarget.BumpBarrier,
    };

    /// <summary>
    /// Fetched on demand, so a handler called before OnStarted still finds a ledger.
    /// </summary>
    private GameStats Stats => _stats ??= GameStats.Instance;

    protected override void OnStarted()
    {
        _stats = GameStats.Instance;
        _character = GetComponent<Character>();
        // Without a Character nothing is subscribed, and OnDestroyed returns early on the same
        // null.
        if (_character == null) return;
        _character.OnChangeTrack += HandleChangeTrack;
        _character.OnJump += HandleJump;
        _character.OnRoll += HandleRoll;
        _character.OnPassedObstacle += HandlePassedObstacle;
        _character.OnJumpOverTrain += HandleJumpOverTrain;
        _character.OnCriticalHit += HandleCriticalHit;
        _character.OnStumble += HandleStumble;
    }

    protected override void OnDestroyed()
    {
        // Must mirror the subscriptions in OnStarted, or the character's events would keep calling
        // this component after it is destroyed.
        if (_character == null) return;
        _character.OnChangeTrack -= HandleChangeTrack;
        _character.OnJump -= HandleJump;
        _character.OnRoll -= HandleRoll;
        _character.OnPassedObstacle -= HandlePassedObstacle;
        _character.OnJumpOverTrain -= HandleJumpOverTrain;
        _character.OnCriticalHit -= HandleCriticalHit;
        _character.OnStumble -= HandleStumble;
    }

    internal void HandleChangeTrack(Character.OnChangeTrackDirection direction) => Stats.trackChanges += 1;

    internal void HandleJump() => Stats.jumps += 1;

    /// <summary>
    /// Every roll raises the total; lane 0, 1 or 2 also raises its own counter. A roll with
    /// TrackIndex 1 adds one to rolls and one to rollsCenterTrack, while any other index adds to
    /// the total only.
    /// </summary>
    internal void HandleRoll()
    {
        var s = Stats;
        s.rolls += 1;
        switch (RunContext.Current.TrackIndex)
        {
            case 0: s.rollsLeftTrack += 1; break;
            case 1: s.rollsCenterTrack += 1; break;
            case 2: s.rollsRightTrack += 1; break;
        }
    }

    internal void HandlePassedObstacle(Character.ObstacleType type)
    {
        var s = Stats;
        switch (type)
        {
            case Character.ObstacleType.JumpHighBarrier:
                // A high barrier is also a jumped barrier. Only the jumpBarrier setter reports to
                // missions, so the two writes still report the jump once per target.
                s.jumpBarrier += 1;
                s.jumpHighBarrier += 1;
                break;
            case Character.ObstacleType.JumpTrain: s.jumpsOverTrains += 1; break;
            case Character.ObstacleType.RollBarrier: s.dodgeBarrier += 1; break;
            case Character.ObstacleType.JumpBarrier: s.jumpBarrier += 1; break;
        }
    }

    internal void HandleJumpOverTrain() => Stats.jumpsOverTrains += 1;

    internal void HandleCriticalHit(Character.CriticalHitType type)
    {
        var s = Stats;
        switch (type)
        {
            case Character.CriticalHitType.Train: s.trainHit += 1; break;
            case Character.CriticalHitType.Barrier: s.barrierHit += 1; break;
            // The movingTrainHit setter already reports CrashTrains beside DieToTrain, so raising
            // trainHit here too would count the crash twice.
            case Character.CriticalHitType.MovingTrain: s.movingTrainHit += 1; break;
            case Character.CriticalHitType.FallIntoWater: s.fallIntoWater += 1; break;
        }
    }

    internal void HandleStumble(Character.StumbleType type, Character.StumbleHorizontalHit horizontal,
        Character.StumbleVerticalHit vertical, string? colliderName)
    {
        var target = BumpTargetFor(colliderName);
        if (target.HasValue) TasksManager.Instance.PlayerDidThis(target.Value, 1, -1);
    }

    /// <summary>The bump mission a stumble against the named collider counts, or null for none.</summary>
    public static TaskTarget? BumpTargetFor(string? colliderName)
    {
        // The null check comes first because TryGetValue throws on a null key. A listed name
        // returns its value even when that is null, so "side" gives no mission, whereas an
        // unlisted name falls through to BumpTrain. Matching is case-sensitive: "Bush" counts as a
        // train.
        if (colliderName != null && BumpByCollider.TryGetValue(colliderName, out var t)) return t;
        return TaskTarget.BumpTrain;
    }
}
