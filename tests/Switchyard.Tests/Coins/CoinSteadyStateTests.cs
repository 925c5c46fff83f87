/*
 * Lays, collects and returns coins round after round, and checks that once warmed up this
 * allocates no bytes on the test's thread. A scene is built around one piece with lines, an arc
 * and a single coin; each round activates these layouts, adds a high row and an in-air trail,
 * collects a few coins and hands everything back. Only work wrapped in the measuring helper adds
 * to the shared total, which is cleared after the warm-up rounds. The final checks also need the
 * pool emptied and the readout in step with the run's coin count.
 */
using System.Numerics;
using Switchyard.App;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.World;

namespace Switchyard.Tests.Coins;

public class CoinSteadyStateTests
{
    [Fact]
    public void Placing_spinning_collecting_and_returning_coins_and_the_readout_allocate_nothing_once_warm()
    {
        TrackPiece piece = null!;
        var s = new CoinScene(c =>
        {
            piece = c.Piece("p", 300f, noRandom: true);
            CoinScene.Line(piece.Object, new Vector3(0f, 0f, 0f));
            CoinScene.Line(piece.Object, new Vector3(20f, 90f, 0f), name: "high");
            CoinScene.Arc(piece.Object, new Vector3(-20f, 0f, 100f));
            CoinScene.Single(piece.Object, new Vector3(20f, 0f, 150f));
        }, prepared: 400);
        s.StartRunning();
        var particles = s.Character.Object.AddComponent<PickupParticles>();
        var layouts = new List<TrackObject>();
        foreach (var child in piece.Object.Children) if (child.GetComponent<TrackObject>() is { } t) layouts.Add(t);
        var trail = InAirCoinsManager.Instance!;
        var rows = SpringJumpCoinsManager.Instance!;
        var manager = CoinLineManager.Instance!;
        s.Game.Tuning = s.Game.Tuning with { highSpeedInfo = new(260f, 260f) };
        piece.Object.Position = new Vector3(0f, 0f, s.Character.z + 100f);

        long allocated = 0;
        // The counter covers only the current thread. The delegate passed in is created before the
        // first reading, so its own allocation is not counted.
        void Measured(Action a)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            a();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        void Round(int i)
        {
            Measured(() =>
            {
                for (int k = 0; k < layouts.Count; k++) layouts[k].Activate();
                manager.ToggleLines(true);
                rows.placeRow(s.Character.z + 200f, 50f);
            });
            // Starting a routine (the trail's laying, the speed blend) makes the engine's routine object: once a
            // flight, not a frame, and outside what is measured here.
            trail.Spawn(s.Character.z + 300f, 600f, 105f);
            if (i % 2 == 0) s.Game.ActivateHighSpeed("highSpeedhelm"); else s.Game.DeactivateHighSpeed();
            Measured(() =>
            {
                // The speed blend moves the arc every frame; pickups are collected as the contact handling would.
                var spinning = s.Pool.ActiveRotatingPickups;
                // Takes at most five from the end: with 12 spinning, indexes 11 down to 7. Going
                // downwards keeps the remaining indexes valid if a pickup drops out of the list.
                for (int k = spinning.Count - 1; k >= 0 && k >= spinning.Count - 5; k--) spinning[k].GetComponent<Coin>()!.NotifyPickup(particles);
                s.Tick(30);
                manager.ClearTopLevelLines();
                trail.ReleaseCoins();
                rows.ReleaseCoins();
                for (int k = 0; k < layouts.Count; k++) layouts[k].Deactivate();
                s.Tick(40);
            });
        }

        for (int i = 0; i < 6; i++) Round(i);
        // Discards what the six warm-up rounds allocated, so first-use costs do not count.
        allocated = 0;
        for (int i = 0; i < 20; i++) Round(i);

        Assert.Equal(0, allocated);
        Assert.Equal(0, s.Pool.NumberOfActiveCoins);
        // Five pickups in each of the twenty measured rounds make 100; those of the warm-up come
        // on top.
        Assert.True(GameStats.Instance.coins >= 100);
        Assert.Equal(GameStats.Instance.coins, Scene.Current.FindObjectOfType<InRunReadout>()!.Shown.coins);
        s.Dispose();
    }
}
