using Switchyard.App.UI;
using Switchyard.Engine;
using Switchyard.Progress;
using Switchyard.Run;
using Switchyard.Run.Replays;

namespace Switchyard.App;

/// <summary>
/// Watching a recorded run: <c>--replay FILE</c> plays one in the window or headless (and prints how it ended);
/// the game-over screen's "Watch" plays the run just played. A replay plays in a scene of its own on a copy
/// of the profile as it was when the run began; the player's profile is untouched.
/// </summary>
public sealed class ReplayModule : ILaunchModule
{
    public const string ReplayOption = "replay";
    /// <summary>Exit code for a replay this build cannot play (another version, a damaged file).</summary>
    public const int UnplayableExitCode = 2;
    /// <summary>Exit code for a replay that did not end as the recorded run did.</summary>
    public const int DifferentEndExitCode = 1;
    /// <summary>Real seconds the end of a replay stays on screen in the window before it closes.</summary>
    public const float LingerSeconds = 4f;

    private static LaunchOptions? _options;
    private static Replay? _fromCommandLine;
    private static Session? _session;

    public void Register()
    {
        GameOverScreen.CanWatch = () => LastRun != null;
        GameOverScreen.OnWatchRequested += WatchLastRun;
        Bootstrap.RegisterOption(new LaunchOption(ReplayOption, "play a recorded run (a file in the data folder's replays/) in the window or with --headless; prints how it ended", "FILE")
        {
            // Headless, the replay runs to its end, not for a number of frames.
            OnParsed = o => { if (o.Headless && o.Frames == null) o.SetFrames(int.MaxValue); },
            Run = PrepareFromCommandLine,
            OnSceneBuilt = o =>
            {
                if (_fromCommandLine != null) Begin(_fromCommandLine, o.Headless, watch: false);
            },
        });
    }

    /// <summary>The launch's options, for building the game's scene again around a replay.</summary>
    public static void Remember(LaunchOptions options) => _options = options;

    /// <summary>A replay is playing.</summary>
    public static bool IsPlaying => _session != null;

    private static int? PrepareFromCommandLine(LaunchOptions o)
    {
        var path = o.Get(ReplayOption) ?? "";
        if (o.Has(AutopilotModule.AutoplayOption))
        {
            Console.Error.WriteLine("--replay plays the recorded inputs; it cannot be combined with --autoplay.");
            return UnplayableExitCode;
        }
        if (!Replay.TryRead(path, out var replay, out var error))
        {
            Console.Error.WriteLine(error);
            return UnplayableExitCode;
        }
        if (replay.VersionProblem() is { } problem)
        {
            Console.Error.WriteLine(path + ": " + problem);
            return UnplayableExitCode;
        }
        Console.WriteLine($"replay {Path.GetFileName(path)}: {replay}");
        _fromCommandLine = replay;
        UseCopyOfItsWorld(replay);
        return null;
    }

    private static Func<DateTime>? _clockBefore;

    private static void UseCopyOfItsWorld(Replay replay)
    {
        PlayerInfo.UseReplayCopy(replay.Profile);
        _clockBefore = GameClock.Source;
        GameClock.Fix(replay.StartedAt);
    }

    private static void BackToTheWorld()
    {
        PlayerInfo.EndReplayCopy();
        if (_clockBefore != null) GameClock.Use(_clockBefore);
        _clockBefore = null;
    }

    // ---- the game-over screen's Watch ----

    /// <summary>The run just played, if it can be watched.</summary>
    public static Replay? LastRun => IsPlaying ? null : ReplayRecorder.Instance?.Last;

    /// <summary>Plays the run just played, after this frame; the game comes back when it ends.</summary>
    public static void WatchLastRun()
    {
        var replay = LastRun;
        if (replay == null || _options == null) return;
        RunAfterFrame(() =>
        {
            // Everything the player earned is on disk before the scene goes.
            PlayerInfo.SaveIfLoaded();
            UseCopyOfItsWorld(replay);
            if (!Bootstrap.TryRebuildScene(_options, replay.Seed, out var error))
            {
                Log.Error("The replay could not be set up: " + error);
                BackToTheWorld();
                BackToTheGame();
                return;
            }
            Begin(replay, headless: false, watch: true);
        });
    }

    private static void BackToTheGame()
    {
        if (_options == null) return;
        if (!Bootstrap.TryRebuildScene(_options, Rand.Range(0, int.MaxValue), out var error))
        {
            Log.Error("The game could not be built again after the replay: " + error);
            AppEvents.RequestQuit(1);
        }
    }

    private static void RunAfterFrame(Action action)
    {
        Action? once = null;
        once = () =>
        {
            FrameLoop.AfterFrame -= once;
            action();
        };
        FrameLoop.AfterFrame += once;
    }

    // ---- one replay playing ----

    private sealed class Session
    {
        public ReplayPlayer Player = null!;
        public bool Headless, Watch;
        public float EndedFor = -1f;
    }

    private static void Begin(Replay replay, bool headless, bool watch)
    {
        var game = Game.Instance;
        if (game == null)
        {
            Log.Error("A replay needs the game's scene (--scene run).");
            AppEvents.RequestQuit(UnplayableExitCode);
            return;
        }
        var session = new Session { Headless = headless, Watch = watch };
        session.Player = new SceneObject("Replay").AddComponent<ReplayPlayer>();
        session.Player.OnFinished += (result, same) => Finished(session, replay, result, same);
        session.Player.OnStopAsked += () => End(session);
        session.Player.Play(replay, game);
        _session = session;
        FrameLoop.AfterFrame += Linger;
        ShowBanner();
        Log.Info("Replay: " + replay);
    }

    // A word at the top of the window, so nobody takes the replay for a run of their own.
    private static void ShowBanner()
    {
        var ui = UIScreenController.Instance?.UI;
        if (ui == null) return;
        var label = ui.OverlayLayer.Add(UILabel.FromKey("REPLAY_BANNER", UIStyle.BodySize, bold: true, name: "ReplayBanner"));
        label.Color = UIStyle.Gold;
        label.Shadow = true;
        label.Place(0f, 0f, 200f, 96f, 360f, 30f);
    }

    private static void Finished(Session session, Replay replay, RunResult result, bool same)
    {
        Console.WriteLine("replay ended:   " + result);
        Console.WriteLine("recorded ended: " + replay.Result);
        Console.WriteLine(same ? "replay: the same run" : "replay: a different run (see the log)");
        session.EndedFor = 0f;
        if (session.Headless) AppEvents.RequestQuit(same ? 0 : DifferentEndExitCode);
    }

    // The end of the run stays on screen a moment before the replay closes.
    private static void Linger()
    {
        var session = _session;
        if (session == null || session.EndedFor < 0f || session.Headless) return;
        session.EndedFor += Clock.RealDeltaTime;
        if (session.EndedFor >= LingerSeconds) End(session);
    }

    private static void End(Session session)
    {
        if (_session != session) return;
        _session = null;
        FrameLoop.AfterFrame -= Linger;
        session.Player.Stop();
        if (!session.Watch)
        {
            if (!session.Headless) AppEvents.RequestQuit(session.Player.State == ReplayPlayer.PlayState.Finished && !session.Player.Matches ? DifferentEndExitCode : 0);
            return;
        }
        RunAfterFrame(() =>
        {
            BackToTheWorld();
            BackToTheGame();
        });
    }
}
