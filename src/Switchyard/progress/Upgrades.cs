using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Ferno.Common;
using Switchyard.Engine;
using Switchyard.Powerups;

namespace Switchyard.Progress;

/// <summary>
/// The power-up and shop catalogue by <see cref="PropType"/>, read once at start-up from "Text/Upgrades"
/// and read-only afterwards. Absent (null) until <see cref="Load"/> has run.
/// </summary>
public static class Upgrades
{
    public const string ResourcePath = "Text/Upgrades";

    // Set by loading; tests hand in their own catalogue.
    public static Dictionary<PropType, Upgrade>? upgrades { get; internal set; }

    public static Dictionary<PropType, Upgrade>? LoadFile() => Load();

    /// <summary>
    /// Reads the catalogue into a new map. A missing resource keeps the previous map; an entry that does not
    /// parse stops the load with an error naming the file and the member (entries before it stay).
    /// </summary>
    public static Dictionary<PropType, Upgrade>? Load()
    {
        return CatalogueJson.TryRead(ResourcePath, out var text, out var file) ? LoadText(text, file) : upgrades;
    }

    /// <summary>Parses catalogue text; <paramref name="fileName"/> only names the source in errors.</summary>
    public static Dictionary<PropType, Upgrade> LoadText(string text, string fileName)
    {
        var map = new Dictionary<PropType, Upgrade>();
        upgrades = map;
        var doc = CatalogueJson.Parse(text, $"{fileName}");
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{fileName}: the catalogue must be one JSON object");
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (!EnumText<PropType>.TryParse(member.Name, out var type))
                    throw new InvalidDataException($"{fileName}: \"{member.Name}\" is not a kind of item (PropType)");
                if (member.Value.ValueKind != JsonValueKind.String)
                    throw new InvalidDataException($"{fileName}: {member.Name}: the entry must be a JSON string holding an object");
                try { map[type] = Upgrade.Parse(member.Value.GetString()!); }
                catch (FormatException e) { throw new InvalidDataException($"{fileName}: {member.Name}: {e.Message}", e); }
            }
        }
        return map;
    }

    /// <summary>Authoring: writes the catalogue back as "/Resources/Text/Upgrades.txt" under the data folder.</summary>
    public static void Save()
    {
        if (upgrades == null) return;
        var sb = new StringBuilder("{\n");
        bool first = true;
        foreach (var kv in upgrades)
        {
            if (!first) sb.Append(",\n");
            first = false;
            sb.Append("  ").Append(JsonSerializer.Serialize(EnumText<PropType>.Name(kv.Key)))
              .Append(": ").Append(JsonSerializer.Serialize(Upgrade.ToJson(kv.Value)));
        }
        sb.Append("\n}\n");
        var path = Path.Combine(AppPaths.DataFolder, "Resources", "Text", "Upgrades.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, sb.ToString());
    }
}

/// <summary>One catalogue entry: texts, durations and speeds by level, spawn weight and spacing, prices.</summary>
public sealed class Upgrade
{
    // Text keys of the locale files; "" is the key of no text.
    public string name { get; init; } = "";
    public string nameTwoLines { get; init; } = "";
    public string description { get; init; } = "";
    public string mysteryBoxDescription { get; init; } = "";
    /// <summary>Levels including level 0; 0 for a single-use item.</summary>
    public int numberOfTiers { get; init; }
    /// <summary>Seconds by level; null when the entry gives none.</summary>
    public List<float>? durations { get; init; }
    public float speed { get; init; }
    public float landSpeed { get; init; }
    public int spawnProbability { get; init; }
    public int minimumMeters { get; init; }
    public int coinmagnetRange { get; init; }
    /// <summary>Base price by level bought (index = level); null when the entry gives none.</summary>
    public List<int>? pricesRaw { get; init; }
    /// <summary>Coins added to every price per completed mission set.</summary>
    public int levelPriceMultiplyer { get; init; }
    public string iconName { get; init; } = "";
    public int weight { get; init; }

    /// <summary>How many mission sets the missions' story has; prices stop rising beyond it. Start-up sets it once the missions load.</summary>
    public static int TaskSetStoryCount { get; internal set; } = 20;

    /// <summary>The player's current mission set (the profile's until tests hand another in).</summary>
    internal static Func<int> CurrentTaskSet = () => PlayerInfo.Instance.currentTaskSet;

