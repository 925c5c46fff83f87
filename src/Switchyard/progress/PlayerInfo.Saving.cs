using Ferno.Common;
using Switchyard.Engine;

namespace Switchyard.Progress;

/// <summary>A save that could not be written: why, in the player's terms, and the detail for the log.</summary>
public readonly record struct SaveFailure(SaveFailureCause Cause, string Detail)
{
    /// <summary>One line for the screen that names the cause.</summary>
    public string PlayerMessage => Cause switch
    {
        SaveFailureCause.DiskFull => "Progress could not be saved: the disk is full. Free some space; the game keeps trying.",
        SaveFailureCause.ReadOnlyFolder => "Progress could not be saved: the data folder is read-only. The game keeps trying.",
        SaveFailureCause.Permission => "Progress could not be saved: no permission to write the data folder. The game keeps trying.",
        _ => "Progress could not be saved (" + Detail + "). The game keeps trying.",
    };
}

public sealed partial class PlayerInfo
{
    // One writer at a time: a background autosave and a save on the main thread share the slot ring.
    private readonly object _writeLock = new();
    private BackgroundWrite? _writer;
    // Main-thread view: a background write was started and its result not yet handled.
    private bool _backgroundWriteStarted;

    /// <summary>Raised on the main thread when a save fails, and again on each later failure.</summary>
    public event Action<SaveFailure>? onSaveFailed;
    /// <summary>Raised on the main thread when a save succeeds after failures.</summary>
    public event Action? onSaveRecovered;

    /// <summary>The failure of the latest save attempt, or null when it succeeded.</summary>
    public SaveFailure? LastSaveFailure { get; private set; }

    /// <summary>True while a background write is under way.</summary>
    public bool IsBackgroundSaveRunning => _backgroundWriteStarted;

    /// <summary>
    /// Takes a snapshot of the profile on this (the main) thread and writes it on a worker thread, so a frame never
    /// waits on the disk. False when there is nothing to write, the profile is read-only, or a write is under way.
    /// </summary>
    public bool BeginBackgroundSave()
    {
        FinishBackgroundSave(wait: false);
        if (IsReadOnly || _backgroundWriteStarted || !NeedsSave) return false;
        if (!TryTakeSnapshot(out var buffer, out var length)) return false;
        (_writer ??= new BackgroundWrite(this)).Start(buffer, length);
        _backgroundWriteStarted = true;
        return true;
    }

    private static int _writeRehearsed;

    /// <summary>
    /// Takes one snapshot while the profile loads and formats one reward, and starts the writer's thread and
    /// rehearses the write on it once, so the first save of a run (the tutorial's end, a mystery box) finds its
    /// buffers grown, the names of the saved kinds looked up, the thread going and the write path used, instead of
    /// doing that work in a frame.
    /// </summary>
    private void PrepareSnapshot()
    {
        int length = 0;
        try
        {
            length = BuildPayload().length;
            new CelebrationReward().AppendTo(_snapshotWriter!.Text());
            _snapshotWriter.Reset();
            // The kinds whose names only an entry in a map or a list would look up.
            EnumText<Characters.CharacterType>.TryGetName(default, out _);
            EnumText<Helmets.HelmType>.TryGetName(default, out _);
            EnumText<HelmetThemes.ThemeIdentifier>.TryGetName(default, out _);
            EnumText<Stat>.TryGetName(default, out _);
            EnumText<Powerups.PropType>.TryGetName(default, out _);
        }
        catch (Exception e)
        {
            // The real save reports what is wrong; a profile that loaded stays loaded.
            Log.Warning("The profile's snapshot could not be prepared: " + e.Message);
        }
        _writer ??= new BackgroundWrite(this);
        BackgroundWriter.Warm();
        if (Interlocked.Exchange(ref _writeRehearsed, 1) == 0) BackgroundWriter.Queue(new SaveRehearsal(Math.Max(length, 1)));
    }

    // Queued once, as itself, on the writer's thread that the saves use.
    private sealed class SaveRehearsal : IThreadPoolWorkItem
    {
        private readonly int _length;
        public SaveRehearsal(int length) { _length = length; }
        public void Execute() => RehearseWrite(_length);
    }

    /// <summary>The temporary folder's sub-folder the rehearsed writes go to (shared by every copy of the game).</summary>
    internal static string RehearsalFolder => Path.Combine(Path.GetTempPath(), "switchyard-save-rehearsal");

