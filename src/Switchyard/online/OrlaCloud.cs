using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using Switchyard.App;
using Switchyard.Engine;

namespace Switchyard.Online;

/// <summary>
/// The leaderboard client: turns each command into a URL and its form fields and hands it to
/// <see cref="OrlaHttpHelper"/>. Stateless apart from the device id; replies reach the listeners as text.
/// </summary>
public sealed class OrlaCloud
{
    public enum RequestCommand { Register = 0, UpdateUserInfo = 1, PushScore = 2, PullList = 3, GetUserName = 4, GetServerTime = 5, UpdateUserName = 6, None = 7 }

    public const string DeviceUidKey = "DeviceUid";
    /// <summary>What a missing device id reads as before one is made.</summary>
    public const string NoDeviceUid = "tjb";
    public const int ServerAddressConfigId = 2, AppIdConfigId = 1;

    private static OrlaCloud? _instance;
    public static OrlaCloud Instance => _instance ??= new OrlaCloud();

    public string LeaderBoardUrl = "";

    /// <summary>The SDK's configuration values by id. A seam: the SDK stand-in answers "0" for all until it reads its file.</summary>
    internal static Func<int, string> ReadConfig = id => KeelSdk.Instance.GetConfig(id.ToString(CultureInfo.InvariantCulture));

    /// <summary>An address given on the command line (--leaderboard), ahead of the SDK's.</summary>
    public static string? ServerOverride;

    /// <summary>The leaderboard's address without trailing slash, or "" when none is configured.</summary>
    public static string ServerAddress
    {
        get
        {
            var s = ServerOverride;
            if (string.IsNullOrWhiteSpace(s)) s = ReadConfig(ServerAddressConfigId);
            if (string.IsNullOrWhiteSpace(s) || s == "0") return "";
            return s.TrimEnd('/');
        }
    }

    /// <summary>
    /// Whether the server can be reached at all: an address is configured and, unless it is this machine,
    /// the computer has a network. A seam for tests.
    /// </summary>
    internal static Func<bool> IsReachable = () =>
    {
        var address = ServerAddress;
        if (address.Length == 0) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return false;
        if (uri.IsLoopback) return true;
        return System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable();
    };

    public static string GetPath(RequestCommand cmd) => cmd switch
    {
        RequestCommand.Register or RequestCommand.UpdateUserInfo => "/index/commit_info",
        RequestCommand.PushScore => "/index/commit",
        RequestCommand.PullList => "/index/mobile_sv",
        RequestCommand.GetUserName => "/index/getname",
        RequestCommand.GetServerTime => "/index/gettime",
        RequestCommand.UpdateUserName => "/index/upname",
        _ => "",
    };

    public string GetUrl(RequestCommand cmd) => ServerAddress + GetPath(cmd);

    public string GetAppid() => ReadConfig(AppIdConfigId);

    /// <summary>
    /// The device id. A missing one is created; a new one is 128 random bits from the system's cryptographic
    /// source as hex, so no two devices collide and nothing about the device leaks into it.
    /// </summary>
    public string GetUid()
    {
        if (!Preferences.HasKey(DeviceUidKey))
        {
            Preferences.SetString(DeviceUidKey, NoDeviceUid);
            Preferences.Save();
        }
        var id = Preferences.GetString(DeviceUidKey, NoDeviceUid);
        if (id.Length == 0 || id == NoDeviceUid)
        {
            id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            Preferences.SetString(DeviceUidKey, id);
            Preferences.Save();
        }
        return id;
    }