    public Upgrade() { }

    /// <summary>Copies every scalar and text key; both lists stay absent.</summary>
    public Upgrade(Upgrade other)
    {
        name = other.name;
        nameTwoLines = other.nameTwoLines;
        description = other.description;
        mysteryBoxDescription = other.mysteryBoxDescription;
        numberOfTiers = other.numberOfTiers;
        speed = other.speed;
        landSpeed = other.landSpeed;
        spawnProbability = other.spawnProbability;
        minimumMeters = other.minimumMeters;
        coinmagnetRange = other.coinmagnetRange;
        levelPriceMultiplyer = other.levelPriceMultiplyer;
        iconName = other.iconName;
        weight = other.weight;
    }

    /// <summary>The two-line name when it has a text, else the name (a key; the screen looks up its text).</summary>
    public string GetName(Func<string, string> textOf)
    {
        var t = nameTwoLines.Length == 0 ? null : textOf(nameTwoLines);
        return string.IsNullOrEmpty(t) ? name : nameTwoLines;
    }

    /// <summary>
    /// The price of <paramref name="tier"/>: its base price plus <see cref="levelPriceMultiplyer"/> per completed
    /// mission set (up to the story's length); -1 with a warning when the entry has no prices, and -1 for a level
    /// beyond the list (no such purchase exists).
    /// </summary>
    public int getPrice(int tier) => getPrice(tier, CurrentTaskSet());

    public int getPrice(int tier, int currentTaskSet)
    {
        if (pricesRaw == null)
        {
            Log.Warning("Prices is not initialized");
            return -1;
        }
        if (tier < 0 || tier >= pricesRaw.Count)
        {
            Log.Warning("No price for level " + tier);
            return -1;
        }
        int sets = Math.Clamp(currentTaskSet, 0, TaskSetStoryCount);
        return pricesRaw[tier] + levelPriceMultiplyer * sets;
    }

    /// <summary>Whether this is a levelled power-up (its levels are bought) rather than a single-use item.</summary>
    public bool IsLevelled => numberOfTiers > 0;

    /// <summary>Duration at a level, 0 when the entry gives none for it.</summary>
    public float DurationAt(int tier)
        => durations != null && tier >= 0 && tier < durations.Count ? durations[tier] : 0f;

    // ------------------------------------------------------------------ text form

