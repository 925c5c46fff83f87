using System.Globalization;
using Switchyard.Engine;

namespace Switchyard.Run.Replays;

/// <summary>
/// The replays in the data folder's "replays/": the last <see cref="KeptRuns"/> runs, one file each, and the
/// best run (highest score) in a file of its own that the trimming never removes. Files are written whole
/// or not at all.
/// </summary>
public sealed class ReplayStore
{
    public const string FolderName = "replays";
    public const string BestFileName = "best.json";
    public const string RunPrefix = "run-";
    public const int KeptRuns = 20;

    private readonly string _folder;
    private Replay? _best;
    private bool _bestRead;
    private int _sequence;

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

    /// <summary>The kept runs' files, oldest first.</summary>
    public List<string> RunFiles()
    {
        var list = new List<string>();
        if (!Directory.Exists(_folder)) return list;
        foreach (var f in Directory.GetFiles(_folder, RunPrefix + "*.json")) list.Add(f);
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>Keeps a finished run: its own file, the best file when it beats the best, then the oldest beyond the limit go.</summary>
    public string? Add(Replay replay)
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
            var best = BestRun;
            if (best == null || replay.Result.Score > best.Result.Score || best.VersionProblem() != null)
            {
                AtomicFile.WriteAllBytes(BestRunPath, bytes);
                _best = replay;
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
