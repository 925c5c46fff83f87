using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Switchyard.Engine;

namespace Switchyard.Progress;

/// <summary>The daily word's reward table and the word-list integrity check.</summary>
public static class DailyWord
{
    public const string path = "Text/dailyword";

    public enum DailyWordRewardType { Coins = 0, Chest = 1, Keys = 2 }

    public readonly record struct DailyWordReward(DailyWordRewardType type, int Amount, Chest.Type mysteryBoxType)
    {
        /// <summary>One reward object; a member whose enum name is unknown logs the text and keeps its default.</summary>
        public static DailyWordReward Parse(string json)
        {
            var o = JsonNode.Parse(json) as JsonObject ?? throw new FormatException("not an object: " + json);
            var type = DailyParse.Enum(o, "type", DailyWordRewardType.Coins, json);
            int amount = DailyParse.Int(o, "Amount", 0, json);
            var box = DailyParse.Enum(o, "mysteryBoxType", Chest.Type.Normal, json);
            return new DailyWordReward(type, amount, box);
        }

        public static string ToJson(DailyWordReward r)
            => new JsonObject { ["type"] = r.type.ToString(), ["Amount"] = r.Amount, ["mysteryBoxType"] = r.mysteryBoxType.ToString() }.ToJsonString();
    }

    /// <summary>Index = completed days in a row before today (0 = first day).</summary>
    public static DailyWordReward[] REWARDS = Array.Empty<DailyWordReward>();

    /// <summary>Reads "Text/dailyword". False, with the table kept as it was, when the file is missing or empty.</summary>
    public static bool LoadFile()
    {
        var file = Resources.Locate(path);
        if (file == null) { Log.Error("The file is not exist. " + path); return false; }
        var table = DailyParse.Table(File.ReadAllText(file), file, DailyWordReward.Parse);
        if (table.Length == 0) return false;
        REWARDS = table;
        return true;
    }

    /// <summary>Writes the table under the data folder, for authoring.</summary>
    public static void SaveFile()
    {
        var arr = new JsonArray();
        foreach (var r in REWARDS) arr.Add(DailyWordReward.ToJson(r));
        var dest = Path.Combine(AppPaths.DataFolder, "Resources", "Text", "dailyword.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
        File.WriteAllText(dest, arr.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>The reward at <paramref name="dayIndex"/>; past the end the last reward repeats, before the start the first.</summary>
    public static DailyWordReward GetRewardForDay(int dayIndex)
    {
        if (REWARDS.Length == 0) return default;
        return REWARDS[Math.Clamp(dayIndex, 0, REWARDS.Length - 1)];
    }

    /// <summary>
    /// A word list's check: rawData[3] must be the SHA-1 (hex, any case) of items 0-2, the key, the integrity string
    /// and items 4-9. Fewer than ten items fail.
    /// </summary>
    public static bool SHA1HashCheck(IReadOnlyList<string> rawData, string key)
    {
        if (rawData == null || rawData.Count < 10) return false;
        var sb = new StringBuilder();
        sb.Append(rawData[0]).Append(rawData[1]).Append(rawData[2]).Append(key).Append(DailyWordSettings.IntegrityString);
        for (int i = 4; i <= 9; i++) sb.Append(rawData[i]);
        return string.Equals(Digest(sb.ToString()), rawData[3], StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The lower-case hex SHA-1 of a text's UTF-8 bytes.</summary>
    public static string Digest(string text) => Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(text)));

    private static readonly Random _random = new();

    public static string GenerateKey() => RandomString(8) + RandomNumber(1000, 10000);

    public static string RandomString(int size)
    {
        var chars = new char[Math.Max(0, size)];
        for (int i = 0; i < chars.Length; i++) chars[i] = (char)('A' + _random.Next(26));
        return new string(chars);
    }

    public static int RandomNumber(int min, int max) => _random.Next(min, max);
}

/// <summary>Reading of the daily tables: a JSON array of strings, each a JSON object.</summary>
internal static class DailyParse
{
    public static T[] Table<T>(string text, string file, Func<string, T> parse)
    {
        if (string.IsNullOrWhiteSpace(text)) return Array.Empty<T>();
        JsonArray arr;
        try { arr = JsonNode.Parse(text) as JsonArray ?? throw new InvalidDataException($"{file}: not a JSON array"); }
        catch (JsonException e) { throw new InvalidDataException($"{file}: {e.Message}", e); }
        var list = new T[arr.Count];
        for (int i = 0; i < arr.Count; i++)
        {
            string s = arr[i] is JsonValue v && v.TryGetValue<string>(out var str) ? str
                : throw new InvalidDataException($"{file}: element {i}: not a string");
            try { list[i] = parse(s); }
            catch (Exception e) when (e is JsonException or FormatException) { throw new InvalidDataException($"{file}: element {i}: {e.Message}", e); }
        }
        return list;
    }

    public static TEnum Enum<TEnum>(JsonObject o, string member, TEnum fallback, string json) where TEnum : struct, System.Enum
    {
        if (o[member] is not JsonValue v) return fallback;
        if (v.TryGetValue<string>(out var name) && System.Enum.TryParse<TEnum>(name, false, out var e) && System.Enum.IsDefined(e)
            && !int.TryParse(name, out _)) return e;
        Log.Warning(json + "Parse Error.");
        return fallback;
    }

    public static int Int(JsonObject o, string member, int fallback, string json)
    {
        if (o[member] is not JsonValue v) return fallback;
        if (v.TryGetValue<int>(out var n)) return n;
        Log.Warning(json + "Parse Error.");
        return fallback;
    }
}
