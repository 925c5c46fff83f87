/*
 * Takes pickups through their life against the fixture's fake run: built, laid on the track,
 * touched and used again. A test lays a pickup with Laid or by firing its TrackObject, calls
 * NotifyPickup as the touch, then reads Stats for counters, Reports for missions, Run.Requests for
 * what was asked of the run, and the renderers for what is drawn. The fixture's constructor runs
 * before this class's own, so the engine and ledger are reset before the scene starts.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Progress;
using Switchyard.World;

namespace Switchyard.Tests.Powerups;

public class PickupTests : PowerupsFixture
{
    private readonly PickupParticles _particles;

    public PickupTests()
    {
        Scene.Current.Start();
        _particles = new SceneObject("character").AddComponent<PickupParticles>();
    }

    /// <summary>
    /// Puts a pickup into play without a TrackObject firing: the position comes first, then
    /// OnActivate, and until that call a touch collects nothing. T keeps the concrete type, so a
    /// caller gets a Coin back and can reach its members.
    /// </summary>
    private static T Laid<T>(T pickup, float z = 100f) where T : IPickup
    {
        pickup.Object.Position = new Vector3(0f, 0f, z);
        pickup.OnActivate();
        return pickup;
    }

    /// <summary>
    /// One enabled renderer is enough for true, so false means the whole model is hidden. A pickup
    /// with no renderers also gives false.
    /// </summary>
    private static bool Shown(IPickup p)
    {
        foreach (var r in p.renders) if (r.Enabled) return true;
        return false;
    }

    /// <summary>
    /// left, center and right are 0 or 1 and are multiplied by the three coins: lane 2 expects (0,
    /// 0, 3).
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 0, TaskTarget.CollectCoinsLeftLane)]
    [InlineData(1, 0, 1, 0, TaskTarget.CollectCoinsCenterLane)]
    [InlineData(2, 0, 0, 1, TaskTarget.CollectCoinsRightLane)]
    public void A_coin_counts_in_the_lane_the_character_runs_in(int lane, int left, int center, int right, TaskTarget report)
    {
        Run.TrackIndex = lane;
        for (int i = 0; i < 3; i++) Laid(PickupModels.BuildCoin()).NotifyPickup(_particles);

        Assert.Equal(3, Stats.coins);
        Assert.Equal((3 * left, 3 * center, 3 * right), (Stats.coinsCollectedOnLeftTrack, Stats.coinsCollectedOnCenterTrack, Stats.coinsCollectedOnRightTrack));
        Assert.Equal(3, Reported(report));
        // The sum and the number of reports are both 3, so coins are reported one by one and not
        // as a single report of 3.
        Assert.Equal(3, ReportCount(report));
    }

    [Fact]
    public void With_double_coins_a_coin_adds_two_coins_but_one_to_each_counter()
    {
        Run.HasDoubleCoins = true;
        Run.IsAboveGround = true;
        Run.IsInFlypackMode = true;
        Run.TrackIndex = 2;

        Laid(PickupModels.BuildCoin()).NotifyPickup(_particles);

        Assert.Equal(2, Stats.coins);
        Assert.Equal((1, 1, 1), (Stats.coinsCollectedOnRightTrack, Stats.coinsInAir, Stats.coinsWithFlypack));
        // Comparing the list of magnitudes demands one report of 2; two reports of 1 would have
        // the same sum and still fail.
        Assert.Equal(new[] { 2 }, Reports.Where(r => r.target == TaskTarget.EarnCoin).Select(r => r.magnitude));
        Assert.Equal(1, Reported(TaskTarget.EarnCoinWithoutTouchingGround));
        Assert.Equal(1, Reported(TaskTarget.CoinsWithJetpack));
        Assert.Equal(0, Reported(TaskTarget.CollectCoinsWithPowerJumper));
    }

    [Fact]
    public void A_coin_on_the_pogo_stick_counts_for_the_pogo_mission()
    {
        Run.IsInSpringJumpMode = true;
        Laid(PickupModels.BuildCoin()).NotifyPickup(_particles);
        Assert.Equal(1, Stats.coinsWithSpringJump);
        Assert.Equal(1, Reported(TaskTarget.CollectCoinsWithPowerJumper));
    }

    [Fact]
    public void A_pickup_collects_once_and_only_after_its_piece_is_laid()
    {
        var coin = PickupModels.BuildCoin();
        // OnActivate has not run yet, so this touch must neither count nor show the coin.
        coin.NotifyPickup(_particles);
        Assert.Equal(0, Stats.coins);
        Assert.False(Shown(coin));

        Laid(coin);
        Assert.True(Shown(coin));
        coin.NotifyPickup(_particles);
        coin.NotifyPickup(_particles);

        Assert.Equal(1, Stats.coins);
        Assert.False(Shown(coin));
        Assert.False(coin.canPickup);
        Assert.True(coin.pickupCollider!.Enabled, "a coin keeps its collider; it is out of play until reused");
    }

    [Fact]
    public void A_coin_goes_back_into_play_when_its_track_object_fires_again()
    {
        // What a pool does: take the coin, place it, fire its activation, later deactivate and reuse it.
        var coin = PickupModels.BuildCoin();
        var track = coin.GetComponent<TrackObject>()!;
        coin.Object.Position = new Vector3(20f, 0f, 300f);
        track.Activate();
        Assert.True(coin.canPickup);

        // The magnet pulled its model and switched off its collider before it was collected.
        coin.pivot!.LocalPosition += new Vector3(3f, -2f, -40f);
        coin.glow!.Object.LocalPosition += new Vector3(0f, 1f, -40f);
        coin.pickupCollider!.Enabled = false;
        coin.NotifyPickup(_particles);
        track.Deactivate();
        Assert.False(coin.canPickup);

        // Reuse at another place: the activation must undo the magnet's shift of pivot and glow,
        // switch the collider on and show the model again, or the coin would come back displaced
        // and without its collider.
        coin.Object.Position = new Vector3(-20f, 0f, 900f);
        track.Activate();

        Assert.True(coin.canPickup);
        Assert.True(Shown(coin));
        Assert.True(coin.pickupCollider.Enabled);
        Assert.Equal(new Vector3(0f, PickupModels.CenterHeight, 0f), coin.pivot.LocalPosition);
        Assert.Equal(coin.initialGlowPosition, coin.glow.Object.LocalPosition);
        coin.NotifyPickup(_particles);
        Assert.Equal(2, Stats.coins);
    }

    [Fact]
    public void A_pickup_without_a_track_object_gets_one()
    {
        // No TrackObject is added here, so the one found below came with the pickup. Activating it
        // must put the key into play, which shows that the two are connected.
        var o = new SceneObject("bare key");
        o.AddComponent<BoxCollider>().IsTrigger = true;
        var key = o.AddComponent<GemPickup>();
        var track = o.GetComponent<TrackObject>();
        Assert.NotNull(track);
        track!.Activate();
        Assert.True(key.canPickup);
    }

    /// <summary>
    /// The rows hold builders, not pickups, because xUnit reads them before it constructs the test
    /// class, whose fixture resets the engine. A counter of s =&gt; 1 passes for kinds with no
    /// counter checked here, and TaskTarget.none skips the report check. The score 30 * 3 relies on
    /// the multiplier of 3 that the test sets.
    /// </summary>
    public static TheoryData<Func<IPickup>, string[], Func<GameStats, int>, TaskTarget, int> Kinds => new()
    {
        // build, requests made of the run, counter, mission report, score
        { () => PickupModels.BuildKey(), new[] { "key" }, s => s.saveMeSymbolPickup, TaskTarget.PickupKeys, 0 },
        { () => PickupModels.BuildMysteryBox(), new[] { "reward Chest" }, s => s.chestPickups, TaskTarget.Chestes, 30 * 3 },
        { () => PickupModels.BuildSuperMysteryBox(), new[] { "reward SuperChest" }, s => s.superChestPickups, TaskTarget.none, 0 },
        { () => PickupModels.BuildCoinMagnet(), new[] { "attach coinmagnet" }, s => s.coinMagnetsPickups, TaskTarget.Magnets, 0 },
        { () => PickupModels.BuildDoubleMultiplier(), new[] { "attach doubleMultiplier" }, s => s.doubleMultiplierPickups, TaskTarget.DoubleMultiplier, 0 },
        { () => PickupModels.BuildSuperShoes(), new[] { "attach supershoes" }, s => s.superShoesPickups, TaskTarget.SuperSneakers, 0 },
        { () => PickupModels.BuildJetpack(), new[] { "flypack" }, s => 1, TaskTarget.none, 0 },
        { () => PickupModels.BuildPogoStick(), new[] { "pogo" }, s => 1, TaskTarget.none, 0 },
        { () => PickupModels.BuildEnergy(), new string[0], s => s.energy, TaskTarget.none, 0 },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_does_its_work_once(Func<IPickup> build, string[] requests, Func<GameStats, int> counter, TaskTarget report, int score)
    {
        Run.ScoreMultiplier = 3;
        var p = Laid(build());

        p.NotifyPickup(_particles);
        // A request, count or score made again by this second touch would fail the checks below.
        p.NotifyPickup(_particles);

        Assert.Equal(requests, Run.Requests.ToArray());
        Assert.Equal(1, counter(Stats));
        if (report != TaskTarget.none) Assert.Equal(1, Reported(report));
        Assert.Equal(score, Stats.score);
        Assert.Equal(0, Stats.coins);
        Assert.False(p.canPickup);
        // These kinds switch their collider off when collected, unlike a coin.
        Assert.False(p.pickupCollider!.Enabled);
        Assert.False(Shown(p));
    }

    [Fact]
    public void A_key_counts_a_lifetime_statistic()
    {
        Laid(PickupModels.BuildKey()).NotifyPickup(_particles);
        Assert.Equal(1, Run.LifetimeStats[Stat.KeysCollected]);
    }

    [Fact]
    public void A_pogo_stick_touched_during_a_jetpack_flight_is_ignored_and_stays_collectable()
    {
        var pogo = Laid(PickupModels.BuildPogoStick());
        // The stick is laid before the flight starts, so the refusal comes from the touch and not
        // from the laying. It must leave the pickup unspent, or the touch after the flight would
        // find nothing to collect.
        Run.IsInFlypackMode = true;
        pogo.NotifyPickup(_particles);

        Assert.Empty(Run.Requests);
        Assert.True(pogo.canPickup);
        Assert.True(Shown(pogo));

        Run.IsInFlypackMode = false;
        pogo.NotifyPickup(_particles);
        Assert.Equal(new[] { "pogo" }, Run.Requests.ToArray());
    }

    [Fact]
    public void Collecting_flashes_and_the_flash_ends()
    {
        var coinFlash = _particles.CoinEFX!.GetComponent<PopEffect>()!;
        var powerFlash = _particles.PowerUpEFX!.GetComponent<PopEffect>()!;
        Assert.False(coinFlash.IsPlaying);

        Laid(PickupModels.BuildCoin()).NotifyPickup(_particles);
        Laid(PickupModels.BuildCoinMagnet()).NotifyPickup(_particles);

        Assert.True(coinFlash.IsPlaying && powerFlash.IsPlaying);
        Assert.True(coinFlash.flash!.Enabled);
        Assert.True(coinFlash.sparks!.ParticleCount > 0);
        // Sixty frames of 1/60 s make one second, by which time both effects must have ended and
        // switched off their flash.
        Frames(60);
        Assert.False(coinFlash.IsPlaying || powerFlash.IsPlaying);
        Assert.False(coinFlash.flash.Enabled || powerFlash.flash!.Enabled);
    }
}
