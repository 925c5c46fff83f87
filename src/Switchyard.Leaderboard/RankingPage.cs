namespace Switchyard.Leaderboard;

/// <summary>The ranking as a web page.</summary>
public static class RankingPage
{
    public static void Map(WebApplication app) { }
}
