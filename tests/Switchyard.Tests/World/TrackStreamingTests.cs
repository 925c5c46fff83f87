/*
 * Checks track laying with small made-up pieces: which pieces may be drawn at a position, how they
 * are reused and recycled, how flights end and when the environment changes. A test adds its
 * pieces to a TrackFixture, starts it, calls Restart and then lays; running frames afterwards lets
 * the activation that a laying began finish. Pieces with a probe write "+name" to the fixture's
 * Events when activated and "-name" when deactivated, which is how the order of steps is seen.
 * EnvironmentTests instead ask EnvironmentSet.PerformRandomizer for decisions directly, from a
 * starting point that World.Begin puts into its static fields.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.World;

namespace Switchyard.Tests.World;

public class TrackStreamingTests
{
    /// <summary>
    /// For the window 0 to 100 Initialize accepts 0 &lt;= z &lt; 100, while MoveForward still keeps
    /// the piece at exactly 100. The same z can therefore give different answers, depending on
    /// whether the run started there or moved there.
    /// </summary>
    [Theory]
    [InlineData(100f, true, true)]    // moving forward, the upper end is inclusive
    [InlineData(100f, false, false)]  // at the start it is exclusive
    [InlineData(99.5f, false, true)]
    [InlineData(100.5f, true, false)]
    [InlineData(0f, false, true)]
    public void Eligibility_windows_are_inclusive_moving_forward_and_exclusive_at_the_start(float z, bool forward, bool eligible)
    {
        var f = new TrackFixture();
        var windowed = f.Piece("windowed", 0f, 100f);
        // Stays eligible at each z tried, so the list is not empty when the windowed piece is out.
        f.Piece("filler", 0f);
        f.Start();
        var chooser = f.Track.trackPieces;
        if (forward) chooser.MoveForward(z); else chooser.Initialize(z);
        Assert.Equal(eligible, chooser.activeTrackPieces.Contains(windowed));
    }

    [Fact]
    public void The_catalogue_keeps_zMinimum_order_with_newcomers_before_equals()
    {
        var f = new TrackFixture();
        f.Piece("late", 500f);
        f.Piece("first", 0f);
        f.Piece("same", 500f);
        f.Start();
        // "late" and "same" share the minimum 500, and "same" comes first although it was added
        // later. A stable sort by zMinimum would give the opposite order and fail here.
        Assert.Equal(new[] { "first", "same", "late" }, TrackPieceController.TrackPieces.Select(p => p.Name));
    }

    [Fact]
    public void The_501st_draw_takes_a_laid_piece_off_the_track_before_laying_it_again()
    {
        var f = new TrackFixture();
        f.Piece("a", size: 100f, probe: true);
        f.Piece("b", size: 100f, probe: true);
        var track = f.Start();
        track.Restart();
        // Two pieces of 100 cover 0 to 200, past the 150 asked for, so the next lay finds no free
        // piece.
        track.LayTracksUpTo(0f, 150f, false);
        f.Frames(5);
        Assert.Equal(2, track.activeTrackPieces.Count);
        // Drops the activations of the first lay, so that the comparison below sees just the
        // second one.
        f.Events.Clear();

        // Both eligible pieces lie on the track: the last redraw takes one of them anyway.
        track.LayTracksUpTo(0f, 250f, false);
        f.Frames(5);

        var laid = f.Laid();
        Assert.Equal(2, laid.Count);
        Assert.Equal(laid.Count, laid.Distinct().Count());
        // Which of the two is taken depends on the draw, so the test finds it by its place at the
        // end of the list. Deactivation must be logged before activation; the other way round
        // would leave the piece switched off where it now lies.
        var moved = track.activeTrackPieces[^1];
        Assert.Equal(200f, moved.Z);
        Assert.Equal(new[] { "-" + moved.Name, "+" + moved.Name }, f.Events);
    }

    [Fact]
    public void Recycling_deactivates_pieces_far_behind_but_keeps_the_tutorial_piece_active()
    {
        var f = new TrackFixture();
        for (int i = 0; i < 8; i++) f.Piece("p" + i, size: 500f, probe: true);
        var tutorial = f.Piece("tutorial", size: 500f, noRandom: true, probe: true);
        tutorial.isTutorial = true;
        // The checkpoints are added farthest first. The lookup must give the last one at or before
        // the position: 250 for 300, and 0 for 100.
        tutorial.CheckPoints.Add(new TrackPiece.TrackCheckPoint { TrackNumber = 1, Z = 250f });
        tutorial.CheckPoints.Add(new TrackPiece.TrackCheckPoint { TrackNumber = 2, Z = 0f });
        f.Track.tutorialTrackPiece = tutorial;
        var track = f.Start(tutorial: true);
        track.Restart();
        track.LayTrackPieces(0f);
        f.Frames(5);
        Assert.Same(tutorial, track.activeTrackPieces[0]);
        Assert.True(track.IsRunningOnTutorialTrack);
        Assert.Equal(250f, track.GetLastCheckPoint(300f));
        Assert.Equal(0f, track.GetLastCheckPoint(100f));

        f.Events.Clear();
        // A single jump puts the end of the 500-long tutorial piece 3100 behind the runner, so it
        // has to leave the list along with others.
        track.LayTrackPieces(3600f);
        Assert.DoesNotContain(tutorial, track.activeTrackPieces);
        // The tutorial piece is taken off the list without being deactivated, while the next
        // assertion shows that other recycled pieces do get deactivated.
        Assert.DoesNotContain("-tutorial", f.Events);
        Assert.Contains(f.Events, e => e.StartsWith('-'));

        // The next run lays it first again; it is deactivated before it is activated a second time.
        f.Events.Clear();
        track.Restart();
        track.LayTrackPieces(0f);
        f.Frames(5);
        // Other probed pieces log events in the same frames, so only those of the tutorial piece
        // are compared.
        Assert.Equal(new[] { "-tutorial", "+tutorial" }, f.Events.Where(e => e.EndsWith("tutorial")));
    }

    [Fact]
    public void Deactivating_for_the_menu_then_restarting_leaves_activated_renderers_off_and_lays_again()
    {
        var f = new TrackFixture();
        // The only piece in the catalogue, so it is sure to be the one laid both times.
        var p = f.Piece("lit", size: 800f);
        p.Object.AddComponent<TrackObject>();
        p.Object.AddComponent<TrainRendererActivator>();
        // The child object covers RendererActivator, while the piece itself covers
        // TrainRendererActivator; both must follow the piece's activation.
        var single = new SceneObject("lamp", p.Object) { LocalPosition = new Vector3(0, 0, 10) };
        var lampRenderer = single.AddComponent<MeshRenderer>();
        single.AddComponent<TrackObject>();
        single.AddComponent<RendererActivator>();
        var bodyRenderer = p.Object.AddComponent<MeshRenderer>();
        var track = f.Start();
        // Starting the scene must leave the renderers off, as nothing has been laid yet.
        Assert.False(bodyRenderer.Enabled);
        Assert.False(lampRenderer.Enabled);

        track.Restart();
        track.LayTrackPieces(0f);
        f.Frames(5);
        Assert.True(bodyRenderer.Enabled && lampRenderer.Enabled);

        // Going to the menu and restarting must empty the list and leave both renderers off. The
        // second lay then shows that the same piece can be switched on again.
        track.DeactivateTrackPieces();
        track.Restart();
        Assert.False(bodyRenderer.Enabled);
        Assert.False(lampRenderer.Enabled);
        Assert.Empty(track.activeTrackPieces);

        track.LayTrackPieces(0f);
        f.Frames(5);
        Assert.True(bodyRenderer.Enabled && lampRenderer.Enabled);
    }

    [Fact]
    public void A_flight_longer_than_the_jetpack_pieces_ends_at_the_last_of_them()
    {
        var f = new TrackFixture();
        f.Piece("obstacles", size: 400f);
        f.Jetpack("jet_a", 0, size: 1000f);
        f.Jetpack("jet_b", 1, size: 1000f);
        var landing = f.Piece("landing", size: 300f, noRandom: true);
        f.Track.jetpackLandingPiece = landing;
        var track = f.Start();
        var log = new List<string>();
        // Lowered so that debug messages reach the listener as well. Both the level and the
        // listener belong to the static Log, so the finally block puts them back even when an
        // assertion fails, or later tests would inherit them.
        Log.MinimumLevel = LogLevel.Debug;
        Action<LogLevel, string> listen = (_, m) => log.Add(m);
        Log.OnMessage += listen;
        try
        {
            track.Restart();
            track.LayTrackPieces(0f);
            float laidBefore = track.trackPieceZ;
            int before = track.activeTrackPieces.Count;

            float toLanding = track.LayJetpackPieces(0f, 10000f);

            var flight = f.Laid().Skip(before).ToList();
            // The flight asks for 10000, but the two jetpack pieces give 2000. Index 2 then finds
            // no piece, which is logged, and the landing is laid early at laidBefore + 2000.
            Assert.Equal(new[] { "jet_b", "jet_a", "landing" }, flight);
            Assert.Equal(laidBefore + 2000f, toLanding);
            // Only the jetpack pieces count towards the offset; the landing's 300 is not added.
            Assert.Equal(2000f, EnvironmentSet.offset);
            Assert.Contains(log, m => m.StartsWith("Illegal TrackChunk used in jetpack mode. Index=2"));
        }
        finally
        {
            Log.OnMessage -= listen;
            Log.MinimumLevel = LogLevel.Info;
        }
    }

    [Fact]
    public void An_authored_gap_in_the_windows_keeps_drawing_from_the_last_eligible_pieces()
    {
        var f = new TrackFixture();
        f.Piece("early", 0f, 250f, size: 100f);
        f.Piece("early2", 0f, 250f, size: 100f);
        f.Piece("late", 5000f, size: 100f);
        var track = f.Start();
        track.Restart();
        // Neither window covers 250 to 5000. Reaching 800 takes eight pieces of 100, so the two
        // early ones must be laid again and again, and "late" must not be pulled forward.
        track.LayTracksUpTo(0f, 800f, false);
        Assert.True(track.trackPieceZ >= 800f);
        Assert.All(track.activeTrackPieces, p => Assert.StartsWith("early", p.Name));
    }
}

public class EnvironmentTests
{
    /// <summary>
    /// A track with four normal pieces and a start and end piece for each of four environments.
    /// Extra pieces have to be added through F before Begin, which starts the fixture.
    /// </summary>
    private sealed class World
    {
        public readonly TrackFixture F = new();
        public readonly TrackPiece[] Normal;
        public Track Track = null!;

        public World()
        {
            Normal = Enumerable.Range(0, 4).Select(i => F.Piece("n" + i, size: 100f)).ToArray();
            F.Track.pairs = Enumerable.Range(0, 4).Select(e => new Track.EnvironmentPair
            {
                index = e, startPiece = F.Piece($"env{e}_start", size: 50f, noRandom: true), endPiece = F.Piece($"env{e}_end", size: 50f, noRandom: true),
            }).ToArray();
            // Only index 0 has a train pair, so that a test can also ask for one that does not
            // exist.
            F.Track.trainpairs = new[]
            {
                new Track.EnvironmentPair { index = 0, startPiece = F.Piece("train_start", size: 50f, noRandom: true), endPiece = F.Piece("train_end", size: 50f, noRandom: true) },
            };
        }

        /// <summary>
        /// The indexes are written after Restart so that the test's own starting point holds. The
        /// place in the sequence is twice startIndex, wrapped at 20: 0 gives position 0 and 5 gives
        /// position 10.
        /// </summary>
        public Track Begin(int startIndex)
        {
            Track = F.Start();
            Track.Restart();
            EnvironmentSet.startIndex = startIndex;
            EnvironmentSet.nextIndex = EnvironmentSet.randomIndices[(2 * startIndex) % 20];
            return Track;
        }

        /// <summary>
        /// Moves the piece's object to z and asks for its environment as a hold on the piece would.
        /// The result is the number of the scenery to show, from 0 to 3, also for train variants.
        /// The decision may lay transition pieces on the track as a side effect.
        /// </summary>
        public int Decide(TrackPiece p, float z)
        {
            p.Object.Position = new Vector3(0, 0, z);
            return EnvironmentSet.PerformRandomizer(p.Object, p, Track);
        }
    }

    [Fact]
    public void The_first_decision_lays_nothing_a_repeated_one_lays_nothing_again_and_the_next_piece_switches()
    {
        var w = new World();
        var track = w.Begin(startIndex: 0); // sequence 0, 1, 2, ...

        Assert.Equal(0, w.Decide(w.Normal[0], 0f));
        Assert.Empty(track.activeTrackPieces);

        // Crossing into the second stretch: the old environment's end and the new one's start, behind the piece.
        Assert.Equal(0, w.Decide(w.Normal[1], 5000f));
        Assert.Equal(new[] { "env0_end", "env1_start" }, w.F.Laid());

        // A second hold of the same piece gets the same answer and lays nothing.
        Assert.Equal(0, w.Decide(w.Normal[1], 5000f));
        // Both holds are counted on the piece. The repeated one must not be taken for another step
        // in the sequence, or it would lay a second transition.
        Assert.Equal(2, w.Normal[1].RandomizeHoldExcuseNumber);
        Assert.Equal(2, track.activeTrackPieces.Count);

        // The next piece shows the new environment without laying the transition again.
        Assert.Equal(1, w.Decide(w.Normal[2], 5100f));
        Assert.Equal(2, track.activeTrackPieces.Count);
    }

    /// <summary>
    /// The 2000-long jetpack piece moves the boundary from 5000 to 7000, since positions are
    /// compared after the offset has been taken off.
    /// </summary>
    [Fact]
    public void Jetpack_pieces_shift_the_environment_boundaries_by_their_length()
    {
        var w = new World();
        var jet = w.F.Jetpack("jet", 0, size: 2000f);
        var track = w.Begin(startIndex: 0);
        w.Decide(w.Normal[0], 0f);
        track.trackPieceZ = 3000f;
        track.LayTrackPiece(jet);
        Assert.Equal(2000f, EnvironmentSet.offset);
        // A jetpack piece's own hold changes nothing.
        Assert.Equal(0, w.Decide(jet, 3000f));
        Assert.Equal(0, EnvironmentSet.nextIndex);

        Assert.Equal(0, w.Decide(w.Normal[1], 6500f)); // 6500 - 2000 is still the first stretch
        // The transition pieces are the noRandom ones here, so finding none means that no change
        // was made.
        Assert.DoesNotContain(track.activeTrackPieces, p => p.noRandom);
        w.Decide(w.Normal[2], 7100f);                 // 7100 - 2000 is the second
        Assert.Contains(track.activeTrackPieces, p => p.Name == "env1_start");
    }

    [Fact]
    public void Train_environments_use_the_train_catalogue_landing_and_pairs_and_fold_their_number_for_lookups()
    {
        var w = new World();
        var train = w.F.Piece("train_piece", size: 100f, train: true);
        var trainSpecial = w.F.Piece("train_special", size: 100f, train: true, special: true, specialId: 0);
        w.F.Piece("normal_special", size: 100f, special: true, specialId: 0);
        w.F.Jetpack("jet", 0);
        var trainJet = w.F.Jetpack("jet_train", 0, train: true);
        w.F.Track.jetpackLandingPiece = w.F.Piece("landing", size: 100f, noRandom: true);
        var trainLanding = w.F.Track.trainJetpackLandingPiece = w.F.Piece("landing_train", size: 100f, noRandom: true);
        var track = w.Begin(startIndex: 5); // sequence position 10 holds 4: the train variant of environment 0

        // The sequence holds 4, yet the scenery number returned is 0; willTrain is what tells the
        // train variant from the plain environment 0.
        Assert.Equal(0, w.Decide(w.Normal[0], 0f));
        Assert.True(EnvironmentSet.willTrain);
        // The eligible list now comes from the train catalogue, so the normal pieces and the
        // normal special are gone although their windows fit.
        track.trackPieces.MoveForward(100f);
        Assert.Equal(new[] { train, trainSpecial }, track.trackPieces.activeTrackPieces);
        Assert.Same(trainJet, track.trackPieces.GetJetPakPiece(0));

        track.trackPieceZ = 100f;
        track.LayJetpackPieces(0f, 150f);
        Assert.Same(trainLanding, track.activeTrackPieces[^1]);

        // Leaving the train variant: its end piece comes from trainpairs[4 - 4], the start from pairs.
        track.activeTrackPieces.Clear();
        // The flight above has raised the offset, so it is added back to land exactly on the
        // boundary at 5000.
        w.Decide(w.Normal[1], 5000f + EnvironmentSet.offset); // next in sequence: 3
        Assert.Equal(new[] { "train_end", "env3_start" }, w.F.Laid());
        Assert.Equal(0f, track.LayStartPieces(1, hasTrain: true)); // no trainpairs[1]
        // There are four pairs, so 7 has none. A missing pair yields length 0 and leaves the list
        // at its two pieces.
        Assert.Equal(0f, track.LayEndPieces(7, hasTrain: false));
        Assert.Equal(2, track.activeTrackPieces.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_piece_whose_laying_changes_the_environment_is_laid_whole_with_the_transition_behind_it(bool warm)
    {
        // The landing after a flight that ends on an environment boundary: its hold lays the old
        // environment's end and the new one's start from inside its own laying's first step.
        var w = new World();
        foreach (var pair in w.F.Track.pairs) { w.F.AddProbe(pair.startPiece!); w.F.AddProbe(pair.endPiece!); }
        var landing = w.F.Piece("landing", size: 500f, noRandom: true, hold: true, probe: true);
        var track = w.Begin(startIndex: 0);
        if (warm)
        {
            // Layings that have run before, as in a run, whose routines the scene still holds this frame.
            track.LayTrackPiece(w.Normal[0]);
            track.LayTrackPiece(w.Normal[1]);
            w.F.Frames(30);
            // No frame runs after this third laying, so its routine is still pending when the
            // landing is laid.
            track.LayTrackPiece(w.Normal[2]);
        }
        // The first decision of a run lays no transition. It is spent here on another piece, so
        // that the landing's hold is the one that meets the change.
        w.Decide(w.Normal[3], 0f);
        w.F.Events.Clear();
        track.trackPieceZ = 5000f;
        track.LayTrackPiece(landing);
        w.F.Frames(60);

        Assert.Contains("+landing", w.F.Events);
        Assert.Contains("+env0_end", w.F.Events);
        Assert.Contains("+env1_start", w.F.Events);
        Assert.Equal(1, w.F.Events.Count(e => e == "+landing"));
        var hold = landing.Object.GetComponentInChildren<RandomizerHold>()!;
        Assert.True(hold.Object.ActiveInHierarchy, "the landing's scenery is switched on");
        // Exactly one child may be on: none would leave the piece bare, and two would mix
        // environments.
        Assert.Single(hold.children, c => c!.ActiveSelf);
        // The landing starts at 5000 and is 500 long, so the end piece belongs at 5500 and, being
        // 50 long, puts the start piece at 5550. If trackPieceZ were not moved on before the hold
        // runs, the transition would overlap the landing.
        Assert.Equal(new[] { 5000f, 5500f, 5550f }, new[] { landing.Z, track.activeTrackPieces.Find(p => p.Name == "env0_end")!.Z, track.activeTrackPieces.Find(p => p.Name == "env1_start")!.Z });
    }
}
