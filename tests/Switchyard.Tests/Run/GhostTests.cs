using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using Switchyard.App;
using Switchyard.Engine;
using Switchyard.Run;
using Switchyard.Run.Ghost;
using Switchyard.Run.Models;

namespace Switchyard.Tests.Run;

public sealed class GhostTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "switchyard-ghost-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _warnings = new();
    private readonly Action<LogLevel, string> _listen;

    public GhostTests()
    {
        Directory.CreateDirectory(_dir);
        _listen = (level, msg) => { if (level >= LogLevel.Warning) lock (_warnings) _warnings.Add(msg); };
        Log.OnMessage += _listen;
    }

    public void Dispose()
    {
        GhostFile.WaitForWrites();
        Log.OnMessage -= _listen;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string GhostPath => GhostFile.PathIn(_dir);

    /// <summary>A trace from (time, x, y, z, pose) rows, each taken as it stands.</summary>
    private static GhostTrace Trace(int score, params (float t, float x, float y, float z, GhostPose pose)[] rows)
    {
        var trace = new GhostTrace();
        foreach (var r in rows) trace.RecordNow(r.t, new Vector3(r.x, r.y, r.z), r.pose);
        trace.Score = score;
        return trace;
    }

    private static GhostTrace Straight(int score, float seconds = 3f)
    {
        var trace = new GhostTrace();
        for (float t = 0f; t <= seconds; t += 1f / 60f) trace.Record(t, new Vector3(0f, 0.68f, t * 110f), GhostPose.Run);
        trace.Score = score;
        return trace;
    }

    private static void AssertSameSamples(GhostTrace expected, GhostTrace actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        Assert.Equal(expected.Interval, actual.Interval);
        Assert.Equal((expected.Score, expected.Character, expected.Theme, expected.Board, expected.Day), (actual.Score, actual.Character, actual.Theme, actual.Board, actual.Day));
        for (int i = 0; i < expected.Count; i++)
        {
            Assert.Equal(expected.TimeAt(i), actual.TimeAt(i));
            Assert.Equal(expected.PositionAt(i), actual.PositionAt(i));
            Assert.Equal(expected.PoseAt(i), actual.PoseAt(i));
        }
    }

    [Fact]
    public void A_trace_comes_back_from_its_file_as_it_was_stored()
    {
        // Small enough to have been thinned twice: the interval that goes with the samples must come back too.
        var run = new GhostTrace(capacity: 64);
        var poses = new[] { GhostPose.Run, GhostPose.Airborne, GhostPose.Rolling, GhostPose.Jetpack | GhostPose.Airborne, GhostPose.Board | GhostPose.SuperShoes, GhostPose.Down };
        for (int i = 0; i < 200; i++)
            run.Record(i * 0.05f, new Vector3(-20f + i % 3 * 20f, MathF.Sin(i) * 9f + 0.68f, i * 5.5f), poses[i / 7 % poses.Length]);
        run.Score = 123_456;
        run.Character = 3;
        run.Theme = 2;
        run.Board = 7;
        run.Day = 20261225;
        Assert.Equal(0.2f, run.Interval, 4);

        Assert.True(new GhostStore(_dir, capacity: 64).Offer(run));
        var again = new GhostStore(_dir, capacity: 64);

        Assert.True(again.HasBest);
        AssertSameSamples(run, again.Best);
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_full_trace_thins_out_but_keeps_its_shape_and_its_newest_sample()
    {
        var trace = new GhostTrace(capacity: 16, interval: 0.1f);
        // A lane change per second and a steady speed: straight lines the thinning must not bend.
        for (int frame = 0; frame <= 600; frame++)
        {
            float t = frame / 60f;
            trace.Record(t, new Vector3(t * 4f, 0f, t * 110f), GhostPose.Run);
        }
        trace.RecordNow(10.01f, new Vector3(40.04f, 0f, 1101.1f), GhostPose.Down);

        Assert.InRange(trace.Count, 2, 16);
        Assert.True(trace.Interval >= 0.8f, $"interval {trace.Interval}");
        Assert.Equal(10.01f, trace.EndTime);
        Assert.Equal(GhostPose.Down, trace.PoseAt(trace.Count - 1));
        for (int i = 1; i < trace.Count; i++) Assert.True(trace.TimeAt(i) > trace.TimeAt(i - 1));
        foreach (float t in new[] { 1.3f, 4.77f, 8.2f })
        {
            Assert.True(trace.Sample(t, out var p, out _));
            Assert.Equal(t * 110f, p.Z, 1);
            Assert.Equal(t * 4f, p.X, 2);
        }
    }

    public static TheoryData<string> Damage => new() { "a flipped byte", "another version", "cut short", "not ours", "empty", "more samples than fit" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_foreign_ghost_file_is_ignored_with_a_log_line_and_the_next_best_run_replaces_it(string damage)
    {
        var good = GhostFile.Encode(Straight(500));
        byte[] bytes = damage switch
        {
            "a flipped byte" => Flip(good, good.Length / 2),
            "another version" => Rehash(With(good, 4, 2)),
            "cut short" => good[..(good.Length - 40)],
            "not ours" => "{\"score\": 500}"u8.ToArray(),
            "empty" => Array.Empty<byte>(),
            "more samples than fit" => Rehash(With(good, 32, GhostTrace.DefaultCapacity + 1)),
            _ => throw new ArgumentException(damage),
        };
        File.WriteAllBytes(GhostPath, bytes);

        var store = new GhostStore(_dir);

        Assert.False(store.HasBest);
        Assert.Equal(0, store.Best.Count);
        Assert.Contains(_warnings, w => w.Contains(GhostPath) && w.Contains("ignored"));
        if (damage == "another version") Assert.Contains(_warnings, w => w.Contains("version 2"));

        // Any finished run beats a ghost that could not be read, and the file is sound again.
        Assert.True(store.Offer(Straight(10)));
        Assert.Equal(10, new GhostStore(_dir).Best.Score);
    }

    private static byte[] Flip(byte[] data, int at)
    {
        var copy = (byte[])data.Clone();
        copy[at] ^= 0x40;
        return copy;
    }

    private static byte[] With(byte[] data, int at, int value)
    {
        var copy = (byte[])data.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(at), value);
        return copy;
    }

    /// <summary>A sound check sum over the changed body: only the change itself can be refused.</summary>
    private static byte[] Rehash(byte[] data)
    {
        SHA256.HashData(data.AsSpan(0, data.Length - 32), data.AsSpan(data.Length - 32));
        return data;
    }

    [Theory]
    [InlineData(-1f, 0f, 0f, 0f, GhostPose.Run)]          // before the run: its first sample
    [InlineData(0.5f, 10f, 0f, 50f, GhostPose.Run)]       // half-way: position between, pose of the earlier
    [InlineData(1f, 20f, 0f, 100f, GhostPose.Airborne)]   // on a sample
    [InlineData(1.25f, 20f, 2.5f, 125f, GhostPose.Airborne)]
    [InlineData(2f, 20f, 10f, 200f, GhostPose.Rolling)]
    [InlineData(9f, 20f, 10f, 200f, GhostPose.Rolling)]   // after the end: where it ended
    public void The_ghost_at_a_run_time_stands_between_the_samples_around_it(float t, float x, float y, float z, GhostPose pose)
    {
        var trace = Trace(0, (0f, 0f, 0f, 0f, GhostPose.Run), (1f, 20f, 0f, 100f, GhostPose.Airborne), (2f, 20f, 10f, 200f, GhostPose.Rolling));

        Assert.True(trace.Sample(t, out var p, out var got));

        Assert.Equal(new Vector3(x, y, z), p);
        Assert.Equal(pose, got);
        Assert.False(new GhostTrace().Sample(t, out _, out _));
    }

    [Fact]
    public void A_run_ends_where_the_runner_last_went_down_not_after_the_wait()
    {
        // Down, revived, running on, down again and waiting for the save-me that is not taken.
        var trace = Trace(0,
            (0f, 0f, 0f, 0f, GhostPose.Run), (1f, 0f, 0f, 100f, GhostPose.Down), (2f, 0f, 0f, 100f, GhostPose.Run),
            (3f, 0f, 0f, 200f, GhostPose.Run), (4f, 20f, 0f, 300f, GhostPose.Down), (5f, 20f, 0f, 301f, GhostPose.Down), (6f, 20f, 0f, 301f, GhostPose.Down));

        trace.EndAtLastFall();

        Assert.Equal(4f, trace.EndTime);
        Assert.Equal(new Vector3(20f, 0f, 300f), trace.EndPosition);
    }

    [Theory]
    [InlineData(-1, 50, true)]    // no ghost yet: any finished run
    [InlineData(100, 150, true)]
    [InlineData(100, 100, false)] // a tie keeps the older run
    [InlineData(100, 99, false)]
    [InlineData(100, 99, true, 20261225, 20261226)]  // the daily ghost of yesterday: today's track is another
    [InlineData(100, 99, false, 20261226, 20261226)]
    public void A_finished_run_replaces_the_ghost_only_when_it_scores_more(int stored, int scored, bool replaces, int storedDay = 0, int runDay = 0)
    {
        var store = new GhostStore(_dir);
        var old = Straight(stored, seconds: 2f);
        old.Day = storedDay;
        if (stored >= 0) Assert.True(store.Offer(old));
        int replaced = 0;
        store.OnBestReplaced += () => replaced++;

        var run = Straight(scored, seconds: 4f);
        run.Day = runDay;
        Assert.Equal(replaces, store.Offer(run));

        int kept = replaces ? scored : stored;
        Assert.Equal(kept, store.Best.Score);
        Assert.Equal(replaces ? 1 : 0, replaced);
        var reread = new GhostStore(_dir).Best;
        Assert.Equal(kept, reread.Score);
        Assert.Equal(replaces ? 4f : 2f, reread.EndTime, 1);
    }

    // A new best is stored between runs, on the way to the game over: its write goes to a worker and the
    // main thread allocates nothing once the file's writer exists; the file is the one a direct write makes.
    [Fact]
    public void A_new_best_is_written_in_the_background_without_allocating_and_reads_back_whole()
    {
        var store = new GhostStore(_dir);
        Assert.True(store.Offer(Straight(10, seconds: 2f)));
        var run = Straight(20, seconds: 5f);
        GhostFile.WaitForWrite(GhostPath);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(store.Offer(run));
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        // The next reader waits for the write under way.
        AssertSameSamples(run, new GhostStore(_dir).Best);
        Assert.Equal(GhostFile.Encode(run), File.ReadAllBytes(GhostPath));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_run_that_ends_in_a_fall_becomes_the_ghost_of_the_next_run_which_the_setting_hides()
    {
        var shared = GhostFile.PathIn(AppPaths.DataFolder);
        File.Delete(shared);
        try
        {
            Settings.GhostOfBestRun = true;
            var f = new RunFixture();
            var ghost = Scene.Current.FindObjectOfType<BestRunGhost>()!;
            f.StartRunning();
            f.Game.running.HandleSwipe(SwipeDir.Right);
            // Long enough that where it went down is out of sight from the start of the next run.
            f.Seconds(6f);
            float diedAt = f.Character.z;
            f.Game.Die();
            f.TickUntil(() => f.Game.IsInTopMenu.Value, 300);

            var stored = new GhostStore(AppPaths.DataFolder).Best;
            Assert.True(stored.Count > 10);
            Assert.Equal(diedAt, stored.EndPosition.Z, 0);
            Assert.Equal(20f, stored.EndPosition.X, 1);
            Assert.False(ghost.IsShowing);

            f.LeaveGameOver();
            f.StartRunning();
            f.Game.running.HandleSwipe(SwipeDir.Left);
            f.Seconds(1.5f);

            // One lane each side: the ghost runs in the right lane beside the runner in the left.
            Assert.True(ghost.IsShowing);
            Assert.True(ghost.Alpha > 0.3f, $"alpha {ghost.Alpha}");
            Assert.Equal(20f, ghost.GhostPosition.X, 1);
            Assert.InRange(ghost.GhostPosition.Z - f.Character.z, -30f, 30f);
            Assert.Equal(ClipNames.Run, ghost.CurrentClip);
            Assert.False(ghost.MarkerShowing);
            var colliders = new List<Collider>();
            ghost.Object.GetComponentsInChildren(colliders, includeInactive: true);
            Assert.Empty(colliders);

            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Tick(30);
            Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);

            Settings.GhostOfBestRun = false;
            f.Tick();
            Assert.False(ghost.IsShowing);
            Assert.False(ghost.MarkerShowing);
            Assert.Equal(0, Preferences.GetInt(Settings.GhostKey, 1));
        }
        finally
        {
            Settings.GhostOfBestRun = true;
            File.Delete(shared);
        }
    }

    [Fact]
    public void A_daily_run_races_only_the_ghost_of_that_days_daily_run()
    {
        var normal = GhostFile.PathIn(AppPaths.DataFolder);
        var daily = GhostFile.PathIn(AppPaths.DataFolder, GhostFile.DailyFileName);
        File.Delete(normal);
        File.Delete(daily);
        try
        {
            var f = new RunFixture();
            var ghost = Scene.Current.FindObjectOfType<BestRunGhost>()!;
            RunAndFall(f, DailyRun.ForToday(), SwipeDir.Right);

            Assert.True(File.Exists(daily));
            Assert.False(File.Exists(normal));
            Assert.Equal(GhostShelf.DayOf(DailyRun.ForToday()), new GhostStore(AppPaths.DataFolder, fileName: GhostFile.DailyFileName).Best.Day);

            // A normal run has no ghost yet: the daily one ran another track.
            f.StartRunning();
            f.Game.running.HandleSwipe(SwipeDir.Left);
            f.Seconds(1.5f);
            Assert.False(ghost.IsShowing);
            Fall(f);
            f.LeaveGameOver();

            // The same day's daily run again: there it is, in the right lane.
            f.Game.nextRun = DailyRun.ForToday();
            f.StartRunning();
            f.Game.running.HandleSwipe(SwipeDir.Left);
            f.Seconds(1.5f);
            Assert.True(ghost.IsShowing);
            Assert.Equal(20f, ghost.GhostPosition.X, 1);
        }
        finally
        {
            File.Delete(normal);
            File.Delete(daily);
        }
    }

    private static void RunAndFall(RunFixture f, RunSetup setup, SwipeDir lane)
    {
        f.Game.nextRun = setup;
        f.StartRunning();
        f.Game.running.HandleSwipe(lane);
        f.Seconds(4f);
        Fall(f);
        f.LeaveGameOver();
    }

    /// <summary>A death that ends the run (a finished run turns the save-me offer on: it stays off here).</summary>
    private static void Fall(RunFixture f)
    {
        Switchyard.Progress.PlayerInfo.Instance.isSaveMePopupEnabled = false;
        f.Game.Die();
        f.TickUntil(() => f.Game.IsInTopMenu.Value, 300);
    }
}
