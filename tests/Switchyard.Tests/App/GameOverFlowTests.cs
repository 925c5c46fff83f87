using Switchyard.App;
using Switchyard.App.UI;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Progress;
using Switchyard.Run;
using Switchyard.Tests.Progress;
using Switchyard.Tests.Run;

namespace Switchyard.Tests.App;

/// <summary>A run to its end and the game-over screen: score, coins paid once, the advert and the rating, the next run.</summary>
public sealed class GameOverFlowTests : IDisposable
{
    private readonly ProfileFolder _folder = new();
    private readonly RunFixture _f;

    public GameOverFlowTests()
    {
        _f = new RunFixture();
        KeelSdk.Instance.Init(_folder.Dir, _ => null);
        PlayerInfo.Instance.isSaveMePopupEnabled = false;
    }

    public void Dispose()
    {
        KeelSdk.Reset();
        _folder.Dispose();
    }

    private GameOverScreen Screen => _f.GameOver!;

    /// <summary>Plays a short run that picks up the given coins and dies; returns when the game-over screen is up.</summary>
    private void RunToGameOver(int coins, bool skipCelebration = true)
    {
        _f.StartRunning();
        _f.Seconds(1f);
        GameStats.Instance.AddCoins(coins);
        _f.Game.Die();
        _f.TickUntil(() => _f.GameOverShown, 400);
        // A first run is a new best: its celebration comes before the coins are paid.
        if (skipCelebration) _f.SkipCelebrations();
    }

    private void CloseAdverts()
    {
        if (KeelSdk.Instance.Adverts.IsShowing) KeelSdk.Instance.Adverts.Close();
    }

    [Fact]
    public void Coins_are_counted_up_paid_once_and_the_best_score_kept_even_when_the_screen_shows_twice()
    {
        var profile = PlayerInfo.Instance;
        int before = profile.amountOfCoins;
        RunToGameOver(120, skipCelebration: false);
        // The new best is celebrated first; the run's coins wait for the popup to close.
        var screens = UIScreenController.Instance!;
        Assert.Equal(UIScreenController.CelebrationPopup, screens.GetCurrentPopupName());
        var celebration = (Switchyard.App.Shop.CelebrationPopupScreen)screens.GetScreenFromCache(UIScreenController.CelebrationPopup)!;
        Assert.Equal(CelebrationRewardOrigin.NewHighScore, celebration.Sequence.Current!.CelebrationRewardOrigin);
        Assert.Equal(before, profile.amountOfCoins);
        _f.SkipCelebrations();
        Assert.DoesNotContain(profile.pendingRewards, r => r.CelebrationRewardOrigin == CelebrationRewardOrigin.NewHighScore);
        var stats = GameStats.Instance;
        int final = stats.score + stats.CoinToScoreConversion(120);
        Assert.Equal(before + 120, profile.amountOfCoins);
        Assert.Equal(final, Screen.FinalScore);
        Assert.Equal(final, profile.highestScore);
        Assert.True(Screen.IsNewHighScore);
        Assert.Equal(0, Screen.ShownCoins);

        // Shown again for the same run (as after a popup): nothing more is paid.
        Screen.Show();
        Screen.SetupAfterChest();
        Assert.Equal(before + 120, profile.amountOfCoins);

        _f.Seconds(GameOverCountUp.StartDelay + 0.5f);
        Assert.InRange(Screen.ShownCoins, 1, 119);
        _f.Press(Key.Enter); // skips
        Assert.Equal(120, Screen.ShownCoins);
        Assert.Equal(final, Screen.CountUp.ShownScore);
        Assert.True(_f.GameOverShown);
    }

    [Fact]
    public void The_second_run_ends_with_the_rating_popup_and_other_runs_with_an_interstitial()
    {
        var screens = UIScreenController.Instance!;
        PlayerInfo.Instance.numberOfRuns = 0;
        RunToGameOver(0);
        _f.Seconds(3f);
        Assert.Equal(AdvertKind.Interstitial, KeelSdk.Instance.Adverts.Kind);
        Assert.True(KeelSdk.Instance.Adverts.IsShowing);
        Assert.DoesNotContain(GameOverScreen.RatingPopupName, screens.PopupQueue);
        CloseAdverts();
        _f.Tick(2);
        _f.Press(Key.Enter); // play again

        Assert.False(_f.GameOverShown);
        Assert.True(_f.Game.IsInGame.Value);
        _f.TickUntil(() => _f.Game.characterState == _f.Game.running, 600);
        _f.Seconds(1f);
        PlayerInfo.Instance.isSaveMePopupEnabled = false; // a finished run turns the save-me on
        _f.Game.Die();
        _f.TickUntil(() => _f.GameOverShown, 400);
        _f.SkipCelebrations();
        _f.Seconds(3f);
        Assert.Equal(2, PlayerInfo.Instance.numberOfRuns);
        Assert.Contains(GameOverScreen.RatingPopupName, screens.PopupQueue);
        Assert.False(KeelSdk.Instance.Adverts.IsShowing);

        _f.Press(Key.Alpha4);
        _f.Press(Key.Enter); // sends the stars, not "play again"
        Assert.DoesNotContain(GameOverScreen.RatingPopupName, screens.PopupQueue);
        Assert.True(PlayerInfo.Instance.neverAskForRating);
        Assert.True(_f.GameOverShown);
        _f.Tick(2);
        _f.Press(Key.Escape);
        Assert.False(_f.GameOverShown);
        Assert.True(_f.Game.IsInTopMenu.Value);
    }

    [Fact]
    public void Double_coins_pay_once_per_advert_and_never_after_the_screen_has_gone()
    {
        var profile = PlayerInfo.Instance;
        profile.numberOfRuns = 5;
        RunToGameOver(50);
        int paid = profile.amountOfCoins;
        Screen.StopCoinsCountUp();
        _f.Seconds(1f);
        CloseAdverts();
        _f.Tick(2);
        Assert.True(Screen.doubleCoinsEnabled);

        Screen.DoubleButton.Activate();
        Assert.False(Screen.doubleCoinsEnabled);
        _f.TickUntil(() => !KeelSdk.Instance.Adverts.IsShowing, 400);
        Assert.Equal(paid + 50, profile.amountOfCoins);
        Assert.Equal(100, Screen.ShownCoins);
        KeelSdkListener.Receive("onReceiveReward", "0|3|Default|");
        Assert.Equal(paid + 50, profile.amountOfCoins);

        // A reward asked for, then the screen closed: it does not pay when it comes.
        KeelSdk.Instance.ShowRewardAd(GameOverScreen.DoubleCoinsRewardId);
        Screen.BackToMenu();
        KeelSdk.Instance.Adverts.Update(10f);
        Assert.Equal(paid + 50, profile.amountOfCoins);
    }

    [Fact]
    public void The_bridge_exit_flow_opens_the_quit_confirmation_and_rate_the_rating_popup()
    {
        var screens = UIScreenController.Instance!;
        KeelSdk.Instance.OnExit();
        KeelSdk.Instance.Rate();
        KeelSdk.Instance.Rate();
        Assert.Equal(new[] { QuitPopup.Name, GameOverScreen.RatingPopupName }, screens.PopupQueue);
    }
}
