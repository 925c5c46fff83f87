/*
 * Lays the authored track content with the streaming code and checks that it stays gapless,
 * creates no extra components and ends a flight on the right landing piece. BuildTrack resets the
 * shared engine state, builds and starts the scene and stops at content errors; the streaming
 * tests then call Restart and LayTrackPieces(0) before anything else is laid. Timings, allocations
 * and counts go to the test output and are not asserted. The preview tests skip BuildTrack and go
 * through PiecePreview.Build, which lays a single piece and reports an unknown name by returning
 * false.
 */
using System.Diagnostics;
using Switchyard.Engine;
using Switchyard.World;
using Switchyard.World.Content;
using Xunit.Abstractions;

namespace Switchyard.Tests.World;

/// <summary>The authored track laid by the real streaming code over a long run.</summary>
public class TrackStreamingContentTests
{
    private readonly ITestOutputHelper _out;
    public TrackStreamingContentTests(ITestOutputHelper output) { _out = output; }

    /// <summary>
    /// The reset has to come first because Scene.Current and TrackScene.LastContent are static and
    /// would otherwise carry over from an earlier test. The fixed seed keeps the draws repeatable.
    /// Clearing tutorial makes the run start on ordinary pieces instead of the tutorial piece.
    /// </summary>
    private static Track BuildTrack()
    {
        FrameLoop.ResetAll(seed: 7);
        Log.WriteToConsole = false;
        var track = TrackScene.Build();
        Scene.Current.Start();
        Assert.Empty(TrackScene.LastContent!.Errors);
        track.tutorial = false;
        return track;
    }

    /// <summary>
    /// Each piece must begin where the one before it ends, within 2 units: a piece at 5000 with
    /// zSize 500 needs its successor at 5500, give or take 2. The Distinct check comes first
    /// because a piece has just one position and so cannot stand in the list twice. A list of one
    /// piece or none passes.
    /// </summary>
    private static void AssertContiguous(Track track)
    {
        var list = track.activeTrackPieces;
        Assert.Equal(list.Count, list.Distinct().Count());
        for (int i = 1; i < list.Count; i++)
            Assert.Equal(list[i - 1].Z + list[i - 1].zSize, list[i].Z, 2f);
    }

