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
public sealed class HelmScreen : UIBaseScreen, IHelmetPurchaseButton
{
    public UILabel Name { get; private set; } = null!;
    public UILabel Description { get; private set; } = null!;
    public UILabel Status { get; private set; } = null!;
    public UILabel Unlocked { get; private set; } = null!;
    public UIButton Buy { get; private set; } = null!;
    public UIButton Equip { get; private set; } = null!;
    public UIButton Prev { get; private set; } = null!;
    public UIButton Next { get; private set; } = null!;
    public readonly UIButton[] SetButtons = new UIButton[2];
    public readonly UILabel[] SetLabels = new UILabel[2];

    public Func<PlayerInfo> Profile = () => PlayerInfo.Instance;
    public Func<PurchaseHandler> Shop = () => PurchaseHandler.Instance;
    public HelmetManager Manager = HelmetManager.Instance;
    public readonly List<HelmType> Kinds = new();
    public int shownIndex;
    public bool lastPurchaseSucceeded;

    public HelmType ShownKind => Kinds.Count == 0 ? HelmType.normal : Kinds[shownIndex];

    public override void Init()
    {
        var title = Root.Add(UILabel.FromKey("HELM_UI_TITLE", UIStyle.TitleSize, bold: true, name: "Title"));
        title.Shadow = true;
        title.Place(0.5f, 0f, 0f, 24f, 800f, 56f);
        Root.Add(new UIWallet()).Place(1f, 0f, -UIStyle.OuterMargin, 24f, 300f, 52f);
        var panel = Root.Add(new UIPanel("Panel"));
        panel.Place(1f, 0.5f, -UIStyle.OuterMargin, 20f, 440f, 520f);
        panel.Pivot = new System.Numerics.Vector2(1f, 0.5f);
        Prev = panel.Add(new UIButton("Prev", null, UIButtonLook.Round).WithIcon(UIIconKind.Back));
        Prev.Place(0f, 0f, 16f, 18f, 56f, 56f);
        Next = panel.Add(new UIButton("Next", null, UIButtonLook.Round).WithIcon(UIIconKind.Play));
        Next.Place(1f, 0f, -72f, 18f, 56f, 56f);
        Name = panel.Add(new UILabel("Name") { Bold = true, FontSize = 32f });
        Name.Place(0.5f, 0f, 0f, 22f, 280f, 48f);
        Description = panel.Add(new UILabel("Description") { FontSize = UIStyle.SmallSize, Color = UIStyle.SoftGrey });
        Description.Place(0.5f, 0f, 0f, 80f, 400f, 30f);
        Status = panel.Add(new UILabel("Status") { FontSize = UIStyle.BodySize, Bold = true });
        Status.Place(0.5f, 0f, 0f, 120f, 400f, 36f);
        for (int i = 0; i < 2; i++)
        {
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
        Unlocked = Root.Add(UILabel.FromKey("CHAR_UI_UNLOCKED", 60f, bold: true, name: "Unlocked"));
        Unlocked.Color = UIStyle.Gold;
        Unlocked.Shadow = true;
        Unlocked.Place(0.35f, 0.2f, 0f, 0f, 600f, 80f);
        Unlocked.Visible = false;
        var back = Root.Add(new UIButtonChangeScreen("Back", "COMMON_BACK", ScreenChangeType.BackToPrevious));
        back.WithIcon(UIIconKind.Back).Place(0f, 1f, UIStyle.OuterMargin, -24f, 200f, UIStyle.ButtonHeight);
        Back = Root.Add(new BackBtn("BackKey", ScreenChangeType.BackToPrevious) { Visible = false });

        Prev.Clicked += _ => Step(-1);
        Next.Clicked += _ => Step(1);
        Buy.Clicked += _ => Shop().PurchaseHelmetTheme(ShownKind, 0, this);
        Equip.Clicked += _ => { Manager.Equip(ShownKind); Refresh(false); };
    }

    public override void Show()
    {
        var p = Profile();
        Kinds.Clear();
        foreach (var k in Helmets.helmOrder)
            if (HelmetManager.isHelmActive(k) || HelmetManager.IsHelmetUnlocked(p, k)) Kinds.Add(k);
        int i = Kinds.IndexOf(p.currentHelmet);
        shownIndex = i < 0 ? 0 : i;
        Unlocked.Visible = false;
        Refresh(true);
    }

    public override void Hide() => ShowcaseStage.Ensure().Clear();

    public void Step(int by)
    {
        if (Kinds.Count == 0) return;
        shownIndex = ((shownIndex + by) % Kinds.Count + Kinds.Count) % Kinds.Count;
        Refresh(true);
    }

    /// <summary>A set's button buys it when not owned, else switches it on or off.</summary>
    public void SetClicked(int slot)
    {
        var kind = ShownKind;
        var id = HelmetThemes.GetThemeIdentifier(kind, slot);
        if (id == HelmetThemes.ThemeIdentifier.none) return;
        var data = Profile().HelmetUserData;
        if (!data.IsThemeOwned(kind, id)) Shop().PurchaseHelmetTheme(kind, slot + 1, this);
        else Manager.SetCustomSetActive(kind, slot, !data.IsThemeActive(kind, id));
        Refresh(false);
    }

    public void PurchaseHelmetSuccess(bool isTheme)
    {
        lastPurchaseSucceeded = true;
        Unlocked.Visible = true;
        Unlocked.Owner?.Tweens.PopIn(Unlocked, 0.5f);
        ShowcaseStage.Ensure().Celebrate();
        Refresh(false);
    }

    public void PurchaseHelmetFailure()
    {
        lastPurchaseSucceeded = false;
        UIScreenController.Instance?.ShowMessage("CHAR_UI_NOT_ENOUGH");
    }

    private void Refresh(bool rebuild)
    {
        var kind = ShownKind;
        var p = Profile();
        if (rebuild)
        {
            ShowcaseStage.Ensure().ShowBoard(kind);
            Manager.ChangedDisplayedHelmet(kind);
        }
        Helmets.helmData.TryGetValue(kind, out var helm);
        Name.Key = helm.name is { Length: > 0 } ? helm.name : null;
        if (Name.Key == null) Name.Text = kind.ToString();
        Description.Key = helm.description is { Length: > 0 } ? helm.description : null;
        bool owned = HelmetManager.IsHelmetUnlocked(p, kind);
        bool equipped = p.currentHelmet == kind;
        var inv = CultureInfo.InvariantCulture;
        Status.Text = equipped ? Strings.Get("HELM_UI_EQUIPPED")
            : owned ? Strings.Get("CHAR_UI_OWNED")
            : helm.unlockType == Helmets.UnlockType.keys ? string.Format(inv, Strings.Get("CHAR_UI_PRICE_KEYS"), helm.price)
            : string.Format(inv, Strings.Get("CHAR_UI_PRICE_COINS"), ShopIcons.Coins(helm.price));
        Status.Color = owned ? UIStyle.Green : UIStyle.SoftGrey;
        Buy.Visible = !owned && helm.unlockType is Helmets.UnlockType.coins or Helmets.UnlockType.keys;
        Equip.Visible = owned && !equipped;
        HelmetThemes.helmetThemes.TryGetValue(kind, out var sets);
        for (int i = 0; i < 2; i++)
        {
            var id = HelmetThemes.GetThemeIdentifier(kind, i);
            bool has = id != HelmetThemes.ThemeIdentifier.none && sets != null;
            SetLabels[i].Visible = SetButtons[i].Visible = has;
            if (!has) continue;
            HelmetThemes.HelmetTheme set = default;
            foreach (var t in sets!) if (t.identifier == id) set = t;
            SetLabels[i].Key = set.powerName is { Length: > 0 } ? set.powerName : null;
            bool setOwned = p.HelmetUserData.IsThemeOwned(kind, id);
            if (!p.HelmetUserData.HasThemeBeenSeen(kind, id)) p.HelmetUserData.SetThemeSeen(kind, id, true);
            SetButtons[i].Enabled = owned;
            SetButtons[i].Label.Text = !setOwned
                ? (set.unlockType == Helmets.UnlockType.keys ? string.Format(inv, Strings.Get("HELM_UI_SET_KEYS"), set.price) : ShopIcons.Coins(set.price))
                : p.HelmetUserData.IsThemeActive(kind, id) ? Strings.Get("HELM_UI_SET_ON") : Strings.Get("HELM_UI_SET_OFF");
        }
        if (!p.HasHelmetBeenSeen(kind)) p.MarkHelmetAsSeen(kind);
        p.SaveIfDirty();
    }
}
