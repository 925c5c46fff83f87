using System.Globalization;
using System.Numerics;
using Switchyard.App.UI;
using Switchyard.Engine;
using Switchyard.Progress;
using Switchyard.Run;

namespace Switchyard.App;

/// <summary>
/// "SaveMePopup": the offer's clock as a ring that empties, the price, and the buttons the rule
/// allows (the advert alone at price 1, both at price 2, keys alone at price 4 or without an advert).
/// Escape declines once the first second is over. The offer itself is <see cref="SaveMePopup"/>.
/// </summary>
[UIScreen(SaveMePopup.PopupName, popup: true)]
public sealed class SaveMePopupScreen : UIPopupScreen
{
    public UIButton WatchButton { get; private set; } = null!;
    public UIButton KeysButton { get; private set; } = null!;
    private UILabel _price = null!, _held = null!;
    private ClockRing _clock = null!;
    private SaveMePopup? _offer;

    public override UINode? DefaultFocus => Offer is { Options.Advert: true } ? WatchButton : KeysButton;

    public override void Init()
    {
        Build("SAVE_ME_TITLE", "SAVE_ME_TEXT", UIIconKind.None, width: 600f, height: 380f);
        _clock = Panel.Add(new ClockRing());
        _clock.Place(0.5f, 0f, 0f, 128f, 110f, 110f);
        // The key sits by the keys held, not in the ring: a number under a key read as a price of 10.
        Panel.Add(new UIIcon(UIIconKind.Key, "KeyIcon") { Color = UIStyle.Gold }).Place(0.5f, 0f, -62f, 245f, 22f, 22f);
        _held = Panel.Add(new UILabel("Held") { FontSize = UIStyle.SmallSize, Color = UIStyle.SoftGrey });
        _held.Place(0.5f, 0f, 12f, 244f, 400f, 22f);
        // Popup units: centre origin, y up (the rule's (0, -125) and (-60, -125) / (115, -125)).
        WatchButton = Panel.Add(new UIButton("Watch", "SAVE_ME_WATCH", UIButtonLook.Primary));
        WatchButton.WithIcon(UIIconKind.Play);
        WatchButton.Clicked += _ => Offer?.Choose(0);
        KeysButton = Panel.Add(new UIButton("Keys", null, UIButtonLook.Primary));
        KeysButton.WithIcon(UIIconKind.Key);
        KeysButton.Clicked += _ => Offer?.Choose(1);
        _price = KeysButton.Label;
        var cancel = Panel.Add(new UIButton("NoThanks", null, UIButtonLook.Round));
        cancel.WithIcon(UIIconKind.Close);
        cancel.Place(1f, 0f, -14f, 14f, 48f, 48f);
        cancel.Clicked += _ => { if (Offer is { CanDecline: true } o) o.Decline(); };
        Back = Root.Add(new BackBtn("Back", ScreenChangeType.CloseSaveMe) { Visible = false });
    }

    private SaveMePopup? Offer => _offer ??= Scene.Current.FindObjectOfType<SaveMePopup>();

    public override void Show()
    {
        _offer = null;
        Offer?.OpenIfQueued();
        Layout();
        Controller.UI.Focus.Set(DefaultFocus, showRing: Controller.UI.Focus.ShowRing);
    }

    private void Layout()
    {
        var o = Offer?.Options ?? SaveMeOptions.For(SaveMeManager.GetNumberOfKeysToSaveMe(), false);
        WatchButton.Visible = o.Advert;
        KeysButton.Visible = o.Keys;
        _price.SetNumber(o.Price, grouped: false);
        Place(WatchButton, o.AdvertPosition, o.Keys ? 230f : 260f);
        Place(KeysButton, o.KeysPosition, o.Advert ? 170f : 220f);
    }

    // The rule's offsets are from the panel's centre, y up, sized for a narrower popup: spread them a little.
    private void Place(UIButton b, Vector2 at, float width)
    {
        b.Place(0.5f, 0.5f, at.X * 1.4f, -at.Y + 20f, width, UIStyle.ButtonHeight);
    }

