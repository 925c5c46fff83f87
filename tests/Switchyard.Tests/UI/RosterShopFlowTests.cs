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
    private readonly ProfileFolder _folder = new();
    private readonly RunFixture _f;

    public RosterShopFlowTests()
    {
        Assert.True(Characters.LoadFile());
        Assert.True(CharacterThemes.LoadFile());
        _f = new RunFixture();
        KeelSdk.Instance.Init(_folder.Dir, _ => null);
        PurchaseHandler.ResetInstance();
    }

    public void Dispose()
    {
        CharacterSelection.Instance.EndRun();
        PurchaseHandler.ResetInstance();
        KeelSdk.Reset();
        _folder.Dispose();
    }

    private static UIScreenController Screens => UIScreenController.Instance!;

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
        for (int i = 0; i < Characters.characterOrder.Count && screen.ShownCharacter != type; i++) _f.Click(screen.Next.Rect.Center);
        Assert.Equal(type, screen.ShownCharacter);
    }

    private static void AssertRunnerWears(CharacterType type, int outfit)
    {
        var want = CharacterLooks.For(type, outfit);
        Assert.Same(want, CharacterRendering.Instance!.characterModel!.Look);
        // The outline follows, not only the colours: the build sits on the runner's frame.
        var frame = CharacterRendering.Instance!.characterModel!.Object.FindDeep("Frame")!;
        Assert.Equal(want.Stature, frame.LocalScale.Y, 3);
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
        int price = Characters.characterData[CharacterType.otto].Price;
        Assert.True(screen.Buy.Visible);

        _f.Click(screen.Buy.Rect.Center);
        Assert.Equal(20_000 - price, profile.amountOfCoins);
        Assert.False(screen.Buy.Visible);
        // A second click where Buy stood charges nothing.
        _f.Click(screen.Buy.Rect.Center);
        Assert.Equal(20_000 - price, profile.amountOfCoins);
        Assert.Equal((int)CharacterType.otto, profile.currentCharacter);

        var reopened = _folder.Open();
        Assert.True(reopened.IsCollectionComplete(CharacterType.otto));
        Assert.Equal(20_000 - price, reopened.amountOfCoins);
        Assert.Equal((int)CharacterType.otto, reopened.currentCharacter);

        _f.Click(screen.Root.Find("Back")!.Rect.Center);
        _f.Tick(5);
        Assert.True(CharacterRendering.Instance!.characterModel!.Object.ActiveInHierarchy);
        AssertRunnerWears(CharacterType.otto, 0);
    }

    [Fact]
    public void Select_of_an_owned_outfit_shows_on_the_runner_and_a_trial_gives_way_after_the_run()
    {
        var profile = PlayerInfo.Instance;
        profile.UnlockTheme(CharacterType.dash, 2);
        var screen = OpenCharacters();
        ShowCharacter(screen, CharacterType.dash);
        _f.Click(screen.NextOutfit.Rect.Center);
        _f.Click(screen.NextOutfit.Rect.Center);
        Assert.True(screen.Select.Visible);
        _f.Click(screen.Select.Rect.Center);
        Assert.Equal(2, profile.currentThemeIndex);
        Assert.Equal(2, _folder.Open().GetIndexForLastSelectedTheme(CharacterType.dash));
        AssertRunnerWears(CharacterType.dash, 2);

        // A character not owned yet, tried for one run in an outfit not owned either.
        ShowCharacter(screen, CharacterType.bruno);
        _f.Click(screen.NextOutfit.Rect.Center);
        Assert.True(screen.Try.Visible);
        _f.Click(screen.Try.Rect.Center);
        _f.TickUntil(() => _f.Game.characterState == _f.Game.running);
        AssertRunnerWears(CharacterType.bruno, 1);
        Assert.True(CharacterRendering.Instance!.characterModel!.Object.ActiveInHierarchy, "the trial runs with the runner shown");

        _f.Seconds(1f);
        _f.Game.Die();
        _f.TickUntil(() => _f.GameOverShown, 400);
        Assert.Equal((int)CharacterType.dash, profile.currentCharacter);
        AssertRunnerWears(CharacterType.dash, 2);
        Assert.False(profile.IsCollectionComplete(CharacterType.bruno));
        var reopened = _folder.Open();
        Assert.Equal(((int)CharacterType.dash, 2), (reopened.currentCharacter, reopened.GetIndexForLastSelectedTheme(CharacterType.dash)));
    }
}
