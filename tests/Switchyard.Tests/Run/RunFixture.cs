using System.Numerics;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Run;
using Switchyard.World;

namespace Switchyard.Tests.Run;

/// <summary>A fresh main scene driven frame by frame at 60 frames per second.</summary>
internal sealed class RunFixture
{
    public const float Dt = 1f / 60f;

    public Game Game { get; }
    public Character Character { get; }

    /// <param name="saveMe">Offers the save-me on death (the profile's switch).</param>
    public RunFixture(bool dev = false, bool saveMe = false)
    {
        FrameLoop.ResetAll();
        ResetProcessWideState();
        // A finished run turns the save-me on in the profile; each scene sets it for itself.
        Switchyard.Progress.PlayerInfo.Instance.isSaveMePopupEnabled = saveMe;
        MainScene.Build(dev, PlainTrack);
        Tick();
        Game = Game.Instance!;
        Character = Game.character;
    }

    /// <summary>What outlives a scene and must not carry one test's leftovers into the next scene built.</summary>
    public static void ResetProcessWideState()
    {
        // Writes an earlier test left under way end first: one finishing inside this test's frames would have the
        // main thread handle its result (and start the next save) at a moment set by the disk, and a ghost stored
        // after the delete below would run beside this test.
        Switchyard.Run.Ghost.GhostFile.WaitForWrites();
        Switchyard.Run.Replays.ReplayStore.WaitForWrites();
        Switchyard.Progress.PlayerInfo.Instance.FinishBackgroundSave(wait: true);
        // The bridge lives for the process: a start-up elsewhere must not leave it bound (an advert card up, analytics written).
        Switchyard.App.KeelSdk.Reset();
        // Likewise the missions a start-up loaded: these scenes run without missions unless a test puts some in.
        Switchyard.Powerups.TasksData.Unload();
        Switchyard.Powerups.TasksManager.ResetInstance();
        Switchyard.App.Missions.MissionNotifications.TakeFinishedSet();
        // Without the economy's catalogue another test may have loaded: no power-ups spawn on this track.
        Switchyard.Progress.Upgrades.upgrades = null;
        Switchyard.World.SpawnUpgradeManager.ResetInstance();
        // The ledger lives for the process; a run's lane counters are never cleared, so start from a fresh one.
        FreshRunManagers();
        Log.WriteToConsole = false;
        Screen.Width = 1280;
        Screen.Height = 720;
        DesktopPointer.Reset();
        SaveMeManager.ResetSaveMeForNewRun();
        // Every run that ends in a fall stores its ghost in the shared data folder: a scene starts without one,
        // so no test runs beside the ghost of whichever test came before it.
        File.Delete(Switchyard.Run.Ghost.GhostFile.PathIn(AppPaths.DataFolder));
        File.Delete(Switchyard.Run.Ghost.GhostFile.PathIn(AppPaths.DataFolder, Switchyard.Run.Ghost.GhostFile.DailyFileName));
    }

    /// <summary>
    /// The run's ledger and the mission manager live for the process, unlike the scene: a test that starts
    /// from what another one left (counters the run start keeps, listeners never removed that grow their
    /// lists with every report, missions an earlier start-up loaded over the shared profile) passes or fails
    /// by the order the tests happen to run in. The fresh manager counts into no missions and no profile;
    /// a test that wants missions puts them in (<see cref="TasksManager.UseCatalogue"/>).
    /// </summary>
    public static void FreshRunManagers()
    {
        GameStats.ResetInstance();
        TasksData.Unload();
        TasksManager.ResetInstance();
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

    /// <summary>The game-over screen once it has been shown (null before).</summary>
    public Switchyard.App.GameOverScreen? GameOver
        => Switchyard.App.UIScreenController.Instance?.GetScreenFromCache(Switchyard.App.UIScreenController.GameoverUI) as Switchyard.App.GameOverScreen;

    public bool GameOverShown => GameOver is { isActive: true };

    /// <summary>While the celebration popup is up (a new best score, boxes from the run), Escape opens everything at once.</summary>
    public void SkipCelebrations()
    {
        var screens = Switchyard.App.UIScreenController.Instance;
        for (int i = 0; i < 5 && screens != null && screens.GetCurrentPopupName() == Switchyard.App.UIScreenController.CelebrationPopup; i++)
            Press(Key.Escape);
    }

    /// <summary>Leaves the game-over screen for the main menu, as its Menu button does (after the celebrations).</summary>
    public void LeaveGameOver()
    {
        SkipCelebrations();
        Assert.True(GameOverShown, "the game-over screen is up");
        GameOver!.BackToMenu();
        Tick();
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
