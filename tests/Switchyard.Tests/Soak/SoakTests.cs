using Switchyard.App;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Progress;
using Switchyard.Run;
using Switchyard.Tests.Progress;
using Switchyard.World;

namespace Switchyard.Tests.Soak;

public class SoakTests
{
    // What the scene holds each time a run has ended and the menu is back.
    private sealed record MenuSample(int Components, int Renderers, int Routines, int PiecesLaid,
        int Coins, int CoinsActive, long ManagedBytes, long WorkingSet);

    [Fact]
    public void Half_an_hour_of_autopilot_runs_on_the_authored_track_leaks_nothing()
    {
        using var folder = new ProfileFolder();
        using var scene = new HeadlessGameScene();
        var errors = new List<string>();
        Action<LogLevel, string> listen = (level, msg) => { if (level >= LogLevel.Error) errors.Add(msg); };
        Log.OnMessage += listen;
        try
        {
            PlayerInfo.Instance.tutorialCompleted = true;
            // The shipped catalogue, as start-up loads it: power-ups spawn and are collected along the way.
            HeadlessGameScene.Build(7);
            var pilot = Autopilot.Install();
            // Runs end by a crash, or after two minutes, or when the runner stands still (no collision rules yet).
            pilot.EndRunAfter = 120f;
            pilot.EndStalledRunAfter = 2f;

            var samples = new List<MenuSample>();
            var pieces = new List<TrackPiece>();
            var coins = new List<Coin>();
            bool wasInMenu = false;
            const int frames = 30 * 60 * 60;
            for (int i = 0; i < frames; i++)
            {
                FrameLoop.Tick(1f / 60f);
                var game = Game.Instance!;
                bool inMenu = game.IsInTopMenu.Value && !game.IsInGame.Value;
                if (inMenu && !wasInMenu && pilot.RunsStarted > 0) samples.Add(Sample(pieces, coins));
                wasInMenu = inMenu;
                if (i % 300 == 0) AssertEachLaidPieceListedOnce(game.track);
            }
            pilot.Uninstall();

            Assert.Empty(errors);
            Assert.True(samples.Count >= 10, $"only {samples.Count} runs came back to the menu");
            Assert.True(pilot.Deaths >= samples.Count);

            // Pooled and created-once objects: the same number every time, and nothing left out in play.
            var first = samples[0];
            foreach (var s in samples)
            {
                Assert.Equal(first.Components, s.Components);
                Assert.Equal(first.Renderers, s.Renderers);
                Assert.Equal(first.Coins, s.Coins);
                Assert.Equal(first.CoinsActive, s.CoinsActive);
                Assert.Equal(0, s.PiecesLaid);
                Assert.InRange(s.Routines, 0, first.Routines + 4);
            }

            // Memory settles after the first runs and does not grow run after run.
            var settled = samples[2];
            var last = samples[^1];
            Assert.True(last.ManagedBytes <= settled.ManagedBytes + 2L * 1024 * 1024,
                $"managed heap grew from {settled.ManagedBytes >> 10} KB to {last.ManagedBytes >> 10} KB");
            Assert.True(last.WorkingSet <= settled.WorkingSet + 48L * 1024 * 1024,
                $"working set grew from {settled.WorkingSet >> 20} MB to {last.WorkingSet >> 20} MB");
        }
        finally
        {
            Log.OnMessage -= listen;
        }
    }

    private static MenuSample Sample(List<TrackPiece> pieces, List<Coin> coins)
    {
        var scene = Scene.Current;
        pieces.Clear();
        scene.FindObjectsOfType(pieces, includeInactive: true);
        int laid = 0;
        foreach (var p in pieces) if (p.IsLaid) laid++;
        coins.Clear();
        scene.FindObjectsOfType(coins, includeInactive: true);
        int active = 0;
        foreach (var c in coins) if (c.Object.ActiveInHierarchy && c.canPickup) active++;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // The sound pool grows while sounds overlap, up to its maximum (checked below): its players are not a leak.
        var sound = SoundManager.Instance!;
        Assert.InRange(sound.Pool.Count, sound.Tuning.initialCapacity, sound.Tuning.maxCapacity);
        return new MenuSample(scene.ComponentCount - sound.Pool.Count, RenderRegistry.Renderers.Count, scene.RoutineCount,
            laid, coins.Count, active, GC.GetTotalMemory(false), Environment.WorkingSet);
    }

    private static void AssertEachLaidPieceListedOnce(Track track)
    {
        var list = track.ActiveTrackPieces;
        Assert.InRange(list.Count, 0, 24);
        for (int a = 0; a < list.Count; a++)
            for (int b = a + 1; b < list.Count; b++)
                Assert.NotSame(list[a], list[b]);
    }
}
