using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Switchyard.App;
using Switchyard.Engine;
using Switchyard.Progress;
using Switchyard.Run;
using Switchyard.World;

namespace Switchyard.Bench;

public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}

/// <summary>The game's main scene on a throwaway profile, played by the autopilot into a run at full speed.</summary>
internal static class BenchScene
{
    public static Game Start(int seed)
    {
        var dir = Path.Combine(Path.GetTempPath(), "switchyard-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        AppPaths.DataFolder = dir;
        Log.WriteToConsole = false;
        PlayerInfo.Instance.tutorialCompleted = true;
        FrameLoop.ResetAll(seed);
        MainScene.Build(dev: false);
        var pilot = Autopilot.Install();
        pilot.EndStalledRunAfter = 2f;
        Game? game = null;
        for (int i = 0; i < 60 * 60; i++)
        {
            FrameLoop.Tick(1f / 60f);
            game = Game.Instance;
            if (game != null && game.characterState == game.running) break;
        }
        game!.ChangeCurrentSpeed(game.Tuning.speed.rampUpDuration);
        for (int i = 0; i < 600; i++) FrameLoop.Tick(1f / 60f);
        return game;
    }
}

[MemoryDiagnoser]
public class RunningFrame
{
    [GlobalSetup]
    public void Setup() => BenchScene.Start(1);

    /// <summary>One frame of the running state at full speed, the autopilot playing.</summary>
    [Benchmark]
    public void Frame() => FrameLoop.Tick(1f / 60f);
}

[MemoryDiagnoser]
public class LayPiece
{
    private Track _track = null!;
    private Game _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = BenchScene.Start(2);
        Autopilot.Current?.Uninstall();
        _track = _game.track;
    }

    /// <summary>Laying the next piece ahead: choosing it, its randomizers and activating its objects over its frames.</summary>
    [Benchmark]
    public void LayNext()
    {
        _track.LayTracksUpTo(_track.trackPieceZ - _track.aheadDistance + 1f, _track.aheadDistance, false);
        for (int i = 0; i < 40; i++) FrameLoop.Tick(0f);
    }
}

[MemoryDiagnoser]
public class TriggerDispatch
{
    private Character _character = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        var game = BenchScene.Start(3);
        Autopilot.Current?.Uninstall();
        _character = game.character;
    }

    /// <summary>The physics step of the runner's trigger among the track's colliders, with its enters and exits.</summary>
    [Benchmark]
    public void Step()
    {
        var o = _character.Object;
        var p = o.Position;
        // Back and forth over the same 370 units of laid track.
        float dz = ++_n % 100 == 0 ? -366.3f : 3.7f;
        o.Position = new System.Numerics.Vector3(p.X, p.Y, p.Z + dz);
        FrameLoop.Tick(0f);
    }
}
