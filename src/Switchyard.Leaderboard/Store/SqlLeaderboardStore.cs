/*
 * Holds the player, score and ranking queries, while a subclass supplies the connection, the
 * sequence query, the schema steps and the bulk follow-up. EnsureSchema comes first; after that
 * each public method opens its own connection and disposes it, so no state is kept between calls.
 * A board's order rests on score and seq together: SubmitScore writes both, and GetRank and
 * GetRows must read them in the same order. Names are searched through nick_key, which has to be
 * written with NameKey whenever nick is.
 */
using System.Data;
using System.Data.Common;

namespace Switchyard.Leaderboard.Store;

/// <summary>
/// The queries both databases share. Every value goes in as a parameter; the dialects differ only in the
/// schema, the tie-break sequence and the bulk path.
/// </summary>
public abstract class SqlLeaderboardStore : ILeaderboardStore
{
    /// <summary>Schema steps in order; the store records how many have run.</summary>
    protected abstract IReadOnlyList<string[]> Migrations { get; }

    /// <summary>A query answering the next submission number (one row, one column).</summary>
    protected abstract string NextSequenceQuery { get; }

    /// <summary>
    /// Returns an open connection that the caller must dispose.
    /// </summary>
    protected abstract DbConnection Open();

    /// <summary>Takes the lock that keeps two servers from migrating at once, inside <paramref name="tx"/>.</summary>
    protected virtual void LockForMigration(DbConnection c, DbTransaction tx) { }

    /// <summary>
    /// Runs the steps this database has not had yet, all in one transaction, so a failing step
    /// leaves both the schema and the recorded count as they were.
    /// </summary>
    public void EnsureSchema()
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        // Taken before the count is read; otherwise two servers could both read the old count and
        // run the same steps.
        LockForMigration(c, tx);
        Exec(c, tx, "CREATE TABLE IF NOT EXISTS lb_meta (name VARCHAR(32) PRIMARY KEY, value INTEGER NOT NULL)");
        object? v = Scalar(c, tx, "SELECT value FROM lb_meta WHERE name = 'schema'");
        // No row means a new database, so it counts as 0 steps done. With 1 recorded and 2 steps
        // known, only steps[1] runs and 2 is stored.
        int done = v == null || v is DBNull ? 0 : Convert.ToInt32(v);
        var steps = Migrations;
        for (int i = done; i < steps.Count; i++)
            foreach (var sql in steps[i]) Exec(c, tx, sql);
        if (done < steps.Count)
        {
            // The schema row does not exist until the first migration, hence the insert when done
            // is 0.
            using var cmd = Command(c, tx, done == 0
                ? "INSERT INTO lb_meta (name, value) VALUES ('schema', @v)"
                : "UPDATE lb_meta SET value = @v WHERE name = 'schema'");
            Add(cmd, "v", steps.Count);
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }

    public PlayerRecord? GetPlayer(string appId, string uid)
    {
        using var c = Open();
        using var cmd = Command(c, null, "SELECT country, week, gold, silver, bronze, nick FROM lb_players WHERE appid = @a AND uid = @u");
        Add(cmd, "a", appId); Add(cmd, "u", uid);
        using var r = cmd.ExecuteReader();
        return r.Read() ? ReadPlayer(r, 0) : null;
    }

