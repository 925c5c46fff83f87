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
    private static Replay Record(int seed, float displayHz, bool autopilot, int runs = 1, bool daily = false, Action<ReplayRecorder>? setUp = null)
    {
        var profile = PlayerInfo.Instance;
        profile.tutorialCompleted = true;
        // The save-me is offered and can be paid: the replay gives the choice back at its step.
        profile.isSaveMePopupEnabled = true;
        profile.amountOfKeys = 10;
        HeadlessGameScene.Build(seed);
        var recorder = new SceneObject("Replays").AddComponent<ReplayRecorder>();
        int recorded = 0;
        recorder.OnRecorded += _ => recorded++;
        setUp?.Invoke(recorder);
        if (daily) Game.Instance!.nextRun = DailyRun.For(new DateOnly(2026, 12, 25));
        Autopilot? pilot = null;
        if (autopilot)
        {
            pilot = Autopilot.Install();
            pilot.EndRunAfter = runs > 1 ? 15f : 40f;
        }
        var stepper = new FixedStepper();
        float frame = 1f / displayHz;
        // Keys at real times: the frame that sees them differs with the display's rate.
        // A pause and its resume early on; later Enter also takes the save-me's focused button.
        Key[] keys = { Key.Enter, Key.Left, Key.Escape, Key.Enter, Key.Up, Key.Right, Key.Down, Key.Enter, Key.Right, Key.Up, Key.Left };
        float realTime = 0f, nextKey = 1.5f;
        int k = 0;
        for (int i = 0; i < 400_000 && recorded < runs; i++)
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
        Assert.Equal(runs, recorded);
        return recorder.Last!;
    }

    /// <summary>Plays <paramref name="replay"/> headless in a fresh scene on a copy of its profile.</summary>
    private static RunResult Play(Replay replay, int launchSeed, int menuSteps = 0)
    {
        PlayerInfo.UseReplayCopy(replay.Profile);
        try
        {
            HeadlessGameScene.Build(launchSeed);
            for (int i = 0; i < menuSteps; i++) FrameLoop.Step(FixedStepper.DefaultStep);
            var player = new SceneObject("Replay").AddComponent<ReplayPlayer>();
            player.Play(replay, Game.Instance!);
            int checkedSamples = 0;
            for (int i = 0; i < 200_000 && player.State != ReplayPlayer.PlayState.Finished; i++)
            {
                FrameLoop.Step(FixedStepper.DefaultStep);
                // The recorded path is where the runner is at the same step of the replay.
                int step = player.Step;
                if (player.State == ReplayPlayer.PlayState.Playing && step > 0 && step % Replay.PathEvery == 0
                    && replay.TryGetRunnerAt(step, out var was))
                {
                    Assert.True(was == Game.Instance!.character.Position, $"step {step} of {replay.Steps}: recorded {was}, replayed {Game.Instance!.character.Position}, {replay.RunnerPath.Count / 3} samples, phase {Game.Instance!.CurrentPhase}");
                    checkedSamples++;
                }
            }
            Assert.True(checkedSamples > 10, $"only {checkedSamples} samples of the path checked");
            // Even the pause after the death ends where it did.
            Assert.Equal(replay.Steps, player.Step);
            Assert.Equal(ReplayPlayer.PlayState.Finished, player.State);
            // On to the game-over screen, which pays the run's coins (into the copy).
            for (int i = 0; i < 600; i++) FrameLoop.Step(FixedStepper.DefaultStep);
            return player.Result;
        }
        finally
        {
            PlayerInfo.EndReplayCopy();
        }
    }

    [Theory]
    [InlineData(30f, false, false)]
    [InlineData(60f, false, false)]
    [InlineData(144f, false, false)]
    [InlineData(30f, true, false)]
    [InlineData(144f, true, false)]
    [InlineData(60f, true, true)]
    public void A_replay_ends_at_the_recorded_score_coins_distance_and_cause(float displayHz, bool autopilot, bool daily)
    {
        using var folder = new ProfileFolder();
        using var scene = new HeadlessGameScene();
        var replay = Record(seed: 11, displayHz, autopilot, daily: daily);
        var bytes = replay.ToBytes();
        Assert.True(Replay.TryParse(bytes, out var read, out var error), error);
        // The daily run is the day's track: its replay is the daily run again.
        Assert.Equal(daily ? DailyRun.For(new DateOnly(2026, 12, 25)) : RunSetup.Normal, read.Setup);
        Assert.True(read.Result.Meters > 0, replay.ToString());
        var played = Play(read, launchSeed: 99, menuSteps: 300);
        Assert.Equal(replay.Result, played);
    }

    [Fact]
    public void The_third_run_of_a_session_replays_alike_in_a_fresh_scene()
    {
        using var folder = new ProfileFolder();
        using var scene = new HeadlessGameScene();
        var replay = Record(seed: 8, displayHz: 144f, autopilot: true, runs: 3);
        Assert.Equal(replay.Result, Play(replay, launchSeed: 1));
    }

    [Fact]
    public void Watching_a_run_pays_nothing_and_saves_nothing_for_the_player()
    {
        using var folder = new ProfileFolder();
        using var scene = new HeadlessGameScene();
        var replay = Record(seed: 5, displayHz: 60f, autopilot: true);
        // The game-over screen pays the run's coins into the wallet; the replay's must not arrive again.
        var profile = PlayerInfo.Instance;
        profile.Save();
        int coins = profile.amountOfCoins, best = profile.highestScore;
        var saved = SaveCopies(folder);

        var played = Play(replay, launchSeed: 3);
        Assert.Equal(replay.Result, played);
        Assert.Same(profile, PlayerInfo.Instance);
        Assert.Equal(coins, profile.amountOfCoins);
        Assert.Equal(best, profile.highestScore);
        Assert.False(profile.NeedsSave);
        Assert.Equal(saved, SaveCopies(folder));
    }

    private static List<byte[]> SaveCopies(ProfileFolder folder)
        => Directory.GetFiles(folder.Dir, PlayerInfo.SaveFileName + "*").Where(f => !f.EndsWith(PlayerInfo.LockFileName, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList();

    private static Replay Sample(int score, DateTime started) => new()
    {
        Seed = score, StartedAt = started, Steps = 10,
        Result = new RunResult(score, 1, 2, "Barrier"),
        Inputs = { new RunInputEvent(3, RunInput.SwipeLeft, RunInputPhase.Controls), new RunInputEvent(7, RunInput.Revive, RunInputPhase.AfterGame, 2) },
        Profile = new byte[] { 1, 2, 3 },
        RunnerPath = { 0f, 0.68f, 0f, 20f, 1.5f, 30.25f },
    };

    [Fact]
    public void A_finished_run_is_written_on_the_writer_thread_byte_for_byte_as_written_in_the_frame()
    {
        using var folder = new ProfileFolder();
        using var scene = new HeadlessGameScene();
        var store = new ReplayStore(folder.Dir);
        var marks = FrameWorkKind.None;
        // The recorder raises this in the game over's frame, right after handing the run to the store.
        var replay = Record(seed: 5, displayHz: 60f, autopilot: true,
            setUp: r => { r.Store = store; r.OnRecorded += _ => marks = FrameWork.Current; });
        Assert.Equal(FrameWorkKind.None, marks & FrameWorkKind.DiskWrite);

        ReplayStore.WaitForWrites();
        Assert.False(store.IsWriting);
        var run = Assert.Single(store.RunFiles());
        var expected = replay.ToBytes();
        Assert.Equal(expected, File.ReadAllBytes(run));
        Assert.Equal(expected, File.ReadAllBytes(store.BestRunPath));

        // The same run kept in the frame writes the same bytes, and says it waited on the disk.
        var direct = new ReplayStore(Path.Combine(folder.Dir, "direct"));
        FrameWork.Clear();
        var path = direct.Add(replay);
        Assert.NotEqual(FrameWorkKind.None, FrameWork.Current & FrameWorkKind.DiskWrite);
        Assert.Equal(File.ReadAllBytes(run), File.ReadAllBytes(path!));
        Assert.Equal(Path.GetFileName(run), Path.GetFileName(path));
    }

    [Fact]
    public void The_store_keeps_the_last_twenty_runs_and_the_best_one()
    {
        using var folder = new ProfileFolder();
        var store = new ReplayStore(folder.Dir);
        var start = new DateTime(2026, 5, 6, 10, 0, 0);
        // The best comes early: it outlives the trimming of its run file.
        int[] scores = { 50, 900, 10, 20, 30 };
        for (int i = 0; i < 25; i++) Assert.NotNull(store.Add(Sample(i < scores.Length ? scores[i] : 100 + i, start.AddMinutes(i))));

        var runs = store.RunFiles();
        Assert.Equal(ReplayStore.KeptRuns, runs.Count);
        Assert.True(Replay.TryRead(runs[0], out var oldest, out var error), error);
        Assert.Equal(start.AddMinutes(5), oldest.StartedAt);

        // A new store (the next launch) finds the best on disk, whole.
        var best = new ReplayStore(folder.Dir).BestRun;
        Assert.NotNull(best);
        Assert.Equal(900, best!.Result.Score);
        Assert.Equal(Sample(900, start.AddMinutes(1)).Inputs, best.Inputs);
        Assert.Equal(new byte[] { 1, 2, 3 }, best.Profile);
        Assert.Equal(new[] { 0f, 0.68f, 0f, 20f, 1.5f, 30.25f }, best.RunnerPath);
        // Between two samples the runner is on the way from one to the next; past the last, nowhere.
        Assert.True(best.TryGetRunnerAt(Replay.PathEvery / 2f, out var half));
        Assert.Equal(10f, half.X, 4);
        Assert.Equal(1.09f, half.Y, 4);
        Assert.Equal(15.125f, half.Z, 4);
        Assert.False(best.TryGetRunnerAt(Replay.PathEvery + 1, out _));
        Assert.DoesNotContain(Directory.GetFiles(store.Folder), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void A_replay_of_another_version_or_a_damaged_one_is_refused_with_its_reason()
    {
        using var folder = new ProfileFolder();
        var replay = Sample(10, new DateTime(2026, 5, 6));
        Assert.Null(replay.VersionProblem());
        replay.GameVersion = "0.1.0+elsewhere";
        var problem = replay.VersionProblem();
        Assert.NotNull(problem);
        Assert.Contains("0.1.0+elsewhere", problem);
        Assert.Contains(Replay.CurrentGameVersion, problem);

        var path = Path.Combine(folder.Dir, "cut.json");
        var bytes = Sample(10, new DateTime(2026, 5, 6)).ToBytes();
        File.WriteAllBytes(path, bytes.AsSpan(0, bytes.Length / 2).ToArray());
        Assert.False(Replay.TryRead(path, out _, out var error));
        Assert.Contains(path, error);
        Assert.False(Replay.TryRead(Path.Combine(folder.Dir, "missing.json"), out _, out error));
        Assert.Contains("missing.json", error);
    }
}
