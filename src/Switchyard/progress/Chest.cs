using System.Globalization;
using System.Text;
using System.Text.Json;
using Ferno.Common;
using Switchyard.Engine;
using Switchyard.Powerups;

namespace Switchyard.Progress;

/// <summary>
/// Mystery boxes: the prize tables of the three sizes ("Text/Chest"), the weights by which a character's
/// symbol is chosen ("Text/CharacterSymbolWeight"), the introductory prizes of the first boxes, and the roll.
/// </summary>
public static class Chest
{
    public enum Type { Normal = 0, Super = 1, Mini = 2 }

    public const string PrizeTablesPath = "Text/Chest";
    public const string SymbolWeightsPath = "Text/CharacterSymbolWeight";

    /// <summary>One line of a prize table.</summary>
    public sealed class PrizeEntry
    {
        public CelebrationRewardType itemType;
        /// <summary>Relative chance within its table.</summary>
        public float weight;
        /// <summary>The amount is drawn from min … max − 1 (min when both are equal).</summary>
        public int min = 1;
        public int max = 1;
        public PropType propType;

        public static PrizeEntry Parse(string json)
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("a prize must be a JSON object");
            var e = new PrizeEntry();
            foreach (var m in root.EnumerateObject())
            {
                switch (m.Name)
                {
                    case "itemType": e.itemType = EnumText<CelebrationRewardType>.Parse(Str(m)); break;
                    case "weight":
                        var w = Str(m);
                        if (!float.TryParse(w, NumberStyles.Float, CultureInfo.InvariantCulture, out e.weight) || !float.IsFinite(e.weight) || e.weight < 0f)
                            throw new FormatException($"\"weight\": \"{w}\" is not a weight");
                        break;
                    case "min": e.min = Int(m); break;
                    case "max": e.max = Int(m); break;
                    case "powerupType": e.propType = EnumText<PropType>.Parse(Str(m)); break;
                }
            }
            return e;
        }

        public string ToJson()
        {
            var inv = CultureInfo.InvariantCulture;
            return "{\"itemType\":" + JsonSerializer.Serialize(EnumText<CelebrationRewardType>.Name(itemType))
                + ",\"weight\":" + JsonSerializer.Serialize(weight.ToString("R", inv))
                + ",\"min\":" + min.ToString(inv) + ",\"max\":" + max.ToString(inv)
                + ",\"powerupType\":" + JsonSerializer.Serialize(EnumText<PropType>.Name(propType)) + "}";
        }

        private static string Str(JsonProperty m)
            => m.Value.ValueKind == JsonValueKind.String ? m.Value.GetString()! : throw new FormatException($"\"{m.Name}\" must be a string");

