// TEMPORARY: stand-ins for types whose owners have not landed yet (the track, the catalogues). Each carries only the members callers use, under their real names, does nothing and
// returns neutral values. The one exception is the track's lane geometry, a plain formula over the two
// lane markers that nothing can run without. Remove each part when its real type lands.
#pragma warning disable CS0067, CS0649, CS0414
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Powerups;

namespace Switchyard.Progress
{
    /// <summary>Stand-in: the characters catalogue (models, prices and unlock types), empty until it is loaded.</summary>
    public static partial class Characters
    {
        public enum UnlockType { free = 0, symbols = 1, coins = 2, keys = 3 }

        public sealed class Model
        {
            public string modelName = "";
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
}
