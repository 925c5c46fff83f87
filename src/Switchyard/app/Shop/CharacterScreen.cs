using System.Globalization;
using Switchyard.App.UI;
using Switchyard.Engine;
using Switchyard.Progress;
using Switchyard.Run.Models;
using CharacterType = Switchyard.Progress.Characters.CharacterType;

namespace Switchyard.App.Shop;

/// <summary>
/// The characters: a turntable of the character and outfit on show, its price or how many of its symbols
/// are collected, and buy, select and try. Arrows step through characters (left/right) and outfits.
/// </summary>
[UIScreen("CharacterScreen")]
public sealed class CharacterScreen : UIBaseScreen
{
    public UILabel Name { get; private set; } = null!;
    public UILabel Outfit { get; private set; } = null!;
    public UILabel Status { get; private set; } = null!;
    public UILabel Unlocked { get; private set; } = null!;
    public UIButton Buy { get; private set; } = null!;
    public UIButton Select { get; private set; } = null!;
    public UIButton Try { get; private set; } = null!;
    public UIButton PrevCharacter { get; private set; } = null!;
    public UIButton NextCharacter { get; private set; } = null!;
    public UIButton PrevOutfit { get; private set; } = null!;
    public UIButton NextOutfit { get; private set; } = null!;
    public UIProgressBar Symbols { get; private set; } = null!;

    public int shownIndex;
    public int shownOutfit;
    public CharacterSelection Selection = CharacterSelection.Instance;
    public Func<PlayerInfo> Profile = () => PlayerInfo.Instance;
    public Func<PurchaseHandler> Shop = () => PurchaseHandler.Instance;

    public CharacterType ShownCharacter
        => Characters.characterOrder.Count == 0 ? CharacterType.dash : Characters.characterOrder[shownIndex];

    public override void Init()
    {
        var title = Root.Add(UILabel.FromKey("CHAR_UI_TITLE", UIStyle.TitleSize, bold: true, name: "Title"));
        title.Shadow = true;
        title.Place(0.5f, 0f, 0f, 24f, 800f, 56f);
        var wallet = Root.Add(new UIWallet());
        wallet.Place(1f, 0f, -UIStyle.OuterMargin, 24f, 300f, 52f);

        var panel = Root.Add(new UIPanel("Panel"));
        panel.Place(1f, 0.5f, -UIStyle.OuterMargin, 20f, 440f, 500f);
        panel.Pivot = new System.Numerics.Vector2(1f, 0.5f);
        PrevCharacter = panel.Add(new UIButton("PrevCharacter", null, UIButtonLook.Round).WithIcon(UIIconKind.Back));
        PrevCharacter.Place(0f, 0f, 16f, 18f, 56f, 56f);
        NextCharacter = panel.Add(new UIButton("NextCharacter", null, UIButtonLook.Round).WithIcon(UIIconKind.Play));
        NextCharacter.Place(1f, 0f, -72f, 18f, 56f, 56f);
        Name = panel.Add(new UILabel("Name") { Bold = true, FontSize = 34f });
        Name.Place(0.5f, 0f, 0f, 22f, 280f, 48f);
        PrevOutfit = panel.Add(new UIButton("PrevOutfit", null, UIButtonLook.Round).WithIcon(UIIconKind.Back));
        PrevOutfit.Place(0f, 0f, 16f, 92f, 48f, 48f);
        NextOutfit = panel.Add(new UIButton("NextOutfit", null, UIButtonLook.Round).WithIcon(UIIconKind.Play));
        NextOutfit.Place(1f, 0f, -64f, 92f, 48f, 48f);
        Outfit = panel.Add(new UILabel("Outfit") { FontSize = UIStyle.BodySize, Color = UIStyle.SoftGrey });
        Outfit.Place(0.5f, 0f, 0f, 96f, 280f, 40f);
        Status = panel.Add(new UILabel("Status") { FontSize = UIStyle.BodySize, Bold = true });
        Status.Place(0.5f, 0f, 0f, 170f, 400f, 40f);
        Symbols = panel.Add(new UIProgressBar("Symbols"));
        Symbols.Place(0.5f, 0f, 0f, 220f, 340f, 22f);
        Buy = panel.Add(new UIButton("Buy", "CHAR_UI_BUY", UIButtonLook.Primary));
        Buy.Place(0.5f, 1f, 0f, -170f, 360f, UIStyle.ButtonHeight);
        Select = panel.Add(new UIButton("Select", "CHAR_UI_SELECT", UIButtonLook.Primary));
        Select.Place(0.5f, 1f, 0f, -170f, 360f, UIStyle.ButtonHeight);
        Try = panel.Add(new UIButton("Try", "CHAR_UI_TRY", UIButtonLook.Secondary));
        Try.Place(0.5f, 1f, 0f, -94f, 360f, UIStyle.ButtonHeight);
        Unlocked = Root.Add(UILabel.FromKey("CHAR_UI_UNLOCKED", 60f, bold: true, name: "Unlocked"));
        Unlocked.Color = UIStyle.Gold;
        Unlocked.Shadow = true;
        Unlocked.Place(0.35f, 0.2f, 0f, 0f, 600f, 80f);
        Unlocked.Visible = false;

        var back = Root.Add(new UIButtonChangeScreen("Back", "COMMON_BACK", ScreenChangeType.BackToPrevious));
        back.WithIcon(UIIconKind.Back).Place(0f, 1f, UIStyle.OuterMargin, -24f, 200f, UIStyle.ButtonHeight);
        Back = Root.Add(new BackBtn("BackKey", ScreenChangeType.BackToPrevious) { Visible = false });

        PrevCharacter.Clicked += _ => StepCharacter(-1);
        NextCharacter.Clicked += _ => StepCharacter(1);
        PrevOutfit.Clicked += _ => StepOutfit(-1);
        NextOutfit.Clicked += _ => StepOutfit(1);
        Buy.Clicked += _ => BuyShown();
        Select.Clicked += _ => SelectShown();
        Try.Clicked += _ => TryShown();
    }

