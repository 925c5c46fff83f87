using System.Collections;
using Switchyard.Engine;

namespace Switchyard.Powerups;

/// <summary>
/// An attachment that lasts for its registry entry's time: the first step counts the start, registers
/// the power-up (restarting its timer) and switches the effect on; every step ends it, effect off, once
/// the time is out or a stop was asked for.
/// </summary>
public abstract class TimedAttachment : CharacterAttachment
{
    /// <summary>The power-up this attachment registers.</summary>
    public abstract PropType PowerType { get; }

    /// <summary>The registry entry of the current use.</summary>
    public ActiveProp? Powerup { get; protected set; }

    // One body per attachment, started afresh by each use: a power-up taken again and again allocates nothing.
    private StepsBody? _steps;

    public override IEnumerator Run() => (_steps ??= new StepsBody(this)).Restart();

    /// <summary>
    /// The use, one step per frame: the first step counts the start; each step ends it, effect off, once the time
    /// is out or a stop was asked for, and otherwise ticks the effect.
    /// </summary>
    private sealed class StepsBody : IEnumerator
    {
        private readonly TimedAttachment _a;
        private bool _started, _ended;

        public StepsBody(TimedAttachment a) { _a = a; }

        public StepsBody Restart()
        {
            _started = _ended = false;
            return this;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            if (_ended) return false;
            if (!_started)
            {
                _started = true;
                _a.Before();
            }
            var p = _a.Powerup;
            if (p == null || p.timeLeft <= 0f || _a.stop != StopFlag.None)
            {
                _ended = true;
                _a.After();
                return false;
            }
            _a.Tick();
            return true;
        }

        public void Reset() => Restart();
    }

    /// <summary>The start of a use; kinds switch their effect on after calling this.</summary>
    protected virtual void Before()
    {
        var stats = GameStats.Instance;
        stats.pickedUpPowerups += 1;
        paused = false;
        stop = StopFlag.None;
        Powerup = stats.RegisterPowerup(PowerType);
    }

    /// <summary>One frame of the effect.</summary>
    protected virtual void Tick() { }

    /// <summary>The effect off.</summary>
    protected abstract void After();

    /// <summary>The use ended by running out of time rather than by a stop.</summary>
    protected bool TimedOut => Powerup != null && Powerup.timeLeft <= 0f;

    protected void PlayPowerDown(AudioClip? clip) => PlaySound(clip);
}
