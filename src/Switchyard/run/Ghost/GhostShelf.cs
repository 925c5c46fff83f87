using System.Globalization;

namespace Switchyard.Run.Ghost;

/// <summary>
/// The two ghosts: the best normal run, and the best daily run of its day (each day has its own track, so
/// a normal run's path means nothing there, nor a daily one's on a normal run).
/// </summary>
public sealed class GhostShelf
{
    public GhostStore Normal { get; }
    public GhostStore Daily { get; }

    public GhostShelf(string dataFolder, int capacity = GhostTrace.DefaultCapacity)
    {
        Normal = new GhostStore(dataFolder, capacity);
        Daily = new GhostStore(dataFolder, capacity, GhostFile.DailyFileName);
    }

    /// <summary>The day a run counts for: the daily run's date as a number (20261225), 0 for a normal run.</summary>
    public static int DayOf(RunSetup run)
        => run.IsDaily && int.TryParse(run.Day, NumberStyles.None, CultureInfo.InvariantCulture, out int day) ? day : 0;

    public GhostStore StoreFor(RunSetup run) => run.IsDaily ? Daily : Normal;

    /// <summary>The ghost to race on this run, if there is one.</summary>
    public GhostTrace? GhostFor(RunSetup run) => StoreFor(run).BestOf(DayOf(run));
}
