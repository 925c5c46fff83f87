/*
 * Plays the shop inside a full run scene: a test clicks from the front screen into the characters
 * or boards screen, buys, selects or tries something, and then checks the profile in memory, a
 * second profile reopened from disk and the figure on display. The catalogues are static, so the
 * constructor loads the shipped ones before it builds the scene, and Dispose puts the earlier ones
 * back. The helpers find a screen, turn it to the wanted character and compare the runner with its
 * expected look.
 */
using Switchyard.App;
using Switchyard.App.Shop;
using Switchyard.App.UI;
using Switchyard.Engine;
using Switchyard.Progress;
using Switchyard.Run;
using Switchyard.Run.Models;
using Switchyard.Tests.Progress;
using Switchyard.Tests.Run;
using CharacterType = Switchyard.Progress.Characters.CharacterType;

namespace Switchyard.Tests.UI;

/// <summary>
/// The characters shop in the live scene, driven by clicks: what a purchase, a selection and a trial do to the
/// profile on disk and to the runner standing in the yard.
/// </summary>
public sealed class RosterShopFlowTests : IDisposable
{
    /// <summary>
    /// The profile is stored in this folder, and Open reads it back as a separate profile, so a
    /// value found there must have been saved.
    /// </summary>
    private readonly ProfileFolder _folder = new();
    private readonly RunFixture _f;
    // The shipped catalogues go in for these tests only: others run on what they load themselves.
    private readonly Dictionary<CharacterType, Characters.Model> _characters = Characters.characterData;
    /// <summary>
    /// Field initialisers run before the constructor body, so these six fields hold the references
    /// that were in place before any catalogue was loaded.
    /// </summary>
    private readonly List<CharacterType> _order = Characters.characterOrder;
    private readonly Dictionary<CharacterType, List<CharacterTheme>> _outfits = CharacterThemes.characterCustomThemes;
    private readonly Dictionary<Helmets.HelmType, Helmets.Helm> _boards = Helmets.helmData;
    private readonly List<Helmets.HelmType> _boardOrder = Helmets.helmOrder;
    private readonly Dictionary<Helmets.HelmType, List<HelmetThemes.HelmetTheme>> _sets = HelmetThemes.helmetThemes;

    public RosterShopFlowTests()
    {
        // A failed load stops the test here, before a scene is built on missing data.
        Assert.True(Characters.LoadFile());
        Assert.True(CharacterThemes.LoadFile());
        Assert.True(Helmets.Load());
        Assert.True(HelmetThemes.Load());
        _f = new RunFixture();
        // Init gets the test's own folder before any test asks for PlayerInfo.Instance, so
        // purchases are written where _folder.Open looks for them.
        KeelSdk.Instance.Init(_folder.Dir, _ => null);
        // Resetting here and again in Dispose keeps a purchase handler from being carried from one
        // test into the next.
        PurchaseHandler.ResetInstance();
    }

    public void Dispose()
    {
        // A trial still under way is ended first, while the shop's catalogues are in place; the
        // folder is removed last, after the SDK that was given its path has been reset.
        CharacterSelection.Instance.EndRun();
        PurchaseHandler.ResetInstance();
        (Characters.characterData, Characters.characterOrder, CharacterThemes.characterCustomThemes) = (_characters, _order, _outfits);
        (Helmets.helmData, Helmets.helmOrder, HelmetThemes.helmetThemes) = (_boards, _boardOrder, _sets);
        KeelSdk.Reset();
        _folder.Dispose();
    }

    private static UIScreenController Screens => UIScreenController.Instance!;

    /// <summary>
    /// Goes through the front screen's own button and gives the change 20 frames. Being in the
    /// cache shows only that a screen was built, so isActive is checked as well.
    /// </summary>
    private CharacterScreen OpenCharacters()
    {
        var front = (FrontScreen)Screens.GetScreenFromCache(UIScreenController.FrontUI)!;
        _f.Click(front.Root.Find("OpenCharacterScreen")!.Rect.Center);
        _f.Tick(20);
        var screen = Assert.IsType<CharacterScreen>(Screens.GetScreenFromCache("CharacterScreen"));
        Assert.True(screen.isActive);
        return screen;
    }

    private void ShowCharacter(CharacterScreen screen, CharacterType type)
    {
        // The number of clicks is capped at one full turn of the roster, so a type that is not
        // offered ends in the failed assertion below and not in an endless loop.
        for (int i = 0; i < Characters.characterOrder.Count && screen.ShownCharacter != type; i++) _f.Click(screen.Next.Rect.Center);
        Assert.Equal(type, screen.ShownCharacter);
    }

