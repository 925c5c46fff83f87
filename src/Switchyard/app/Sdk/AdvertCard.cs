using System.Numerics;
using Switchyard.App.UI;
using Switchyard.Engine;

namespace Switchyard.App;

/// <summary>
/// The desktop SDK's part in the scene: the advert card's countdown on the real clock and its popup over
/// everything while it is up (so nothing under it takes keys or clicks); the exit flow opens the quit
/// confirmation and the rating flow the rating popup.
/// </summary>
public sealed class AdvertCard : Component
{
    public const string PopupName = "AdvertCard";

    private KeelSdk? _sdk;

    protected override void OnStarted() => Hook(KeelSdk.Instance);

    protected override void OnDestroyed() => Hook(null);

    private void Hook(KeelSdk? sdk)
    {
        if (_sdk != null) { _sdk.OnExitRequested -= OpenQuit; _sdk.OnRateRequested -= OpenRating; }
        _sdk = sdk;
        if (sdk != null) { sdk.OnExitRequested += OpenQuit; sdk.OnRateRequested += OpenRating; }
    }

    private static void Open(string popup)
    {
        var screens = UIScreenController.Instance;
        if (screens != null && !screens.IsPopupAlreadyQueued(popup)) screens.QueuePopup(popup);
    }

    private void OpenQuit() => Open(QuitPopup.Name);
    private void OpenRating() => Open(GameOverScreen.RatingPopupName);

    protected override void OnFrame()
    {
        // The bridge may have been bound anew (a fresh start): follow it.
        if (!ReferenceEquals(_sdk, KeelSdk.Instance)) Hook(KeelSdk.Instance);
        var adverts = KeelSdk.Instance.Adverts;
        var screens = UIScreenController.Instance;
        if (screens != null)
        {
            bool up = screens.IsPopupAlreadyQueued(PopupName);
            if (adverts.IsShowing && !up) screens.PushPopup(PopupName);
            else if (!adverts.IsShowing && up) screens.ClosePopup(PopupName);
        }
        adverts.Update(Clock.RealDeltaTime);
    }
}

/// <summary>
/// The advert card: our own short promotion drawn in code (a night train running past a skyline,
/// the headline and a progress bar), the seconds left, and a close button. Closing a rewarded card
/// before its end pays nothing; Escape closes it too.
/// </summary>
[UIScreen(AdvertCard.PopupName, popup: true)]
public sealed class AdvertCardPopup : UIBaseScreen
{
    private UIPanel _card = null!;
    private UILabel _countdown = null!, _hint = null!;
    private UIProgressBar _bar = null!;
    private UIButton _close = null!;
    private int _shownSeconds = -1;
    private static readonly string[] Numbers = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    public override UINode? DefaultFocus => _close;

    public override void Init()
    {
        Root.Add(new UIBackdrop { Dim = 0.8f });
        _card = Root.Add(new UIPanel("Card") { FillColor = new Color(0.06f, 0.07f, 0.16f, 0.98f) });
        _card.Place(0.5f, 0.5f, 0f, 0f, 760f, 460f);
        var scene = _card.Add(new NightLine());
        scene.Place(0.5f, 0f, 0f, 16f, 728f, 250f);
        var sponsor = _card.Add(UILabel.FromKey("ADVERT_CARD_SPONSOR", UIStyle.SmallSize, name: "Sponsor"));
        sponsor.Color = UIStyle.SoftGrey;
        sponsor.Align = 0f;
        sponsor.Place(0f, 0f, 28f, 24f, 400f, 22f);
        var headline = _card.Add(UILabel.FromKey("ADVERT_CARD_HEADLINE", UIStyle.TitleSize, bold: true, name: "Headline"));
        headline.Color = UIStyle.Gold;
        headline.Shadow = true;
        headline.Place(0.5f, 0f, 0f, 278f, 720f, 52f);
        _card.Add(UILabel.FromKey("ADVERT_CARD_TEXT", UIStyle.BodySize, name: "Text")).Place(0.5f, 0f, 0f, 334f, 720f, 30f);
        _bar = _card.Add(new UIProgressBar("Progress") { FillColor = UIStyle.Teal });
        _bar.Place(0.5f, 0f, -40f, 384f, 560f, 14f);
        _countdown = _card.Add(new UILabel("Countdown") { FontSize = UIStyle.HeadingSize, Bold = true, Color = UIStyle.White });
        _countdown.Place(0.5f, 0f, 290f, 372f, 80f, 40f);
        _hint = _card.Add(UILabel.FromKey("ADVERT_CARD_CLOSE_HINT", UIStyle.SmallSize, name: "Hint"));
        _hint.Color = UIStyle.SoftGrey;
        _hint.Place(0.5f, 0f, 0f, 414f, 720f, 24f);
        _close = _card.Add(new UIButton("Close", null, UIButtonLook.Round));
        _close.WithIcon(UIIconKind.Close);
        _close.Place(1f, 0f, -14f, 14f, 48f, 48f);
        _close.Clicked += _ => KeelSdk.Instance.Adverts.Close();
    }

