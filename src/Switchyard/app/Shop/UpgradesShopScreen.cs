using Switchyard.App.UI;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Progress;

namespace Switchyard.App.Shop;

/// <summary>
/// One card of the shop: the item's icon, name and what the next purchase gives, the level pips (power-ups)
/// or the amount held (items), and the buy button with its price. A card whose price the wallet does not
/// cover dims its button; clicking the card then says how many coins are missing.
/// </summary>
public sealed class UpgradeCard : UIPanel
{
    public readonly UpgradeHelper Row;
    public readonly UIIcon Icon;
    public readonly UILabel Title, Effect, Owned, Top;
    public readonly UILevelPips Pips;
    public readonly UIPriceButton BuyButton;

    /// <summary>Raised with the outcome of every purchase asked for from this card.</summary>
    public event Action<UpgradeCard, PurchaseOutcome>? OnPurchase;

    private float _shownCurrent = -1f, _shownNext = -1f;
    private int _shownOwned = int.MinValue;

    public UpgradeCard(UpgradeHelper row) : base("Card_" + row.type)
    {
        Row = row;
        FillColor = UIStyle.Navy.WithAlpha(0.9f);
        Interactive = true;
        var kind = ShopIcons.For(row.iconName, row.type);
        var badge = Add(new UIPanel("Badge") { FillColor = UIStyle.Sky.WithAlpha(0.25f), DropShadow = false, Radius = 12f });
        badge.Place(0f, 0.5f, 16f, 0f, 72f, 72f);
        Icon = badge.Add(new UIIcon(kind, "Icon") { Color = ShopIcons.Tint(kind) });
        Icon.Place(0.5f, 0.5f, 0f, 0f, 56f, 56f);
        Icon.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        Title = Add(new UILabel("Title") { Bold = true, FontSize = 26f, Align = 0f });
        Title.Place(0f, 0f, 106f, 12f, 340f, 34f);
        Effect = Add(new UILabel("Effect") { FontSize = UIStyle.BodySize, Align = 0f, Color = UIStyle.SoftGrey });
        Effect.Place(0f, 0f, 106f, 50f, 360f, 28f);
        Pips = Add(new UILevelPips());
        Pips.Place(1f, 0.5f, -250f, 0f, 180f, 20f);
        Pips.Pivot = new System.Numerics.Vector2(1f, 0.5f);
        Owned = Add(new UILabel("Owned") { FontSize = UIStyle.BodySize, Bold = true, Align = 0f, Color = UIStyle.Green });
        Owned.Place(1f, 0.5f, -250f, 0f, 180f, 30f);
        Owned.Pivot = new System.Numerics.Vector2(1f, 0.5f);
        Owned.Align = 1f;
        Top = Add(UILabel.FromKey("SHOP_UI_TOP_LEVEL", 24f, bold: true, name: "TopLevel"));
        Top.Color = UIStyle.Green;
        Top.Place(1f, 0.5f, -24f, 0f, 200f, 40f);
        Top.Pivot = new System.Numerics.Vector2(1f, 0.5f);
        BuyButton = Add(new UIPriceButton("Buy"));
        BuyButton.Place(1f, 0.5f, -20f, 0f, 200f, UIStyle.ButtonHeight);
        BuyButton.Pivot = new System.Numerics.Vector2(1f, 0.5f);
        BuyButton.Clicked += _ => Buy();
        Redraw();
    }

    /// <summary>A click on the card itself: the only way to reach a dimmed button's item.</summary>
    public override void Activate()
    {
        if (!BuyButton.Enabled && BuyButton.Visible) Buy();
    }

    public void Buy() => OnPurchase?.Invoke(this, Row.Buy());

    /// <summary>Reads the row again and changes only the texts whose numbers changed.</summary>
    public void Redraw()
    {
        Row.RefreshUpgrade();
        if (Row.packSize > 0)
        {
            if (Title.Key != null || Title.Text.Length == 0)
                Title.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, Strings.Get("SHOP_UI_BOARD_PACK"), Row.packSize);
        }
        else
        {
            Title.Key = Row.nameKey.Length > 0 ? Row.nameKey : null;
            if (Row.nameKey.Length == 0) Title.Text = Row.type.ToString();
        }
        Pips.Visible = Row.permanent;
        Pips.Slots = Row.slots;
        Pips.Lit = Row.level;
        Owned.Visible = Row.ShowsOwned;
        if (Row.ShowsOwned && Row.owned != _shownOwned)
        {
            _shownOwned = Row.owned;
            Owned.Text = Strings.Get("UPGRADES_HELPER_YOU_HAVE") + " " + Row.owned.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (Row.permanent)
        {
            if (Row.currentDuration != _shownCurrent || Row.nextDuration != _shownNext)
            {
                _shownCurrent = Row.currentDuration;
                _shownNext = Row.nextDuration;
                var inv = System.Globalization.CultureInfo.InvariantCulture;
                Effect.Text = Row.isTopLevel
                    ? string.Format(inv, Strings.Get("SHOP_UI_LASTS"), ShopIcons.Seconds(Row.currentDuration))
                    : string.Format(inv, Strings.Get("SHOP_UI_LASTS_NEXT"), ShopIcons.Seconds(Row.currentDuration), ShopIcons.Seconds(Row.nextDuration));
            }
        }
        else Effect.Key = Row.descriptionKey.Length > 0 ? Row.descriptionKey : null;
        Top.Visible = Row.permanent && Row.isTopLevel;
        BuyButton.Visible = !(Row.permanent && Row.isTopLevel) && Row.price >= 0;
        BuyButton.SetPrice(Row.price);
        BuyButton.Enabled = Row.canAfford;
        // While the button is dimmed the card itself takes the focus and the click, to say what is missing.
        Focusable = BuyButton.Visible && !Row.canAfford;
        // The focus stays on the card when its button dims under it (after the last affordable purchase).
        if (Focusable && BuyButton.IsFocused) Owner?.Focus.Set(this, Owner.Focus.ShowRing);
    }
}

