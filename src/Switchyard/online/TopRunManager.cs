using System.Text.Json;
using Switchyard.Engine;
using Switchyard.Progress;

namespace Switchyard.Online;

/// <summary>
/// The weekly ranking's requests: registers the device, keeps the player's name, country and medals on the
/// server, pushes weekly bests and pulls the table. Requests made before registration is settled wait; one
/// entry per command is tracked, and a request unanswered after <see cref="outTime"/> seconds is abandoned.
/// Unconfirmed changes are kept in the preferences and sent again at the next start.
/// </summary>
public sealed class TopRunManager : Component
{
    public const string ObjectName = "TopRunManager";
    public const string LeaderBoardsTag = "Highscores";
    /// <summary>The daily run's board: pushed and pulled with the day, never the week.</summary>
    public const string DailyRunTag = "DailyRun";
    /// <summary>A daily score not yet accepted: its day and the score (masked like the weekly one).</summary>
    public const string DailyDayKey = "DailyRunDay", DailyScoreKey = "DailyRunScore";
    public const int TopIndex = 19;
    public const string NetRegisterKey = "NetRegister", WeekKey = "Week", ScoreKey = "Score", UserNameKey = "UserName",
        UserInfoKey = "UserInfo", UpdateUserNameKey = "UpdateUserName", UpdateUserInfoKey = "UpdateUserInfo";
    /// <summary>Whether the player allowed the public IP and geo-IP look-ups (off unless turned on in the settings).</summary>
    public const string OnlineCountryLookupKey = "OnlineCountryLookup";

    // The stored score is masked, so the preferences file does not show it as it is.
    private const int ScoreMask = 0x3A5C_96E1;

    public sealed class RequestData
    {
        public OrlaCloud.RequestCommand command;
        public Routine? routine;
        public float time;
        public bool waiting;
        /// <summary>The daily run's push or pull, tracked beside the weekly one so neither stops the other.</summary>
        public bool daily;
        public Action<string?>? listener;
        public string name = "", info = "", tag = "", month = "", week = "", day = "";
        public int score, start, end;
    }

    public long serverTime;
    public readonly List<RequestData> requestDataForWWW = new();
    public bool hasRegister;
    public bool isActive;
    public float outTime = 30f;

    private PlayerInfo? _profile;
    /// <summary>The profile the ranking reads and writes (the process's own unless a test hands one).</summary>
    public PlayerInfo Profile { get => _profile ??= PlayerInfo.Instance; set => _profile = value; }

    public static TopRunManager Instance
    {
        get
        {
            var m = InstanceCache<TopRunManager>.Get();
            if (m != null) return m;
            m = new SceneObject(ObjectName).AddComponent<TopRunManager>();
            InstanceCache<TopRunManager>.Set(m);
            return m;
        }
    }

    private OrlaCloud Cloud => OrlaCloud.Instance;
    private static bool Reachable => OrlaCloud.IsReachable();

    // ---------------------------------------------------------------- start

    protected override void OnStarted()
    {
        hasRegister = Preferences.GetInt(NetRegisterKey, 0) != 0;
        if (Reachable) ResetRequestData(OrlaCloud.RequestCommand.GetUserName, Cloud.RequestCloudName(GetUserNameListener));
        // What an earlier run of the game left unconfirmed goes out again.
        var week = Preferences.GetString(WeekKey, "");
        if (week.Length > 0) PushScore(ReadStoredScore(), "", week, "", null);
        var name = Preferences.GetString(UserNameKey, "");
        if (name.Length > 0) UpdateUserName(name, null);
        var info = Preferences.GetString(UserInfoKey, "");
        if (info.Length > 0) UpdateUserInfo(info, null);
        var day = Preferences.GetString(DailyDayKey, "");
        if (day.Length > 0)
        {
            // A day's board closes a day after it; a score for a closed one is dropped.
            if (IsOpenDay(day)) PushDailyScore(ReadMasked(DailyScoreKey), day, null);
            else ForgetDailyScore();
        }
    }

    // ---------------------------------------------------------------- every frame

