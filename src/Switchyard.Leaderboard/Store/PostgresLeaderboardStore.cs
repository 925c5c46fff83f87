/*
 * Gives the shared SQL of the base class its PostgreSQL side: pooled connections, the sequence
 * query, the migration lock and the schema steps. EnsureSchema has to run before any score or
 * player call, since the tables and lb_score_seq come from Migrations. Seeding takes its own path:
 * rows are streamed into temporary tables, merged into the real ones, and the sequence is moved on
 * before the commit.
 */
using System.Data.Common;
using Npgsql;

namespace Switchyard.Leaderboard.Store;

/// <summary>
/// PostgreSQL, for when one machine is not enough: several servers share the database, the submission
/// order comes from one sequence, and an advisory lock keeps their start-up migrations apart.
/// </summary>
public sealed class PostgresLeaderboardStore : SqlLeaderboardStore
{
    /// <summary>
    /// Owned by this store and shared by its calls; connections borrowed from it go back when their
    /// using ends.
    /// </summary>
    private readonly NpgsqlDataSource _source;

    public PostgresLeaderboardStore(string connectionString)
    {
        _source = NpgsqlDataSource.Create(connectionString);
    }

    protected override DbConnection Open() => _source.OpenConnection();

    protected override string NextSequenceQuery => "SELECT nextval('lb_score_seq')";

    /// <summary>
    /// The lock belongs to the transaction: a second server waits here until the first commits or
    /// rolls back, so there is no unlock call. The number must be the same in every server.
    /// </summary>
    protected override void LockForMigration(DbConnection c, DbTransaction tx)
        => Exec(c, tx, "SELECT pg_advisory_xact_lock(7413021)");

    /// <summary>
    /// Example: a bulk load that used 41 to 43 passes 44, and the next nextval answers 45. If the
    /// sequence already stands at 60, GREATEST keeps 60, so it never moves back.
    /// </summary>
    protected override void AfterBulk(DbConnection c, DbTransaction tx, long nextSeq)
    {
        using var cmd = Command(c, tx, "SELECT setval('lb_score_seq', GREATEST(@v, (SELECT last_value FROM lb_score_seq)))");
        Add(cmd, "v", nextSeq);
        cmd.ExecuteNonQuery();
    }

    // COPY is an order of magnitude faster than row inserts for seeding a million scores.
    public override void BulkInsert(string appId, string tag, string period, IEnumerable<(string Uid, string Nick, string Country, int Score)> rows)
    {
        // The rows are walked twice, once per table, so a lazy sequence is first copied into a
        // list.
        var list = rows as IList<(string Uid, string Nick, string Country, int Score)> ?? rows.ToList();
        using var c = _source.OpenConnection();
        using var tx = c.BeginTransaction();
        long seq = Convert.ToInt64(Scalar(c, tx, NextSequenceQuery));
        // LIKE copies the columns in order but not the primary key, so COPY accepts duplicates
        // here; they are dropped at the merge.
        Exec(c, tx, "CREATE TEMP TABLE lb_bulk_players (LIKE lb_players) ON COMMIT DROP");
        Exec(c, tx, "CREATE TEMP TABLE lb_bulk_scores (LIKE lb_scores) ON COMMIT DROP");
        using (var w = c.BeginBinaryImport("COPY lb_bulk_players (appid, uid, country, week, gold, silver, bronze, nick, nick_key) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var r in list)
            {
                // Binary COPY converts nothing: the values must follow the column list in order
                // and match the column types, int for INTEGER and long for BIGINT.
                w.StartRow();
                w.Write(appId); w.Write(r.Uid); w.Write(r.Country); w.Write(WeekOf(period));
                w.Write(0); w.Write(0); w.Write(0); w.Write(r.Nick); w.Write(NameKey(r.Nick));
            }
            // Without Complete, disposing the writer cancels the import.
            w.Complete();
        }
        using (var w = c.BeginBinaryImport("COPY lb_bulk_scores (appid, tag, period, uid, score, seq) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var r in list)
            {
                w.StartRow();
                w.Write(appId); w.Write(tag); w.Write(period); w.Write(r.Uid); w.Write(r.Score); w.Write(seq++);
            }
            w.Complete();
        }
        // SELECT * relies on both tables having the same column order. Rows whose key is already
        // stored are skipped, so a seed never overwrites a player or a score.
        Exec(c, tx, "INSERT INTO lb_players SELECT * FROM lb_bulk_players ON CONFLICT DO NOTHING");
        Exec(c, tx, "INSERT INTO lb_scores SELECT * FROM lb_bulk_scores ON CONFLICT DO NOTHING");
        AfterBulk(c, tx, seq);
        // The commit also drops the temporary tables, and it must come first because PostgreSQL
        // refuses VACUUM inside a transaction.
        tx.Commit();
        // Fresh statistics and visibility map, so counts run as index-only scans at once.
        Exec(c, null, "VACUUM ANALYZE lb_scores");
        Exec(c, null, "ANALYZE lb_players");
    }

    public override void Dispose() => _source.Dispose();

    /// <summary>
    /// Each inner array is one schema version and its position is its number. Append new steps at
    /// the end; a database that has already run a step will not see an edit to it.
    /// </summary>
    protected override IReadOnlyList<string[]> Migrations { get; } = new[]
    {
        new[]
        {
            @"CREATE TABLE lb_players (
                appid VARCHAR(64) NOT NULL, uid VARCHAR(64) NOT NULL, country VARCHAR(8) NOT NULL, week VARCHAR(8) NOT NULL,
                gold INTEGER NOT NULL, silver INTEGER NOT NULL, bronze INTEGER NOT NULL, nick VARCHAR(64) NOT NULL,
                PRIMARY KEY (appid, uid))",
            @"CREATE TABLE lb_scores (
                appid VARCHAR(64) NOT NULL, tag VARCHAR(32) NOT NULL, period VARCHAR(16) NOT NULL, uid VARCHAR(64) NOT NULL,
                score INTEGER NOT NULL, seq BIGINT NOT NULL,
                PRIMARY KEY (appid, tag, period, uid))",
            "CREATE INDEX lb_scores_rank ON lb_scores (appid, tag, period, score DESC, seq ASC)",
            "CREATE SEQUENCE lb_score_seq",
        },
        // The name search: a lower-case copy of the name, in byte order so a prefix is one index range.
        new[]
        {
            "ALTER TABLE lb_players ADD COLUMN nick_key VARCHAR(64) COLLATE \"C\" NOT NULL DEFAULT ''",
            "UPDATE lb_players SET nick_key = lower(nick)",
            "CREATE INDEX lb_players_name ON lb_players (appid, nick_key)",
        },
    };
}
