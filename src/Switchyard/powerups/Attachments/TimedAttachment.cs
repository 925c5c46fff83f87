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

    public override IEnumerator Run() => Steps();

    private IEnumerator Steps()
    {
        Before();
        while (true)
        {
            var p = Powerup;
            if (p == null || p.timeLeft <= 0f || stop != StopFlag.None)
            {
                After();
                yield break;
            }
            Tick();
            yield return null;
        }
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