    [Fact]
    public void A_long_run_streams_without_gaps_changes_environments_and_creates_nothing()
    {
        var track = BuildTrack();
        track.Restart();
        track.LayTrackPieces(0f);
        // Taken after the first lay and compared after the loop, so a net gain or loss of
        // components over the run fails the test.
        int components = Scene.Current.ComponentCount;
        var transitions = new HashSet<string>();
        var laid = new HashSet<string>();
        // At 220 units a second a frame moves the runner about 3.67 units, so the loop takes some
        // 43,600 frames, of which about 16,400 lie in the measured stretch.
        float z = 0f, speed = 220f, dt = 1f / 60f;
        var layCost = new List<double>();
        // Sized well above the measured frames, so that neither of these two lists has to grow and
        // add to the allocation figure.
        var busyFrames = new List<double>(40000);
        var idleFrames = new List<double>(40000);
        var sw = new Stopwatch();
        long allocatedBefore = 0;
        // Measured once every piece has been laid at least once (first activations create their components).
        const float measureFrom = 100000f, runTo = 160000f;
        while (z < runTo)
        {
            z += speed * dt;
            int before = track.activeTrackPieces.Count;
            // trackPieceZ moves on when a piece is laid, so comparing it after the call tells
            // whether the call laid anything. Calls that laid nothing stay out of layCost.
            float zBefore = track.trackPieceZ;
            int gcs = GC.CollectionCount(0);
            sw.Restart();
            track.LayTrackPieces(z);
            sw.Stop();
            // A collection that happens to fall into the call is the test's garbage, not the lay's.
            if (track.trackPieceZ > zBefore && z > measureFrom && GC.CollectionCount(0) == gcs) layCost.Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            FrameLoop.Tick(dt);
            sw.Stop();
            // The routine count is read after the tick, so a frame is sorted by what is still
            // running at its end.
            if (z > measureFrom) (track.RunningRoutineCount > 0 ? busyFrames : idleFrames).Add(sw.Elapsed.TotalMilliseconds);
            // Names are gathered only before the measured stretch, which keeps this bookkeeping
            // out of its allocations. The transition check further down therefore covers the first
            // 100000 units.
            if (z < measureFrom)
                foreach (var p in track.activeTrackPieces)
                {
                    laid.Add(p.Name);
                    if (p.noRandom) transitions.Add(p.Name);
                }
            // The track must reach at least aheadDistance past the runner after each frame. The
            // test sits in an if so that the message is formatted only on failure; building it
            // each frame would distort the allocation figure.
            if (track.trackPieceZ < z + track.aheadDistance) Assert.Fail($"track ends at {track.trackPieceZ} with the runner at {z}");
            // Zero means that the baseline has not been taken yet; the first frame past
            // measureFrom sets it.
            if (allocatedBefore == 0 && z > measureFrom) allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            _ = before;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        AssertContiguous(track);
        Assert.Equal(components, Scene.Current.ComponentCount);
        Assert.True(transitions.Count >= 6, "transitions laid: " + string.Join(", ", transitions));
        layCost.Sort();
        _out.WriteLine($"pieces laid: {laid.Count} distinct; transitions: {string.Join(", ", transitions)}");
        // Sorting beforehand makes the middle entry the median and the last one the maximum. With
        // an even count this takes the upper of the two middle values.
        _out.WriteLine($"laying a piece (the call, with the first pass step): median {layCost[layCost.Count / 2]:0.000} ms, max {layCost[^1]:0.000} ms over {layCost.Count} lays");
        _out.WriteLine($"frames while a piece is being activated: mean {busyFrames.Average():0.000} ms over {busyFrames.Count}; other frames: mean {idleFrames.Average():0.000} ms over {idleFrames.Count}");
        _out.WriteLine($"allocated from {measureFrom} to {runTo}: {allocated / 1024.0:0.0} KiB; renderers drawn at the end: {RenderRegistry.Renderers.Count}");
    }

    [Fact]
    public void A_long_flight_lays_only_jetpack_pieces_then_the_landing_piece()
    {
        var track = BuildTrack();
        track.Restart();
        track.LayTrackPieces(0f);
        int before = track.activeTrackPieces.Count;
        float toLanding = track.LayJetpackPieces(0f, 18000f);
        // Skipping the pieces that were there before the call leaves just the flight; this relies
        // on the call appending at the end and removing nothing.
        var flight = track.activeTrackPieces.Skip(before).ToList();
        Assert.True(toLanding >= 18000f, $"flight track ends at {toLanding}");
        // The last piece is left out here because it is the landing, which is checked by identity
        // below: the train landing if the current environment is a train variant, else the normal
        // one.
        Assert.All(flight.Take(flight.Count - 1), p => Assert.True(p.IsJetpackPiece, p.Name + " lies under the flight"));
        Assert.Same(EnvironmentSet.willTrain ? track.trainJetpackLandingPiece : track.jetpackLandingPiece, flight[^1]);
        AssertContiguous(track);
    }

    /// <summary>
    /// Prints the size of the content and asserts just that a tutorial piece was found. Jetpack
    /// pieces are filtered out of the normal and train lists because they are counted separately.
    /// </summary>
    [Fact]
    public void Content_counts()
    {
        BuildTrack(); // warm up the reflection and the JSON reader
        var sw = Stopwatch.StartNew();
        var track = BuildTrack();
        _out.WriteLine($"loading and building the content: {sw.ElapsedMilliseconds} ms");
        var c = TrackScene.LastContent!;
        _out.WriteLine($"pieces {c.Pieces.Count}: normal {TrackPieceController.NormalList.Count(p => !p.IsJetpackPiece)}, " +
                       $"train {TrackPieceController.TrainList.Count(p => !p.IsJetpackPiece)}, special {TrackPieceController.SpecialList.Count}, " +
                       $"jetpack {TrackPieceController.JetpackPieceCount(false)} + {TrackPieceController.JetpackPieceCount(true)} (train)");
        _out.WriteLine($"objects {c.ObjectCount}, colliders {c.ColliderCount}, renderers {c.RendererCount}, components {Scene.Current.ComponentCount}");
        Assert.NotNull(track.tutorialTrackPiece);
    }
}

public class PiecePreviewTests
{
    /// <summary>
    /// Environment 4 checks the folding of the number: 4 % 4 is 0, so the train piece must show
    /// env0.
    /// </summary>
    [Theory]
    [InlineData("n2_03", 2)]
    [InlineData("t0_01", 4)]
    [InlineData("tutorial", 0)]
    public void The_preview_lays_one_piece_at_the_origin_in_view_of_a_camera_above_and_behind(string piece, int environment)
    {
        FrameLoop.ResetAll();
        Log.WriteToConsole = false;
        Assert.True(PiecePreview.Build(piece, environment));
        var track = Track.Instance;
        var laid = Assert.Single(track.activeTrackPieces);
        Assert.Equal(piece, laid.Name);
        Assert.Equal(0f, laid.Z);
        var cam = Camera.Main!;
        Assert.True(cam.Object.Position.Y > 50f && cam.Object.Position.Z < 0f);
        // The registry holds the renderers of the whole scene, so those outside the piece are
        // filtered out before visibility is judged.
        var shown = RenderRegistry.Renderers.Where(r => r.Object.IsChildOf(laid.Object)).ToList();
        Assert.NotEmpty(shown);
        // More than half must be visible; with 5 renderers, 5 / 2 is 2 and at least 3 are needed.
        Assert.True(shown.Count(cam.IsVisible) > shown.Count / 2);
        // The environment asked for: its scenery is the one switched on.
        var scenery = laid.Object.Find("scenery")!;
        Assert.True(scenery.Find("env" + (environment % 4))!.ActiveSelf);
    }

    [Fact]
    public void An_unknown_piece_is_refused()
    {
        FrameLoop.ResetAll();
        Log.WriteToConsole = false;
        Assert.False(PiecePreview.Build("no_such_piece"));
    }
}
