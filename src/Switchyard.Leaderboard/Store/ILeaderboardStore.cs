namespace Switchyard.Leaderboard.Store;

/// <summary>A player's public record: what the ranking shows beside a score.</summary>
public sealed record PlayerRecord(string Country, string Week, int Gold, int Silver, int Bronze, string Nick);

/// <summary>
/// Changes to a player's record; a null member keeps what is stored (so a client that leaves the medals out
/// does not wipe them).
/// </summary>
public sealed record PlayerUpdate(string? Country, string? Week, int? Gold, int? Silver, int? Bronze, string? Nick);

/// <summary>One ranked row: rank from 1, the score and the record of its player.</summary>
public readonly record struct RankedRow(long Rank, int Score, string Uid, PlayerRecord Player);

/// <summary>
/// Where players and scores live. A period is a week tag (or a day or month key); a board is an
/// (app id, tag, period) triple. Ranks order by score, high first, ties to the earlier submission.
/// </summary>
public interface ILeaderboardStore : IDisposable
{
    /// <summary>Creates or migrates the schema. Safe to run from several servers at once.</summary>
    void EnsureSchema();

    PlayerRecord? GetPlayer(string appId, string uid);

    /// <summary>Creates the player with <paramref name="defaults"/> filled in for absent members, or updates it.</summary>
    PlayerRecord UpsertPlayer(string appId, string uid, PlayerUpdate update, PlayerRecord defaults);

    /// <summary>Keeps the best score of the player on the board; true when this one is a new best.</summary>
    bool SubmitScore(string appId, string tag, string period, string uid, int score);

    /// <summary>The player's own rank and score on the board, or null when they have none there.</summary>
    (long Rank, int Score)? GetRank(string appId, string tag, string period, string uid);

    /// <summary>Rows <paramref name="start"/> to <paramref name="end"/> (0-based, inclusive) of the board.</summary>
    List<RankedRow> GetRows(string appId, string tag, string period, int start, int end);

    /// <summary>Players whose name starts with <paramref name="text"/> (case-insensitive), with their rank on the board if any.</summary>
    List<RankedRow> FindByName(string appId, string tag, string period, string text, int limit);

    /// <summary>Number of scores on the board.</summary>
    long CountScores(string appId, string tag, string period);

    /// <summary>Bulk seeding for load tests: players and scores in large transactions.</summary>
    void BulkInsert(string appId, string tag, string period, IEnumerable<(string Uid, string Nick, string Country, int Score)> rows);
}
