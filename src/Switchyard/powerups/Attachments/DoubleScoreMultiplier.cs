namespace Switchyard.Powerups;

/// <summary>The score-multiplier doubler. Its timed effect comes with the power-up attachments.</summary>
public sealed class DoubleScoreMultiplier : CharacterAttachment
{
    public float ratio;
}
