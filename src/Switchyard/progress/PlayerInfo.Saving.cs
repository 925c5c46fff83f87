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

    /// <summary>
    /// Takes one snapshot while the profile loads and formats one reward, and starts the writer's thread, so the
    /// first save of a run (the tutorial's end, a mystery box) finds its buffers grown, the names of the saved kinds
    /// looked up and the thread going, instead of doing that work in a frame.
    /// </summary>
    private void PrepareSnapshot()
    {
        try
        {
            BuildPayload();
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
            try { Error = _owner.WriteSnapshot(_buffer, _length); }
            catch (Exception e) { Error = e; }
            finally { _done.Set(); }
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
