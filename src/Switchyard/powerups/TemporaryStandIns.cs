// TEMPORARY: stand-ins for types that other branches build (run controller, character, attachments,
// track, profile, sound). They only carry the members the run statistics and the pickups call, do
// nothing and return neutral values. This file is removed when those branches are merged.
#pragma warning disable CS0067, CS0649, CS0414
using Switchyard.Engine;
using Switchyard.Powerups;

namespace Switchyard.Run
{
    public class Game : Component
    {
        /// <summary>
        /// Null here, so the ?. calls in LiveRunContext skip the member and take their fallback:
        /// false for the mode flags, 0 for the speed, and no call at all for the pickups.
        /// </summary>
        public static Game? Instance => null;
        public bool IsInFlypackMode => false;
        public bool IsInSpringJumpMode => false;
        public float currentSpeed;
        /// <summary>
        /// While this is null, LiveRunContext.StartAttachment returns before it looks at which
        /// power-up was asked for.
        /// </summary>
        public CharacterAttachmentCollection? Attachment => null;
        public Flypack? Jetpack => null;
        public void PickupFlypack() { }
        public void PickupPogostick(bool willShowPickup) { }
    }

    public class Character : Component
    {
        public enum ObstacleType { JumpHighBarrier = 0, JumpTrain = 1, RollBarrier = 2, JumpBarrier = 3, None = 4 }
        public enum CriticalHitType { Train = 0, Barrier = 1, MovingTrain = 2, FallIntoWater = 3, None = 4 }
        public enum StumbleType { Normal = 0, Bush = 1, Side = 2 }
        public enum StumbleHorizontalHit { Left = 0, LeftCorner = 1, Center = 2, RightCorner = 3, Right = 4 }
        public enum StumbleVerticalHit { Upper = 0, Middle = 1, Lower = 2 }
        public enum OnChangeTrackDirection { Left = 0, Right = 1 }

        /// <summary>
        /// With no instance, LiveRunContext reports its own fallback lane 1, the middle of 0 to 2,
        /// and not the 0 that TrackIndex gives below.
        /// </summary>
        public static Character? Instance => null;
        public float z;
        public bool IsAboveGround => false;
        public int TrackIndex => 0;

        public event Action<OnChangeTrackDirection>? OnChangeTrack;
        public event Action? OnJump;
        public event Action? OnRoll;
        public event Action? OnJumpOverTrain;
        public event Action<CriticalHitType>? OnCriticalHit;
        public event Action<StumbleType, StumbleHorizontalHit, StumbleVerticalHit, string>? OnStumble;
        public event Action<ObstacleType>? OnPassedObstacle;
    }
}

namespace Switchyard.Powerups
{
    public class CharacterAttachment : Component { }
    public class CoinMagnet : CharacterAttachment { }
    public class DoubleScoreMultiplier : CharacterAttachment { }
    public class SuperShoes : CharacterAttachment { }

    public class Helmet : CharacterAttachment
    {
        public static Helmet? Instance => null;
        public bool isActive;
        public bool isInCooldown;
        /// <summary>
        /// Starts true, while the other flags of this class start false, so a new board is allowed,
        /// idle and not cooling down.
        /// </summary>
        public bool isAllowed = true;
        public bool isJumper;
        public float WaitForParticlesDelay;
    }

    public class CharacterAttachmentCollection
    {
        /// <summary>
        /// StartAttachment checks the picked modifier for null before Add, so a null entry here
        /// means nothing is added.
        /// </summary>
        public CoinMagnet? CoinMagnet => null;
        public DoubleScoreMultiplier? DoubleScoreMultiplier => null;
        public SuperShoes? SuperShoes => null;
        public void Add(CharacterAttachment modifier) { }
    }

    public class Flypack : Component
    {
        public event Action? OnStop;
    }
}

namespace Switchyard.World
{
    public class TrackObject : Component
    {
        public event Action? OnActivate;
        public event Action? OnDeactivate;
        /// <summary>
        /// Handlers run synchronously in the order they subscribed, and with no subscriber the call
        /// does nothing. No active state is kept, so two calls in a row raise the event twice.
        /// </summary>
        public void Activate() => OnActivate?.Invoke();
        public void Deactivate() => OnDeactivate?.Invoke();
    }

    public class VisibleObject : Component
    {
        public event Action<bool>? OnVisibleChange;
    }

    public class CoinPool : Component
    {
        public static CoinPool? Instance => null;
        /// <summary>
        /// Starts empty and has no setter: callers share this one list and change its contents, not
        /// the reference.
        /// </summary>
        public List<PickupRotate> ActiveRotatingPickups { get; } = new();
    }
}

namespace Switchyard.Progress
{
    public enum Stat { NotSet = 0, PickupPowerup = 25, KeysCollected = 27 }

    public enum CelebrationRewardOrigin { Notset = 0, Chest = 1, SuperChest = 2, CharacterUnlock = 3, HelmetUnlock = 4, NewHighScore = 5, Award = 6, TopRun = 7, ChestMini = 8 }

    public class Statistics
    {
        /// <summary>
        /// LiveRunContext.AddLifetimeStat uses += on this, which is a read followed by a write.
        /// Adding 3 reads 0, writes 3, and the setter drops it, so the next read is 0 again.
        /// </summary>
        public int this[Stat stat] { get => 0; set { } }
    }

    public class PlayerInfo
    {
        private static PlayerInfo? _instance;
        /// <summary>
        /// Created on first access and kept afterwards. It does not return null, which is why
        /// LiveRunContext uses it without the ?. it needs for Game and Character.
        /// </summary>
        public static PlayerInfo Instance => _instance ??= new PlayerInfo();
        public bool hasDoubleCoins => false;
        public bool doubleScore => false;
        public int rawMultiplier => 1;
        /// <summary>
        /// 1 leaves a product unchanged, where 0 would wipe out whatever is multiplied by it.
        /// </summary>
        public int scoreMultiplier => 1;
        public Statistics stats { get; } = new();
        /// <summary>
        /// LiveRunContext takes its durations from PowerupTuning.Duration and not from this method,
        /// so a change here does not reach callers of the run context.
        /// </summary>
        public float GetPowerupDuration(PropType type) => 0f;
        public float GetHelmCoolDown() => 5f;
        public void TriggerOnScoreMultiplierChanged() { }
        public void AddSaveGemToUnlock() { }
        public void PickedupLetter(char letter) { }
        /// <summary>
        /// The NUL character is not a letter, so comparing it with a real letter fails.
        /// </summary>
        public char GetNewDailyLetter() => '\0';
    }

    public static class RewardManager
    {
        public static void AddRewardToUnlock(CelebrationRewardOrigin origin) { }
    }
}

namespace Switchyard.App
{
    public class AudioClipInfo
    {
        public AudioClip? Clip;
        public float minPitch = 0.8f;
        public float maxPitch = 1.1f;
        public float minVolume = 0.5f;
        public float maxVolume = 0.7f;
    }

    public class SoundManager : Component
    {
        public static SoundManager? Instance => null;
        public void PlayAudioClip(AudioClipInfo info) { }
    }
}
