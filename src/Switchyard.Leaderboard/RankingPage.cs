/*
 * Serves the ranking as HTML for the current week, a chosen week or a chosen day. Each route works
 * out a week tag and a day and passes them to Render, which queries the store for the weekly
 * board, the day's board and the daily run, and adds a name search when asked. Render builds the
 * page in one StringBuilder, with Table and Medal appending to it. The board keys must match those
 * the game protocol writes, or the page would show empty boards.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Switchyard.Leaderboard.Protocol;
using Switchyard.Leaderboard.Store;

namespace Switchyard.Leaderboard;

/// <summary>
/// The ranking as a web page: this week's top 100 beside the day's board, the time left, and a search by
/// name. Rendered on the server from the same store and queries as the game's protocol; no script.
/// Every text from a player goes through the HTML encoder: a name is text, never markup.
/// </summary>
public static class RankingPage
{
    /// <summary>
    /// The page reads only this app id and tag, plus the daily run's tag; scores posted under other
    /// values do not appear.
    /// </summary>
    public const string App = "0", Tag = "Highscores";
    public const int WeekRows = 100, DayRows = 20, SearchRows = 10, MaxQuery = 16;

    public static void Map(WebApplication app)
    {
        app.MapGet("/", (HttpContext ctx, ILeaderboardStore store, LeaderboardSettings s) =>
        {
            var now = LeaderboardServer.Now(s).UtcDateTime;
            // A missing "q" converts to null, which means no search.
            return Render(store, s, WeekTag.For(now), now.Date, ctx.Request.Query["q"], current: true);
        });
        app.MapGet("/week/{tag}", (string tag, HttpContext ctx, ILeaderboardStore store, LeaderboardSettings s) =>
        {
            if (!Fields.IsWeek(tag)) return Reply.Status(0, "Not found.", StatusCodes.Status404NotFound);
            var now = LeaderboardServer.Now(s).UtcDateTime;
            // The countdown is shown only when the requested tag equals the present one. The day
            // panels still show today, whichever week was asked for.
            return Render(store, s, tag, now.Date, ctx.Request.Query["q"], current: tag == WeekTag.For(now));
        });
        app.MapGet("/day/{date}", (string date, HttpContext ctx, ILeaderboardStore store, LeaderboardSettings s) =>
        {
            // Dashes are dropped first, so "2026-12-25" and "20261225" name the same day; eight
            // digits that form no date give a 404.
            if (!DateTime.TryParseExact(date.Replace("-", ""), "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
                return Reply.Status(0, "Not found.", StatusCodes.Status404NotFound);
            var now = LeaderboardServer.Now(s).UtcDateTime;
            // The week shown beside a day is the one containing it. In the last days of December
            // this can be week 1 of the next year.
            var tag = WeekTag.For(day);
            return Render(store, s, tag, day, ctx.Request.Query["q"], current: tag == WeekTag.For(now));
        });
    }

    private static IResult Render(ILeaderboardStore store, LeaderboardSettings settings, string week, DateTime day, string? query, bool current)
    {
        var timer = Stopwatch.StartNew();
        string period = LeaderboardServer.WeekPrefix + week;
        // Row numbers start at 0 and include the end, so 0 to 99 gives the top 100.
        var rows = store.GetRows(App, Tag, period, 0, WeekRows - 1);
        // The explicit zero offset marks the date as UTC; without it a date parsed from the path
        // would count as local time and could land on a neighbouring day's key.
        var dayKey = GameProtocol.DayKey(new DateTimeOffset(day, TimeSpan.Zero));
        var dayRows = store.GetRows(App, Tag, dayKey, 0, DayRows - 1);
        var dailyRunRows = store.GetRows(App, GameProtocol.DailyRunTag, dayKey, 0, DayRows - 1);
        query = query?.Trim();
        // Cut after trimming, so leading blanks do not use up the length. The input's maxlength
        // binds only the browser's form, not an address typed by hand.
        if (query != null && query.Length > MaxQuery) query = query[..MaxQuery];
        // Null means nothing was searched and the panel is left out; an empty list means a search
        // without a match, which gets its own message. The search covers the week on display.
        var found = string.IsNullOrEmpty(query) ? null : store.FindByName(App, Tag, period, query, SearchRows);

        var h = new StringBuilder(16 * 1024);
        h.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\">")
         .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
         .Append("<title>Switchyard weekly ranking ").Append(E(week)).Append("</title><style>").Append(Style).Append("</style></head><body>");
        h.Append("<header><h1>Switchyard <span>weekly top runs</span></h1><p class=\"week\">Week ").Append(E(Pretty(week))).Append("</p>");
        if (current)
        {
            // Reads the clock afresh, since the day passed in has no time of day. Days, hours and
            // minutes are the parts of one span: 53.5 hours left reads "2d 5h 30m".
            var left = WeekTag.LeftInWeek(LeaderboardServer.Now(settings).UtcDateTime);
            h.Append("<p class=\"left\" id=\"time-left\">Week ends in ").Append(left.Days).Append("d ").Append(left.Hours).Append("h ")
             .Append(left.Minutes).Append("m</p>");
        }
        // The form has no action, so it submits to the page's own address and a search on a week
        // or day page stays there. The old query is encoded because it sits inside a quoted
        // attribute.
        h.Append("<form method=\"get\" role=\"search\"><input type=\"search\" name=\"q\" maxlength=\"16\" placeholder=\"Find a player\" value=\"")
         .Append(E(query ?? "")).Append("\" aria-label=\"Player name\"><button type=\"submit\">Search</button></form></header><main>");

        if (found != null)
        {
            // The query cannot be null here, because found is set only for a non-empty one.
            h.Append("<section class=\"panel search\" id=\"search\"><h2>Players named like \u201c").Append(E(query!)).Append("\u201d</h2>");
            if (found.Count == 0) h.Append("<p class=\"empty\">No player by that name.</p>");
            else Table(h, found, "search-results");
            h.Append("</section>");
        }
        h.Append("<section class=\"panel board\" id=\"week\"><h2>Top ").Append(WeekRows).Append(" this week</h2>");
        if (rows.Count == 0) h.Append("<p class=\"empty\">No runs yet this week.</p>"); else Table(h, rows, "week-board");
        h.Append("</section><section class=\"panel day\" id=\"day\"><h2>Best of ").Append(day.ToString("d MMM yyyy", CultureInfo.InvariantCulture)).Append("</h2>");
        if (dayRows.Count == 0) h.Append("<p class=\"empty\">No runs yet today.</p>"); else Table(h, dayRows, "day-board");
        h.Append("</section><section class=\"panel day\" id=\"daily-run\"><h2>Daily run of ").Append(day.ToString("d MMM yyyy", CultureInfo.InvariantCulture)).Append("</h2>");
        if (dailyRunRows.Count == 0) h.Append("<p class=\"empty\">Nobody has run today's track yet.</p>"); else Table(h, dailyRunRows, "daily-run-board");
        // The time covers the store queries and the building of the page up to this point, not the
        // sending.
        h.Append("</section></main><footer>Rendered in ").Append(timer.Elapsed.TotalMilliseconds.ToString("F1", CultureInfo.InvariantCulture))
         .Append(" ms \u00b7 <a href=\"/\">this week</a></footer></body></html>");
        return Results.Content(h.ToString(), "text/html; charset=utf-8", Encoding.UTF8);
    }

    /// <summary>
    /// Appends one board in the order the store returned the rows. The id goes in unencoded, so
    /// pass only fixed text as the callers do.
    /// </summary>
    private static void Table(StringBuilder h, List<RankedRow> rows, string id)
    {
        h.Append("<table id=\"").Append(id).Append("\"><thead><tr><th>#</th><th>Player</th><th>Country</th><th>Medals</th><th class=\"num\">Score</th></tr></thead><tbody>");
        foreach (var r in rows)
        {
            var p = r.Player;
            // A rank of 0 or less is shown as a dash, and the "NOTSET" country as an empty cell.
            h.Append("<tr><td class=\"rank\">").Append(r.Rank > 0 ? r.Rank.ToString(CultureInfo.InvariantCulture) : "\u2013")
             .Append("</td><td class=\"name\">").Append(E(p.Nick))
             .Append("</td><td class=\"country\">").Append(p.Country == Fields.NoCountry ? "" : E(p.Country))
             .Append("</td><td class=\"medals\">");
            Medal(h, "gold", p.Gold); Medal(h, "silver", p.Silver); Medal(h, "bronze", p.Bronze);
            // Grouped with commas whatever the server's culture: 1234567 becomes "1,234,567".
            h.Append("</td><td class=\"num\">").Append(r.Score.ToString("N0", CultureInfo.InvariantCulture)).Append("</td></tr>");
        }
        h.Append("</tbody></table>");
    }

    /// <summary>
    /// The kind serves as both CSS class and tooltip, so it must match a class in Style. A count of
    /// zero adds no markup.
    /// </summary>
    private static void Medal(StringBuilder h, string kind, int count)
    {
        if (count <= 0) return;
        h.Append("<span class=\"medal ").Append(kind).Append("\" title=\"").Append(kind).Append("\">").Append(count).Append("</span>");
    }

    /// <summary>
    /// Text from players or the address has to pass through here before it is appended, in element
    /// content and in double-quoted attributes alike.
    /// </summary>
    private static string E(string s) => WebUtility.HtmlEncode(s);

    /// <summary>
    /// Splits after the four-digit year: "20185" becomes "2018 · 5" and "201740" becomes "2017 ·
    /// 40". Shorter tags come back whole: the day 00010105 gives the tag "11", on which the slice
    /// would throw.
    /// </summary>
    private static string Pretty(string week) => week.Length >= 5 ? week[..4] + " \u00b7 " + week[4..] : week;

    // The game's colours: sky blue, deep navy panels, coin gold for the accent.
    private const string Style = @"
*{box-sizing:border-box}body{margin:0;font:16px/1.4 'DejaVu Sans',Verdana,sans-serif;color:#fff;background:#5AB4F0}
header{padding:24px;text-align:center}h1{margin:0;font-size:34px;font-weight:bold;text-shadow:0 2px 0 #1B2A4A}
h1 span{color:#FFD21E}.week,.left{margin:4px 0;color:#E6ECF2}.left{font-weight:bold}
form{margin-top:12px;display:flex;gap:8px;justify-content:center}
input{font:inherit;padding:10px 14px;border-radius:12px;border:0;min-width:0;width:16em}
button{font:inherit;font-weight:bold;padding:10px 18px;border:0;border-radius:12px;background:#FFD21E;color:#1B2A4A;box-shadow:0 3px 0 #C89400}
main{display:flex;flex-wrap:wrap;gap:24px;padding:0 24px 24px;align-items:flex-start;justify-content:center}
.panel{background:rgba(27,42,74,.85);border-radius:14px;border-top:2px solid #3b5488;box-shadow:0 6px 14px rgba(0,0,0,.25);padding:16px}
.board{flex:2 1 520px}.day{flex:1 1 300px}.search{flex:1 1 100%}
h2{margin:0 0 8px;font-size:22px}table{width:100%;border-collapse:collapse}
th{text-align:left;color:#E6ECF2;font-size:14px;border-bottom:1px solid #3b5488;padding:4px 6px}
td{padding:5px 6px;border-bottom:1px solid rgba(255,255,255,.08)}.num{text-align:right;font-variant-numeric:tabular-nums}
.rank{color:#FFD21E;font-weight:bold;width:3em}.name{word-break:break-all}
.medal{display:inline-block;min-width:1.6em;margin-right:3px;padding:0 5px;border-radius:9px;font-size:13px;font-weight:bold;color:#1B2A4A;text-align:center}
.gold{background:#FFD21E}.silver{background:#E6ECF2}.bronze{background:#d49a5c}.empty{color:#E6ECF2}
footer{text-align:center;padding:0 0 24px;color:#E6ECF2;font-size:14px}a{color:#FFD21E}
@media (max-width:600px){header{padding:16px}h1{font-size:26px}main{padding:0 8px 16px}.panel{padding:10px}.country,th:nth-child(3){display:none}}
";
}
