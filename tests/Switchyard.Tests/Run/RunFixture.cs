using Switchyard.Progress;
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Run;
using Switchyard.World;

namespace Switchyard.Tests.Run;

/// <summary>A fresh main scene driven frame by frame at 60 frames per second.</summary>
internal sealed class RunFixture
{
    public const float Dt = 1f / 60f;

    public Game Game { get; }
    public Character Character { get; }

    /// <param name="saveMe">Whether a death offers the save-me (the profile turns it on after the first finished run).</param>
    public RunFixture(bool dev = false, bool saveMe = false)
    {
        PlayerInfo.Instance.isSaveMePopupEnabled = saveMe;
        FrameLoop.ResetAll();
        Log.WriteToConsole = false;
        Screen.Width = 1280;
        Screen.Height = 720;
        DesktopPointer.Reset();
        SaveMeManager.ResetSaveMeForNewRun();
        MainScene.Build(dev, PlainTrack);
        Tick();
        Game = Game.Instance!;
        Character = Character.Instance!;
    }

    /// <summary>A track with its lane markers and no pieces, over a plain endless floor.</summary>
    public static Track PlainTrack()
    {
        var trackObject = new SceneObject("Track");
        var left = new SceneObject("trackLeft", trackObject) { LocalPosition = new Vector3(MainScene.LeftLaneX, 0f, 0f) };
        var right = new SceneObject("trackRight", trackObject) { LocalPosition = new Vector3(MainScene.RightLaneX, 0f, 0f) };
        var track = trackObject.AddComponent<Track>();
        track.trackLeft = left;
        track.trackRight = right;
        new SceneObject("StandInFloor").AddComponent<StandInFloor>().Build();
        return track;
    }

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) FrameLoop.Tick(Dt);
    }

    public void Seconds(float seconds) => Tick((int)MathF.Round(seconds / Dt));

    public void Press(Key key)
    {
        Input.PressKey(key);
        Tick();
        Input.ReleaseKey(key);
    }

    /// <summary>A left click at a point of the 1280x720 window (pixels from the top-left): press one frame, release the next.</summary>
    public void Click(Vector2 windowPoint)
    {
        Input.MousePosition = new Vector2(windowPoint.X, Screen.Height - windowPoint.Y);
        Input.PressMouse();
        Tick();
        Input.ReleaseMouse();
        Tick();
    }

    /// <summary>Starts a run from the menu and waits until the running state is current.</summary>
    public void StartRunning()
    {
        Press(Key.Enter);
        for (int i = 0; i < 600 && Game.characterState != Game.running; i++) Tick();
        Assert.Same(Game.running, Game.characterState);
        Tick(); // the state's first step
    }

    /// <summary>Ticks until the condition holds; fails after the given number of frames.</summary>
    public int TickUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Tick();
        }
        Assert.Fail("condition not reached in " + maxFrames + " frames");
        return -1;
    }

    public static Touch TouchAt(Vector2 position, TouchPhase phase, Vector2 delta = default)
        => new() { FingerId = 0, Position = position, DeltaPosition = delta, Phase = phase };
}
