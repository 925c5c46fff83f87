using System.Numerics;
using Switchyard.App;
using Switchyard.Engine;

namespace Switchyard.Run;

/// <summary>Which save-me buttons show, and where (popup units, centre origin, y up).</summary>
public readonly record struct SaveMeOptions(bool Advert, bool Keys, Vector2 AdvertPosition, Vector2 KeysPosition, int Price)
{
    /// <summary>
    /// With an advert at hand and a price below 3: price 1 offers the advert alone, price 2 both.
    /// Otherwise (no advert, or price 4) the keys alone.
    /// </summary>
    public static SaveMeOptions For(int price, bool advertReady)
    {
        var centre = new Vector2(0f, -125f);
        if (advertReady && price < 3)
            return price <= 1
                ? new SaveMeOptions(true, false, centre, default, price)
                : new SaveMeOptions(true, true, new Vector2(-60f, -125f), new Vector2(115f, -125f), price);
        return new SaveMeOptions(false, true, default, centre, price);
    }
}

/// <summary>
/// The save-me offer while its popup is up: the 10-second clock, the buttons' choice, the decline. The
/// run controller queues the popup; this notices it, runs the clock and applies the choice. The clock
/// stands still while an advert card covers the window, as the phone's clock does while its advert
/// plays. A popup closed by the back key (after the first second) is a decline.
/// </summary>
public sealed class SaveMePopup : Component
{
    public const string PopupName = "SaveMePopup";
    public const float Duration = 10f;
    /// <summary>The decline works once the clock is below this (after the first second).</summary>
    public const float CancelBelow = Duration - 1f;

    public float timeLeft;
    private bool _open;
    private bool _granted;

    public bool IsOpen => _open;
    public SaveMeOptions Options { get; private set; }
    /// <summary>The clock's fill, 1 full to 0 empty.</summary>
    public float ClockFill => Math.Clamp(timeLeft / Duration, 0f, 1f);
    public bool CanDecline => timeLeft < CancelBelow;

    /// <summary>The offer opened (the in-run pause button hides) or ended (it shows again).</summary>
    public event Action<bool>? OnOpenChanged;

    protected override void OnCreated() => SaveMeButton.OnReviveGranted += Granted;
    protected override void OnDestroyed() => SaveMeButton.OnReviveGranted -= Granted;

    private void Granted() { if (_open) _granted = true; }

    protected override void OnFrame()
    {
        var screens = UIScreenController.Instance;
        bool queued = screens != null && screens.IsPopupAlreadyQueued(PopupName);
        if (!queued)
        {
            if (!_open) return;
            // Closed from outside: the back key's decline, unless a revive closed it.
            bool granted = _granted;
            SetOpen(false);
            if (!granted) Revive.Instance?.SendSkipRevive();
            return;
        }
        if (!_open) Open();

        if (KeelSdk.Instance.Adverts.IsShowing) return;
        timeLeft -= Clock.DeltaTime;
        // A replay gives the recorded choice back at its step: there the clock only shows.
        if (timeLeft > -0.2f || Game.Instance is { replaying: true }) return;
        Decline();
    }

    /// <summary>Opens the offer now if its popup is queued (the popup's screen asks as it shows).</summary>
    public void OpenIfQueued()
    {
        var screens = UIScreenController.Instance;
        if (!_open && screens != null && screens.IsPopupAlreadyQueued(PopupName)) Open();
    }

    private void Open()
    {
        timeLeft = Duration;
        _granted = false;
        Options = SaveMeOptions.For(SaveMeManager.GetNumberOfKeysToSaveMe(), KeelSdk.Instance.HasRewardAd());
        SetOpen(true);
    }

    private void SetOpen(bool open)
    {
        _open = open;
        // An advert reward for this offer that arrives after it has ended must not revive.
        if (!open) KeelSdk.Instance.CancelReward(SaveMeManager.ReviveRewardId);
        OnOpenChanged?.Invoke(open);
    }

    /// <summary>Takes a button: 0 watches the advert, 1 pays with keys. A button not shown does nothing.</summary>
    public void Choose(int button)
    {
        if (!_open || KeelSdk.Instance.Adverts.IsShowing) return;
        if (button == 0 && Options.Advert) SaveMeButton.WatchVideoOnClick();
        else if (button == 1 && Options.Keys) SaveMeButton.OnClick();
    }

    /// <summary>The cancel button or the clock: no revive, and the price starts over.</summary>
    public void Decline()
    {
        if (!_open) return;
        SetOpen(false);
        UIScreenController.Instance?.ClosePopup(PopupName);
        Revive.Instance?.SendSkipRevive();
    }
}
