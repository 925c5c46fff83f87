using System.Numerics;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Run;
using Switchyard.Tests.Run;
using Switchyard.World;

namespace Switchyard.Tests.Coins;

/// <summary>
/// The run scene over a plain floor, with track pieces made to order for the coin layouts. Frames run at
/// 60 per second; the scene starts on the first tick, so the pool can be set up before it.
/// </summary>
internal sealed class CoinScene
{
    public const float Dt = 1f / 60f;

    public readonly Game Game;
    public readonly Character Character;
    public readonly Track Track;
    public readonly CoinPool Pool;
    public readonly List<string> Warnings = new();

    private readonly List<TrackPiece> _pieces = new();

    /// <param name="pieces">Builds the pieces (they are parked until laid).</param>
    /// <param name="prepared">Coins the pool makes at start-up; below 0 it sizes itself from the pieces.</param>
    public CoinScene(Action<CoinScene>? pieces = null, int prepared = -1, int seed = 1)
    {
        FrameLoop.ResetAll(seed);
        RunFixture.ResetProcessWideState();
        // The log's listeners are process-wide: a scene that was never disposed stops listening here.
        _listening?.Dispose();
        _listening = this;
        // A finished run elsewhere turns the save-me on in the shared profile: these scenes end a run at once.
        Switchyard.Progress.PlayerInfo.Instance.isSaveMePopupEnabled = false;
        Log.OnMessage += Record;
        MainScene.Build(false, () =>
        {
            var t = RunFixture.PlainTrack();
            _track = t;
            pieces?.Invoke(this);
            return t;
        });
        Pool = CoinPool.Instance!;
        Pool.preparedCoins = prepared;
        Tick();
        Game = Game.Instance!;
        Character = Game.character;
        Track = _track!;
    }

    private Track? _track;

    private void Record(LogLevel level, string message)
    {
        if (level >= LogLevel.Warning) Warnings.Add(message);
    }

    private static CoinScene? _listening;

    /// <summary>Stops recording log messages (the log's listeners are process-wide).</summary>
    public void Dispose()
    {
        Log.OnMessage -= Record;
        if (_listening == this) _listening = null;
    }

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) FrameLoop.Tick(Dt);
    }

    /// <summary>Ticks until the track has activated everything it laid.</summary>
    public void Settle(int maxFrames = 2000)
    {
        for (int i = 0; i < maxFrames && _track!.RunningRoutineCount > 0; i++) Tick();
        Assert.Equal(0, _track!.RunningRoutineCount);
    }

    public void Press(Key key)
    {
        Input.PressKey(key);
        Tick();
        Input.ReleaseKey(key);
    }

    public void StartRunning()
    {
        Press(Key.Enter);
        for (int i = 0; i < 600 && Game.characterState != Game.running; i++) Tick();
        Assert.Same(Game.running, Game.characterState);
        Tick();
    }

    // ---- pieces ----

    /// <param name="noRandom">Laid only by the test, never drawn by the running state's own laying.</param>
    public TrackPiece Piece(string name, float size = 100f, bool noRandom = false)
    {
        var o = new SceneObject(name);
        var p = o.AddComponent<TrackPiece>();
        p.zSize = size;
        p.noRandom = noRandom;
        o.AddComponent<TrackObject>();
        // Parked apart, like the authored pieces, until the track lays it.
        o.Position = new Vector3(0f, TrackPiece.ParkedY, -20000f - _pieces.Count * 2000f);
        _pieces.Add(p);
        return p;
    }

    public static CoinLine Line(SceneObject parent, Vector3 at, float length = 100f, float spacing = 15f, Vector3? euler = null, string name = "line")
    {
        var o = new SceneObject(name, parent) { LocalPosition = at };
        if (euler is { } e) o.LocalRotation = MathX.Euler(e);
        o.AddComponent<TrackObject>();
        var line = o.AddComponent<CoinLine>();
        line.length = length;
        line.coinSpacing = spacing;
        return line;
    }

    public static CoinJumpCurve Arc(SceneObject parent, Vector3 at, float spacing = 15f, float begin = 0f, float end = 1f)
    {
        var o = new SceneObject("arc", parent) { LocalPosition = at };
        o.AddComponent<TrackObject>();
        var arc = o.AddComponent<CoinJumpCurve>();
        arc.coinSpacing = spacing;
        arc.beginRatio = begin;
        arc.endRatio = end;
        return arc;
    }

    public static CoinPlaceholder Single(SceneObject parent, Vector3 at)
    {
        var o = new SceneObject("coin", parent) { LocalPosition = at };
        o.AddComponent<TrackObject>();
        return o.AddComponent<CoinPlaceholder>();
    }

    /// <summary>Lays one piece at <paramref name="z"/> through the track and waits until it is activated.</summary>
    public void Lay(TrackPiece piece, float z = 0f)
    {
        Track.trackPieceZ = z;
        Track.LayTrackPiece(piece);
        Settle();
    }

    public static List<Coin> CoinsUnder(SceneObject o)
    {
        var list = new List<Coin>();
        o.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    public static bool Shows(Coin c)
    {
        foreach (var r in c.renders) if (r.Enabled) return true;
        return false;
    }
}
