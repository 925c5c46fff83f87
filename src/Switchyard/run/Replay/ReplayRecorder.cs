using Switchyard.Engine;
using Switchyard.Progress;

namespace Switchyard.Run.Replays;

/// <summary>
/// Records every run of its scene: at the start it seeds the run and keeps the clock and a copy of the
/// profile, then every input by step, and at the end the result. Finished runs go to the store.
/// </summary>
public sealed class ReplayRecorder : Component
{
    /// <summary>Where finished runs are kept; none in tests that only look at <see cref="Last"/>.</summary>
    public ReplayStore? Store;

    /// <summary>The run being recorded, or null.</summary>
    public Replay? Current { get; private set; }
    /// <summary>The last run recorded to its end (the game-over screen's "Watch").</summary>
    public Replay? Last { get; private set; }

    public event Action<Replay>? OnRecorded;

    private readonly Action<Game> _starting;
    private readonly Action<RunInput, RunInputPhase, int> _input;
    private Game? _game;
    private int _startFrame;

    public ReplayRecorder()
    {
        _starting = Starting;
        _input = Heard;
    }

    public static ReplayRecorder? Instance => InstanceCache<ReplayRecorder>.Get();

    protected override void OnCreated() => Game.OnRunStarting += _starting;

    protected override void OnDestroyed()
    {
        Game.OnRunStarting -= _starting;
        if (_game != null) _game.OnRunInput -= _input;
    }

    private void Starting(Game game)
    {
        if (IsDestroyed || game.Scene != Scene || game.replaying) return;
        if (_game != game)
        {
            if (_game != null) _game.OnRunInput -= _input;
            _game = game;
            game.OnRunInput += _input;
        }
        // Drawn from the game's source, so one launch seed still gives one session.
        int seed = Rand.Range(0, int.MaxValue);
        RunSeed.Apply(seed);
        Current = new Replay
        {
            Seed = seed,
            ClockStart = Clock.ExactTime,
            StartedAt = GameClock.Now,
            StartPhase = game.InputPhaseNow,
            // Taken by the run as it starts, right after this.
            Setup = game.nextRun,
            Profile = PlayerInfo.Instance.ExportPayload(),
        };
        // A minute of path before the list grows.
        Current.RunnerPath.Capacity = 3 * 600;
        _startFrame = Clock.FrameCount;
        KeepRunner(Current, game);
    }

    private static void KeepRunner(Replay replay, Game game)
    {
        var p = game.character.Position;
        replay.RunnerPath.Add(p.X);
        replay.RunnerPath.Add(p.Y);
        replay.RunnerPath.Add(p.Z);
    }

    private void Heard(RunInput input, RunInputPhase phase, int value)
        => Current?.Inputs.Add(new RunInputEvent(Clock.FrameCount - _startFrame, input, phase, value));

    protected override void OnLateFrame()
    {
        var game = _game;
        var replay = Current;
        if (replay == null || game == null) return;
        int step = Clock.FrameCount - _startFrame;
        if (game.IsInGame.Value)
        {
            if (step > 0 && step % Replay.PathEvery == 0) KeepRunner(replay, game);
            return;
        }
        replay.Steps = Clock.FrameCount - _startFrame;
        replay.Result = RunSeed.ResultOf(game);
        Current = null;
        Last = replay;
        // Nothing changes the finished run from here on: it is the snapshot the writer's thread writes.
        Store?.AddInBackground(replay);
        OnRecorded?.Invoke(replay);
    }
}
