using Switchyard.App.UI;
using Switchyard.Engine;

namespace Switchyard.App.Shop;

/// <summary>
/// Puts the quick offer's button on the game-over screen (in the place that screen keeps free for it) the first
/// time that screen shows: after a run the player can spend the coins just earned without leaving.
/// </summary>
public sealed class ShopModule : ILaunchModule
{
    public const string QuickOfferButtonName = "QuickOffer";

    public void Register() => UIScreenController.OnNavigateToScreen += AddQuickOffer;

    public static void AddQuickOffer(string screen)
    {
        if (screen != UIScreenController.GameoverUI) return;
        if (UIScreenController.Instance?.GetScreenFromCache(screen) is not GameOverScreen over) return;
        AddQuickOffer(over);
    }

    public static UIButton? AddQuickOffer(GameOverScreen over)
    {
        var extras = over.Extras;
        var children = extras.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].Name == QuickOfferButtonName) return null;
        var button = extras.Add(new QuickOfferButton(over));
        button.Place(0.5f, 1f, 0f, -6f, 240f, 42f);
        return button;
    }

    /// <summary>
    /// The quick offer's button. It takes no keyboard focus, so Enter stays "play again"; U opens the offer while the
    /// game-over screen is on top with no popup.
    /// </summary>
    public sealed class QuickOfferButton : UIButtonChangeScreen
    {
        private readonly GameOverScreen _over;

        public QuickOfferButton(GameOverScreen over)
            : base(QuickOfferButtonName, "GAMEOVER_UI_QUICK_SHOP", ScreenChangeType.QueuePopup, UpgradesQuickScreen.Name)
        {
            _over = over;
            Focusable = false;
            WithIcon(UIIconKind.Cart);
            Label.FontSize = UIStyle.BodySize;
        }

        public override void Update(float dt)
        {
            var screens = _over.Controller;
            if (screens == null || !_over.isActive || !screens.IsPopupQueueEmpty()) return;
            if (Input.GetKeyDown(Key.U)) screens.QueuePopup(UpgradesQuickScreen.Name);
        }
    }
}
