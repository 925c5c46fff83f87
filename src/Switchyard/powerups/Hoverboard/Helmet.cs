using Switchyard.Engine;

namespace Switchyard.Powerups;

/// <summary>The hoverboard. Its ride, crash and abilities come with the hoverboard power-up.</summary>
public sealed class Helmet : CharacterAttachment
{
    /// <summary>The special abilities a board kind can have.</summary>
    public enum HelmAbility
    {
        None = 0,
        Jumper = 1,
        Lowrider = 2,
        HighSpeed = 3,
        Speed = 4,
        DoubleJump = 5,
        Glider = 6,
        Teleport = 7,
        Vanity = 8,
    }

    public static Helmet? Instance => InstanceCache<Helmet>.Get();

    public bool isActive;
    public bool isInUse;
    public bool isAllowed = true;
    public bool isInCooldown;
    /// <summary>The jumper ability of the board in use.</summary>
    public bool isJumper;
    /// <summary>Seconds the crash particles play before the board's cool-down starts.</summary>
    public float WaitForParticlesDelay = 1f;

    /// <summary>A jump out of the water on the board.</summary>
    public event Action? OnJumpFromWater;

    public override bool ShouldPauseInFlypack => true;

    /// <summary>Not active, not in use, allowed again.</summary>
    public void ResetState()
    {
        isActive = false;
        isInUse = false;
        isAllowed = true;
    }

    internal void RaiseJumpFromWater() => OnJumpFromWater?.Invoke();
}
