/*
 * Lays every authored track piece with the real track and coin pool and looks for coins that touch
 * an obstacle or each other. RealScene builds the game scene from a seed; the test then lays one
 * piece at a time at the origin, waits for the laying routines to end, compares coins with
 * colliders and takes the piece up again. Faults are gathered as text over the whole run, and at
 * the end the pool must have its coins back.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Run;
using Switchyard.World;
using Switchyard.World.Content;
using Xunit.Abstractions;

namespace Switchyard.Tests.Coins;

/// <summary>The coin layouts of the authored track, placed by the real pool and track.</summary>
public class CoinContentTests
{
    private readonly ITestOutputHelper _out;
    public CoinContentTests(ITestOutputHelper output) { _out = output; }

    private static (Game game, Track track, CoinPool pool) RealScene(int seed)
    {
        // Reset comes first, as the scene built below lives in the state it clears. The seed is
        // passed here so that the random choices made while laying can be repeated.
        FrameLoop.ResetAll(seed);
        Log.WriteToConsole = false;
        Screen.Width = 1280;
        Screen.Height = 720;
        DesktopPointer.Reset();
        SaveMeManager.ResetSaveMeForNewRun();
        MainScene.Build(false);
        FrameLoop.Tick(1f / 60f);
        // Content that failed to load would leave pieces out of the test, so loading errors stop
        // it at once.
        Assert.Empty(TrackScene.LastContent!.Errors);
        return (Game.Instance!, Track.Instance, CoinPool.Instance!);
    }

    private static bool IsObstacle(Collider c)
    {
        // The runner and ramps never count as obstacles, whatever layer they are on. The hit
        // layers count even as triggers, whereas on the default layer a collider has to be solid
        // and not the ground.
        if (c is CharacterController || c is RampCollider) return false;
        int layer = c.Object.Layer;
        if (layer == TrackLayers.Hit || layer == TrackLayers.HitBounceOnly) return true;
        // Standing surfaces (roofs, decks): a coin must not sink into them.
        return layer == TrackLayers.Default && !c.IsTrigger && c.Object.Tag != TrackTags.Ground;
    }

    [Fact]
    public void No_authored_coin_lies_inside_an_obstacle_or_on_another_coin_at_the_slowest_or_the_fastest_speed()
    {
        var (game, track, pool) = RealScene(11);
        var pieces = TrackScene.LastContent!.Pieces.Values.ToList();
        var colliders = new List<Collider>();
        var coins = new List<Coin>();
        var faults = new List<string>();
        int placed = 0, withCoins = 0;
        foreach (var piece in pieces)
        {
            // Each speed three times over: mirrors, moving barriers and alternatives choose afresh on every lay.
            foreach (float speed in new[] { 110f, 110f, 110f, 220f, 220f, 220f })
            {
                // Speed is set before the piece is laid, in both places that hold it, so the
                // layout is made for the speed under test.
                game.currentLevelSpeed = speed;
                game.currentSpeedInfo = new(speed, speed);
                // Back to the origin before each lay; otherwise pieces would be placed one behind
                // the other.
                track.trackPieceZ = 0f;
                track.LayTrackPiece(piece);
                // Laying is spread over frames, so coins and colliders are complete only when no
                // routine is left. The limit of 3000 ticks is 50 s of game time.
                for (int i = 0; i < 3000 && track.RunningRoutineCount > 0; i++) FrameLoop.Tick(1f / 60f);
                game.currentLevelSpeed = speed;

                colliders.Clear();
                piece.Object.GetComponentsInChildren(colliders);
                coins.Clear();
                piece.Object.GetComponentsInChildren(coins);
                if (coins.Count > 0) withCoins++;
                placed += coins.Count;
                foreach (var coin in coins)
                {
                    // The coin's model: 6 across, 5 above its root.
                    var p = coin.Object.Position;
                    // Three units to each side, from 2 to 8 above the root, and one unit deep: a
                    // coin at height 0 is tested between 2 and 8, so one resting just above a
                    // surface passes.
                    var body = new Bounds(p + new Vector3(-3f, 2f, -0.5f), p + new Vector3(3f, 8f, 0.5f));
                    foreach (var c in colliders)
                    {
                        // A collider that is switched off in this lay cannot be run into, so it
                        // does not count.
                        if (!c.IsActiveAndEnabled || !IsObstacle(c)) continue;
                        if (body.Intersects(c.WorldBounds))
                            faults.Add($"{piece.Name} at speed {speed}: {coin.Object.Parent?.Path} coin at {p} inside {c.Object.Path}");
                    }
                }
                // Two layouts over each other would make one way through look like two.
                for (int a = 0; a < coins.Count; a++)
                    for (int b = a + 1; b < coins.Count; b++)
                        if (Vector3.Distance(coins[a].Object.Position, coins[b].Object.Position) < 6f)
                            faults.Add($"{piece.Name} at speed {speed}: coins of {coins[a].Object.Parent?.Path} and {coins[b].Object.Parent?.Path} overlap at {coins[a].Object.Position}");
                // Taking the piece up must also hand its coins back, which the count of active
                // coins checks after the last piece.
                piece.Deactivate();
                // A scenery hold's environment decision may have laid transition pieces behind it: take them up too.
                foreach (var laid in track.activeTrackPieces) laid.Deactivate();
                track.activeTrackPieces.Clear();
            }
        }
        // Both totals cover six lays of each piece, so dividing by six gives the average for one.
        _out.WriteLine($"{pieces.Count} pieces, {withCoins / 6} with coins, {placed / 6} coins in all on one lay of each");
        // Reports up to thirty faults together, so one bad layout does not hide the others.
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(30)));
        Assert.Equal(0, pool.NumberOfActiveCoins);
        // The pool's initial stock must have covered even the fullest piece, with no coin created
        // while laying.
        Assert.Equal(0, pool.MadeDuringPlay);
    }
}
