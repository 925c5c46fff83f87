using System.Numerics;
using Switchyard.App;
using Switchyard.App.UI;
using Switchyard.Engine;
using Switchyard.Tests.Run;

namespace Switchyard.Tests.UI;

public class MenuAllocationTests
{
    /// <summary>Bytes allocated on this thread over the frames, after a warm-up, with the pointer moving over the buttons.</summary>
    private static long Measure(RunFixture f, int frames)
    {
        for (int i = 0; i < 60; i++) { Input.MousePosition = new Vector2(100 + i * 15, 100 + i * 8); f.Tick(); }
        // The profile's write that the scene's start (or the run's) set off ends before the weighed frames, not in
        // whichever of them the disk happens to finish it.
        var profile = Switchyard.Progress.PlayerInfo.Instance;
        for (int i = 0; i < 3; i++) { profile.FinishBackgroundSave(wait: true); f.Tick(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            Input.MousePosition = new Vector2(200 + (i * 37) % 900, 100 + (i * 23) % 600);
            f.Tick();
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void The_main_menu_and_the_pause_screen_allocate_nothing_while_shown()
    {
        var f = new RunFixture();
        Assert.Equal(0, Measure(f, 300));

        f.StartRunning();
        f.Press(Key.Escape);
        f.Tick();
        Assert.Equal(UIScreenController.PauseUI, UIScreenController.Instance!.GetTopScreenName());
        Assert.Equal(0, Measure(f, 300));
    }
}
