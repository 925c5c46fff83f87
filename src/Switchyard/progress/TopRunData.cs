using System.Globalization;
using System.Text;
using Ferno.Common;
using Switchyard.Engine;

namespace Switchyard.Progress;

/// <summary>One row of the weekly ranking.</summary>
public sealed class TopRun
{
    public string playerName = "";
    public int rank;
    public int highestScore;
    public string coutryCode = "";
}

/// <summary>The weekly ranking data kept in the profile: last table, name, country, medal week and medals.</summary>
public sealed partial class TopRunData
{
    public const string StartWeekString = "201740";

    public List<TopRun> pendingTopRun = new();
    public string playerName;
    public string country = "NOTSET";
    public string weekstring = StartWeekString;
    public int hasGoldMedal;
    public int hasSliverMedal;
    public int hasBronzeMedal;

    public TopRunData()
    {
        var rng = new Random(unchecked((int)DateTime.UtcNow.Ticks));
        int a = rng.Next(1000, 9999);
        int b = rng.Next(10, 99);
        playerName = "Player" + a.ToString(CultureInfo.InvariantCulture) + b.ToString(CultureInfo.InvariantCulture);
    }

    public string WeekString { get => weekstring; set => weekstring = value ?? ""; }

    /// <summary>The user info text the leaderboard keeps for this player.</summary>
    public string ToUserInfo()
        => Online.UserInfoText.Write(country, weekstring, hasGoldMedal, hasSliverMedal, hasBronzeMedal, playerName);

    /// <summary>
    /// Takes the members the server sent ("c", "w", "g", "s", "b", "nick") when present and valid: a name,
    /// country or week that breaks the rules is ignored rather than shown or saved. The caller marks the
    /// ranking data changed.
    /// </summary>
    public void PopulateFromJson(System.Text.Json.JsonElement info)
    {
        var c = Online.UserInfoText.Str(info, "c");
        if (Online.UserInfoText.IsCountry(c)) country = c!;
        var w = Online.UserInfoText.Str(info, "w");
        if (Online.UserInfoText.IsWeek(w)) weekstring = w!;
        if (Online.UserInfoText.Int(info, "g") is int g && g >= 0) hasGoldMedal = g;
        if (Online.UserInfoText.Int(info, "s") is int s && s >= 0) hasSliverMedal = s;
        if (Online.UserInfoText.Int(info, "b") is int b && b >= 0) hasBronzeMedal = b;
        var nick = Online.UserInfoText.Str(info, "nick");
        if (Online.UserInfoText.IsName(nick)) playerName = nick!;
    }

    /// <summary>Rows as name,rank,score,country joined by ";".</summary>
    public static string ListToString(List<TopRun> rows) => AppendList(new StringBuilder(), rows).ToString();

    /// <summary>What <see cref="ListToString"/> gives, added to a builder.</summary>
    public static StringBuilder AppendList(StringBuilder sb, List<TopRun> rows)
    {
        for (int i = 0; i < rows.Count; i++)
        {
            if (i > 0) sb.Append(';');
            var r = rows[i];
            sb.Append(r.playerName).Append(',');
            ReusableBinaryWriter.AppendInvariant(sb, r.rank).Append(',');
            ReusableBinaryWriter.AppendInvariant(sb, r.highestScore).Append(',');
            sb.Append(r.coutryCode);
        }
        return sb;
    }

    /// <summary>Rows with fewer than four fields are ignored; a row with an unreadable number is skipped with a log line.</summary>
    public static List<TopRun> ListFromString(string? text)
    {
        var rows = new List<TopRun>();
        if (string.IsNullOrEmpty(text)) return rows;
        foreach (var row in text.Split(';'))
        {
            var f = row.Split(',');
            if (f.Length < 4) continue;
            if (!int.TryParse(f[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var rank)
                || !int.TryParse(f[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var score))
            {
                Log.Warning("Ranking row skipped, its numbers do not read: " + row);
                continue;
            }
            rows.Add(new TopRun { playerName = f[0], rank = rank, highestScore = score, coutryCode = f[3] });
        }
        return rows;
    }
}
