/*
 * Plays whole menu journeys through the real screen controller and checks its screen stack, popup
 * queue and focus against the state of the game beneath. Two tests cover the same round of run,
 * pause, resume, main menu and quit, one by keys alone and one by clicks alone, so that neither
 * device depends on the other. The other two cover the window losing and regaining focus, once
 * through AppEvents and once by calling the controller directly. Quit requests live in static
 * AppEvents, which Dispose resets after each test.
 */
using Switchyard.App;
using Switchyard.App.UI;
using Switchyard.Engine;
using Switchyard.Progress;
using Switchyard.Tests.Run;

namespace Switchyard.Tests.UI;

public class MenuFlowTests : IDisposable
{
    /// <summary>
    /// Without this a quit requested by one test would still be set when the next one asserts that
    /// none was.
    /// </summary>
    public void Dispose() => AppEvents.Reset();

    private static UIScreenController Screens => UIScreenController.Instance!;

    // The fixture's press leaves the release for the next frame: tick once more so the same key can go down again.
    private static void Tap(RunFixture f, Key key)
    {
        f.Press(key);
        f.Tick();
    }

    [Fact]
    public void With_only_the_keyboard_a_player_runs_pauses_resumes_goes_to_the_menu_and_quits()
    {
        var f = new RunFixture();
        Assert.Equal(new[] { UIScreenController.FrontUI }, Screens.ScreenStack);
        f.StartRunning();
        Assert.Equal(UIScreenController.IngameUI, Screens.GetTopScreenName());

        Tap(f, Key.Escape);
        Assert.Equal(UIScreenController.PauseUI, Screens.GetTopScreenName());
        Assert.True(f.Game.isPaused);
        // Resume has the focus: Enter goes back to the run, which counts down first.
        f.Seconds(0.5f);
        Tap(f, Key.Enter);
        var ingame = (IngameScreen)Screens.GetScreenFromCache(UIScreenController.IngameUI)!;
        Assert.Equal(UIScreenController.IngameUI, Screens.GetTopScreenName());
        // Resuming brings the head-up display back at once, but the game is released only when the
        // countdown ends, which the two seconds below allow for.
        Assert.True(ingame.IsCountingDown);
        Assert.Equal("3", ingame.CountdownText);
        Assert.NotNull(Screens.UI.DrawList.FindText("Get ready!"));
        f.Seconds(2f);
        Assert.False(f.Game.isPaused);

        Tap(f, Key.Escape);
        // Below Resume: Settings, then Main menu.
        Tap(f, Key.Down);
        Assert.Equal("Settings", Screens.UI.Focus.Focused?.Name);
        Tap(f, Key.Down);
        Assert.Equal("MainMenu", Screens.UI.Focus.Focused?.Name);
        Tap(f, Key.Enter);
        // Leaving for the main menu empties the stack down to the front screen, so neither the run
        // nor its pause can be returned to. The time scale must be back at 1 as well, or the menu
        // would inherit the pause.
        Assert.Equal(new[] { UIScreenController.FrontUI }, Screens.ScreenStack);
        Assert.False(f.Game.isPaused);
        Assert.Equal(1f, Clock.TimeScale);
        // The phase flags are read only after two ticks, since the game needs frames to move from
        // the run to the menu phase.
        f.Tick(2);
        Assert.True(f.Game.IsInTopMenu.Value);
        Assert.False(f.Game.IsInGame.Value);

        // Escape in the menu asks first; Escape again keeps playing.
        Tap(f, Key.Escape);
        Assert.Equal(QuitPopup.Name, Screens.GetCurrentPopupName());
        Tap(f, Key.Escape);
        Assert.True(Screens.IsPopupQueueEmpty());
        Assert.False(AppEvents.QuitRequested);
        Tap(f, Key.Escape);
        // The quit popup does not open with Quit focused; it takes a step to the right before
        // Enter can quit.
        Tap(f, Key.Right);
        Assert.Equal("Quit", Screens.UI.Focus.Focused?.Name);
        Tap(f, Key.Enter);
        Assert.True(AppEvents.QuitRequested);
        Assert.Equal(0, AppEvents.RequestedExitCode);
    }

