using Switchyard.Engine;
using Switchyard.Progress;

namespace Switchyard.Run.Ghost;

/// <summary>
/// Records the runner's path through every run (not the tutorial) and, when a run that ended in a fall
/// returns to the menu, hands its trace to the store with the run's final score. A run left from the
/// pause screen is no finished run and is dropped.
/// </summary>
public sealed class GhostRecorder : Component
{
    public GhostStore? store;

    public GhostTrace Trace { get; } = new();
    public bool IsRecording { get; private set; }

    private Game? _game;
    private Character? _character;
    private Action? _begin, _end;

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

    protected override void OnStarted()
    {
        _game = Game.Instance;
        _character = Character.Instance;
    }

    private void BeginRun()
    {
        _game ??= Game.Instance;
        _character ??= Character.Instance;
        Trace.Clear();
        var profile = PlayerInfo.Instance;
        Trace.Character = profile.currentCharacter;
        Trace.Theme = profile.currentThemeIndex;
        IsRecording = _game != null && _character != null;
        Sample(force: true);
    }

    protected override void OnLateFrame()
    {
        if (IsRecording) Sample(force: false);
    }

    private void Sample(bool force)
    {
        var game = _game;
        var c = _character;
        if (game == null || c == null) return;
        // Tutorial runs jump back to checkpoints: no path to race against.
        if (game.track != null && game.track.IsRunningOnTutorialTrack) { IsRecording = false; return; }
        float t = RunTime(game);
        var pose = PoseOf(game, c);
        if (force) Trace.RecordNow(t, c.Position, pose);
        else Trace.Record(t, c.Position, pose);
    }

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
        if (game == null || !game.isDead || store == null) return;
        Sample(force: true);
        Trace.EndAtLastFall();
        var stats = game.stats;
        Trace.Score = (int)Math.Min(int.MaxValue, (long)stats.score + stats.CoinToScoreConversion(stats.coins));
        store.Offer(Trace);
    }
}
