/*
 * Drives the save and load code into file system failures and checks what the profile, the log,
 * the player's message and the exit code then report. `Broken` saves once, causes a fault, and can
 * undo it; `FailsThenRecovers` runs the same script over each fault. Two of the faults need a
 * tmpfs from `ScratchMount`, and the fact and theory attributes skip a test where its precondition
 * is missing. The tests touch process-wide state (the profile instance, `AppPaths`, `Log`,
 * `Console.Error`), so it has to be reset before a profile is opened or put back afterwards.
 */
using System.Diagnostics;
using Ferno.Common;
using Switchyard.App;
using Switchyard.Engine;
using Switchyard.Progress;

namespace Switchyard.Tests.Progress;

/// <summary>
/// A small file system of our own for one test (a tmpfs mount: full, read-only, as the case needs). Mounting
/// needs root; elsewhere the tests that need one are skipped.
/// </summary>
public sealed class ScratchMount : IDisposable
{
    public string Dir { get; }

    /// <summary>
    /// Mounts a tmpfs over a fresh, uniquely named folder; `options` goes to mount's `-o`, for
    /// example `size=64k`. A non-zero exit code becomes an exception, which `ProbeMount` turns into
    /// "not available".
    /// </summary>
    public ScratchMount(string options)
    {
        Dir = Path.Combine(Path.GetTempPath(), "switchyard-mount-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        if (Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", Dir) != 0) throw new InvalidOperationException("mount failed");
    }

    /// <summary>
    /// Changes the options of the mounted file system in place, so folders made while it was
    /// writable are still there once it is `ro`.
    /// </summary>
    public void Remount(string options) => Assert.Equal(0, Run("mount", "-o", "remount," + options, Dir));

    /// <summary>
    /// Lays a read-only view over <paramref name="folder"/>: writes through its path fail as on a read-only disk,
    /// while files already open (the profile's lock) stay as they are.
    /// </summary>
    public static void BindReadOnly(string folder)
    {
        // Two steps: the bind turns the folder into a mount point of its own, and only then can a
        // remount make that one mount read-only. The rest of the file system around it stays
        // writable.
        Assert.Equal(0, Run("mount", "--bind", folder, folder));
        Assert.Equal(0, Run("mount", "-o", "remount,bind,ro", folder));
    }

    public static void Unbind(string folder) => Assert.Equal(0, Run("umount", folder));

    /// <summary>
    /// Probed once, when the type is initialised; the attributes read the stored result instead of
    /// mounting again for each test.
    /// </summary>
    public static bool Available { get; } = ProbeMount();

    private static bool ProbeMount()
    {
        // The cheap checks come first, so an ordinary user starts no mount process. Root may still
        // be refused, as in a restricted container, so a real mount and unmount decides.
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return false;
        try { using var m = new ScratchMount("size=64k"); return true; }
        catch (Exception) { return false; }
    }

    /// <summary>
    /// Returns the program's exit code, or -1 when it cannot be started at all, so callers need
    /// only compare with 0.
    /// </summary>
    private static int Run(string file, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
            // `ArgumentList` passes each entry as one argument without a shell, so a temp path
            // with spaces needs no quoting.
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }

    public void Dispose()
    {
        // The lazy unmount (`-l`) detaches the file system even while a file on it is open, and
        // takes along a read-only bind still lying on it after a test that failed before `Mend`.
        // Errors from deleting the mount point are swallowed so that cleanup does not hide the
        // test's own result.
        Run("umount", "-l", Dir);
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A fact that needs <see cref="ScratchMount"/>.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting `Skip` in the constructor makes xUnit report the test as skipped, with this text as
    /// the reason.
    /// </summary>
    public MountFactAttribute() { if (!ScratchMount.Available) Skip = "needs root to mount a scratch file system"; }
}

/// <summary>
/// The theory counterpart of `MountFactAttribute`: with `Skip` set, none of the data rows is run.
/// </summary>
public sealed class MountTheoryAttribute : TheoryAttribute
{
    public MountTheoryAttribute() { if (!ScratchMount.Available) Skip = "needs root to mount a scratch file system"; }
}