        private static int Int(JsonProperty m)
            => m.Value.ValueKind == JsonValueKind.Number && m.Value.TryGetInt32(out var v) ? v : throw new FormatException($"\"{m.Name}\" must be an integer");
    }

    public const int chestGreatAmount = 100000;
    public const int superchestGreatAmount = 300000;

    /// <summary>Rolls of a table before giving up on finding a prize the player can use.</summary>
    public const int MaxRolls = 32;

    /// <summary>Coins given when no roll finds a usable prize (a table of symbols only, every symbol complete).</summary>
    public static readonly int[] FallbackCoins = { 500, 2000, 100 };

    internal static PrizeEntry[][]? _prizeTables;
    public static Dictionary<Characters.CharacterType, int> characterSymbolWeight = new();

    /// <summary>The generator of the box rolls; null uses the engine's seeded one, so a seeded game rolls the same prizes.</summary>
    public static Random? Random;

    private static double NextDouble() => Random?.NextDouble() ?? Rand.Value;
    private static int Next(int min, int max) => Random?.Next(min, max) ?? Rand.Range(min, max);

    // Seams: the mission reports and the characters catalogue reload.
    internal static Action<TaskTarget, int> ReportMission = (t, n) => TasksManager.Instance.PlayerDidThis(t, n, -1);

    public static IReadOnlyList<PrizeEntry>? PrizeTable(Type t)
        => _prizeTables != null && (int)t < _prizeTables.Length ? _prizeTables[(int)t] : null;

    public static void LoadFile()
    {
        LoadPrizeTables();
        LoadCharacterSymbolWeight();
    }

    /// <summary>Reads the three prize tables; false (tables unchanged) when the resource is missing or empty. A malformed prize stops with the file and place named.</summary>
    public static bool LoadPrizeTables()
    {
        return CatalogueJson.TryRead(PrizeTablesPath, out var text, out var file) && LoadPrizeTablesText(text, file);
    }

    public static bool LoadPrizeTablesText(string text, string fileName)
    {
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Array || root.GetArrayLength() == 0) return false;
            var tables = new PrizeEntry[root.GetArrayLength()][];
            int ti = 0;
            foreach (var tableText in root.EnumerateArray())
            {
                string where = $"{fileName}: table {ti} ({(Type)ti})";
                if (tableText.ValueKind != JsonValueKind.String) throw new InvalidDataException(where + ": must be a JSON string holding an array");
                var inner = CatalogueJson.Parse(tableText.GetString()!, $"{where}");
                using var innerDoc = inner;
                if (inner.RootElement.ValueKind != JsonValueKind.Array) throw new InvalidDataException(where + ": must hold an array");
                var list = new List<PrizeEntry>();
                int ei = 0;
                foreach (var entryText in inner.RootElement.EnumerateArray())
                {
                    if (entryText.ValueKind != JsonValueKind.String) throw new InvalidDataException($"{where}: prize {ei}: must be a JSON string");
                    try { list.Add(PrizeEntry.Parse(entryText.GetString()!)); }
                    catch (Exception e) when (e is FormatException or JsonException) { throw new InvalidDataException($"{where}: prize {ei}: {e.Message}", e); }
                    ei++;
                }
                tables[ti++] = list.ToArray();
            }
            _prizeTables = tables;
            return true;
        }
        catch (JsonException e) { throw new InvalidDataException($"{fileName}: not JSON: {e.Message}", e); }
    }

    /// <summary>Reads the symbol weights and reconciles them with the characters catalogue; false when the resource is missing or empty.</summary>
    public static bool LoadCharacterSymbolWeight()
    {
        return CatalogueJson.TryRead(SymbolWeightsPath, out var text, out var file) && LoadCharacterSymbolWeightText(text, file);
    }

    public static bool LoadCharacterSymbolWeightText(string text, string fileName)
    {
        if (string.IsNullOrWhiteSpace(text)) return false;
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.EnumerateObject().Any()) return false;
        var map = new Dictionary<Characters.CharacterType, int>();
        foreach (var m in root.EnumerateObject())
        {
            if (!EnumText<Characters.CharacterType>.TryParse(m.Name, out var c))
                throw new InvalidDataException($"{fileName}: \"{m.Name}\" is not a character");
            if (m.Value.ValueKind != JsonValueKind.Number || !m.Value.TryGetInt32(out var w) || w < 0)
                throw new InvalidDataException($"{fileName}: {m.Name}: the weight must be a whole number, 0 or more");
            map[c] = w;
        }
        characterSymbolWeight = map;
        ReconcileWithCharacters();
        return true;
    }

    /// <summary>Characters unlocked by symbols get a weight (1 when the file gives none); the others lose theirs.</summary>
    public static void ReconcileWithCharacters()
    {
        var data = Characters.characterData;
        if (data.Count == 0)
        {
            Log.Info("Mystery boxes: symbol prizes wait for the characters catalogue; none is given until it loads");
            return;
        }
        foreach (var kv in data)
            if (kv.Value.unlockType == Characters.UnlockType.symbols && !characterSymbolWeight.ContainsKey(kv.Key))
                characterSymbolWeight[kv.Key] = 1;
        var drop = new List<Characters.CharacterType>();
        foreach (var c in characterSymbolWeight.Keys)
            if (!data.TryGetValue(c, out var model) || model.unlockType != Characters.UnlockType.symbols) drop.Add(c);
        foreach (var c in drop) characterSymbolWeight.Remove(c);
    }

    /// <summary>Weight 1 for every character unlocked by symbols.</summary>
    public static void InitCharacterSymbolWeight()
    {
        characterSymbolWeight = new Dictionary<Characters.CharacterType, int>();
        foreach (var kv in Characters.characterData)
            if (kv.Value.unlockType == Characters.UnlockType.symbols) characterSymbolWeight[kv.Key] = 1;
    }

    // ------------------------------------------------------------------ rolls

    /// <summary>A prize line of table <paramref name="t"/> by weight; null for an empty or missing table.</summary>
    public static PrizeEntry? RollFromPrizeEntry(Type t)
    {
        var table = PrizeTable(t);
        if (table == null || table.Count == 0) return null;
        float total = 0f;
        for (int i = 0; i < table.Count; i++) total += table[i].weight;
        float target = total * (float)NextDouble();
        float sum = 0f;
        for (int i = 0; i < table.Count; i++)
        {
            sum += table[i].weight;
            if (sum >= target) return table[i];
        }
        return table[table.Count - 1];
    }

    /// <summary>The characters a symbol prize may go to: with a weight, and still short of their price.</summary>
    public static List<Characters.CharacterType> GetAccessibleCharacterSymbols(PlayerInfo profile)
        => FillAccessibleCharacterSymbols(profile, new List<Characters.CharacterType>());

    private static List<Characters.CharacterType> FillAccessibleCharacterSymbols(PlayerInfo profile, List<Characters.CharacterType> list)
    {
        list.Clear();
        foreach (var c in characterSymbolWeight.Keys)
            if (profile.IsSymbolUseful(c)) list.Add(c);
        return list;
    }

    // A box opened mid-run rolls on the main thread; the list is only read within the roll.
    [ThreadStatic] private static List<Characters.CharacterType>? _rollSymbols;

    public static Characters.CharacterType GetRandomCharacterSymbolType(IReadOnlyList<Characters.CharacterType> valid)
    {
        int total = 0;
        for (int i = 0; i < valid.Count; i++) total += characterSymbolWeight.TryGetValue(valid[i], out var w) ? w : 0;
        int r = 1 + (total > 0 ? Next(0, total) : 0);
        int sum = 0;
        for (int i = 0; i < valid.Count; i++)
        {
            sum += characterSymbolWeight.TryGetValue(valid[i], out var w) ? w : 0;
            if (sum >= r) return valid[i];
        }
        return (Characters.CharacterType)11;
    }

    /// <summary>The introductory prize of the first boxes a player opens, or null; advances the profile's counters.</summary>
    public static CelebrationReward? RewardOfFirstOpen(Type t, PlayerInfo profile)
    {
        switch (t)
        {
            case Type.Normal:
                profile.amountOfChestesOpened += 1;
                if (profile.amountOfChestesOpened == 1) return Prize(CelebrationRewardType.coins, 1000);
                if (profile.amountOfChestesOpened == 3) return Prize(CelebrationRewardType.powerup, 2, PropType.scorebooster);
                if (!profile.hasReceivedFirstMBKey)
                {
                    profile.hasReceivedFirstMBKey = true;
                    return Prize(CelebrationRewardType.keys, 1);
                }
                return null;
            case Type.Super:
                if (profile.hasReceivedFirstSMBKey)
                {
                    profile.amountOfSuperChestesOpened += 1;
                    return null;
                }
                profile.hasReceivedFirstSMBKey = true;
                return Prize(CelebrationRewardType.keys, 2);
            case Type.Mini:
                profile.amountOfMiniChestesOpened += 1;
                if (profile.amountOfMiniChestesOpened == 1) return Prize(CelebrationRewardType.powerup, 1, PropType.scorebooster);
                if (profile.amountOfMiniChestesOpened == 2) return Prize(CelebrationRewardType.keys, 1);
                return null;
        }
        return null;
    }

    /// <summary>
    /// Rolls one box: an introductory prize while there is one, otherwise a line of the table. Symbol lines are
    /// rolled again while no character can use a symbol; after <see cref="MaxRolls"/> tries the box gives
    /// <see cref="FallbackCoins"/> instead of rolling for ever.
    /// </summary>
    public static CelebrationReward? Roll(Type t, PlayerInfo profile)
    {
        var first = RewardOfFirstOpen(t, profile);
        if (first != null) return first;
        var valid = FillAccessibleCharacterSymbols(profile, _rollSymbols ??= new List<Characters.CharacterType>());
        PrizeEntry? entry = null;
        for (int tries = 0; tries < MaxRolls; tries++)
        {
            entry = RollFromPrizeEntry(t);
            if (entry == null) return null;
            if (entry.itemType != CelebrationRewardType.symbol || valid.Count > 0) break;
            entry = null;
        }
        if (entry == null) return Prize(CelebrationRewardType.coins, FallbackCoins[Math.Clamp((int)t, 0, FallbackCoins.Length - 1)]);

        int amount = entry.max <= entry.min ? entry.min : Next(entry.min, entry.max);
        switch (entry.itemType)
        {
            case CelebrationRewardType.coins:
                if (amount >= 5000) ReportMission(TaskTarget.ChestGrandPrize, 1);
                return Prize(CelebrationRewardType.coins, amount);
            case CelebrationRewardType.powerup:
                return Prize(CelebrationRewardType.powerup, amount, entry.propType);
            case CelebrationRewardType.symbol:
                return new CelebrationReward { rewardType = CelebrationRewardType.symbol, amount = amount, characterType = GetRandomCharacterSymbolType(valid) };
            case CelebrationRewardType.keys:
                return Prize(CelebrationRewardType.keys, amount);
            default:
                return null;
        }
    }

    private static CelebrationReward Prize(CelebrationRewardType type, int amount, PropType item = PropType._notset)
        => new() { rewardType = type, amount = amount, powerupType = item };

    // ------------------------------------------------------------------ authoring

    public static void SavePrizeTables()
    {
        if (_prizeTables == null) return;
        var tables = new List<string>();
        foreach (var table in _prizeTables)
            tables.Add(JsonSerializer.Serialize(table.Select(e => e.ToJson()).ToList()));
        WriteResource("Chest.txt", JsonSerializer.Serialize(tables));
    }

    public static void SaveCharacterSymbolWeight()
    {
        var sb = new StringBuilder("{");
        bool first = true;
        foreach (var kv in characterSymbolWeight)
        {
            if (!first) sb.Append(',');
            first = false;
            sb.Append(JsonSerializer.Serialize(EnumText<Characters.CharacterType>.Name(kv.Key))).Append(':').Append(kv.Value.ToString(CultureInfo.InvariantCulture));
        }
        WriteResource("CharacterSymbolWeight.txt", sb.Append('}').ToString());
    }

    private static void WriteResource(string name, string text)
    {
        var path = Path.Combine(AppPaths.DataFolder, "Resources", "Text", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
