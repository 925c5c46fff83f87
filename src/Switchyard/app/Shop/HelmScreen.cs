/*
 * Shows the boards one kind at a time, with buying, equipping and two optional sets per board.
 * Show fills Kinds and picks the equipped board, Step moves shownIndex through that list, and
 * Refresh derives the texts and buttons from the profile. Purchases go to PurchaseHandler with
 * this screen as the receiver, and their result arrives in PurchaseHelmetSuccess or
 * PurchaseHelmetFailure, not as a return value. Refresh also records what has been seen and saves
 * the profile, so merely looking at a board writes to it.
 */
using System.Globalization;
using Switchyard.App.UI;
using Switchyard.Progress;
using HelmType = Switchyard.Progress.Helmets.HelmType;

namespace Switchyard.App.Shop;

/// <summary>
/// The hoverboards: a turntable of the kind on show, its price, buy or equip, and its two sets, each bought
/// and then switched on or off. Kinds hidden until unlocked are left out until the player owns them.
/// </summary>
[UIScreen("HelmScreen")]
public sealed class HelmScreen : ShowcaseShopScreen, IHelmetPurchaseButton
{
    public UILabel Description { get; private set; } = null!;
    public UILabel Status { get; private set; } = null!;
    public UIButton Buy { get; private set; } = null!;
    public UIButton Equip { get; private set; } = null!;
    public readonly UIButton[] SetButtons = new UIButton[2];
    public readonly UILabel[] SetLabels = new UILabel[2];

    public Func<PlayerInfo> Profile = () => PlayerInfo.Instance;
    public Func<PurchaseHandler> Shop = () => PurchaseHandler.Instance;
    public HelmetManager Manager = HelmetManager.Instance;
    /// <summary>
    /// The kinds that can be stepped through, in the order of helmOrder. It is filled in Show
    /// alone, so a kind that becomes available later appears the next time the screen is shown.
    /// </summary>
    public readonly List<HelmType> Kinds = new();
    public int shownIndex;
    /// <summary>
    /// Result of the latest purchase that reported back; it keeps its value until the next one
    /// does.
    /// </summary>
    public bool lastPurchaseSucceeded;

    public HelmType ShownKind => Kinds.Count == 0 ? HelmType.normal : Kinds[shownIndex];

    public override void Init()
    {
        var panel = BuildFrame("HELM_UI_TITLE", 520f, "");
        Description = panel.Add(new UILabel("Description") { FontSize = UIStyle.SmallSize, Color = UIStyle.SoftGrey });
        Description.Place(0.5f, 0f, 0f, 80f, 400f, 30f);
        Status = panel.Add(new UILabel("Status") { FontSize = UIStyle.BodySize, Bold = true });
        Status.Place(0.5f, 0f, 0f, 120f, 400f, 36f);
        for (int i = 0; i < 2; i++)
        {
            // The loop variable is shared by the lambdas made in the loop. Without this copy both
            // buttons would call SetClicked(2) after the loop has ended.
            int slot = i;
            SetLabels[i] = panel.Add(new UILabel("SetLabel" + i) { FontSize = UIStyle.SmallSize, Align = 0f });
            SetLabels[i].Place(0f, 0f, 24f, 176f + i * 70f, 220f, 56f);
            SetButtons[i] = panel.Add(new UIButton("Set" + i, null, UIButtonLook.Secondary));
            SetButtons[i].Place(1f, 0f, -24f, 176f + i * 70f, 170f, 56f);
            SetButtons[i].Pivot = new System.Numerics.Vector2(1f, 0f);
            SetButtons[i].Clicked += _ => SetClicked(slot);
        }
        Buy = panel.Add(new UIButton("Buy", "HELM_UI_BUY", UIButtonLook.Primary));
        Buy.Place(0.5f, 1f, 0f, -94f, 360f, UIStyle.ButtonHeight);
        Equip = panel.Add(new UIButton("Equip", "HELM_UI_EQUIP", UIButtonLook.Primary));
        Equip.Place(0.5f, 1f, 0f, -94f, 360f, UIStyle.ButtonHeight);
        // Number 0 buys the board itself; SetClicked passes slot + 1, so the sets are 1 and 2.
        Buy.Clicked += _ => Shop().PurchaseHelmetTheme(ShownKind, 0, this);
        // Equipping does not change the model on show, so the turntable is left as it is.
        Equip.Clicked += _ => { Manager.Equip(ShownKind); Refresh(false); };
    }

    public override void Show()
    {
        var p = Profile();
        Kinds.Clear();
        foreach (var k in Helmets.helmOrder)
            if (HelmetManager.isHelmActive(k) || HelmetManager.IsHelmetUnlocked(p, k)) Kinds.Add(k);
        // The equipped board may be missing from the list; the first entry is then shown.
        int i = Kinds.IndexOf(p.currentHelmet);
        shownIndex = i < 0 ? 0 : i;
        Unlocked.Visible = false;
        Refresh(true);
    }

    public override void Step(int by)
    {
        // ShownKind falls back to the normal board when the list is empty, but there is nothing to
        // step through.
        if (Kinds.Count == 0) return;
        shownIndex = Wrap(shownIndex + by, Kinds.Count);
        Unlocked.Visible = false;
        Refresh(true);
    }

