/*
 * Plays a whole session through the real start-up path: boot to the front screen, one run until
 * the recorder holds a replay, then watching that replay and returning to the menu. The replay
 * must end with the recorded result, and the player's own profile must be back afterwards.
 * Bootstrap, GlobalInit, SpawnUpgradeManager and FrameLoop keep static state, so the class resets
 * Bootstrap before the test and all four after it.
 */
using Switchyard.App;
using Switchyard.Engine;
using Switchyard.Progress;
using Switchyard.Run;
using Switchyard.Run.Replays;
using Switchyard.Tests.Progress;
using Switchyard.World;

namespace Switchyard.Tests.Run;

public sealed class WatchTests : IDisposable
{
    public WatchTests() => Bootstrap.Reset();

    public void Dispose()
    {
        Bootstrap.Reset();
        GlobalInit.ResetForTests();
        SpawnUpgradeManager.ResetInstance();
        FrameLoop.ResetAll();
    }

    [Fact]
    public void Watch_on_the_game_over_screen_replays_the_run_just_played_and_the_game_comes_back()
    {
        using var folder = new ProfileFolder();
        GlobalInit.ResetForTests();
        var profile = PlayerInfo.Instance;
        profile.tutorialCompleted = true;
        profile.isSaveMePopupEnabled = true;
        // Saved before the start-up steps, so that the settings are in the profile folder as well
        // as in memory.
        profile.Save();
        Bootstrap.DiscoverModules();
        Assert.True(LaunchOptions.TryParse(new[] { "--seed", "4" }, out var options, out var error), error);
        Bootstrap.ApplyParsed(options);
        Assert.True(Bootstrap.TryBuildScene(options, out error), error);

        var stepper = new FixedStepper();
        // Runs up to n frames of 1/50 s, testing the condition before each one. Reaching the limit
        // is not an error here, so callers assert the state they waited for.
        void Frames(int n, Func<bool>? until = null)
        {
            for (int i = 0; i < n && !(until?.Invoke() ?? false); i++) FrameLoop.RunDisplayFrame(stepper, 1f / 50f);
        }
        Frames(2000, () => UIScreenController.Instance?.GetTopScreenName() == UIScreenController.FrontUI);
        Assert.Equal(UIScreenController.FrontUI, UIScreenController.Instance!.GetTopScreenName());
        Frames(30);
        // What the menu's Play does.
        UIScreenController.Instance.StartNewRun();
        Frames(30);
        Assert.True(Game.Instance!.IsInGame.Value);
        var recorder = ReplayRecorder.Instance!;
        Frames(20000, () => recorder.Last != null);
        Assert.NotNull(recorder.Last);
        // Held on to before the replay starts, so the comparison below uses the run that was
        // played.
        var recorded = recorder.Last!;
        Frames(300);
        Assert.True(GameOverScreen.CanWatch());

        ReplayModule.WatchLastRun();
        Frames(2, null);
        Assert.True(ReplayModule.IsPlaying);
        var player = Scene.Current.FindObjectOfType<ReplayPlayer>()!;
        Frames(20000, () => player.State == ReplayPlayer.PlayState.Finished);
        Assert.Equal(recorded.Result, player.Result);
        Assert.True(PlayerInfo.Instance.IsReplayCopy);

        Frames(2000, () => !ReplayModule.IsPlaying);
        Frames(2000, () => UIScreenController.Instance?.GetTopScreenName() == UIScreenController.FrontUI);
        // Checks for the very same object: while the replay played, PlayerInfo.Instance was a
        // copy, and progress must not go on being kept in that.
        Assert.Same(profile, PlayerInfo.Instance);
        Assert.Equal(UIScreenController.FrontUI, UIScreenController.Instance!.GetTopScreenName());
    }
}
