using System.Numerics;
using Switchyard.App.UI;
using Switchyard.Powerups;
using Switchyard.Progress;

namespace Switchyard.App.Shop;

/// <summary>
/// "UpgradesUI_quick": the short offer after a run. The power-up whose next level is cheapest, then a
/// hoverboard and a mega head start, each with its buy button; "Shop" opens the full shop, "Close" goes back.
/// </summary>
[UIScreen(Name, popup: true)]
public sealed class UpgradesQuickScreen : UIPopupScreen
{
    public const string Name = "UpgradesUI_quick";

    private readonly List<UpgradeCard> _cards = new();
    public IReadOnlyList<UpgradeCard> Cards => _cards;
    private UINode _list = null!;
    private int _shownCoins = int.MinValue;

    /// <summary>The offer: the levelled power-up with the cheapest next level (none at their top), then the items.</summary>
    public static List<PropType> Offers(PurchaseHandler shop)
    {
        var offers = new List<PropType>(3);
        PropType best = PropType._notset;
        int bestPrice = int.MaxValue;
        foreach (var kind in UpgradesShopScreen.PowerUps)
        {
            int price = shop.NextPrice(kind);
            if (price >= 0 && price < bestPrice) { best = kind; bestPrice = price; }
        }
        if (best != PropType._notset) offers.Add(best);
        foreach (var kind in new[] { PropType.helmet, PropType.headstart2000 })
            if (shop.NextPrice(kind) >= 0) offers.Add(kind);
        return offers;
    }

    public override void Init()
    {
        Build("QUICK_SHOP_TITLE", "QUICK_SHOP_TEXT", UIIconKind.Cart, 900f, 560f);
        _list = Panel.Add(new UINode("Offers"));
        _list.Place(0.5f, 0f, 0f, 176f, 852f, 300f);
        _list.Pivot = new Vector2(0.5f, 0f);
        AddButton(new UIButtonChangeScreen("Close", "COMMON_CLOSE", ScreenChangeType.ClosePopup, look: UIButtonLook.Secondary));
        var full = AddButton(new UIButton("Shop", "QUICK_SHOP_OPEN", UIButtonLook.Primary));
        full.Clicked += _ =>
        {
            Controller.ClosePopup(Name);
            Controller.PushScreen(UpgradesShopScreen.Name);
        };
        Back = Root.Add(new BackBtn("Back", ScreenChangeType.ClosePopup) { Visible = false });
    }

    public override void Show()
    {
        foreach (var c in _cards) _list.Remove(c);
        _cards.Clear();
        var shop = PurchaseHandler.Instance;
        int i = 0;
        foreach (var kind in Offers(shop))
        {
            var row = UpgradesShopScreen.PowerUps.Contains(kind)
                ? UpgradeHelper.InitPermanent(kind, () => PlayerInfo.Instance, shop)
                : UpgradeHelper.InitSingle(kind, () => PlayerInfo.Instance, shop);
            var card = _list.Add(new UpgradeCard(row));
            card.Place(0f, 0f, 0f, i++ * 100f, 852f, 92f);
            card.OnPurchase += Purchased;
            _cards.Add(card);
        }
        _shownCoins = PlayerInfo.Instance.amountOfCoins;
    }

    private void Purchased(UpgradeCard card, PurchaseOutcome outcome)
    {
        if (outcome == PurchaseOutcome.NotEnoughCoins)
            NotEnoughCurrencyPopup.Open(Controller, NotEnoughCurrencyPopup.Currency.Coins, card.Row.price, PlayerInfo.Instance.amountOfCoins);
        foreach (var c in _cards) c.Redraw();
    }

    /// <summary>Back from the not-enough popup: the focus returns to Close, so Enter never buys by accident.</summary>
    public override void GainFocus()
    {
        if (Buttons.Count > 0) Controller.UI.Focus.Set(Buttons[0], Controller.UI.Focus.ShowRing);
    }

    public override void Update(float dt)
    {
        if (PlayerInfo.Instance.amountOfCoins == _shownCoins) return;
        _shownCoins = PlayerInfo.Instance.amountOfCoins;
        foreach (var c in _cards) c.Redraw();
    }
}
