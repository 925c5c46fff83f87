/*
 * Wires the leaderboard's web host together and supplies the JSON status replies its endpoints
 * share. Build reads the settings once, applies the caller's changes, then uses that one object
 * for the size limits, the store and the rate limits. A request passes the error handlers, routing
 * and the per-address limiter before it reaches the game protocol or the ranking page.
 * PlayerLimiter is a second limit, which a form endpoint asks for itself once it has read the
 * player's id.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.RateLimiting;
using Switchyard.Leaderboard.Protocol;
using Switchyard.Leaderboard.Store;

namespace Switchyard.Leaderboard;

/// <summary>Builds the leaderboard server: store, limits, the game's protocol and the ranking page.</summary>
public static class LeaderboardServer
{
    /// <summary>
    /// Kinds of board share one period key, told apart by these prefixes. Without them "201812"
    /// could be week 12 of 2018 or December 2018; "w:201812" and "m:201812" stay separate boards.
    /// </summary>
    public const string WeekPrefix = "w:", DayPrefix = "d:", MonthPrefix = "m:";

    /// <summary>
    /// The application, not yet started. <paramref name="configure"/> changes the settings after the
    /// configuration is read; <paramref name="store"/> replaces the configured store (owned by the app).
    /// </summary>
    public static WebApplication Build(string[] args, Action<LeaderboardSettings>? configure = null, ILeaderboardStore? store = null)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        var settings = builder.Configuration.GetSection("Leaderboard").Get<LeaderboardSettings>() ?? new LeaderboardSettings();
        // Must run before the code below reads the settings, since the store is chosen and the
        // limiters are built from this same object.
        configure?.Invoke(settings);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = settings.MaxRequestBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestLineSize = 4 * 1024;
        });
        builder.Services.Configure<FormOptions>(f =>
        {
            // A form that breaks these limits makes ReadFormAsync throw InvalidDataException,
            // which the form endpoints answer with "Unreadable form."
            f.ValueCountLimit = 16;
            f.KeyLengthLimit = 32;
            f.ValueLengthLimit = settings.MaxRequestBytes;
            f.MultipartBodyLengthLimit = settings.MaxRequestBytes;
        });

        // A store passed in wins over the configured one. The schema is ensured here, before the
        // app can serve a request that queries it.
        store ??= OpenStore(settings);
        store.EnsureSchema();
        builder.Services.AddSingleton(settings);
        // Registered under the variable's type, ILeaderboardStore, which is what the endpoints ask
        // for. The container does not dispose an instance handed to it, hence the
        // ApplicationStopped callback below.
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(new PlayerLimiter(settings));

        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // One fixed window per remote address: with 300 permits and 60 seconds, request 301 in
            // a window is refused. A queue of 0 refuses at once instead of holding the request.
            // Connections without an address share the "unknown" window.
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                RateLimitPartition.GetFixedWindowLimiter(
                    ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                    _ => new FixedWindowRateLimiterOptions
                    {
                        PermitLimit = settings.PermitsPerAddress,
                        Window = TimeSpan.FromSeconds(settings.RateWindowSeconds),
                        QueueLimit = 0,
                    }));
            o.OnRejected = (ctx, ct) => new ValueTask(Reply.WriteStatus(ctx.HttpContext, 0, "Too many requests."));
        });

        var app = builder.Build();
        // Added first so that it wraps the later middleware and endpoints and turns their
        // exceptions into a JSON status reply.
        app.UseExceptionHandler(e => e.Run(ctx =>
        {
            ctx.Response.StatusCode = StatusCodes.Status500InternalServerError;
            return Reply.WriteStatus(ctx, 0, "Server error.");
        }));
        // Gives a body to error responses that have none, such as an unmatched path. Codes other
        // than 404 get the general text, so a 405 also says "Bad request."
        app.UseStatusCodePages(ctx => ctx.HttpContext.Response.HasStarted
            ? Task.CompletedTask
            : Reply.WriteStatus(ctx.HttpContext, 0, ctx.HttpContext.Response.StatusCode == 404 ? "Not found." : "Bad request."));
        app.UseRouting();
        app.UseRateLimiter(); // after routing, or it never sees an endpoint
        GameProtocol.Map(app);
        RankingPage.Map(app);
        app.Lifetime.ApplicationStopped.Register(store.Dispose);
        return app;
    }

    /// <summary>
    /// A null or blank connection string selects SQLite.
    /// </summary>
    public static ILeaderboardStore OpenStore(LeaderboardSettings settings)
        => string.IsNullOrWhiteSpace(settings.Postgres)
            ? new SqliteLeaderboardStore(settings.Database)
            : new PostgresLeaderboardStore(settings.Postgres);

    /// <summary>The server's clock, with the test offset.</summary>
    public static DateTimeOffset Now(LeaderboardSettings s) => DateTimeOffset.UtcNow.AddSeconds(s.ClockOffsetSeconds);
}

/// <summary>Per-player limit: the device id is in the form, which the address limiter cannot read.</summary>
public sealed class PlayerLimiter : IDisposable
{
    /// <summary>
    /// Counts are held in memory by this instance, so it has to be the one singleton for the limit
    /// to hold across requests.
    /// </summary>
    private readonly PartitionedRateLimiter<string> _limiter;

    public PlayerLimiter(LeaderboardSettings s)
    {
        _limiter = PartitionedRateLimiter.Create<string, string>(uid => RateLimitPartition.GetFixedWindowLimiter(uid,
            _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = s.PermitsPerPlayer,
                Window = TimeSpan.FromSeconds(s.RateWindowSeconds),
                QueueLimit = 0,
            }));
    }

    public bool TryTake(string appId, string uid)
    {
        // The newline keeps the two ids apart: app "ab" with player "c" must not share a window
        // with app "a" and player "bc". Disposing the lease does not give the permit back; only a
        // new window does.
        using var lease = _limiter.AttemptAcquire(appId + "\n" + uid);
        return lease.IsAcquired;
    }

    public void Dispose() => _limiter.Dispose();
}

/// <summary>Status replies: {"status": n} with an optional "msg".</summary>
public static class Reply
{
    /// <summary>
    /// Leaves the HTTP status code as it is, so callers set it beforehand; once the body starts it
    /// can no longer change.
    /// </summary>
    public static Task WriteStatus(HttpContext ctx, int status, string? msg = null)
    {
        ctx.Response.ContentType = "application/json; charset=utf-8";
        return ctx.Response.WriteAsync(StatusText(status, msg));
    }

    public static string StatusText(int status, string? msg = null)
    {
        using var ms = new MemoryStream();
        // The writer's block ends before the stream is read, because disposing it flushes the
        // buffered JSON.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("status", status);
            if (msg != null) w.WriteString("msg", msg);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// The status in the body and the HTTP code are independent: "Not registered." goes out as
    /// status 0 with HTTP 200, while Bad pairs status 0 with 400.
    /// </summary>
    public static IResult Status(int status, string? msg = null, int http = 200)
        => Results.Text(StatusText(status, msg), "application/json; charset=utf-8", Encoding.UTF8, http);

    public static IResult Bad(string msg) => Status(0, msg, StatusCodes.Status400BadRequest);
}
