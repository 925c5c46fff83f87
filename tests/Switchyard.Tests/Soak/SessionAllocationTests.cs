using Switchyard.App;
using Switchyard.App.UI;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Progress;
using Switchyard.Run;
using Switchyard.Tests.Progress;
using Switchyard.World;

namespace Switchyard.Tests.Soak;

/// <summary>
/// The autopilot plays short runs round the menus on the headless scene, and every frame spent on the
/// screens around the runs (the game over and its count, the celebration box, the rating and save-me popups,
/// the main menu) is weighed on the main thread. One frame that allocates is a fault: the screens build their
/// texts into reused buffers and their nodes once.
/// </summary>
public class SessionAllocationTests
{
    private readonly record struct Allocating(int Frame, long Bytes, string Screen, string Popup, string Phase);

    [Fact]
    public void Frames_on_the_screens_around_the_runs_allocate_nothing_after_the_warm_up()
    {
        using var folder = new ProfileFolder();
        using var scene = new HeadlessGameScene();
        PlayerInfo.Instance.tutorialCompleted = true;
        HeadlessGameScene.Build(5);
        var pilot = Autopilot.Install();
        pilot.EndStalledRunAfter = 2f;
        // Runs of 15 s: many trips round the screens in a bounded session.
        pilot.EndRunAfter = 15f;
        // Presses slow enough that the game over's count plays out (a press skips it).
        pilot.MenuDelay = 5f;

        FrameLoop.Tick(AutopilotBench.Step);
        // What the loading screen does in the window.
        var screens = UIScreenController.Instance!;
        screens.BuildAllAhead();

        // Warm-up, excluded by name: the first run, the first death and its save-me offer, the first game
        // over with its count and celebration, and the second run's start (first texts measured, first
        // routines of each kind, the first best score and the ghost's first store).
        int frame = 0;
        const int maxFrames = 200 * 60;
        while (screens.GameOverCount < 2 && frame < maxFrames) { FrameLoop.Tick(AutopilotBench.Step); frame++; }
        Assert.True(screens.GameOverCount >= 2, "the warm-up never reached the second game over");

        var found = new List<Allocating>();
        int weighed = 0, gameOversAtStart = screens.GameOverCount, gameOversWeighed = 0;
        for (; frame < maxFrames && screens.GameOverCount < gameOversAtStart + 3; frame++)
        {
            int best = PlayerInfo.Instance.highestScore, gameOvers = screens.GameOverCount;
            long before = GC.GetAllocatedBytesForCurrentThread();
            FrameLoop.Tick(AutopilotBench.Step);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

            string top = screens.GetTopScreenName(), popup = screens.GetCurrentPopupName();
            bool onScreens = top != UIScreenController.IngameUI || popup.Length > 0;
            // Every frame on the screens is weighed: key presses, screens and popups opening and closing, the
            // saves they start, the save-me offer and its refusal, and the run controller's phase changes and
            // routines (the menu phase, the game over's delay). Left out: the game over of a new best score, which
            // adds its celebration reward to the profile (an object kept in the save).
            if (!onScreens || PlayerInfo.Instance.highestScore > best) continue;
            weighed++;
            if (screens.GameOverCount > gameOvers) gameOversWeighed++;
            if (bytes != 0) found.Add(new Allocating(frame, bytes, top, popup, Game.Instance?.CurrentPhase ?? ""));
        }

        Assert.True(screens.GameOverCount >= gameOversAtStart + 3, $"only {screens.GameOverCount - gameOversAtStart} game overs after the warm-up");
        // The count, the celebration and the popups were all on screen for a while.
        Assert.True(weighed > 600, $"only {weighed} frames on the screens were weighed");
        // The frame that leaves the run for the menu phase and opens the game over was weighed, not only the screens after.
        Assert.True(gameOversWeighed > 0, "no game over's first frame was weighed");
        Assert.True(found.Count == 0, "frames that allocated: " + string.Join("; ", found));
    }
}