    protected override void OnFrame()
    {
        if (!isActive) return;
        if (!IsOutstanding(OrlaCloud.RequestCommand.GetUserName) && !IsOutstanding(OrlaCloud.RequestCommand.Register))
        {
            for (int i = 0; i < requestDataForWWW.Count; i++)
            {
                var e = requestDataForWWW[i];
                if (!e.waiting) continue;
                e.waiting = false;
                Resend(e);
            }
        }
        float now = Clock.RealTime;
        for (int i = requestDataForWWW.Count - 1; i >= 0; i--)
        {
            var e = requestDataForWWW[i];
            if (e.waiting || now < e.time + outTime) continue;
            OrlaHttpHelper.Instance.Stop(e.routine);
            requestDataForWWW.RemoveAt(i);
            Log.Info("Ranking: " + e.command + " abandoned after " + outTime + " s without a reply.");
        }
        if (requestDataForWWW.Count == 0) isActive = false;
    }

    private bool IsOutstanding(OrlaCloud.RequestCommand cmd)
    {
        var e = Find(cmd, false);
        return e != null && !e.waiting;
    }

    private void Resend(RequestData e)
    {
        Routine? r = e.command switch
        {
            OrlaCloud.RequestCommand.Register => Cloud.RegisterUser(e.name, RegisterListener),
            OrlaCloud.RequestCommand.UpdateUserInfo => Cloud.UpdateUserInfo(e.info, Chain(UpdateUserInfoListener, e.listener)),
            OrlaCloud.RequestCommand.PushScore when e.daily => SubmitDaily(e.score, e.day, e.listener),
            OrlaCloud.RequestCommand.PushScore => Cloud.SubmitScore(LeaderBoardsTag, e.score, "", Chain(PushScoreListener, e.listener), e.month, e.week, e.day),
            OrlaCloud.RequestCommand.PullList when e.daily => Cloud.RequestLeaderBoardsData(DailyRunTag, e.start, e.end, Chain(DailyListListener, e.listener), "", "", e.day),
            OrlaCloud.RequestCommand.PullList => Cloud.RequestLeaderBoardsData(e.tag, e.start, e.end, Chain(RequestLeaderBoardsListener, e.listener), e.month, e.week, e.day),
            OrlaCloud.RequestCommand.UpdateUserName => Cloud.SubmitName(e.name, Chain(UpdateUserNameListener, e.listener)),
            _ => null,
        };
        e.routine = r;
        e.time = Clock.RealTime;
        isActive = true;
    }

    // ---------------------------------------------------------------- bookkeeping

    private RequestData? Find(OrlaCloud.RequestCommand cmd, bool daily)
    {
        for (int i = 0; i < requestDataForWWW.Count; i++)
            if (requestDataForWWW[i].command == cmd && requestDataForWWW[i].daily == daily) return requestDataForWWW[i];
        return null;
    }

    private void Drop(OrlaCloud.RequestCommand cmd, bool daily = false)
    {
        var e = Find(cmd, daily);
        if (e != null) requestDataForWWW.Remove(e);
    }

    /// <summary>Tracks a request just sent: one entry per command, a newer request replacing an older one's routine.</summary>
    public void ResetRequestData(OrlaCloud.RequestCommand cmd, Routine? routine, bool daily = false)
    {
        var e = Find(cmd, daily);
        if (e == null)
        {
            requestDataForWWW.Add(new RequestData { command = cmd, routine = routine, time = Clock.RealTime, daily = daily });
        }
        else if (cmd is OrlaCloud.RequestCommand.Register or OrlaCloud.RequestCommand.GetUserName)
        {
            e.time = Clock.RealTime;
            e.routine ??= routine;
            e.waiting = false;
        }
        else
        {
            // A newer table pull leaves the older one running: the medal check pulls last week's row while
            // the rank screen waits for this week's table, and stopping either would leave its caller
            // without an answer. The older one still ends by the HTTP time limit.
            if (!ReferenceEquals(e.routine, routine) && cmd != OrlaCloud.RequestCommand.PullList) OrlaHttpHelper.Instance.Stop(e.routine);
            e.routine = routine;
            e.time = Clock.RealTime;
            e.waiting = false;
        }
        isActive = true;
    }

    /// <summary>Queues a request until registration is settled; the entry holds its arguments.</summary>
    private RequestData Queue(OrlaCloud.RequestCommand cmd, bool daily = false)
    {
        var e = Find(cmd, daily);
        if (e == null) requestDataForWWW.Add(e = new RequestData { command = cmd, daily = daily });
        else if (!e.waiting) OrlaHttpHelper.Instance.Stop(e.routine);
        e.routine = null;
        e.waiting = true;
        e.time = Clock.RealTime;
        isActive = true;
        return e;
    }

