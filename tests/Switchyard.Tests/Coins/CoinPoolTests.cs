/*
 * Checks the coin pool's bookkeeping: coins out plus coins free must stay equal to the coins made,
 * whatever the layouts do. The short tests prepare a pool of known size and call GetCoin, Put or
 * CleanUpRound directly. The long one lets the track lay and recycle ten thousand pieces with
 * mixed layouts and compares the counters as it goes. A second class checks the engine rule that
 * spare coins depend on: a component starts once, when it is first both enabled and on an active
 * object.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.World;
using Xunit.Abstractions;

namespace Switchyard.Tests.Coins;

public class CoinPoolTests
{
    private readonly ITestOutputHelper _out;
    public CoinPoolTests(ITestOutputHelper output) { _out = output; }

    [Fact]
    public void An_empty_pool_makes_a_coin_below_the_track_and_says_it_was_too_small()
    {
        var s = new CoinScene(prepared: 2);
        var a = s.Pool.GetCoin();
        var b = s.Pool.GetCoin();
        // Two prepared coins cover two takers without a warning, so the one found below comes from
        // the third.
        Assert.Empty(s.Warnings);
        var c = s.Pool.GetCoin();

        // A coin made in play starts far below the track, so it is out of sight until its taker
        // places it.
        Assert.Equal(new Vector3(0f, -1000f, 0f), c.Position);
        Assert.Equal(3, s.Pool.NumberOfActiveCoins);
        Assert.Equal(1, s.Pool.MadeDuringPlay);
        Assert.Contains(s.Warnings, w => w.Contains("Coin pool ran dry"));
        Assert.NotNull(c.GetComponent<Coin>());
        Assert.Distinct(new[] { a, b, c });
        s.Dispose();
    }

    [Fact]
    public void A_coin_handed_back_twice_is_taken_once()
    {
        var s = new CoinScene(prepared: 4);
        var coin = s.Pool.GetCoin();
        s.Pool.Put(coin);
        s.Pool.Put(coin);
        // The second Put is refused with a warning, so the count is 4 and not 5.
        Assert.Equal(4, s.Pool.FreeCoins);
        Assert.Equal(0, s.Pool.NumberOfActiveCoins);
        Assert.Contains(s.Warnings, w => w.Contains("returned to the pool twice"));
        // The next two takers get two different coins.
        Assert.NotSame(s.Pool.GetCoin(), s.Pool.GetCoin());
        s.Dispose();
    }

    /// <summary>
    /// The round takes the smaller of perRound + 1 and the free coins: 10 free with 4 asked loses
    /// 5, while 3 free loses all 3.
    /// </summary>
    [Theory]
    [InlineData(10, 4, 5)]
    [InlineData(3, 4, 3)]
    [InlineData(5, 4, 5)]
    [InlineData(6, 4, 5)]
    public void A_clean_up_round_destroys_one_more_than_asked_or_every_spare_coin(int free, int perRound, int destroyed)
    {
        var s = new CoinScene(prepared: free);
        s.Pool.numDeletedPerCleanup = perRound;
        s.Pool.CleanUpRound();
        Assert.Equal(free - destroyed, s.Pool.FreeCoins);
        s.Dispose();
    }

    [Fact]
    public void The_game_destroys_no_spare_coin_however_long_the_pool_waits()
    {
        var s = new CoinScene(prepared: 20);
        // Destroying coins would lower this count, so it shows a loss that the pool's own counter
        // could miss.
        int components = Scene.Current.ComponentCount;
        s.Tick(60 * 30);
        Assert.Equal(20, s.Pool.FreeCoins);
        Assert.Equal(components, Scene.Current.ComponentCount);

        // Switched on, it trims about five every five seconds.
        s.Pool.cleanupEnabled = true;
        // The pool is switched off and on after the flag is set, so that it comes up with the
        // clean-up turned on.
        s.Pool.Enabled = false;
        s.Pool.Enabled = true;
        // Eleven seconds cover rounds at about 0, 5 and 10 seconds: 20 less three times 5 leaves
        // 5.
        s.Tick(60 * 11);
        Assert.Equal(5, s.Pool.FreeCoins);
        s.Dispose();
    }

    [Fact]
    public void Placed_pickups_spin_together_until_they_fall_far_behind_the_runner()
    {
        TrackPiece piece = null!;
        CoinLine line = null!;
        var s = new CoinScene(c =>
        {
            piece = c.Piece("p");
            // Length 30 with spacing 15 gives just two coins, at z 1000 and 1015 once the piece is
            // laid.
            line = CoinScene.Line(piece.Object, new Vector3(0f, 0f, 0f), 30f, 15f);
        });
        s.Lay(piece, 1000f);
        var spins = line.activeCoins.Select(c => c.GetComponent<PickupRotate>()!).ToList();
        Assert.All(spins, p => Assert.Contains(p, s.Pool.ActiveRotatingPickups));

        // The rotations are copied as values, so later frames cannot change what they are compared
        // with.
        var before = spins.Select(p => p.target!.LocalRotation).ToList();
        s.Tick(5);
        for (int i = 0; i < spins.Count; i++) Assert.NotEqual(before[i], spins[i].target!.LocalRotation);

        // The first coin (z 1000) is more than 50 behind, the second (z 1015) is not.
        s.Character.AdvanceZ(1060f - s.Character.z);
        s.Tick();
        Assert.False(spins[0].Enabled);
        Assert.DoesNotContain(spins[0], s.Pool.ActiveRotatingPickups);
        Assert.True(spins[1].Enabled);
        var frozen = spins[0].target!.LocalRotation;
        s.Tick(5);
        // Out of the active list, the pickup keeps the rotation it had when it stopped.
        Assert.Equal(frozen, spins[0].target!.LocalRotation);
        s.Dispose();
    }

    /// <summary>Pieces with every kind of layout, laid and recycled by the real track.</summary>
    private static void LayoutPieces(CoinScene c)
    {
        for (int i = 0; i < 16; i++)
        {
            var p = c.Piece("p" + i);
            var o = p.Object;
            CoinScene.Line(o, new Vector3(-20f, 0f, 0f));
            CoinScene.Arc(o, new Vector3(0f, 0f, 10f));
            CoinScene.Single(o, new Vector3(20f, 0f, 50f));
            CoinScene.Line(o, new Vector3(0f, 90f, 0f), 60f, 15f, name: "high");
            // Two alternatives, one chosen per lay: the other's line is never placed.
            var choice = new SceneObject("choice", o);
            choice.AddComponent<TrackObject>();
            choice.AddComponent<RandomizerOne>();
            CoinScene.Line(new SceneObject("a", choice), new Vector3(20f, 0f, 20f), 45f);
            CoinScene.Line(new SceneObject("b", choice), new Vector3(-20f, 0f, 20f), 75f);
            // A row that is mirrored at random, with its coins.
            var row = new SceneObject("row", o) { LocalPosition = new Vector3(0f, 0f, 60f) };
            row.AddComponent<TrackObject>();
            row.AddComponent<Mirror>();
            CoinScene.Line(row, new Vector3(-20f, 0f, 0f), 30f);
        }
    }

    [Fact]
    public void Ten_thousand_laid_pieces_take_every_coin_back_and_the_pool_never_grows()
    {
        var s = new CoinScene(LayoutPieces);
        // A piece lies on the track for about 24 frames, more than its activation takes.
        s.Track.cleanUpDistance = 150f;
        s.Track.aheadDistance = 1000f;
        // Restarted after the distances are set, so the counts below are taken from a track that
        // follows them.
        s.Track.Restart();
        int made = s.Pool.MadeCoins;
        // No piece holds a coin at this moment, so the free coins are the whole stock.
        int total = s.Pool.FreeCoins;
        int components = Scene.Current.ComponentCount;

        float z = 0f;
        int laid = 0;
        int last = 0;
        while (laid < 10000)
        {
            // Each round moves on by one piece length and runs two frames. A piece is laid up to
            // 1000 ahead and removed 150 behind, so it lasts about 1150 / 100 * 2 = 23 frames.
            z += 100f;
            s.Track.LayTrackPieces(z);
            s.Tick(2);
            // Pieces are 100 long, so the z where the next one goes tells how many were laid.
            laid = (int)MathF.Round(s.Track.trackPieceZ / 100f);
            Assert.True(s.Pool.NumberOfActiveCoins + s.Pool.FreeCoins == total, $"coins went missing after {laid} pieces");
            if (laid - last >= 1000)
            {
                last = laid;
                // Activation runs over several frames, so the layouts are left to finish before
                // their coins are counted.
                s.Settle();
                // What the laid pieces hold is exactly what the pool has out.
                int held = s.Track.activeTrackPieces.Sum(p => CoinScene.CoinsUnder(p.Object).Count);
                Assert.Equal(s.Pool.NumberOfActiveCoins, held);
            }
        }

        // The total number made is unchanged, so the same coins served all the pieces.
        Assert.Equal(made, s.Pool.MadeCoins);
        Assert.Equal(0, s.Pool.MadeDuringPlay);
        Assert.Equal(components, Scene.Current.ComponentCount);
        _out.WriteLine($"prepared {total}, most out at once {s.Pool.numberOfActiveCoins_high}");

        s.Track.Restart();
        Assert.Equal(0, s.Pool.NumberOfActiveCoins);
        Assert.Equal(total, s.Pool.FreeCoins);
        Assert.Empty(CoinLineManager.Instance!.topLevelPlaced);
        Assert.Empty(s.Warnings);
        s.Dispose();
    }
}

/// <summary>Spare coins are switched off before their first frame; they must still start when they are used.</summary>
public class StartQueueTests
{
    /// <summary>
    /// Counts its starts, so that a missing start and a repeated one both show.
    /// </summary>
    private sealed class Probe : Component
    {
        public int Started;
        protected override void OnStarted() => Started++;
    }

    [Fact]
    public void A_component_switched_off_before_its_first_frame_starts_once_when_it_goes_live()
    {
        FrameLoop.ResetAll();
        Scene.Current.Start();
        var o = new SceneObject("coin");
        var probe = o.AddComponent<Probe>();
        // Switched off before any frame has run, as a spare coin is.
        probe.Enabled = false;
        for (int i = 0; i < 3; i++) FrameLoop.Tick(1f / 60f);
        Assert.Equal(0, probe.Started);
        // Not carried from frame to frame while it waits.
        Assert.Equal(0, Scene.Current.PendingStartCount);

        o.SetActive(false);
        // Enabled but on an inactive object: both must be on before the start may happen.
        probe.Enabled = true;
        FrameLoop.Tick(1f / 60f);
        Assert.Equal(0, probe.Started);

        // The object goes on, off and on within one frame, which could queue the start more than
        // once. It must still run exactly once.
        o.SetActive(true);
        o.SetActive(false);
        o.SetActive(true);
        for (int i = 0; i < 3; i++) FrameLoop.Tick(1f / 60f);
        Assert.Equal(1, probe.Started);
    }
}
