/*
 * Checks how straight coin lines and single placeholders take coins from the pool, place them and
 * give them back. Each test builds its layouts in the CoinScene callback, lays the piece through
 * the track, which activates them, and compares activeCoins or coin with the pool's counters. High
 * lines also register with CoinLineManager, which shows, hides or clears them apart from their
 * piece. The tests about returning coins also look for warnings, since the pool logs one when a
 * coin comes back twice.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.World;

namespace Switchyard.Tests.Coins;

public class CoinLineTests
{
    /// <summary>
    /// Coins lie at multiples of the spacing strictly below the length: 30 with spacing 15 gives 0
    /// and 15, while 31 also gets the coin at 30. A length or spacing of zero gives no coins, so a
    /// zero spacing must not loop forever.
    /// </summary>
    public static TheoryData<float, float, float, float[]> Lines => new()
    {
        // length, spacing, yaw: where the coins lie along the line
        { 100f, 15f, 0f, new[] { 0f, 15f, 30f, 45f, 60f, 75f, 90f } },
        { 0f, 15f, 0f, Array.Empty<float>() },
        { 30f, 15f, 0f, new[] { 0f, 15f } },
        { 31f, 15f, 90f, new[] { 0f, 15f, 30f } },
        { 50f, 0f, 0f, Array.Empty<float>() },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_places_a_coin_every_spacing_below_its_length_along_its_forward_direction(float length, float spacing, float yaw, float[] along)
    {
        CoinLine line = null!;
        var s = new CoinScene(c => line = CoinScene.Line(c.Piece("p").Object, new Vector3(20f, 0f, 30f), length, spacing, new Vector3(0f, yaw, 0f)));
        // Read after the scene's first frame, when the pool has made its stock, and before the
        // line takes any of it.
        int free = s.Pool.FreeCoins;
        s.Lay(line.Object.Parent!.GetComponent<TrackPiece>()!, 500f);

        Assert.Equal(along.Length, line.activeCoins.Count);
        Assert.Equal(free - along.Length, s.Pool.FreeCoins);
        // The piece is laid at 500 and the line sits 30 into it, which makes z 530.
        var origin = new Vector3(20f, 0f, 530f);
        // At yaw 90 this points along x, so the coins of that row share one z.
        var forward = Vector3.Transform(Vector3.UnitZ, MathX.Euler(0f, yaw, 0f));
        for (int i = 0; i < along.Length; i++)
        {
            var c = line.activeCoins[i];
            Assert.True(Vector3.Distance(origin + forward * along[i], c.Object.Position) < 0.01f, $"coin {i} at {c.Object.Position}");
            Assert.True(c.canPickup);
            Assert.True(CoinScene.Shows(c));
            // Coins hang under the line while it holds them, so they move with it.
            Assert.Same(line.Object, c.Object.Parent);
        }
        s.Dispose();
    }

    [Fact]
    public void A_line_on_a_ramp_climbs_with_it()
    {
        CoinLine line = null!;
        // Pitched up by 20.56 degrees: 30 up over 80 forward, like the ramps onto the roofs.
        float pitch = -MathF.Atan2(30f, 80f) * MathX.Rad2Deg;
        var s = new CoinScene(c => line = CoinScene.Line(c.Piece("p").Object, new Vector3(0f, 0f, 0f), 85f, 17.08f, new Vector3(pitch, 0f, 0f)));
        s.Lay(line.Object.Parent!.GetComponent<TrackPiece>()!, 0f);
        var last = line.activeCoins[^1].Object.Position;
        // 85 / 17.08 is just under 5, so coins lie at 0 to 4 spacings. The last is 68.32 along a
        // slope about 85.4 long, four fifths of the way: 24 up and 64 forward.
        Assert.Equal(5, line.activeCoins.Count);
        Assert.Equal(30f * 4f / 5f, last.Y, 1);
        Assert.Equal(80f * 4f / 5f, last.Z, 1);
        s.Dispose();
    }

    [Fact]
    public void Recycling_the_piece_hands_every_coin_back_parked_hidden_and_out_of_play()
    {
        TrackPiece piece = null!;
        CoinLine line = null!;
        var s = new CoinScene(c =>
        {
            piece = c.Piece("p");
            line = CoinScene.Line(piece.Object, new Vector3(0f, 0f, 10f));
        });
        int free = s.Pool.FreeCoins;
        s.Lay(piece, 200f);
        // A copy, because deactivation empties activeCoins and the coins themselves are examined
        // afterwards.
        var coins = line.activeCoins.ToList();
        Assert.Equal(7, s.Pool.NumberOfActiveCoins);

        piece.Deactivate();

        Assert.Empty(line.activeCoins);
        Assert.Equal(free, s.Pool.FreeCoins);
        Assert.Equal(0, s.Pool.NumberOfActiveCoins);
        Assert.All(coins, c =>
        {
            // A returned coin hangs under the pool again; left under the line, it would move with
            // the piece the next time that is laid.
            Assert.Same(s.Pool.Object, c.Object.Parent);
            Assert.Equal(CoinPool.ParkedY, c.Object.Position.Y);
            Assert.False(c.canPickup);
            Assert.False(CoinScene.Shows(c));
            Assert.False(c.GetComponent<PickupRotate>()!.Enabled);
        });
        // The piece's deactivation can come twice (recycling, then a reset): nothing is handed back twice.
        piece.Deactivate();
        Assert.Equal(free, s.Pool.FreeCoins);
        // The pool warns when a coin is put back twice, so an empty list shows that the second
        // deactivation returned none.
        Assert.Empty(s.Warnings);
        s.Dispose();
    }

    [Fact]
    public void A_high_line_stays_hidden_on_the_ground_shows_for_the_pogo_and_goes_back_for_a_flight()
    {
        TrackPiece piece = null!;
        CoinLine high = null!, low = null!;
        var s = new CoinScene(c =>
        {
            piece = c.Piece("p");
            // The height of 80 makes this a top level line; the one at height 0 is placed alike
            // but never enters topLevelPlaced.
            high = CoinScene.Line(piece.Object, new Vector3(0f, 80f, 10f), name: "high");
            low = CoinScene.Line(piece.Object, new Vector3(-20f, 0f, 10f), name: "low");
        });
        var manager = CoinLineManager.Instance!;
        s.Lay(piece, 300f);

        Assert.Equal(new[] { high }, manager.topLevelPlaced);
        // Hidden is not the same as out of play: the coins can still be picked up while their
        // renderers are off.
        Assert.All(high.activeCoins, c => { Assert.False(CoinScene.Shows(c)); Assert.True(c.canPickup); });
        Assert.All(low.activeCoins, c => Assert.True(CoinScene.Shows(c)));

        // One coin is collected while hidden; showing the line again keeps that one hidden.
        var taken = high.activeCoins[2];
        // The collected coin stays in activeCoins, so the line has to remember that it was taken
        // when it is shown again.
        taken.NotifyPickup(null);
        manager.ToggleLines(true);
        Assert.All(high.activeCoins, c => Assert.Equal(c != taken, CoinScene.Shows(c)));
        manager.ToggleLines(false);
        Assert.All(high.activeCoins, c => Assert.False(CoinScene.Shows(c)));

        int active = s.Pool.NumberOfActiveCoins;
        manager.ClearTopLevelLines();
        Assert.Empty(manager.topLevelPlaced);
        Assert.Empty(high.activeCoins);
        // All seven coins go back, the collected one too: it counts as out until its line lets go
        // of it.
        Assert.Equal(active - 7, s.Pool.NumberOfActiveCoins);
        Assert.Equal(7, low.activeCoins.Count);

        // The high line is already empty here, so only the low line's seven coins are left to
        // return.
        piece.Deactivate();
        Assert.Equal(0, s.Pool.NumberOfActiveCoins);
        Assert.Empty(s.Warnings);
        s.Dispose();
    }

    [Fact]
    public void A_high_line_placed_while_the_runner_is_up_there_shows_at_once()
    {
        TrackPiece piece = null!;
        CoinLine high = null!;
        var s = new CoinScene(c =>
        {
            piece = c.Piece("p");
            high = CoinScene.Line(piece.Object, new Vector3(0f, 90f, 10f));
        });
        // Has to come before Lay, as the line decides whether to show while it is being activated.
        s.Character.Position = new Vector3(0f, 95f, 0f);
        s.Lay(piece, 300f);
        Assert.All(high.activeCoins, c => Assert.True(CoinScene.Shows(c)));
        // Although it shows at once, it is still registered, so the manager can hide or clear it
        // later.
        Assert.Single(CoinLineManager.Instance!.topLevelPlaced);
        s.Dispose();
    }

    [Fact]
    public void A_placeholder_holds_one_coin_and_keeps_it_when_activated_twice()
    {
        TrackPiece piece = null!;
        CoinPlaceholder single = null!;
        var s = new CoinScene(c =>
        {
            piece = c.Piece("p");
            single = CoinScene.Single(piece.Object, new Vector3(20f, 8.8f, 40f));
        });
        s.Lay(piece, 100f);
        var coin = single.coin!;
        Assert.Equal(new Vector3(20f, 8.8f, 140f), coin.Position);
        // A second activation without a deactivation between. Taking another coin here would lose
        // the first one, as the placeholder has room for one.
        single.GetComponent<TrackObject>()!.Activate();
        Assert.Same(coin, single.coin);
        Assert.Equal(1, s.Pool.NumberOfActiveCoins);
        piece.Deactivate();
        Assert.Null(single.coin);
        Assert.Equal(0, s.Pool.NumberOfActiveCoins);
        Assert.True(s.Pool.IsFree(coin));
        s.Dispose();
    }
}
