/*
 * Supplies the shop cards with their icons, number texts, level pips and buy button. UpgradeCard
 * picks an icon and its tint once, when it is built, and on each redraw copies the row's numbers
 * into the pips and the button. Nothing here reads the wallet or the catalogue: the values come in
 * from the card, and the widgets only draw or format them.
 */
using System.Globalization;
using System.Numerics;
using Switchyard.App.UI;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Progress;

namespace Switchyard.App.Shop;

/// <summary>The icons of the shop's items, by the catalogue's icon name (the kind decides when the name is unknown).</summary>
public static class ShopIcons
{
    public static UIIconKind For(string iconName, PropType type) => iconName switch
    {
        "icon_magnet" => UIIconKind.Magnet,
        "icon_jetpack" or "icon_headstart" or "icon_megaheadstart" => UIIconKind.Jetpack,
        "icon_shoes" => UIIconKind.Shoes,
        "icon_doubler" => UIIconKind.Star,
        "icon_hoverboard" => UIIconKind.Board,
        "icon_scorebooster" => UIIconKind.Trophy,
        "icon_mysterybox" => UIIconKind.Chest,
        "icon_key" => UIIconKind.Key,
        _ => For(type),
    };

    /// <summary>
    /// A type without a case gets the question mark, which Tint then leaves white.
    /// </summary>
    public static UIIconKind For(PropType type) => type switch
    {
        PropType.coinmagnet => UIIconKind.Magnet,
        PropType.flypack or PropType.headstart500 or PropType.headstart2000 => UIIconKind.Jetpack,
        PropType.supershoes => UIIconKind.Shoes,
        PropType.doubleMultiplier => UIIconKind.Star,
        PropType.helmet => UIIconKind.Board,
        PropType.scorebooster => UIIconKind.Trophy,
        PropType.chest or PropType.superchest => UIIconKind.Chest,
        PropType.gem => UIIconKind.Key,
        _ => UIIconKind.Question,
    };

    /// <summary>Each icon's colour on a shop card.</summary>
    public static Color Tint(UIIconKind kind) => kind switch
    {
        UIIconKind.Magnet => UIStyle.Red,
        UIIconKind.Jetpack => UIStyle.SoftGrey,
        UIIconKind.Shoes => UIStyle.Green,
        UIIconKind.Star => UIStyle.Gold,
        UIIconKind.Board => UIStyle.Sky,
        UIIconKind.Trophy => UIStyle.Gold,
        UIIconKind.Chest => UIStyle.Gold,
        UIIconKind.Key => UIStyle.Teal,
        _ => UIStyle.White,
    };

    /// <summary>
    /// Whole values drop the decimal and others keep one: 12 gives "12 s", 12.5 gives "12.5 s".
    /// </summary>
    public static string Seconds(float s) => s.ToString(s == MathF.Floor(s) ? "0" : "0.0", CultureInfo.InvariantCulture) + " s";

    public static string Coins(int n) => n.ToString("N0", CultureInfo.InvariantCulture);
}

/// <summary>The level marks of a power-up: one pip per level above 0, the reached ones lit.</summary>
public sealed class UILevelPips : UINode
{
    public int Slots;
    /// <summary>
    /// Compared with the pip index only, so a value above Slots lights the whole row and draws no
    /// extra pip.
    /// </summary>
    public int Lit;

    public UILevelPips(string name = "Pips") : base(name) { Size = new Vector2(220f, 20f); }

    public override void Draw(UIDrawList list)
    {
        // Single-use rows leave Slots at 0; returning here also keeps the width below from
        // dividing by zero.
        if (Slots <= 0) return;
        var r = Rect;
        float k = WorldScale;
        float gap = 6f * k;
        // The gaps come off first, then the rest is shared out: 180 wide at scale 1 with 5 slots
        // gives (180 - 24) / 5 = 31.2 each.
        float w = (r.W - gap * (Slots - 1)) / Slots;
        float a = DrawAlpha;
        for (int i = 0; i < Slots; i++)
        {
            var pip = new UIRect(r.X + i * (w + gap), r.Y, w, r.H);
            list.Rect(pip, new Color(0f, 0f, 0f, 0.35f * a), 6f * k);
            if (i < Lit)
            {
                // Drawn over the dark pip and inset, so a dark rim stays visible round the gold.
                list.Rect(pip.Inset(2f * k), UIStyle.Gold.WithAlpha(a), 5f * k);
                list.Rect(new UIRect(pip.X + 4f * k, pip.Y + 3f * k, pip.W - 8f * k, 3f * k), new Color(1f, 1f, 1f, 0.45f * a), 1.5f * k);
            }
        }
    }
}

/// <summary>A buy button: the coin and the price; dimmed and inert while the wallet does not cover it.</summary>
public sealed class UIPriceButton : UIButton
{
    /// <summary>
    /// Starts at a value no row's price takes, so the first SetPrice always writes the label, even
    /// for -1.
    /// </summary>
    private int _shown = int.MinValue;

    public UIPriceButton(string name) : base(name, null, UIButtonLook.Primary)
    {
        WithIcon(UIIconKind.Coin);
        Size = new Vector2(200f, UIStyle.ButtonHeight);
    }

    /// <summary>
    /// Sets the text only; the card sets Enabled and Visible itself. A negative price means nothing
    /// to buy and blanks the label.
    /// </summary>
    public void SetPrice(int price)
    {
        if (price == _shown) return;
        _shown = price;
        Label.Text = price < 0 ? "" : ShopIcons.Coins(price);
    }
}