    public override void Update(float dt)
    {
        var o = Offer;
        if (o == null) return;
        _clock.Fraction = o.ClockFill;
        _clock.Seconds = (int)MathF.Ceiling(MathF.Max(0f, o.timeLeft));
        if (Back != null) Back.Enabled = o.CanDecline;
        int keys = PlayerInfo.Instance.amountOfKeys;
        if (keys != _shownKeys)
        {
            _shownKeys = keys;
            _held.Compose().Append(Strings.Get("SAVE_ME_YOU_HAVE")).Append(" ").Append(keys, grouped: false);
        }
    }

    private int _shownKeys = -1;

    /// <summary>The clock: a ring emptying clockwise, the seconds left in its middle.</summary>
    private sealed class ClockRing : UINode
    {
        private static readonly string[] Digits = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9", "10" };
        public float Fraction = 1f;
        public int Seconds;
        public ClockRing() : base("Clock") { }

        public override void Draw(UIDrawList list)
        {
            var r = Rect;
            float k = WorldScale;
            float radius = MathF.Min(r.W, r.H) * 0.5f;
            list.Circle(r.Center, radius, new Color(0f, 0f, 0f, 0.35f * DrawAlpha));
            list.Ring(r.Center, radius, 9f * k, UIStyle.Gold.WithAlpha(DrawAlpha), 0f, 360f * Fraction);
            var s = Seconds >= 0 && Seconds < Digits.Length ? Digits[Seconds] : "";
            list.Text(new UIRect(r.X, r.Center.Y - 22f * k, r.W, 44f * k), s, 38f * k, UIStyle.White.WithAlpha(DrawAlpha), bold: true);
        }
    }
}

/// <summary>
/// "NotEnoughCurencyPopup": too few keys for the save-me, or too few coins for something in the shop; it says
/// how many are needed and held. Nothing is sold for real money on the desktop, so it sends the player back to
/// the runs.
/// </summary>
[UIScreen(SaveMeButton.NotEnoughPopupName, popup: true)]
public sealed class NotEnoughCurrencyPopup : UIPopupScreen
{
    public enum Currency { Keys, Coins }

    private static int _needed, _held;
    private static Currency _currency = Currency.Keys;
    private UILabel _line = null!;

    static NotEnoughCurrencyPopup() => SaveMeButton.OnNotEnoughKeys += (needed, held) => { _currency = Currency.Keys; _needed = needed; _held = held; };

    /// <summary>What the popup shows when it opens: the currency, the amount asked for and the amount held.</summary>
    public static (Currency currency, int needed, int held) Request => (_currency, _needed, _held);

    /// <summary>A shortfall found elsewhere (the shop): remember it and put the popup in front.</summary>
    public static void Open(UIScreenController? screens, Currency currency, int needed, int held)
    {
        _currency = currency;
        _needed = needed;
        _held = held;
        if (screens == null || screens.GetCurrentPopupName() == SaveMeButton.NotEnoughPopupName) return;
        screens.PushPopup(SaveMeButton.NotEnoughPopupName);
    }

    public override void Init()
    {
        Build("NOT_ENOUGH_POPUP_TITLE", "NOT_ENOUGH_POPUP_TEXT", UIIconKind.Key, width: 620f, height: 330f);
        _line = Panel.Add(new UILabel("Amounts") { FontSize = UIStyle.HeadingSize, Bold = true, Color = UIStyle.Gold });
        _line.Place(0.5f, 0f, 0f, 176f, 560f, 40f);
        AddButton(new UIButtonChangeScreen("Ok", "COMMON_OK", ScreenChangeType.ClosePopup, look: UIButtonLook.Primary));
        Back = Root.Add(new BackBtn("Back", ScreenChangeType.CloseNotEnoughCurrency) { Visible = false });
    }

    public override void Show()
    {
        bool coins = _currency == Currency.Coins;
        Title.Key = coins ? "NOT_ENOUGH_COINS_TITLE" : "NOT_ENOUGH_POPUP_TITLE";
        Body.Key = coins ? "NOT_ENOUGH_COINS_TEXT" : "NOT_ENOUGH_POPUP_TEXT";
        if (Icon != null) Icon.Kind = coins ? UIIconKind.Coin : UIIconKind.Key;
        // Into the label's buffer: the popup opens on every try without enough keys.
        _line.Compose().Append(Strings.Get("NOT_ENOUGH_POPUP_NEED")).Append(" ").Append(_needed)
            .Append("   ·   ").Append(Strings.Get("NOT_ENOUGH_POPUP_HAVE")).Append(" ").Append(_held);
    }
}