    [Fact]
    public void With_only_the_mouse_a_player_runs_pauses_resumes_goes_to_the_menu_and_quits()
    {
        var f = new RunFixture();
        var front = (FrontScreen)Screens.GetScreenFromCache(UIScreenController.FrontUI)!;
        f.Click(front.Play.Rect.Center);
        // Play starts an opening phase first; the pause button is clicked only once the character
        // is in the running state.
        f.TickUntil(() => f.Game.characterState == f.Game.running);
        var ingame = (IngameScreen)Screens.GetScreenFromCache(UIScreenController.IngameUI)!;
        f.Click(ingame.PauseButton.Rect.Center);
        Assert.True(f.Game.isPaused);
        var pause = (PauseScreen)Screens.GetScreenFromCache(UIScreenController.PauseUI)!;
        f.Seconds(0.5f);
        f.Click(pause.Resume.Rect.Center);
        Assert.True(ingame.IsCountingDown);
        f.Seconds(2f);
        Assert.False(f.Game.isPaused);

        // The screens come from a cache, so the references taken during the first pause still
        // serve for this second one.
        f.Click(ingame.PauseButton.Rect.Center);
        f.Seconds(0.5f);
        f.Click(pause.MainMenu.Rect.Center);
        Assert.Equal(UIScreenController.FrontUI, Screens.GetTopScreenName());
        f.Tick(2);
        Assert.True(f.Game.IsInTopMenu.Value);

        f.Click(front.Root.Find("Quit")!.Rect.Center);
        var quit = (QuitPopup)Screens.GetScreenFromCache(QuitPopup.Name)!;
        f.Seconds(0.5f);
        // The second button is the one that quits.
        f.Click(quit.Buttons[1].Rect.Center);
        Assert.True(AppEvents.QuitRequested);
    }

    [Fact]
    public void Losing_the_focus_in_a_run_opens_the_pause_once_and_saves_and_coming_back_keeps_it()
    {
        var f = new RunFixture();
        f.StartRunning();
        int resumed = 0;
        void OnResumed() => resumed++;
        // The event is static, so the handler is removed in the finally block even when an
        // assertion fails; otherwise it would stay subscribed for later tests.
        UIScreenController.OnApplicationResumed += OnResumed;
        try
        {
            // Changing the coins makes the profile need a save, so the false NeedsSave after the
            // focus loss shows that a save was set off.
            PlayerInfo.Instance.amountOfCoins += 1;
            Assert.True(PlayerInfo.Instance.NeedsSave);
            AppEvents.RaiseFocusChanged(false);
            f.Tick();
            Assert.Equal(UIScreenController.PauseUI, Screens.GetTopScreenName());
            Assert.True(f.Game.isPaused);
            Assert.False(PlayerInfo.Instance.NeedsSave);

            AppEvents.RaiseFocusChanged(true);
            f.Tick(3);
            Assert.Equal(1, resumed);
            // The exact stack shows that regaining the focus neither added a second pause nor
            // closed the first.
            Assert.Equal(new[] { UIScreenController.FrontUI, UIScreenController.IngameUI, UIScreenController.PauseUI }, Screens.ScreenStack);
            Assert.True(f.Game.isPaused);
        }
        finally { UIScreenController.OnApplicationResumed -= OnResumed; }
    }

    [Fact]
    public void Coming_back_to_a_running_game_opens_the_pause_and_the_menu_or_a_dead_runner_gets_none()
    {
        var f = new RunFixture();
        // The controller is called directly here, without AppEvents. In the menu a full loss and
        // return must leave only the front screen.
        Screens.OnApplicationFocus(false);
        Screens.OnApplicationFocus(true);
        f.Tick();
        Assert.Equal(new[] { UIScreenController.FrontUI }, Screens.ScreenStack);

        f.StartRunning();
        // Back from the background with the head-up display on top (the platform paused without a focus loss here).
        Screens.OnApplicationFocus(false);
        // Putting the head-up display back on top means that the pause seen below has to come from
        // the focus returning.
        Screens.PushScreen(UIScreenController.IngameUI);
        Screens.OnApplicationFocus(true);
        f.Tick();
        Assert.Equal(UIScreenController.PauseUI, Screens.GetTopScreenName());
        f.Tick(5);
        Assert.Single(Screens.ScreenStack, UIScreenController.PauseUI);

        f.Seconds(0.5f);
        Screens.PushScreen(UIScreenController.IngameUI);
        f.Seconds(2.5f);
        f.Game.Die();
        // The runner has just died and no frame has passed, yet the controller already refuses the
        // pause and the head-up display stays on top.
        Screens.PushScreen(UIScreenController.PauseUI);
        Assert.Equal(UIScreenController.IngameUI, Screens.GetTopScreenName());
    }
}
