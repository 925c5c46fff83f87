/*
 * Covers the feedback of pickups: the coin sound's pitch, which depends on earlier coins, and the
 * turning and bobbing of laid models. CollectAt builds and collects a new coin at a given height
 * and returns the pitch range then set. All calls in a test share one particles component, so
 * their order matters: each coin continues or restarts the scale left by the one before.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Powerups;

namespace Switchyard.Tests.Powerups;

public class PickupFeedbackTests : PowerupsFixture
{
    private readonly PickupParticles _particles;

    public PickupFeedbackTests()
    {
        Scene.Current.Start();
        _particles = new SceneObject("character").AddComponent<PickupParticles>();
    }

    private (float min, float max) CollectAt(float height)
    {
        var coin = PickupModels.BuildCoin();
        coin.Object.Position = new Vector3(0f, height, 50f);
        coin.OnActivate();
        coin.NotifyPickup(_particles);
        return (_particles.CoinPickup.minPitch, _particles.CoinPickup.maxPitch);
    }

    /// <summary>
    /// Twelve steps give exactly 1, the ground pitch, so step 13 is one semitone above it, about
    /// 1.06.
    /// </summary>
    private static float Semitone(int steps) => MathF.Pow(2f, steps / 12f) * 0.5f;

    [Fact]
    public void Coins_in_one_jump_climb_the_scale_and_a_ground_coin_starts_it_again()
    {
        Assert.Equal((1f, 1f), CollectAt(0f));
        var a = CollectAt(14f);
        var b = CollectAt(22f);
        // Lower than the coin before it, yet one step higher in pitch: the scale follows the count
        // of airborne coins, not their height.
        var c = CollectAt(18f);
        var ground = CollectAt(0f);

        Assert.Equal(Semitone(13), a.max, 4);
        Assert.Equal(Semitone(14), b.max, 4);
        Assert.Equal(Semitone(15), c.max, 4);
        Assert.Equal(c.max, c.min, 4);
        Assert.Equal(1f, ground.min, 4);
        Assert.Equal(1f, ground.max, 4);
    }

    [Fact]
    public void The_scale_stops_at_its_top_step()
    {
        for (int i = 0; i < 30; i++) CollectAt(15f);
        // Thirty coins stop at step 16, and 12 + 16 gives the 28 used for the pitch.
        Assert.Equal(16, _particles.coinStairway);
        Assert.Equal(Semitone(28), _particles.CoinPickup.maxPitch, 4);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(8.8f)]
    [InlineData(29f)]
    [InlineData(35.02f)]
    [InlineData(0.05f)]
    [InlineData(-3f)]
    public void A_coin_resting_on_a_platform_or_roof_starts_the_scale_again(float height)
    {
        // Two airborne coins lift the scale off zero first, so the reset can be seen.
        CollectAt(15f);
        CollectAt(16f);
        var p = CollectAt(height);
        Assert.Equal(0, _particles.coinStairway);
        Assert.Equal((1f, 1f), (MathF.Round(p.min, 4), MathF.Round(p.max, 4)));
    }

    [Fact]
    public void Jetpack_altitude_coins_rise_along_their_own_curve_until_the_flight_ends()
    {
        CollectAt(15f);
        var first = CollectAt(120f);
        var second = CollectAt(120f);

        // The high coin also clears the step left by the one at 15. From there the pitch grows by
        // a factor of 2^(1/48) per coin, a quarter of a semitone.
        Assert.Equal(0, _particles.coinStairway);
        Assert.Equal(1f, first.max, 4);
        Assert.Equal(MathF.Pow(2f, 1f / 48f), second.max, 4);
        Assert.Equal(second.min, second.max);

        _particles.HandleFlypackStop();
        Assert.Equal(1f, CollectAt(120f).max, 4);
    }

    [Fact]
    public void Laid_pickups_spin_and_bob_and_neighbours_along_a_line_are_out_of_phase()
    {
        var near = PickupModels.BuildCoin();
        var far = PickupModels.BuildCoin();
        near.Object.Position = new Vector3(0f, 0f, 100f);
        // Fifteen units further along, which sets the phase difference checked below.
        far.Object.Position = new Vector3(0f, 0f, 115f);
        var spinNear = near.GetComponent<PickupRotate>()!;
        var spinFar = far.GetComponent<PickupRotate>()!;
        Assert.False(spinNear.Enabled, "nothing spins before its piece is laid");

        near.GetComponent<Switchyard.World.TrackObject>()!.Activate();
        far.GetComponent<Switchyard.World.TrackObject>()!.Activate();
        Assert.True(spinNear.Enabled);
        Assert.Equal(100f, spinNear.Z);

        var heights = new List<float>();
        var turns = new HashSet<float>();
        for (int i = 0; i < 90; i++)
        {
            FrameLoop.Tick(1f / 60f);
            // Called by hand after each tick, for both coins alike, so that they differ only by
            // position.
            spinNear.PhasedRotate();
            spinFar.PhasedRotate();
            heights.Add(spinNear.target!.LocalPosition.Y);
            turns.Add(MathF.Round(MathX.ToEuler(spinNear.target.LocalRotation).Y));
        }

        Assert.True(turns.Count > 60, "the model turns frame by frame");
        float rest = 0f;
        // The model must move at least 0.3 to either side of its rest height but not beyond the
        // tuned bob height; the small addition absorbs float error.
        Assert.InRange(heights.Max() - rest, 0.3f, spinNear.Tuning.bobHeight + 1e-3f);
        Assert.InRange(rest - heights.Min(), 0.3f, spinNear.Tuning.bobHeight + 1e-3f);
        float a = MathX.ToEuler(spinNear.target!.LocalRotation).Y, b = MathX.ToEuler(spinFar.target!.LocalRotation).Y;
        // Adding 360 before the remainder keeps the difference positive when an angle has wrapped:
        // 350 and 20 give 30, not -330.
        Assert.Equal(15f * spinNear.Tuning.rotatePhase, (b - a + 360f) % 360f, 1);

        spinNear.HandleVisibleChange(false);
        Assert.False(spinNear.Enabled);
    }
}