/// <summary>
/// "RatingPopup": one to five stars, after the second run and when the bridge's Rate is called. There is
/// no store page on the desktop: the stars go to the analytics log and the player is not asked again.
/// Left/Right (or 1-5) choose, Enter sends, Escape is later.
/// </summary>
[UIScreen(GameOverScreen.RatingPopupName, popup: true)]
public sealed class RatingPopup : UIPopupScreen
{
    public const int MaxStars = 5;
    // Built with the popup (ahead of time), not at the first Send.
    private readonly string[] _starTexts = { "0", "1", "2", "3", "4", "5" };
    public int Stars { get; private set; } = MaxStars;
    private StarRow _stars = null!;

    public override void Init()
    {
        Build("RATING_POPUP_TITLE", "RATING_POPUP_TEXT", UIIconKind.Star, width: 600f, height: 340f);
        _stars = Panel.Add(new StarRow(this));
        _stars.Place(0.5f, 0f, 0f, 176f, 340f, 56f);
        var send = AddButton(new UIButton("Send", "RATING_POPUP_SEND", UIButtonLook.Primary));
        send.Clicked += _ => Send();
        var later = AddButton(new UIButton("Later", "RATING_POPUP_LATER"));
        later.Clicked += _ => Later();
        Back = Root.Add(new BackBtn("Back", ScreenChangeType.ClosePopup) { Visible = false });
    }

    public void Choose(int stars) => Stars = Math.Clamp(stars, 1, MaxStars);

    public override void Update(float dt)
    {
        if (Input.GetKeyDown(Key.Left)) Choose(Stars - 1);
        if (Input.GetKeyDown(Key.Right)) Choose(Stars + 1);
        for (int i = 1; i <= MaxStars; i++) if (Input.GetKeyDown(Key.Alpha0 + i)) Choose(i);
    }

    public void Send()
    {
        KeelSdk.Instance.UM_onEvent("Rate", _starTexts[Stars]);
        PlayerInfo.Instance.neverAskForRating = true;
        PlayerInfo.Instance.SaveInBackground();
        Controller.ClosePopup(ScreenName);
        Controller.ShowMessage("RATING_POPUP_THANKS");
    }

    public void Later() => Controller.ClosePopup(ScreenName);

    private sealed class StarRow : UINode
    {
        private readonly RatingPopup _popup;
        public StarRow(RatingPopup popup) : base("Stars") { _popup = popup; Interactive = true; }

        public override void Draw(UIDrawList list)
        {
            var r = Rect;
            float w = r.W / MaxStars;
            for (int i = 0; i < MaxStars; i++)
            {
                var c = new Vector2(r.X + w * (i + 0.5f), r.Center.Y);
                var color = (i < _popup.Stars ? UIStyle.Gold : new Color(1f, 1f, 1f, 0.25f)).WithAlpha(DrawAlpha);
                DrawStar(list, c, MathF.Min(w, r.H) * 0.45f, color);
            }
        }

        public override void Activate()
        {
            var owner = Owner;
            if (owner == null) return;
            float x = owner.Pointer.X - Rect.X;
            _popup.Choose((int)(x / (Rect.W / MaxStars)) + 1);
        }

        private static void DrawStar(UIDrawList list, Vector2 c, float radius, Color color)
        {
            for (int i = 0; i < 5; i++)
            {
                float a0 = (-90f + i * 72f) * MathF.PI / 180f, a1 = a0 + 36f * MathF.PI / 180f, a2 = a0 - 36f * MathF.PI / 180f;
                var tip = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * radius;
                var l = c + new Vector2(MathF.Cos(a2), MathF.Sin(a2)) * radius * 0.42f;
                var rr = c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * radius * 0.42f;
                list.Triangle(tip, rr, l, color);
                list.Triangle(c, l, rr, color);
            }
        }
    }
}
