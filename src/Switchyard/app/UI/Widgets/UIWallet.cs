using System.Globalization;
using Switchyard.Engine;
using Switchyard.Progress;

namespace Switchyard.App.UI;

/// <summary>The player's coins and keys, top right on the menu screens. Text is rebuilt only when a number changes.</summary>
public sealed class UIWallet : UIPanel
{
    private readonly UILabel _coins, _keys;
    private int _shownCoins = int.MinValue, _shownKeys = int.MinValue;
    /// <summary>Where the numbers come from (the profile by default; tests hand in their own).</summary>
    public Func<(int coins, int keys)> Source = () => (PlayerInfo.Instance.amountOfCoins, PlayerInfo.Instance.amountOfKeys);

    public UIWallet() : base("Wallet")
    {
        FillColor = UIStyle.Navy.WithAlpha(0.7f);
        DropShadow = false;
        Place(1f, 0f, -UIStyle.OuterMargin, UIStyle.OuterMargin, 300f, 52f);
        Add(new UIIcon(UIIconKind.Coin, "CoinIcon")).Place(0f, 0.5f, 12f, 0f, 32f, 32f);
        _coins = Add(new UILabel("Coins") { Bold = true, FontSize = 24f, Align = 0f, Color = UIStyle.Gold });
        _coins.Place(0f, 0.5f, 50f, 0f, 110f, 40f);
        Add(new UIIcon(UIIconKind.Key, "KeyIcon")).Place(0f, 0.5f, 172f, 0f, 32f, 32f);
        _keys = Add(new UILabel("Keys") { Bold = true, FontSize = 24f, Align = 0f, Color = UIStyle.Teal });
        _keys.Place(0f, 0.5f, 210f, 0f, 80f, 40f);
    }

    public string CoinsText => _coins.Text;
    public string KeysText => _keys.Text;

    public override void Update(float dt)
    {
        var (coins, keys) = Source();
        if (coins != _shownCoins) { _shownCoins = coins; _coins.SetNumber(coins); }
        if (keys != _shownKeys) { _shownKeys = keys; _keys.SetNumber(keys, grouped: false); }
    }
}
