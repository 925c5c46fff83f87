namespace Switchyard.App;

public enum AdvertKind { Rewarded, Interstitial }

/// <summary>
/// The desktop's advertisements: a short card of our own in the window with a visible countdown. A
/// rewarded card that runs to its end pays (the SDK's "onReceiveReward" with code 0); one closed early
/// fails (code 1). An interstitial is the same card with a close button and pays nothing. Time is real
/// time, so a paused game does not hold the card up. Results leave as the SDK's callback strings, so the
/// listener parses exactly what a phone SDK would send.
/// </summary>
public sealed class AdvertPlayer
{
    public const float RewardedSeconds = 5f;
    public const float InterstitialSeconds = 4f;
    public const int RewardGranted = 0;
    public const int RewardFailed = 1;

    public bool IsShowing { get; private set; }
    public AdvertKind Kind { get; private set; }
    public int RewardId { get; private set; }
    public string Tag { get; private set; } = "";
    public float Duration { get; private set; }
    public float Elapsed { get; private set; }
    public float TimeLeft => MathF.Max(0f, Duration - Elapsed);
    public int SecondsLeft => (int)MathF.Ceiling(TimeLeft);
    /// <summary>0 at the start of the card, 1 at its end (drives its animation and progress bar).</summary>
    public float Progress => Duration <= 0f ? 1f : MathF.Min(1f, Elapsed / Duration);

    /// <summary>(callback name, "|"-separated fields): what the SDK would call back with.</summary>
    public event Action<string, string>? OnCallback;
    /// <summary>The card came up (true) or went away (false).</summary>
    public event Action<bool>? OnShowingChanged;

    /// <summary>Starts a rewarded card; false while another card is up (that request gets no answer).</summary>
    public bool ShowRewarded(int rewardId, string tag) => Begin(AdvertKind.Rewarded, rewardId, tag, RewardedSeconds);

    public bool ShowInterstitial(string tag) => Begin(AdvertKind.Interstitial, -1, tag, InterstitialSeconds);

    private bool Begin(AdvertKind kind, int rewardId, string tag, float seconds)
    {
        if (IsShowing) return false;
        Kind = kind;
        RewardId = rewardId;
        Tag = string.IsNullOrEmpty(tag) ? "Default" : tag;
        Duration = seconds;
        Elapsed = 0f;
        IsShowing = true;
        OnShowingChanged?.Invoke(true);
        Raise("onAdShow", Fields(RewardId, Tag));
        return true;
    }

    /// <summary>Advances the countdown by real seconds; the card ends itself when it runs out.</summary>
    public void Update(float realDelta)
    {
        if (!IsShowing) return;
        Elapsed += MathF.Max(0f, realDelta);
        if (Elapsed >= Duration) End(completed: true);
    }

    /// <summary>The card's close button: an interstitial just closes; a rewarded card closed early pays nothing.</summary>
    public void Close()
    {
        if (IsShowing) End(completed: Elapsed >= Duration);
    }

    private void End(bool completed)
    {
        IsShowing = false;
        OnShowingChanged?.Invoke(false);
        if (Kind == AdvertKind.Rewarded)
        {
            int code = completed ? RewardGranted : RewardFailed;
            Raise("onReceiveReward", code + "|" + RewardId + "|" + Tag + "|" + (completed ? "completed" : "closed"));
            Raise("onVideoAdClosed", Fields(RewardId, Tag));
        }
        else
        {
            Raise("onFullAdClosed", Fields(RewardId, Tag));
        }
    }

    private static string Fields(int id, string tag) => id + "|" + tag;

    private void Raise(string callback, string message) => OnCallback?.Invoke(callback, message);
}
