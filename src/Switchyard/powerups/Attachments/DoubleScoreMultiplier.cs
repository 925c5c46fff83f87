using Switchyard.Engine;
using Switchyard.Progress;

namespace Switchyard.Powerups;

/// <summary>The score-multiplier doubler: the profile's double-score flag for the power-up's time.</summary>
public sealed class DoubleScoreMultiplier : TimedAttachment
{
    /// <summary>Share of the time left, for the display.</summary>
    public float ratio { get; private set; }
    public AudioClip? powerDownSound { get; set; } = new("powerup_down");

    private float _duration;

    public override PropType PowerType => PropType.doubleMultiplier;

    protected override void Before()
    {
        base.Before();
        _duration = Powerup!.timeLeft;
        ratio = 1f;
        // The profile's flag raises the multiplier-changed notification itself.
        PlayerInfo.Instance.doubleScore = true;
    }

    protected override void Tick()
    {
        ratio = _duration > 0f && Powerup != null ? Powerup.timeLeft / _duration : 0f;
    }

    protected override void After()
    {
        PlayerInfo.Instance.doubleScore = false;
        // A forced stop is silent; only running out of time sounds.
        if (TimedOut) PlayPowerDown(powerDownSound);
    }

    public override void Reset()
    {
        PlayerInfo.Instance.doubleScore = false;
    }
}