    /// <summary>The form fields of a command in their order; bracketed ones only when set.</summary>
    public List<KeyValuePair<string, string>> GetUrlDic(RequestCommand cmd, string? info = null, string? rankTag = null, int score = 0,
        int start = 0, int end = 0, string? month = null, string? week = null, string? day = null, string? nick = null)
    {
        var d = new List<KeyValuePair<string, string>>();
        void Add(string k, string v) => d.Add(new(k, v));
        string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
        void Period()
        {
            if (!string.IsNullOrEmpty(month)) Add("month", month);
            else if (!string.IsNullOrEmpty(week)) Add("week", week);
            else if (!string.IsNullOrEmpty(day)) Add("day", day);
        }
        switch (cmd)
        {
            case RequestCommand.Register:
            case RequestCommand.UpdateUserInfo:
                Add("uid", GetUid()); Add("appid", GetAppid());
                if (!string.IsNullOrEmpty(info)) Add("info", info);
                break;
            case RequestCommand.PushScore:
                Add("uid", GetUid()); Add("appid", GetAppid()); Add("tag", rankTag ?? ""); Add("score", Num(score));
                if (!string.IsNullOrEmpty(info)) Add("info", info);
                Period();
                break;
            case RequestCommand.PullList:
                Add("uid", GetUid()); Add("appid", GetAppid()); Add("tag", rankTag ?? ""); Add("start", Num(start)); Add("end", Num(end));
                Period();
                break;
            case RequestCommand.GetUserName:
                Add("uuid", GetUid()); Add("appid", GetAppid());
                break;
            case RequestCommand.UpdateUserName:
                Add("uuid", GetUid()); Add("appid", GetAppid()); Add("nick", nick ?? "");
                break;
        }
        return d;
    }

    private static Routine Send(RequestCommand cmd, Action<string?>? listener, List<KeyValuePair<string, string>>? fields)
        => OrlaHttpHelper.Instance.MakeRequest(Instance.GetUrl(cmd), listener, fields);

    public Routine RequestServerSecTime(Action<string?>? listener) => Send(RequestCommand.GetServerTime, listener, null);

    public Routine RequestCloudName(Action<string?>? listener)
        => Send(RequestCommand.GetUserName, listener, GetUrlDic(RequestCommand.GetUserName));

    /// <summary>Registers with a fresh info text: no country, the starting week, no medals, the name.</summary>
    public Routine RegisterUser(string name, Action<string?>? listener)
    {
        var info = UserInfoText.Write("NOTSET", Progress.TopRunData.StartWeekString, 0, 0, 0, name);
        return Send(RequestCommand.Register, listener, GetUrlDic(RequestCommand.Register, info));
    }

    /// <summary>Null (and the listener hears nothing at once) when the info has no name in it.</summary>
    public Routine? UpdateUserInfo(string? infoStr, Action<string?>? listener)
    {
        if (string.IsNullOrEmpty(infoStr) || !infoStr.Contains("nick", StringComparison.Ordinal))
        {
            listener?.Invoke(null);
            return null;
        }
        return Send(RequestCommand.UpdateUserInfo, listener, GetUrlDic(RequestCommand.UpdateUserInfo, infoStr));
    }

    public Routine SubmitScore(string tag, int score, string? info, Action<string?>? listener, string? month, string? week, string? day)
        => Send(RequestCommand.PushScore, listener, GetUrlDic(RequestCommand.PushScore, info, tag, score, month: month, week: week, day: day));

    public Routine SubmitName(string name, Action<string?>? listener)
        => Send(RequestCommand.UpdateUserName, listener, GetUrlDic(RequestCommand.UpdateUserName, nick: name));

    public Routine RequestLeaderBoardsData(string tag, int start, int end, Action<string?>? listener, string? month, string? week, string? day)
        => Send(RequestCommand.PullList, s => listener?.Invoke(string.IsNullOrEmpty(s) ? null : s),
            GetUrlDic(RequestCommand.PullList, rankTag: tag, start: start, end: end, month: month, week: week, day: day));

    /// <summary>The public IP and geo-IP look-ups: addresses set in the settings, empty (off) by default.</summary>
    public static string IpEchoUrl = "", CountryLookupUrl = "";

    public Routine? RequestCountryCode(string ip, Action<string?>? listener)
    {
        if (CountryLookupUrl.Length == 0 || !IPAddress.TryParse(ip.Trim(), out var parsed)) { listener?.Invoke(null); return null; }
        return OrlaHttpHelper.Instance.MakeRequest(CountryLookupUrl + Uri.EscapeDataString(parsed.ToString()), listener, null);
    }

    public Routine? RequestIpAddress(Action<string?>? listener)
    {
        if (IpEchoUrl.Length == 0) { listener?.Invoke(null); return null; }
        return OrlaHttpHelper.Instance.MakeRequest(IpEchoUrl, listener, null);
    }
}
