using Switchyard.Engine;

namespace Switchyard.Run.Ghost;

/// <summary>
/// Records the runner's path through every run (not the tutorial) and, when a run that ended in a fall
/// returns to the menu, hands its trace to the store of its kind (normal, or the daily run of its day) with
/// the run's final score. A run left from the
/// pause screen is no finished run and is dropped.
/// </summary>
public sealed class GhostRecorder : Component
{
    public GhostTrace Trace { get; } = new();
    public bool IsRecording { get; private set; }

    private GhostShelf? _shelf;
    private Game? _game;
    // The game finds its runner when it starts, after the scene is built: read it from there when used.
    private Character? Runner => _game?.character;
    private Func<(int character, int theme)> _lookInUse = static () => (0, 0);
    private Action? _begin, _end;

    /// <summary>Hands in the stores the finished runs go to, the game they are played in and the look the player runs with.</summary>
    public void Bind(GhostShelf shelf, Game game, Func<(int character, int theme)> lookInUse)
    {
        _shelf = shelf;
        _game = game;
        _lookInUse = lookInUse;
    }

    protected override void OnCreated()
    {
        _begin = BeginRun;
        _end = EndRun;
        Game.OnGameStarted += _begin;
        Game.OnMenuScreenShown += _end;
    }

    protected override void OnDestroyed()
    {
        Game.OnGameStarted -= _begin;
        Game.OnMenuScreenShown -= _end;
    }

    private void BeginRun()
    {
        Trace.Clear();
        (Trace.Character, Trace.Theme) = _lookInUse();
        Trace.Day = _game != null ? GhostShelf.DayOf(_game.CurrentRun) : 0;
        Trace.Board = BoardInUse(_game);
        IsRecording = _game != null && Runner != null;
        Sample(force: true);
    }

    protected override void OnLateFrame()
    {
        if (IsRecording) Sample(force: false);
    }

    private void Sample(bool force)
    {
        var game = _game;
        var c = Runner;
        if (game == null || c == null) return;
        // Tutorial runs jump back to checkpoints: no path to race against.
        if (game.track != null && game.track.IsRunningOnTutorialTrack) { IsRecording = false; return; }
        float t = RunTime(game);
        var pose = PoseOf(game, c);
        if (force) Trace.RecordNow(t, c.Position, pose);
        else Trace.Record(t, c.Position, pose);
    }

    /// <summary>The board a run starts with, as a trace records it.</summary>
    public static int BoardInUse(Game? game) => (int)(game?.attachment?.Helmet?.GetCurrentEquippedHelmet() ?? Progress.Helmets.HelmType.normal);

    /// <summary>Seconds since the run's intro began: the time both the recording and the ghost go by.</summary>
    public static float RunTime(Game game) => Clock.Time - game.startTime;

    public static GhostPose PoseOf(Game game, Character c)
    {
        var pose = GhostPose.Run;
        if (!c.IsGrounded.Value) pose |= GhostPose.Airborne;
        if (c.isRolling) pose |= GhostPose.Rolling;
        if (game.IsInFlypackMode) pose |= GhostPose.Jetpack;
        if (game.IsInSpringJumpMode) pose |= GhostPose.Pogo;
        var board = game.attachment?.Helmet;
        if (board != null && board.IsRunning(game.attachment!)) pose |= GhostPose.Board;
        if (game.HasSuperShoes) pose |= GhostPose.SuperShoes;
        if (game.isDead) pose |= GhostPose.Down;
        return pose;
    }

    private void EndRun()
    {
        if (!IsRecording) return;
        IsRecording = false;
        var game = _game;
        var shelf = _shelf;
        if (game == null || !game.isDead || shelf == null) return;
        Sample(force: true);
        Trace.EndAtLastFall();
        var stats = game.stats;
        Trace.Score = (int)Math.Min(int.MaxValue, (long)stats.score + stats.CoinToScoreConversion(stats.coins));
        shelf.StoreFor(game.CurrentRun).Offer(Trace);
    }
}
