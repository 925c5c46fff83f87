/*
 * Tests the leaderboard store directly, with no HTTP server in between. One theory plays a fixed
 * sequence of writes and rank reads on the kinds of store that Stores.Kinds supplies, and one fact
 * asks SQLite how it would run two rank queries. Both get a store and a cleanup action from
 * Stores.Create, call EnsureSchema first, and dispose the store before the cleanup runs.
 */
using Microsoft.Data.Sqlite;
using Switchyard.Leaderboard.Store;

namespace Switchyard.Tests.Online;

public sealed class LeaderboardStoreTests
{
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
            store.EnsureSchema(); // a second server, or a restart
            Assert.Equal("Kept", store.GetPlayer("0", "u")!.Nick);
            Assert.Equal((1L, 5), store.GetRank("0", "T", "w:1", "u"));
            // u already has a row with 5, so its 1 here is skipped, while v enters with 9 and
            // moves u from first to second.
            store.BulkInsert("0", "T", "w:1", new[] { ("v", "Bulk", "GB", 9), ("u", "Dup", "GB", 1) }); // existing rows stay
            Assert.Equal((2L, 5), store.GetRank("0", "T", "w:1", "u"));
            Assert.True(store.SubmitScore("0", "T", "w:1", "u", 9));  // after the bulk rows: ties go below them
            Assert.Equal((2L, 9), store.GetRank("0", "T", "w:1", "u"));
        }
        finally { store.Dispose(); cleanup(); }
    }

    [Fact]
    public void RankQueriesReadTheIndexNotTheTable()
    {
        var (store, cleanup) = Stores.Create("sqlite");
        try
        {
            store.EnsureSchema();
            var sqlite = (SqliteLeaderboardStore)store;
            using var c = new SqliteConnection(sqlite.ConnectionString);
            c.Open();
            // SQLite describes a plan one step per row, with the readable text in column 3;
            // joining the steps gives one string to search for index names.
            string Plan(string sql)
            {
                using var cmd = c.CreateCommand();
                cmd.CommandText = "EXPLAIN QUERY PLAN " + sql;
                using var r = cmd.ExecuteReader();
                var lines = new List<string>();
                while (r.Read()) lines.Add(r.GetString(3));
                return string.Join(" | ", lines);
            }
            // The SQL is written out here and runs on a second connection, so what is tested is
            // the schema's index, not the store's own statements.
            var count = Plan("SELECT COUNT(*) FROM lb_scores WHERE appid = '0' AND tag = 'T' AND period = 'w:1' AND score > 5");
            var top = Plan("SELECT uid FROM lb_scores WHERE appid = '0' AND tag = 'T' AND period = 'w:1' ORDER BY score DESC, seq ASC LIMIT 20");
            Assert.Contains("lb_scores_rank", count);
            Assert.Contains("lb_scores_rank", top);
            Assert.DoesNotContain("TEMP B-TREE", top); // no sort: the index is already in rank order
        }
        finally { store.Dispose(); cleanup(); }
    }
}