    private static void AssertRunnerWears(CharacterType type, int outfit)
    {
        var want = CharacterLooks.For(type, outfit);
        // Compares references, so CharacterLooks.For has to return the same object each time it is
        // asked for the same character and outfit.
        Assert.Same(want, CharacterRendering.Instance!.characterModel!.Look);
        // The outline follows, not only the colours: the build sits on the runner's frame.
        var model = CharacterRendering.Instance!.characterModel!;
        Assert.Equal(want.Stature, model.Object.FindDeep("Frame")!.LocalScale.Y, 3);
        // The body the effects hide and recolour is the whole figure, even when the look changed while it stood hidden.
        var fresh = RunnerModel.Build(new SceneObject("fresh"), want);
        // Hidden parts and transparent materials are left out of the count, because currentRender
        // is expected to hold the visible solid body only.
        int body = fresh.Renderers.Count(r => r.Object.ActiveInHierarchy && r.Material.Shader != ShaderKind.Transparent);
        // Destroying the parent takes the whole temporary figure out of the scene again.
        fresh.Root.Parent!.Destroy();
        Assert.Equal(body, model.currentRender.Length);
    }

    [Fact]
    public void A_click_on_buy_charges_once_saves_selects_and_dresses_the_runner_in_the_yard()
    {
        var profile = PlayerInfo.Instance;
        profile.amountOfCoins = 20_000;
        var screen = OpenCharacters();
        // The run's own runner stands aside while the turntable shows.
        Assert.False(CharacterRendering.Instance!.characterModel!.Object.ActiveInHierarchy);
        ShowCharacter(screen, CharacterType.otto);
        // The price is read from the loaded catalogue, so the sums below still hold when the price
        // changes.
        int price = Characters.characterData[CharacterType.otto].Price;
        Assert.True(screen.Buy.Visible);

        _f.Click(screen.Buy.Rect.Center);
        // The profile changes on the click itself, without a tick in between; buying also selects
        // the character, as the check of currentCharacter shows.
        Assert.Equal(20_000 - price, profile.amountOfCoins);
        Assert.False(screen.Buy.Visible);
        // A second click where Buy stood charges nothing.
        _f.Click(screen.Buy.Rect.Center);
        Assert.Equal(20_000 - price, profile.amountOfCoins);
        Assert.Equal((int)CharacterType.otto, profile.currentCharacter);

        // Nothing in the test saves the profile, so these values can be on disk only if the
        // purchase wrote them.
        var reopened = _folder.Open();
        Assert.True(reopened.IsCollectionComplete(CharacterType.otto));
        Assert.Equal(20_000 - price, reopened.amountOfCoins);
        Assert.Equal((int)CharacterType.otto, reopened.currentCharacter);

        // Leaving the screen brings back the run's runner, which must already wear the new look
        // although it was hidden when the look changed.
        _f.Click(screen.Root.Find("Back")!.Rect.Center);
        _f.Tick(5);
        Assert.True(CharacterRendering.Instance!.characterModel!.Object.ActiveInHierarchy);
        AssertRunnerWears(CharacterType.otto, 0);
    }

    [Fact]
    public void Select_of_an_owned_outfit_shows_on_the_runner_and_a_trial_gives_way_after_the_run()
    {
        var profile = PlayerInfo.Instance;
        // Outfit 2 is granted directly, so the test needs no coins and covers selection alone.
        profile.UnlockTheme(CharacterType.dash, 2);
        var screen = OpenCharacters();
        ShowCharacter(screen, CharacterType.dash);
        // Two clicks go from outfit 0 past 1 to 2, the one just unlocked, and for that one Select
        // is offered.
        _f.Click(screen.NextOutfit.Rect.Center);
        _f.Click(screen.NextOutfit.Rect.Center);
        Assert.True(screen.Select.Visible);
        _f.Click(screen.Select.Rect.Center);
        Assert.Equal(2, profile.currentThemeIndex);
        Assert.Equal(2, _folder.Open().GetIndexForLastSelectedTheme(CharacterType.dash));
        AssertRunnerWears(CharacterType.dash, 2);

        // A character not owned yet, tried for one run in an outfit not owned either.
        ShowCharacter(screen, CharacterType.bruno);
        // One step leads to outfit 1, the index expected on the runner once the run has started.
        _f.Click(screen.NextOutfit.Rect.Center);
        Assert.True(screen.Try.Visible);
        _f.Click(screen.Try.Rect.Center);
        // Try starts a run by itself, so the test waits for the running state and does not count
        // frames.
        _f.TickUntil(() => _f.Game.characterState == _f.Game.running);
        AssertRunnerWears(CharacterType.bruno, 1);
        Assert.True(CharacterRendering.Instance!.characterModel!.Object.ActiveInHierarchy, "the trial runs with the runner shown");

        _f.Seconds(1f);
        // The trial ends with the run: once game over is shown, the runner is back in dash's
        // outfit 2, and neither the live nor the reopened profile has kept bruno.
        _f.Game.Die();
        _f.TickUntil(() => _f.GameOverShown, 400);
        Assert.Equal((int)CharacterType.dash, profile.currentCharacter);
        AssertRunnerWears(CharacterType.dash, 2);
        Assert.False(profile.IsCollectionComplete(CharacterType.bruno));
        var reopened = _folder.Open();
        Assert.Equal(((int)CharacterType.dash, 2), (reopened.currentCharacter, reopened.GetIndexForLastSelectedTheme(CharacterType.dash)));
    }

