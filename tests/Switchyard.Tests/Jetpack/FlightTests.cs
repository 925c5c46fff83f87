/*
 * Flies the jetpack over a small catalogue of known piece lengths, so that the laid track, the
 * landing point and the flight time can be worked out beforehand. Scene builds and starts the run;
 * a test then calls PickupFlypack and ticks once before it reads the flight's state. Tests advance
 * by fixed tick counts or through Until, which ticks until a condition holds. Changes to the
 * jetpack's tuning have to come before the pickup to affect the flight.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Run;
using Switchyard.Tests.Coins;
using Switchyard.World;

namespace Switchyard.Tests.Jetpack;

public class FlightTests : IDisposable
{
    // The run ledger lives for the process; leave a fresh one to whoever runs next.
    public void Dispose() => GameStats.ResetInstance();

    /// <summary>
    /// One more piece than the 8 s flight needs, so the test can see that only as many are laid as
    /// the distance asks for.
    /// </summary>
    private const int JetPieces = 3;
    private const float JetSize = 1000f;

    /// <summary>A run over plain pieces with three flight pieces and a landing piece in the catalogue.</summary>
    private static CoinScene Scene(out TrackPiece landing)
    {
        // A lambda cannot assign an out parameter, so the piece is caught in a local and handed
        // over afterwards.
        TrackPiece? l = null;
        var s = new CoinScene(c =>
        {
            c.Piece("plain", 400f);
            for (int i = 0; i < JetPieces; i++)
            {
                var p = c.Piece("jet" + i, JetSize);
                // Each piece has its own minimum, with jet2 the highest; the flight test expects
                // jet2 to be laid first, then jet1.
                p.zMinimum = TrackPiece.JetpackMinimum + i;
                p.zMaximumActive = true;
                p.zMaximum = -1f;
            }
            // Kept out of the random choice, so it appears only where the flight puts it, through
            // jetpackLandingPiece.
            l = c.Piece("landing", 500f, noRandom: true);
        });
        landing = l!;
        s.Track.jetpackLandingPiece = landing;
        s.StartRunning();
        return s;
    }

    /// <summary>
    /// Tests the condition before each tick, so it returns 0 if it already holds and otherwise the
    /// number of ticks needed. The state after the last tick is not tested: with 600 frames, the
    /// final check comes after 599 ticks.
    /// </summary>
    private static int Until(CoinScene s, Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            s.Tick();
        }
        Assert.Fail("condition not reached in " + maxFrames + " frames");
        // Assert.Fail throws, so this is never reached; the compiler needs it.
        return -1;
    }

    [Fact]
    public void A_flight_lays_its_pieces_shifts_later_scenery_collects_the_trail_and_lands_running()
    {
        var s = Scene(out var landing);
        float offsetBefore = EnvironmentSet.offset;
        Assert.Equal(8f, PowerupTuning.Duration(PropType.flypack));
        // New pieces are appended, so skipping this many leaves just what the flight laid.
        int laidBefore = s.Track.activeTrackPieces.Count;
        s.Game.PickupFlypack();
        s.Tick();
        var jet = s.Game.Jetpack;
        Assert.True(jet.isActive);

        // 8 s at twice the level speed plus the climb, from where the laid track ended: two flight pieces.
        var flight = s.Track.activeTrackPieces.Skip(laidBefore).Select(p => p.Name).ToList();
        Assert.Equal(new[] { "jet2", "jet1", "landing" }, flight);
        // Later scenery moves by the two flight pieces, 2000 units; the landing piece's 500 is not
        // counted.
        Assert.Equal(offsetBefore + 2 * JetSize, EnvironmentSet.offset);
        Assert.Equal(landing.Z, jet.landingZ, 1);
        // The landing piece must lie at least as far ahead as the flight covers in its 8 s plus
        // the climb.
        Assert.True(landing.Z - s.Character.z >= jet.flypackSpeed * (8f + jet.Tuning.flyAheadDuration));

        int coinsAtStart = s.Game.stats.coins;
        float maxY = 0f;
        int frames = 0;
        // The height is sampled every frame for its peak. If the 2000-frame limit ends the loop,
        // the next assertion fails because the jetpack is still the state.
        while (s.Game.CharacterState == jet && frames < 2000) { s.Tick(); frames++; maxY = MathF.Max(maxY, s.Character.Position.Y); }

        Assert.Same(s.Game.running, s.Game.CharacterState);
        Assert.Equal(jet.Tuning.flyHeight, maxY, 1);
        Assert.True(s.Game.stats.coinsWithFlypack > 10, "trail coins collected: " + s.Game.stats.coinsWithFlypack);
        Assert.True(s.Game.stats.coins > coinsAtStart);
        // Down before the landing piece ends, on the ground, still alive.
        Until(s, () => s.Character.characterController!.IsGrounded);
        Assert.False(s.Game.isDead);
        Assert.InRange(s.Character.z, landing.Z - jet.Tuning.stopBeforeLandingChunkDistance * 2f, landing.Z + landing.zSize);
        Assert.Empty(InAirCoinsManager.Instance!.coins);
    }

    [Fact]
    public void Nothing_is_picked_up_while_climbing()
    {
        var s = Scene(out _);
        s.Game.PickupFlypack();
        s.Tick();
        // A coin right in the climbing runner's path.
        var o = s.Pool.GetCoin();
        var p = s.Character.Position;
        o.Position = new Vector3(p.X, 0f, p.Z + 5f);
        CoinLayouts.Activate(o);
        var coin = o.GetComponent<Coin>()!;
        s.Tick(60);
        // Proves that all 60 ticks fell within the climb, without which an untouched coin would
        // say nothing about it.
        Assert.Equal(Flypack.Phase.TakeOff, s.Game.Jetpack.CurrentPhase);
        Assert.True(coin.canPickup);
        Assert.False(s.Character.characterCollider!.Enabled);
    }

    [Fact]
    public void A_critical_hit_in_flight_does_nothing_and_a_head_start_after_death_is_ignored()
    {
        var s = Scene(out _);
        s.Game.PickupFlypack();
        s.Tick(120);
        s.Character.lastHitTag = TrackTags.HitTrain;
        s.Character.NotifyCriticalHit();
        s.Tick();
        Assert.False(s.Game.isDead);
        Assert.Same(s.Game.Jetpack, s.Game.CharacterState);

        // A second, separate scene, because this half needs a runner who is dead before the head
        // start is asked for.
        var d = Scene(out _);
        d.Game.Die();
        d.Game.Megaheadstart();
        d.Tick();
        Assert.NotSame(d.Game.Jetpack, d.Game.CharacterState);
        Assert.False(d.Game.Jetpack.isActive);
    }

    [Fact]
    public void A_flight_whose_cruise_comes_out_at_no_time_lands_after_the_climb()
    {
        var s = Scene(out _);
        // A stopping distance far longer than the track drives the cruise time to zero or below,
        // so the 1.4 to 1.7 s measured is the climb alone.
        s.Game.Jetpack.Tuning = s.Game.Jetpack.Tuning with { stopBeforeLandingChunkDistance = 1_000_000f };
        s.Game.PickupFlypack();
        s.Tick();
        Assert.True(s.Game.Jetpack.extendedFlyDuration <= 0f);
        int frames = Until(s, () => s.Game.CharacterState == s.Game.running, 200);
        Assert.InRange(frames * CoinScene.Dt, 1.4f, 1.7f);
    }

    /// <summary>
    /// The runner starts in lane 1, so Up and Down expect no change, Left gives 0 and Right gives
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(SwipeDir.Up, 1)]
    [InlineData(SwipeDir.Down, 1)]
    [InlineData(SwipeDir.Left, 0)]
    [InlineData(SwipeDir.Right, 2)]
    public void In_flight_only_left_and_right_do_something(SwipeDir swipe, int lane)
    {
        var s = Scene(out _);
        s.Game.PickupFlypack();
        s.Tick(100);
        float speed = s.Game.currentSpeed;
        float z0 = s.Character.z;
        s.Game.Jetpack.HandleSwipe(swipe);
        int frames = Until(s, () => s.Character.trackIndex == lane && s.Character.trackMovement == 0, 120);
        Assert.False(s.Character.isJumping);
        Assert.False(s.Character.isRolling);
        // A lane change takes about 60 units of forward travel. The upper bound adds two frames of
        // movement, since the end is noticed only on a frame boundary.
        if (lane != 1) Assert.InRange(s.Character.z - z0, 55f, 65f + speed * CoinScene.Dt * 2f);
        Assert.Equal(s.Game.Jetpack.Tuning.flyHeight, s.Character.Position.Y, 1);
    }
}