    public override void Show()
    {
        _shownSeconds = -1;
        _hint.Key = KeelSdk.Instance.Adverts.Kind == AdvertKind.Rewarded ? "ADVERT_CARD_CLOSE_HINT" : "ADVERT_CARD_CLOSE_HINT_FULL";
    }

    public override void Update(float dt)
    {
        var a = KeelSdk.Instance.Adverts;
        _bar.Value = a.Progress;
        int s = Math.Clamp(a.SecondsLeft, 0, 9);
        if (s != _shownSeconds) { _shownSeconds = s; _countdown.Text = Numbers[s]; }
        // Escape: the card's close button.
        if (Input.GetKeyDown(Key.Escape)) a.Close();
    }

    public override void PlayShowTransition(UITweens tweens) => tweens.PopIn(_card);

    /// <summary>The card's picture: a skyline at night and a train crossing it as the advert plays.</summary>
    private sealed class NightLine : UINode
    {
        public NightLine() : base("NightLine") { }

        public override void Draw(UIDrawList list)
        {
            var r = Rect;
            float a = DrawAlpha, k = WorldScale;
            float p = KeelSdk.Instance.Adverts.Progress;
            list.Gradient(r, new Color(0.1f, 0.05f, 0.3f, a), new Color(0.85f, 0.3f, 0.45f, a));
            list.Circle(new Vector2(r.X + r.W * 0.8f, r.Y + r.H * 0.28f), 26f * k, new Color(1f, 0.95f, 0.8f, a));
            // Skyline.
            for (int i = 0; i < 14; i++)
            {
                float w = r.W / 14f, h = r.H * (0.25f + 0.35f * (((i * 7919) % 13) / 13f));
                var b = new UIRect(r.X + i * w, r.Bottom - h - 40f * k, w - 4f * k, h);
                list.Rect(b, new Color(0.07f, 0.05f, 0.18f, a));
                for (int j = 0; j < 3; j++)
                    list.Rect(new UIRect(b.X + 6f * k + j * (b.W - 12f * k) / 3f, b.Y + 12f * k, 5f * k, 7f * k), new Color(1f, 0.85f, 0.35f, 0.8f * a));
            }
            // Rails, and the train running along them.
            float railY = r.Bottom - 30f * k;
            list.Rect(new UIRect(r.X, railY, r.W, 4f * k), new Color(0.7f, 0.7f, 0.8f, a));
            list.Rect(new UIRect(r.X, railY + 12f * k, r.W, 4f * k), new Color(0.7f, 0.7f, 0.8f, a));
            float trainW = r.W * 0.55f, x = r.X - trainW + (r.W + trainW) * p;
            list.ClipBegin(r);
            for (int c = 0; c < 3; c++)
            {
                var car = new UIRect(x + c * trainW / 3f, railY - 46f * k, trainW / 3f - 6f * k, 44f * k);
                list.Rect(car, new Color(0.15f, 0.85f, 0.8f, a), 8f * k);
                for (int w = 0; w < 4; w++)
                    list.Rect(new UIRect(car.X + 10f * k + w * (car.W - 20f * k) / 4f, car.Y + 8f * k, (car.W - 20f * k) / 4f - 6f * k, 14f * k), new Color(1f, 1f, 0.85f, a), 3f * k);
            }
            list.ClipEnd();
        }
    }
}
