using Switchyard.Engine;
using Switchyard.Progress;
using Switchyard.Run;

namespace Switchyard.Powerups;

/// <summary>
/// What the run statistics and the pickups need from the run controller, the character, the
/// hoverboard and the profile. Behind one seam so the ledger can be driven without a whole run.
/// </summary>
public interface IRunContext
{
    // run controller and character
    bool IsInFlypackMode { get; }
    bool IsInSpringJumpMode { get; }
    bool IsAboveGround { get; }
    /// <summary>The character's lane, 0 (left) to 2 (right).</summary>
    int TrackIndex { get; }
    float CharacterZ { get; }
    /// <summary>Whole seconds since the character last changed lanes; 0 without a character.</summary>
    int SecondsInOneLane { get; }
    float CurrentSpeed { get; }
    void PickupFlypack();
    void PickupPogostick(bool willShowPickup);
    /// <summary>Starts the attachment of a timed power-up: <c>coinmagnet</c>, <c>doubleMultiplier</c> or <c>supershoes</c>.</summary>
    void StartAttachment(PropType kind);

    // hoverboard
    bool HelmetIsActive { get; }
    bool HelmetIsJumper { get; }
    float HelmetWaitForParticlesDelay { get; }
    /// <summary>The crashed board's cool-down is over: not active, not cooling down, allowed again.</summary>
    void HelmetCooledDown();

    // profile
    bool HasDoubleCoins { get; }
    int ScoreMultiplier { get; }
    int RawMultiplier { get; }
    float GetPowerupDuration(PropType type);
    float GetHelmCoolDown();
    void TriggerOnScoreMultiplierChanged();
    void AddSaveGemToUnlock();
    void PickedupLetter(char letter);
    char GetNewDailyLetter();
    void AddLifetimeStat(Stat stat, int amount);
    void AddRewardToUnlock(CelebrationRewardOrigin origin);
}

/// <summary>The context in force. The game uses the live one; tests put a recording one here.</summary>
public static class RunContext
{
    public static IRunContext Current { get; set; } = LiveRunContext.Instance;
}

/// <summary>Forwards to the scene's run controller, character and hoverboard and to the profile.</summary>
public sealed class LiveRunContext : IRunContext
{
    public static readonly LiveRunContext Instance = new();
    private LiveRunContext() { }

    public bool IsInFlypackMode => Game.Instance?.IsInFlypackMode ?? false;
    public bool IsInSpringJumpMode => Game.Instance?.IsInSpringJumpMode ?? false;
    // The one place the pickups and the ledger reach the scene's runner.
    private static Character? Runner => Character.Instance;

    public bool IsAboveGround => Runner?.IsAboveGround ?? false;
    public int TrackIndex => Runner?.TrackIndex ?? 1;
    public float CharacterZ => Runner?.z ?? 0f;

    public int SecondsInOneLane
    {
        get
        {
            var runner = Runner;
            return runner != null ? (int)MathF.Floor(Clock.Time - runner.sameLaneTimeStamp) : 0;
        }
    }
    public float CurrentSpeed => Game.Instance?.currentSpeed ?? 0f;
    public void PickupFlypack() => Game.Instance?.PickupFlypack();
    public void PickupPogostick(bool willShowPickup) => Game.Instance?.PickupPogostick(willShowPickup);

    public void StartAttachment(PropType kind)
    {
        var all = Game.Instance?.Attachment;
        if (all == null) return;
        CharacterAttachment? modifier = kind switch
        {
            PropType.coinmagnet => all.CoinMagnet,
            PropType.doubleMultiplier => all.DoubleScoreMultiplier,
            PropType.supershoes => all.SuperShoes,
            _ => null,
        };
        if (modifier != null) all.Add(modifier);
    }

    public bool HelmetIsActive => Helmet.Instance?.isActive ?? false;
    public bool HelmetIsJumper => Helmet.Instance?.isJumper ?? false;
    public float HelmetWaitForParticlesDelay => Helmet.Instance?.Tuning.WaitForParticlesDelay ?? 0f;

    public void HelmetCooledDown()
    {
        Helmet.Instance?.CooledDown();
    }

    public bool HasDoubleCoins => PlayerInfo.Instance.hasDoubleCoins;
    public int ScoreMultiplier => PlayerInfo.Instance.scoreMultiplier;
    public int RawMultiplier => PlayerInfo.Instance.rawMultiplier;
    public float GetPowerupDuration(PropType type) => PowerupTuning.Duration(type);
    public float GetHelmCoolDown() => PlayerInfo.Instance.GetHelmCoolDown();
    public void TriggerOnScoreMultiplierChanged() => PlayerInfo.Instance.TriggerOnScoreMultiplierChanged();
    public void AddSaveGemToUnlock() => PlayerInfo.Instance.AddSaveGemToUnlock();
    public void PickedupLetter(char letter) => PlayerInfo.Instance.PickedupLetter(letter);
    public char GetNewDailyLetter() => PlayerInfo.Instance.GetNewDailyLetter();
    public void AddLifetimeStat(Stat stat, int amount) => PlayerInfo.Instance.stats[stat] += amount;
    public void AddRewardToUnlock(CelebrationRewardOrigin origin) => RewardManager.AddRewardFromRun(origin, PlayerInfo.Instance);
}