    private static Action<string?> Chain(Action<string?> own, Action<string?>? caller)
        => caller == null ? own : s => { own(s); caller(s); };

    // ---------------------------------------------------------------- stored score

    public static void StoreScore(int score) { Preferences.SetInt(ScoreKey, score ^ ScoreMask); Preferences.Save(); }

    public static int ReadStoredScore() => ReadMasked(ScoreKey);

    private static int ReadMasked(string key) => Preferences.HasKey(key) ? Preferences.GetInt(key, ScoreMask) ^ ScoreMask : 0;

    // ---------------------------------------------------------------- registration

    /// <summary>Without a reachable server nothing is asked: the game plays on offline and the rank screen says so.</summary>
    public void GetServerTime(Action<string?> listener)
    {
        if (!Reachable) return;
        // An answered request is done with: without the drop it stayed tracked until the 30 s ran out and was
        // then reported as abandoned.
        ResetRequestData(OrlaCloud.RequestCommand.GetServerTime,
            Cloud.RequestServerSecTime(Chain(_ => Drop(OrlaCloud.RequestCommand.GetServerTime), listener)));
    }

    public void RequestCloudName(Action<string?>? listener)
    {
        if (!Reachable) return;
        ResetRequestData(OrlaCloud.RequestCommand.GetUserName, Cloud.RequestCloudName(listener ?? GetUserNameListener));
    }

    public void Register(string name, Action<string?>? listener)
    {
        if (!Reachable) return;
        ResetRequestData(OrlaCloud.RequestCommand.Register, Cloud.RegisterUser(name, Chain(RegisterListener, listener)));
    }

    public void GetUserNameListener(string? s)
    {
        Drop(OrlaCloud.RequestCommand.GetUserName);
        // No reply at all: the network failed. What is stored stands; the next start asks again.
        if (s == null) return;
        if (UserInfoText.TryNameReply(s, out var obj))
        {
            hasRegister = obj.EnumerateObject().Any();
            SetRegistered(hasRegister);
            if (!hasRegister) return;
            Profile.TopRunData.PopulateFromJson(obj);
            Profile.TopRunDataHasChanged();
            if (Profile.TopRunData.country == "NOTSET") RequestCountryCode(null);
            return;
        }
        Register(Profile.TopRunData.playerName, null);
    }

    public void RegisterListener(string? s)
    {
        Drop(OrlaCloud.RequestCommand.Register);
        if (string.IsNullOrEmpty(s)) { hasRegister = false; SetRegistered(false); return; }
        if (s.Contains("\"status\"", StringComparison.Ordinal))
        {
            hasRegister = UserInfoText.TryStatus(s, out var status) && status == 1;
            SetRegistered(hasRegister);
            if (hasRegister && Profile.TopRunData.country == "NOTSET") RequestCountryCode(null);
            return;
        }
        // Without a status the reply is the name the server chose; it is only taken when it is a valid name.
        var name = s.Trim();
        hasRegister = UserInfoText.IsName(name);
        if (hasRegister)
        {
            Profile.TopRunData.playerName = name;
            Profile.TopRunDataHasChanged();
        }
        SetRegistered(hasRegister);
    }

    private static void SetRegistered(bool registered)
    {
        Preferences.SetInt(NetRegisterKey, registered ? 1 : 0);
        Preferences.Save();
    }

    // ---------------------------------------------------------------- country

    /// <summary>
    /// The country: the system's region by default; the public IP and geo-IP look-ups only when the player
    /// turned them on.
    /// </summary>
    public void RequestCountryCode(Action<string?>? listener)
    {
        if (Preferences.GetInt(OnlineCountryLookupKey, 0) == 1)
        {
            Cloud.RequestIpAddress(ip =>
            {
                if (string.IsNullOrWhiteSpace(ip)) { listener?.Invoke(null); return; }
                Cloud.RequestCountryCode(ip, reply =>
                {
                    string? code = null;
                    if (UserInfoText.TryParseObject(reply, out var o)) code = UserInfoText.Str(o, "country_code");
                    RequestCountryCodeListener(code);
                    listener?.Invoke(code);
                });
            });
            return;
        }
        var region = SystemRegion.CountryCode();
        RequestCountryCodeListener(region);
        listener?.Invoke(region);
    }

