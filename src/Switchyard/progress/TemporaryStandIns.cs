// Thin stand-ins for types that other parts of the game own and that do not exist yet. Each does nothing and
// invents nothing; the profile only needs their names. Remove this file when the real types land.
using Switchyard.Powerups;

namespace Switchyard.Powerups
{
    /// <summary>Stand-in: the run statistics. Only the two flags the score multiplier reads.</summary>
    public sealed class GameStats
    {
        private static GameStats? _instance;
        public static GameStats Instance => _instance ??= new GameStats();

        public bool characterDayEventActivated;
        public bool scoreBoosterActivated;
    }

    /// <summary>Stand-in: the hoverboard attachment. Only its ability list, which box rewards name.</summary>
    public partial class Helmet
    {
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
    }
}

namespace Switchyard.App
{
    /// <summary>Stand-in: the publisher SDK bridge. No SDK is bound, so analytics go nowhere.</summary>
    public sealed class KeelSdk
    {
        private static KeelSdk? _instance;
        public static KeelSdk Instance => _instance ??= new KeelSdk();

        public void UM_buy(string item, int amount, double price) { }
    }
}

namespace Switchyard.Online
{
    /// <summary>Stand-in: the ranking clock. Without it no score is submitted.</summary>
    public static class DateManager
    {
        public static void AddServerTimeCallBack(string name, Action<string>? listener) { }
        public static void SetRankWeekString(int score, bool force) { }
    }
}

namespace Switchyard.Progress
{
    /// <summary>Stand-in: the characters catalogue (prices and unlock types), empty until it is loaded.</summary>
    public static partial class Characters
    {
        public enum UnlockType { free = 0, symbols = 1, coins = 2, keys = 3 }

        public sealed class Model
        {
            public int Price;
            public UnlockType unlockType;
            public int order;
        }

        public static Dictionary<CharacterType, Model> characterData = new();
    }

    /// <summary>Stand-in: the outfit catalogue, empty until it is loaded.</summary>
    public static class CharacterThemes
    {
        public static Dictionary<Characters.CharacterType, List<CharacterTheme>> characterCustomThemes = new();

        public static List<CharacterTheme>? TryGetCustomThemesForChar(Characters.CharacterType type)
            => characterCustomThemes.TryGetValue(type, out var list) ? list : null;
    }

    public sealed class CharacterTheme
    {
        public int price;
    }

    /// <summary>Stand-in: the upgrades catalogue, absent until it is loaded.</summary>
    public static class Upgrades
    {
        public static Dictionary<PropType, Upgrade>? upgrades;
    }

    public sealed class Upgrade
    {
        public int numberOfTiers;
        public List<float>? durations;
        public float speed;
        public float landSpeed;
    }
}
