/*
 * Checks the coins laid in the air: the trail for a flight and the row of three over the lanes.
 * The trail is laid by a routine that runs over the frames, so the tests tick the scene between
 * spawning and checking. Both managers are reached through their shared instances and draw from
 * the scene's coin pool, which is why the release tests compare pool counts as well as the
 * managers' own lists.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.World;

namespace Switchyard.Tests.Coins;

public class InAirCoinsTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_jetpack_trail_keeps_to_the_lanes_and_moves_at_most_one_lane_at_a_time(int seed)
    {
        var s = new CoinScene(prepared: 300, seed: seed);
        var trail = InAirCoinsManager.Instance!;
        const float start = 1000f, length = 6000f;
        trail.Spawn(start, length, 105f);
        // One coin is out when Spawn returns and a second after one tick; the full 200 are there
        // within 401 ticks. The 300 prepared coins cover them.
        Assert.Single(trail.coins);
        s.Tick();
        Assert.Equal(2, trail.coins.Count);
        s.Tick(400);
        Assert.Equal(200, trail.coins.Count);

        var lanes = new List<int>();
        // One segment of the trail is a stay in a lane plus the change that follows, so the
        // remainder of a coin's distance by this step tells which part it is in.
        float step = trail.stayInTrackDistance + trail.LaneChangeLength;
        for (int i = 0; i < trail.coins.Count; i++)
        {
            var p = trail.coins[i].Position;
            Assert.Equal(start + i * trail.coinDistance, p.Z, 2);
            Assert.Equal(105f, p.Y, 2);
            Assert.InRange(p.X, -20.001f, 20.001f);
            // While the trail holds a lane its coins lie exactly on it.
            float into = (p.Z - start) % step;
            // The small margin keeps a coin at the very end of the stay, where rounding could put
            // it in the lane change, out of the exact check.
            if (into < trail.stayInTrackDistance - 0.01f)
            {
                // Maps x to a lane index: -20 gives 0, 0 gives 1 and 20 gives 2. The next check
                // maps it back, so a coin between lanes fails.
                int lane = (int)MathF.Round((p.X + 20f) / 20f);
                Assert.Equal(-20f + 20f * lane, p.X, 2);
                int segment = (int)((p.Z - start) / step);
                // Records a lane once per segment, from its first coin in the stay. Segments must
                // come in order without gaps: were one to have no such coin, the count would lag
                // and no later lane would be recorded.
                if (segment == lanes.Count) lanes.Add(lane);
            }
        }
        Assert.Equal(1, lanes[0]);
        for (int i = 1; i < lanes.Count; i++) Assert.InRange(Math.Abs(lanes[i] - lanes[i - 1]), 0, 1);
        // A trail that held the middle lane throughout would pass the checks above, so at least
        // two different lanes are required.
        Assert.True(lanes.Distinct().Count() >= 2, "the trail never changed lanes: " + string.Join(",", lanes));
        s.Dispose();
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(100f)]
    public void The_trail_changes_lanes_over_the_jetpack_s_lane_change_length(float jetpackLength)
    {
        var s = new CoinScene(prepared: 300);
        // Set before Spawn, because the keys checked below must follow this length rather than the
        // default.
        Flypack.Instance!.Tuning = Flypack.Instance.Tuning with { characterChangeTrackLength = jetpackLength };
        var trail = InAirCoinsManager.Instance!;
        trail.Spawn(1000f, 2000f, 105f);
        // The keys hold a lane for the stay, then sweep over the lane change, in turn.
        Assert.True(trail.curve.Length > 6);
        // Odd keys end a stay and even keys end a lane change: with a length of 60, key 1 comes
        // one stay after key 0, and key 2 comes 60 after key 1. At least seven keys give three
        // such pairs.
        for (int k = 1; k < trail.curve.Length; k++)
            Assert.Equal(k % 2 == 1 ? trail.stayInTrackDistance : jetpackLength, trail.curve[k].Time - trail.curve[k - 1].Time, 3);
        trail.ReleaseCoins();
        s.Dispose();
    }

    [Fact]
    public void Releasing_the_trail_stops_it_and_hands_every_coin_back()
    {
        var s = new CoinScene(prepared: 200);
        var trail = InAirCoinsManager.Instance!;
        // Taken before the trail draws any coins, so the count after the release must match it
        // exactly.
        int free = s.Pool.FreeCoins;
        trail.Spawn(0f, 3000f, 105f);
        s.Tick(20);
        // A collected coin must go back to the pool too, not just those still waiting to be picked
        // up.
        trail.coins[3].GetComponent<Switchyard.Powerups.Coin>()!.NotifyPickup(null);
        trail.ReleaseCoins();
        // A routine still running would lay more coins in these frames and fail the checks below.
        s.Tick(20);
        Assert.Empty(trail.coins);
        Assert.Equal(free, s.Pool.FreeCoins);
        Assert.Equal(0, s.Pool.NumberOfActiveCoins);
        s.Dispose();
    }

    [Fact]
    public void A_pogo_row_puts_one_coin_over_each_lane()
    {
        var s = new CoinScene();
        var rows = SpringJumpCoinsManager.Instance!;
        rows.placeRow(640f, 57f);
        Assert.Equal(new[] { new Vector3(-20f, 57f, 640f), new Vector3(0f, 57f, 640f), new Vector3(20f, 57f, 640f) },
            rows.coins.Select(c => c.Position));
        Assert.All(rows.coins, c => Assert.True(c.GetComponent<Switchyard.Powerups.Coin>()!.canPickup));
        rows.ReleaseCoins();
        Assert.Empty(rows.coins);
        Assert.Equal(0, s.Pool.NumberOfActiveCoins);
        s.Dispose();
    }

    [Fact]
    public void Going_back_to_the_menu_takes_back_the_trail_and_the_pogo_rows()
    {
        var s = new CoinScene(prepared: 200);
        s.StartRunning();
        InAirCoinsManager.Instance!.Spawn(s.Character.z + 300f, 4000f, 105f);
        SpringJumpCoinsManager.Instance!.placeRow(s.Character.z + 200f, 60f);
        s.Tick(10);
        // The row supplies just three coins, so passing ten shows that the trail is out as well
        // before the menu takes them back.
        Assert.True(s.Pool.NumberOfActiveCoins > 10);

        s.Game.StartTopMenu();
        s.Tick(30);
        Assert.Equal(0, s.Pool.NumberOfActiveCoins);
        Assert.Empty(InAirCoinsManager.Instance!.coins);
        Assert.Empty(SpringJumpCoinsManager.Instance!.coins);
        s.Dispose();
    }
}
