using System.Globalization;
using Switchyard.Engine;

namespace Switchyard.Run.Replays;

/// <summary>
/// The replays in the data folder's "replays/": the last <see cref="KeptRuns"/> runs, one file each, and the
/// best run (highest score) in a file of its own that the trimming never removes. Files are written whole
/// or not at all. A finished run is written on the background writer (<see cref="AddInBackground"/>), so the game
/// over's frame does not wait on the disk.
/// </summary>
public sealed class ReplayStore : IThreadPoolWorkItem
{
    public const string FolderName = "replays";
    public const string BestFileName = "best.json";
    public const string RunPrefix = "run-";
    public const int KeptRuns = 20;

    private readonly string _folder;
    private Replay? _best;
    private bool _bestRead;
    private int _sequence;
    // The best run is read lazily on whichever thread asks first and replaced by the writer's thread.
    private readonly object _gate = new();
    // Finished runs handed over and not yet written, oldest first, and how many there are in every store;
    // guarded by PendingGate.
    private static readonly object PendingGate = new();
    private static int _unwrittenAll;
    private readonly Queue<Replay> _pending = new(4);

    public ReplayStore(string dataFolder) => _folder = Path.Combine(dataFolder, FolderName);

    /// <summary>The store of the current data folder.</summary>
    public static ReplayStore ForDataFolder() => new(AppPaths.DataFolderPath);

    public string Folder => _folder;
    public string BestRunPath => Path.Combine(_folder, BestFileName);

    /// <summary>The best run kept, or null: the ghost follows its runner.</summary>
    public Replay? BestRun
    {
        get
        {
            lock (_gate)
            {
                if (_bestRead) return _best;
                _bestRead = true;
                if (File.Exists(BestRunPath) && !Replay.TryRead(BestRunPath, out _best, out var error))
                {
                    Log.Warning(error);
                    _best = null;
                }
                return _best;
            }
        }
    }

    /// <summary>True while a run handed to <see cref="AddInBackground"/> is not yet on disk.</summary>
    public bool IsWriting
    {
        get { lock (PendingGate) return _pending.Count > 0; }
    }

    /// <summary>
    /// Keeps a finished run like <see cref="Add"/>, written on the background writer. The replay must not change
    /// afterwards: it is the snapshot that gets written.
    /// </summary>
    public void AddInBackground(Replay replay)
    {
        lock (PendingGate)
        {
            _pending.Enqueue(replay);
            _unwrittenAll++;
        }
        BackgroundWriter.Queue(this);
    }

    /// <summary>Waits for every run handed to any store to be written: before the game closes, or a data folder is removed.</summary>
    public static void WaitForWrites()
    {
        lock (PendingGate)
            while (_unwrittenAll > 0) Monitor.Wait(PendingGate);
    }

    // One queued item per run handed over; they run in order on the writer's thread.
    void IThreadPoolWorkItem.Execute()
    {
        Replay replay;
        lock (PendingGate) replay = _pending.Peek();
        FrameWork.BackgroundBegan();
        try { Write(replay); }
        finally
        {
            FrameWork.BackgroundEnded();
            // Off the queue only once written, so IsWriting holds until the file is there.
            lock (PendingGate)
            {
                _pending.Dequeue();
                _unwrittenAll--;
                Monitor.PulseAll(PendingGate);
            }
        }
    }

    /// <summary>The kept runs' files, oldest first.</summary>
    public List<string> RunFiles()
    {
        var list = new List<string>();
        if (!Directory.Exists(_folder)) return list;
        foreach (var f in Directory.GetFiles(_folder, RunPrefix + "*.json")) list.Add(f);
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>
    /// Keeps a finished run now, on this thread: its own file, the best file when it beats the best, then the
    /// oldest beyond the limit go. The path of its file, or null when it could not be written.
    /// </summary>
    public string? Add(Replay replay)
    {
        FrameWork.Mark(FrameWorkKind.DiskWrite);
        return Write(replay);
    }

    private string? Write(Replay replay)
    {
        try
        {
            var bytes = replay.ToBytes();
            // Names sort by time: the date and a sequence number for runs within one millisecond.
            var stamp = replay.StartedAt.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            string path;
            do path = Path.Combine(_folder, $"{RunPrefix}{stamp}-{_sequence++:D4}.json");
            while (File.Exists(path));
            AtomicFile.WriteAllBytes(path, bytes);
            lock (_gate)
            {
                var best = BestRun;
                if (best == null || replay.Result.Score > best.Result.Score || best.VersionProblem() != null)
                {
                    AtomicFile.WriteAllBytes(BestRunPath, bytes);
                    _best = replay;
                }
            }
            var runs = RunFiles();
            for (int i = 0; i < runs.Count - KeptRuns; i++) File.Delete(runs[i]);
            Log.Debug("Replay kept: " + path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The replay of the run could not be kept in " + _folder + ": " + e.Message);
            return null;
        }
    }
}
