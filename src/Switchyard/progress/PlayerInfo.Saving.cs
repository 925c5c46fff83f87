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
    private Task<Exception?>? _backgroundWrite;

    /// <summary>Raised on the main thread when a save fails, and again on each later failure.</summary>
    public event Action<SaveFailure>? onSaveFailed;
    /// <summary>Raised on the main thread when a save succeeds after failures.</summary>
    public event Action? onSaveRecovered;

    /// <summary>The failure of the latest save attempt, or null when it succeeded.</summary>
    public SaveFailure? LastSaveFailure { get; private set; }

    /// <summary>True while a background write is under way.</summary>
    public bool IsBackgroundSaveRunning => _backgroundWrite != null;

    /// <summary>
    /// Takes a snapshot of the profile on this (the main) thread and writes it on a worker thread, so a frame never
    /// waits on the disk. False when there is nothing to write, the profile is read-only, or a write is under way.
    /// </summary>
    public bool BeginBackgroundSave()
    {
        FinishBackgroundSave(wait: false);
        if (IsReadOnly || _backgroundWrite != null || !NeedsSave) return false;
        if (!TryTakeSnapshot(out var buffer, out var length)) return false;
        _backgroundWrite = Task.Run(() => WriteSnapshot(buffer, length));
        return true;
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
        return true;
    }

    /// <summary>
    /// Handles a finished background write on the main thread (events, dirty flag). With <paramref name="wait"/>,
    /// first waits for one still running. True when no write is left under way.
    /// </summary>
    public bool FinishBackgroundSave(bool wait)
    {
        var task = _backgroundWrite;
        if (task == null) return true;
        if (!task.IsCompleted)
        {
            if (!wait) return false;
            task.Wait();
        }
        _backgroundWrite = null;
        var error = task.Result;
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