/// <summary>A fact that only means something where permissions bind (not as root).</summary>
public sealed class NonRootFactAttribute : FactAttribute
{
    /// <summary>
    /// Mode bits decide nothing for root, and Windows has no such bits, so a test that takes read
    /// permission away would prove nothing in either place.
    /// </summary>
    public NonRootFactAttribute() { if (OperatingSystem.IsWindows() || Environment.UserName == "root") Skip = "root reads every file"; }
}

public class SaveFailureTests
{
    /// <summary>
    /// `DiskFull` and `ReadOnlyFolder` are made with a mount and need root; `SlotsAreFolders` works
    /// in an ordinary folder, so its test is a plain fact.
    /// </summary>
    public enum Fault { DiskFull, ReadOnlyFolder, SlotsAreFolders }

    /// <summary>A profile that saved once, then a fault that stops every write, and the way back.</summary>
    private sealed class Broken : IDisposable
    {
        /// <summary>
        /// Either `_mount` or `_folder` is set, depending on the fault, which is why `Dispose` uses
        /// `?.` on both.
        /// </summary>
        private readonly ScratchMount? _mount;
        private readonly ProfileFolder? _folder;
        private readonly Fault _fault;
        public readonly string Dir;
        public readonly PlayerInfo Profile;
        public readonly List<SaveFailure> Failures = new();
        public int Recoveries;

        public Broken(Fault fault)
        {
            _fault = fault;
            // Order matters: drop what earlier tests left, point `AppPaths.DataFolder` at the new
            // folder, and only then ask for `PlayerInfo.Instance`, which opens its files there.
            FrameLoop.ResetAll();
            PlayerInfo.ResetInstance();
            Log.WriteToConsole = false;
            if (fault == Fault.SlotsAreFolders)
            {
                _folder = new ProfileFolder();
                Dir = _folder.Dir;
            }
            else
            {
                // Small enough to fill quickly, yet with room for the first save. The data lives
                // in a subfolder so that the filler file lies beside it and a read-only bind can
                // cover the data alone.
                _mount = new ScratchMount("size=256k");
                Dir = Path.Combine(_mount.Dir, "data");
                Directory.CreateDirectory(Dir);
            }
            AppPaths.DataFolder = Dir;
            try
            {
                Profile = PlayerInfo.Instance;
                Profile.amountOfCoins = 10;
                Assert.True(Profile.Save());
                // Subscribed after the good save and before the fault, so `Failures` and
                // `Recoveries` count only what happens from the fault on.
                Profile.onSaveFailed += f => Failures.Add(f);
                Profile.onSaveRecovered += () => Recoveries++;
                Break();
            }
            catch
            {
                // When a constructor throws, the caller gets no object to dispose, so a mount
                // already made must be undone here.
                Dispose();
                throw;
            }
        }

        private string Filler => Path.Combine(_mount!.Dir, "filler");

        private void Break()
        {
            switch (_fault)
            {
                case Fault.DiskFull:
                    try
                    {
                        using var fs = new FileStream(Filler, FileMode.Create);
                        var block = new byte[4096];
                        // Only the exception ends this loop. `Flush(true)` pushes each block past
                        // the stream's own buffer, so the full disk shows up here; at 256 KiB no
                        // more than 64 blocks of 4 KiB can fit.
                        while (true) { fs.Write(block); fs.Flush(true); }
                    }
                    catch (IOException) { /* full */ }
                    break;
                case Fault.ReadOnlyFolder:
                    ScratchMount.BindReadOnly(Dir);
                    break;
                case Fault.SlotsAreFolders:
                    // Every slot has to be blocked, because a save that cannot replace one slot
                    // moves on to the next. The slot's file goes first, since a file and a folder
                    // cannot share a name.
                    for (int i = 0; i < PlayerInfo.SaveSlots; i++)
                    {
                        var slot = Path.Combine(Dir, PlayerInfo.SaveFileName + "." + i);
                        if (File.Exists(slot)) File.Delete(slot);
                        Directory.CreateDirectory(slot);
                    }
                    break;
            }
        }

