using Switchyard.App;
using Switchyard.Engine;

namespace Switchyard.Run.Replays;

/// <summary>
/// Plays a recorded run: waits for the menu, starts the run where the recorded one started (same seed, same
/// clock), gives every input back at its step and place in the step, and tells how the run ended. The
/// viewer's own keys and pointer do not reach the game meanwhile; Escape asks to stop.
/// </summary>
public sealed class ReplayPlayer : Component
{
    public enum PlayState { Waiting, Playing, Finished }

    public Replay Replay { get; private set; } = new();
    public PlayState State { get; private set; }
    public RunResult Result { get; private set; }
    public bool Matches => Result == Replay.Result;
    /// <summary>Steps since the run started (its recorded inputs count from there), or -1 before.</summary>
    public int Step => State == PlayState.Waiting ? -1 : Clock.FrameCount - _startFrame;

    /// <summary>The run ended: its result, and whether it is the recorded one.</summary>
    public event Action<RunResult, bool>? OnFinished;
    /// <summary>The viewer pressed Escape.</summary>
    public event Action? OnStopAsked;

    /// <summary>Steps the menu must have been up before the run starts: the scene has settled by then.</summary>
    public const int SettleSteps = 60;

    private Game? _game;
    private int _startFrame, _next, _menuSteps;
    private readonly Action _before, _after;
    private readonly Action<RunInputPhase> _point;
    private readonly Action<Game> _starting;

    public ReplayPlayer()
    {
        _before = Before;
        _after = After;
        _point = Point;
        _starting = Starting;
    }

    /// <summary>Plays <paramref name="replay"/> in the scene of <paramref name="game"/> from its next menu.</summary>
    public void Play(Replay replay, Game game)
    {
        Replay = replay;
        _game = game;
        _next = _menuSteps = 0;
        State = PlayState.Waiting;
        game.replaying = true;
        game.OnReplayPoint += _point;
        Game.OnRunStarting += _starting;
        FrameLoop.BeforeFrame += _before;
        FrameLoop.AfterFrame += _after;
    }

    protected override void OnDestroyed() => Stop();

    /// <summary>Lets go of the game: it takes live input again.</summary>
    public void Stop()
    {
        FrameLoop.BeforeFrame -= _before;
        FrameLoop.AfterFrame -= _after;
        Game.OnRunStarting -= _starting;
        if (_game != null)
        {
            _game.OnReplayPoint -= _point;
            _game.replaying = false;
        }
    }

    private bool MenuReady(Game game)
    {
        if (!game.awakeDone || game.IsInGame.Value || !game.IsInTopMenu.Value || game.characterState != null) return false;
        var screens = UIScreenController.Instance;
        return screens == null || screens.GetTopScreenName() == UIScreenController.FrontUI;
    }

    private void Before()
    {
        // What the viewer presses is not part of the run.
        if (Input.GetKeyDown(Key.Escape)) OnStopAsked?.Invoke();
        Input.Reset();
        Point(RunInputPhase.BeforeFrame);
    }

    private void After()
    {
        Point(RunInputPhase.AfterGame);
        var game = _game;
        if (State != PlayState.Playing || game == null || game.IsInGame.Value) return;
        State = PlayState.Finished;
        Result = RunSeed.ResultOf(game);
        bool same = Matches;
        if (!same) Log.Warning($"The replay ended at {Result}; the recorded run ended at {Replay.Result}.");
        OnFinished?.Invoke(Result, same);
    }

    private void Point(RunInputPhase phase)
    {
        var game = _game;
        if (game == null) return;
        if (State == PlayState.Waiting)
        {
            if (phase == RunInputPhase.BeforeFrame) _menuSteps = MenuReady(game) ? _menuSteps + 1 : 0;
            if (phase == Replay.StartPhase && _menuSteps >= SettleSteps && MenuReady(game)) StartRun(game);
            return;
        }
        if (State != PlayState.Playing) return;
        int step = Clock.FrameCount - _startFrame;
        var inputs = Replay.Inputs;
        while (_next < inputs.Count)
        {
            var e = inputs[_next];
            if (e.Step > step || (e.Step == step && e.Phase > phase)) break;
            _next++;
            game.ApplyRunInput(e.Input, e.Value);
        }
    }

    private static void StartRun(Game game)
    {
        // The way the menu's play button starts a run.
        var screens = UIScreenController.Instance;
        if (screens != null) screens.StartNewRun();
        else
        {
            SaveMeManager.ResetSaveMeForNewRun();
            game.StartNewRun(false);
        }
    }

    private void Starting(Game game)
    {
        if (game != _game || State != PlayState.Waiting) return;
        RunSeed.Apply(Replay.Seed);
        Clock.SetTime(Replay.ClockStart);
        // The daily run's day and seed, or a normal run: taken by the run as it starts, right after this.
        game.nextRun = Replay.Setup;
        _startFrame = Clock.FrameCount;
        State = PlayState.Playing;
    }
}
