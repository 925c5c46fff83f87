/*
 * Checks how a track piece is varied and cleared: which randomized parts get switched on, in what
 * order, which obstacles are hidden ahead of a character, and which checkpoint applies. Tests
 * build pieces through TrackFixture, add children and components, and only then start the fixture.
 * The randomizer pass is a routine spread over frames, so tests either run enough frames for it to
 * finish or inspect it between frames. Single components are also called directly, with a visit
 * list that collects the objects to be handled next.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.World;

namespace Switchyard.Tests.World;

/// <summary>
/// Pins down the traversal: a randomizer adds only its chosen child to the visit list, so whatever
/// hangs under an unchosen child is left as it was.
/// </summary>
public class RandomizerPassTests
{
    private static SceneObject Child(SceneObject parent, string name, float z = 0f, bool active = true, int layer = 0)
    {
        var o = new SceneObject(name, parent) { LocalPosition = new Vector3(0, 0, z), Layer = layer };
        // Switched off after creation, so the object is already under its parent when it becomes
        // inactive.
        if (!active) o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Starts the pass and then runs ten frames, because the pass handles just four objects per
    /// frame and the trees in these tests need more than one.
    /// </summary>
    private static void Pass(TrackFixture f, TrackPiece p)
    {
        f.Track.StartRoutine(f.Track.PerformRecursiveRandomizer(p.Object, true));
        f.Frames(10);
    }

    [Fact]
    public void A_randomizer_under_an_unchosen_alternative_never_runs_and_its_alternatives_keep_their_state()
    {
        var f = new TrackFixture(seed: 3);
        var p = f.Piece("p");
        var outer = Child(p.Object, "outer");
        outer.AddComponent<RandomizerOne>();
        var plain = Child(outer, "plain");
        var nested = Child(outer, "nested");
        nested.AddComponent<RandomizerOne>();
        var x = Child(nested, "x");
        var y = Child(nested, "y");
        f.Start();
        Assert.False(x.ActiveSelf || y.ActiveSelf); // alternatives start off
        // Turning x on makes the untouched state differ from all off, so a pass that wrongly reset
        // the nested alternatives would be noticed.
        x.SetActive(true);                         // a state of its own the pass must not touch

        int plainChosen = 0, nestedChosen = 0;
        for (int i = 0; i < 40; i++)
        {
            // Taken before each pass, since an earlier pass that chose nested may have changed
            // which of the two is on.
            bool xBefore = x.ActiveSelf, yBefore = y.ActiveSelf;
            Pass(f, p);
            Assert.NotEqual(plain.ActiveSelf, nested.ActiveSelf);
            if (plain.ActiveSelf)
            {
                plainChosen++;
                Assert.Equal((xBefore, yBefore), (x.ActiveSelf, y.ActiveSelf));
            }
            else
            {
                nestedChosen++;
                Assert.NotEqual(x.ActiveSelf, y.ActiveSelf);
            }
        }
        // Guards against an empty proof: both branches above must have been reached within the 40
        // passes.
        Assert.True(plainChosen > 0 && nestedChosen > 0);
    }

    [Fact]
    public void Layer_16_objects_come_first_then_nearest_first_four_per_frame_the_first_four_at_once()
    {
        var f = new TrackFixture();
        var p = f.Piece("p");
        // Children at z 10 to 50, all nearer than the bed at 500, so the bed can only come first
        // because of its layer.
        var near = Enumerable.Range(0, 5).Select(i => Child(p.Object, "c" + i, 10f * (i + 1), active: false)).ToArray();
        var bed = Child(p.Object, "bed", 500f, active: false, layer: TrackLayers.TrackBed);
        f.Start();

        f.Track.StartRoutine(f.Track.PerformRecursiveRandomizer(p.Object, true));
        // In the call: the far layer-16 object, then the root (z 0), c0, c1.
        Assert.True(bed.ActiveSelf);
        Assert.Equal(new[] { true, true, false, false, false }, near.Select(o => o.ActiveSelf));
        // Seven objects in all: four were handled in the call, so one more frame is enough for c2,
        // c3 and c4.
        f.Frames(1);
        Assert.All(near, o => Assert.True(o.ActiveSelf));
    }

    [Fact]
    public void A_randomizer_one_switches_off_the_others_in_the_same_step_and_spawn_points_are_not_descended_into()
    {
        var f = new TrackFixture();
        var p = f.Piece("p");
        var one = Child(p.Object, "one");
        one.AddComponent<RandomizerOne>();
        var alts = Enumerable.Range(0, 3).Select(i => Child(one, "alt" + i)).ToArray();
        var spawn = Child(p.Object, "spawn");
        var su = spawn.AddComponent<SpawnUpgrade>();
        su.gem = Child(spawn, "gem");
        f.Start();
        // All three are turned on first, so the check afterwards proves that the randomizer
        // switches off the two it did not choose.
        foreach (var a in alts) a.SetActive(true);

        var visit = new List<SceneObject>();
        one.GetComponent<RandomizerOne>()!.PerformRandomizer(visit);
        Assert.Single(visit);
        Assert.Equal(new[] { visit[0] }, alts.Where(a => a.ActiveSelf));

        Pass(f, p);
        Assert.False(su.gem.ActiveSelf); // the spawn selection chose nothing; the pass did not switch its pickups on
    }

    /// <summary>
    /// The selector's answer depends on whether the hold of its piece has run, so the three calls
    /// below must stay in the order early, hold, late.
    /// </summary>
    [Fact]
    public void A_selector_shows_the_next_environment_before_the_hold_of_its_piece_and_the_holds_after_it()
    {
        var f = new TrackFixture();
        var p = f.Piece("p", size: 100f);
        var before = Child(p.Object, "before");
        var early = before.AddComponent<RandomizerSelector>();
        var hold = TrackFixture.AddHold(p);
        var after = Child(hold.Object.Parent!, "after");
        var late = after.AddComponent<RandomizerSelector>();
        foreach (var (sel, o) in new[] { (early, before), (late, after) })
        {
            sel.tp = p;
            // One child per environment, named by its index, so the name of the chosen object
            // tells which environment was used.
            sel.selected = Enumerable.Range(0, 4).Select(e => (SceneObject?)Child(o, "env" + e)).ToArray();
        }
        f.Track.pairs = Enumerable.Range(0, 4).Select(e => new Track.EnvironmentPair { index = e }).ToArray();
        var track = f.Start();
        track.Restart();
        // These indices are static and are written after Restart, so the selectors start from
        // exactly these values.
        EnvironmentSet.startIndex = 0;
        EnvironmentSet.nextIndex = 0;
        EnvironmentSet.curIndex = 2;   // showing environment 2, the track now entering 0
        EnvironmentSet.preIndex = -1;

        p.Object.Position = Vector3.Zero;
        var visit = new List<SceneObject>();
        early.PerformRandomizer(visit);                     // no hold decided yet: the environment being entered
        // The visit list is shared by the three calls and grows, so the last entry is the latest
        // choice.
        Assert.Equal("env0", visit[^1].Name);
        hold.PerformRandomizer(visit);                      // lays the transition, still shows 2
        Assert.Equal("env2", visit[^1].Name);
        late.PerformRandomizer(visit);                      // after the hold: what the hold showed
        Assert.Equal("env2", visit[^1].Name);
    }

    /// <summary>
    /// The last argument is the number of different x positions expected over 60 draws. With no
    /// lane allowed, the object keeps its x of 7, which is not a lane position and so cannot be
    /// mistaken for one.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, 3)]
    [InlineData(false, false, true, 1)]
    [InlineData(true, false, false, 1)]
    [InlineData(false, false, false, 0)]
    public void A_selector_offset_moves_only_to_allowed_lanes(bool left, bool mid, bool right, int places)
    {
        var f = new TrackFixture();
        var o = new SceneObject("o") { LocalPosition = new Vector3(7, 3, 50) };
        var s = o.AddComponent<SelectorOffset>();
        s.randomOffsets = new SelectorOffset.RandomOffsets { left = left, mid = mid, right = right };
        f.Start();
        var seen = new HashSet<float>();
        for (int i = 0; i < 60; i++)
        {
            s.ChooseRandomOffset();
            // Only x may change; y 3 and z 50 must survive each draw.
            Assert.Equal(new Vector2(3, 50), new Vector2(o.LocalPosition.Y, o.LocalPosition.Z));
            seen.Add(o.LocalPosition.X);
        }
        if (places == 0) Assert.Equal(new[] { 7f }, seen);
        else
        {
            Assert.Equal(places, seen.Count);
            if (!left) Assert.DoesNotContain(-20f, seen);
            if (!right) Assert.DoesNotContain(20f, seen);
        }
    }
}

/// <summary>
/// Hiding lowers an obstacle by 1000 and records its local place, so that a piece can be moved and
/// reused before its obstacles are put back.
/// </summary>
public class ObstacleHidingTests
{
    [Fact]
    public void Obstacles_before_the_limit_hide_once_and_come_back_relative_to_the_piece()
    {
        var f = new TrackFixture();
        var p = f.Piece("p", size: 400f);
        SceneObject Obstacle(SceneObject parent, string name, float z, float colliderFront, int layer = 0)
        {
            var o = new SceneObject(name, parent) { LocalPosition = new Vector3(20, 0, z), Layer = layer };
            o.AddComponent<FlagObject>();
            var c = o.AddComponent<BoxCollider>();
            // The box is centred on the object, so twice the distance to the wanted front edge
            // gives its length: z 50 with front 45 needs 10 and spans 45 to 55.
            c.Size = new Vector3(16, 10, 2 * (z - colliderFront));
            return o;
        }
        var ahead = Obstacle(p.Object, "ahead", 50f, 45f);
        var group = new SceneObject("group", p.Object);
        var nested = Obstacle(group, "nested", 80f, 75f);
        var onBed = Obstacle(p.Object, "bed_flag", 60f, 55f, TrackLayers.TrackBed);
        var atLimit = Obstacle(p.Object, "at_limit", 110f, 100f); // front edge exactly at the limit
        var beyond = Obstacle(p.Object, "beyond", 300f, 295f);
        f.Start();
        p.Object.Position = new Vector3(0, 0, 1000f);

        // The limit is a world z. With the piece at 1000, fronts at 1045 and 1075 fall before
        // 1100, while the one at exactly 1100 does not.
        p.DeactivateObstacles(1100f);
        p.DeactivateObstacles(1100f); // hiding twice keeps the first recorded place
        Assert.Equal(-1000f, ahead.LocalPosition.Y);
        Assert.Equal(-1000f, nested.LocalPosition.Y);
        // Its front at 1055 is before the limit too, so only the track bed layer spares it.
        Assert.Equal(0f, onBed.LocalPosition.Y);
        Assert.Equal(0f, atLimit.LocalPosition.Y);
        Assert.Equal(0f, beyond.LocalPosition.Y);
        Assert.Equal(new Vector3(20, 0, 50), p.hiddenObstacles[ahead]);

        p.Object.Position = new Vector3(0, 0, 5000f);
        p.RandomizeHoldExcuseNumber = 3;
        p.RestoreHiddenObstacles();
        // The piece has moved to 5000 in the meantime: the recorded local z of 50 gives 5050,
        // where a recorded world position would have put it back at 1050.
        Assert.Equal(new Vector3(20, 0, 5050), ahead.Position);
        Assert.Equal(new Vector3(20, 0, 5080), nested.Position);
        Assert.Empty(p.hiddenObstacles);
        // Restoring also sets this counter back to zero; it was raised to 3 above so that the
        // change shows.
        Assert.Equal(0, p.RandomizeHoldExcuseNumber);
    }

    [Fact]
    public void Clearing_ahead_of_the_character_hides_on_every_laid_piece()
    {
        var f = new TrackFixture();
        var pieces = Enumerable.Range(0, 3).Select(i =>
        {
            var p = f.Piece("p" + i, size: 200f);
            var o = new SceneObject("barrier", p.Object) { LocalPosition = new Vector3(0, 0, 100) };
            o.AddComponent<FlagObject>();
            return (p, o);
        }).ToArray();
        var track = f.Start();
        track.Restart();
        // Three pieces of 200 fill the 600 units, which puts the barriers at world z 100, 300 and
        // 500.
        track.LayTracksUpTo(0f, 600f, false);
        f.Frames(3);

        track.LayEmptyPieces(150f, 200f); // up to 350: the barriers at 100 and 300, not the one at 500
        // Sorted by world z, because the pieces need not be laid in the order they were created.
        // The barrier at 100 is behind the character at 150 and is hidden as well.
        var hidden = pieces.Where(t => t.o.LocalPosition.Y < -1f).Select(t => t.p.Z + 100f).OrderBy(z => z);
        Assert.Equal(new[] { 100f, 300f }, hidden);
    }
}

public class CheckPointTests
{
    /// <summary>
    /// The checkpoints are added as 250, 0, 100, so a search that relied on list order would fail.
    /// For a character at 120, both 0 and 100 are behind and the larger wins, giving z 100 and lane
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(300f, 250f, 2)]
    [InlineData(250f, 250f, 2)]
    [InlineData(120f, 100f, 0)]
    [InlineData(10f, 0f, 1)]
    [InlineData(-5f, 0f, 1)]   // before every checkpoint: the first one
    public void The_last_checkpoint_at_or_behind_the_character_wins(float characterZ, float expectedZ, int expectedLane)
    {
        var f = new TrackFixture();
        var p = f.Piece("tutorial", size: 400f, noRandom: true);
        p.CheckPoints.Add(new TrackPiece.TrackCheckPoint { TrackNumber = 2, Z = 250f });
        p.CheckPoints.Add(new TrackPiece.TrackCheckPoint { TrackNumber = 1, Z = 0f });
        p.CheckPoints.Add(new TrackPiece.TrackCheckPoint { TrackNumber = 0, Z = 100f });
        f.Start();
        Assert.Equal(expectedZ, p.GetLastCheckPoint(characterZ));
        Assert.Equal(expectedLane, p.GetLastCheckPoint_Number(characterZ));
    }

    [Fact]
    public void Without_the_tutorial_track_there_is_no_checkpoint()
    {
        var f = new TrackFixture();
        var track = f.Start();
        // Having no checkpoint is reported in two ways: the track's position falls back to 0,
        // while a piece's lane is -1, since 0 is a valid lane.
        Assert.Equal(0f, track.GetLastCheckPoint(500f));
        Assert.Equal(-1, f.Piece("plain").GetLastCheckPoint_Number(10f));
    }
}
