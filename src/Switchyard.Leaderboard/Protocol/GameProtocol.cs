/*
 * Answers the game's requests: registering a player, posting a score, fetching board rows, and
 * reading or changing a name. MapForm is the common gate for the form posts: it reads the form,
 * checks both ids and takes a permit from the player's limiter, then hands a Request to the
 * handler. Handlers check their remaining fields first and touch the store afterwards, so a
 * refused field leaves the data unchanged. TryPeriod turns the month, week or day field into the
 * prefixed key under which a board is stored.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Switchyard.Leaderboard.Store;

namespace Switchyard.Leaderboard.Protocol;

/// <summary>
/// The game's protocol under "/index/": form posts in, JSON text out. Every field is checked before it
/// reaches the store; a refusal is a status reply with a short message.
/// </summary>
public static class GameProtocol
{
    /// <summary>
    /// Year followed by week number, a form that Fields.IsWeek accepts.
    /// </summary>
    public const string DefaultWeek = "201740";
    /// <summary>The daily run's board: one track for everybody on a day, so its scores are kept apart from the week's.</summary>
    public const string DailyRunTag = "DailyRun";

    public static void Map(WebApplication app)
    {
        app.MapGet("/index/gettime", (LeaderboardSettings s) =>
            Results.Text(LeaderboardServer.Now(s).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture), "text/plain"));

        // The player id arrives as "uid" on some paths and "uuid" on others, so the field name is
        // passed along and also appears in the error text.
        MapForm(app, "/index/commit_info", "uid", CommitInfo);
        MapForm(app, "/index/commit", "uid", Commit);
        MapForm(app, "/index/mobile_sv", "uid", Pull);
        MapForm(app, "/index/getname", "uuid", GetName);
        MapForm(app, "/index/upname", "uuid", UpdateName);
    }

    private delegate IResult FormHandler(Request r);

    /// <summary>One request's checked identity and its form.</summary>
    private sealed record Request(string AppId, string Uid, IFormCollection Form, ILeaderboardStore Store, LeaderboardSettings Settings)
    {
        /// <summary>
        /// A field sent twice yields null, like a missing one, so the later check refuses it
        /// instead of picking a value.
        /// </summary>
        public string? Field(string name) => Form.TryGetValue(name, out var v) && v.Count == 1 ? v[0] : null;
        /// <summary>
        /// An empty field counts as not sent. For a repeated field with a non-empty first value
        /// this is true while Field gives null, so "month" sent twice ends in "Bad month." and does
        /// not fall through to the week.
        /// </summary>
        public bool Has(string name) => Form.TryGetValue(name, out var v) && v.Count > 0 && !string.IsNullOrEmpty(v[0]);
    }

    private static void MapForm(WebApplication app, string path, string uidField, FormHandler handler)
    {
        app.MapPost(path, async (HttpContext ctx, ILeaderboardStore store, LeaderboardSettings settings, PlayerLimiter limiter) =>
        {
            IFormCollection form;
            if (!ctx.Request.HasFormContentType) return Reply.Bad("Expected a form.");
            // The 413 case has to be caught first: it is a BadHttpRequestException too, and the
            // broader filter below would report it as an unreadable form.
            try { form = await ctx.Request.ReadFormAsync(ctx.RequestAborted); }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            { return Reply.Status(0, "Request too large.", StatusCodes.Status413PayloadTooLarge); }
            catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
            { return Reply.Bad("Unreadable form."); }

            string? uid = Single(form, uidField), appId = Single(form, "appid");
            if (!Fields.IsId(uid)) return Reply.Bad("Bad " + uidField + ".");
            if (!Fields.IsId(appId)) return Reply.Bad("Bad appid.");
            // Taken after the id checks, so malformed ids open no window of their own, and before
            // the handler, so a refused request costs no store access.
            if (!limiter.TryTake(appId!, uid!)) return Reply.Status(0, "Too many requests.", StatusCodes.Status429TooManyRequests);
            return handler(new Request(appId!, uid!, form, store, settings));
        }).DisableAntiforgery();
    }

    private static string? Single(IFormCollection f, string name) => f.TryGetValue(name, out var v) && v.Count == 1 ? v[0] : null;

    /// <summary>A new player's record: no country, the starting week, no medals, a generated name.</summary>
    private static PlayerRecord Defaults()
        => new(Fields.NoCountry, DefaultWeek, 0, 0, 0, "Player" + RandomNumberGenerator.GetInt32(100000, 1000000).ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Registers a player or updates a known one. Without "info" the update holds only nulls, which
    /// change nothing for an existing player, while Defaults supplies the values of a new record.
    /// </summary>
    private static IResult CommitInfo(Request r)
    {
        var update = new PlayerUpdate(null, null, null, null, null, null);
        if (r.Has("info") && !UserInfo.TryParse(r.Field("info") ?? "", out update, out var error)) return Reply.Bad(error);
        r.Store.UpsertPlayer(r.AppId, r.Uid, update, Defaults());
        return Reply.Status(1);
    }

    /// <summary>The board a request names: the first of month, week and day that is set (the client sends one).</summary>
    private static bool TryPeriod(Request r, out string period, out string error)
    {
        period = ""; error = "";
        // The first field set decides, even when it is wrong: a bad month is refused although a
        // valid week was sent as well.
        if (r.Has("month"))
        {
            var m = r.Field("month");
            if (!Fields.IsMonth(m)) { error = "Bad month."; return false; }
            period = LeaderboardServer.MonthPrefix + m; return true;
        }
        if (r.Has("week"))
        {
            var w = r.Field("week");
            if (!Fields.IsWeek(w)) { error = "Bad week."; return false; }
            period = LeaderboardServer.WeekPrefix + w; return true;
        }
        if (r.Has("day"))
        {
            var d = r.Field("day");
            if (!Fields.IsDay(d)) { error = "Bad day."; return false; }
            period = LeaderboardServer.DayPrefix + d; return true;
        }
        error = "No month, week or day.";
        return false;
    }

    /// <summary>
    /// Posts a score to the named board. The info text is parsed before the first store call, so a
    /// bad one refuses the score too.
    /// </summary>
    private static IResult Commit(Request r)
    {
        var tag = r.Field("tag");
        if (!Fields.IsTag(tag)) return Reply.Bad("Bad tag.");
        if (!Fields.TryScore(r.Field("score"), out var score)) return Reply.Bad("Bad score.");
        if (!TryPeriod(r, out var period, out var error)) return Reply.Bad(error);
        // Only a board named by day can be closed. The prefix is cut off to get the date back:
        // "d:20261225" is checked as "20261225" against the server's clock, including its offset.
        if (period.StartsWith(LeaderboardServer.DayPrefix, StringComparison.Ordinal)
            && !Fields.IsOpenDay(period[LeaderboardServer.DayPrefix.Length..], LeaderboardServer.Now(r.Settings)))
            return Reply.Bad("Day closed.");
        PlayerUpdate? update = null;
        if (r.Has("info"))
        {
            if (!UserInfo.TryParse(r.Field("info") ?? "", out var u, out error)) return Reply.Bad(error);
            update = u;
        }

        // Scoring never registers anybody: an unknown player is turned away before the upsert,
        // which would otherwise have a new record to create.
        if (r.Store.GetPlayer(r.AppId, r.Uid) == null) return Reply.Status(0, "Not registered.");
        if (update != null) r.Store.UpsertPlayer(r.AppId, r.Uid, update, Defaults());
        bool best = r.Store.SubmitScore(r.AppId, tag!, period, r.Uid, score);
        // A weekly score also counts on today's board, which the ranking page shows beside the week.
        if (period.StartsWith(LeaderboardServer.WeekPrefix, StringComparison.Ordinal))
            r.Store.SubmitScore(r.AppId, tag!, DayKey(LeaderboardServer.Now(r.Settings)), r.Uid, score);
        // Status 1 or 2 reflects what the store returned for the board the request named; the
        // result of the extra post to the day's board is ignored.
        return Reply.Status(best ? 1 : 2);
    }

    /// <summary>
    /// The day is taken in UTC, so 25 December 2026 at 01:00 +02:00 gives "d:20261224". Posting and
    /// the ranking page must build the key alike to meet on the same board.
    /// </summary>
    public static string DayKey(DateTimeOffset t) => LeaderboardServer.DayPrefix + t.UtcDateTime.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    private static IResult Pull(Request r)
    {
        var tag = r.Field("tag");
        if (!Fields.IsTag(tag)) return Reply.Bad("Bad tag.");
        // TryIndex takes at most nine digits and no sign, so both values lie in 0 to 999,999,999
        // and the row count below cannot overflow an int.
        if (!Fields.TryIndex(r.Field("start"), out var start) || !Fields.TryIndex(r.Field("end"), out var end) || end < start)
            return Reply.Bad("Bad start or end.");
        // Both ends are inclusive: 0 to 99 is 100 rows and passes the default limit, 0 to 100 is
        // 101 and is refused.
        if (end - start + 1 > r.Settings.MaxRowsPerPull) return Reply.Bad("Too many rows.");
        if (!TryPeriod(r, out var period, out var error)) return Reply.Bad(error);

        var me = r.Store.GetPlayer(r.AppId, r.Uid);
        if (me == null) return Reply.Status(0, "Not registered.");
        // Null when the player has no score on this board; the reply then carries rank 0 and score
        // 0.
        var own = r.Store.GetRank(r.AppId, tag!, period, r.Uid);
        var rows = r.Store.GetRows(r.AppId, tag!, period, start, end);

        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartArray();
            // The first element is always the asking player, who can appear again among the rows;
            // a reader of this array must not take it for the top of the board.
            WriteRow(w, own?.Rank ?? 0, own?.Score ?? 0, me);
            foreach (var row in rows) WriteRow(w, row.Rank, row.Score, row.Player);
            w.WriteEndArray();
        }
        return Results.Text(Encoding.UTF8.GetString(ms.ToArray()), "application/json; charset=utf-8", Encoding.UTF8);
    }

    /// <summary>
    /// "i" is a string that itself contains JSON, not a nested object, so the client has to parse
    /// it a second time.
    /// </summary>
    private static void WriteRow(Utf8JsonWriter w, long rank, int score, PlayerRecord p)
    {
        w.WriteStartObject();
        w.WriteNumber("r", rank);
        w.WriteNumber("s", score);
        w.WriteString("i", UserInfo.Write(p));
        w.WriteEndObject();
    }

    /// <summary>The marker the client looks for: the object starts three characters after "=>" and ends three before the end.</summary>
    public const string NamePrefix = "player => ", NameSuffix = "\n;;";

    private static IResult GetName(Request r)
    {
        var me = r.Store.GetPlayer(r.AppId, r.Uid);
        if (me == null) return Reply.Status(0, "Not registered.");
        return Results.Text(NamePrefix + UserInfo.Write(me) + NameSuffix, "text/plain; charset=utf-8", Encoding.UTF8);
    }

    /// <summary>
    /// Changes the name alone, as the other members of the update are null. Defaults is passed
    /// because UpsertPlayer takes it, but the player is already known to exist here.
    /// </summary>
    private static IResult UpdateName(Request r)
    {
        var nick = r.Field("nick");
        if (!Fields.IsName(nick)) return Reply.Bad("Bad name.");
        if (r.Store.GetPlayer(r.AppId, r.Uid) == null) return Reply.Status(0, "Not registered.");
        r.Store.UpsertPlayer(r.AppId, r.Uid, new PlayerUpdate(null, null, null, null, null, nick), Defaults());
        return Reply.Status(1);
    }
}
