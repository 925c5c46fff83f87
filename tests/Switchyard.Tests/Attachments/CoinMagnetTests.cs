/*
 * Checks how the coin magnet draws coins to a running character, which coins it leaves alone, and
 * how pulls are dropped when a coin is recycled, the menu opens or a new run starts. A test builds
 * its scene through StartWithMagnet, places pool coins with CoinAt, ticks the game and reads the
 * result from the coin's canPickup flag, PullCount and the run's statistics. CoinMagnet.Instance
 * and GameStats are process-wide, so Dispose resets the ledger after each test.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Tests.Coins;
using Switchyard.World;

namespace Switchyard.Tests.Attachments;

public class CoinMagnetTests : IDisposable
{
    // The run ledger lives for the process; leave a fresh one to whoever runs next.
    public void Dispose() => GameStats.ResetInstance();

    private static CoinScene StartWithMagnet()
    {
        var s = new CoinScene();
        s.StartRunning();
        // The attachment is added after the run has started, and one tick passes before IsActive
        // is checked, so tests begin with a working magnet.
        s.Game.attachment.Add(CoinMagnet.Instance!);
        s.Tick();
        Assert.True(CoinMagnet.IsActive);
        return s;
    }

    /// <summary>A pool coin in play at a world offset from the runner's feet.</summary>
    private static Coin CoinAt(CoinScene s, Vector3 offset)
    {
        // X and Y go in as world values; only Z is added to the runner's own. An offset of (-20,
        // 0, 30) is therefore the lane at x = -20, at ground height, 30 units ahead, whichever
        // lane the runner is in.
        var o = s.Pool.GetCoin();
        var p = s.Character.Position;
        o.Position = new Vector3(offset.X, offset.Y, p.Z + offset.Z);
        CoinLayouts.Activate(o);
        return o.GetComponent<Coin>()!;
    }

    [Fact]
    public void Pulls_coins_from_the_neighbouring_lanes_but_not_those_outside_its_volume_or_height_band()
    {
        var s = StartWithMagnet();
        var left = CoinAt(s, new Vector3(-20f, 0f, 30f));
        var right = CoinAt(s, new Vector3(20f, 0f, 20f));
        var farAhead = CoinAt(s, new Vector3(-20f, 0f, 400f));
        var high = CoinAt(s, new Vector3(0f, 105f, 30f));
        int coins = s.Game.stats.coins;

        s.Tick(30);

        Assert.False(left.canPickup);
        Assert.False(right.canPickup);
        Assert.True(farAhead.canPickup);
        Assert.True(high.canPickup);
        Assert.Equal(coins + 2, s.Game.stats.coins);
        Assert.Equal(2, s.Game.stats.coinsCoinMagnet);
    }

    [Fact]
    public void A_coin_thirty_units_away_arrives_in_a_fifth_of_a_second()
    {
        var s = StartWithMagnet();
        // Using the runner's own Y leaves a gap of 30 units straight ahead, so 0.2 s of flight
        // means 150 units per second.
        var coin = CoinAt(s, new Vector3(0f, s.Character.Position.Y, 30f));
        int frames = 0;
        while (coin.canPickup && frames < 60) { s.Tick(); frames++; }
        // One physics step to meet the volume, then 0.2 s of flight at the base speed.
        Assert.InRange(frames * CoinScene.Dt, 0.18f, 0.26f);
    }

    [Fact]
    public void A_coin_taken_back_on_its_way_is_neither_collected_nor_counted()
    {
        var s = StartWithMagnet();
        var coin = CoinAt(s, new Vector3(-20f, 0f, 60f));
        int coins = s.Game.stats.coins;
        // Two ticks are enough for the magnet to take hold, while 60 units is too far for the coin
        // to have arrived.
        s.Tick(2);
        Assert.Equal(1, CoinMagnet.Instance!.PullCount);
        // The piece behind it is recycled while it flies.
        CoinLayouts.Deactivate(coin.Object);
        s.Pool.Put(coin.Object);
        s.Tick(40);
        Assert.Equal(0, CoinMagnet.Instance.PullCount);
        Assert.Equal(coins, s.Game.stats.coins);
        Assert.Equal(0, s.Game.stats.coinsCoinMagnet);
    }

    [Fact]
    public void The_magnet_shows_on_the_runner_only_while_it_runs()
    {
        var s = StartWithMagnet();
        var magnet = CoinMagnet.Instance!;
        Assert.True(magnet.magnetModel!.ActiveInHierarchy);
        s.Game.attachment.StopAll();
        s.Tick();
        Assert.False(CoinMagnet.IsActive);
        Assert.False(magnet.magnetModel.ActiveInHierarchy);
        // This is the same spot as the left coin of the first test, which was pulled in within 30
        // ticks, so its staying put here shows the magnet has really stopped.
        var coin = CoinAt(s, new Vector3(-20f, 0f, 30f));
        s.Tick(30);
        Assert.True(coin.canPickup);
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("new run")]
    public void Coins_on_their_way_are_let_go_at_the_menu_and_at_a_new_run(string next)
    {
        var s = StartWithMagnet();
        var coin = CoinAt(s, new Vector3(20f, 0f, 90f));
        s.Tick(2);
        var magnet = CoinMagnet.Instance!;
        Assert.Equal(1, magnet.PullCount);
        Assert.True(coin.canPickup, "still on its way");

        // A run started straight after another (a play-again without the menu) must not finish the old pulls.
        if (next == "new run") s.Game.StartNewRun(false);
        else s.Game.StartTopMenu();
        // The pulls are counted after one more tick, so a pull that survived the change of state
        // would still show.
        s.Tick();
        Assert.Equal(0, magnet.PullCount);
    }
}
