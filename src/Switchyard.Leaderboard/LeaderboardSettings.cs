namespace Switchyard.Leaderboard;

/// <summary>The server's settings (section "Leaderboard" of the configuration, or Leaderboard__Name variables).</summary>
public sealed class LeaderboardSettings
{
    /// <summary>The SQLite file used when no PostgreSQL connection string is given.</summary>
    public string Database { get; set; } = "leaderboard.db";

    /// <summary>A PostgreSQL connection string; when set, the server keeps its data there instead.</summary>
    public string? Postgres { get; set; }

    /// <summary>Seconds added to the clock that "gettime" answers and the daily board uses (tests of week ends).</summary>
    public long ClockOffsetSeconds { get; set; }

    /// <summary>Requests one address may make per window.</summary>
    public int PermitsPerAddress { get; set; } = 300;

    /// <summary>Requests one player (device id) may make per window.</summary>
    public int PermitsPerPlayer { get; set; } = 60;

    public int RateWindowSeconds { get; set; } = 60;

    /// <summary>Largest request body accepted, in bytes.</summary>
    public int MaxRequestBytes { get; set; } = 4096;

    /// <summary>Most rows one "mobile_sv" may ask for.</summary>
    public int MaxRowsPerPull { get; set; } = 100;
}