    public override void Show()
    {
        var p = Profile();
        int i = Characters.characterOrder.IndexOf((CharacterType)p.currentCharacter);
        shownIndex = i < 0 ? 0 : i;
        shownOutfit = p.GetIndexForLastSelectedTheme(ShownCharacter);
        Unlocked.Visible = false;
        Refresh(rebuild: true);
    }

    public override void Hide() => ShowcaseStage.Ensure().Clear();

    public void StepCharacter(int by)
    {
        int n = Characters.characterOrder.Count;
        if (n == 0) return;
        shownIndex = ((shownIndex + by) % n + n) % n;
        shownOutfit = Profile().GetIndexForLastSelectedTheme(ShownCharacter);
        Refresh(rebuild: true);
    }

    public void StepOutfit(int by)
    {
        int n = CharacterThemes.OutfitCount(ShownCharacter);
        shownOutfit = ((shownOutfit + by) % n + n) % n;
        Refresh(rebuild: true);
    }

    public PurchaseOutcome BuyShown()
    {
        var outcome = Shop().PurchaseCharacter(ShownCharacter, shownOutfit);
        if (outcome == PurchaseOutcome.Bought)
        {
            Selection.Select(ShownCharacter, shownOutfit);
            PlayUnlock();
        }
        else if (outcome == PurchaseOutcome.NotEnoughCoins) UIScreenController.Instance?.ShowMessage("CHAR_UI_NOT_ENOUGH");
        Refresh(rebuild: false);
        return outcome;
    }

    public bool SelectShown()
    {
        bool ok = Selection.Select(ShownCharacter, shownOutfit);
        Refresh(rebuild: false);
        return ok;
    }

    /// <summary>Starts a run as the character on show; its previous choice comes back when the run ends.</summary>
    public void TryShown()
    {
        if (!Selection.StartTrial(ShownCharacter, shownOutfit)) return;
        GameOverScreen.OnGameOverScreenShown -= EndTrial;
        GameOverScreen.OnGameOverScreenShown += EndTrial;
        MessageCenter.Instance?.Send("StartNewRun", null);
    }

    private void EndTrial()
    {
        GameOverScreen.OnGameOverScreenShown -= EndTrial;
        Selection.EndRun();
    }

    private void PlayUnlock()
    {
        Unlocked.Visible = true;
        Unlocked.Owner?.Tweens.PopIn(Unlocked, 0.5f);
        ShowcaseStage.Ensure().Celebrate();
    }

    private void Refresh(bool rebuild)
    {
        var type = ShownCharacter;
        var p = Profile();
        if (rebuild) ShowcaseStage.Ensure().ShowCharacter(type, shownOutfit);
        Characters.characterData.TryGetValue(type, out var model);
        Name.Key = model != null && model.name.Length > 0 ? model.name : null;
        if (Name.Key == null) Name.Text = type.ToString();
        var theme = CharacterThemes.GetThemeForCharacter(type, shownOutfit);
        Outfit.Key = theme != null && theme.title.Length > 0 ? theme.title : "OUTFIT_DEFAULT";

        bool characterOwned = p.IsCollectionComplete(type);
        bool owned = characterOwned && p.IsThemeUnlockedForCharacter(type, shownOutfit);
        bool current = owned && p.currentCharacter == (int)type && p.GetIndexForLastSelectedTheme(type) == shownOutfit;
        var unlock = theme?.unlockType ?? model?.unlockType ?? Characters.UnlockType.free;
        int price = theme?.price ?? model?.Price ?? 0;
        Symbols.Visible = false;
        var inv = CultureInfo.InvariantCulture;
        if (current) Status.Text = Strings.Get("CHAR_UI_SELECTED");
        else if (owned) Status.Text = Strings.Get("CHAR_UI_OWNED");
        else if (theme != null && !characterOwned) Status.Text = Strings.Get("CHAR_UI_CHARACTER_FIRST");
        else if (unlock == Characters.UnlockType.symbols)
        {
            int have = p.GetCollectedSymbols(type);
            Status.Text = string.Format(inv, Strings.Get("CHAR_UI_SYMBOLS"), Math.Min(have, price), price);
            Symbols.Visible = true;
            Symbols.Value = price <= 0 ? 1f : Math.Clamp(have / (float)price, 0f, 1f);
        }
        else if (unlock == Characters.UnlockType.coins) Status.Text = string.Format(inv, Strings.Get("CHAR_UI_PRICE_COINS"), ShopIcons.Coins(price));
        else if (unlock == Characters.UnlockType.keys) Status.Text = string.Format(inv, Strings.Get("CHAR_UI_PRICE_KEYS"), price);
        else Status.Text = "";
        Status.Color = owned ? UIStyle.Green : UIStyle.SoftGrey;

        bool forSale = !owned && (unlock is Characters.UnlockType.coins or Characters.UnlockType.keys) && (theme == null || characterOwned);
        Buy.Visible = forSale;
        Select.Visible = owned && !current;
        Try.Visible = !characterOwned;
        if (!characterOwned || !owned) p.MarkCharacterAsSeen(type);
    }
}
