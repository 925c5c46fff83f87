using Switchyard.Engine;

namespace Switchyard.App;

public enum AdEventType
{
    FullAdLoadCompleted = 1, FullAdLoadFailed, RewardAdLoadFailed, RewardAdLoadCompleted, RewardAdShowStart,
    RewardAdShowFinished, RewardAdShowFailed, RewardAdClosed, VideoAdClicked, FullAdClosed, FullAdShown,
    FullAdClicked, BannerAdClicked, CrossAdClicked, AdLoadCompleted, AdLoadFailed, AdShown, AdClosed,
    AdClicked, IconAdClicked, NativeAdClicked,
}

/// <summary>
/// The publisher SDK bridge. On the desktop the SDK is our own stand-in: configuration from "sdk.json",
/// advertisements as a card in the window (<see cref="Adverts"/>), analytics to "analytics.jsonl", the
/// exit flow and the rating as events a screen answers. Before <see cref="Init"/> nothing is bound: calls
/// do nothing and queries answer false, "0" or empty, as the bridge does without its entry class.
/// </summary>
public sealed class KeelSdk
{
    private static KeelSdk? _instance;
    public static KeelSdk Instance => _instance ??= new KeelSdk();

    private SdkConfig? _config;
    private AnalyticsLog? _analytics;
    // Reward ids asked for and not yet paid: a reward is honoured once per request.
    private readonly HashSet<int> _pendingRewards = new();

    public AdvertPlayer Adverts { get; } = new();
    public bool IsBound { get; private set; }
    public bool BackHomeAdEnabled { get; private set; }
    public string BackHomeAdPos { get; private set; } = "";
    /// <summary>When an advert, the exit flow or the rating last started (ms since the Unix epoch).</summary>
    public long BACK_HOME_AD_TIME { get; private set; }

    /// <summary>The exit flow: the quit confirmation answers it.</summary>
    public event Action? OnExitRequested;
    /// <summary>The rating: the rating popup answers it.</summary>
    public event Action? OnRateRequested;

    /// <summary>Binds the desktop stand-in to the data folder. Later calls do nothing.</summary>
    public void Init() => Init(AppPaths.DataFolder);

    public void Init(string dataFolder, Func<string, string?>? environment = null)
    {
        if (IsBound) return;
        _config = SdkConfig.Load(Path.Combine(dataFolder, SdkConfig.FileName), environment);
        _analytics = new AnalyticsLog(dataFolder, background: true);
        Adverts.OnCallback += OnAdvertCallback;
        IsBound = true;
    }

    private void OnAdvertCallback(string callback, string message)
    {
        // A card closed early pays nothing: its request is over.
        if (callback == "onReceiveReward" && !message.StartsWith("0|", StringComparison.Ordinal))
            CancelReward(Adverts.RewardId);
        KeelSdkListener.Receive(callback, message);
    }

    /// <summary>Forgets the binding (tests, a fresh start).</summary>
    public static void Reset()
    {
        _instance?.FlushAnalytics();
        if (_instance != null) _instance.Adverts.OnCallback -= _instance.OnAdvertCallback;
        _instance = null;
    }

    public void enableBackHomeAd(bool enabled, string adPos) { BackHomeAdEnabled = enabled; BackHomeAdPos = adPos; }

    private void Stamp() => BACK_HOME_AD_TIME = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    // ---- advertisements ----

    /// <summary>An interstitial; the game always passes "custom".</summary>
    public void ShowAd(string tag)
    {
        Stamp();
        if (IsBound) Adverts.ShowInterstitial(tag);
    }

    /// <summary>Our own card is always at hand once bound.</summary>
    public bool HasRewardAd() => IsBound && !Adverts.IsShowing;
    public bool HasRewardAd(string tag) => HasRewardAd();

    public void ShowRewardAd(int rewardId) => ShowRewardAd("Default", rewardId);

    public void ShowRewardAd(string tag, int rewardId)
    {
        Stamp();
        if (!IsBound) return;
        if (Adverts.ShowRewarded(rewardId, tag)) _pendingRewards.Add(rewardId);
        else Log.Warning("An advert is already showing; reward " + rewardId + " was not requested");
    }

    /// <summary>True once for each shown request of this reward id; a repeated or unasked-for reward is false.</summary>
    public bool ClaimReward(int rewardId) => _pendingRewards.Remove(rewardId);

    /// <summary>The offer behind a request has ended: a reward arriving later is not honoured.</summary>
    public void CancelReward(int rewardId) => _pendingRewards.Remove(rewardId);

    public bool IsRewardPending(int rewardId) => _pendingRewards.Contains(rewardId);

