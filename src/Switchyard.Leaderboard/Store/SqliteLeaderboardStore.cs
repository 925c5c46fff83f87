using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Switchyard.Leaderboard.Store;

/// <summary>
/// The default store: one SQLite file in WAL mode, so readers never wait for the writer. SQLite allows one
/// writer at a time; every write is one short transaction and waits its turn (busy timeout).
/// </summary>
public sealed class SqliteLeaderboardStore : SqlLeaderboardStore
{
    private readonly string _connectionString;

    public SqliteLeaderboardStore(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            DefaultTimeout = 30,
            Pooling = true,
        }.ToString();
        using var c = Open();
        Exec(c, null, "PRAGMA journal_mode=WAL");
    }

    public string ConnectionString => _connectionString;

    protected override DbConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        // Per connection: WAL makes NORMAL durable enough (a power cut loses at most the last commits, never the file).
        Exec(c, null, "PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=30000");
        return c;
    }

    protected override string NextSequenceQuery => "UPDATE lb_counter SET value = value + 1 WHERE name = 'seq' RETURNING value";

    protected override void AfterBulk(DbConnection c, DbTransaction tx, long nextSeq)
    {
        using var cmd = Command(c, tx, "UPDATE lb_counter SET value = @v WHERE name = 'seq' AND value < @v");
        Add(cmd, "v", nextSeq);
        cmd.ExecuteNonQuery();
    }

    protected override IReadOnlyList<string[]> Migrations { get; } = new[]
    {
        new[]
        {
            @"CREATE TABLE lb_players (
                appid TEXT NOT NULL, uid TEXT NOT NULL, country TEXT NOT NULL, week TEXT NOT NULL,
                gold INTEGER NOT NULL, silver INTEGER NOT NULL, bronze INTEGER NOT NULL, nick TEXT NOT NULL,
                PRIMARY KEY (appid, uid))",
            @"CREATE TABLE lb_scores (
                appid TEXT NOT NULL, tag TEXT NOT NULL, period TEXT NOT NULL, uid TEXT NOT NULL,
                score INTEGER NOT NULL, seq INTEGER NOT NULL,
                PRIMARY KEY (appid, tag, period, uid))",
            "CREATE INDEX lb_scores_rank ON lb_scores (appid, tag, period, score DESC, seq ASC)",
            "CREATE TABLE lb_counter (name TEXT PRIMARY KEY, value INTEGER NOT NULL)",
            "INSERT INTO lb_counter (name, value) VALUES ('seq', 0)",
        },
        // The name search: a lower-case copy of the name under an index.
        new[]
        {
            "ALTER TABLE lb_players ADD COLUMN nick_key TEXT NOT NULL DEFAULT ''",
            "UPDATE lb_players SET nick_key = lower(nick)",
            "CREATE INDEX lb_players_name ON lb_players (appid, nick_key)",
        },
    };
}