    /// <summary>Parses one entry. A member of the wrong kind, or a text key or number that does not read, is a format error naming the member.</summary>
    public static Upgrade Parse(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new FormatException("the entry is not JSON: " + e.Message, e); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the entry must be a JSON object");
            string name = "", nameTwoLines = "", description = "", mysteryBoxDescription = "", iconName = "";
            int numberOfTiers = 0, spawnProbability = 0, minimumMeters = 0, coinmagnetRange = 0, levelPriceMultiplyer = 0, weight = 0;
            float speed = 0f, landSpeed = 0f;
            List<float>? durations = null;
            List<int>? pricesRaw = null;
            foreach (var m in root.EnumerateObject())
            {
                switch (m.Name)
                {
                    case "name": name = TextKey(m); break;
                    case "nameTwoLines": nameTwoLines = TextKey(m); break;
                    case "description": description = TextKey(m); break;
                    case "mysteryBoxDescription": mysteryBoxDescription = TextKey(m); break;
                    case "numberOfTiers": numberOfTiers = Int(m); break;
                    case "durations": durations = FloatList(m); break;
                    case "speed": speed = Float(m); break;
                    case "landSpeed": landSpeed = Float(m); break;
                    case "spawnProbability": spawnProbability = Int(m); break;
                    case "minimumMeters": minimumMeters = Int(m); break;
                    case "coinmagnetRange": coinmagnetRange = Int(m); break;
                    case "pricesRaw": pricesRaw = IntList(m); break;
                    case "levelPriceMultiplyer": levelPriceMultiplyer = Int(m); break;
                    case "iconName": iconName = Str(m); break;
                    case "weight": weight = Int(m); break;
                }
            }
            var u = new Upgrade
            {
                name = name, nameTwoLines = nameTwoLines, description = description, mysteryBoxDescription = mysteryBoxDescription,
                numberOfTiers = numberOfTiers, durations = durations, speed = speed, landSpeed = landSpeed,
                spawnProbability = spawnProbability, minimumMeters = minimumMeters, coinmagnetRange = coinmagnetRange,
                pricesRaw = pricesRaw, levelPriceMultiplyer = levelPriceMultiplyer, iconName = iconName, weight = weight,
            };
            return u;
        }
    }

    /// <summary>All fifteen members in field order; lists joined with "-" ("" when absent).</summary>
    public static string ToJson(Upgrade u)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder("{");
        void S(string k, string v, bool last = false) => sb.Append(JsonSerializer.Serialize(k)).Append(':').Append(JsonSerializer.Serialize(v)).Append(last ? "" : ",");
        void I(string k, int v) => sb.Append(JsonSerializer.Serialize(k)).Append(':').Append(v.ToString(inv)).Append(',');
        S("name", KeyText(u.name));
        S("nameTwoLines", KeyText(u.nameTwoLines));
        S("description", KeyText(u.description));
        S("mysteryBoxDescription", KeyText(u.mysteryBoxDescription));
        I("numberOfTiers", u.numberOfTiers);
        S("durations", u.durations == null ? "" : string.Join("-", u.durations.Select(d => d.ToString("R", inv))));
        S("speed", u.speed.ToString("R", inv));
        S("landSpeed", u.landSpeed.ToString("R", inv));
        I("spawnProbability", u.spawnProbability);
        I("minimumMeters", u.minimumMeters);
        I("coinmagnetRange", u.coinmagnetRange);
        S("pricesRaw", u.pricesRaw == null ? "" : string.Join("-", u.pricesRaw.Select(p => p.ToString(inv))));
        I("levelPriceMultiplyer", u.levelPriceMultiplyer);
        S("iconName", u.iconName);
        sb.Append(JsonSerializer.Serialize("weight")).Append(':').Append(u.weight.ToString(inv));
        return sb.Append('}').ToString();
    }

    private static string KeyText(string key) => key.Length == 0 ? NoText : key;

    /// <summary>The name the catalogue writes for "no text".</summary>
    public const string NoText = "NULL";

    private static string Str(JsonProperty m)
        => m.Value.ValueKind == JsonValueKind.String ? m.Value.GetString()! : throw new FormatException($"\"{m.Name}\" must be a string");

    /// <summary>A locale key: letters, digits and underscores; "NULL" is the key of no text.</summary>
    private static string TextKey(JsonProperty m)
    {
        var s = Str(m);
        if (s == NoText) return "";
        if (s.Length == 0 || !s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
            throw new FormatException($"\"{m.Name}\": \"{s}\" is not a text key");
        return s;
    }

    /// <summary>A JSON integer (no fraction or exponent), read as 64-bit and kept to its low 32 bits.</summary>
    private static int Int(JsonProperty m)
    {
        if (m.Value.ValueKind != JsonValueKind.Number) throw new FormatException($"\"{m.Name}\" must be an integer");
        var raw = m.Value.GetRawText();
        if (raw.IndexOfAny(new[] { '.', 'e', 'E' }) >= 0 || !m.Value.TryGetInt64(out var v))
            throw new FormatException($"\"{m.Name}\": {raw} is not an integer");
        return unchecked((int)v);
    }

    private static float Float(JsonProperty m)
    {
        var s = Str(m);
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)
            ? f : throw new FormatException($"\"{m.Name}\": \"{s}\" is not a number");
    }

    private static List<float>? FloatList(JsonProperty m) => NumberList<float>(m, NumberStyles.AllowDecimalPoint, "a number");

    private static List<int>? IntList(JsonProperty m) => NumberList<int>(m, NumberStyles.None, "a whole number");

    /// <summary>Numbers joined by '-' ("8-10.5-13"); empty text is no list, and a part that does not parse names the member.</summary>
    private static List<T>? NumberList<T>(JsonProperty m, NumberStyles styles, string what) where T : INumberBase<T>
    {
        var s = Str(m);
        if (s.Length == 0) return null;
        var list = new List<T>();
        foreach (var part in s.Split('-'))
        {
            if (!T.TryParse(part, styles, CultureInfo.InvariantCulture, out var v))
                throw new FormatException($"\"{m.Name}\": \"{part}\" of \"{s}\" is not {what}");
            list.Add(v);
        }
        return list;
    }
}
