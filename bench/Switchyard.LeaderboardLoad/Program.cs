// Load test of the leaderboard server on loopback: seeds a week with a bulk insert, times the rank
// queries, then lets a bounded crowd of players register, submit and pull their rank.
//   dotnet run -c Release --project bench/Switchyard.LeaderboardLoad -- [--store sqlite|postgres] [--seed N]
//       [--players N] [--seconds S] [--max-requests N] [--serve SECONDS] [--port P]
// PostgreSQL comes from SWITCHYARD_TEST_PG. --serve keeps the seeded server up (for the game's rank screen).
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Switchyard.Leaderboard;
using Switchyard.Leaderboard.Store;
using Switchyard.Online;
using Microsoft.Extensions.DependencyInjection;

string Arg(string name, string fallback)
{
    int i = Array.IndexOf(args, "--" + name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}
var inv = CultureInfo.InvariantCulture;
string storeKind = Arg("store", "sqlite");
int seed = int.Parse(Arg("seed", "1000000"), inv);
int players = int.Parse(Arg("players", "32"), inv);
double seconds = double.Parse(Arg("seconds", "15"), inv);
int maxRequests = int.Parse(Arg("max-requests", "200000"), inv);
int serve = int.Parse(Arg("serve", "0"), inv);
int port = int.Parse(Arg("port", "0"), inv);
const string App = "0", Tag = "Highscores";
string week = DateManager.CalcWeekRankString(DateTime.UtcNow);
string period = LeaderboardServer.WeekPrefix + week;

string dir = Path.Combine(Path.GetTempPath(), "switchyard-load-" + Environment.ProcessId);
Directory.CreateDirectory(dir);
ILeaderboardStore store;
if (storeKind == "postgres")
{
    var cs = Environment.GetEnvironmentVariable("SWITCHYARD_TEST_PG") ?? throw new InvalidOperationException("Set SWITCHYARD_TEST_PG.");
    var schema = "load" + Environment.ProcessId;
    using (var c = new Npgsql.NpgsqlConnection(cs)) { c.Open(); using var cmd = new Npgsql.NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE; CREATE SCHEMA {schema}", c); cmd.ExecuteNonQuery(); }
    store = new PostgresLeaderboardStore(new Npgsql.NpgsqlConnectionStringBuilder(cs) { SearchPath = schema }.ToString());
}
else store = new SqliteLeaderboardStore(Path.Combine(dir, "load.db"));
store.EnsureSchema();

// Seed: names and countries from a fixed generator, so every run ranks the same.
var rng = new Random(7);
string[] countries = { "GB", "DE", "FR", "US", "JP", "BR", "IN", "ES", "IT", "NL", "SE", "PL" };
string[] syllables = { "ka", "ri", "to", "mo", "za", "lu", "ne", "vi", "do", "sa", "pe", "yo" };
string Name(int i) => char.ToUpperInvariant(syllables[i % 12][0]) + syllables[i % 12][1..] + syllables[(i / 12) % 12] + syllables[(i / 144) % 12] + (i % 1000).ToString(inv);
var rows = new List<(string, string, string, int)>(seed);
for (int i = 0; i < seed; i++) rows.Add(("seed" + i.ToString(inv), Name(i), countries[rng.Next(countries.Length)], rng.Next(0, 2_000_000)));
var sw = Stopwatch.StartNew();
store.BulkInsert(App, Tag, period, rows);
Console.WriteLine($"store {storeKind}: seeded {seed:N0} scores in week {week} in {sw.Elapsed.TotalSeconds:F1} s");

// Rank query time: a player in the middle of the board, and the top 20.
var mid = "seed" + (seed / 2).ToString(inv);
double Time(Action a, int n)
{
    a();
    var t = Stopwatch.StartNew();
    for (int i = 0; i < n; i++) a();
    return t.Elapsed.TotalMilliseconds / n;
}
if (seed > 0)
{
    var rank = store.GetRank(App, Tag, period, mid);
    Console.WriteLine($"rank of a middle player ({rank?.Rank:N0} of {seed:N0}): {Time(() => store.GetRank(App, Tag, period, mid), 20):F2} ms");
    Console.WriteLine($"top 20 rows: {Time(() => store.GetRows(App, Tag, period, 0, 19), 50):F2} ms");
}

var app = LeaderboardServer.Build(new[] { "--urls", $"http://127.0.0.1:{port}" }, s =>
{
    s.PermitsPerAddress = int.MaxValue; s.PermitsPerPlayer = int.MaxValue;
}, store);
await app.StartAsync();
var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
Console.WriteLine("serving on " + url);

// The ranking page over the seeded week, through HTTP: the board alone, and with a name search.
using (var page = new HttpClient { BaseAddress = new Uri(url) })
{
    double Page(string path)
    {
        page.GetStringAsync(path).GetAwaiter().GetResult();
        var t = Stopwatch.StartNew();
        const int n = 10;
        for (int i = 0; i < n; i++) page.GetStringAsync(path).GetAwaiter().GetResult();
        return t.Elapsed.TotalMilliseconds / n;
    }
    Console.WriteLine($"ranking page /: {Page("/"):F1} ms; with a search (?q=kari): {Page("/?q=kari"):F1} ms");
}

// The crowd: each player registers, then submits and pulls in turn until the time or the count runs out.
using var http = new HttpClient { BaseAddress = new Uri(url) };
var latencies = new List<double>[players];
int sent = 0;
var deadline = Stopwatch.StartNew();
async Task<bool> Post(List<double> lat, string path, params (string, string)[] f)
{
    if (Interlocked.Increment(ref sent) > maxRequests || deadline.Elapsed.TotalSeconds > seconds) return false;
    var t = Stopwatch.GetTimestamp();
    using var content = new FormUrlEncodedContent(f.Select(x => new KeyValuePair<string, string>(x.Item1, x.Item2)));
    using var resp = await http.PostAsync(path, content);
    await resp.Content.ReadAsStringAsync();
    lat.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
    if (!resp.IsSuccessStatusCode) throw new InvalidOperationException(path + " answered " + (int)resp.StatusCode);
    return true;
}
var tasks = Enumerable.Range(0, players).Select(p => Task.Run(async () =>
{
    var lat = latencies[p] = new List<double>();
    var uid = "load" + p.ToString(inv);
    var info = UserInfoText.Write("NOTSET", "201740", 0, 0, 0, "Load" + p.ToString(inv));
    if (!await Post(lat, "/index/commit_info", ("uid", uid), ("appid", App), ("info", info))) return;
    var r = new Random(p);
    while (true)
    {
        if (!await Post(lat, "/index/commit", ("uid", uid), ("appid", App), ("tag", Tag), ("score", r.Next(0, 2_000_000).ToString(inv)), ("week", week))) return;
        if (!await Post(lat, "/index/mobile_sv", ("uid", uid), ("appid", App), ("tag", Tag), ("start", "0"), ("end", "19"), ("week", week))) return;
    }
})).ToArray();
await Task.WhenAll(tasks);
double elapsed = deadline.Elapsed.TotalSeconds;
var all = latencies.SelectMany(l => l).OrderBy(x => x).ToArray();
double P(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
Console.WriteLine($"load {storeKind}: {players} players, {all.Length:N0} requests in {elapsed:F1} s = {all.Length / elapsed:F0} req/s, p50 {P(0.5):F2} ms, p99 {P(0.99):F2} ms");

if (serve > 0)
{
    Console.WriteLine($"serving the seeded board for {serve} s");
    await Task.Delay(TimeSpan.FromSeconds(serve));
}
await app.StopAsync();
store.Dispose();
Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
try { Directory.Delete(dir, true); } catch (IOException) { }
