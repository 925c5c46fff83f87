using System.Text.Json;
using System.Text.Json.Nodes;
using Switchyard.Engine;

namespace Switchyard.Progress;

/// <summary>One day's login award.</summary>
public sealed class DailyLandingAward
{
    public enum DailyLandingRewardType { Coins = 0, Chest = 1, Keys = 2 }

    public DailyLandingRewardType type = DailyLandingRewardType.Coins;
    public int Amount = 1;
    public Chest.Type chestType = Chest.Type.Normal;

    /// <summary>One award object; every member is optional, an unknown enum name logs the text and keeps the default.</summary>
    public static DailyLandingAward Parse(string json)
    {
        var o = JsonNode.Parse(json) as JsonObject ?? throw new FormatException("not an object: " + json);
        return new DailyLandingAward
        {
            type = DailyParse.Enum(o, "type", DailyLandingRewardType.Coins, json),
            Amount = DailyParse.Int(o, "Amount", 1, json),
            chestType = DailyParse.Enum(o, "chestType", Chest.Type.Normal, json),
        };
    }

    public string ToJson() => new JsonObject { ["type"] = type.ToString(), ["Amount"] = Amount, ["chestType"] = chestType.ToString() }.ToJsonString();
}

/// <summary>The login-award table: element i is the award for day i + 1 of a streak.</summary>
public static class DailyLandingAwards
{
    public const string path = "Text/dailyLanding";

    public static DailyLandingAward[] awards = Array.Empty<DailyLandingAward>();

    /// <summary>Reads "Text/dailyLanding". False, with the table kept as it was, when the file is missing or empty.</summary>
    public static bool LoadFile()
    {
        var file = Resources.Locate(path);
        if (file == null) { Log.Error("The file is not exist. " + path); return false; }
        var table = DailyParse.Table(File.ReadAllText(file), file, DailyLandingAward.Parse);
        if (table.Length == 0) return false;
        awards = table;
        return true;
    }

    /// <summary>Start-up's loader: the game does not run without its award table.</summary>
    public static void LoadForGame() => LoadForGame(DailyWordSource.FallbackLanguage);

    public static void LoadForGame(string? wordLanguage)
    {
        if (!LoadFile()) throw new InvalidDataException($"{path}: the daily landing awards are missing or empty under {AppPaths.ContentFolder}");
        if (!DailyWord.LoadFile()) throw new InvalidDataException($"{DailyWord.path}: the daily word rewards are missing or empty under {AppPaths.ContentFolder}");
        DailyWordSource.Current = DailyWordSource.Load(wordLanguage);
        Log.Info($"Daily: {DailyWordSource.Current.Words.Count} words, {awards.Length} landing awards, {DailyWord.REWARDS.Length} word rewards");
    }

    /// <summary>The award for streak day <paramref name="dayId"/> (1-based); null outside the table.</summary>
    public static DailyLandingAward? GetDailyLandingAwardByID(int dayId)
        => dayId >= 1 && dayId <= awards.Length ? awards[dayId - 1] : null;

    /// <summary>The award for a streak with <paramref name="daysInRow"/> days already collected; a streak past the table keeps the last award.</summary>
    public static DailyLandingAward? AwardForStreak(int daysInRow)
        => awards.Length == 0 ? null : awards[Math.Clamp(daysInRow, 0, awards.Length - 1)];

    public static void SaveFile()
    {
        var arr = new JsonArray();
        foreach (var a in awards) arr.Add(a.ToJson());
        var dest = Path.Combine(AppPaths.DataFolder, "Resources", "Text", "dailyLanding.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
        File.WriteAllText(dest, arr.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }
}