        /// <summary>
        /// Takes back exactly what `Break` did, so a test calls it once. The slot folders are
        /// deleted without `recursive`, so anything a failed save had left inside them would throw
        /// here.
        /// </summary>
        public void Mend()
        {
            switch (_fault)
            {
                case Fault.DiskFull: File.Delete(Filler); break;
                case Fault.ReadOnlyFolder: ScratchMount.Unbind(Dir); break;
                case Fault.SlotsAreFolders:
                    for (int i = 0; i < PlayerInfo.SaveSlots; i++) Directory.Delete(Path.Combine(Dir, PlayerInfo.SaveFileName + "." + i));
                    break;
            }
        }

        public void Dispose()
        {
            // The profile lets go first, while the folder or mount it works in still exists.
            PlayerInfo.ResetInstance();
            _folder?.Dispose();
            _mount?.Dispose();
        }
    }

    /// <summary>
    /// Each row holds the fault to cause, the cause the save must report, and a piece of the
    /// message shown to the player.
    /// </summary>
    public static TheoryData<Fault, SaveFailureCause, string> MountedFaults => new()
    {
        { Fault.DiskFull, SaveFailureCause.DiskFull, "the disk is full" },
        { Fault.ReadOnlyFolder, SaveFailureCause.ReadOnlyFolder, "the data folder is read-only" },
    };

    [MountTheory]
    [MemberData(nameof(MountedFaults))]
    public void A_save_that_cannot_be_written_names_its_cause_keeps_the_progress_and_recovers(Fault fault, SaveFailureCause cause, string words)
        => FailsThenRecovers(fault, cause, words);

    [Fact]
    public void Slots_that_are_folders_fail_every_save_and_say_so()
        => FailsThenRecovers(Fault.SlotsAreFolders, SaveFailureCause.Other, "could not be saved");

    /// <summary>
    /// The disk holds 10 coins and memory 250 when the save fails. Memory must stay at 250 and
    /// unsaved, one failure must be reported, and after `Mend` a background save must bring 250 to
    /// disk.
    /// </summary>
    private static void FailsThenRecovers(Fault fault, SaveFailureCause cause, string words)
    {
        using var b = new Broken(fault);
        var p = b.Profile;
        p.amountOfCoins = 250;

        Assert.False(p.Save());
        Assert.True(p.NeedsSave);
        Assert.Equal(250, p.amountOfCoins);
        var failure = Assert.Single(b.Failures);
        Assert.Equal(cause, failure.Cause);
        Assert.Contains(words, failure.PlayerMessage);
        Assert.Equal(cause, p.LastSaveFailure?.Cause);
        // Closing now would lose it: the exit code says so.
        Assert.Equal(GameModule.UnsavedProgressExitCode, GameModule.ExitCode(0));

        // The autosave's retry gets through once the fault is gone, and what was kept in memory is what lands.
        b.Mend();
        Assert.True(p.BeginBackgroundSave());
        // `wait: true` blocks until the background write is over, so the recovery and the cleared
        // failure can be checked straight away.
        Assert.True(p.FinishBackgroundSave(wait: true));
        Assert.Equal(1, b.Recoveries);
        Assert.Null(p.LastSaveFailure);
        Assert.Equal(0, GameModule.ExitCode(0));
        // The first profile is let go before a second one opens the same folder. Reading 250
        // through a new object shows that the coins came from disk, not from memory.
        PlayerInfo.ResetInstance();
        var again = new PlayerInfo(b.Dir);
        Assert.Equal(250, again.amountOfCoins);
        again.ReleaseDataFolder();
    }

