using System.Collections;
using Switchyard.App;
using Switchyard.Engine;
using Switchyard.World;

namespace Switchyard.Run;

/// <summary>Brings the runner back after a paid save-me: clears the way ahead and resumes the run.</summary>
public sealed class Revive : Component
{
    public static Revive? Instance => InstanceCache<Revive>.Get();

    /// <summary>The revive's timings and the way it clears; the scene may hand in another.</summary>
    public ReviveTuning Tuning { get; set; } = new();
    /// <summary>The burst shown while the runner comes back; the scene hands it in.</summary>
    public ParticleEmitter? reviveParticle { get; set; }

    public event Action? OnRevive;
    public event Action? OnSwitchToRunning;

    // One body and one routine for every revive of the scene: a revive started again allocates nothing.
    private ReviveSequence? _sequence;
    private Routine? _routine;

    public void SendRevive() => _routine = StartRoutine(ReviveNow(), _routine);

    /// <summary>The revive's steps from their start: the particles' wait, then the way cleared and the run resumed.</summary>
    public IEnumerator ReviveNow()
    {
        // A revive asked for while one is still under way gets a body of its own; the usual one is reused.
        if (_sequence == null || (_routine != null && !_routine.IsDone)) _sequence = new ReviveSequence(this);
        return _sequence.Restart();
    }

    /// <summary>
    /// The revive as a hand-written routine body, reset for each start (a compiler iterator would be a new object
    /// each revive). Step 0 waits out the particles, step 1 clears and resumes, step 2 sets the runner jumping.
    /// </summary>
    private sealed class ReviveSequence : IEnumerator
    {
        private readonly Revive _owner;
        private Game? _game;
        private Character? _character;
        private Track? _track;
        private float _timeLeft;
        private int _step;

        public ReviveSequence(Revive owner) { _owner = owner; }

        public ReviveSequence Restart()
        {
            _step = -1;
            _game = null;
            _character = null;
            _track = null;
            return this;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            switch (_step)
            {
                case -1:
                    _game = Game.Instance;
                    _character = _game?.character;
                    _track = Track.Instance;
                    if (_game == null || _character == null || _track == null) return Done();
                    var particle = _owner.reviveParticle;
                    if (particle != null) { particle.Object.SetActive(true); particle.Play(); }
                    var sound = SoundManager.Instance;
                    if (sound != null)
                    {
                        sound.SetLoopState(LoopType.revive);
                        sound.BackgroundSoundChange(false);
                    }
                    _timeLeft = _owner.Tuning.WaitForParticlesDelay;
                    _step = 0;
                    goto case 0;
                case 0:
                    if (_timeLeft > 0f)
                    {
                        _timeLeft -= Clock.DeltaTime;
                        return true;
                    }
                    var game = _game!;
                    var character = _character!;
                    _track!.LayEmptyPieces(character.z, _owner.Tuning.RemoveObstaclesDistance * game.NormalizedGameSpeed);
                    if (game.HitType == Character.CriticalHitType.FallIntoWater) character.MoveCharacterToRevivePosition();
                    game.ProtectRevivedRunner(_owner.Tuning.InvulnerableSeconds);
                    _owner.OnRevive?.Invoke();
                    game.Revive();
                    _owner.OnSwitchToRunning?.Invoke();
                    _step = 1;
                    return true;
                case 1:
                    var c = _character!;
                    c.IsJumping = true;
                    c.IsFalling = false;
                    c.SetJumpSpeed(15f);
                    if (_owner.reviveParticle != null) _owner.reviveParticle.Object.SetActive(false);
                    return Done();
                default:
                    return false;
            }
        }

        private bool Done()
        {
            _step = 2;
            _game = null;
            _character = null;
            _track = null;
            return false;
        }

        public void Reset() => Restart();
    }

    public void SendSkipRevive()
    {
        var game = Game.Instance;
        game?.RaiseRunInput(Replays.RunInput.Decline);
        game?.SkipRevive();
        SaveMeManager.ResetSaveMeForNewRun();
    }
}
