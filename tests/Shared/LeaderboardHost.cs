using System.Net.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Switchyard.Leaderboard;
using Switchyard.Leaderboard.Store;

namespace Switchyard.Tests.Online;

/// <summary>Shared by the server's tests and the game's tests that talk to it. Where the server tests keep their data: a SQLite file, or a schema of their own in the CI's PostgreSQL.</summary>
public static class Stores
{
    public const string PostgresVariable = "SWITCHYARD_TEST_PG";
    public static string? PostgresConnection => Environment.GetEnvironmentVariable(PostgresVariable);
    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>SQLite always; PostgreSQL when it is configured, and in CI even when it is not, so that a missing database fails there.</summary>
    public static TheoryData<string> Kinds
    {
        get
        {
            var d = new TheoryData<string> { "sqlite" };
            if (PostgresConnection != null || InCi) d.Add("postgres");
            return d;
        }
    }

    public static (ILeaderboardStore store, Action cleanup) Create(string kind)
    {
        var (store, cleanup, _) = CreateShared(kind);
        return (store, cleanup);
    }

    /// <summary>A store, and a way to open another one on the same data (a second server process).</summary>
    public static (ILeaderboardStore store, Action cleanup, Func<ILeaderboardStore> another) CreateShared(string kind)
    {
        if (kind == "sqlite")
        {
            var dir = Path.Combine(Path.GetTempPath(), "switchyard-lb-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            var file = Path.Combine(dir, "lb.db");
            var store = new SqliteLeaderboardStore(file);
            return (store, () =>
            {
                // This store's pool only: server tests beside it keep theirs.
                using (var own = new Microsoft.Data.Sqlite.SqliteConnection(store.ConnectionString))
                    Microsoft.Data.Sqlite.SqliteConnection.ClearPool(own);
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }, () => new SqliteLeaderboardStore(file));
        }
        var cs = PostgresConnection
            ?? throw new InvalidOperationException($"CI runs the server tests on PostgreSQL too: set {PostgresVariable} (.ci/run starts one).");
        var schema = "t" + Guid.NewGuid().ToString("N");
        using (var c = new NpgsqlConnection(cs))
        {
            c.Open();
            using var cmd = new NpgsqlCommand("CREATE SCHEMA " + schema, c);
            cmd.ExecuteNonQuery();
        }
        var scoped = new NpgsqlConnectionStringBuilder(cs) { SearchPath = schema }.ToString();
        var pg = new PostgresLeaderboardStore(scoped);
        return (pg, () =>
        {
            pg.Dispose(); // closes the store's own pool; the schema can go
            using var c = new NpgsqlConnection(cs);
            c.Open();
            using var cmd = new NpgsqlCommand("DROP SCHEMA " + schema + " CASCADE", c);
            cmd.ExecuteNonQuery();
        }, () => new PostgresLeaderboardStore(scoped));
    }
}

/// <summary>The real server on a loopback port chosen by the system.</summary>
public sealed class LeaderboardHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly Action _cleanup;
    public ILeaderboardStore Store { get; }
    public string Url { get; }
    public HttpClient Http { get; }

    private LeaderboardHost(WebApplication app, ILeaderboardStore store, Action cleanup, string url)
    {
        _app = app; Store = store; _cleanup = cleanup; Url = url;
        Http = new HttpClient { BaseAddress = new Uri(url) };
    }

    public static Task<LeaderboardHost> StartAsync(string kind = "sqlite", Action<LeaderboardSettings>? configure = null, Action<WebApplication>? beforeStart = null)
    {
        var (store, cleanup) = Stores.Create(kind);
        return StartAsync(store, cleanup, configure, beforeStart);
    }

    /// <param name="beforeStart">Adds to the built server before it starts (a test's own middleware, say).</param>
    public static async Task<LeaderboardHost> StartAsync(ILeaderboardStore store, Action cleanup, Action<LeaderboardSettings>? configure = null,
        Action<WebApplication>? beforeStart = null)
    {
        var app = LeaderboardServer.Build(new[] { "--urls", "http://127.0.0.1:0" }, s =>
        {
            s.RateWindowSeconds = 3600; // a window that cannot roll over during a test
            s.PermitsPerAddress = 100_000;
            s.PermitsPerPlayer = 100_000;
            configure?.Invoke(s);
        }, store);
        beforeStart?.Invoke(app);
        await app.StartAsync();
        var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new LeaderboardHost(app, store, cleanup, url.Replace("[::1]", "127.0.0.1"));
    }

    public async Task<(int status, string body)> Post(string path, params (string key, string value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.key, f.value)));
        using var resp = await Http.PostAsync(path, content);
        return ((int)resp.StatusCode, await resp.Content.ReadAsStringAsync());
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        _cleanup();
    }
}