/// <summary>
/// "UpgradesUI_shop": every power-up with its level pips and the time its next level adds, and every
/// single-use item with the amount held, each with its price on the buy button; the wallet top right.
/// </summary>
[UIScreen(Name)]
public sealed class UpgradesShopScreen : UIBaseScreen
{
    public const string Name = "UpgradesUI_shop";

    public static readonly PropType[] PowerUps = { PropType.coinmagnet, PropType.supershoes, PropType.flypack, PropType.doubleMultiplier };
    public static readonly PropType[] Items = { PropType.helmet, PropType.headstart500, PropType.headstart2000, PropType.scorebooster, PropType.chest };
    /// <summary>The pack of hoverboards sold beside the single one.</summary>
    public const int HelmetPack = 3;

    public UIWallet Wallet { get; private set; } = null!;
    public UITabs Tabs { get; private set; } = null!;
    private readonly List<UpgradeCard> _cards = new();
    public IReadOnlyList<UpgradeCard> Cards => _cards;
    private int _shownCoins = int.MinValue;
    private PurchaseHandler? _hooked;

    public override UINode? DefaultFocus => _cards.Count > 0 ? _cards[0].BuyButton : null;

    public override void Init()
    {
        var title = Root.Add(UILabel.FromKey("SHOP_UI_TITLE", UIStyle.TitleSize, bold: true, name: "Title"));
        title.Align = 0f;
        title.Shadow = true;
        title.Place(0f, 0f, UIStyle.OuterMargin + 80f, UIStyle.OuterMargin, 500f, 56f);
        Back = Root.Add(new BackBtn("Back", ScreenChangeType.BackToPrevious));
        Back.WithIcon(UIIconKind.Back);
        Back.Place(0f, 0f, UIStyle.OuterMargin, UIStyle.OuterMargin, 64f, 64f);
        Wallet = Root.Add(new UIWallet());

        Tabs = Root.Add(new UITabs("Tabs"));
        Tabs.Place(0.5f, 0f, 0f, 104f, 1040f, 590f);
        Tabs.Pivot = new System.Numerics.Vector2(0.5f, 0f);
        Tabs.AddTab("SHOP_UI_TAB_POWERUPS", Page(PowerUps, permanent: true));
        Tabs.AddTab("SHOP_UI_TAB_ITEMS", Page(Items, permanent: false));
        Tabs.Selected += _ => FocusFirstCard();
    }

    private UIScrollList Page(PropType[] kinds, bool permanent)
    {
        var list = new UIScrollList(permanent ? "PowerUps" : "Items") { RowHeight = 96f, Spacing = 10f };
        var shop = PurchaseHandler.Instance;
        foreach (var kind in kinds)
        {
            if (Upgrades.upgrades == null || !Upgrades.upgrades.ContainsKey(kind)) continue;
            var row = permanent ? UpgradeHelper.InitPermanent(kind, () => PlayerInfo.Instance, shop) : UpgradeHelper.InitSingle(kind, () => PlayerInfo.Instance, shop);
            AddCard(list, row);
            if (kind == PropType.helmet && !permanent) AddCard(list, UpgradeHelper.InitHelmetPack(HelmetPack, () => PlayerInfo.Instance, shop));
        }
        return list;
    }

    private void AddCard(UIScrollList list, UpgradeHelper row)
    {
        var card = list.AddRow(new UpgradeCard(row));
        card.OnPurchase += Purchased;
        _cards.Add(card);
    }

    private void FocusFirstCard()
    {
        foreach (var c in _cards)
            if (c.BuyButton.IsShown && c.BuyButton.Enabled) { Controller.UI.Focus.Set(c.BuyButton, Controller.UI.Focus.ShowRing); return; }
    }

    public override void Show()
    {
        var shop = PurchaseHandler.Instance;
        if (_hooked != shop)
        {
            if (_hooked != null) _hooked.OnChestBought -= OpenBox;
            shop.OnChestBought += OpenBox;
            _hooked = shop;
        }
        RedrawAll();
    }

    public override void GainFocus() => RedrawAll();

    private void OpenBox() => Controller.QueueChest();

    private void Purchased(UpgradeCard card, PurchaseOutcome outcome)
    {
        if (outcome == PurchaseOutcome.NotEnoughCoins)
            NotEnoughCurrencyPopup.Open(Controller, NotEnoughCurrencyPopup.Currency.Coins, card.Row.price, PlayerInfo.Instance.amountOfCoins);
        RedrawAll();
    }

    private void RedrawAll()
    {
        _shownCoins = PlayerInfo.Instance.amountOfCoins;
        foreach (var c in _cards) c.Redraw();
    }

    public override void Update(float dt)
    {
        // Coins can change under the shop (a box's prize): prices light up or dim with them.
        if (PlayerInfo.Instance.amountOfCoins != _shownCoins) RedrawAll();
    }
}
