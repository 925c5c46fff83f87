using Switchyard.App;
using Switchyard.Engine;
using Switchyard.Progress;
using Switchyard.Run;
using Switchyard.Tests.Progress;
using Switchyard.World;

namespace Switchyard.Tests.Soak;

/// <summary>
/// Flights on the authored track that land where the environment changes: the landing piece must be
/// laid whole, so the runner comes down onto a world and not onto empty sky.
/// </summary>
public class LandingSweepTests
{
    private static readonly List<MeshRenderer> Renderers = new();

    /// <summary>
    /// An autopilot run with seed 7 given a jetpack <paramref name="at"/> seconds after it started; the
    /// landing piece's renderers that are on, of those whose objects are switched on, once the runner is down.
    /// </summary>
    private static (int on, int shown, bool onChange, bool flew) Land(float at)
    {
        FrameLoop.ResetAll(7);
        MainScene.Build(dev: false);
        var pilot = Autopilot.Install();
        try
        {
            var game = Game.Instance!;
            for (int i = 0; i < 600 && game.characterState != game.running; i++) FrameLoop.Tick(1f / 60f);
            float started = Clock.Time;
            while (Clock.Time - started < at && !game.isDead) FrameLoop.Tick(1f / 60f);
            if (game.isDead) return (0, 0, false, false);
            game.PickupFlypack();
            FrameLoop.Tick(1f / 60f);
            var track = game.track;
            var landing = track.activeTrackPieces.Find(p => p == track.jetpackLandingPiece || p == track.trainJetpackLandingPiece)!;
            bool onChange = false;
            foreach (var p in track.activeTrackPieces)
                if (p.Z == landing.Z + landing.zSize && IsEndPiece(track, p)) onChange = true;
            for (int i = 0; i < 3000 && game.characterState != game.running; i++) FrameLoop.Tick(1f / 60f);
            for (int i = 0; i < 30; i++) FrameLoop.Tick(1f / 60f);
            Renderers.Clear();
            landing.Object.GetComponentsInChildren(Renderers, includeInactive: true);
            int on = 0, shown = 0;
            foreach (var r in Renderers)
            {
                if (!r.Object.ActiveInHierarchy) continue;
                shown++;
                if (r.Enabled) on++;
            }
            return (on, shown, onChange, true);
        }
        finally
        {
            pilot.Uninstall();
        }
    }

    private static bool IsEndPiece(Track track, TrackPiece p)
    {
        foreach (var pair in track.pairs) if (pair.endPiece == p) return true;
        foreach (var pair in track.trainpairs) if (pair.endPiece == p) return true;
        return false;
    }

    [Fact]
    public void A_jetpack_landing_on_an_environment_change_is_laid_with_every_renderer_on()
    {
        using var folder = new ProfileFolder();
        PlayerInfo.Instance.tutorialCompleted = true;
        var wrong = new List<string>();
        int flights = 0, onChanges = 0;
        try
        {
            for (int k = 0; k <= 80; k++)
            {
                float at = 38f + k * 0.025f;
                var (on, shown, onChange, flew) = Land(at);
                if (!flew) continue;
                flights++;
                if (onChange) onChanges++;
                if (shown == 0 || on < shown) wrong.Add($"{at:0.000} s: {on} of {shown} renderers on");
            }
        }
        finally { FrameLoop.ResetAll(); }
        Assert.Empty(wrong);
        Assert.Equal(81, flights);
        // Where the boundaries fall moves with the content; the window must still catch some.
        Assert.True(onChanges > 0, "none of the flights landed on an environment change");
    }
}
