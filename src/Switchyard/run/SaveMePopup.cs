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
/// The save-me offer while its popup is up: the 10-second clock, the buttons, the decline. The popup
/// is queued by the run controller; this notices it, runs the clock and applies the choice. The clock
/// stands still while an advert card covers the window, as the phone's clock does while its advert
/// plays. Keys: Left/Right choose a button, Enter takes it, Escape (after the first second) declines.
/// </summary>
public sealed class SaveMePopup : Component
{
    public const string PopupName = "SaveMePopup";
    public const float Duration = 10f;
    /// <summary>The decline works once the clock is below this (after the first second).</summary>
    public const float CancelBelow = Duration - 1f;
    /// <summary>Presses this soon after the popup opens are taken as the player still steering, not a choice.</summary>
    public const float ChoiceGrace = 0.4f;

    public float timeLeft;
    private bool _open;
    private int _focus;
    private bool _wasTop;

    public bool IsOpen => _open;
    public SaveMeOptions Options { get; private set; }
    /// <summary>0 the advert button, 1 the keys button.</summary>
    public int Focus => _focus;
    /// <summary>The clock's fill, 1 full to 0 empty.</summary>
    public float ClockFill => Math.Clamp(timeLeft / Duration, 0f, 1f);
    public bool CanDecline => timeLeft < CancelBelow;

    /// <summary>The offer opened (the in-run pause button hides) or ended (it shows again).</summary>
    public event Action<bool>? OnOpenChanged;

    protected override void OnFrame()
    {
        var screens = UIScreenController.Instance;
        bool queued = screens != null && PopupQueue.Contains(screens, PopupName);
        if (!queued)
        {
            if (_open) SetOpen(false);
            return;
        }
        if (!_open) Open();

        var sdk = KeelSdk.Instance;
        if (sdk.Adverts.IsShowing) return;

        timeLeft -= Clock.DeltaTime;
        // Keys belong to a popup above this one (too few keys, no network) while it is up, and in
        // the frame it closes.
        bool top = PopupQueue.IsTop(screens!, PopupName);
        bool choosing = top && _wasTop && timeLeft < Duration - ChoiceGrace;
        _wasTop = top;
        if (choosing) HandleKeys();
        if (!_open) return;
        if (timeLeft > -0.2f) return;
        Decline();
    }

    private void Open()
    {
        timeLeft = Duration;
        Options = SaveMeOptions.For(SaveMeManager.GetNumberOfKeysToSaveMe(), KeelSdk.Instance.HasRewardAd());
        _focus = Options.Advert ? 0 : 1;
        _wasTop = false;
        SetOpen(true);
    }

    private void SetOpen(bool open)
    {
        _open = open;
        // An advert reward for this offer that arrives after it has ended must not revive.
        if (!open) KeelSdk.Instance.CancelReward(SaveMeManager.ReviveRewardId);
        OnOpenChanged?.Invoke(open);
    }

    private void HandleKeys()
    {
        if (Options.Advert && Options.Keys)
        {
            if (Input.GetKeyDown(Key.Left)) _focus = 0;
            if (Input.GetKeyDown(Key.Right)) _focus = 1;
        }
        if (Input.GetKeyDown(Key.Enter)) Choose(_focus);
        else if (Input.GetKeyDown(Key.Escape) && CanDecline) Decline();
    }

    /// <summary>Takes a button: 0 watches the advert, 1 pays with keys. A button not shown does nothing.</summary>
    public void Choose(int button)
    {
        if (!_open) return;
        if (button == 0 && Options.Advert) SaveMeButton.WatchVideoOnClick();
        else if (button == 1 && Options.Keys) SaveMeButton.OnClick();
    }

    /// <summary>The cancel button, the back key or the clock: no revive, and the price starts over.</summary>
    public void Decline()
    {
        if (!_open) return;
        SetOpen(false);
        UIScreenController.Instance?.ClosePopup(PopupName);
        Revive.Instance?.SendSkipRevive();
    }
}
