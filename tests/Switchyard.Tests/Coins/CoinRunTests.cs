/*
 * Plays the authored track with the autopilot and checks that the prepared coins are enough and
 * all come back. The scene is built and run for one frame, which fills the pool; then each frame
 * is ticked alone between a stopwatch and an allocation reading. Frames only count towards the
 * cost while the runner is running and the warm-up is over. The timings are just written out,
 * while the coin counts, the readout and the pool's warnings are asserted. At the end the game
 * goes to the menu, where no coin may be out.
 */
using System.Diagnostics;
using Switchyard.App;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Progress;
using Switchyard.Run;
using Switchyard.Tests.Progress;
using Switchyard.World;
using Switchyard.World.Content;
using Xunit.Abstractions;

namespace Switchyard.Tests.Coins;

/// <summary>The autopilot plays the authored track at full speed: coins are placed, run through and handed back.</summary>
public class CoinRunTests
{
    private readonly ITestOutputHelper _out;
    public CoinRunTests(ITestOutputHelper output) { _out = output; }

    /// <summary>Seconds played; SWITCHYARD_RUN_SECONDS makes it a longer measurement.</summary>
    private static float RunSeconds => float.TryParse(Environment.GetEnvironmentVariable("SWITCHYARD_RUN_SECONDS"), out var s) ? s : 75f;

    [Fact]
    public void Full_speed_runs_over_the_authored_track_never_make_a_coin_and_hand_every_one_back()
    {
        using var folder = new ProfileFolder();
        var warnings = new List<string>();
        void Listen(LogLevel l, string m) { if (l >= LogLevel.Warning) warnings.Add(m); }
        Log.OnMessage += Listen;
        int collected = 0;
        void Earned() => collected++;
        try
        {
            PlayerInfo.Instance.tutorialCompleted = true;
            // The fixed seed 5 gives the random draws the same start each time.
            FrameLoop.ResetAll(5);
            var startup = Stopwatch.StartNew();
            MainScene.Build(dev: false);
            FrameLoop.Tick(1f / 60f);
            startup.Stop();
            Assert.Empty(TrackScene.LastContent!.Errors);
            var game = Game.Instance!;
            var pool = CoinPool.Instance!;
            var readout = Scene.Current.FindObjectOfType<InRunReadout>()!;
            // Read after the first frame, when the stock is prepared, so that a coin made later
            // shows as a difference.
            int made = pool.MadeCoins;
            GameStats.Instance.OnCoinsIncreased += Earned;
            var pilot = Autopilot.Install();
            pilot.EndStalledRunAfter = 2f;

            int frames = (int)(RunSeconds * 60f);
            // The first 1200 frames (20 seconds) are left out of the cost. At the default 75
            // seconds, up to 3300 of the 4500 frames can be measured.
            const int warm = 20 * 60;
            var cost = new List<double>(frames);
            var sw = new Stopwatch();
            long allocFrames = 0, allocBytes = 0, maxAlloc = 0;
            int running = 0, readoutChecks = 0;
            bool sped = false, wasInGame = false;
            for (int f = 0; f < frames; f++)
            {
                // Covers this thread's allocations only. Both readings sit right around the tick,
                // so the test's own lists and checks are not counted.
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                FrameLoop.Tick(1f / 60f);
                sw.Stop();
                long delta = GC.GetAllocatedBytesForCurrentThread() - before;
                bool inGame = game.IsInGame.Value;
                // A new run needs its own speed-up, so the flag is cleared on the frame a run
                // begins.
                if (inGame && !wasInGame) sped = false;
                wasInGame = inGame;
                bool isRunning = game.characterState == game.running && !game.isDead;
                // Passing the whole ramp-up duration jumps to the end of the ramp, so the run is
                // at full speed from its first running frame.
                if (isRunning && !sped) { game.ChangeCurrentSpeed(game.Tuning.speed.rampUpDuration); sped = true; }
                if (isRunning && f >= warm)
                {
                    running++;
                    cost.Add(sw.Elapsed.TotalMilliseconds);
                    if (delta > 0) { allocFrames++; allocBytes += delta; maxAlloc = Math.Max(maxAlloc, delta); }
                }
                // Once per played second the readout must match the stats exactly. The message is
                // only built on a mismatch.
                if (isRunning && f % 60 == 0)
                {
                    readoutChecks++;
                    if (readout.Shown.score != GameStats.Instance.score || readout.Shown.coins != GameStats.Instance.coins)
                        Assert.Fail($"frame {f}: the readout shows {readout.Shown} for score {GameStats.Instance.score}, coins {GameStats.Instance.coins}");
                }
            }
            pilot.Uninstall();
            // Sorted so that the median and the 99th percentile can be read by index: of 3300
            // samples, 1650 and 3267.
            cost.Sort();
            _out.WriteLine($"{RunSeconds:0} s played, {pilot.RunsStarted} runs, {running / 60} s of it running at full speed after warm-up; {collected} coin pickups");
            // A short run has no samples, and Average would throw. At 15 seconds, the 900 frames
            // all fall in the warm-up.
            if (cost.Count > 0)
                _out.WriteLine($"running frame cost: mean {cost.Average() * 1000:0} us, median {cost[cost.Count / 2] * 1000:0} us, 99th {cost[(int)(cost.Count * 0.99)] * 1000:0} us, max {cost[^1]:0.00} ms");
            _out.WriteLine($"running frames that allocated: {allocFrames} of {cost.Count}, {allocBytes} bytes in all (largest {maxAlloc})");
            _out.WriteLine($"start-up (scene built and first frame): {startup.ElapsedMilliseconds} ms");
            _out.WriteLine($"coins: prepared {pool.Stock.Total} ({pool.Stock}), most out at once {pool.numberOfActiveCoins_high}, made during play {pool.MadeDuringPlay}");

            Assert.Equal(made, pool.MadeCoins);
            // Without a fair number of pickups the pool checks would pass while proving little.
            Assert.True(collected > 50, $"{collected} coins collected");
            Assert.True(readoutChecks > 10);

            game.StartTopMenu();
            // Ten frames give the menu time to let go of what the run still held.
            for (int i = 0; i < 10; i++) FrameLoop.Tick(1f / 60f);
            // In the menu the pieces are deactivated and the trail and rows released: no coin is out.
            Assert.Equal(0, pool.NumberOfActiveCoins);
            // Only warnings that name the coin pool fail the test; others are let through.
            Assert.DoesNotContain(warnings, w => w.Contains("Coin pool"));
        }
        finally
        {
            // The listeners are taken off when an assertion fails too, or they would go on hearing
            // later tests.
            GameStats.Instance.OnCoinsIncreased -= Earned;
            Log.OnMessage -= Listen;
            // The pilot is normally gone by now; this removes one left behind by a failure during
            // the run.
            Autopilot.Current?.Uninstall();
            FrameLoop.ResetAll();
        }
    }
}
