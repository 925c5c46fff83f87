using Switchyard.Engine;
using Switchyard.Progress;
using Switchyard.Run;
using Switchyard.Tests.Progress;
using Switchyard.World;

namespace Switchyard.Tests.World;

/// <summary>The start of a run on the authored track, as the intro's camera sees it.</summary>
public class StartBackdropTests
{
    private static readonly List<MeshRenderer> Renderers = new();

    // Whether a laid piece shows its track bed: the ground the camera looks at.
    private static bool ShowsGround(TrackPiece p)
    {
        Renderers.Clear();
        p.Object.GetComponentsInChildren(Renderers);
        foreach (var r in Renderers)
            if (r.Enabled && r.Object.ActiveInHierarchy && r.Object.Layer == TrackLayers.TrackBed) return true;
        return false;
    }

    [Fact]
    public void Every_camera_position_of_the_intro_and_the_first_half_second_looks_at_laid_ground_behind_and_ahead()
    {
        using var folder = new ProfileFolder();
        PlayerInfo.Instance.tutorialCompleted = true;
        try
        {
            FrameLoop.ResetAll(3);
            MainScene.Build(dev: false);
            FrameLoop.Tick(1f / 60f);
            var game = Game.Instance!;
            var track = game.track;
            Input.PressKey(Key.Enter);
            FrameLoop.Tick(1f / 60f);
            Input.ReleaseKey(Key.Enter);

            var bare = new List<string>();
            int frames = 0, runningFrames = 0;
            while (runningFrames < 30 && frames < 600)
            {
                FrameLoop.Tick(1f / 60f);
                frames++;
                if (game.characterState == game.running) runningFrames++;
                var cam = Camera.Main!.Object.Position;
                // Fog hides what lies further than this; the intro looks back past the runner.
                float from = cam.Z - 500f, to = cam.Z + 500f;
                float covered = from;
                foreach (var p in track.activeTrackPieces)
                    if (p.IsLaid && p.Z <= covered && p.Z + p.zSize > covered && ShowsGround(p)) covered = p.Z + p.zSize;
                if (covered < to) bare.Add($"frame {frames}: camera at z {cam.Z:0}, ground only from {covered:0}");
            }
            Assert.Equal(30, runningFrames);
            Assert.True(bare.Count == 0, string.Join("\n", bare));
        }
        finally { FrameLoop.ResetAll(); }
    }
}