    /// <summary>
    /// Writes a throwaway file of <paramref name="length"/> zero bytes through the whole save path (digest, slot ring,
    /// time stamps, flush, rename, folder sync) under a name of its own in <paramref name="folder"/>, then removes it.
    /// The first real save otherwise pays the first use of that code and of the native crypto and file libraries,
    /// 7-8 ms of processor time that a one-core machine takes from the frames of the run. The profile's folder is
    /// never touched, and no byte of the profile is written: only zeros. A copy of the game killed meanwhile leaves
    /// its files behind: files there older than an hour are removed. True when the write went through.
    /// </summary>
    internal static bool RehearseWrite(int length, string? folder = null)
    {
        folder ??= RehearsalFolder;
        var name = "rehearsal-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N");
        var path = Path.Combine(folder, name);
        bool written = false;
        FrameWork.BackgroundBegan();
        try
        {
            Directory.CreateDirectory(folder);
            FileUtil.Save(path, new byte[length], "rehearsal", 0, length, SaveRedundancy, SaveSlots, null, 0, 0);
            written = true;
        }
        catch (Exception e)
        {
            // Only a first save that costs more follows from this.
            Log.Info("The save path could not be rehearsed in " + folder + ": " + e.Message);
        }
        finally
        {
            RemoveRehearsalFiles(folder, name + ".", DateTime.MaxValue);
            RemoveRehearsalFiles(folder, "rehearsal-", DateTime.UtcNow.AddHours(-1));
            FrameWork.BackgroundEnded();
        }
        return written;
    }

    // Files of the folder whose names start so and that were last written before the time.
    private static void RemoveRehearsalFiles(string folder, string prefix, DateTime before)
    {
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (var f in Directory.EnumerateFiles(folder, prefix + "*"))
            {
                try { if (File.GetLastWriteTimeUtc(f) < before) File.Delete(f); }
                catch (Exception) { /* another copy's file, or gone already */ }
            }
        }
        catch (Exception)
        {
            // A scratch folder in the temp folder; nothing more to do.
        }
    }

    /// <summary>A change asked to be saved while a write was under way: the autosave starts it once that one is done.</summary>
    public bool HasSaveWaiting => _saveWaiting && NeedsSave;
    private bool _saveWaiting;

    /// <summary>
    /// Saves a change made during a run without waiting on the disk: a background write now, or, with one already
    /// under way, one as soon as it is done (see <see cref="HasSaveWaiting"/>).
    /// </summary>
    public void SaveInBackground()
    {
        if (BeginBackgroundSave()) return;
        if (_backgroundWriteStarted && NeedsSave && !IsReadOnly) _saveWaiting = true;
    }

    /// <summary>
    /// The profile as bytes to write, taken on the main thread. The dirty flags clear with it: changes from here on
    /// mark the profile dirty again, and a failed write marks it dirty too.
    /// </summary>
    private bool TryTakeSnapshot(out byte[] buffer, out int length)
    {
        try
        {
            (buffer, length) = BuildPayload();
        }
        catch (Exception e)
        {
            Log.Error("Error saving player info: " + e);
            ReportSaveResult(e);
            buffer = Array.Empty<byte>();
            length = 0;
            return false;
        }
        ClearDirtyFlags();
        _saveWaiting = false;
        return true;
    }

    /// <summary>
    /// Handles a finished background write on the main thread (events, dirty flag). With <paramref name="wait"/>,
    /// first waits for one still running. True when no write is left under way.
    /// </summary>
    public bool FinishBackgroundSave(bool wait)
    {
        if (!_backgroundWriteStarted) return true;
        var writer = _writer!;
        if (!writer.IsDone)
        {
            if (!wait) return false;
            writer.Wait();
        }
        _backgroundWriteStarted = false;
        var error = writer.Error;
        if (error != null) _dirty = true;
        ReportSaveResult(error);
        return true;
    }

    /// <summary>Writes one payload into the slot ring; the error, or null. Safe on any thread.</summary>
    private Exception? WriteSnapshot(byte[] buffer, int length)
    {
        lock (_writeLock)
        {
            try
            {
                FileUtil.Save(GetSavePath(), buffer, ProfileSettings.IntegrityKey, 0, length, SaveRedundancy, SaveSlots, null, 0, 0);
                return null;
            }
            catch (Exception e)
            {
                return e;
            }
        }
    }

    /// <summary>
    /// The one write a profile has under way, queued on the background writer as itself: starting it again
    /// allocates nothing (a task and its closure would, on every save).
    /// </summary>
    private sealed class BackgroundWrite : IThreadPoolWorkItem
    {
        private readonly PlayerInfo _owner;
        private readonly ManualResetEventSlim _done = new(initialState: true);
        private byte[] _buffer = Array.Empty<byte>();
        private int _length;

        public BackgroundWrite(PlayerInfo owner) { _owner = owner; }

        /// <summary>The write's error, or null; read only once <see cref="IsDone"/>.</summary>
        public Exception? Error { get; private set; }
        public bool IsDone => _done.IsSet;

        public void Start(byte[] buffer, int length)
        {
            _buffer = buffer;
            _length = length;
            Error = null;
            _done.Reset();
            BackgroundWriter.Queue(this);
        }

        public void Wait() => _done.Wait();

        public void Execute()
        {
            FrameWork.BackgroundBegan();
            try { Error = _owner.WriteSnapshot(_buffer, _length); }
            catch (Exception e) { Error = e; }
            finally { FrameWork.BackgroundEnded(); _done.Set(); }
        }
    }

    private void ReportSaveResult(Exception? error)
    {
        if (error == null)
        {
            if (LastSaveFailure == null) return;
            LastSaveFailure = null;
            Log.Info("The profile is saved again.");
            onSaveRecovered?.Invoke();
            return;
        }
        var cause = error is SaveFailedException sf ? sf.Cause : SaveFailedException.Classify(error);
        var detail = (error.InnerException ?? error).Message;
        var failure = new SaveFailure(cause, detail);
        LastSaveFailure = failure;
        Log.Error("Error saving player info: " + error.Message
            + (error.InnerException != null ? ": " + error.InnerException.Message : "") + " [" + cause + "]");
        onSaveFailed?.Invoke(failure);
    }
}
