using Switchyard.Engine;

namespace Switchyard.Run.Ghost;

/// <summary>
/// The best run's trace: read from the data folder once, replaced (in memory and on disk) by a run that
/// scores more. With no stored trace, or one of another day, any finished run becomes the ghost.
/// </summary>
public sealed class GhostStore
{
    private readonly string _path;

    public GhostTrace Best { get; }
    public bool HasBest => Best.Count >= 2;

    /// <summary>A run beat the stored one and is the ghost now.</summary>
    public event Action? OnBestReplaced;

    public GhostStore(string dataFolder, int capacity = GhostTrace.DefaultCapacity, string fileName = GhostFile.FileName)
    {
        _path = GhostFile.PathIn(dataFolder, fileName);
        Best = new GhostTrace(capacity);
        GhostFile.TryRead(_path, Best);
    }

    /// <summary>Keeps a finished run's trace when it beats the stored score; true when it did.</summary>
    public bool Offer(GhostTrace run)
    {
        if (run.Count < 2 || (HasBest && run.Day == Best.Day && run.Score <= Best.Score)) return false;
        // The last write reads Best: it ends before Best changes.
        GhostFile.WaitForWrite(_path);
        Best.CopyFrom(run);
        GhostFile.BeginWrite(_path, Best);
        // A developer's line (--dev): the string is made only then, so a new best allocates nothing in play.
        if (Log.MinimumLevel <= LogLevel.Debug)
            Log.Debug($"The best run's ghost is now a run of {run.Score} points, {run.EndTime:0.0} s, {run.Count} samples");
        OnBestReplaced?.Invoke();
        return true;
    }

    /// <summary>The stored trace when it is of that day (0: a normal run), else null.</summary>
    public GhostTrace? BestOf(int day) => HasBest && Best.Day == day ? Best : null;
}