    /// <summary>A set's button buys it when not owned, else switches it on or off.</summary>
    public void SetClicked(int slot)
    {
        var kind = ShownKind;
        var id = HelmetThemes.GetThemeIdentifier(kind, slot);
        // This kind has no set in that slot.
        if (id == HelmetThemes.ThemeIdentifier.none) return;
        var data = Profile().HelmetUserData;
        // A purchase that succeeds also refreshes through PurchaseHelmetSuccess, but without
        // rebuilding the model; the call at the end does that.
        if (!data.IsThemeOwned(kind, id)) Shop().PurchaseHelmetTheme(kind, slot + 1, this);
        else Manager.SetCustomSetActive(kind, slot, !data.IsThemeActive(kind, id));
        // The turntable shows the board with its sets as they are now.
        Refresh(true);
    }

    public void PurchaseHelmetSuccess(bool isTheme)
    {
        lastPurchaseSucceeded = true;
        PlayUnlock();
        Refresh(false);
    }

    public void PurchaseHelmetFailure()
    {
        lastPurchaseSucceeded = false;
        UIScreenController.Instance?.ShowMessage("CHAR_UI_NOT_ENOUGH");
    }

    /// <summary>
    /// Pass true when another board or another state of its sets must appear on the turntable, and
    /// false when only texts and buttons change.
    /// </summary>
    private void Refresh(bool rebuild)
    {
        var kind = ShownKind;
        var p = Profile();
        if (rebuild)
        {
            ShowcaseStage.Ensure().ShowBoard(kind, Manager.IsCustomSetEquippedForHelm(kind, 0), Manager.IsCustomSetEquippedForHelm(kind, 1));
            Manager.ChangedDisplayedHelmet(kind);
        }
        Helmets.helmData.TryGetValue(kind, out var helm);
        // A kind missing from helmData leaves helm at its default with no name, and the enum's
        // name is passed along for that case.
        SetKeyOr(Name, helm.name, kind.ToString());
        Description.Key = helm.description is { Length: > 0 } ? helm.description : null;
        bool owned = HelmetManager.IsHelmetUnlocked(p, kind);
        bool equipped = p.currentHelmet == kind;
        var inv = CultureInfo.InvariantCulture;
        // Equipped is tested before owned, so the board in use does not just read as owned. Prices
        // appear for boards not owned.
        Status.Text = equipped ? Strings.Get("HELM_UI_EQUIPPED")
            : owned ? Strings.Get("CHAR_UI_OWNED")
            : helm.unlockType == Helmets.UnlockType.keys ? string.Format(inv, Strings.Get("CHAR_UI_PRICE_KEYS"), helm.price)
            : string.Format(inv, Strings.Get("CHAR_UI_PRICE_COINS"), ShopIcons.Coins(helm.price));
        Status.Color = owned ? UIStyle.Green : UIStyle.SoftGrey;
        // The pattern takes in both coins and keys, so the ownership test applies to either. Equip
        // needs the board to be owned, which lets the two buttons share one place.
        Buy.Visible = !owned && helm.unlockType is Helmets.UnlockType.coins or Helmets.UnlockType.keys;
        Equip.Visible = owned && !equipped;
        HelmetThemes.helmetThemes.TryGetValue(kind, out var sets);
        for (int i = 0; i < 2; i++)
        {
            var id = HelmetThemes.GetThemeIdentifier(kind, i);
            // The slot needs both an identifier and an entry for this kind in the themes table;
            // otherwise its label and button are hidden and the rest of the loop is skipped.
            bool has = id != HelmetThemes.ThemeIdentifier.none && sets != null;
            SetLabels[i].Visible = SetButtons[i].Visible = has;
            if (!has) continue;
            HelmetThemes.HelmetTheme set = default;
            // Finds the set by its identifier, since its position in the collection need not match
            // the slot.
            foreach (var t in sets!) if (t.identifier == id) set = t;
            SetLabels[i].Key = set.powerName is { Length: > 0 } ? set.powerName : null;
            bool setOwned = p.HelmetUserData.IsThemeOwned(kind, id);
            if (!p.HelmetUserData.HasThemeBeenSeen(kind, id)) p.HelmetUserData.SetThemeSeen(kind, id, true);
            // A set can be neither bought nor switched until the board itself is owned.
            SetButtons[i].Enabled = owned;
            // A set not owned shows its price in keys or coins; an owned one shows whether it is
            // on.
            SetButtons[i].Label.Text = !setOwned
                ? (set.unlockType == Helmets.UnlockType.keys ? string.Format(inv, Strings.Get("HELM_UI_SET_KEYS"), set.price) : ShopIcons.Coins(set.price))
                : p.HelmetUserData.IsThemeActive(kind, id) ? Strings.Get("HELM_UI_SET_ON") : Strings.Get("HELM_UI_SET_OFF");
        }
        if (!p.HasHelmetBeenSeen(kind)) p.MarkHelmetAsSeen(kind);
        // Runs on each refresh, because the seen marks above may just have changed the profile.
        p.SaveInBackground();
    }
}
