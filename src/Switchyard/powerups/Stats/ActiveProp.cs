namespace Switchyard.Powerups;

/// <summary>One timed power-up that is running now. The run ledger alone winds its clock.</summary>
public sealed class ActiveProp
{
    public ActiveProp(PropType type, float timeActivated, float timeLeft)
    {
        this.type = type;
        this.timeActivated = timeActivated;
        this.timeLeft = timeLeft;
    }

    public PropType type { get; }
    /// <summary>Seconds left; negative while a crashed hoverboard cools down.</summary>
    public float timeLeft { get; private set; }
    /// <summary>The frame clock when it was registered.</summary>
    public float timeActivated { get; private set; }

    /// <summary>Used again for a new registration of its kind, as a new entry would start.</summary>
    internal ActiveProp Renew(float timeActivated, float timeLeft)
    {
        this.timeActivated = timeActivated;
        this.timeLeft = timeLeft;
        return this;
    }

    internal void Elapse(float seconds) => timeLeft -= seconds;

    /// <summary>Runs out now (a head start, or a board that absorbed a crash and starts cooling down).</summary>
    internal void RunOut() => timeLeft = 0f;
}
