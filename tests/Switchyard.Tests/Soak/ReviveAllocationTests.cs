using Switchyard.App;
using Switchyard.App.UI;
using Switchyard.Engine;
using Switchyard.Progress;
using Switchyard.Run;
using Switchyard.Tests.Progress;

namespace Switchyard.Tests.Soak;

/// <summary>
/// A revive paid with keys on the game's own track, weighed on the main thread from the click until the revive's
/// routine has ended: the pay, the mission and analytics reports, the particles' wait, the obstacles hidden ahead
/// and the runner set jumping. After the first revive of a session none of it may allocate.
/// </summary>
public class ReviveAllocationTests
{
    private const float Step = 1f / 60f;

    private static void Tick(int frames)
    {
        for (int i = 0; i < frames; i++) FrameLoop.Tick(Step);
    }

    [Fact]
    public void A_revive_after_the_first_allocates_nothing_of_its_own()
    {
        using var folder = new ProfileFolder();
        using var scene = new HeadlessGameScene();
        var profile = PlayerInfo.Instance;
        profile.tutorialCompleted = true;
        profile.isSaveMePopupEnabled = true;
        profile.amountOfKeys = 100;
        HeadlessGameScene.Build(5);
        Tick(1);
        UIScreenController.Instance!.BuildAllAhead();
        var game = Game.Instance!;
        var revive = Revive.Instance!;

        // The run controller's state change between the two events is the controller's own (its running state's body).
        long controllerBytes = 0, mark = 0;
        Action before = () => mark = GC.GetAllocatedBytesForCurrentThread();
        Action after = () => controllerBytes += GC.GetAllocatedBytesForCurrentThread() - mark;
        revive.OnRevive += before;
        revive.OnSwitchToRunning += after;

        var pilot = Autopilot.Install();
        for (int i = 0; i < 600 && game.characterState != game.running; i++) Tick(1);
        Assert.Same(game.running, game.characterState);

        var weighed = new List<long>();
        for (int round = 0; round < 3; round++)
        {
            // Far enough each time that the revive hides obstacles on pieces it has not met before.
            Tick(240);
            pilot.Uninstall();
            game.Die();
            Tick(210);
            Assert.Contains(SaveMePopup.PopupName, UIScreenController.Instance!.PopupQueue);

            controllerBytes = 0;
            long start = GC.GetAllocatedBytesForCurrentThread();
            Assert.True(SaveMeButton.OnClick(), "the keys pay for the revive");
            for (int i = 0; i < 120 && game.isDead; i++) Tick(1);
            Tick(1); // the runner set jumping: the revive's last step
            long bytes = GC.GetAllocatedBytesForCurrentThread() - start - controllerBytes;
            Assert.False(game.isDead);
            weighed.Add(bytes);
            pilot = Autopilot.Install();
        }
        revive.OnRevive -= before;
        revive.OnSwitchToRunning -= after;

        Assert.True(weighed[1] == 0 && weighed[2] == 0, "bytes per revive: " + string.Join(", ", weighed));
    }
}