    /// <summary>
    /// Counts the nodes with exactly this name, the root included, by walking the whole tree. A
    /// missing root counts as 0; a root with two matching children and one matching grandchild
    /// gives 3.
    /// </summary>
    private static int PartsNamed(SceneObject? root, string name)
    {
        if (root == null) return 0;
        int n = root.Name == name ? 1 : 0;
        foreach (var c in root.Children) n += PartsNamed(c, name);
        return n;
    }

    [Fact]
    public void A_board_and_its_set_bought_by_click_are_charged_once_saved_and_the_set_shows_on_the_turntable()
    {
        var profile = PlayerInfo.Instance;
        profile.amountOfCoins = 40_000;
        var front = (FrontScreen)Screens.GetScreenFromCache(UIScreenController.FrontUI)!;
        _f.Click(front.Root.Find("OpenHelmScreen")!.Rect.Center);
        _f.Tick(20);
        var screen = Assert.IsType<HelmScreen>(Screens.GetScreenFromCache(UIScreenController.HelmScreen));
        // Stops at the wanted kind, or after as many clicks as there are kinds, when the next
        // assertion fails.
        for (int i = 0; i < screen.Kinds.Count && screen.ShownKind != Helmets.HelmType.bouncer; i++) _f.Click(screen.Next.Rect.Center);
        Assert.Equal(Helmets.HelmType.bouncer, screen.ShownKind);
        var stage = ShowcaseStage.Ensure();
        // Taken before anything is bought: the board has springs of its own, so only a rise above
        // this number can prove that the set's part was added.
        int springs = PartsNamed(stage.Model, "Spring");
        Assert.True(springs > 0, "the kind's own springs are on the turntable");

        int board = Helmets.helmData[Helmets.HelmType.bouncer].price;
        int set = HelmetThemes.helmetThemes[Helmets.HelmType.bouncer][0].price;
        _f.Click(screen.Buy.Rect.Center);
        // The second click falls where the first one bought the board, and must not charge again.
        _f.Click(screen.Buy.Rect.Center);
        Assert.Equal(40_000 - board, profile.amountOfCoins);
        // Buying a board is not relied on to equip it; that takes a click of its own.
        _f.Click(screen.Equip.Rect.Center);
        Assert.Equal(Helmets.HelmType.bouncer, profile.currentHelmet);

        // The set's button buys it, then switches it on; the turntable shows its part.
        _f.Click(screen.SetButtons[0].Rect.Center);
        Assert.Equal(40_000 - board - set, profile.amountOfCoins);
        var id = HelmetThemes.GetThemeIdentifier(Helmets.HelmType.bouncer, 0);
        // Clicks again only if the purchase has not already switched the set on, since another
        // click could switch an active set off. The coins are compared once more afterwards
        // because switching on must be free.
        if (!profile.HelmetUserData.IsThemeActive(Helmets.HelmType.bouncer, id)) _f.Click(screen.SetButtons[0].Rect.Center);
        Assert.True(profile.HelmetUserData.IsThemeActive(Helmets.HelmType.bouncer, id));
        Assert.Equal(40_000 - board - set, profile.amountOfCoins);
        // The model is read from the stage again, so the count is right even if the turntable has
        // rebuilt it.
        Assert.True(PartsNamed(stage.Model, "Spring") > springs, "the set's bigger springs show on the turntable");

        var reopened = _folder.Open();
        Assert.True(HelmetManager.IsHelmetUnlocked(reopened, Helmets.HelmType.bouncer));
        Assert.True(reopened.HelmetUserData.IsThemeOwned(Helmets.HelmType.bouncer, id));
        Assert.Equal(40_000 - board - set, reopened.amountOfCoins);
    }
}