    public void RequestCountryCodeListener(string? code)
    {
        if (code == null) return;
        code = code.Trim().ToUpperInvariant();
        if (!UserInfoText.IsCountry(code) || code == "NOTSET" || code == Profile.TopRunData.country) return;
        Profile.TopRunData.country = code;
        Profile.TopRunDataHasChanged();
        UpdateUserInfo(Profile.TopRunData.ToUserInfo(), null);
    }

    // ---------------------------------------------------------------- score

    public void PushScore(int score, string month, string week, string day, Action<string?>? listener)
    {
        if (!Reachable || Progress.PlayerInfo.Instance.IsReplayCopy) return;
        if (!hasRegister)
        {
            RequestCloudName(null);
            var e = Queue(OrlaCloud.RequestCommand.PushScore);
            e.score = score; e.month = month; e.week = week; e.day = day; e.listener = listener;
            return;
        }
        Preferences.SetString(WeekKey, week);
        StoreScore(score);
        ResetRequestData(OrlaCloud.RequestCommand.PushScore,
            Cloud.SubmitScore(LeaderBoardsTag, score, "", Chain(PushScoreListener, listener), month, week, day));
    }

    public void PushScoreListener(string? s)
    {
        Drop(OrlaCloud.RequestCommand.PushScore);
        if (!UserInfoText.TryStatus(s, out var status) || (status != 1 && status != 2)) return;
        Profile.SetWeeklyHighestScore();
        Preferences.DeleteKey(WeekKey);
        Preferences.DeleteKey(ScoreKey);
        Preferences.Save();
    }

    // ---------------------------------------------------------------- the daily run's board

    /// <summary>
    /// A daily run's score for its day's board (the day as "20261225"). Only the daily run sends a day: the
    /// weekly pushes and pulls never carry one. Kept until accepted, and sent again at the next start while
    /// the day's board is open.
    /// </summary>
    public void PushDailyScore(int score, string day, Action<string?>? listener)
    {
        if (!Reachable || !Run.DailyRun.TryParseDay(day, out _)) return;
        if (Preferences.GetString(DailyDayKey, "") == day) score = Math.Max(score, ReadMasked(DailyScoreKey));
        if (!hasRegister)
        {
            RequestCloudName(null);
            var e = Queue(OrlaCloud.RequestCommand.PushScore, daily: true);
            e.score = score; e.day = day; e.listener = listener;
            return;
        }
        ResetRequestData(OrlaCloud.RequestCommand.PushScore, SubmitDaily(score, day, listener), daily: true);
    }

    private Routine SubmitDaily(int score, string day, Action<string?>? listener)
    {
        Preferences.SetString(DailyDayKey, day);
        Preferences.SetInt(DailyScoreKey, score ^ ScoreMask);
        Preferences.Save();
        return Cloud.SubmitScore(DailyRunTag, score, "", Chain(DailyScoreListener, listener), "", "", day);
    }

    public void DailyScoreListener(string? s)
    {
        Drop(OrlaCloud.RequestCommand.PushScore, daily: true);
        if (UserInfoText.TryStatus(s, out var status) && (status == 1 || status == 2)) ForgetDailyScore();
    }

    private static void ForgetDailyScore()
    {
        Preferences.DeleteKey(DailyDayKey);
        Preferences.DeleteKey(DailyScoreKey);
        Preferences.Save();
    }

    /// <summary>The day's board, top 20 after the player's own row, as the weekly table comes.</summary>
    public void PullDailyList(string day, Action<string?>? listener)
    {
        if (!Reachable || !Run.DailyRun.TryParseDay(day, out _)) { listener?.Invoke(null); return; }
        if (!hasRegister)
        {
            RequestCloudName(null);
            var e = Queue(OrlaCloud.RequestCommand.PullList, daily: true);
            e.tag = DailyRunTag; e.start = 0; e.end = TopIndex; e.day = day; e.listener = listener;
            return;
        }
        ResetRequestData(OrlaCloud.RequestCommand.PullList,
            Cloud.RequestLeaderBoardsData(DailyRunTag, 0, TopIndex, Chain(DailyListListener, listener), "", "", day), daily: true);
    }

    public void DailyListListener(string? s) => Drop(OrlaCloud.RequestCommand.PullList, daily: true);

