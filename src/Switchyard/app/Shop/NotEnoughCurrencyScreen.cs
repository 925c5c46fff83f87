using System.Globalization;
using Switchyard.App.UI;

namespace Switchyard.App.Shop;

/// <summary>
/// "NotEnoughCurencyPopup": says what was asked, what the wallet holds and how much is missing, for coins or
/// keys. Whatever finds the wallet short calls <see cref="Open"/>; OK (or Escape) closes it. There is nothing
/// to buy with real money on the desktop, so it points the player back to the runs.
/// </summary>
[UIScreen(Name, popup: true)]
public sealed class NotEnoughCurrencyScreen : UIPopupScreen
{
    public const string Name = "NotEnoughCurencyPopup";

    public enum Currency { Coins, Keys }

    /// <summary>The last shortfall reported (what the popup shows when it opens).</summary>
    public static (Currency currency, int needed, int held) Request { get; private set; }

    public UILabel Amounts { get; private set; } = null!;

    /// <summary>Queues the popup for a shortfall of <paramref name="needed"/> against <paramref name="held"/>.</summary>
    public static void Open(UIScreenController? screens, Currency currency, int needed, int held)
    {
        Request = (currency, needed, held);
        if (screens == null || screens.IsPopupAlreadyQueued(Name)) return;
        screens.QueuePopup(Name);
    }

    public override void Init()
    {
        Build("NOT_ENOUGH_TITLE", "NOT_ENOUGH_COINS_TEXT", UIIconKind.Coin, 600f, 340f);
        Title.Color = UIStyle.Red;
        Amounts = Panel.Add(new UILabel("Amounts") { FontSize = 26f, Bold = true });
        Amounts.Place(0.5f, 0f, 0f, 196f, 552f, 36f);
        AddButton(new UIButtonChangeScreen("Ok", "COMMON_OK", ScreenChangeType.ClosePopup, look: UIButtonLook.Primary));
        Back = Root.Add(new BackBtn("Back", ScreenChangeType.ClosePopup) { Visible = false });
    }

    public override void Show()
    {
        var (currency, needed, held) = Request;
        bool keys = currency == Currency.Keys;
        if (Icon != null)
        {
            Icon.Kind = keys ? UIIconKind.Key : UIIconKind.Coin;
            Icon.Color = keys ? UIStyle.Teal : UIStyle.White;
        }
        Body.Key = keys ? "NOT_ENOUGH_KEYS_TEXT" : "NOT_ENOUGH_COINS_TEXT";
        Amounts.Color = keys ? UIStyle.Teal : UIStyle.Gold;
        var inv = CultureInfo.InvariantCulture;
        Amounts.Text = string.Format(inv, Strings.Get("NOT_ENOUGH_AMOUNTS"), needed.ToString("N0", inv), held.ToString("N0", inv), Math.Max(0, needed - held).ToString("N0", inv));
    }
}
