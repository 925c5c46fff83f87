using Switchyard.Engine;

namespace Switchyard.Online;

/// <summary>
/// Once a week: the rank of the previous week brings a medal (1–3 gold, 4–10 silver, 11–20 bronze) and the
/// medal week moves on.
/// </summary>
public static class UpdateMedals
{
    public const string FirstUpdateKey = "FirstUpdateUserInfo";
    public static bool hasOldUseInfo = true;

    internal static Func<TopRunManager> Ranking = () => TopRunManager.Instance;

    public static bool HasUpdateMedals()
    {
        var data = Ranking().Profile.TopRunData;
        return DateManager.RankWeekString == data.WeekString;
    }

    public static void UpdateUserInfo()
    {
        var ranking = Ranking();
        var profile = ranking.Profile;
        hasOldUseInfo = DateManager.RankWeekString != DateManager.StartWeekString && Preferences.HasKey(FirstUpdateKey);
        Preferences.SetInt(FirstUpdateKey, 0);
        Preferences.Save();
        if (HasUpdateMedals()) return;
        profile.ResetWeeklyHighestScore(0);
        ranking.PullList(TopRunManager.LeaderBoardsTag, 0, 1, "", profile.TopRunData.WeekString, "", UpdateUserInfoListener);
    }

    /// <summary>The medal a previous-week rank brings: 'g', 's', 'b', or '\0' for none.</summary>
    public static char MedalForRank(int rank) => rank switch
    {
        >= 1 and <= 3 => 'g',
        >= 4 and <= 10 => 's',
        >= 11 and <= 20 => 'b',
        _ => '\0',
    };

    public static void UpdateUserInfoListener(string? s)
    {
        if (!UserInfoText.TryRows(s, out var rows) || rows.Count == 0) return;
        var ranking = Ranking();
        var profile = ranking.Profile;
        var data = profile.TopRunData;
        var first = rows[0];
        if (hasOldUseInfo)
        {
            switch (MedalForRank(first.Rank))
            {
                case 'g': data.hasGoldMedal++; break;
                case 's': data.hasSliverMedal++; break;
                case 'b': data.hasBronzeMedal++; break;
            }
            data.WeekString = DateManager.RankWeekString;
            profile.TopRunDataHasChanged();
            ranking.UpdateUserInfo(data.ToUserInfo(), null);
            hasOldUseInfo = false;
            return;
        }
        if (first.Info.EnumerateObject().Any()) data.PopulateFromJson(first.Info);
        // The server's record may carry a newer medal week; look again with it (the first look never awards,
        // the second does, so this runs at most twice).
        if (DateManager.RankWeekString != DateManager.StartWeekString) UpdateUserInfo();
        profile.TopRunDataHasChanged();
    }
}
