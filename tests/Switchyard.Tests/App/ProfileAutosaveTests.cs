/*
 * Drives the autosave component by ticking the frame loop by hand and judges it by what reaches
 * the disk. Most tests get a folder, a profile and a component from Start, change the coins, let
 * frames pass with Run and read the result back with CoinsOnDisk. The test of a change during a
 * write calls the profile's save methods directly, without the component. The in-run flag is
 * static, so Start sets it anew each time.
 */
using Switchyard.App;
using Switchyard.Engine;
using Switchyard.Progress;
using Switchyard.Tests.Progress;

namespace Switchyard.Tests.App;

/// <summary>The autosave on the frame loop: when it writes, what it writes, and what it leaves dirty.</summary>
public class ProfileAutosaveTests
{
    private const float Dt = 1f / 60f;

    private static bool _inRun;

    private static (ProfileFolder folder, PlayerInfo profile, ProfileAutosave autosave) Start(bool inRun = true)
    {
        var f = new ProfileFolder();
        var p = f.Open();
        var autosave = new SceneObject("Profile").AddComponent<ProfileAutosave>();
        autosave.Profile = p;
        _inRun = inRun;
        autosave.isInRun = () => _inRun;
        FrameLoop.Tick(Dt);
        return (f, p, autosave);
    }

    /// <summary>
    /// Rounds to whole frames, so Run(p, Dt) is exactly one tick. The wait at the end lets a write
    /// begun in those frames finish before the test looks at the disk.
    /// </summary>
    private static void Run(PlayerInfo p, float seconds)
    {
        for (int i = 0, n = (int)MathF.Round(seconds / Dt); i < n; i++) FrameLoop.Tick(Dt);
        p.FinishBackgroundSave(wait: true);
    }

    /// <summary>
    /// Reads through a second profile on the same folder, so the number comes from the files and
    /// not from the memory of the one under test. The folder is released even if reading fails.
    /// </summary>
    private static int CoinsOnDisk(ProfileFolder f)
    {
        var q = new PlayerInfo(f.Dir);
        try { return q.amountOfCoins; }
        finally { q.ReleaseDataFolder(); }
    }

    [Fact]
    public void In_a_run_a_changed_profile_reaches_the_disk_within_the_interval_and_not_every_frame()
    {
        var (f, p, _) = Start();
        // A deconstructed variable can't be declared with using, so this second name is what
        // deletes the folder's hold at the end of the test.
        using var _f = f;
        p.amountOfCoins = 40;
        // Nothing is written by 25 seconds and the save is there by 31, so the interval lies
        // between; the 40 seconds further down outlast it.
        Run(p, 25f);
        Assert.Empty(f.Slots());
        Run(p, 6f);
        Assert.Equal(new[] { 0, 1 }, f.Slots());
        Assert.False(p.NeedsSave);
        Assert.Equal(40, CoinsOnDisk(f));

        // Nothing changed: nothing written.
        var stamp = File.GetLastWriteTimeUtc(f.Slot(1));
        Run(p, 40f);
        Assert.Equal(new[] { 0, 1 }, f.Slots());
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(f.Slot(1)));
    }

    [Fact]
    public void Between_runs_a_change_is_written_on_the_next_frame()
    {
        var (f, p, _) = Start(inRun: false);
        using var _f = f;
        p.amountOfCoins = 300; // a purchase, a reward, the coins of a run
        Run(p, Dt);
        Assert.Equal(300, CoinsOnDisk(f));
    }

    [Fact]
    public void A_requested_save_is_written_on_the_next_frame()
    {
        var (f, p, autosave) = Start();
        using var _f = f;
        p.amountOfCoins = 75;
        autosave.RequestSoon();
        Run(p, Dt);
        Assert.Equal(75, CoinsOnDisk(f));
    }

    [Fact]
    public void A_change_made_while_a_snapshot_is_written_stays_to_be_saved()
    {
        using var f = new ProfileFolder();
        var p = f.Open();
        p.amountOfCoins = 1;
        Assert.True(p.BeginBackgroundSave());
        Assert.False(p.BeginBackgroundSave()); // one write at a time
        p.amountOfCoins = 2;
        // The write carries the snapshot taken at 1 coin, so its success must not clear the mark
        // left by the change to 2.
        Assert.True(p.FinishBackgroundSave(wait: true));
        Assert.True(p.NeedsSave);
        Assert.Equal(1, CoinsOnDisk(f));
        Assert.True(p.SaveIfDirty());
        Assert.Equal(2, CoinsOnDisk(f));
    }

    [Fact]
    public void A_save_asked_for_while_a_write_is_under_way_follows_it_during_a_run()
    {
        var (f, p, _) = Start();
        using var _f = f;
        p.amountOfCoins = 1;
        Assert.True(p.BeginBackgroundSave());
        p.amountOfCoins = 2; // a mystery box taken meanwhile
        p.SaveInBackground();
        // Well inside the run's autosave interval.
        Run(p, 3 * Dt);
        // Run has waited for the first write by now, so this frame passes with it done, and the
        // save that was asked for can follow.
        Run(p, Dt);
        Assert.False(p.NeedsSave);
        Assert.False(p.HasSaveWaiting);
        Assert.Equal(2, CoinsOnDisk(f));
    }

    [Fact]
    public void A_failing_save_is_retried_sooner_until_it_gets_through()
    {
        var (f, p, autosave) = Start();
        using var _f = f;
        // A directory in the place of each slot file makes the write fail.
        for (int i = 0; i < PlayerInfo.SaveSlots; i++) Directory.CreateDirectory(f.Slot(i));
        p.amountOfCoins = 9;
        autosave.RequestSoon();
        Run(p, Dt);
        Assert.NotNull(p.LastSaveFailure);
        Assert.True(p.NeedsSave);

        // Delete is not recursive and throws if a failed save left anything inside.
        for (int i = 0; i < PlayerInfo.SaveSlots; i++) Directory.Delete(f.Slot(i));
        Run(p, autosave.retryInterval + 0.5f);
        Assert.Null(p.LastSaveFailure);
        Assert.Equal(9, CoinsOnDisk(f));
    }
}
