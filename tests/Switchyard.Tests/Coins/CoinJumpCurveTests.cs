/*
 * Checks that the coins of a CoinJumpCurve lie on the path the runner really jumps, and that they
 * move with the speed and go back to the pool. Steady builds a CoinScene with one piece and one
 * arc at a fixed speed; each test then lays that piece at a known z, which also activates it, and
 * reads arc.coins. The first test compares the coins with a jump recorded frame by frame, the next
 * two with the parabola 4r(1-r) times the height, and the last one counts activations.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.World;

namespace Switchyard.Tests.Coins;

public class CoinJumpCurveTests
{
    /// <summary>A run at one steady speed, with a piece holding one arc that the test lays.</summary>
    private static (CoinScene s, TrackPiece piece, CoinJumpCurve arc) Steady(float speed, float spacing = 15f, float begin = 0f, float end = 1f)
    {
        // Both are filled by the callback, which the scene's constructor runs while it builds the
        // track, so they are set by the time Steady returns them.
        TrackPiece piece = null!;
        CoinJumpCurve arc = null!;
        var s = new CoinScene(c =>
        {
            piece = c.Piece("arc", 200f, noRandom: true);
            arc = CoinScene.Arc(piece.Object, Vector3.Zero, spacing, begin, end);
        });
        // Both numbers of the pair are equal, so the speed stays the same however long a test runs
        // before it measures.
        s.Game.Tuning = s.Game.Tuning with { speed = new(speed, speed) };
        s.Game.currentSpeedInfo = new(speed, speed);
        s.Tick();
        return (s, piece, arc);
    }

    [Theory]
    [InlineData(110f)]
    [InlineData(165f)]
    [InlineData(220f)]
    public void Jumping_at_the_first_coin_of_an_arc_runs_through_every_coin(float speed)
    {
        var (s, piece, arc) = Steady(speed);
        s.StartRunning();
        Assert.Equal(speed, s.Game.currentLevelSpeed);
        // The 300 units leave the runner room to approach while the piece is being activated: at
        // 220 they last about 82 frames.
        float arcZ = MathF.Round(s.Character.z) + 300f;
        s.Lay(piece, arcZ);
        Assert.True(arc.coins.Count >= 6, $"{arc.coins.Count} coins");

        // Jump on the frame that starts nearest to the arc.
        float step = speed * CoinScene.Dt;
        while (s.Character.z + step * 0.5f < arcZ) s.Tick();
        // The loop ends within half a step of arcZ on either side. At speed 110 a step is 1.83, so
        // the take-off is at most about 0.92 away.
        float takeOff = s.Character.z;
        float groundY = s.Character.Position.Y;
        var path = new List<Vector2> { new(takeOff, groundY) };
        Input.PressKey(Key.Up);
        s.Tick();
        Input.ReleaseKey(Key.Up);
        // At least four frames are recorded, because the first ones may still be at ground height
        // and would end the loop at once. The 240 frames are a cap of four seconds.
        for (int i = 0; i < 240 && (path.Count < 5 || s.Character.Position.Y > groundY + 0.01f); i++)
        {
            path.Add(new Vector2(s.Character.z, s.Character.Position.Y));
            s.Tick();
        }
        // The loop stops before it records the frame that reached the ground, so that one is added
        // here. It becomes path[^2] once the ground point follows.
        path.Add(new Vector2(s.Character.z, s.Character.Position.Y));
        // Then it runs on along the ground.
        path.Add(new Vector2(s.Character.z + 4f * step, groundY));

        foreach (var coin in arc.coins)
        {
            var p = coin.Position;
            // Where the runner was as it passed the coin (the take-off is up to half a frame off the arc's start).
            float z = p.Z + (takeOff - arcZ);
            // The index is at least 1 so that k - 1 exists. FindIndex gives -1 when the path ends
            // too early, and the next assertion reports that.
            int k = Math.Max(1, path.FindIndex(q => q.X >= z - 0.001f));
            Assert.True(path[^1].X >= z, $"the runner never passed the coin at z {p.Z}");
            // Blends between the two frames around z: with frames at z 100 and 102, a z of 101
            // gives t 0.5 and the mean of both heights.
            float t = Math.Clamp((z - path[k - 1].X) / (path[k].X - path[k - 1].X), 0f, 1f);
            float y = path[k - 1].Y + (path[k].Y - path[k - 1].Y) * t - groundY;
            Assert.True(MathF.Abs(y - p.Y) < 1.5f, $"coin at z {p.Z - arcZ:0.0} is at height {p.Y:0.00}, the runner at {y:0.00}");
            Assert.Equal(0f, p.X, 2);
        }
        // The last coin lies within one spacing of the landing.
        float landing = path[^2].X - (takeOff - arcZ);
        // At speed 110 and spacing 15 the allowed gap runs from -1.83 to 16.83, a frame of slack
        // at each end.
        Assert.InRange(landing - arc.coins[^1].Position.Z, -step, arc.coinSpacing + step);
        s.Dispose();
    }

    [Fact]
    public void A_speed_change_moves_the_coins_onto_the_jump_for_the_new_speed_from_take_off_to_landing()
    {
        var (s, piece, arc) = Steady(150f);
        s.Lay(piece, 400f);
        int n = arc.coins.Count;
        // Coins start at 0 and repeat every 15 while below the jump length, hence the rounding up:
        // a length of 100 would give 7.
        Assert.Equal((int)MathF.Ceiling(s.Character.JumpLength(150f, 20f) / 15f), n);

        // A hoverboard's speed ability blends the speed to 300 and reports every step of the blend.
        s.Game.Tuning = s.Game.Tuning with { highSpeedInfo = new(300f, 300f) };
        s.Game.ActivateHighSpeed("highSpeedhelm");
        // Ninety frames are 1.5 seconds, enough for the blend to end before the positions are
        // read.
        s.Tick(90);

        float length = s.Character.JumpLength(300f, s.Character.Tuning.jumpHeightNormal);
        Assert.Equal(n, arc.coins.Count);
        for (int i = 0; i < n; i++)
        {
            // The same coins are spread again, the first at take-off (r 0) and the last at landing
            // (r 1), so their gaps grow with the jump.
            float r = i / (float)(n - 1);
            var p = arc.coins[i].Position;
            Assert.Equal(400f + r * length, p.Z, 2);
            // The height is 0 at both ends and 20 in the middle; at r 0.25 it is 15.
            Assert.Equal(4f * r * (1f - r) * 20f, p.Y, 2);
        }
        s.Dispose();
    }

    [Fact]
    public void A_one_coin_arc_keeps_its_place_along_the_jump_when_the_speed_changes()
    {
        // A spacing of 500 is longer than the jump, so only the coin at the begin ratio fits.
        var (s, piece, arc) = Steady(150f, spacing: 500f, begin: 0.25f);
        s.Lay(piece, 400f);
        Assert.Single(arc.coins);
        s.Game.Tuning = s.Game.Tuning with { highSpeedInfo = new(250f, 250f) };
        s.Game.ActivateHighSpeed("highSpeedhelm");
        s.Tick(90);

        var p = arc.coins[0].Position;
        // With one coin, i / (n - 1) would be 0 / 0, so a place worked out that way would be NaN.
        Assert.True(float.IsFinite(p.Y) && float.IsFinite(p.Z));
        Assert.Equal(400f + 0.25f * s.Character.JumpLength(250f, 20f), p.Z, 2);
        Assert.Equal(4f * 0.25f * 0.75f * 20f, p.Y, 2);
        piece.Deactivate();
        Assert.Equal(0, s.Pool.NumberOfActiveCoins);
        s.Dispose();
    }

    [Fact]
    public void An_arc_placed_twice_says_so_and_hands_both_sets_back()
    {
        var (s, piece, arc) = Steady(150f);
        var debug = new List<string>();
        void Listen(LogLevel l, string m) { if (l == LogLevel.Debug) debug.Add(m); }
        var level = Log.MinimumLevel;
        // The message is logged at debug level, so the threshold is lowered first. It is
        // process-wide and is put back in the finally block.
        Log.MinimumLevel = LogLevel.Debug;
        Log.OnMessage += Listen;
        try
        {
            // Deactivations of an arc that was never placed (an alternative not chosen) leave nothing to undo.
            piece.Deactivate();
            Assert.Equal(0, arc.activation);
            s.Lay(piece, 400f);
            int n = arc.coins.Count;
            // Activates the arc directly, past the track, while its first set of coins is still
            // out.
            arc.GetComponent<TrackObject>()!.Activate();
            Assert.Equal(2, arc.activation);
            Assert.Equal(2 * n, arc.coins.Count);
            // The message ends with the object's path; both the piece and the arc object are named
            // "arc".
            Assert.Contains(debug, m => m.StartsWith("CoinJumpCurve has been activate twice. ") && m.EndsWith("arc/arc"));
            // One deactivation has to return both sets, not just the latest.
            piece.Deactivate();
            Assert.Equal(0, s.Pool.NumberOfActiveCoins);
        }
        finally
        {
            Log.OnMessage -= Listen;
            Log.MinimumLevel = level;
            s.Dispose();
        }
    }
}
