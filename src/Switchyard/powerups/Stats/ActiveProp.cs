namespace Switchyard.Powerups;

/// <summary>One timed power-up that is running now.</summary>
public sealed class ActiveProp
{
    public PropType type;
    /// <summary>Seconds left; negative while a crashed hoverboard cools down.</summary>
    public float timeLeft;
    /// <summary>The frame clock when it was registered.</summary>
    public float timeActivated;
}
