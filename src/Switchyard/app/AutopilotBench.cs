using System.Diagnostics;
using System.Globalization;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Run;
using Switchyard.World;

namespace Switchyard.App;

/// <summary>
/// The headless benchmark: the game's main scene, a fixed seed and a fixed step, played by the autopilot
/// for a number of simulated seconds. Prints one line per figure.
/// </summary>
public static class AutopilotBench
{
    public const float Step = 1f / 60f;
    /// <summary>Frames before the allocation count starts: pools, caches and lists have grown by then.</summary>
    public const int WarmFrames = 1200;
    public static readonly double[] HistogramEdgesMicros = { 50, 100, 200, 500, 1000, 2000, 5000, 16700 };
    private const int WorstShown = 10;
    private const int OverShown = 30;

    public sealed class Result
    {
        public int Frames, FullSpeedFrames, RunningFrames;
        public double WallSeconds;
        public double MeanMicros, P99Micros, FullSpeedMeanMicros, FullSpeedP99Micros;
        public double SimulatedFps, FullSpeedFps;
        /// <summary>Frames per second over the later half of the full-speed frames: past the first compiles and, under tiering, the first re-optimisations.</summary>
        public double FullSpeedSettledFps;
        /// <summary>
        /// The same figures by the main thread's processor time instead of the wall clock (NaN without that clock):
        /// time the thread was descheduled is left out, so a busy machine taking the core away does not show in them
        /// (a core that is slower for a while still does).
        /// </summary>
        public double CpuSimulatedFps = double.NaN, CpuFullSpeedFps = double.NaN, CpuFullSpeedMeanMicros = double.NaN;
        public double BytesPerFrameRunning, BytesPerFrameAfterWarmUp;
        public int SteadyFrames;
        public int Gen0, Gen1, Gen2;
        public long PeakWorkingSet;
        public int PiecesLaid, Runs, Deaths;
        public Autopilot Pilot = null!;
        /// <summary>
        /// The frame that started the scene (every component's start), or NaN when the scene had started before.
        /// It runs under the loading screen, which covers the window until the start-up steps after it are done,
        /// so it is start-up and not a frame of play: it is reported apart and left out of the figures below.
        /// </summary>
        public double SceneStartMicros = double.NaN;
        /// <summary>The frames of play: all of them, the scene's start left out.</summary>
        public int PlayFrames;
        public double MaxMicros;
        /// <summary>Frames of play whose cost fell under each of <see cref="HistogramEdgesMicros"/>, the last one above them all.</summary>
        public int[] Histogram = new int[HistogramEdgesMicros.Length + 1];
        /// <summary>The costliest frames, dearest first: frame index, cost and what was marked in it.</summary>
        public readonly List<(int Frame, double Micros, FrameWorkKind Work, float GameTime)> Worst = new();
        /// <summary>
        /// The same on the main thread's processor time (NaN where the platform has no such clock): a frame that is
        /// dear on the wall clock but not here was descheduled, not busy.
        /// </summary>
        public double MaxCpuMicros = double.NaN;
        public int CpuFramesOver2Ms;
        public readonly List<(int Frame, double Micros, FrameWorkKind Work, float GameTime)> WorstCpu = new();
        /// <summary>
        /// Every frame of play of 2 ms or more on the wall clock or the processor clock: index, both costs (processor
        /// NaN without the clock), marks, game time.
        /// </summary>
        public readonly List<(int Frame, double WallMicros, double CpuMicros, FrameWorkKind Work, float GameTime)> Over2Ms = new();
        /// <summary>Of those, the frames of 2 ms or more on the wall clock whose processor time was under half of it: descheduled, not busy.</summary>
        public int Descheduled;
        /// <summary>What the costliest one percent of frames carried: how many of them had each mark.</summary>
        public readonly SortedDictionary<string, int> WorstPercentWork = new(StringComparer.Ordinal);
        /// <summary>With the breakdown on: bytes after the warm-up by where the frame was (phase, screen, popup, marks), and the frames.</summary>
        public readonly Dictionary<string, (long Bytes, int Frames, int First)> AllocationSites = new(StringComparer.Ordinal);
    }

    /// <summary>Coins picked up by each run that ended (for the economy's balance).</summary>
    public static readonly List<int> RunCoins = new();

