using System.Collections;
using Switchyard.Engine;
using Switchyard.World;

namespace Switchyard.Run;

/// <summary>
/// Stumbles, which bring the guard close for a while, and fatal hits, which the run controller
/// hears about named by what was hit (or jumps clear on the hoverboard).
/// </summary>
public sealed partial class Character
{
    public bool isStumbling { get; private set; }
    /// <summary>The tag of what the runner last ran into; names the fatal hit. Tests stage one with the setter.</summary>
    public string lastHitTag { get; internal set; } = "";

    // ---- fatal hits ----

    /// <summary>Tells the run controller about a fatal hit, named by the tag of what was hit.</summary>
    public void NotifyCriticalHit()
    {
        if (OnCriticalHit == null) return;
        var hitType = lastHitTag switch
        {
            TrackTags.HitTrain => CriticalHitType.Train,
            TrackTags.HitBarrier => CriticalHitType.Barrier,
            TrackTags.HitMovingTrain => CriticalHitType.MovingTrain,
            TrackTags.FallIntoWater => CriticalHitType.FallIntoWater,
            _ => CriticalHitType.None,
        };
        OnCriticalHit(hitType);
    }

    public void TimeOut() => NotifyCriticalHit();

    /// <summary>A moving train: the runner is struck, or jumps clear on the hoverboard.</summary>
    public void HitByTrainSequence()
    {
        if (!HelmetIsActive) OnHitByTrain?.Invoke();
        else OnJumpIfHitByTrain?.Invoke();
    }

    public void FallIntoWater()
    {
        if (!HelmetIsActive) OnFallIntoWater?.Invoke();
        else OnJumpIfHitByTrain?.Invoke();
    }

    // ---- stumbles ----

    public void HandleStumble(StumbleType stumbleType, StumbleHorizontalHit horizontal, StumbleVerticalHit vertical, string colliderName)
    {
        if (_game.IsInFlypackMode || _game.IsInSpringJumpMode) return;
        // Raised before the flag is set: the run controller reads it to spot a second stumble.
        OnStumble?.Invoke(stumbleType, horizontal, vertical, colliderName);
        StartStumble();
    }

    public void StartStumble()
    {
        isStumbling = true;
        if (_guard == null) return;
        if (!_track.IsRunningOnTutorialTrack) _guard.CatchUp();
        // The decay belongs to the guard, so it stops with the guard's routines. Each stumble starts one of
        // its own (a second stumble does not stop the first one's), from bodies kept for reuse.
        var decay = _stumbleDecays.Take(_guard);
        decay.Begin(this);
        _stumbleDecays.Start(_guard);
    }

    private readonly RoutineSlots<StumbleDecay> _stumbleDecays = new(() => new StumbleDecay());

    /// <summary>The stumble wears off after the tuning's decay time.</summary>
    private sealed class StumbleDecay : IEnumerator
    {
        private Character? _c;
        private int _step;

        public void Begin(Character c)
        {
            _c = c;
            _step = 0;
        }

        public object? Current { get; private set; }
        public void Reset() { }

        public bool MoveNext()
        {
            switch (_step++)
            {
                case 0:
                    Current = Wait.Seconds(_c!.Tuning.stumbleDecayTime);
                    return true;
                case 1:
                    Current = null;
                    _c!.StopStumble();
                    return false;
                default:
                    return false;
            }
        }
    }

    public void StopStumble()
    {
        _guard?.ResetCatchUp();
        isStumbling = false;
    }
}
