namespace Switchyard.App;

public enum AdEventType
{
    FullAdLoadCompleted = 1, FullAdLoadFailed, RewardAdLoadFailed, RewardAdLoadCompleted, RewardAdShowStart,
    RewardAdShowFinished, RewardAdShowFailed, RewardAdClosed, VideoAdClicked, FullAdClosed, FullAdShown,
    FullAdClicked, BannerAdClicked, CrossAdClicked, AdLoadCompleted, AdLoadFailed, AdShown, AdClosed,
    AdClicked, IconAdClicked, NativeAdClicked,
}

/// <summary>
/// The publisher SDK bridge. On the desktop no SDK is bound, so every call does nothing and every
/// query answers false, "0" or empty, which is how the bridge behaves without its entry class.
/// </summary>
public sealed class KeelSdk
{
    private static KeelSdk? _instance;
    public static KeelSdk Instance => _instance ??= new KeelSdk();

    public bool BackHomeAdEnabled { get; private set; }
    public string BackHomeAdPos { get; private set; } = "";

    public void Init() { }
    public void enableBackHomeAd(bool enabled, string adPos) { BackHomeAdEnabled = enabled; BackHomeAdPos = adPos; }
    public void OnExit() { }
    public bool HasRewardAd() => false;
    public void ShowRewardAd(int rewardId) { }
    public string GetConfig(string configId) => "0";
    public void UM_onEvent(string id) { }
    public void UM_onEvent(string id, string label) { }
    public void UM_buy(string item, int amount, double price) { }
}

/// <summary>Receives the SDK's callbacks and raises them as typed events.</summary>
public static class KeelSdkListener
{
    /// <summary>(type, reward id, tag, extra)</summary>
    public static event Action<AdEventType, int, string, string>? OnAdEvent;

    public static void RaiseAdEvent(AdEventType type, int id, string tag, string extra)
        => OnAdEvent?.Invoke(type, id, tag, extra);
}
