namespace Switchyard.Powerups;

/// <summary>The coin magnet. Its pull comes with the magnet power-up.</summary>
public sealed class CoinMagnet : CharacterAttachment
{
    public static bool IsActive { get; internal set; }
}
