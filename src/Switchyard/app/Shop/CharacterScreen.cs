/*
 * Lets the player look through characters and their outfits and buy, select or try the one on
 * show. The state is a pair of indexes, shownIndex and shownOutfit: Show takes them from the
 * profile, Step and StepOutfit move them, and the button actions act on them. Each of these paths
 * ends in Refresh, which works out the texts and the visible buttons afresh from the profile, so
 * no button state is kept elsewhere. TryShown instead hands over to a run and waits for the game
 * over screen to end the trial.
 */
using System.Globalization;
using Switchyard.App.UI;
using Switchyard.Engine;
using Switchyard.Progress;
using Switchyard.Run.Models;
using CharacterType = Switchyard.Progress.Characters.CharacterType;

namespace Switchyard.App.Shop;

/// <summary>
/// The characters: a turntable of the character and outfit on show, its price or how many of its symbols
/// are collected, and buy, select and try. The round buttons step through characters (top) and outfits (below).
/// </summary>
[UIScreen("CharacterScreen")]
public sealed class CharacterScreen : ShowcaseShopScreen
{
    public UILabel Outfit { get; private set; } = null!;
    public UILabel Status { get; private set; } = null!;
    public UIButton Buy { get; private set; } = null!;
    public UIButton Select { get; private set; } = null!;
    public UIButton Try { get; private set; } = null!;
    public UIButton PrevOutfit { get; private set; } = null!;
    public UIButton NextOutfit { get; private set; } = null!;
    public UIProgressBar Symbols { get; private set; } = null!;

    /// <summary>
    /// Index into Characters.characterOrder. It must stay in range, as ShownCharacter checks only
    /// for an empty list; Show and Step keep it there.
    /// </summary>
    public int shownIndex;
    /// <summary>
    /// Counts within the outfits of the shown character, so it has to be read again whenever
    /// shownIndex changes.
    /// </summary>
    public int shownOutfit;
    /// <summary>
    /// Taken once when the screen is created, while Profile and Shop look up their instance at each
    /// use.
    /// </summary>
    public CharacterSelection Selection = CharacterSelection.Instance;
    public Func<PlayerInfo> Profile = () => PlayerInfo.Instance;
    public Func<PurchaseHandler> Shop = () => PurchaseHandler.Instance;

    public CharacterType ShownCharacter
        => Characters.characterOrder.Count == 0 ? CharacterType.dash : Characters.characterOrder[shownIndex];

    public override void Init()
    {
        var panel = BuildFrame("CHAR_UI_TITLE", 500f, "Character");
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
        // Buy and Select share one place. Refresh shows Buy only for something not owned and
        // Select only for something owned, so they never overlap.
        Buy.Place(0.5f, 1f, 0f, -170f, 360f, UIStyle.ButtonHeight);
        Select = panel.Add(new UIButton("Select", "CHAR_UI_SELECT", UIButtonLook.Primary));
        Select.Place(0.5f, 1f, 0f, -170f, 360f, UIStyle.ButtonHeight);
        Try = panel.Add(new UIButton("Try", "CHAR_UI_TRY", UIButtonLook.Secondary));
        Try.Place(0.5f, 1f, 0f, -94f, 360f, UIStyle.ButtonHeight);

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
        // IndexOf gives -1 for a character missing from the order, and the first one is shown
        // instead.
        shownIndex = i < 0 ? 0 : i;
        shownOutfit = p.GetIndexForLastSelectedTheme(ShownCharacter);
        // Refresh leaves Unlocked alone, so that BuyShown can refresh after PlayUnlock. The paths
        // that change what is on show hide it themselves.
        Unlocked.Visible = false;
        Refresh(rebuild: true);
    }

    /// <summary>Steps through the characters; each shows in the outfit last chosen for it.</summary>
    public override void Step(int by)
    {
        int n = Characters.characterOrder.Count;
        if (n == 0) return;
        shownIndex = Wrap(shownIndex + by, n);
        Unlocked.Visible = false;
        shownOutfit = Profile().GetIndexForLastSelectedTheme(ShownCharacter);
        Refresh(rebuild: true);
    }

    public void StepOutfit(int by)
    {
        int n = CharacterThemes.OutfitCount(ShownCharacter);
        // Wraps at both ends: with three outfits, a step of 1 from index 2 leads to 0.
        shownOutfit = Wrap(shownOutfit + by, n);
        Unlocked.Visible = false;
        Refresh(rebuild: true);
    }