    [MountFact]
    public void A_folder_that_cannot_be_written_is_not_mistaken_for_another_copy()
    {
        // The folder is made while the mount is writable, and the profile is first opened once it
        // is read-only. In `Broken` the profile is already open when the fault comes; here opening
        // itself meets it, and must not take that for a running copy.
        using var m = new ScratchMount("size=64k");
        var dir = Path.Combine(m.Dir, "data");
        Directory.CreateDirectory(dir);
        m.Remount("ro");
        Log.WriteToConsole = false;
        var p = new PlayerInfo(dir);
        try
        {
            Assert.Equal(ProfileWriteBlock.FolderNotWritable, p.WriteBlock);
            Assert.Contains("cannot be written", p.ReadOnlyReason);
        }
        finally { p.ReleaseDataFolder(); }
    }

    [Fact]
    public void The_folder_of_a_renamed_copy_can_be_synced_here()
    {
        using var f = new ProfileFolder();
        // The call behind every durable rename: it must really reach the system where there is one to reach.
        Assert.Equal(!OperatingSystem.IsWindows(), DirectorySync.Flush(f.Dir));
        // A folder that does not exist gives false, not an exception.
        Assert.False(DirectorySync.Flush(Path.Combine(f.Dir, "missing")));
    }

    [Fact]
    public void Another_copy_is_named_as_such()
    {
        using var f = new ProfileFolder();
        // The order decides the roles: the first to open may write, and the second finds the
        // folder held because `owner` is still open.
        var owner = f.Open();
        var second = f.Open();
        Assert.Equal(ProfileWriteBlock.None, owner.WriteBlock);
        Assert.Equal(ProfileWriteBlock.OtherCopyRunning, second.WriteBlock);
        Assert.Contains("Another copy of the game is running", second.ReadOnlyReason);
    }
}

public class UnreadableSaveTests
{
    /// <summary>Two saves (slots 0 and 1 hold coins 1, slots 2 and 3 coins 2), then <paramref name="spoil"/>.</summary>
    private static ProfileFolder TwoSavesThen(Action<ProfileFolder> spoil)
    {
        var f = new ProfileFolder();
        var p = f.Open();
        p.amountOfCoins = 1;
        Assert.True(p.Save());
        p.amountOfCoins = 2;
        Assert.True(p.Save());
        // Closed before the files are spoilt, so the test's own `Open` is not a second copy and
        // meets the spoilt files while loading.
        f.Close(p);
        spoil(f);
        return f;
    }

    /// <summary>
    /// `before` holds the bytes of slots 0, 1, ... in that order. Unreadable copies block writing
    /// and are not set aside as damaged; a save with 99 coins must be refused and leave those bytes
    /// as they were.
    /// </summary>
    private static void AssertLeftAlone(ProfileFolder f, PlayerInfo p, byte[][] before)
    {
        Assert.Equal(ProfileWriteBlock.UnreadableSaves, p.WriteBlock);
        Assert.Contains("could not be read", p.ReadOnlyReason);
        Assert.Empty(f.DamagedFiles);
        p.amountOfCoins = 99;
        Assert.False(p.Save());
        for (int i = 0; i < before.Length; i++)
            if (before[i].Length > 0) Assert.Equal(before[i], File.ReadAllBytes(f.Slot(i)));
    }

    [Fact]
    public void A_copy_that_cannot_be_opened_is_not_damage_and_nothing_is_written_over_it()
    {
        // A slot that names a file that is not there cannot be opened: an I/O error, not a bad copy.
        using var f = TwoSavesThen(f =>
        {
            File.Delete(f.Slot(3));
            // The link is still listed in the folder, but opening it fails because its target is
            // missing.
            File.CreateSymbolicLink(f.Slot(3), Path.Combine(f.Dir, "elsewhere", "gone"));
        });
        var before = new[] { File.ReadAllBytes(f.Slot(0)), File.ReadAllBytes(f.Slot(1)), File.ReadAllBytes(f.Slot(2)) };
        var p = f.Open();
        // Each save leaves two copies, so slot 2 still holds the newest progress although slot 3
        // cannot be opened.
        Assert.Equal(2, p.amountOfCoins);
        Assert.True(f.LoggedContaining("could not be read"));
        AssertLeftAlone(f, p, before);
        // The link itself is still there: it was neither replaced by a new save nor moved away.
        Assert.NotNull(new FileInfo(f.Slot(3)).LinkTarget);
    }