    public static int Run(LaunchOptions options)
    {
        int seconds = Math.Max(1, options.GetInt(AutopilotModule.BenchOption, AutopilotModule.DefaultBenchSeconds));
        int seed = options.Seed ?? 1;
        // The game's code compiles meanwhile; the measured frames start once it has (as after the loading screen).
        JitWarmup.Start(typeof(FrameLoop).Assembly, typeof(AutopilotBench).Assembly, System.Reflection.Assembly.GetEntryAssembly() ?? typeof(AutopilotBench).Assembly);
        AutopilotModule.UseScratchProfile(options);
        FrameLoop.ResetAll(seed);
        GameModule.LoadCatalogues();
        MainScene.Build(dev: false);
        // Counted by kind during the run and named only for the report: the count is not the game's garbage.
        var spawnCounts = new Dictionary<PropType, int>(16);
        SpawnUpgradeManager.Instance.OnSpawned += (kind, _) =>
            spawnCounts[kind] = spawnCounts.TryGetValue(kind, out var n) ? n + 1 : 1;
        JitWarmup.Wait();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "JIT warm-up: {0} methods compiled in {1:0} ms during loading ({2} left to their first call)",
            JitWarmup.Compiled, JitWarmup.Took.TotalMilliseconds, JitWarmup.Skipped));
        var result = Measure(seconds * 60, options.Has(AutopilotModule.BenchTopSpeedOption), sites: options.Has(AutopilotModule.BenchAllocOption));
        Print(result, seconds, seed);
        var line = new System.Text.StringBuilder();
        var spawns = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var kv in spawnCounts) spawns[kv.Key.ToString()] = kv.Value;
        foreach (var kv in spawns) line.Append(line.Length > 0 ? ", " : "").Append(kv.Key).Append(' ').Append(kv.Value);
        Console.WriteLine("power-up spawns: " + (line.Length > 0 ? line.ToString() : "none"));
        Console.WriteLine("coins per ended run: " + (RunCoins.Count > 0 ? string.Join(", ", RunCoins) : "none"));
        AppEvents.RaiseQuit();
        return 0;
    }

    /// <summary>Plays <paramref name="frames"/> frames of the scene just built and measures them.</summary>
    /// <param name="sites">Also note where each allocating frame after the warm-up was (costs nothing when off, little when on).</param>
    public static Result Measure(int frames, bool topSpeed, float endRunAfter = 0f, bool sites = false)
    {
        var pilot = Autopilot.Install();
        pilot.EndStalledRunAfter = 2f;
        pilot.EndRunAfter = endRunAfter;
        if (Environment.GetEnvironmentVariable("SWITCHYARD_AUTOPILOT_TRACE") == "1") pilot.OnContact = Console.WriteLine;
        if (float.TryParse(Environment.GetEnvironmentVariable("SWITCHYARD_AUTOPILOT_TRACE_FROM"), NumberStyles.Float, CultureInfo.InvariantCulture, out float from))
        {
            pilot.TraceFrom = from;
            pilot.TraceTo = from + 3f;
        }
        // Debugging aids: every obstacle touched and every gesture, or every frame that allocates.
        bool traceAlloc = Environment.GetEnvironmentVariable("SWITCHYARD_ALLOC_TRACE") == "1";
        // Each frame's number and the count of methods compiled before it: with DOTNET_JitDisasmSummary and
        // DOTNET_JitStdOutFile, the methods numbered past that count were compiled in that frame.
        bool traceFrames = Environment.GetEnvironmentVariable("SWITCHYARD_FRAME_TRACE") == "1";
        var ticks = new long[frames];
        var cpu = new long[frames];
        bool cpuClock = ThreadCpuClock.Available;
        var fullTicks = new long[frames];
        var fullCpu = new long[frames];
        var work = new FrameWorkKind[frames];
        // Only allocating frames are noted; the where is read after the loop, so noting allocates nothing.
        var siteFrames = sites ? new int[frames] : null;
        var siteBytes = sites ? new long[frames] : null;
        var sitePlace = sites ? new (string Phase, string Screen, string Popup)[frames] : null;
        int siteCount = 0;
        var times = new float[frames];
        int full = 0, running = 0, steady = 0;
        long steadyBytes = 0;
        long afterWarm = 0;
        int pieces = 0;
        float lastPieceZ = float.NegativeInfinity;
        bool wasInGame = false, sped = false;
        // The first tick of a scene not started yet starts it: loading, not play.
        int first = Scene.Current.IsStarted ? 0 : 1;
        long wall = Stopwatch.GetTimestamp();
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);

        for (int i = 0; i < frames; i++)
        {
            var game = Game.Instance;
            if (i == WarmFrames) afterWarm = GC.GetAllocatedBytesForCurrentThread();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false);
            int collections = GC.CollectionCount(0);
            if (traceFrames) Console.WriteLine("frame " + i.ToString(CultureInfo.InvariantCulture) + " compiled so far " + jitted.ToString(CultureInfo.InvariantCulture));
            int bgEvents = FrameWork.BackgroundEvents;
            bool bgBefore = FrameWork.BackgroundRunning > 0;
            long c0 = cpuClock ? ThreadCpuClock.Nanoseconds() : 0;
            long t0 = Stopwatch.GetTimestamp();
            FrameLoop.Tick(Step);
            long dt = Stopwatch.GetTimestamp() - t0;
            if (cpuClock) cpu[i] = ThreadCpuClock.Nanoseconds() - c0;
            if (System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false) != jitted) FrameWork.Mark(FrameWorkKind.Compile);
            if (GC.CollectionCount(0) != collections) FrameWork.Mark(FrameWorkKind.Collection);
            if (bgBefore || FrameWork.BackgroundEvents != bgEvents) FrameWork.Mark(FrameWorkKind.Background);
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (bytes > 0 && traceAlloc && i > WarmFrames) Console.WriteLine($"frame {i}: {bytes} bytes, phase {Game.Instance?.CurrentPhase}, pieces {Game.Instance?.track.ActiveTrackPieces.Count}");
            // What the loading screen does in the window, once the scene has started (outside the frame's cost).
            if (i == 0) UIScreenController.Instance?.BuildAllAhead();
            if (siteFrames != null && bytes > 0 && i >= WarmFrames)
            {
                var screens = UIScreenController.Instance;
                siteFrames[siteCount] = i;
                siteBytes![siteCount] = bytes;
                sitePlace![siteCount++] = (Game.Instance?.CurrentPhase ?? "", screens?.GetTopScreenName() ?? "", screens?.GetCurrentPopupName() ?? "");
            }
            ticks[i] = dt;
            work[i] = FrameWork.Current;
            times[i] = Clock.Time;
            if (game == null) continue;

            bool inGame = game.IsInGame.Value;
            if (inGame && !wasInGame) sped = false;
            if (!inGame && wasInGame) RunCoins.Add(Switchyard.Powerups.GameStats.Instance.coins);
            wasInGame = inGame;

            if (game.characterState != null && game.characterState == game.running && !game.isDead)
            {
                if (topSpeed && !sped) { game.ChangeCurrentSpeed(game.Tuning.speed.rampUpDuration); sped = true; }
                running++;
                // Steady state: running, past the warm-up and the first seconds of a run (its first pieces).
                if (i >= WarmFrames && Clock.Time - game.startTime > 5f) { steady++; steadyBytes += bytes; }
                if (game.currentSpeed >= game.Tuning.speed.max - 0.01f) { fullCpu[full] = cpu[i]; fullTicks[full++] = dt; }
            }
            pieces += CountNewPieces(game.track, ref lastPieceZ);
        }

        // Read before the analysis below allocates its own arrays.
        long endBytes = GC.GetAllocatedBytesForCurrentThread();
        var r = new Result
        {
            Frames = frames,
            WallSeconds = (Stopwatch.GetTimestamp() - wall) / (double)Stopwatch.Frequency,
            Gen0 = GC.CollectionCount(0) - gen0,
            Gen1 = GC.CollectionCount(1) - gen1,
            Gen2 = GC.CollectionCount(2) - gen2,
            FullSpeedFrames = full,
            RunningFrames = running,
            SteadyFrames = steady,
            PiecesLaid = pieces,
            Runs = pilot.RunsStarted,
            Deaths = pilot.Deaths,
            Pilot = pilot,
        };
        if (first > 0 && frames > 0) r.SceneStartMicros = Micros(ticks[0]);
        int play = Math.Max(0, frames - first);
        r.PlayFrames = play;
        for (int k = 0; k < siteCount; k++)
        {
            var (phase, screen, popup) = sitePlace![k];
            var key = phase + " / " + screen + (popup.Length > 0 ? " + " + popup : "") + " / " + FrameWork.Describe(work[siteFrames![k]]);
            var had = r.AllocationSites.TryGetValue(key, out var s) ? s : (0L, 0, siteFrames[k]);
            r.AllocationSites[key] = (had.Item1 + siteBytes![k], had.Item2 + 1, had.Item3);
        }
        long total = 0, max = 0;
        for (int i = first; i < frames; i++)
        {
            total += ticks[i];
            if (ticks[i] > max) max = ticks[i];
            double us = Micros(ticks[i]);
            int b = 0;
            while (b < HistogramEdgesMicros.Length && us >= HistogramEdgesMicros[b]) b++;
            r.Histogram[b]++;
        }
        r.MaxMicros = Micros(max);
        // The worst frames of play by index, before the percentile below sorts the costs in place.
        var order = new int[play];
        for (int i = 0; i < play; i++) order[i] = first + i;
        var keys = new long[play];
        Array.Copy(ticks, first, keys, 0, play);
        Array.Sort(keys, order);
        for (int k = play - 1; k >= 0 && r.Worst.Count < WorstShown; k--)
            r.Worst.Add((order[k], Micros(keys[k]), work[order[k]], times[order[k]]));
        // Every frame of 2 ms or more, by either clock, in frame order.
        for (int i = first; i < frames; i++)
        {
            double us = Micros(ticks[i]);
            double cpuUs = cpuClock ? cpu[i] / 1000.0 : double.NaN;
            if (us < 2000 && !(cpuUs >= 2000)) continue;
            if (us >= 2000 && cpuClock && cpuUs < us / 2) r.Descheduled++;
            r.Over2Ms.Add((i, us, cpuUs, work[i], times[i]));
        }
        if (cpuClock && play > 0)
        {
            long cpuTotal = 0;
            for (int i = first; i < frames; i++) cpuTotal += cpu[i];
            if (cpuTotal > 0) r.CpuSimulatedFps = play / (cpuTotal / 1e9);
            long cpuFull = 0;
            for (int i = 0; i < full; i++) cpuFull += fullCpu[i];
            if (full > 0 && cpuFull > 0)
            {
                r.CpuFullSpeedFps = full / (cpuFull / 1e9);
                r.CpuFullSpeedMeanMicros = cpuFull / 1000.0 / full;
            }
            var cpuOrder = new int[play];
            for (int i = 0; i < play; i++) cpuOrder[i] = first + i;
            var cpuKeys = new long[play];
            Array.Copy(cpu, first, cpuKeys, 0, play);
            Array.Sort(cpuKeys, cpuOrder);
            r.MaxCpuMicros = cpuKeys[play - 1] / 1000.0;
            for (int k = 0; k < play; k++) if (cpuKeys[k] >= 2_000_000) r.CpuFramesOver2Ms++;
            for (int k = play - 1; k >= 0 && r.WorstCpu.Count < WorstShown; k--)
                r.WorstCpu.Add((cpuOrder[k], cpuKeys[k] / 1000.0, work[cpuOrder[k]], times[cpuOrder[k]]));
        }
        int percent = Math.Max(1, play / 100);
        for (int k = play - 1; k >= play - percent && k >= 0; k--)
        {
            var w = work[order[k]];
            if (w == FrameWorkKind.None) { Tally(r.WorstPercentWork, "nothing marked"); continue; }
            foreach (FrameWorkKind kind in Enum.GetValues<FrameWorkKind>())
                if (kind != FrameWorkKind.None && (w & kind) != 0) Tally(r.WorstPercentWork, kind.ToString());
        }
        if (play > 0)
        {
            r.MeanMicros = Micros(total) / play;
            r.SimulatedFps = play / (Micros(total) / 1e6);
            r.P99Micros = Micros(Percentile(keys, play, 0.99));
        }
        if (full > 0)
        {
            long ft = 0;
            for (int i = 0; i < full; i++) ft += fullTicks[i];
            r.FullSpeedMeanMicros = Micros(ft) / full;
            r.FullSpeedFps = full / (Micros(ft) / 1e6);
            long late = 0;
            for (int i = full / 2; i < full; i++) late += fullTicks[i];
            r.FullSpeedSettledFps = late > 0 ? (full - full / 2) / (Micros(late) / 1e6) : r.FullSpeedFps;
            r.FullSpeedP99Micros = Micros(Percentile(fullTicks, full, 0.99));
        }
        r.BytesPerFrameRunning = steady > 0 ? steadyBytes / (double)steady : double.NaN;
        if (frames > WarmFrames) r.BytesPerFrameAfterWarmUp = (endBytes - afterWarm) / (double)(frames - WarmFrames);
        using (var p = Process.GetCurrentProcess()) r.PeakWorkingSet = p.PeakWorkingSet64;
        pilot.Uninstall();
        return r;
    }

    // Pieces are laid at growing z within a run; a restart begins again near 0.
    private static int CountNewPieces(Track track, ref float lastZ)
    {
        var list = track.ActiveTrackPieces;
        int n = 0;
        float max = float.NegativeInfinity;
        for (int i = 0; i < list.Count; i++)
        {
            float z = list[i].Z;
            if (z > max) max = z;
        }
        if (max < lastZ - 1f) lastZ = float.NegativeInfinity; // a new run
        for (int i = 0; i < list.Count; i++)
            if (list[i].Z > lastZ + 0.5f) n++;
        if (max > lastZ) lastZ = max;
        return n;
    }

    private static void Tally(SortedDictionary<string, int> counts, string key) => counts[key] = counts.TryGetValue(key, out int n) ? n + 1 : 1;

    private static double Micros(long ticks) => ticks * 1e6 / Stopwatch.Frequency;

    private static long Percentile(long[] values, int count, double q)
    {
        Array.Sort(values, 0, count);
        int i = Math.Clamp((int)Math.Ceiling(q * count) - 1, 0, count - 1);
        return values[i];
    }

    private static void Print(Result r, int seconds, int seed)
    {
        var c = CultureInfo.InvariantCulture;
        var p = r.Pilot;
        Console.WriteLine(string.Format(c, "bench: {0} s simulated ({1} frames at 1/60 s), seed {2}, {3:0.00} s wall, {4} cores", seconds, r.Frames, seed, r.WallSeconds, Environment.ProcessorCount));
        // Figures from quick first-tier code and from optimised code differ four-fold: say which was measured.
        var tiering = Environment.GetEnvironmentVariable("DOTNET_TieredCompilation") ?? Environment.GetEnvironmentVariable("COMPlus_TieredCompilation");
        Console.WriteLine(tiering == "0"
            ? "compilation: tiered compilation off (optimised code from the first call; the game's window runs with it on)"
            : "compilation: tiered compilation on (as the game's window runs; a short bench measures much first-tier code)");
        Console.WriteLine(string.Format(c, "runs: {0} started, {1} ended, {2} of them by the autopilot after 2 s without moving forward", r.Runs, r.Deaths, p.RunsEnded));
        Console.WriteLine(string.Format(c, "run ends: {0} fatal hits, {1} second stumbles; {2} runs reached full speed", p.CrashDeaths, p.StumbleDeaths, p.FullSpeedRuns));
        if (p.RunLengths.Count > 0)
        {
            var lengths = new System.Text.StringBuilder();
            int past = 0;
            foreach (float s in p.RunLengths) { lengths.Append(lengths.Length > 0 ? ", " : "").Append(s.ToString("0", c)); if (s > 200f) past++; }
            Console.WriteLine(string.Format(c, "run lengths (s): {0}; {1} of {2} past 200 s", lengths, past, p.RunLengths.Count));
        }
        Console.WriteLine(string.Format(c, "fatal hits survived: {0} (hoverboard or tutorial checkpoint), {1} checkpoint returns; tutorial completed {2}",
            p.AbsorbedHits, p.CheckpointReturns, p.TutorialCompletedAt >= 0f ? p.TutorialCompletedAt.ToString("0.0", c) + " s into its run" : "no"));
        Console.WriteLine("frame figures: wall-clock time unless the line says processor time (the main thread's own, which leaves out time the machine took the core away)");
        Console.WriteLine(string.Format(c, "simulated frames per second: {0:0}", r.SimulatedFps));
        if (!double.IsNaN(r.CpuSimulatedFps))
            Console.WriteLine(string.Format(c, "simulated frames per second by the main thread's processor time (time descheduled left out; the core's own speed still swings): {0:0}", r.CpuSimulatedFps));
        Console.WriteLine(string.Format(c, "mean frame cost: {0:0.0} us", r.MeanMicros));
        Console.WriteLine(string.Format(c, "p99 frame cost: {0:0.0} us", r.P99Micros));
        Console.WriteLine(string.Format(c, "max frame cost: {0:0.0} us", r.MaxMicros));
        int over = 0;
        for (int b = 0; b < r.Histogram.Length; b++) if (b > 0 && HistogramEdgesMicros[b - 1] >= 2000) over += r.Histogram[b];
        Console.WriteLine(string.Format(c, "frames of 2 ms or more: {0}", over));
        if (!double.IsNaN(r.SceneStartMicros))
            Console.WriteLine(string.Format(c, "scene start (frame 0, start-up under the loading screen, left out of the frame figures): {0:0.0} us", r.SceneStartMicros));
        var hist = new System.Text.StringBuilder("frame cost histogram:");
        for (int b = 0; b < r.Histogram.Length; b++)
        {
            string label = b < HistogramEdgesMicros.Length ? "<" + HistogramEdgesMicros[b].ToString("0", c) : ">=" + HistogramEdgesMicros[^1].ToString("0", c);
            hist.Append(' ').Append(label).Append(" us: ").Append(r.Histogram[b]).Append(b + 1 < r.Histogram.Length ? ";" : "");
        }
        Console.WriteLine(hist.ToString());
        Console.WriteLine("worst frames:");
        foreach (var w in r.Worst)
            Console.WriteLine(string.Format(c, "  frame {0} (t={1:0.00} s): {2:0.0} us, {3}", w.Frame, w.GameTime, w.Micros, FrameWork.Describe(w.Work)));
        if (!double.IsNaN(r.MaxCpuMicros))
        {
            Console.WriteLine(string.Format(c, "main thread's processor time per frame (descheduled time left out): max {0:0.0} us, {1} frames of 2 ms or more; dearest:", r.MaxCpuMicros, r.CpuFramesOver2Ms));
            foreach (var w in r.WorstCpu)
                Console.WriteLine(string.Format(c, "  frame {0} (t={1:0.00} s): {2:0.0} us, {3}", w.Frame, w.GameTime, w.Micros, FrameWork.Describe(w.Work)));
        }
        int overWall = 0;
        foreach (var f in r.Over2Ms) if (f.WallMicros >= 2000) overWall++;
        Console.WriteLine(string.Format(c, "over 2 ms, seed {0}: {1} frames by wall time, {2} by processor time, {3} of the wall ones descheduled (processor time under half the wall time: another thread or process had the core, or the frame waited, e.g. on the disk){4}",
            seed, overWall, double.IsNaN(r.MaxCpuMicros) ? "unknown" : r.CpuFramesOver2Ms.ToString(c), r.Descheduled, r.Over2Ms.Count > 0 ? ":" : ""));
        for (int k = 0; k < r.Over2Ms.Count && k < OverShown; k++)
        {
            var f = r.Over2Ms[k];
            bool away = f.WallMicros >= 2000 && f.CpuMicros < f.WallMicros / 2;
            Console.WriteLine(string.Format(c, "  frame {0} (t={1:0.00} s): wall {2:0.0} us, processor {3:0.0} us{4}, {5}",
                f.Frame, f.GameTime, f.WallMicros, f.CpuMicros, away ? ", descheduled" : "", FrameWork.Describe(f.Work)));
        }
        if (r.Over2Ms.Count > OverShown) Console.WriteLine(string.Format(c, "  ... and {0} more", r.Over2Ms.Count - OverShown));
        var pct = new System.Text.StringBuilder();
        foreach (var kv in r.WorstPercentWork) pct.Append(pct.Length > 0 ? ", " : "").Append(kv.Key).Append(' ').Append(kv.Value);
        Console.WriteLine(string.Format(c, "work in the costliest 1% of frames ({0}): {1}", Math.Max(1, r.PlayFrames / 100), pct));
        if (r.FullSpeedFrames > 0)
        {
            Console.WriteLine(string.Format(c, "simulated frames per second at full speed: {0:0} ({1} frames)", r.FullSpeedFps, r.FullSpeedFrames));
            Console.WriteLine(string.Format(c, "simulated frames per second at full speed, later half of those frames (once the JIT has settled): {0:0}", r.FullSpeedSettledFps));
            Console.WriteLine(string.Format(c, "mean frame cost at full speed: {0:0.0} us", r.FullSpeedMeanMicros));
            if (!double.IsNaN(r.CpuFullSpeedFps))
                Console.WriteLine(string.Format(c, "by the main thread's processor time, at full speed (descheduled time left out; the wall-clock figures above include it): {0:0} frames per second, mean frame cost {1:0.0} us",
                    r.CpuFullSpeedFps, r.CpuFullSpeedMeanMicros));
            Console.WriteLine(string.Format(c, "p99 frame cost at full speed: {0:0.0} us", r.FullSpeedP99Micros));
        }
        else Console.WriteLine("full speed: not reached (use a longer bench or --bench-top-speed)");
        Console.WriteLine(string.Format(c, "bytes allocated per frame in steady state: {0:0.0} ({1} running frames)", r.BytesPerFrameRunning, r.SteadyFrames));
        Console.WriteLine(string.Format(c, "bytes allocated per frame after warm-up, menus and deaths included: {0:0.0}", r.BytesPerFrameAfterWarmUp));
        if (r.AllocationSites.Count > 0)
        {
            Console.WriteLine("bytes after warm-up by where the frame was (phase / screen + popup / the frame's work): bytes, frames, first frame");
            var rows = new List<KeyValuePair<string, (long Bytes, int Frames, int First)>>(r.AllocationSites);
            rows.Sort((a, b) => b.Value.Bytes.CompareTo(a.Value.Bytes));
            foreach (var kv in rows)
                Console.WriteLine(string.Format(c, "  {0,9} B {1,6} frames  first {2,6}  {3}", kv.Value.Bytes, kv.Value.Frames, kv.Value.First, kv.Key));
        }
        Console.WriteLine(string.Format(c, "gen-0 collections: {0} (gen-1 {1}, gen-2 {2})", r.Gen0, r.Gen1, r.Gen2));
        Console.WriteLine(string.Format(c, "peak working set: {0:0.0} MB", r.PeakWorkingSet / (1024.0 * 1024.0)));
        Console.WriteLine(string.Format(c, "pieces laid: {0}", r.PiecesLaid));
        double runningHours = r.RunningFrames / (60.0 * 3600.0);
        var causes = new System.Text.StringBuilder();
        int allDeaths = 0;
        foreach (var kv in p.DeathCauses)
        {
            allDeaths += kv.Value;
            causes.Append(causes.Length > 0 ? ", " : "").Append(kv.Key).Append(' ').Append((kv.Value / Math.Max(runningHours, 1e-9)).ToString("0.0", c));
        }
        Console.WriteLine(string.Format(c, "deaths per simulated hour of running: {0:0.0} ({1} over {2:0.0} min){3}", allDeaths / Math.Max(runningHours, 1e-9), allDeaths, runningHours * 60.0,
            causes.Length > 0 ? "; by cause: " + causes : ""));
        Console.WriteLine(string.Format(c, "obstacle contacts: {0} ({1:0.0} per simulated minute of running)", p.ObstacleContacts, p.ObstacleContacts / Math.Max(r.RunningFrames / 3600.0, 1e-9)));
        Console.WriteLine(string.Format(c, "autopilot: {0} up, {1} down, {2} left, {3} right, {4} double taps; {5} frames without moving forward, longest {6}",
            p.Swipes[0], p.Swipes[1], p.Swipes[2], p.Swipes[3], p.DoubleTaps, p.StuckFrames, p.LongestStuck));
    }
}