    public PurchaseOutcome BuyShown()
    {
        // A bought character or outfit is selected right away. Too few coins brings a message;
        // other outcomes just refresh the screen and are returned to the caller.
        var outcome = Shop().PurchaseCharacter(ShownCharacter, shownOutfit);
        if (outcome == PurchaseOutcome.Bought)
        {
            Selection.Select(ShownCharacter, shownOutfit);
            PlayUnlock();
        }
        else if (outcome == PurchaseOutcome.NotEnoughCoins) UIScreenController.Instance?.ShowMessage("CHAR_UI_NOT_ENOUGH");
        // The same model stays on show, so the turntable is not rebuilt.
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
        // Removing the handler first keeps it attached once even if a second trial starts before a
        // game over screen has appeared. It is attached before the run is requested, so it is in
        // place when the run ends.
        GameOverScreen.OnGameOverScreenShown -= EndTrial;
        GameOverScreen.OnGameOverScreenShown += EndTrial;
        MessageCenter.Instance?.Send("StartNewRun", null);
    }

    private void EndTrial()
    {
        // Detaches itself, so later runs that are not trials do not end up here. The event is
        // static and would otherwise hold on to this screen.
        GameOverScreen.OnGameOverScreenShown -= EndTrial;
        Selection.EndRun();
    }

    private void Refresh(bool rebuild)
    {
        var type = ShownCharacter;
        var p = Profile();
        if (rebuild) ShowcaseStage.Ensure().ShowCharacter(type, shownOutfit);
        Characters.characterData.TryGetValue(type, out var model);
        SetKeyOr(Name, model?.name, type.ToString());
        // Null when the outfit has no theme of its own; the character's own price and unlock type
        // then apply below.
        var theme = CharacterThemes.GetThemeForCharacter(type, shownOutfit);
        Outfit.Key = theme != null && theme.title.Length > 0 ? theme.title : "OUTFIT_DEFAULT";

        bool characterOwned = p.IsCollectionComplete(type);
        // An outfit counts as owned only together with its character.
        bool owned = characterOwned && p.IsThemeUnlockedForCharacter(type, shownOutfit);
        bool current = owned && p.currentCharacter == (int)type && p.GetIndexForLastSelectedTheme(type) == shownOutfit;
        // With neither a theme nor character data this falls back to free at price 0, which leaves
        // the status empty and Buy hidden.
        var unlock = theme?.unlockType ?? model?.unlockType ?? Characters.UnlockType.free;
        int price = theme?.price ?? model?.Price ?? 0;
        Symbols.Visible = false;
        var inv = CultureInfo.InvariantCulture;
        // The first match wins. An outfit whose character is missing says so before any price is
        // considered, because it cannot be bought yet.
        if (current) Status.Text = Strings.Get("CHAR_UI_SELECTED");
        else if (owned) Status.Text = Strings.Get("CHAR_UI_OWNED");
        else if (theme != null && !characterOwned) Status.Text = Strings.Get("CHAR_UI_CHARACTER_FIRST");
        else if (unlock == Characters.UnlockType.symbols)
        {
            int have = p.GetCollectedSymbols(type);
            // The count is capped at the price: 12 symbols collected of 10 needed read as 10 of
            // 10.
            Status.Text = string.Format(inv, Strings.Get("CHAR_UI_SYMBOLS"), Math.Min(have, price), price);
            Symbols.Visible = true;
            // A price of 0 or less fills the bar and avoids dividing by zero.
            Symbols.Value = price <= 0 ? 1f : Math.Clamp(have / (float)price, 0f, 1f);
        }
        else if (unlock == Characters.UnlockType.coins) Status.Text = string.Format(inv, Strings.Get("CHAR_UI_PRICE_COINS"), ShopIcons.Coins(price));
        else if (unlock == Characters.UnlockType.keys) Status.Text = string.Format(inv, Strings.Get("CHAR_UI_PRICE_KEYS"), price);
        else Status.Text = "";
        Status.Color = owned ? UIStyle.Green : UIStyle.SoftGrey;

        // Characters unlocked by symbols are never for sale, and an outfit is for sale only once
        // its character is owned.
        bool forSale = !owned && (unlock is Characters.UnlockType.coins or Characters.UnlockType.keys) && (theme == null || characterOwned);
        Buy.Visible = forSale;
        Select.Visible = owned && !current;
        Try.Visible = !characterOwned;
        // Owned implies characterOwned, so this marks the character as seen whenever the shown
        // combination is not owned.
        if (!characterOwned || !owned) p.MarkCharacterAsSeen(type);
    }
}
