/*
 * Exercises the SDK bridge end to end: how it binds to a folder, picks its configuration, writes
 * analytics, runs advert cards and turns callback strings into events. The bridge is a
 * process-wide singleton, so the constructor resets it and attaches a recorder, and Dispose
 * detaches, resets again and deletes the temporary folder. A test normally calls Init with that
 * folder and a fake environment, acts through KeelSdk, then reads the analytics file back or looks
 * at the events collected in _events. Calls made before Init meet an unbound bridge, which some
 * tests check on purpose. Analytics go through a worker, so the bridge tests flush before they
 * open the file.
 */
using System.Text.Json;
using Switchyard.App;

namespace Switchyard.Tests.App;

public sealed class SdkBridgeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so the
    /// random name gives each case its own folder and no settings or log file leaks into the next.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sdk-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Filled by Record in order of arrival, so a test can check the exact sequence as well as the
    /// content.
    /// </summary>
    private readonly List<(AdEventType type, int id, string tag)> _events = new();

    /// <summary>
    /// Record is attached last, so nothing raised by the two resets can end up in _events.
    /// </summary>
    public SdkBridgeTests()
    {
        Directory.CreateDirectory(_dir);
        // A fresh scene: a run controller left by an earlier test (dead, with its save-me offer open) still listens
        // to the bridge and would claim these rewards, but only in the scene that is current.
        Switchyard.Engine.FrameLoop.ResetAll();
        KeelSdk.Reset();
        KeelSdkListener.OnAdEvent += Record;
    }

    /// <summary>
    /// The event is static: a handler left attached would keep this instance alive and go on
    /// recording during later tests. The bridge is unbound before its folder is deleted.
    /// </summary>
    public void Dispose()
    {
        KeelSdkListener.OnAdEvent -= Record;
        KeelSdk.Reset();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Drops the fourth argument; the tests compare type, id and tag.
    /// </summary>
    private void Record(AdEventType type, int id, string tag, string extra) => _events.Add((type, id, tag));

    /// <summary>
    /// Stands in for the process environment: it answers a single variable and gives null for other
    /// names, so a variable set on the machine can't change a result.
    /// </summary>
    private static Func<string, string?> Env(string? url) => name => name == "SWITCHYARD_LEADERBOARD_URL" ? url : null;

    [Theory]
    [InlineData("""{"1":"yard-7","2":"https://ranks.example.org/api/"}""", null, "yard-7", "https://ranks.example.org/api")]
    [InlineData("""{"1":"yard-7","2":"https://ranks.example.org"}""", "http://localhost:8080", "yard-7", "http://localhost:8080")]
    [InlineData("""{"2":"ftp://ranks.example.org"}""", null, "0", "0")]
    [InlineData("""{"2":"ranks.example.org/api"}""", null, "0", "0")]
    [InlineData("""{"2":"https://ranks.example.org"}""", "file:///etc/passwd", "0", "0")]
    [InlineData("""not json""", null, "0", "0")]
    [InlineData(null, "https://env.example.org", "0", "https://env.example.org")]
    public void Config_comes_from_the_file_then_the_environment_and_a_bad_address_leaves_the_game_offline(
        string? file, string? envUrl, string appId, string server)
    {
        // A null row writes no file at all, which is a different case from the row whose file is
        // not JSON.
        if (file != null) File.WriteAllText(Path.Combine(_dir, SdkConfig.FileName), file);
        var sdk = KeelSdk.Instance;
        Assert.Equal("0", sdk.GetConfig(2)); // unbound
        sdk.Init(_dir, Env(envUrl));
        Assert.Equal(appId, sdk.GetConfig(1));
        // Asks with a string key where the line above uses a number; both forms reach the same
        // table.
        Assert.Equal(server, sdk.GetConfig("2"));
    }

    [Fact]
    public void Analytics_lines_are_json_objects_and_the_file_rotates_at_its_cap()
    {
        // The cap is far below what twelve entries need, so the loop has to rotate the file at
        // least once.
        var log = new AnalyticsLog(_dir, maxBytes: 400);
        // The quote and the line break are there to do harm: written unescaped, the break would
        // split one entry over two lines and the parse below would throw.
        for (int i = 0; i < 12; i++) log.Write("event", "Ev\"" + i, label: "line\nbreak " + i, amount: i);
        var current = File.ReadAllLines(Path.Combine(_dir, AnalyticsLog.FileName));
        var rotated = File.ReadAllLines(Path.Combine(_dir, AnalyticsLog.RotatedFileName));
        Assert.True(new FileInfo(Path.Combine(_dir, AnalyticsLog.FileName)).Length <= 400);
        Assert.NotEmpty(rotated);
        // The rotated file holds the older lines, so it goes first; that makes the last element
        // the newest entry, number 11.
        var all = rotated.Concat(current).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.All(all, e => Assert.Equal("event", e.GetProperty("kind").GetString()));
        // The newest lines survive in order; quotes and line breaks stay inside their strings.
        Assert.Equal("Ev\"11", all[^1].GetProperty("id").GetString());
        Assert.Equal("line\nbreak 11", all[^1].GetProperty("label").GetString());
        Assert.Equal(11, all[^1].GetProperty("amount").GetDouble());
    }

    [Fact]
    public void Bridge_calls_land_in_the_analytics_file_once_bound()
    {
        var sdk = KeelSdk.Instance;
        // Sent before Init, so it has no folder to go to and is dropped, not queued: the file ends
        // with two lines, not three.
        sdk.UM_onEvent("Before");
        sdk.Init(_dir, Env(null));
        sdk.UM_onEvent("ReviveGameNum", "UseGem");
        // The count of 300 is what lands in "amount", not the 1.0 after it.
        sdk.UM_buy("SpendCoins", 300, 1.0);
        // Events are written on a worker; without the flush the file could be read before they
        // arrive.
        sdk.FlushAnalytics();
        var lines = File.ReadAllLines(Path.Combine(_dir, AnalyticsLog.FileName)).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Equal("UseGem", lines[0].GetProperty("label").GetString());
        Assert.Equal(300, lines[1].GetProperty("amount").GetInt32());
    }

    // Screens change and runs start with an event each: the frame that sends one neither allocates nor opens the file.
    [Fact]
    public void A_bound_bridge_writes_its_events_on_a_worker_without_allocating_on_the_caller()
    {
        var sdk = KeelSdk.Instance;
        sdk.Init(_dir, Env(null));
        // A warm-up: what the first calls allocate once, and the opening of the file, fall before
        // the measurement. The flush lets the worker finish that backlog.
        for (int i = 0; i < 3; i++) sdk.UM_onEvent("PageChange", "FrontUI");
        sdk.FlushAnalytics();

        // This counter covers the calling thread alone, so what the worker allocates while
        // formatting and writing does not count against the caller.
        long before = GC.GetAllocatedBytesForCurrentThread();
        sdk.UM_onEvent("PageChange", "GameoverUI");
        sdk.UM_onEvent("PlayGameNum");
        // A run's coins: a count past the runtime's cached small numbers, written as the same text a string label gives.
        sdk.UM_onEvent("Getcoins", 12345);
        // Taken before the string-labelled event and the flush, which are outside the promise of
        // no allocation.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        sdk.UM_onEvent("Getcoins", "12345");
        sdk.FlushAnalytics();

        Assert.Equal(0, bytes);
        var lines = File.ReadAllLines(Path.Combine(_dir, AnalyticsLog.FileName)).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // Three warm-up events and four later ones. Index 3 is therefore the first measured event,
        // 5 the coin count given as a number and 6 the same count given as a string.
        Assert.Equal(7, lines.Count);
        Assert.Equal("GameoverUI", lines[3].GetProperty("label").GetString());
        Assert.Equal("PlayGameNum", lines[4].GetProperty("id").GetString());
        Assert.Equal("12345", lines[5].GetProperty("label").GetString());
        // The line past its time stamp is the one the string label writes.
        static string AfterTime(JsonElement e) { var t = e.GetRawText(); return t[t.IndexOf("\"kind\"", StringComparison.Ordinal)..]; }
        Assert.Equal(AfterTime(lines[6]), AfterTime(lines[5]));
    }

    [Theory]
    [InlineData(true, AdEventType.RewardAdShowFinished)]
    [InlineData(false, AdEventType.RewardAdShowFailed)]
    public void A_rewarded_card_pays_when_it_runs_to_its_end_and_fails_when_closed_early(bool watchToEnd, AdEventType expected)
    {
        var sdk = KeelSdk.Instance;
        sdk.Init(_dir, Env(null));
        Assert.True(sdk.HasRewardAd());
        sdk.ShowRewardAd(2);
        Assert.True(sdk.Adverts.IsShowing);
        Assert.False(sdk.HasRewardAd());
        Assert.Equal(5, sdk.Adverts.SecondsLeft);
        // Half of the five seconds: 2.5 remain and are reported as 3, so a part of a second counts
        // as a whole one. A further 2.6 makes 5.1 and passes the end, while Close at this point is
        // too early.
        sdk.Adverts.Update(2.5f);
        Assert.Equal(3, sdk.Adverts.SecondsLeft);
        if (watchToEnd) sdk.Adverts.Update(2.6f); else sdk.Adverts.Close();

        Assert.False(sdk.Adverts.IsShowing);
        Assert.Contains((expected, 2, "Default"), _events);
        // The closing event comes in both outcomes, so it says nothing about payment; the finished
        // or failed event does.
        Assert.Contains((AdEventType.RewardAdClosed, 2, "Default"), _events);
        // A finished advert is honoured once; a failed one not at all.
        Assert.Equal(watchToEnd, sdk.ClaimReward(2));
        Assert.False(sdk.ClaimReward(2));
    }

    [Fact]
    public void An_interstitial_closes_with_its_button_and_pays_nothing()
    {
        var sdk = KeelSdk.Instance;
        sdk.Init(_dir, Env(null));
        sdk.ShowAd("custom");
        Assert.Equal(AdvertKind.Interstitial, sdk.Adverts.Kind);
        sdk.ShowRewardAd(3); // a second card waits for nothing: refused
        sdk.Adverts.Close();
        // The comparison is exact, so it also proves that the refused rewarded card raised no
        // event of its own.
        Assert.Equal(new[] { AdEventType.AdShown, AdEventType.FullAdClosed }, _events.Select(e => e.type));
        Assert.False(sdk.ClaimReward(3));
    }

    /// <summary>
    /// A reward message reads code|id|tag|extra: code 0 is a finished advert, -1 a failed one, and
    /// a missing tag becomes "Default". Text that can't be parsed counts as a failure with id -1,
    /// so a garbled message never pays. The banner message has no code in front: "4|top" is id 4
    /// and tag "top".
    /// </summary>
    [Theory]
    [InlineData("onReceiveReward", "0|2|Revive|x", AdEventType.RewardAdShowFinished, 2, "Revive")]
    [InlineData("onReceiveReward", "0|3", AdEventType.RewardAdShowFinished, 3, "Default")]
    [InlineData("onReceiveReward", "-1|2|t", AdEventType.RewardAdShowFailed, 2, "t")]
    [InlineData("onReceiveReward", "oops", AdEventType.RewardAdShowFailed, -1, "Default")]
    [InlineData("onFullAdClosed", "", AdEventType.FullAdClosed, 0, "Default")]
    [InlineData("onBannerAdClicked", "4|top", AdEventType.BannerAdClicked, 4, "top")]
    public void Callback_strings_become_typed_events(string callback, string message, AdEventType type, int id, string tag)
    {
        // No Init comes first: the listener handles callbacks while the bridge is unbound.
        KeelSdkListener.Receive(callback, message);
        Assert.Equal((type, id, tag), Assert.Single(_events));
    }

    [Fact]
    public void Exit_and_rating_are_answered_by_whoever_listens()
    {
        var sdk = KeelSdk.Instance;
        int exits = 0, rates = 0;
        sdk.OnExitRequested += () => exits++;
        sdk.OnRateRequested += () => rates++;
        sdk.OnExit(); // unbound: nothing
        sdk.Init(_dir, Env(null));
        sdk.OnExit();
        sdk.Rate();
        // OnExit was called twice but counted once, since the first call came before Init.
        Assert.Equal((1, 1), (exits, rates));
        Assert.True(sdk.BACK_HOME_AD_TIME > 0);
    }
}
