/*
 * Checks the leaderboard store and the server over it against real databases. Two theories run
 * once for each kind that Stores offers: one drives a store directly, the other goes through two
 * HTTP servers sharing one database. The two facts are about SQLite, one upgrading a hand-built
 * file and one reading query plans. EnsureSchema comes before any other store call made directly
 * here, and the database is removed after the store has been disposed.
 */
using Microsoft.Data.Sqlite;
using Switchyard.Leaderboard.Store;

namespace Switchyard.Leaderboard.Tests;

public sealed class LeaderboardStoreTests
{
    /// <summary>
    /// Handed to UpsertPlayer beside an update whose first five values are null. Its nick "P"
    /// differs from the update's "Kept", so reading back "Kept" proves the update won over the
    /// default.
    /// </summary>
    private static readonly PlayerRecord Defaults = new("NOTSET", "201740", 0, 0, 0, "P");

    [Theory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public void SchemaRunsAgainOnARestartedServerAndKeepsTheData(string kind)
    {
        var (store, cleanup) = Stores.Create(kind);
        try
        {
            store.EnsureSchema();
            store.UpsertPlayer("0", "u", new PlayerUpdate(null, null, null, null, null, "Kept"), Defaults);
            Assert.True(store.SubmitScore("0", "T", "w:1", "u", 5));
            // Runs over tables that already hold a player and a score. Dropping or recreating them
            // would lose the nick and the rank checked next.
            store.EnsureSchema(); // a second server, or a restart
            Assert.Equal("Kept", store.GetPlayer("0", "u")!.Nick);
            Assert.Equal((1L, 5), store.GetRank("0", "T", "w:1", "u"));
            store.BulkInsert("0", "T", "w:1", new[] { ("v", "Bulk", "GB", 9), ("u", "Dup", "GB", 1) }); // existing rows stay
            // Bulk row v with 9 pushes u from first to second. The score 5 shows that the
            // duplicate u row with 1 was skipped, since the rank would be 2 either way.
            Assert.Equal((2L, 5), store.GetRank("0", "T", "w:1", "u"));
            Assert.True(store.SubmitScore("0", "T", "w:1", "u", 9));  // after the bulk rows: ties go below them
            Assert.Equal((2L, 9), store.GetRank("0", "T", "w:1", "u"));
        }
        finally { store.Dispose(); cleanup(); }
    }

    [Theory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public async Task TwoServersOnOneDatabaseServeTheSameBoard(string kind)
    {
        // The third value opens another store on the same database. The cleanup goes to host a and
        // host b gets an empty one, so the shared database is not cleaned up twice; await using
        // disposes b before a.
        var (store, cleanup, another) = Stores.CreateShared(kind);
        await using var a = await LeaderboardHost.StartAsync(store, cleanup);
        await using var b = await LeaderboardHost.StartAsync(another(), () => { });
        var info = Switchyard.Online.UserInfoText.Write("NOTSET", "201740", 0, 0, 0, "Shared");
        Assert.Equal(200, (await a.Post("/index/commit_info", ("uid", "s1"), ("appid", "0"), ("info", info))).status);
        // Submissions through both servers share one order: the earlier tie ranks first.
        Assert.Equal((200, "{\"status\":1}"), await b.Post("/index/commit", ("uid", "s1"), ("appid", "0"), ("tag", "T"), ("score", "50"), ("week", "202652")));
        // s2 sends no info field, and the call must still succeed.
        Assert.Equal(200, (await b.Post("/index/commit_info", ("uid", "s2"), ("appid", "0"))).status);
        Assert.Equal((200, "{\"status\":1}"), await a.Post("/index/commit", ("uid", "s2"), ("appid", "0"), ("tag", "T"), ("score", "50"), ("week", "202652")));
        var (_, body) = await a.Post("/index/mobile_sv", ("uid", "s2"), ("appid", "0"), ("tag", "T"), ("start", "0"), ("end", "9"), ("week", "202652"));
        Assert.True(Switchyard.Online.UserInfoText.TryRows(body, out var rows));
        // The first row is the caller's own, s2 at rank 2, and the board from rank 1 follows. Both
        // have 50, so s1 leads for having submitted first, though through the other server; that
        // puts s1 at rows[1], where the nick is read.
        Assert.Equal(new[] { 2, 1, 2 }, rows.Select(r => r.Rank).ToArray());
        Assert.Equal("Shared", Switchyard.Online.UserInfoText.Str(rows[1].Info, "nick"));
    }

    [Fact]
    public void AnOlderDatabaseIsMigratedAndItsNamesCanBeSearched()
    {
        var dir = Path.Combine(Path.GetTempPath(), "switchyard-lb-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "old.db");
        try
        {
            // The first schema, as the first release of the server left it.
            using (var c = new SqliteConnection("Data Source=" + file))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                // Builds the tables by hand at schema 1, with one player and one score, so that
                // the store meets data it did not write itself.
                cmd.CommandText = @"
CREATE TABLE lb_meta (name VARCHAR(32) PRIMARY KEY, value INTEGER NOT NULL);
INSERT INTO lb_meta VALUES ('schema', 1);
CREATE TABLE lb_players (appid TEXT NOT NULL, uid TEXT NOT NULL, country TEXT NOT NULL, week TEXT NOT NULL,
  gold INTEGER NOT NULL, silver INTEGER NOT NULL, bronze INTEGER NOT NULL, nick TEXT NOT NULL, PRIMARY KEY (appid, uid));
CREATE TABLE lb_scores (appid TEXT NOT NULL, tag TEXT NOT NULL, period TEXT NOT NULL, uid TEXT NOT NULL,
  score INTEGER NOT NULL, seq INTEGER NOT NULL, PRIMARY KEY (appid, tag, period, uid));
CREATE INDEX lb_scores_rank ON lb_scores (appid, tag, period, score DESC, seq ASC);
CREATE TABLE lb_counter (name TEXT PRIMARY KEY, value INTEGER NOT NULL);
INSERT INTO lb_counter VALUES ('seq', 1);
INSERT INTO lb_players VALUES ('0', 'old', 'GB', '201740', 1, 2, 3, 'OldTimer');
INSERT INTO lb_scores VALUES ('0', 'T', 'w:1', 'old', 70, 1);";
                cmd.ExecuteNonQuery();
            }
            using var store = new SqliteLeaderboardStore(file);
            store.EnsureSchema();
            // The lower-case "oldt" has to find "OldTimer", so the search ignores case, and it has
            // to work for a row that was there before the upgrade.
            var found = store.FindByName("0", "T", "w:1", "oldt", 10);
            Assert.Equal(("OldTimer", 1L, 70), (found.Single().Player.Nick, found[0].Rank, found[0].Score));
            Assert.Equal(new PlayerRecord("GB", "201740", 1, 2, 3, "OldTimer"), store.GetPlayer("0", "old"));
        }
        finally
        {
            // Pooled connections keep the database file open after the store is disposed, and on
            // Windows an open file cannot be deleted.
            SqliteConnection.ClearAllPools();
            // A folder that cannot be removed is left in the temp directory and does not fail the
            // test.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void RankQueriesReadTheIndexNotTheTable()
    {
        // Fixed to SQLite, because the cast and EXPLAIN QUERY PLAN below work with nothing else.
        var (store, cleanup) = Stores.Create("sqlite");
        try
        {
            store.EnsureSchema();
            var sqlite = (SqliteLeaderboardStore)store;
            using var c = new SqliteConnection(sqlite.ConnectionString);
            c.Open();
            // Returns the plan as one line of text. Column 3 of each row is the readable detail;
            // the columns before it are numeric ids.
            string Plan(string sql)
            {
                using var cmd = c.CreateCommand();
                cmd.CommandText = "EXPLAIN QUERY PLAN " + sql;
                using var r = cmd.ExecuteReader();
                var lines = new List<string>();
                while (r.Read()) lines.Add(r.GetString(3));
                return string.Join(" | ", lines);
            }
            var count = Plan("SELECT COUNT(*) FROM lb_scores WHERE appid = '0' AND tag = 'T' AND period = 'w:1' AND score > 5");
            // With appid, tag and period fixed by equality, the index's remaining columns, score
            // DESC and seq ASC, match this ORDER BY exactly. Changing either side alone would
            // bring back a sort.
            var top = Plan("SELECT uid FROM lb_scores WHERE appid = '0' AND tag = 'T' AND period = 'w:1' ORDER BY score DESC, seq ASC LIMIT 20");
            Assert.Contains("lb_scores_rank", count);
            Assert.Contains("lb_scores_rank", top);
            Assert.DoesNotContain("TEMP B-TREE", top); // no sort: the index is already in rank order
        }
        finally { store.Dispose(); cleanup(); }
    }
}