    [NonRootFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_copy_without_read_permission_is_not_damage_and_the_game_starts_read_only()
    {
        using var f = TwoSavesThen(f =>
        {
            // Both copies of the newer save become unreadable, so loading falls back to slots 0
            // and 1 with 1 coin.
            File.SetUnixFileMode(f.Slot(2), UnixFileMode.None);
            File.SetUnixFileMode(f.Slot(3), UnixFileMode.None);
        });
        try
        {
            var before = new[] { File.ReadAllBytes(f.Slot(0)), File.ReadAllBytes(f.Slot(1)) };
            var p = f.Open();
            Assert.Equal(1, p.amountOfCoins); // the older copy, read-only
            AssertLeftAlone(f, p, before);
        }
        finally
        {
            // In `finally`, so the files get ordinary modes back before `f` is disposed even when
            // an assertion fails.
            File.SetUnixFileMode(f.Slot(2), UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.SetUnixFileMode(f.Slot(3), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }

    [Fact]
    public void Damaged_copies_stay_in_their_folder_and_the_log_says_where()
    {
        using var f = TwoSavesThen(f =>
        {
            foreach (var slot in new[] { 2, 3 })
            {
                var b = File.ReadAllBytes(f.Slot(slot));
                // The payload starts at byte 28 (4 + 20 + 4), so this changes its third byte and
                // the stored digest no longer matches. Both copies of the second save are hit,
                // which leaves 1 coin from the first.
                b[30] ^= 0x55;
                File.WriteAllBytes(f.Slot(slot), b);
            }
        });
        var p = f.Open();
        Assert.Equal(1, p.amountOfCoins);
        Assert.Equal(2, f.DamagedFiles.Length);
        foreach (var kept in f.DamagedFiles) Assert.True(f.LoggedContaining(kept));
        // Unlike unreadable copies, damaged ones do not block saving. The count stays at 2, so the
        // save neither removed the kept files nor added one.
        Assert.True(p.Save());
        Assert.Equal(2, f.DamagedFiles.Length);
    }
}

public class DataFolderCheckTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case works in its own folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "switchyard-datadir-" + Guid.NewGuid().ToString("N"));

    public DataFolderCheckTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Relative paths are joined to `_dir`, where the test writes a plain file named `file`. The
    /// first case is that file, the second has it as a parent, and the rooted third is used as it
    /// stands, under /proc, where ordinary folders cannot be made.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "file", "is a file, not a folder" },
        { "file/deeper/data", "is a file" },
        { "/proc/self/switchyard-data", "cannot be created" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_data_folder_that_cannot_be_one_is_one_clear_line(string path, string words)
    {
        File.WriteAllText(Path.Combine(_dir, "file"), "x");
        var full = Path.IsPathRooted(path) ? path : Path.Combine(_dir, path);
        Assert.False(AppPaths.CheckDataFolder(full, out var problem));
        Assert.Contains(words, problem);
        Assert.DoesNotContain('\n', problem);
    }

    [Fact]
    public void The_program_refuses_such_a_folder_with_a_non_zero_exit_and_no_stack_trace()
    {
        var file = Path.Combine(_dir, "file");
        File.WriteAllText(file, "x");
        // `Main` runs inside the test process, so the data folder and error stream it works with
        // are shared with other tests and are put back in `finally`.
        var saved = AppPaths._dataFolder;
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            int code = Switchyard.Desktop.Program.Main(new[] { "--data-dir", file, "--headless", "--frames", "1" });
            Assert.NotEqual(0, code);
        }
        finally
        {
            Console.SetError(old);
            AppPaths._dataFolder = saved;
        }
        // `Trim` drops the final line break, so one printed line gives one piece after the split.
        // " at " is what the lines of a .NET stack trace carry.
        var text = err.ToString().Trim();
        Assert.Contains("is a file, not a folder", text);
        Assert.DoesNotContain(" at ", text);
        Assert.Single(text.Split('\n'));
    }
}
