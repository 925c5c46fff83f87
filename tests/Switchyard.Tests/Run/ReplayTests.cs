using Switchyard.App;
using Switchyard.Engine;
using Switchyard.Progress;
using Switchyard.Run;
using Switchyard.Run.Replays;
using Switchyard.Tests.Progress;
using Switchyard.World;

namespace Switchyard.Tests.Run;

public class ReplayTests
{
    /// <summary>A player pressing keys at real times, seen by a window drawing at <paramref name="displayHz"/>.</summary>
    private static Replay Record(int seed, float displayHz, bool autopilot)
    {
        var profile = PlayerInfo.Instance;
        profile.tutorialCompleted = true;
        // The save-me is offered and can be paid: the replay gives the choice back at its step.
        profile.isSaveMePopupEnabled = true;
        profile.amountOfKeys = 10;
        FrameLoop.ResetAll(seed);
        GameModule.LoadCatalogues();
        SpawnUpgradeManager.ResetInstance();
        MainScene.Build(dev: false);
        var recorder = new SceneObject("Replays").AddComponent<ReplayRecorder>();
        Autopilot? pilot = null;
        if (autopilot)
        {
            pilot = Autopilot.Install();
            pilot.EndRunAfter = 40f;
        }
        var stepper = new FixedStepper();
        float frame = 1f / displayHz;
        // Keys at real times: the frame that sees them differs with the display's rate.
        // A pause and its resume early on; later Enter also takes the save-me's focused button.
        Key[] keys = { Key.Enter, Key.Left, Key.Escape, Key.Enter, Key.Up, Key.Right, Key.Down, Key.Enter, Key.Right, Key.Up, Key.Left };
        float realTime = 0f, nextKey = 1.5f;
        int k = 0;
        for (int i = 0; i < 200_000 && recorder.Last == null; i++)
        {
            realTime += frame;
            if (!autopilot && realTime >= nextKey)
            {
                Input.PressKey(keys[k % keys.Length]);
                Input.ReleaseKey(keys[k % keys.Length]);
                k = k + 1 == keys.Length ? 4 : k + 1;
                nextKey += 0.37f + 0.11f * (k % 3);
            }
            FrameLoop.RunDisplayFrame(stepper, frame);
        }
        pilot?.Uninstall();
        Assert.NotNull(recorder.Last);
        return recorder.Last!;
    }

    /// <summary>Plays <paramref name="replay"/> headless in a fresh scene on a copy of its profile.</summary>
    private static RunResult Play(Replay replay, int launchSeed)
    {
        PlayerInfo.UseReplayCopy(replay.Profile);
        try
        {
            FrameLoop.ResetAll(launchSeed);
            GameModule.LoadCatalogues();
            SpawnUpgradeManager.ResetInstance();
            MainScene.Build(dev: false);
            var player = new SceneObject("Replay").AddComponent<ReplayPlayer>();
            player.Play(replay, Game.Instance!);
            for (int i = 0; i < 200_000 && player.State != ReplayPlayer.PlayState.Finished; i++) FrameLoop.Step(FixedStepper.DefaultStep);
            Assert.Equal(ReplayPlayer.PlayState.Finished, player.State);
            return player.Result;
        }
        finally
        {
            PlayerInfo.EndReplayCopy();
        }
    }

    [Theory]
    [InlineData(30f, false)]
    [InlineData(60f, false)]
    [InlineData(144f, false)]
    [InlineData(30f, true)]
    [InlineData(144f, true)]
    public void A_replay_ends_at_the_recorded_score_coins_distance_and_cause(float displayHz, bool autopilot)
    {
        using var folder = new ProfileFolder();
        var catalogue = Upgrades.upgrades;
        try
        {
            var replay = Record(seed: 11, displayHz, autopilot);
            var bytes = replay.ToBytes();
            Assert.True(Replay.TryParse(bytes, out var read, out var error), error);
            Assert.True(read.Result.Meters > 0, replay.ToString());
            var played = Play(read, launchSeed: 99);
            Assert.Equal(replay.Result, played);
        }
        finally
        {
            Upgrades.upgrades = catalogue;
            SpawnUpgradeManager.ResetInstance();
            Autopilot.Current?.Uninstall();
            FrameLoop.ResetAll();
        }
    }
}
