/*
 * Drives the save-me offer through a whole scene: the runner is killed, the popup answered by key
 * press, and the frames ticked on until the run resumes or ends. The tests share one fixture per
 * case and a list of the mission reports heard. Prices, keys and the advert bridge live outside
 * the scene, so setup order matters and the clean-up puts the process-wide parts back. One test
 * needs no frames at all and checks only which buttons a price brings.
 */
using System.Numerics;
using Switchyard.App;
using Switchyard.App.UI;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Progress;
using Switchyard.Run;
using Switchyard.Tests.Progress;

namespace Switchyard.Tests.Run;

/// <summary>The save-me offer in a live scene: its buttons, keys paid, the advert revive and its mends.</summary>
public sealed class ReviveOfferTests : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs, so the folder is in place when the fixture first
    /// touches the profile.
    /// </summary>
    private readonly ProfileFolder _folder = new();
    private readonly List<(TaskTarget target, int n)> _reports = new();
    private readonly RunFixture _f;

    /// <summary>
    /// The fixture comes first: building it replaces the mission manager and switches the save-me
    /// off, so a listener or flag set earlier would be lost.
    /// </summary>
    public ReviveOfferTests()
    {
        _f = new RunFixture();
        TasksManager.Instance.OnReport += (t, n) => _reports.Add((t, n));
        PlayerInfo.Instance.isSaveMePopupEnabled = true;
    }

    /// <summary>
    /// Resetting the mission manager also drops this test's listener, and resetting the bridge
    /// keeps a bound advert service from reaching the next scene.
    /// </summary>
    public void Dispose()
    {
        PlayerInfo.Instance.isSaveMePopupEnabled = false;
        KeelSdk.Reset();
        TasksManager.ResetInstance();
        _folder.Dispose();
    }

    private SaveMePopup Popup => Scene.Current.FindObjectOfType<SaveMePopup>()!;

    /// <summary>
    /// Opening may take up to 400 frames because the offer comes some time after the death; half a
    /// second more passes before a test answers it.
    /// </summary>
    private void DieAndWaitForTheOffer()
    {
        _f.Game.Die();
        _f.TickUntil(() => Popup.IsOpen, 400);
        _f.Seconds(0.5f);
    }

    private void WaitForRunning() => _f.TickUntil(() => _f.Game.characterState == _f.Game.running && !_f.Game.isDead, 120);

    [Theory]
    [InlineData(1, true, true, false)]
    [InlineData(2, true, true, true)]
    [InlineData(4, true, false, true)]
    [InlineData(1, false, false, true)]
    [InlineData(2, false, false, true)]
    public void The_offer_shows_the_advert_below_price_3_and_keys_from_price_2_or_without_an_advert(int price, bool advertReady, bool advert, bool keys)
    {
        // At price 2 with an advert ready both buttons show, at x -60 and 115; a button that
        // stands alone is centred at x 0.
        var o = SaveMeOptions.For(price, advertReady);
        Assert.Equal((advert, keys), (o.Advert, o.Keys));
        if (advert && keys) Assert.Equal((new Vector2(-60, -125), new Vector2(115, -125)), (o.AdvertPosition, o.KeysPosition));
        else Assert.Equal(new Vector2(0, -125), advert ? o.AdvertPosition : o.KeysPosition);
    }

    [Fact]
    public void Three_revives_with_keys_cost_1_2_and_4_and_missions_hear_of_the_keys_paid()
    {
        PlayerInfo.Instance.amountOfKeys = 10;
        _f.StartRunning();
        foreach (int price in new[] { 1, 2, 4 })
        {
            DieAndWaitForTheOffer();
            Assert.Equal(price, Popup.Options.Price);
            _f.Press(Key.Enter); // keys only: no advert without a bound bridge
            WaitForRunning();
            _f.Seconds(0.5f);
        }
        // 10 keys less 1, 2 and 4 leave 3. The price doubles with each revive of the run, so a
        // fourth would cost 8.
        Assert.Equal(3, PlayerInfo.Instance.amountOfKeys);
        Assert.Equal(new[] { 1, 2, 4 }, _reports.Where(r => r.target == TaskTarget.SpendKeys).Select(r => r.n));
        Assert.Equal(8, SaveMeManager.GetNumberOfKeysToSaveMe());
    }

    [Fact]
    public void Too_few_keys_open_the_not_enough_popup_and_the_offer_waits_under_it()
    {
        PlayerInfo.Instance.amountOfKeys = 0;
        _f.StartRunning();
        DieAndWaitForTheOffer();
        _f.Press(Key.Enter);
        var screens = UIScreenController.Instance!;
        // The queue lists the popup on top first, with the offer still waiting behind it.
        Assert.Equal(new[] { SaveMeButton.NotEnoughPopupName, SaveMePopup.PopupName }, screens.PopupQueue);
        Assert.True(_f.Game.isDead);
        // Press lets go of the key after its frame, so this frame sees Enter up before it goes
        // down again.
        _f.Tick();
        _f.Press(Key.Enter); // closes only the popup on top
        Assert.Equal(new[] { SaveMePopup.PopupName }, screens.PopupQueue);
        Assert.True(Popup.IsOpen);
        Assert.Equal(0, PlayerInfo.Instance.amountOfKeys);
    }

    [Fact]
    public void Watching_the_advert_revives_once_and_a_repeated_or_late_reward_does_nothing()
    {
        // Binding the bridge makes an advert available; the fixture's reset had left it unbound.
        // At price 1 the offer then shows the advert alone, so having no keys does not matter.
        KeelSdk.Instance.Init(_folder.Dir, _ => null);
        PlayerInfo.Instance.amountOfKeys = 0;
        _f.StartRunning();
        DieAndWaitForTheOffer();
        Assert.True(Popup.Options.Advert);
        float clock = Popup.timeLeft;
        _f.Press(Key.Enter);
        Assert.True(KeelSdk.Instance.Adverts.IsShowing);
        _f.Seconds(2f);
        Assert.Equal(clock, Popup.timeLeft, 1); // the offer's clock stands while the card is up
        _f.TickUntil(() => !KeelSdk.Instance.Adverts.IsShowing, 400);
        WaitForRunning();
        // An advert revive raises the next price from 1 to 2 just as a paid one does, though no
        // keys are reported as spent.
        Assert.Equal(2, SaveMeManager.GetNumberOfKeysToSaveMe());
        Assert.DoesNotContain(_reports, r => r.target == TaskTarget.SpendKeys);

        // The same reward again, once the runner is dead again: not a second revive.
        _f.Seconds(0.5f);
        DieAndWaitForTheOffer();
        KeelSdkListener.Receive("onReceiveReward", "0|2|Default|");
        _f.Seconds(0.5f);
        Assert.True(_f.Game.isDead);
        Assert.Equal(2, SaveMeManager.GetNumberOfKeysToSaveMe());

        // Asked for, but the offer ran out before the reward came.
        Popup.Choose(0);
        KeelSdk.Instance.Adverts.Close();
        KeelSdk.Instance.ShowRewardAd(SaveMeManager.ReviveRewardId);
        Popup.Decline();
        _f.Seconds(0.3f);
        Assert.True(_f.Game.IsInTopMenu.Value);
        // Moves the advert on by ten seconds in one call, so that a late reward would arrive with
        // the menu already up; it must not pull the player back into a run.
        KeelSdk.Instance.Adverts.Update(10f);
        _f.Seconds(0.5f);
        Assert.True(_f.Game.IsInTopMenu.Value);
        Assert.False(_f.Game.IsInGame.Value);
    }

    [Fact]
    public void A_revived_runner_cannot_die_for_a_moment_and_then_can()
    {
        PlayerInfo.Instance.amountOfKeys = 5;
        _f.StartRunning();
        DieAndWaitForTheOffer();
        _f.Press(Key.Enter);
        WaitForRunning();
        _f.Character.NotifyCriticalHit();
        _f.Tick();
        Assert.False(_f.Game.isDead);
        // Waits the full protected time counted from here plus half a second, so the window is
        // over however much of it had already passed and whatever the tuning says.
        _f.Seconds(Revive.Instance!.Tuning.InvulnerableSeconds + 0.5f);
        _f.Character.NotifyCriticalHit();
        _f.TickUntil(() => _f.Game.isDead, 120);
    }
}
