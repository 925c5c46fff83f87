/*
 * Exercises the character, outfit, board and board-set catalogues together with the purchases and
 * selections that depend on them. The catalogues are static tables shared by the whole process, so
 * fields remember the outfit, board and set tables before a test and Dispose puts them back. Tests
 * that need known prices first install a small catalogue with LoadRoster or LoadBoards, because
 * purchases and ownership look up their rules there. They then act on the fixture's profile and
 * compare outcomes, balances and ownership. Tests of persistence restart the fixture and read its
 * profile again, so only what was saved can pass.
 */
using System.Text.Json;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Progress;
using CharacterType = Switchyard.Progress.Characters.CharacterType;
using HelmType = Switchyard.Progress.Helmets.HelmType;
using ThemeIdentifier = Switchyard.Progress.HelmetThemes.ThemeIdentifier;

namespace Switchyard.Tests.Progress;

/// <summary>The characters, outfits, hoverboards and board sets catalogues, and buying and choosing from them.</summary>
public sealed class RosterTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one starts with its own
    /// fixture and balances set by one test do not reach another.
    /// </summary>
    private readonly EconomyFixture _e = new();
    /// <summary>
    /// Field initialisers run before the test body, so these three fields see the tables as they
    /// were. They hold references, not copies: Dispose can undo a table being replaced, but not an
    /// edit made inside one.
    /// </summary>
    private readonly Dictionary<CharacterType, List<CharacterTheme>> _themes = CharacterThemes.characterCustomThemes;
    private readonly Dictionary<HelmType, Helmets.Helm> _helms = Helmets.helmData;
    private readonly Dictionary<HelmType, List<HelmetThemes.HelmetTheme>> _sets = HelmetThemes.helmetThemes;

    /// <summary>
    /// xUnit calls this after each case, failed ones included, so a small test catalogue does not
    /// stay in the static tables for the next test.
    /// </summary>
    public void Dispose()
    {
        CharacterThemes.characterCustomThemes = _themes;
        Helmets.helmData = _helms;
        HelmetThemes.helmetThemes = _sets;
        _e.Dispose();
    }

    /// <summary>
    /// Builds the doubly encoded shape the loaders expect: an object whose values are strings that
    /// themselves contain JSON. A pair ("dash", "{}") becomes {"dash":"{}"}, not {"dash":{}}. A
    /// repeated name throws in ToDictionary, so this helper cannot produce duplicate members.
    /// </summary>
    private static string Catalogue(params (string name, string entry)[] members)
        => JsonSerializer.Serialize(members.ToDictionary(m => m.name, m => m.entry));

    /// <summary>
    /// Installs one character for each unlock type: dash free, otto 800 coins, kiri 3 symbols,
    /// rivet 5 keys. The balances used in the tests are worked out from these prices, so changing
    /// one here means changing them there. The nova character has no entry, which the NoPrice case
    /// relies on.
    /// </summary>
    private static void LoadRoster()
    {
        Assert.True(Characters.LoadText(Catalogue(
            ("dash", """{"name":"CHAR_DASH","unlockType":"free","order":0}"""),
            ("otto", """{"name":"CHAR_OTTO","unlockType":"coins","Price":800,"taskTargetKey":"SpendCoin","order":1}"""),
            ("kiri", """{"unlockType":"symbols","Price":3,"order":2}"""),
            ("rivet", """{"unlockType":"keys","Price":5,"order":3}""")), "roster"));
        // An array of strings that each hold JSON, which Catalogue then wraps in a string once
        // more. Outfit numbers start at 1 because 0 is the default outfit, so OUTFIT_A is outfit 1
        // at 100 coins and OUTFIT_B is outfit 2 at 4 keys.
        var outfits = JsonSerializer.Serialize(new[]
        {
            """{"price":100,"unlockType":"coins","title":"OUTFIT_A"}""",
            """{"price":4,"unlockType":"keys","title":"OUTFIT_B"}""",
        });
        Assert.True(CharacterThemes.LoadText(Catalogue(("otto", outfits), ("dash", outfits)), "outfits"));
    }

    /// <summary>
    /// Loads the shipped data instead of the small test catalogues, so an edit to that data that
    /// breaks a rule checked here fails this test.
    /// </summary>
    [Fact]
    public void The_shipped_catalogues_load_with_every_character_and_board_in_order()
    {
        Assert.True(Characters.LoadFile());
        Assert.True(CharacterThemes.LoadFile());
        Assert.True(Helmets.Load());
        Assert.True(HelmetThemes.Load());
        Assert.True(HelmetThemes.VerifyData());
        // The two counts work as a pair: the first fixes how many characters are listed, the
        // second rules out one listed twice in place of another.
        Assert.Equal(Characters.PlayableCount, Characters.characterOrder.Count);
        Assert.Equal(Characters.PlayableCount, Characters.characterOrder.Distinct().Count());
        Assert.All(Characters.characterOrder, c => Assert.InRange(CharacterThemes.OutfitCount(c), 2, 3));
        // Every outfit the shop sells has a model.
        Assert.All(Characters.characterOrder, c => Assert.Equal(CharacterThemes.OutfitCount(c), Switchyard.Run.Models.CharacterLooks.OutfitCount(c)));
        // The number of shipped boards is fixed here, so adding or removing a board means changing
        // it.
        Assert.Equal(13, Helmets.helmOrder.Count);
        // The order list and the board data are separate tables, so a board could be listed
        // without having an entry.
        Assert.All(Helmets.helmOrder, k => Assert.True(Helmets.helmData.ContainsKey(k)));
        // The language must be loaded before the lookup. A result equal to its own key is taken as
        // a name without a text.
        Switchyard.App.Strings.Load(Switchyard.App.Strings.DefaultLanguage);
        foreach (var m in Characters.characterData.Values) Assert.NotEqual(m.name, Switchyard.App.Strings.Get(m.name));
    }

    /// <summary>
    /// Each row holds one fault: an unknown name, a name that may not be used, an unknown unlock
    /// type, an empty entry, a gap in the order, and an entry written as an object instead of a
    /// string. In the gap row three characters can only take orders 0 to 2, so kiri's 3 is refused.
    /// </summary>
    [Theory]
    [InlineData("""{"a":"{\"order\":0}"}""", "\"a\" is not a character")]
    [InlineData("""{"none":"{\"order\":0}"}""", "\"none\" is not a character")]
    [InlineData("""{"dash":"{\"order\":0,\"unlockType\":\"gems\"}"}""", "dash: \"unlockType\"")]
    [InlineData("""{"dash":""}""", "dash: the entry is empty")]
    [InlineData("""{"dash":"{\"order\":0}","otto":"{\"order\":1}","kiri":"{\"order\":3}"}""", "kiri: \"order\" 3")]
    [InlineData("""{"dash":{"order":0}}""", "dash: the entry must be a JSON string")]
    public void A_faulty_characters_catalogue_stops_naming_file_and_member(string text, string expected)
    {
        // The second argument is the label the message has to begin with, so whoever edits the
        // data can tell which catalogue is at fault.
        var e = Assert.Throws<InvalidDataException>(() => Characters.LoadText(text, "Characters/data.json"));
        Assert.StartsWith("Characters/data.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// A catalogue with no members at all is reported by the return value, whereas a fault inside a
    /// member throws.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("{}")]
    public void A_missing_or_empty_characters_catalogue_reports_false(string text)
        => Assert.False(Characters.LoadText(text, "x"));

    [Fact]
    public void A_model_round_trips_and_an_empty_entry_is_no_model()
    {
        var m = Characters.Model.Parse("""{"name":"CHAR_X","modelName":"x","Price":7,"unlockType":"keys","symbolName":"s","symbolSprite2dName":"t","taskTargetKey":"SpendCoin","order":4}""")!;
        // Parsing what ToJson wrote means that a compared field dropped or renamed on the way out
        // comes back with a different value and fails the comparison.
        var again = Characters.Model.Parse(Characters.Model.ToJson(m))!;
        Assert.Equal((m.name, m.modelName, m.Price, m.unlockType, m.taskTargetKey, m.order), (again.name, again.modelName, again.Price, again.unlockType, again.taskTargetKey, again.order));
        // No model has two spellings on reading, an empty text and an empty object, and one on
        // writing, the empty text.
        Assert.Null(Characters.Model.Parse(""));
        Assert.Null(Characters.Model.Parse("{}"));
        Assert.Equal("", Characters.Model.ToJson(null));
    }

    /// <summary>
    /// Fewer than four parts give the all-zero colour, a part that is not a number becomes 0, a
    /// fifth part is ignored, and 300 does not fit in a byte and becomes 0. None of these throws.
    /// </summary>
    [Theory]
    [InlineData("255,128,0", 0, 0, 0, 0)]
    [InlineData("255,x,0,255", 255, 0, 0, 255)]
    [InlineData("1,2,3,4,5", 1, 2, 3, 4)]
    [InlineData("300,2,3,4", 0, 2, 3, 4)]
    public void Outfit_colours_read_red_green_blue_alpha_forgivingly(string text, int r, int g, int b, int a)
        => Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), CharacterTheme.StringToColor32(text));

    /// <summary>
    /// The parts run in the opposite order to outfit colours: "10,20,30,40" is alpha 10, blue 20,
    /// green 30, red 40. Swapping the two parsers would exchange red with alpha and green with
    /// blue.
    /// </summary>
    [Theory]
    [InlineData("255,0,0", 0, 0, 0, 0)]
    [InlineData("10,20,30,40", 40, 30, 20, 10)]
    public void Board_colours_read_alpha_blue_green_red(string text, int r, int g, int b, int a)
    {
        var c = StringUtility.StringToColor32(text);
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), c);
        // Only a four-part text can be written back unchanged, because a shorter one has already
        // become the all-zero colour.
        if (text.Split(',').Length == 4) Assert.Equal(text, StringUtility.Color32ToString(c));
        // A part that is not a number throws here, unlike in the outfit parser, which reads it as
        // 0.
        Assert.Throws<FormatException>(() => StringUtility.StringToColor32("1,x,3,4"));
    }

    /// <summary>
    /// Index 0 stands for the default outfit, which has no theme object, so outfit n is entry n - 1
    /// of the list. Index 2 gives OUTFIT_B, index 3 is past the two entries and gives null, and so
    /// does a character with no outfits.
    /// </summary>
    [Fact]
    public void Outfit_indices_count_from_the_default_outfit()
    {
        LoadRoster();
        Assert.Null(CharacterThemes.GetThemeForCharacter(CharacterType.otto, 0));
        Assert.Equal("OUTFIT_B", CharacterThemes.GetThemeForCharacter(CharacterType.otto, 2)!.title);
        Assert.Null(CharacterThemes.GetThemeForCharacter(CharacterType.otto, 3));
        Assert.Null(CharacterThemes.GetThemeForCharacter(CharacterType.kiri, 1));
    }

    [Fact]
    public void Ownership_by_unlock_type_and_a_zero_price_symbols_character_is_owned_at_once()
    {
        LoadRoster();
        // A free character counts as complete without any symbol collected; otto does not, since
        // nothing has been paid.
        Assert.True(_e.Profile.IsCollectionComplete(CharacterType.dash));
        Assert.False(_e.Profile.IsCollectionComplete(CharacterType.otto));
        // The with expression makes a changed copy, which has to be stored back to take effect.
        // With a price of 0 the zero symbols collected so far are already enough.
        Characters.characterData[CharacterType.kiri] = Characters.characterData[CharacterType.kiri] with { Price = 0 };
        Assert.True(_e.Profile.IsCollectionComplete(CharacterType.kiri));
    }

    [Fact]
    public void Buying_a_character_with_coins_charges_once_reports_and_survives_a_restart()
    {
        LoadRoster();
        var p = _e.Profile;
        p.amountOfCoins = 1000;
        var shop = _e.Shop();
        // Theme 0 buys the character itself: 1000 - 800 leaves 200.
        Assert.Equal(PurchaseOutcome.Bought, shop.PurchaseCharacter(CharacterType.otto, 0));
        Assert.Equal(200, p.amountOfCoins);
        // One purchase gives two SpendCoin reports, the 800 coins paid and a further 1. Contains
        // checks that both are present, in either order.
        Assert.Contains((TaskTarget.SpendCoin, 800), _e.Reports);
        Assert.Contains((TaskTarget.SpendCoin, 1), _e.Reports);
        Assert.Equal(PurchaseOutcome.AlreadyOwned, shop.PurchaseCharacter(CharacterType.otto, 0));
        Assert.Equal(200, p.amountOfCoins);

        // The profile is fetched from the fixture again after the restart, because p still refers
        // to the one used before it.
        _e.Restart();
        Assert.True(_e.Profile.IsCollectionComplete(CharacterType.otto));
        Assert.Equal(200, _e.Profile.amountOfCoins);
    }

    [Fact]
    public void Buying_an_outfit_with_keys_unlocks_only_that_outfit()
    {
        LoadRoster();
        var p = _e.Profile;
        p.amountOfKeys = 10;
        var shop = _e.Shop();
        // Outfit 2 is OUTFIT_B at 4 keys, so 10 keys become 6. The character need not be owned
        // first.
        Assert.Equal(PurchaseOutcome.Bought, shop.PurchaseCharacter(CharacterType.otto, 2));
        Assert.Equal(6, p.amountOfKeys);
        Assert.Contains((TaskTarget.SpendKeys, 4), _e.Reports);
        Assert.True(p.IsThemeUnlockedForCharacter(CharacterType.otto, 2));
        Assert.False(p.IsThemeUnlockedForCharacter(CharacterType.otto, 1));
        // Buying an outfit adds no symbols, so it does not make progress towards owning the
        // character.
        Assert.Equal(0, p.GetCollectedSymbols(CharacterType.otto));
        Assert.Equal(PurchaseOutcome.AlreadyOwned, shop.PurchaseCharacter(CharacterType.otto, 2));
        Assert.Equal(6, p.amountOfKeys);
        _e.Restart();
        Assert.True(_e.Profile.IsThemeUnlockedForCharacter(CharacterType.otto, 2));
    }

    /// <summary>
    /// Otto is tried one coin short of 800 and rivet one key short of 5; too few keys also gives
    /// NotEnoughCoins. A symbols character is not for sale at any balance. Outfit 5 is past otto's
    /// two, and nova has no entry, so neither has a price.
    /// </summary>
    [Theory]
    [InlineData(CharacterType.otto, 0, 799, 100, PurchaseOutcome.NotEnoughCoins)]
    [InlineData(CharacterType.rivet, 0, 0, 4, PurchaseOutcome.NotEnoughCoins)]
    [InlineData(CharacterType.kiri, 0, 99999, 99, PurchaseOutcome.NotForSale)]
    [InlineData(CharacterType.dash, 0, 99999, 99, PurchaseOutcome.AlreadyOwned)]
    [InlineData(CharacterType.otto, 5, 99999, 99, PurchaseOutcome.NoPrice)]
    [InlineData(CharacterType.nova, 0, 99999, 99, PurchaseOutcome.NoPrice)]
    public void Refused_character_purchases_change_nothing(CharacterType type, int theme, int coins, int keys, PurchaseOutcome expected)
    {
        LoadRoster();
        var p = _e.Profile;
        p.amountOfCoins = coins;
        p.amountOfKeys = keys;
        Assert.Equal(expected, _e.Shop().PurchaseCharacter(type, theme));
        // Symbols are checked along with the balances because owning a paid character is recorded
        // as a full symbol count, so a purchase that was half carried out would show there.
        Assert.Equal((coins, keys, 0), (p.amountOfCoins, p.amountOfKeys, p.GetCollectedSymbols(type)));
    }

    [Fact]
    public void Symbols_picked_up_complete_the_collection_on_the_last_one()
    {
        LoadRoster();
        var p = _e.Profile;
        var completed = new List<CharacterType>();
        // The handler asks about completion while the event is being raised, so the new symbol
        // must already be counted by then. With a price of 3, the first two symbols add nothing to
        // the list and the third adds kiri once.
        p.OnSymbolCollected += c => { if (p.IsCollectionComplete(c)) completed.Add(c); };
        p.CollectSymbol(CharacterType.kiri, 1);
        p.CollectSymbol(CharacterType.kiri, 1);
        Assert.Empty(completed);
        p.CollectSymbol(CharacterType.kiri, 1);
        Assert.Equal(new[] { CharacterType.kiri }, completed);
        Assert.False(p.IsSymbolUseful(CharacterType.kiri));
    }

    [Fact]
    public void Selecting_needs_ownership_and_a_trial_is_undone_when_the_run_ends()
    {
        LoadRoster();
        var p = _e.Profile;
        // The selection is given a function instead of a profile, so it can reach whichever
        // profile the fixture currently holds.
        var sel = new CharacterSelection(() => _e.Profile);
        // The two refusals differ: otto is not owned at all, while dash is owned but his outfit 1
        // is not. Neither may change the current character.
        Assert.False(sel.Select(CharacterType.otto, 0));
        Assert.False(sel.Select(CharacterType.dash, 1));
        Assert.Equal((int)CharacterType.dash, p.currentCharacter);

        p.UnlockTheme(CharacterType.dash, 1);
        Assert.True(sel.Select(CharacterType.dash, 1));
        Assert.Equal(1, p.currentThemeIndex);

        // A trial skips the ownership check. It puts the tried character into the profile's own
        // currentCharacter, while the outfit is read from TrialTheme, so EndRun has to restore
        // dash with outfit 1.
        Assert.True(sel.StartTrial(CharacterType.otto, 2));
        Assert.Equal(((int)CharacterType.otto, 2), (p.currentCharacter, sel.TrialTheme));
        sel.EndRun();
        Assert.False(sel.InTrial);
        Assert.Equal(((int)CharacterType.dash, 1), (p.currentCharacter, p.currentThemeIndex));
        Assert.False(p.IsCollectionComplete(CharacterType.otto));
        // What is read back after the restart must be the owned choice, with no trace of the
        // trial.
        _e.Restart();
        Assert.Equal(((int)CharacterType.dash, 1), (_e.Profile.currentCharacter, _e.Profile.currentThemeIndex));
    }

    /// <summary>A trial's character saved mid-run and then the game quit: the next start runs as an owned one.</summary>
    [Theory]
    [InlineData(CharacterType.otto, 0, false, CharacterType.dash, 0)]     // not owned: the first owned character
    [InlineData(CharacterType.otto, 0, true, CharacterType.otto, 0)]      // owned: kept
    [InlineData(CharacterType.otto, 2, true, CharacterType.otto, 0)]      // owned, outfit not: everyday outfit
    [InlineData(CharacterType.dash, 1, false, CharacterType.dash, 1)]     // owned outfit: kept
    public void Start_up_keeps_only_an_owned_choice_and_saves_the_change(CharacterType current, int outfit, bool ownOtto,
        CharacterType expected, int expectedOutfit)
    {
        LoadRoster();
        var p = _e.Profile;
        // Dash's outfit 1 is unlocked in every row, though only the last row selects it.
        p.UnlockTheme(CharacterType.dash, 1);
        // A character bought with coins is owned as its symbols are complete.
        if (ownOtto) p.CollectSymbol(CharacterType.otto, 800);
        p.currentCharacter = (int)current;
        p.SetLastSelectedTheme(current, outfit);
        // Puts the possibly unowned choice on disk, as a game that quit during a trial would leave
        // it.
        Assert.True(p.Save());
        var sel = new CharacterSelection(() => _e.Profile);
        // The result tells whether the choice was changed. Otto unowned becomes dash and gives
        // true, otto owned with outfit 0 gives false, and otto owned with outfit 2 falls back to
        // outfit 0 and gives true.
        Assert.Equal(expected != current || expectedOutfit != outfit, sel.KeepOwnedChoice());
        // There is no Save call before this restart, so a corrected choice is only found again if
        // KeepOwnedChoice saved it.
        _e.Restart();
        Assert.Equal(((int)expected, expectedOutfit), (_e.Profile.currentCharacter, _e.Profile.GetIndexForLastSelectedTheme(expected)));
    }

    // ------------------------------------------------------------------ hoverboards

    private static void LoadBoards()
    {
        // Boards come from two texts, the entries and the order list, each with its own label.
        // Again there is one board for each unlock type; bouncer costs 500 coins and monster 5
        // keys.
        Assert.True(Helmets.LoadText(Catalogue(
            ("normal", """{"name":"BOARD_NORMAL","unlockType":"alwaysUnlocked"}"""),
            ("bouncer", """{"price":500,"unlockType":"coins"}"""),
            ("monster", """{"price":5,"unlockType":"keys"}"""),
            ("kitty", """{"unlockType":"hiddenUntillUnlocked"}""")), "helm", """["normal","bouncer","monster","kitty"]""", "order"));
        // Only monster has sets. They are stored from index 0: monsterTheme1 for 150 coins, then
        // monsterTheme2 for 3 keys.
        var sets = JsonSerializer.Serialize(new[]
        {
            """{"price":150,"unlockType":"coins","uiOrder":"First","power":"Jumper","identifier":"monsterTheme1"}""",
            """{"price":3,"unlockType":"keys","uiOrder":"Second","power":"Teleport","identifier":"monsterTheme2"}""",
        });
        Assert.True(HelmetThemes.LoadText(Catalogue(("monster", sets)), "sets"));
    }

    /// <summary>
    /// The rows are an unknown board, a board listed twice, an empty order list, a blank order
    /// text, and an order naming a board without an entry. All give false, where a faulty character
    /// entry would throw.
    /// </summary>
    [Theory]
    [InlineData("""{"wheel":"{}"}""", """["normal"]""")]
    [InlineData("""{"normal":"{}"}""", """["normal","normal"]""")]
    [InlineData("""{"normal":"{}"}""", "[]")]
    [InlineData("""{"normal":"{}"}""", "")]
    [InlineData("{}", """["normal"]""")]
    public void A_faulty_board_catalogue_or_order_list_reports_false(string helm, string order)
        => Assert.False(Helmets.LoadText(helm, "helm", order, "order"));

    [Fact]
    public void Unknown_names_inside_a_board_entry_keep_the_default()
    {
        // A value that is not recognised falls back to its default while the rest of the entry is
        // kept: "gems" becomes alwaysUnlocked and the malformed name becomes empty, but the price
        // stays 5.
        var h = Helmets.Helm.Parse("""{"price":5,"unlockType":"gems","name":"not a key!"}""");
        Assert.Equal((5, Helmets.UnlockType.alwaysUnlocked, ""), (h.price, h.unlockType, h.name));
        var t = HelmetThemes.HelmetTheme.Parse("""{"power":"Flying","identifier":"monsterTheme2","uiOrder":"Third"}""");
        Assert.Equal((Switchyard.Powerups.Helmet.HelmAbility.None, ThemeIdentifier.monsterTheme2, HelmetThemes.UIOrder.First), (t.power, t.identifier, t.uiOrder));
    }

    [Fact]
    public void Board_state_sets_and_identifiers()
    {
        LoadBoards();
        var m = new HelmetManager(() => _e.Profile);
        Assert.True(m.isHelmetUnlocked(HelmType.normal));
        Assert.False(m.isHelmetUnlocked(HelmType.bouncer));
        Assert.False(HelmetManager.isHelmActive(HelmType.kitty));
        // This lookup counts sets from 0, so 1 is the second set. An index past the end, or a
        // board with no sets, gives none.
        Assert.Equal(ThemeIdentifier.monsterTheme2, HelmetThemes.GetThemeIdentifier(HelmType.monster, 1));
        Assert.Equal(ThemeIdentifier.none, HelmetThemes.GetThemeIdentifier(HelmType.monster, 5));
        Assert.Equal(ThemeIdentifier.none, HelmetThemes.GetThemeIdentifier(HelmType.bouncer, 0));
    }

    /// <summary>
    /// Records the callbacks in order, so a test can check which one each purchase made as well as
    /// what it returned.
    /// </summary>
    private sealed class Button : IHelmetPurchaseButton
    {
        public readonly List<string> Told = new();
        public void PurchaseHelmetSuccess(bool isTheme) => Told.Add("ok " + isTheme);
        public void PurchaseHelmetFailure() => Told.Add("failed");
    }

    [Fact]
    public void Buying_a_board_and_its_second_set_charges_once_and_saves()
    {
        LoadBoards();
        var p = _e.Profile;
        p.amountOfCoins = 600;
        p.amountOfKeys = 10;
        var shop = _e.Shop();
        var btn = new Button();
        // In a purchase 0 means the board itself and sets count from 1, so set 2 here is index 1
        // in GetThemeIdentifier.
        Assert.Equal(PurchaseOutcome.NotForSale, shop.PurchaseHelmetTheme(HelmType.kitty, 0, btn));
        Assert.Equal(PurchaseOutcome.Bought, shop.PurchaseHelmetTheme(HelmType.bouncer, 0, btn));
        Assert.Equal(PurchaseOutcome.AlreadyOwned, shop.PurchaseHelmetTheme(HelmType.bouncer, 0, btn));
        Assert.Equal(PurchaseOutcome.Bought, shop.PurchaseHelmetTheme(HelmType.monster, 2, btn));
        Assert.Equal(PurchaseOutcome.AlreadyOwned, shop.PurchaseHelmetTheme(HelmType.monster, 2, btn));
        // Bouncer took 500 of the 600 coins, so the 100 left do not cover the 150 for the first
        // set.
        Assert.Equal(PurchaseOutcome.NotEnoughCoins, shop.PurchaseHelmetTheme(HelmType.monster, 1, btn));
        // Each of the six calls makes exactly one callback, and refusals of every kind arrive as a
        // failure. The flag is True only for the purchase of a set.
        Assert.Equal(new[] { "failed", "ok False", "failed", "ok True", "failed", "failed" }, btn.Told);
        Assert.Equal((100, 7), (p.amountOfCoins, p.amountOfKeys));
        Assert.Contains((TaskTarget.SpendKeys, 3), _e.Reports);

        _e.Restart();
        var q = _e.Profile;
        Assert.True(q.HasUnlockedHelmet(HelmType.bouncer));
        Assert.True(q.HelmetUserData.IsThemeOwned(HelmType.monster, ThemeIdentifier.monsterTheme2));
        Assert.False(q.HelmetUserData.IsThemeOwned(HelmType.monster, ThemeIdentifier.monsterTheme1));
    }

    [Fact]
    public void Activating_a_set_needs_it_owned_and_shows_on_the_preview()
    {
        LoadBoards();
        var p = _e.Profile;
        var m = new HelmetManager(() => _e.Profile);
        // ShouldCustomSetBeDisplayed takes only a set index, so the board it refers to has to be
        // chosen first.
        m.ChangedDisplayedHelmet(HelmType.monster);
        Assert.False(m.SetCustomSetActive(HelmType.monster, 0, true));
        Assert.False(p.HelmetUserData.IsThemeActive(HelmType.monster, ThemeIdentifier.monsterTheme1));
        p.UnlockTheme(HelmType.monster, ThemeIdentifier.monsterTheme1);
        Assert.True(m.SetCustomSetActive(HelmType.monster, 0, true));
        Assert.True(m.IsCustomSetEquippedForHelm(HelmType.monster, 0));
        Assert.True(m.ShouldCustomSetBeDisplayed(0));
        Assert.False(m.ShouldCustomSetBeDisplayed(1));
        // With another board on display the same index 0 now refers to bouncer, so monster's
        // active set must not show.
        m.ChangedDisplayedHelmet(HelmType.bouncer);
        Assert.False(m.ShouldCustomSetBeDisplayed(0));
        Assert.False(m.Equip(HelmType.bouncer));
        Assert.True(m.Equip(HelmType.normal));
    }

    [Fact]
    public void Seen_flags_are_kept_apart_from_ownership_and_saved()
    {
        var d = new HelmetUserData();
        d.SetThemeSeen(HelmType.monster, ThemeIdentifier.monsterTheme1, true);
        Assert.Equal((false, true), (d.IsThemeOwned(HelmType.monster, ThemeIdentifier.monsterTheme1), d.HasThemeBeenSeen(HelmType.monster, ThemeIdentifier.monsterTheme1)));
        d.SetThemeOwned(HelmType.monster, ThemeIdentifier.monsterTheme1);
        d.SetThemeSeen(HelmType.monster, ThemeIdentifier.monsterTheme1, false);
        // The first flag after the # is ownership, the only one left true once the seen flag has
        // been cleared.
        Assert.Equal("monster=monsterTheme1#True:False:False", d.UserDataToString());
        // Text that is read and written again must come out identical, or the stored flags would
        // change from one load to the next.
        Assert.Equal("monster=monsterTheme1#True:False:False", new HelmetUserData(d.UserDataToString()).UserDataToString());

        _e.Profile.MarkHelmetAsSeen(HelmType.bouncer);
        // SaveIfDirty writes only when a change was noted, so marking a board as seen has to note
        // one for it to survive the restart.
        _e.Profile.SaveIfDirty();
        _e.Restart();
        Assert.True(_e.Profile.HasHelmetBeenSeen(HelmType.bouncer));
        Assert.False(_e.Profile.HasHelmetBeenSeen(HelmType.monster));
    }
}