    /// <summary>Native adverts and banners draw nothing on the desktop.</summary>
    public bool ShowNativeAdWithJson(string tag, float x, float y, string json) => false;
    public bool ShowNativeAdWithJson() => false;
    public void CloseNativeAd() { }
    public void ShowBanner(string pos) { }
    public void CloseBanner() { }

    // ---- exit, rating, configuration ----

    public void OnExit()
    {
        Stamp();
        if (IsBound) OnExitRequested?.Invoke();
    }

    public void Rate()
    {
        Stamp();
        if (IsBound) OnRateRequested?.Invoke();
    }

    /// <summary>"1" the application id, "2" the leaderboard server address (no trailing slash); "0" when unknown.</summary>
    public string GetConfig(string configId) => _config?.Get(configId) ?? SdkConfig.Missing;
    public string GetConfig(int configId) => GetConfig(configId.ToString(System.Globalization.CultureInfo.InvariantCulture));

    // ---- analytics ----

    /// <summary>Waits until the analytics events so far are on disk (they are written on a worker).</summary>
    public void FlushAnalytics() => _analytics?.Flush();

    public void UM_onEvent(string id) => _analytics?.Write("event", id);
    public void UM_onEvent(string id, string label) => _analytics?.Write("event", id, label);
    /// <summary>An event whose label is a count: written as its invariant text, with no string built in the frame.</summary>
    public void UM_onEvent(string id, int label) => _analytics?.Write("event", id, (long)label);
    public void UM_startLevel(string level) => _analytics?.Write("startLevel", level);
    public void UM_finishLevel(string level) => _analytics?.Write("finishLevel", level);
    public void UM_buy(string item, int amount, double price) => _analytics?.Write("buy", item, amount: amount, price: price);
    public void UM_bonus(string item, int amount, double price, int source) => _analytics?.Write("bonus", item, source.ToString(System.Globalization.CultureInfo.InvariantCulture), amount, price);
    public void UM_bonus(double coins, int source) => _analytics?.Write("bonus", "coin", source.ToString(System.Globalization.CultureInfo.InvariantCulture), coins);
    public void UM_onPageStart(string page) => _analytics?.Write("pageStart", page);
    public void UM_onPageEnd(string page) => _analytics?.Write("pageEnd", page);
}

/// <summary>
/// Receives the SDK's callbacks (a name and one string of "|"-separated fields) and raises them as typed
/// events. Nothing is raised while nobody listens.
/// </summary>
public static class KeelSdkListener
{
    /// <summary>(type, reward id, tag, extra)</summary>
    public static event Action<AdEventType, int, string, string>? OnAdEvent;

    private static readonly Dictionary<string, AdEventType> Simple = new(StringComparer.Ordinal)
    {
        ["onVideoAdClosed"] = AdEventType.RewardAdClosed,
        ["onFullAdClosed"] = AdEventType.FullAdClosed,
        ["onFullAdClicked"] = AdEventType.FullAdClicked,
        ["onAdShow"] = AdEventType.AdShown,
        ["onAdClicked"] = AdEventType.AdClicked,
        ["onBannerAdClicked"] = AdEventType.BannerAdClicked,
        ["onCrossAdClicked"] = AdEventType.CrossAdClicked,
    };

    public static void RaiseAdEvent(AdEventType type, int id, string tag, string extra)
        => OnAdEvent?.Invoke(type, id, tag, extra);

    /// <summary>Dispatches a callback by its SDK name; an unknown name is logged and dropped.</summary>
    public static void Receive(string callback, string message)
    {
        if (callback == "onReceiveReward") { onReceiveReward(message); return; }
        if (!Simple.TryGetValue(callback, out var type))
        {
            Log.Warning("Unknown SDK callback " + callback);
            return;
        }
        if (OnAdEvent == null) return;
        var f = (message ?? "").Split('|');
        int.TryParse(f[0], out int id);
        RaiseAdEvent(type, id, f.Length > 1 && f[1].Length > 0 ? f[1] : "Default", f.Length > 2 ? f[2] : "");
    }

    /// <summary>"code|reward id|tag|extra": code 0 is a finished advert, anything else a failed one.</summary>
    public static void onReceiveReward(string message)
    {
        if (OnAdEvent == null) return;
        var f = (message ?? "").Split('|');
        bool ok = int.TryParse(f[0], out int code) && code == 0;
        int id = f.Length > 1 && int.TryParse(f[1], out int parsed) ? parsed : -1;
        string tag = f.Length > 2 && f[2].Length > 0 ? f[2] : "Default";
        string extra = f.Length > 3 ? f[3] : "";
        RaiseAdEvent(ok ? AdEventType.RewardAdShowFinished : AdEventType.RewardAdShowFailed, id, tag, extra);
    }
}
