/*
 * Tests the ranking pages from outside, over HTTP, on a server started for each test and seeded
 * with four players for the current week. The front page is loaded in headless Chromium, which
 * shows what a browser makes of hostile player names; the week and day pages are fetched with a
 * plain HTTP client and need no browser. Names pulls the player names out of either kind of HTML,
 * so both routes compare boards in the same way.
 */
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;
using Switchyard.Leaderboard;
using Switchyard.Leaderboard.Protocol;

namespace Switchyard.Leaderboard.Tests;

/// <summary>Runs the test only where Chromium is installed; in CI a missing browser fails it instead.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    /// <summary>
    /// The first of the two paths that exists, or null when neither does.
    /// </summary>
    public static string? Browser =>
        new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser" }.FirstOrDefault(File.Exists);

    public ChromiumFactAttribute()
    {
        // In CI Skip stays null, so the test runs and then fails in Chromium() with the message
        // thrown there.
        if (Browser == null && !Stores.InCi) Skip = "Chromium is not installed (.ci/run installs Debian's chromium).";
    }
}

/// <summary>The ranking page in a real browser, against the server on a loopback port.</summary>
public sealed class RankingPageTests
{
    /// <summary>
    /// Taken once in UTC, so every seeding in this class goes to the same week.
    /// </summary>
    private static readonly string Week = WeekTag.For(DateTime.UtcNow);

    private static async Task<LeaderboardHost> Seeded()
    {
        var h = await LeaderboardHost.StartAsync();
        // Scores fall down the list, so the board must show the names in this order. The second
        // and third names carry tags, quotes and an ampersand to exercise the escaping.
        h.Store.BulkInsert(RankingPage.App, RankingPage.Tag, LeaderboardServer.WeekPrefix + Week, new[]
        {
            ("u1", "Marta", "ES", 9000), ("u2", "<b>bold</b><script>document.title='x'</script>", "GB", 8000),
            ("u3", "Ann \"Q\" & co", "NOTSET", 7000), ("u4", "Zed", "DE", 100),
        });
        return h;
    }

    /// <summary>Chromium's own headless mode: the page's DOM as the browser built it, or a screenshot.</summary>
    private static string Chromium(params string[] args)
    {
        var psi = new ProcessStartInfo(ChromiumFactAttribute.Browser ?? throw new InvalidOperationException("CI needs Chromium: .ci/run installs it."))
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        psi.ArgumentList.Add("--headless");
        // The sandbox cannot start as root; a normal user keeps it.
        if (Environment.UserName == "root") psi.ArgumentList.Add("--no-sandbox");
        psi.ArgumentList.Add("--disable-gpu");
        // A new profile folder for each start, since Chromium locks its profile and a second start
        // on the same one could join a running instance.
        psi.ArgumentList.Add("--user-data-dir=" + Path.Combine(Path.GetTempPath(), "switchyard-chromium-" + Guid.NewGuid().ToString("N")));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read. Read one
        // after the other, a full error pipe would block Chromium and the test would wait forever.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("Chromium did not finish."); }
        Assert.True(p.ExitCode == 0, "Chromium failed: " + err.Result);
        return output;
    }

    private static string[] Names(string dom, string tableId)
    {
        // Singleline lets the dot cross line breaks, and the lazy group stops at the first closing
        // table tag, so names from a later table are not picked up.
        var table = Regex.Match(dom, "<table id=\"" + tableId + "\">(.*?)</table>", RegexOptions.Singleline);
        Assert.True(table.Success, "no table " + tableId);
        // Decoding turns the escaped text back into the name as it was stored. Unescaped markup
        // would come out the same here, so the caller also has to check the raw DOM.
        return Regex.Matches(table.Groups[1].Value, "<td class=\"name\">(.*?)</td>", RegexOptions.Singleline)
            .Select(m => WebUtility.HtmlDecode(m.Groups[1].Value)).ToArray();
    }

    [ChromiumFact]
    public async Task ThePageShowsTheWeekInOrderFindsAPlayerAndShowsMarkupAsText()
    {
        await using var h = await Seeded();
        var dom = Chromium("--dump-dom", h.Url + "/");
        const string markup = "<b>bold</b><script>document.title='x'</script>";
        Assert.Equal(new[] { "Marta", markup, "Ann \"Q\" & co", "Zed" }, Names(dom, "week-board"));
        Assert.DoesNotContain("<b>bold", dom);                    // no element was made from the name
        Assert.Contains("<title>Switchyard weekly ranking", dom);  // and its script never ran
        Assert.Contains("id=\"time-left\"", dom);

        // A lower-case query must find "Ann" and leave out the other three names.
        var search = Chromium("--dump-dom", h.Url + "/?q=ann");
        Assert.Equal(new[] { "Ann \"Q\" & co" }, Names(search, "search-results"));

        // Its own file: two suites on one machine must not read each other's picture.
        var shot = Path.Combine(Path.GetTempPath(), "switchyard-ranking-page-" + Guid.NewGuid().ToString("N") + ".png");
        Chromium("--screenshot=" + shot, "--window-size=1280,900", "--hide-scrollbars", h.Url + "/?q=ann");
        var png = await File.ReadAllBytesAsync(shot);
        // Deleted before the assertion, so a bad picture leaves no file behind.
        File.Delete(shot);
        // Bytes 1 to 3 of a PNG file spell its name. The length test comes first, which also keeps
        // the indexing within the array.
        Assert.True(png.Length > 1000 && png[1] == 'P' && png[2] == 'N' && png[3] == 'G');
    }

    /// <summary>
    /// The 404 cases are a week that is no number, one with seven digits instead of six, and a date
    /// with month 13. The two valid pages have no seeded scores and must still answer 200.
    /// </summary>
    [Theory]
    [InlineData("/week/abc", 404)]
    [InlineData("/week/2017401", 404)]
    [InlineData("/day/2026-13-40", 404)]
    [InlineData("/week/201740", 200)]
    [InlineData("/day/2026-12-25", 200)]
    public async Task PagesForOtherWeeksAndDays(string path, int status)
    {
        await using var h = await Seeded();
        using var resp = await h.Http.GetAsync(path);
        Assert.Equal(status, (int)resp.StatusCode);
        var body = await resp.Content.ReadAsStringAsync();
        if (status == 200) Assert.Contains("<section class=\"panel day\"", body);
        else Assert.DoesNotContain("Exception", body);
    }

    [Fact]
    public async Task ADaysPageShowsItsDailyRunApartFromTheDaysBestRuns()
    {
        await using var h = await Seeded();
        // Each row rules out one mix-up on the page for the 25th. Wendy shares the day but not the
        // tag, and Yuri shares Dana's tag but belongs to the day before; Yuri's 900 would top
        // Dana's 300 if days were merged.
        h.Store.BulkInsert(RankingPage.App, GameProtocol.DailyRunTag, LeaderboardServer.DayPrefix + "20261225", new[] { ("d1", "Dana", "FR", 300) });
        h.Store.BulkInsert(RankingPage.App, RankingPage.Tag, LeaderboardServer.DayPrefix + "20261225", new[] { ("w1", "Wendy", "NL", 5000) });
        h.Store.BulkInsert(RankingPage.App, GameProtocol.DailyRunTag, LeaderboardServer.DayPrefix + "20261224", new[] { ("d2", "Yuri", "AT", 900) });
        var body = await h.Http.GetStringAsync("/day/2026-12-25");
        Assert.Equal(new[] { "Dana" }, Names(body, "daily-run-board"));
        Assert.Equal(new[] { "Wendy" }, Names(body, "day-board"));
    }
}