    /// <summary>The day before, the day and the day after by the UTC clock, as the server takes them.</summary>
    public static bool IsOpenDay(string day)
    {
        if (!Run.DailyRun.TryParseDay(day, out var d)) return false;
        var today = Run.DailyRun.Today;
        return d >= today.AddDays(-1) && d <= today.AddDays(1);
    }

    // ---------------------------------------------------------------- table

    public void PullList(string tag, int start, int end, string month, string week, string day, Action<string?>? listener)
    {
        if (!Reachable) { listener?.Invoke(null); return; }
        if (!hasRegister)
        {
            RequestCloudName(null);
            var e = Queue(OrlaCloud.RequestCommand.PullList);
            e.tag = tag; e.start = start; e.end = end; e.month = month; e.week = week; e.day = day; e.listener = listener;
            return;
        }
        ResetRequestData(OrlaCloud.RequestCommand.PullList,
            Cloud.RequestLeaderBoardsData(tag, start, end, Chain(RequestLeaderBoardsListener, listener), month, week, day));
    }

    public void RequestLeaderBoardsListener(string? s)
    {
        Drop(OrlaCloud.RequestCommand.PullList);
        if (!UserInfoText.TryRows(s, out var rows) || rows.Count == 0) return;
        if (UserInfoText.Str(rows[0].Info, "c") == "NOTSET") RequestCountryCode(null);
    }

    // ---------------------------------------------------------------- name and info

    public void UpdateUserName(string name, Action<string?>? listener)
    {
        if (!UserInfoText.IsName(name)) { listener?.Invoke(null); return; }
        Preferences.SetString(UserNameKey, name);
        Preferences.Save();
        if (!Reachable) return; // kept, and sent at the next start
        if (!hasRegister)
        {
            RequestCloudName(null);
            var e = Queue(OrlaCloud.RequestCommand.UpdateUserName);
            e.name = name; e.listener = listener;
            return;
        }
        ResetRequestData(OrlaCloud.RequestCommand.UpdateUserName, Cloud.SubmitName(name, Chain(UpdateUserNameListener, listener)));
    }

    public void UpdateUserNameListener(string? s)
    {
        Drop(OrlaCloud.RequestCommand.UpdateUserName);
        if (!UserInfoText.TryStatus(s, out var status) || status != 1) return;
        Preferences.DeleteKey(UserNameKey);
        Preferences.SetInt(UpdateUserNameKey, 1);
        Preferences.Save();
    }

    public void UpdateUserInfo(string info, Action<string?>? listener)
    {
        Preferences.SetString(UserInfoKey, info);
        Preferences.Save();
        if (!Reachable) return; // kept, and sent at the next start
        if (!hasRegister)
        {
            RequestCloudName(null);
            var e = Queue(OrlaCloud.RequestCommand.UpdateUserInfo);
            e.info = info; e.listener = listener;
            return;
        }
        var r = Cloud.UpdateUserInfo(info, Chain(UpdateUserInfoListener, listener));
        if (r != null) ResetRequestData(OrlaCloud.RequestCommand.UpdateUserInfo, r);
    }

    public void UpdateUserInfoListener(string? s)
    {
        Drop(OrlaCloud.RequestCommand.UpdateUserInfo);
        if (!UserInfoText.TryStatus(s, out var status) || status != 1) return;
        Preferences.DeleteKey(UserInfoKey);
        Preferences.SetInt(UpdateUserInfoKey, 1);
        Preferences.Save();
    }

    // ---------------------------------------------------------------- device id

    public string GetDeviceUid() => Cloud.GetUid();

    public void UpdateDeviceUid(string uid)
    {
        if (string.IsNullOrWhiteSpace(uid)) return;
        Preferences.SetString(OrlaCloud.DeviceUidKey, uid);
        Preferences.Save();
    }
}

/// <summary>The country of the system's region setting (LC_ALL, LC_MESSAGES or LANG as in "en_GB.UTF-8").</summary>
public static class SystemRegion
{
    internal static Func<string, string?> Env = Environment.GetEnvironmentVariable;

    public static string CountryCode()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = Env(name);
            if (string.IsNullOrEmpty(v)) continue;
            int us = v.IndexOf('_');
            if (us < 0 || us + 3 > v.Length) continue;
            var code = v.Substring(us + 1, 2);
            if (code[0] is >= 'A' and <= 'Z' && code[1] is >= 'A' and <= 'Z') return code;
        }
        return "NOTSET";
    }
}
