using Switchyard.App;

namespace Switchyard.Tests.App;

public class AutopilotPlannerTests
{
    // Layouts ahead of a runner on the ground in the middle lane at z 0 and 110 units per second.
    // Each letter is one obstacle: lane digit, kind, distance ("1J45" = a jump barrier in lane 1, 45 ahead).
    //   J jump barrier, R roll barrier, H high barrier, B bush, P platform, T train, A train with a ramp.
    public static TheoryData<string, string, AutopilotMove[]> Layouts => new()
    {
        { "nothing ahead", "", new[] { AutopilotMove.None } },
        { "a low barrier far off is no reason to act yet", "1J200", new[] { AutopilotMove.None } },
        { "a low barrier at jumping distance", "1J45", new[] { AutopilotMove.Up } },
        { "a bush at jumping distance", "1B40", new[] { AutopilotMove.Up } },
        { "a roll barrier too far to roll yet", "1R60", new[] { AutopilotMove.None } },
        { "a roll barrier just ahead", "1R10", new[] { AutopilotMove.Down } },
        { "a high barrier with both sides free", "1H100", new[] { AutopilotMove.Left, AutopilotMove.Right } },
        { "a high barrier and a train to the left", "1H100 0T60", new[] { AutopilotMove.Right } },
        { "trains in the middle and on the left", "1T100 0T100", new[] { AutopilotMove.Right } },
        { "trains in the middle and on the right", "1T100 2T100", new[] { AutopilotMove.Left } },
        { "trains in every lane, the right one with a ramp", "0T150 1T150 2A150", new[] { AutopilotMove.Right } },
        { "a train with a ramp ahead in the middle is no wall", "1A150", new[] { AutopilotMove.None } },
        { "a train alongside on the left keeps the runner from crossing it", "0T-50 1T60", new[] { AutopilotMove.Right } },
        { "trains alongside on both sides, the middle free", "0T-50 2T-50", new[] { AutopilotMove.None } },
        { "standing at a train face, the left lane free", "1T0.5 2T-40", new[] { AutopilotMove.Left } },
        { "a roll barrier right ahead is rolled under before leaving for a wall further on", "1R12 1T150", new[] { AutopilotMove.Down } },
        { "a platform still out of reach", "1P60", new[] { AutopilotMove.None } },
        { "a platform at jumping distance", "1P30", new[] { AutopilotMove.Up } },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_autopilot_chooses_the_gesture_for_what_lies_ahead(string why, string layout, AutopilotMove[] expected)
    {
        var f = new AutopilotLayouts();
        Build(f, layout);
        var move = f.Decide(lane: 1, z: 0f);
        Assert.True(Array.IndexOf(expected, move) >= 0, $"{why}: got {move}, expected {string.Join(" or ", expected)}");
    }

    [Fact]
    public void On_a_roof_a_barrier_on_the_ground_below_is_no_hazard()
    {
        var f = new AutopilotLayouts();
        f.Train(1, -60f, 240f);
        f.Roll(1, 60f);
        f.Jump(1, 40f);
        Assert.Equal(AutopilotMove.None, f.Decide(lane: 1, z: 0f, feetY: 30f));
    }

    [Fact]
    public void Falling_off_the_end_of_a_roof_towards_two_trains_it_crosses_to_the_free_lane()
    {
        var f = new AutopilotLayouts();
        f.Train(0, -120f);
        f.Train(0, 71f);
        f.Train(1, 71f);
        Assert.Equal(AutopilotMove.Right, f.Decide(lane: 0, z: 0f, speed: 190f, feetY: 30f));
    }

    [Fact]
    public void One_barrier_gets_one_jump()
    {
        var f = new AutopilotLayouts();
        f.Jump(1, 45f);
        var planner = new AutopilotPlanner();
        Assert.Equal(AutopilotMove.Up, f.Decide(1, 0f, planner: planner));
        // Still on the ground the next frame (the jump has not shown yet), and then at the top of the arc over it.
        Assert.Equal(AutopilotMove.None, f.Decide(1, 2f, planner: planner));
        Assert.Equal(AutopilotMove.None, f.Decide(1, 44f, feetY: 19.5f, grounded: false, verticalSpeed: -3f, planner: planner));
    }

    [Theory]
    [InlineData(110f, 60f)]
    [InlineData(178f, 100f)]
    [InlineData(220f, 60f)]
    [InlineData(220f, 130f)]
    [InlineData(150f, 240f)]
    public void Barriers_in_a_row_are_all_cleared_by_the_jumps_it_times(float speed, float gap)
    {
        // Trains on both sides: jumping is the only way through.
        var f = new AutopilotLayouts();
        float[] barriers = { 150f, 150f + gap, 150f + 2f * gap };
        foreach (var b in barriers) f.Jump(1, b);
        f.Train(0, -50f, 800f);
        f.Train(2, -50f, 800f);
        var planner = new AutopilotPlanner();

        // The runner's arc, frame by frame: take-off speed sqrt(2 * 20 * 200), gravity 200.
        float y = 0f, vy = 0f, dt = 1f / 60f;
        var lowest = barriers.ToDictionary(b => b, _ => float.PositiveInfinity);
        for (float z = 0f; z < barriers[^1] + 20f; z += speed * dt)
        {
            bool grounded = y <= 0f;
            var move = f.Decide(1, z, speed, feetY: y, grounded: grounded, verticalSpeed: vy, planner: planner);
            if (move == AutopilotMove.Up && grounded) vy = MathF.Sqrt(2f * 20f * 200f);
            Assert.NotEqual(AutopilotMove.Left, move);
            Assert.NotEqual(AutopilotMove.Right, move);
            vy -= 200f * dt;
            y = MathF.Max(0f, y + vy * dt);
            if (y <= 0f) vy = 0f;
            // Forward and up move in the same step: the trigger meets the barrier where both have gone.
            float ahead = z + speed * dt;
            foreach (var b in barriers)
                if (MathF.Abs(ahead - b) <= 1f + AutopilotSensor.HalfWidth) lowest[b] = MathF.Min(lowest[b], y);
        }
        // The trigger's bottom (feet + 1) passes over each 10-unit barrier.
        foreach (var (b, low) in lowest) Assert.True(low + 1f > 10f, $"barrier at {b}: feet at {low:0.0}");
    }

    // Runs the runner through the lane frame by frame as the game would: a jump from the ground, a roll that
    // lasts its clip and slams down from the air, and the planner's gesture each frame. Returns, per obstacle,
    // whether the runner's trigger cleared it.
    private static List<string> RunThrough(AutopilotLayouts f, float speed, float[] jumps, float[] rolls)
    {
        f.Train(0, -50f, 1200f);
        f.Train(2, -50f, 1200f);
        var planner = new AutopilotPlanner();
        const float dt = 1f / 60f, g = 200f, rollTime = 0.65f;
        float v0 = MathF.Sqrt(2f * 20f * g);
        float y = 0f, vy = 0f, rollLeft = 0f;
        var faults = new List<string>();
        float end = MathF.Max(jumps.Length > 0 ? jumps.Max() : 0f, rolls.Length > 0 ? rolls.Max() : 0f) + 20f;
        var seen = new HashSet<float>();
        for (float z = 0f; z < end; z += speed * dt)
        {
            bool grounded = y <= 0f;
            var move = f.Decide(1, z, speed, feetY: y, grounded: grounded, rolling: rollLeft > 0f, verticalSpeed: vy, planner: planner);
            if (move == AutopilotMove.Up && grounded) { vy = v0; rollLeft = 0f; }
            if (move == AutopilotMove.Down && rollLeft <= 0f) { rollLeft = rollTime; if (!grounded) vy = -v0; }
            if (move is AutopilotMove.Left or AutopilotMove.Right) faults.Add($"left the lane at {z:0}");
            vy -= g * dt;
            y = MathF.Max(0f, y + vy * dt);
            if (y <= 0f) vy = 0f;
            rollLeft -= dt;
            float ahead = z + speed * dt;
            foreach (var b in jumps)
                if (MathF.Abs(ahead - b) <= 1f + AutopilotSensor.HalfWidth && y + 1f <= 10f && seen.Add(b)) faults.Add($"jump barrier at {b}: feet at {y:0.0}");
            // Rolled, the trigger's top is 6 above the feet; the bar hangs from 10.
            foreach (var b in rolls)
                if (MathF.Abs(ahead - b) <= 1f + AutopilotSensor.HalfWidth && (rollLeft <= 0f || y + 6f >= 10f) && seen.Add(b))
                    faults.Add($"roll barrier at {b}: {(rollLeft > 0f ? "rolling" : "standing")}, feet at {y:0.0}");
        }
        return faults;
    }

    // Bars closer than a roll and a half, at the speeds where the roll's length and the slam from a jump matter.
    [Theory]
    [InlineData("two bars a roll's length apart, on the ground", 192f, "", "80 208")]
    [InlineData("two bars a little more than a roll apart", 220f, "", "80 230")]
    [InlineData("two bars close enough for one roll", 220f, "", "80 150")]
    [InlineData("two bars after a jump, the first before the landing", 220f, "60", "148 255")]
    [InlineData("a bar just after a jump's landing", 220f, "60", "290")]
    [InlineData("three bars in a row", 178f, "", "80 190 300")]
    public void Bars_in_a_row_are_all_rolled_under(string why, float speed, string jumps, string rolls)
    {
        var f = new AutopilotLayouts();
        float[] j = Parse(jumps), r = Parse(rolls);
        foreach (var b in j) f.Jump(1, b);
        foreach (var b in r) f.Roll(1, b);
        var faults = RunThrough(f, speed, j, r);
        Assert.True(faults.Count == 0, $"{why}: {string.Join("; ", faults)}");
    }

    /// <summary>A moment of a bench run at top speed where the autopilot once chose a fatal gesture.</summary>
    public sealed record Moment(string Why, string Layout, int Lane, float FeetY, bool Grounded, float VerticalSpeed,
        AutopilotMove[] Wrong, bool Rolling = false, float RollLeft = 0f, float Z = 0f, float JumpHeight = 20f, int StuckFrames = 0, bool Changing = false)
    {
        public override string ToString() => Why;
    }

    // Taken from the deaths of `--bench 900 --bench-top-speed` (seeds 1 to 3), at 220 units per second; the layout
    // is what the runner saw then, relative to it. Each listed gesture led to the death.
    public static TheoryData<Moment> FatalMoments => new()
    {
        // It jumped a barrier, then left its lane in the air for a roll bar with a train behind it: the train's lane
        // had to be left again at once, back over the barrier's row, and it landed short of the next barrier.
        new Moment("over a barrier, it does not leave early for a lane whose train is nearer",
            "0J81 0T415 1R81 1T202 2R81 2T415", Lane: 0, FeetY: 5.4f, Grounded: false, VerticalSpeed: 76f,
            Wrong: new[] { AutopilotMove.Right }),
        // Slamming down into a roll for a bar, it took the roll for nearly over and went for a high barrier it
        // could no longer jump.
        new Moment("slamming into a roll for a bar, it trusts the roll it has just begun",
            "2R56 2T154 1H56 1J154 1R257 0H56 0T154", Lane: 2, FeetY: 20.2f, Grounded: false, VerticalSpeed: -96.1f,
            Wrong: new[] { AutopilotMove.Left }, Rolling: true, RollLeft: 0.62f),
        // Running off a roof 30 high, it went for a lane with a roll bar 44 ahead that no slam reaches in time.
        new Moment("off a roof's end, no lane with a bar nearer than a slam can reach",
            "1T-243:240 1H167 2R46 2J169 0J26 0J169", Lane: 1, FeetY: 29.9f, Grounded: false, VerticalSpeed: -3.3f,
            Wrong: new[] { AutopilotMove.Right }),
        // Just jumped off a train's roof, it counted the train it was above as a wall and left for a roll bar.
        new Moment("just off a train's end, the train below is no wall",
            "1T-242:240 1R176 1R281 0J27 0T177:240 2R47 2T177:240", Lane: 1, FeetY: 32.8f, Grounded: false, VerticalSpeed: 82.8f,
            Wrong: new[] { AutopilotMove.Right, AutopilotMove.Left }),
        // On a roof, it ran off the end and fell onto a barrier's face: a jump off the edge clears it.
        new Moment("at a roof's end with a barrier below, it jumps off the edge",
            "0T-118:120 0J130 0H326 1T129 2T129", Lane: 0, FeetY: 30f, Grounded: true, VerticalSpeed: 0f,
            Wrong: new[] { AutopilotMove.None, AutopilotMove.Right }),
        // From here on, seeds 1 to 6 and 11 to 14.
        // Having jumped a high barrier between two rows of them 178 apart, it stayed on its arc and landed too
        // late to jump the second: slamming down at once lands in time.
        new Moment("just over a high barrier, it slams down in time for the next row",
            "0H172 1H172 2J174 0J341", Lane: 0, FeetY: 15f, Grounded: false, VerticalSpeed: 42.8f,
            Wrong: new[] { AutopilotMove.None }),
        // Come down from a power-up inside a platform, it stood there held fast until the run was ended.
        new Moment("held fast inside a platform with a train beside, it jumps out",
            "0P-35 1T-35 2R55", Lane: 0, FeetY: 0f, Grounded: true, VerticalSpeed: 0f,
            Wrong: new[] { AutopilotMove.None }, StuckFrames: AutopilotPlanner.StuckJumpAfter),
        // At a roof's end with a bush below whose front the fall from the edge clears: it took the bush for passed
        // over, ran off, and came down on its back.
        new Moment("at a roof's end with a bush below, it jumps off the edge rather than fall onto the bush's back",
            "0T-116:120 0B99 1T129 2T129", Lane: 0, FeetY: 30f, Grounded: true, VerticalSpeed: 0f,
            Wrong: new[] { AutopilotMove.None, AutopilotMove.Right }),
        // Crossing in a super-shoes jump towards a ramp onto a train two lanes over, high above the middle lane's roll
        // bar, it slammed for the bar, came down in the middle lane, and the ramp's lane was closed by then.
        new Moment("high over a roll bar while crossing, it does not slam down for it",
            "0J62 0A178 1R62 1T166 2J62 2T166", Lane: 1, FeetY: 32f, Grounded: false, VerticalSpeed: 55.8f,
            Wrong: new[] { AutopilotMove.Down }, Changing: true, JumpHeight: 40f),
        // Rolling out sideways from a train face under a row of roll bars, a jump to get free took it into the bar.
        new Moment("held at a train face and already rolling out sideways, it does not jump into a bar",
            "0T-33:240 2T-33:240 1R64 1R172", Lane: 1, FeetY: 0f, Grounded: true, VerticalSpeed: 0f,
            Wrong: new[] { AutopilotMove.Up }, Rolling: true, RollLeft: 0.6f, StuckFrames: AutopilotPlanner.StuckJumpAfter, Changing: true),
    };

    [Theory]
    [MemberData(nameof(FatalMoments))]
    public void At_top_speed_it_no_longer_makes_the_moves_that_ended_bench_runs(Moment m)
    {
        var f = new AutopilotLayouts();
        Build(f, m.Layout);
        var move = f.Decide(m.Lane, m.Z, 220f, feetY: m.FeetY, grounded: m.Grounded, rolling: m.Rolling,
            verticalSpeed: m.VerticalSpeed, rollLeft: m.RollLeft, jumpHeight: m.JumpHeight, stuckFrames: m.StuckFrames, changing: m.Changing);
        Assert.True(Array.IndexOf(m.Wrong, move) < 0, $"{m.Why}: chose {move} again");
    }

    [Theory]
    [InlineData(18f, false)]  // in the air over the foot: it comes down on the slope
    [InlineData(0.8f, true)]  // on the slope itself
    public void Over_a_ramp_just_past_its_foot_the_train_at_its_top_is_no_wall(float feetY, bool grounded)
    {
        // Once it took that train for a wall, left the lane and ran into the train beside.
        var f = new AutopilotLayouts();
        Build(f, "0A78 1T78 2T78");
        var view = f.See(0, 0f, 220f, feetY, grounded);
        for (int i = 0; i < view.Count[0]; i++)
            Assert.NotEqual(HazardKind.Wall, view.Hazards[0][i].Kind);
        Assert.Contains(HazardKind.Wall, view.Hazards[1].Take(view.Count[1]).Select(h => h.Kind));
    }

    // A pogo bounce's landing is scripted: before it, the runner moves to a lane where it does not come down right in
    // front of something (in the bench it came down 5 in front of a train face, and 3 before a row of barriers).
    // The layout is relative to the landing, in the middle lane at 220 units per second.
    [Theory]
    [InlineData("a train face just past the landing, both sides clear", "1T5", new[] { AutopilotMove.Left, AutopilotMove.Right })]
    [InlineData("a row of barriers just past the landing, the right lane's next one far off", "0J3 1J3 2J200", new[] { AutopilotMove.Right })]
    [InlineData("a barrier well past the landing", "1J150 0T5 2T5", new[] { AutopilotMove.None })]
    [InlineData("trains beside and a barrier just past the landing: nowhere better", "1J3 0T-20 2T-20", new[] { AutopilotMove.None })]
    public void Before_a_pogo_landing_it_moves_to_a_lane_with_room_to_act(string why, string layout, AutopilotMove[] expected)
    {
        var f = new AutopilotLayouts();
        Build(f, layout);
        var move = AutopilotPlanner.LandingMove(f.See(1, 0f, 220f), 1, 0f, 220f);
        Assert.True(Array.IndexOf(expected, move) >= 0, $"{why}: got {move}");
    }

    [Fact]
    public void With_no_lane_clear_after_a_pogo_landing_it_cuts_the_bounce_short_when_that_lands_with_room()
    {
        // A row across every lane 60 past the landing: too close to jump after it, but a slam 150 before the
        // landing, 40 up, comes down with room to spare. Nearer the landing the slam gains too little.
        var f = new AutopilotLayouts();
        Build(f, "0J60 1J60 2J60");
        float v = MathF.Sqrt(2f * 20f * 200f);
        Assert.Equal(AutopilotMove.Down, AutopilotPlanner.LandingMove(f.See(1, -150f, 220f), 1, 0f, 220f, -150f, 40f, v));
        Assert.Equal(AutopilotMove.None, AutopilotPlanner.LandingMove(f.See(1, -20f, 220f), 1, 0f, 220f, -20f, 40f, v));
    }

    [Fact]
    public void In_the_air_beside_a_train_what_lies_past_its_end_is_seen_from_the_runner_s_own_arc()
    {
        // Coming down from a super-shoes jump beside two trains: were it to cross over one it would not walk off
        // its end but come down on its arc, short of the bush. Once the bush was taken for passed over.
        var f = new AutopilotLayouts();
        Build(f, "0T-3:128 1T-3:128 1B212");
        var view = f.See(2, 0f, 220f, feetY: 36f, grounded: false, verticalSpeed: 39.4f);
        Assert.Contains(view.Hazards[1].Take(view.Count[1]), h => h.ZStart > 200f && h.ZStart < 220f);
    }

    [Fact]
    public void Falling_off_a_roof_past_a_bush_the_bush_is_seen_where_the_fall_meets_its_back()
    {
        var f = new AutopilotLayouts();
        Build(f, "0T-116:120 0B99");
        var view = f.See(0, 0f, 220f, feetY: 30f);
        Assert.Contains(view.Hazards[0].Take(view.Count[0]), h => h.ZStart > 90f && h.ZStart < 100f);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(48f, false)] // high in the air off a roof, where the search for the deck once fell short of it
    public void Over_a_water_crossing_only_the_bridged_lane_is_open(float feetY, bool grounded)
    {
        var f = new AutopilotLayouts(ground: false);
        f.Crossing(110f, 210f, bridgeLane: 2);
        var view = f.See(1, 0f, 220f, feetY, grounded);
        bool Walled(int lane) => view.Hazards[lane].Take(view.Count[lane]).Any(h => h.Kind == HazardKind.Wall && h.ZStart < 210f && h.ZEnd > 110f);
        Assert.True(Walled(0) && Walled(1), "the open water is a wall");
        Assert.False(Walled(2), "the bridge is open");
    }

    [Fact]
    public void On_a_roof_it_jumps_only_at_the_end_and_only_when_the_fall_would_not_clear_what_lies_below()
    {
        // Far from the edge: nothing to do yet.
        var f = new AutopilotLayouts();
        Build(f, "0T-18:120 0J130 1T129 2T129");
        Assert.Equal(AutopilotMove.None, f.Decide(0, 0f, 220f, feetY: 30f));
        // At the edge with nothing below: running off is as good.
        f = new AutopilotLayouts();
        Build(f, "0T-118:120 1T129 2T129");
        Assert.Equal(AutopilotMove.None, f.Decide(0, 0f, 220f, feetY: 30f));
    }

    private static float[] Parse(string list)
        => list.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(x => float.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    private static void Build(AutopilotLayouts f, string layout)
    {
        foreach (var item in layout.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int lane = item[0] - '0';
            // A train's length may follow its place: "1T-240:240".
            var parts = item[2..].Split(':');
            float z = float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
            float length = parts.Length > 1 ? float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) : 120f;
            switch (item[1])
            {
                case 'J': f.Jump(lane, z); break;
                case 'R': f.Roll(lane, z); break;
                case 'H': f.High(lane, z); break;
                case 'B': f.Bush(lane, z); break;
                case 'P': f.Platform(lane, z); break;
                case 'T': f.Train(lane, z, length); break;
                case 'A': f.Train(lane, z, length, ramp: true); break;
                default: throw new ArgumentException(item);
            }
        }
    }
}