    /// <summary>
    /// One statement covers both cases. For a new player COALESCE falls back to the defaults, for a
    /// known one to the stored column. An update with only Gold = 3 therefore creates a player with
    /// 3 gold and defaults elsewhere, or changes just the gold of an existing one. Zero is a value,
    /// not an absence: Gold = 0 overwrites.
    /// </summary>
    public PlayerRecord UpsertPlayer(string appId, string uid, PlayerUpdate u, PlayerRecord d)
    {
        using var c = Open();
        using var cmd = Command(c, null, @"
INSERT INTO lb_players (appid, uid, country, week, gold, silver, bronze, nick, nick_key)
VALUES (@a, @u, COALESCE(@c, @dc), COALESCE(@w, @dw), COALESCE(@g, @dg), COALESCE(@s, @ds), COALESCE(@b, @db), COALESCE(@n, @dn), COALESCE(@nk, @dnk))
ON CONFLICT (appid, uid) DO UPDATE SET
  country = COALESCE(@c, lb_players.country), week = COALESCE(@w, lb_players.week),
  gold = COALESCE(@g, lb_players.gold), silver = COALESCE(@s, lb_players.silver),
  bronze = COALESCE(@b, lb_players.bronze), nick = COALESCE(@n, lb_players.nick), nick_key = COALESCE(@nk, lb_players.nick_key)");
        Add(cmd, "a", appId); Add(cmd, "u", uid);
        AddNullable(cmd, "c", u.Country); AddNullable(cmd, "w", u.Week);
        AddNullable(cmd, "g", u.Gold); AddNullable(cmd, "s", u.Silver); AddNullable(cmd, "b", u.Bronze);
        // The key is null exactly when the name is, so the two columns are kept or replaced
        // together.
        AddNullable(cmd, "n", u.Nick); AddNullable(cmd, "nk", u.Nick == null ? null : NameKey(u.Nick));
        Add(cmd, "dc", d.Country); Add(cmd, "dw", d.Week); Add(cmd, "dg", d.Gold); Add(cmd, "ds", d.Silver);
        Add(cmd, "db", d.Bronze); Add(cmd, "dn", d.Nick); Add(cmd, "dnk", NameKey(d.Nick));
        cmd.ExecuteNonQuery();
        // Reads the row back, since the merged values are known only to the database.
        return GetPlayer(appId, uid)!;
    }

    public bool SubmitScore(string appId, string tag, string period, string uid, int score)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        // A number is drawn even when the score turns out not to be a best, so gaps in seq are
        // normal; only its order matters.
        long seq = Convert.ToInt64(Scalar(c, tx, NextSequenceQuery));
        using var cmd = Command(c, tx, @"
INSERT INTO lb_scores (appid, tag, period, uid, score, seq) VALUES (@a, @t, @p, @u, @s, @q)
ON CONFLICT (appid, tag, period, uid) DO UPDATE SET score = excluded.score, seq = excluded.seq
WHERE excluded.score > lb_scores.score");
        Add(cmd, "a", appId); Add(cmd, "t", tag); Add(cmd, "p", period); Add(cmd, "u", uid);
        Add(cmd, "s", score); Add(cmd, "q", seq);
        // The WHERE on the update makes a lower or equal score touch no row. With 500 stored,
        // another 500 returns false and keeps the earlier seq, and so its place among ties; 600
        // returns true and takes the new seq.
        int changed = cmd.ExecuteNonQuery();
        tx.Commit();
        return changed > 0;
    }

    /// <summary>
    /// Finds the player's own score and seq by primary key, then lets RankOf count the rows ahead
    /// of them.
    /// </summary>
    public (long Rank, int Score)? GetRank(string appId, string tag, string period, string uid)
    {
        using var c = Open();
        int score; long seq;
        using (var cmd = Command(c, null, "SELECT score, seq FROM lb_scores WHERE appid = @a AND tag = @t AND period = @p AND uid = @u"))
        {
            Add(cmd, "a", appId); Add(cmd, "t", tag); Add(cmd, "p", period); Add(cmd, "u", uid);
            using var r = cmd.ExecuteReader();
            if (!r.Read()) return null;
            score = r.GetInt32(0); seq = r.GetInt64(1);
        }
        return (RankOf(c, appId, tag, period, score, seq), score);
    }

    // Two range counts over the board's (score, seq) index: the rows strictly above.
    private long RankOf(DbConnection c, string appId, string tag, string period, int score, long seq)
    {
        // For 900, 700 (seq 3) and 700 (seq 5), the last row has one higher score and one earlier
        // tie above it: 1 + 1, plus 1, is rank 3.
        using var cmd = Command(c, null, @"
SELECT (SELECT COUNT(*) FROM lb_scores WHERE appid = @a AND tag = @t AND period = @p AND score > @s)
     + (SELECT COUNT(*) FROM lb_scores WHERE appid = @a AND tag = @t AND period = @p AND score = @s AND seq < @q)");
        Add(cmd, "a", appId); Add(cmd, "t", tag); Add(cmd, "p", period); Add(cmd, "s", score); Add(cmd, "q", seq);
        return Convert.ToInt64(cmd.ExecuteScalar()) + 1;
    }

    /// <summary>
    /// The inner query cuts the page out of the ranking before players are joined, and the outer
    /// ORDER BY is needed because a join promises no order. Columns 0 to 5 must stay in the order
    /// ReadPlayer expects.
    /// </summary>
    public List<RankedRow> GetRows(string appId, string tag, string period, int start, int end)
    {
        var rows = new List<RankedRow>();
        // A reversed or negative range gives an empty list without touching the database.
        if (end < start || start < 0) return rows;
        using var c = Open();
        using var cmd = Command(c, null, @"
SELECT p.country, p.week, p.gold, p.silver, p.bronze, p.nick, s.score, s.uid
FROM (SELECT uid, score, seq FROM lb_scores WHERE appid = @a AND tag = @t AND period = @p
      ORDER BY score DESC, seq ASC LIMIT @n OFFSET @o) s
JOIN lb_players p ON p.appid = @a AND p.uid = s.uid
ORDER BY s.score DESC, s.seq ASC");
        Add(cmd, "a", appId); Add(cmd, "t", tag); Add(cmd, "p", period);
        // Both ends are included: 10 to 19 is LIMIT 10 OFFSET 10, and the first row gets rank 11.
        Add(cmd, "n", end - start + 1); Add(cmd, "o", start);
        using var r = cmd.ExecuteReader();
        long rank = start + 1;
        while (r.Read()) rows.Add(new RankedRow(rank++, r.GetInt32(6), r.GetString(7), ReadPlayer(r, 0)));
        return rows;
    }

    /// <summary>
    /// Picks the first matches in name order, up to the limit, and only then looks up their ranks.
    /// The result is thus those players sorted by rank, not the best-ranked of all matches.
    /// </summary>
    public List<RankedRow> FindByName(string appId, string tag, string period, string text, int limit)
    {
        var found = new List<(string uid, PlayerRecord p)>();
        using var c = Open();
        using (var cmd = Command(c, null, @"
SELECT country, week, gold, silver, bronze, nick, uid FROM lb_players
WHERE appid = @a AND nick_key >= @lo AND nick_key < @hi ORDER BY nick_key LIMIT @n"))
        {
            // Names that start with the text, whatever the case: a range on the name index, not a scan.
            var key = NameKey(text);
            Add(cmd, "a", appId);
            Add(cmd, "lo", key);
            // The upper bound is the key followed by the highest Unicode code point: "an" covers
            // "an" and "anna" but not "ao". An empty text starts the range at the first name.
            Add(cmd, "hi", key + "\U0010FFFF");
            Add(cmd, "n", limit);
            using var r = cmd.ExecuteReader();
            while (r.Read()) found.Add((r.GetString(6), ReadPlayer(r, 0)));
        }
        var rows = new List<RankedRow>(found.Count);
        foreach (var (uid, p) in found)
        {
            // One rank lookup per match, so the limit also bounds the number of queries. Rank 0
            // marks a player with no score on this board.
            var rank = GetRank(appId, tag, period, uid);
            rows.Add(new RankedRow(rank?.Rank ?? 0, rank?.Score ?? 0, uid, p));
        }
        // A plain comparison would put rank 0 first; the switch moves players without a score
        // behind the ranked ones.
        rows.Sort((x, y) => (x.Rank == 0, y.Rank == 0) switch
        {
            (false, true) => -1,
            (true, false) => 1,
            _ => x.Rank.CompareTo(y.Rank),
        });
        return rows;
    }

    public long CountScores(string appId, string tag, string period)
    {
        using var c = Open();
        using var cmd = Command(c, null, "SELECT COUNT(*) FROM lb_scores WHERE appid = @a AND tag = @t AND period = @p");
        Add(cmd, "a", appId); Add(cmd, "t", tag); Add(cmd, "p", period);
        // COUNT answers one row even for an empty board, which gives 0.
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    /// <summary>
    /// Existing players and scores are left alone, even when the new score is higher; this is
    /// seeding, not submission. It is all one transaction, so a failing row undoes the whole load.
    /// </summary>
    public virtual void BulkInsert(string appId, string tag, string period, IEnumerable<(string Uid, string Nick, string Country, int Score)> rows)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        using var player = Command(c, tx, @"INSERT INTO lb_players (appid, uid, country, week, gold, silver, bronze, nick, nick_key)
VALUES (@a, @u, @c, @w, 0, 0, 0, @n, @nk) ON CONFLICT (appid, uid) DO NOTHING");
        using var score = Command(c, tx, @"INSERT INTO lb_scores (appid, tag, period, uid, score, seq) VALUES (@a, @t, @p, @u, @s, @q)
ON CONFLICT (appid, tag, period, uid) DO NOTHING");
        // The parameters are created once and kept, so the loop only swaps their values in the two
        // prepared commands. The placeholder values matter for their type: 0L makes seq a 64-bit
        // parameter.
        var pa = Add(player, "a", appId); var pu = Add(player, "u", ""); var pc = Add(player, "c", "");
        Add(player, "w", WeekOf(period)); var pn = Add(player, "n", ""); var pk = Add(player, "nk", "");
        Add(score, "a", appId); Add(score, "t", tag); Add(score, "p", period);
        var su = Add(score, "u", ""); var ss = Add(score, "s", 0); var sq = Add(score, "q", 0L);
        player.Prepare(); score.Prepare();
        // One number is drawn and the rest are counted up from it. Starting at 41, three rows take
        // 41 to 43 and AfterBulk receives 44.
        long seq = Convert.ToInt64(Scalar(c, tx, NextSequenceQuery));
        foreach (var row in rows)
        {
            pu.Value = row.Uid; pc.Value = row.Country; pn.Value = row.Nick; pk.Value = NameKey(row.Nick);
            player.ExecuteNonQuery();
            su.Value = row.Uid; ss.Value = row.Score; sq.Value = seq++;
            score.ExecuteNonQuery();
        }
        AfterBulk(c, tx, seq);
        tx.Commit();
    }

    /// <summary>Moves the sequence past the numbers a bulk insert used.</summary>
    protected abstract void AfterBulk(DbConnection c, DbTransaction tx, long nextSeq);

    /// <summary>
    /// Nothing to release at this level, as each method disposes its connection; a store that owns
    /// a connection source overrides this.
    /// </summary>
    public virtual void Dispose() { }

    // ---------------------------------------------------------------- helpers

    protected static PlayerRecord ReadPlayer(DbDataReader r, int at)
        => new(r.GetString(at), r.GetString(at + 1), r.GetInt32(at + 2), r.GetInt32(at + 3), r.GetInt32(at + 4), r.GetString(at + 5));

    /// <summary>The week tag in a board's period ("w:202652" → "202652"); the starting week for other boards.</summary>
    protected static string WeekOf(string period)
        => period.StartsWith("w:", StringComparison.Ordinal) ? period[2..] : "201740";

    /// <summary>The searchable form of a name.</summary>
    public static string NameKey(string nick) => nick.ToLowerInvariant();

    /// <summary>
    /// The caller disposes the command. A null transaction lets the statement commit on its own.
    /// </summary>
    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        return cmd;
    }

    protected static void Exec(DbConnection c, DbTransaction? tx, string sql)
    {
        using var cmd = Command(c, tx, sql);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Null when the query returns no row, which EnsureSchema relies on.
    /// </summary>
    protected static object? Scalar(DbConnection c, DbTransaction? tx, string sql)
    {
        using var cmd = Command(c, tx, sql);
        return cmd.ExecuteScalar();
    }

    protected static DbParameter Add(DbCommand cmd, string name, object value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value;
        // The type follows the runtime type of the value, and anything but int or long is sent as
        // a string. A new kind of column needs its own case here.
        p.DbType = value switch { int => DbType.Int32, long => DbType.Int64, _ => DbType.String };
        cmd.Parameters.Add(p);
        return p;
    }

    /// <summary>
    /// A missing value is sent as DBNull, which carries no type of its own, so the type is set by
    /// hand. SQL then sees NULL and COALESCE takes its fallback.
    /// </summary>
    private static void AddNullable(DbCommand cmd, string name, string? value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name; p.DbType = DbType.String; p.Value = (object?)value ?? DBNull.Value;
        cmd.Parameters.Add(p);
    }

    private static void AddNullable(DbCommand cmd, string name, int? value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name; p.DbType = DbType.Int32; p.Value = value.HasValue ? value.Value : DBNull.Value;
        cmd.Parameters.Add(p);
    }
}
