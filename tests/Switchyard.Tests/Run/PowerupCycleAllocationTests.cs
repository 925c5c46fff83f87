using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Progress;
using Switchyard.Run;

namespace Switchyard.Tests.Run;

/// <summary>
/// Each power-up and state change of a run, taken again and again: after its first two uses (which make the
/// bodies, the board's model and the timer entries), a whole use from pickup to its end and back to running
/// allocates nothing on the main thread.
/// </summary>
public class PowerupCycleAllocationTests : IDisposable
{
    public void Dispose()
    {
        PlayerInfo.Instance.SetUpgradeAmount(PropType.helmet, 0);
        GameStats.ResetInstance();
    }

    public enum Use { Jetpack, Pogo, Hoverboard, Magnet, SuperShoes, Doubler }

    [Theory]
    [InlineData(Use.Jetpack)]
    [InlineData(Use.Pogo)]
    [InlineData(Use.Hoverboard)]
    [InlineData(Use.Magnet)]
    [InlineData(Use.SuperShoes)]
    [InlineData(Use.Doubler)]
    public void A_use_after_the_first_two_allocates_nothing_from_pickup_to_its_end(Use use)
    {
        var f = new RunFixture();
        PlayerInfo.Instance.SetUpgradeAmount(PropType.helmet, 10);
        f.StartRunning();
        // Past the start stumble's decay, whose fall-back is a one-off routine.
        f.Seconds(6f);

        Cycle(f, use);
        Cycle(f, use);
        var perFrame = new long[MaxFrames + 120];
        long before = GC.GetAllocatedBytesForCurrentThread();
        int frames = Cycle(f, use, perFrame);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(frames > 10, "the use lasted " + frames + " frames");
        Assert.False(f.Game.isDead);
        var allocating = new List<string>();
        for (int i = 0; i < perFrame.Length; i++) if (perFrame[i] != 0) allocating.Add("frame " + i + ": " + perFrame[i] + " B");
        Assert.True(allocated == 0, allocated + " B in the third use; " + string.Join(", ", allocating));
    }

    /// <summary>One use: started as the game starts it, run until it is over and the runner is on the ground again.</summary>
    private const int MaxFrames = 60 * 120;

    private static int Cycle(RunFixture f, Use use, long[]? perFrame = null)
    {
        var game = f.Game;
        var attachments = game.attachment;
        CharacterAttachment? timed = use switch
        {
            Use.Magnet => attachments.CoinMagnet,
            Use.SuperShoes => attachments.SuperShoes,
            Use.Doubler => attachments.DoubleScoreMultiplier,
            Use.Hoverboard => attachments.Helmet,
            _ => null,
        };
        switch (use)
        {
            case Use.Jetpack: game.PickupFlypack(); break;
            case Use.Pogo: game.PickupPogostick(true); break;
            case Use.Hoverboard: game.running.HandleDoubleTap(); break;
            default: RunContext.Current.StartAttachment(use switch
            {
                Use.Magnet => PropType.coinmagnet,
                Use.SuperShoes => PropType.supershoes,
                _ => PropType.doubleMultiplier,
            }); break;
        }
        int frames = 1;
        Tick(f, perFrame, 0);
        for (; frames < MaxFrames && !Over(f, timed); frames++) Tick(f, perFrame, frames);
        // No message built here: this runs inside the measured frames.
        Assert.True(Over(f, timed));
        // A second on the ground: the landing's own endings (the camera, the flames) run out.
        for (int i = 0; i < 60; i++) Tick(f, perFrame, frames + i);
        return frames;
    }

    // One frame, its bytes noted (in a list made before the measured use) to name the frames that allocated.
    private static void Tick(RunFixture f, long[]? perFrame, int index)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Tick();
        if (perFrame != null && index < perFrame.Length) perFrame[index] = GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static bool Over(RunFixture f, CharacterAttachment? timed)
    {
        var game = f.Game;
        var attachments = game.attachment;
        return game.characterState == game.running
            && !game.IsInFlypackMode && !game.IsInSpringJumpMode && game.springJumpsLeft == 0
            && (timed == null || !attachments.IsActive(timed))
            && !(attachments.Helmet?.isInCooldown ?? false)
            && f.Character.IsGrounded.Value;
    }
}
