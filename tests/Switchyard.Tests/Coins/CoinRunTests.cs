using System.Diagnostics;
using Switchyard.App;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Run;
using Switchyard.World;
using Switchyard.World.Content;
using Xunit.Abstractions;

namespace Switchyard.Tests.Coins;

/// <summary>A run over the authored track at full speed, with the coins of every piece and a jetpack trail.</summary>
public class CoinRunTests
{
    private readonly ITestOutputHelper _out;
    public CoinRunTests(ITestOutputHelper output) { _out = output; }

    /// <summary>Seconds of the run; SWITCHYARD_RUN_SECONDS makes it a longer measurement.</summary>
    private static float RunSeconds => float.TryParse(Environment.GetEnvironmentVariable("SWITCHYARD_RUN_SECONDS"), out var s) ? s : 75f;

    [Fact]
    public void A_full_speed_run_over_the_authored_track_never_makes_a_coin_and_hands_every_one_back()
    {
        FrameLoop.ResetAll(5);
        Log.WriteToConsole = false;
        Screen.Width = 1280;
        Screen.Height = 720;
        DesktopPointer.Reset();
        SaveMeManager.ResetSaveMeForNewRun();
        var warnings = new List<string>();
        void Listen(LogLevel l, string m) { if (l >= LogLevel.Warning) warnings.Add(m); }
        Log.OnMessage += Listen;
        try
        {
            var startup = Stopwatch.StartNew();
            MainScene.Build(false);
            FrameLoop.Tick(1f / 60f);
            startup.Stop();
            Assert.Empty(TrackScene.LastContent!.Errors);
            var game = Game.Instance!;
            var character = Character.Instance!;
            var track = Track.Instance;
            var pool = CoinPool.Instance!;
            var trail = InAirCoinsManager.Instance!;
            var readout = Scene.Current.FindObjectOfType<InRunReadout>()!;
            track.tutorial = false;
            // A ghost runner: nothing stops it, it runs along the ground of the middle lane through everything.
            character.characterController!.Enabled = false;
            void Ghost()
            {
                character.verticalSpeed = 0f;
                var p = character.Position;
                character.Position = new System.Numerics.Vector3(p.X, 0f, p.Z);
            }
            FrameLoop.BeforeFrame += Ghost;
            // The runner's contact handling gives touched coins its effects; here the test does that part.
            var particles = character.Object.AddComponent<PickupParticles>();
            var nearby = new List<Coin>(64);
            void Collect()
            {
                nearby.Clear();
                var spinning = pool.ActiveRotatingPickups;
                var c = character.Position;
                for (int i = 0; i < spinning.Count; i++)
                {
                    var coin = spinning[i].GetComponent<Coin>();
                    if (coin == null || !coin.canPickup) continue;
                    var p = coin.Object.Position;
                    if (MathF.Abs(p.Z - c.Z) < 5f && MathF.Abs(p.X - c.X) < 6f && p.Y < c.Y + 15f && p.Y > c.Y - 10f) nearby.Add(coin);
                }
                for (int i = 0; i < nearby.Count; i++) nearby[i].NotifyPickup(particles);
            }
            int made = pool.MadeCoins;

            Input.PressKey(Key.Enter);
            FrameLoop.Tick(1f / 60f);
            Input.ReleaseKey(Key.Enter);
            for (int i = 0; i < 600 && game.characterState != game.running; i++) FrameLoop.Tick(1f / 60f);
            Assert.Same(game.running, game.characterState);
            game.ChangeCurrentSpeed(game.speed.rampUpDuration);

            int frames = (int)(RunSeconds * 60f);
            int warm = 20 * 60;
            var cost = new List<double>(frames);
            var sw = new Stopwatch();
            long allocFrames = 0, allocBytes = 0, maxAlloc = 0;
            int gcStart = 0;
            for (int f = 0; f < frames; f++)
            {
                // A jetpack trail now and then, out for 15 seconds (its coins are placed one a frame).
                if (f % (40 * 60) == 30 * 60) trail.Spawn(character.z + 500f, 6000f, 105f);
                if (f % (40 * 60) == 5 * 60 && f > 60 * 60) trail.ReleaseCoins();
                Collect();
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                FrameLoop.Tick(1f / 60f);
                sw.Stop();
                long delta = GC.GetAllocatedBytesForCurrentThread() - before;
                if (f == warm) gcStart = GC.CollectionCount(0);
                if (f >= warm)
                {
                    cost.Add(sw.Elapsed.TotalMilliseconds);
                    if (delta > 0) { allocFrames++; allocBytes += delta; maxAlloc = Math.Max(maxAlloc, delta); }
                }
                if (game.characterState != game.running) Assert.Fail($"the run ended at frame {f} ({game.CurrentPhase})");
            }
            cost.Sort();
            _out.WriteLine($"{RunSeconds:0} s at {game.currentLevelSpeed:0} units/s: z {character.z:0}, score {GameStats.Instance.score}, readout {readout.ScoreText}, coins {GameStats.Instance.coins}");
            _out.WriteLine($"frame cost after warm-up: mean {cost.Average() * 1000:0} us, median {cost[cost.Count / 2] * 1000:0} us, 99th {cost[(int)(cost.Count * 0.99)] * 1000:0} us, max {cost[^1]:0.00} ms");
            _out.WriteLine($"allocated by frames after warm-up: {allocBytes} bytes in {allocFrames} of {cost.Count} frames (largest {maxAlloc}); gen-0 collections {GC.CollectionCount(0) - gcStart}");
            _out.WriteLine($"start-up (scene built and first frame): {startup.ElapsedMilliseconds} ms");
            _out.WriteLine($"coins: prepared {pool.Stock.Total} ({pool.Stock}), most out at once {pool.numberOfActiveCoins_high}, made during play {pool.MadeDuringPlay}");

            Assert.Equal(made, pool.MadeCoins);
            Assert.Equal(GameStats.Instance.score, readout.Shown.score);
            Assert.True(GameStats.Instance.score > 0);
            Assert.True(GameStats.Instance.coins > 0);

            game.StartTopMenu();
            for (int i = 0; i < 10; i++) FrameLoop.Tick(1f / 60f);
            // Back in the menu the pieces are deactivated and the trail released: only the tutorial piece could hold coins.
            Assert.Equal(0, pool.NumberOfActiveCoins);
            Assert.DoesNotContain(warnings, w => w.Contains("Coin pool"));
        }
        finally
        {
            Log.OnMessage -= Listen;
            FrameLoop.ResetAll();
        }
    }
}
