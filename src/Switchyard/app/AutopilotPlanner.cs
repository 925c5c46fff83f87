using System.Numerics;

namespace Switchyard.App;

/// <summary>A gesture the autopilot sends, as a player would make it.</summary>
public enum AutopilotMove { None, Up, Down, Left, Right, DoubleTap }

/// <summary>What the planner needs to know about the runner this frame.</summary>
public struct RunnerSnapshot
{
    /// <summary>World position of the feet.</summary>
    public Vector3 Feet;
    public float Speed;
    /// <summary>The lane the runner is in or moving to.</summary>
    public int Lane;
    public bool ChangingLane;
    public bool Grounded;
    public bool Rolling;
    public bool Jumping;
    public float VerticalSpeed;
    /// <summary>Take-off speed of a jump and the gravity, which give the jump's arc.</summary>
    public float JumpSpeed;
    public float Gravity;
    /// <summary>Length along the track of one lane change.</summary>
    public float LaneChangeLength;
    /// <summary>How long a roll lasts, in seconds.</summary>
    public float RollDuration;
    /// <summary>Seconds left of the roll under way (0: unknown, or none).</summary>
    public float RollLeft;
    /// <summary>Downward speed a roll pressed in the air starts its slam with (0: the take-off speed).</summary>
    public float SlamSpeed;
    /// <summary>Seconds per frame.</summary>
    public float FrameTime;
    /// <summary>A hoverboard can be started (one is owned and none is running).</summary>
    public bool CanBoard;
    /// <summary>Frames in a row the runner has not moved forward.</summary>
    public int StuckFrames;
}

/// <summary>
/// Chooses the gesture for this frame from the lanes ahead: first which lane to be in (the one whose
/// first wall is farthest, with fewer hurdles and more coins, entered only when the way across is clear),
/// then, in that lane, a jump timed to have the arc's top over the obstacle or a roll just before it.
/// </summary>
public sealed class AutopilotPlanner
{
    /// <summary>How much better another lane must look before the runner moves there.</summary>
    public float SwitchMargin = 20f;
    /// <summary>Margin kept clear before and after a lane change in the lane entered.</summary>
    public float EntryBefore = 4f, EntryAfter = 8f;

    /// <summary>Frames without moving forward after which it jumps to get free.</summary>
    public const int StuckJumpAfter = 6;

    // How far above a bar's top the arc must pass to count as over it (the game's steps lose a little of each frame's fall).
    private const float OverBarMargin = 3f;

    private const int WallKinds = 1 << (int)HazardKind.Wall;
    private const int SoftWallKinds = WallKinds | (1 << (int)HazardKind.High);

    // The hazard a jump was last asked for, so one obstacle gets one jump.
    private int _jumpLane = -1;
    private float _jumpZ = float.NaN;

    // Per lane: where the first hurdle lies that cannot be jumped or rolled in time after the ones before it.
    private readonly float[] _blocked = new float[LaneView.Lanes];
    // Per lane, in the air: whether slamming down now gets further than staying on the arc.
    private readonly bool[] _slamGets = new bool[LaneView.Lanes];

    public void Reset()
    {
        _jumpLane = -1;
        _jumpZ = float.NaN;
    }

    public AutopilotMove Decide(in RunnerSnapshot r, LaneView view)
    {
        float speed = MathF.Max(r.Speed, 1f);
        float z = r.Feet.Z;
        float reach = MathF.Min(speed * 1.6f + 120f, 420f);
        int lane = r.Lane;

        // At a roof's end: jump off it when the arc gets further than running off.
        if (r.Grounded && (uint)lane < LaneView.Lanes && !float.IsNaN(view.RoofEnd) && view.RoofEnd > z
            && view.RoofEnd - z <= 1.5f * speed * MathF.Max(r.FrameTime, 1f / 60f))
        {
            if (OffRoof(r, view, speed, out float walk, out float jump) && jump > walk + Cell && !(_jumpLane == lane && _jumpZ == view.RoofEnd))
            {
                _jumpLane = lane;
                _jumpZ = view.RoofEnd;
                return AutopilotMove.Up;
            }
        }

        // In the air, coming down sooner may be what makes the next hurdle: the lanes are played both ways.
        bool airborne = !r.Grounded && !r.Rolling && (uint)lane < LaneView.Lanes;
        bool choose = !r.ChangingLane && CanLeave(r, view);
        if (choose || airborne) Reachability(r, view, speed);
        if (choose)
        {
            FillGrid(view, z, r.Feet.Y, r.LaneChangeLength, reach);
            // First how far each choice lets the runner get (taking later lane changes into account),
            // then, among those that get as far, the lane that looks best.
            int best = lane;
            float bestReach = StayReach(lane, z);
            float bestScore = Score(view, lane, reach, _blocked[lane] - z) + SwitchMargin;
            int k = Steps(r.LaneChangeLength);
            // A lane that has to be left some time is left now, rather than at the last moment the grid
            // allows: a jump or a roll on the way could close that moment off.
            bool pressed = OwnWall(lane) < reach - Cell;
            for (int step = -1; step <= 1; step += 2)
            {
                int next = lane + step;
                if ((uint)next >= LaneView.Lanes || !CanEnter(view, next, z, r.LaneChangeLength)) continue;
                float far = _reach[next][Math.Min(k, Cells)];
                float s = Score(view, next, reach, _blocked[next] - z);
                bool asFar = far >= bestReach - 0.5f * Cell;
                // (Leaving early only helps towards a lane whose own wall is no nearer than this one's.)
                bool early = asFar && pressed && best == lane && far > z + OwnWall(lane) + Cell && OwnWall(next) >= OwnWall(lane);
                if (far > bestReach + Cell || early || (asFar && s > bestScore))
                {
                    best = next;
                    bestReach = MathF.Max(far, bestReach);
                    bestScore = s;
                }
            }
            if (best != lane) return best < lane ? AutopilotMove.Left : AutopilotMove.Right;
        }
        // (Not before the barrier this jump was for is passed: that would take the same jump again.)
        if (airborne && _slamGets[lane] && !(_jumpLane == lane && _jumpZ > z - AutopilotSensor.HalfWidth)) return AutopilotMove.Down;
        // Held fast with no lane to leave for (landed from a power-up inside a platform, say): a jump gets it
        // up and out, now and then, as a player would try.
        // (Not while a lane change or a roll is already getting it out.)
        if (r.Grounded && !r.ChangingLane && !r.Rolling && r.StuckFrames >= StuckJumpAfter && r.StuckFrames % StuckJumpAfter == 0) return AutopilotMove.Up;

        int i = view.Next(lane, AutopilotSensor.HalfWidth);
        if (i < 0) return AutopilotMove.None;
        var h = view.Hazards[lane][i];
        float dist = h.ZStart - z;
        float tApex = r.JumpSpeed / MathF.Max(r.Gravity, 1f);
        switch (h.Kind)
        {
            case HazardKind.JumpOnto:
            {
                // Onto a block: its front reached while still rising.
                if (dist - speed * tApex * 0.7f > 0f || dist < -AutopilotSensor.HalfWidth) return AutopilotMove.None;
                return JumpFor(r, lane, h);
            }
            case HazardKind.Jump:
            case HazardKind.High:
            {
                if (dist < -AutopilotSensor.HalfWidth) return AutopilotMove.None;
                float takeOff = TakeOff(r, view, lane, i, speed, z);
                if (z < takeOff - 0.5f * speed / 60f) return AutopilotMove.None;
                return JumpFor(r, lane, h);
            }
            case HazardKind.Roll:
            {
                if (r.Rolling) return AutopilotMove.None;
                // High enough in the air to pass over the bar: a slam would only bring it down in front of it.
                if (!r.Grounded && AboveAt(r, r.Feet.Y - view.Support[lane], r.VerticalSpeed, (h.ZStart - AutopilotSensor.HalfWidth - z) / speed,
                        (h.ZEnd + AutopilotSensor.HalfWidth - z) / speed, h.Top + OverBarMargin))
                    return AutopilotMove.None;
                // In the air a roll slams down first: start it early enough to be on the ground under the bar;
                // on the ground, just before it, so the roll lasts past it.
                float land = SlamTime(r, r.Feet.Y - view.Support[lane]);
                float start = speed * (land + 0.05f) + AutopilotSensor.HalfWidth + 4f;
                // The bar must be a frame or more away: contacts sweep from where the tall shape was.
                // (From the air, also after the slam down.)
                float latest = MathF.Max(RollLead(r, speed), land > 0f ? start : 0f);
                start = MathF.Max(start, latest);
                // The roll's clip fades out a little before its end.
                float rollLength = speed * (r.RollDuration - 0.12f);
                for (int k = i + 1; k < view.Count[lane]; k++)
                {
                    ref readonly var n = ref view.Hazards[lane][k];
                    if (n.Kind == HazardKind.Flank) continue;
                    if (n.Kind != HazardKind.Roll || n.ZStart > h.ZStart + speed * r.RollDuration + 2f * start) break;
                    // A second bar too close to roll again for: one roll for both, started as late as that allows,
                    // if it can start in time for the first.
                    float both = h.ZStart - (n.ZEnd + AutopilotSensor.HalfWidth + 2f - rollLength);
                    if (n.ZStart <= h.ZStart + rollLength + speed * 0.1f && both >= latest) { start = MathF.Min(start, both); break; }
                    // Else the first roll as early as still covers the first bar, so it ends in time for another.
                    float early = rollLength - (h.ZEnd - h.ZStart) - AutopilotSensor.HalfWidth - 2f;
                    start = MathF.Max(start, early);
                    break;
                }
                return dist <= start ? AutopilotMove.Down : AutopilotMove.None;
            }
            case HazardKind.Wall:
                // Too close to leave the lane: only a hoverboard can take the hit.
                if (r.CanBoard && dist < speed * 0.1f + 4f) return AutopilotMove.DoubleTap;
                return AutopilotMove.None;
        }
        return AutopilotMove.None;
    }

    private AutopilotMove JumpFor(in RunnerSnapshot r, int lane, in Hazard h)
    {
        // In the air a jump would wait for the landing: press it on the ground, when the timing is known.
        if (!r.Grounded) return AutopilotMove.None;
        if (_jumpLane == lane && _jumpZ == h.ZStart) return AutopilotMove.None;
        _jumpLane = lane;
        _jumpZ = h.ZStart;
        return AutopilotMove.Up;
    }

    // Something of the lane right below the runner, which a slam would come down on.
    private static bool Under(LaneView view, int lane, float z)
    {
        const float W = AutopilotSensor.HalfWidth;
        var list = view.Hazards[lane];
        for (int i = 0; i < view.Count[lane]; i++)
        {
            ref readonly var h = ref list[i];
            if (h.Kind != HazardKind.Flank && h.ZStart - W <= z && h.ZEnd + W >= z) return true;
        }
        return false;
    }

    // When the arc clears a height: the times after take-off between which the trigger's bottom is above it.
    private static bool Window(in RunnerSnapshot r, float top, out float t1, out float t2)
    {
        // The game steps the arc once per frame, gravity first, which loses half a frame's fall each frame.
        float g = MathF.Max(r.Gravity, 1f);
        float v = r.JumpSpeed - 0.5f * g * r.FrameTime;
        float clear = top - 1f + 1f;
        float disc = v * v - 2f * g * clear;
        if (disc <= 0f) { t1 = t2 = v / g; return false; }
        float root = MathF.Sqrt(disc);
        t1 = (v - root) / g;
        t2 = (v + root) / g;
        return true;
    }

    /// <summary>
    /// Where to take off for hazard <paramref name="first"/> of the lane: with the arc centred over it, or over it
    /// and the barriers after it that come too soon for a jump of their own, and early enough to land before the
    /// next one needs its own take-off.
    /// </summary>
    private static float TakeOff(in RunnerSnapshot r, LaneView view, int lane, int first, float speed, float now)
    {
        const float W = AutopilotSensor.HalfWidth;
        var list = view.Hazards[lane];
        float flight = 2f * r.JumpSpeed / MathF.Max(r.Gravity, 1f);
        Window(r, list[first].Top, out float w1, out float w2);
        float lo = list[first].ZStart - W, hi = list[first].ZEnd + W;
        float latestForNext = float.PositiveInfinity;
        for (int k = first + 1; k < view.Count[lane]; k++)
        {
            ref readonly var n = ref list[k];
            if (n.Kind == HazardKind.Flank) continue;
            if (n.Kind is not (HazardKind.Jump or HazardKind.High)) break;
            Window(r, n.Top, out float n1, out float n2);
            float nLo = n.ZStart - W, nHi = n.ZEnd + W;
            // Either a jump of its own, taken after landing from this one, or the same arc over both:
            // whichever leaves more room for error.
            float ownLatest = nLo - speed * n1;
            // (No take-off can be earlier than now.)
            float apart = ownLatest - speed * flight - 1f - MathF.Max(hi - speed * w2, now);
            float g1 = MathF.Max(w1, n1), g2 = MathF.Min(w2, n2);
            float together = (lo - speed * g1) - MathF.Max(MathF.Max(hi, nHi) - speed * g2, now);
            if (apart >= together)
            {
                latestForNext = ownLatest - speed * flight - 1f;
                break;
            }
            hi = MathF.Max(hi, nHi);
            w1 = g1;
            w2 = g2;
        }
        float earliest = hi - speed * w2;
        float latest = MathF.Min(lo - speed * w1, latestForNext);
        return latest >= earliest ? 0.5f * (earliest + latest) : latest;
    }

    // The lanes ahead in cells along z: what stops a runner in the lane, and what is in the way of entering it;
    // and, worked back from the far end, how far a runner in lane l at cell i can get with lane changes.
    private const float Cell = 5f;
    private const int Cells = 90;
    // (Arrays of arrays: the grid is filled every frame, and a two-dimensional array costs twice per access.)
    private readonly bool[][] _wall = Grid<bool>(Cells + 1);
    private readonly bool[][] _busy = Grid<bool>(Cells + 1);
    private readonly float[][] _reach = Grid<float>(Cells + 1);
    // Walls and busy cells of each lane counted up to each cell, so "any in this stretch" is one subtraction.
    private readonly int[][] _wallsBefore = Grid<int>(Cells + 2);
    private readonly int[][] _busyBefore = Grid<int>(Cells + 2);

    private static T[][] Grid<T>(int cells)
    {
        var g = new T[LaneView.Lanes][];
        for (int l = 0; l < g.Length; l++) g[l] = new T[cells];
        return g;
    }

    // Passed, or reached already with the runner above it (a train just jumped off): nothing to do about it.
    private static bool Behind(in Hazard h, float z, float feetY)
        => h.ZEnd < z - AutopilotSensor.HalfWidth || (h.ZStart < z && feetY + 1f > h.FeetY + h.Top);

    private static int Steps(float length) => (int)MathF.Ceiling(length / Cell);

    private void FillGrid(LaneView view, float z, float feetY, float laneChange, float reach)
    {
        const float W = AutopilotSensor.HalfWidth;
        int cells = Math.Min(Cells, (int)(reach / Cell));
        for (int l = 0; l < LaneView.Lanes; l++)
        {
            var wall = _wall[l]; var busyCells = _busy[l];
            Array.Clear(wall);
            Array.Clear(busyCells);
            var list = view.Hazards[l];
            for (int n = 0; n < view.Count[l]; n++)
            {
                ref readonly var h = ref list[n];
                if (Behind(h, z, feetY)) continue;
                int a = Math.Max(0, (int)MathF.Floor((h.ZStart - W - z) / Cell));
                int b = Math.Min(Cells, (int)MathF.Floor((h.ZEnd + W - z) / Cell));
                bool stops = h.Kind == HazardKind.Wall || (h.Kind != HazardKind.Flank && h.ZStart >= _blocked[l]);
                for (int i = a; i <= b; i++)
                {
                    busyCells[i] = true;
                    if (stops) wall[i] = true;
                }
            }
        }
        for (int l = 0; l < LaneView.Lanes; l++)
        {
            var wall = _wall[l]; var busyCells = _busy[l]; var wallsBefore = _wallsBefore[l]; var busyBefore = _busyBefore[l];
            int walls = 0, busy = 0;
            for (int i = 0; i <= Cells; i++)
            {
                wallsBefore[i] = walls;
                busyBefore[i] = busy;
                if (wall[i]) walls++;
                if (busyCells[i]) busy++;
            }
            wallsBefore[Cells + 1] = walls;
            busyBefore[Cells + 1] = busy;
        }
        int exit = Steps(0.6f * laneChange + W + 2f);
        int enter = Steps(laneChange + EntryAfter);
        int k = Steps(laneChange);
        for (int l = 0; l < LaneView.Lanes; l++) _reach[l][cells] = z + cells * Cell;
        for (int i = cells - 1; i >= 0; i--)
        {
            for (int l = 0; l < LaneView.Lanes; l++)
            {
                var reachL = _reach[l];
                bool wallHere = _wall[l][i];
                float best = wallHere ? z + i * Cell : reachL[i + 1];
                if (!wallHere && i + k <= cells)
                {
                    var wallsBefore = _wallsBefore[l];
                    // No wall ahead in this lane while leaving it, nothing at all in the other while entering it.
                    int leaveEnd = Math.Min(i + exit, cells), enterFrom = Math.Max(i - 1, 0), enterEnd = Math.Min(i + enter, cells);
                    bool leaves = leaveEnd < i || wallsBefore[leaveEnd + 1] == wallsBefore[i];
                    for (int step = -1; leaves && step <= 1; step += 2)
                    {
                        int m = l + step;
                        if ((uint)m >= LaneView.Lanes) continue;
                        var busyBefore = _busyBefore[m];
                        bool clear = enterEnd < enterFrom || busyBefore[enterEnd + 1] == busyBefore[enterFrom];
                        if (clear && _reach[m][i + k] > best) best = _reach[m][i + k];
                    }
                }
                reachL[i] = best;
            }
        }
    }

    // Distance to the first cell of the lane that stops a runner who stays in it.
    private float OwnWall(int lane)
    {
        for (int i = 0; i <= Cells; i++) if (_wall[lane][i]) return i * Cell;
        return float.PositiveInfinity;
    }

    private float StayReach(int lane, float z) => _wall[lane][0] ? z : _reach[lane][1];

    // How far before a bar a roll must start: the contact test sweeps from where the tall shape was last frame.
    private static float RollLead(in RunnerSnapshot r, float speed)
        => AutopilotSensor.HalfWidth + 2.6f * speed * MathF.Max(r.FrameTime, 1f / 60f);

    /// <summary>
    /// Seconds until a runner <paramref name="height"/> above the lane, slamming down from now (or still slamming),
    /// has its rolled shape under a bar whose bottom is <paramref name="bottom"/> above the lane.
    /// </summary>
    /// <param name="falling">The downward speed of a slam already pressed (below 0: none, unless the runner is slamming).</param>
    private static float DownUnder(in RunnerSnapshot r, float height, float bottom, float falling = -1f)
    {
        float drop = height - (bottom - AutopilotSensor.RolledTop - 0.5f);
        if (drop <= 0f) return 0f;
        float g = MathF.Max(r.Gravity, 1f);
        // A roll sets the fall to the slam's speed downward; one already slamming keeps what it has.
        float v = falling >= 0f ? falling : r.Rolling && !r.Grounded ? MathF.Max(-r.VerticalSpeed, 0f) : SlamSpeed(r);
        return (-v + MathF.Sqrt(v * v + 2f * g * drop)) / g;
    }

    // Super shoes jump higher, but a slam falls at the plain jump's speed.
    private static float SlamSpeed(in RunnerSnapshot r) => r.SlamSpeed > 0f ? r.SlamSpeed : r.JumpSpeed;

    private static float SlamTime(in RunnerSnapshot r, float height)
    {
        if (height <= 0.5f) return 0f;
        float v = SlamSpeed(r), g = 0.5f * MathF.Max(r.Gravity, 1f);
        return (-v + MathF.Sqrt(v * v + 4f * g * height)) / (2f * g);
    }

    /// <summary>The distance ahead of the first hurdle in each lane that the runner could not clear in time.</summary>
    public float Blocked(int lane) => _blocked[lane] - _blockedFrom;
    private float _blockedFrom;

    // Plays each lane's hurdles through in order, as if the runner were in that lane now: every jump taken as
    // early as its obstacle allows after the last landing, rolls from the ground. The first hurdle that cannot
    // be made counts as a wall, so a lane of barriers spaced just wrong for the speed is left for another.
    // On a roof, its own lane is also played with a jump off the roof's end, and the better of the two counts.
    private void Reachability(in RunnerSnapshot r, LaneView view, float speed)
    {
        float z = r.Feet.Z;
        _blockedFrom = z;
        bool canSlam = !r.Grounded && !r.Rolling;
        for (int lane = 0; lane < LaneView.Lanes; lane++)
        {
            float height = MathF.Max(0f, r.Feet.Y - view.Support[lane]);
            float vy = r.Grounded ? 0f : r.VerticalSpeed;
            _blocked[lane] = PlayLane(r, view, lane, speed, z, height, vy, fromEdge: false);
            _slamGets[lane] = false;
            // (A slam sets the fall to its own speed, so from a fast fall it only slows the landing.)
            if (!canSlam || height <= 0.5f || float.IsPositiveInfinity(_blocked[lane]) || vy <= -SlamSpeed(r) || Under(view, lane, z)) continue;
            float slammed = PlayLane(r, view, lane, speed, z, height, -SlamSpeed(r), fromEdge: false, slam: true);
            if (slammed > _blocked[lane] + Cell)
            {
                _blocked[lane] = slammed;
                _slamGets[lane] = true;
            }
        }
        // On a roof the lane goes on past its end with a fall, or a jump off it, whichever gets further.
        if ((uint)r.Lane < LaneView.Lanes && _blocked[r.Lane] >= view.RoofEnd && OffRoof(r, view, speed, out float walk, out float jump))
            _blocked[r.Lane] = MathF.Max(walk, jump);
    }

    /// <summary>
    /// For a runner on a roof whose end is near: how far its lane gets running off the end (and falling), and
    /// with a jump taken on the last frame up there. False when it is not on a roof, or the end is far off.
    /// </summary>
    private bool OffRoof(in RunnerSnapshot r, LaneView view, float speed, out float walk, out float jump)
    {
        walk = jump = float.PositiveInfinity;
        float edge = view.RoofEnd;
        if (!r.Grounded || float.IsNaN(edge) || edge <= r.Feet.Z || edge > r.Feet.Z + 2f * speed) return false;
        float g = MathF.Max(r.Gravity, 1f);
        float height = r.Feet.Y - view.GroundY;
        walk = PlayLane(r, view, r.Lane, speed, edge, height, 0f, fromEdge: true);
        float takeOff = MathF.Max(r.Feet.Z, edge - speed * MathF.Max(r.FrameTime, 1f / 60f));
        jump = PlayLane(r, view, r.Lane, speed, takeOff, height, r.JumpSpeed - 0.5f * g * r.FrameTime, fromEdge: true);
        return true;
    }

    /// <summary>
    /// Where the first hurdle lies that a runner in <paramref name="lane"/> cannot make, starting at <paramref name="z0"/>
    /// <paramref name="height"/> above the lane's support with vertical speed <paramref name="vy"/>. From a roof's edge
    /// the height is above the ground, and whatever the arc passes over on the way down is cleared, whatever it is.
    /// </summary>
    /// <param name="slam">The arc is a slam pressed now: the roll it starts runs from here.</param>
    private float PlayLane(in RunnerSnapshot r, LaneView view, int lane, float speed, float z0, float height, float vy, bool fromEdge, bool slam = false)
    {
        const float W = AutopilotSensor.HalfWidth;
        float z = z0;
        float g = MathF.Max(r.Gravity, 1f);
        float flight = 2f * (r.JumpSpeed - 0.5f * g * r.FrameTime) / g;
        // Still in the air: where this arc comes down, and how high it is on the way.
        float airborne = 0f;
        if (height > 0.5f || vy > 0f)
        {
            float disc = vy * vy + 2f * g * height;
            airborne = (vy + MathF.Sqrt(MathF.Max(disc, 0f))) / g;
        }
        // A take-off waits for the frame the landing is seen in, and the next.
        float slack = 2f * speed * MathF.Max(r.FrameTime, 1f / 60f);
        float ready = z + speed * airborne + (airborne > 0f ? slack : 0f);
        float take = float.NaN; // take-off of the planned arc
        float takeLatest = float.NaN; // the latest that arc may take off and still clear what it was planned for
        float rollEnd = slam ? z + speed * MathF.Max(r.RollDuration - 0.12f, 0f)
            : r.Rolling && !fromEdge ? z + speed * MathF.Max(r.RollLeft > 0f ? r.RollLeft - 0.12f : 0.2f, 0f) : float.NegativeInfinity;
        // Until a jump or a roll is planned, the runner is on the arc it is on now.
        bool onArcNow = true;
        var list = view.Hazards[lane];
        for (int k = 0; k < view.Count[lane]; k++)
        {
            ref readonly var h = ref list[k];
            if (h.Kind == HazardKind.Flank) continue;
            if (fromEdge && h.ZEnd + W < z && h.ZEnd >= r.Feet.Z - W) return h.ZStart; // on the roof before the edge
            if (Behind(h, z, z == r.Feet.Z ? r.Feet.Y : float.NegativeInfinity)) continue;
            float lo = h.ZStart - W, hi = h.ZEnd + W;
            if (fromEdge && onArcNow && lo < ready)
            {
                // Under the arc off the roof: cleared if the trigger's bottom stays above its top.
                float top = h.FeetY + h.Top - view.GroundY;
                if (!AboveAt(r, height, vy, (lo - z) / speed, (hi - z) / speed, top)) return h.ZStart;
                continue;
            }
            bool ok = true;
            switch (h.Kind)
            {
                case HazardKind.Wall:
                    ok = false;
                    break;
                case HazardKind.Jump:
                case HazardKind.High:
                {
                    if (!Window(r, h.Top, out float t1, out float t2)) { ok = false; break; }
                    // Over it already on the arc in the air, or on the arc planned for the one before?
                    if (ready > lo && AboveAt(r, height, vy, (lo - z) / speed, (hi - z) / speed, h.Top)) break;
                    float earliest = hi - speed * t2, latest = lo - speed * t1;
                    // Over it too with the planned arc taken a little later, if that still clears the ones before?
                    if (!float.IsNaN(take) && MathF.Max(take, earliest) <= MathF.Min(takeLatest, latest))
                    {
                        take = MathF.Max(take, earliest);
                        takeLatest = MathF.Min(takeLatest, latest);
                        ready = take + speed * flight + slack;
                        break;
                    }
                    if (latest < ready) { ok = false; break; }
                    take = MathF.Max(earliest, ready);
                    takeLatest = latest;
                    ready = take + speed * flight + slack;
                    onArcNow = false;
                    break;
                }
                case HazardKind.JumpOnto:
                    if (lo - speed * 0.1f < ready) ok = false;
                    else { ready = lo; take = float.NaN; onArcNow = false; }
                    break;
                case HazardKind.Roll:
                {
                    // Met in the air on the arc it is on now: a roll pressed now (or the slam under way) must
                    // bring the rolled shape under the bar before it gets there.
                    bool inAirNow = onArcNow && airborne > 0f && lo < ready;
                    if (inAirNow && AboveAt(r, height, vy, (lo - z) / speed, (hi - z) / speed, h.Top + OverBarMargin)) break; // over it
                    if (inAirNow && lo - z < speed * (DownUnder(r, height, h.Bottom, slam ? -vy : -1f) + MathF.Max(r.FrameTime, 1f / 60f))) { ok = false; break; }
                    // Under the roll still going? A roll cannot be started again before it ends.
                    if (hi <= rollEnd) break;
                    float begin = lo - RollLead(r, speed);
                    if (begin < rollEnd) { ok = false; break; }
                    if (!inAirNow)
                    {
                        // From the top of an arc the slam takes a moment; a roll from there must be down in time.
                        float slamTime = SlamTime(r, 20f);
                        if (lo < ready - speed * (0.9f * flight - slamTime - 0.05f) && lo < ready) ok = false;
                    }
                    rollEnd = begin + speed * (r.RollDuration - 0.12f);
                    ready = MathF.Max(ready, hi);
                    take = float.NaN;
                    onArcNow = false;
                    break;
                }
            }
            if (!ok) return h.ZStart;
        }
        return float.PositiveInfinity;
    }

    // Whether the arc in the air keeps the trigger above a height between two times from now.
    private static bool AboveAt(in RunnerSnapshot r, float height, float vy, float ta, float tb, float top)
    {
        float g = MathF.Max(r.Gravity, 1f);
        float clear = top - 1f + 1f;
        ta = MathF.Max(ta, 0f);
        if (tb < ta) return true;
        float ya = height + vy * ta - 0.5f * g * ta * ta;
        float yb = height + vy * tb - 0.5f * g * tb * tb;
        return ya > clear && yb > clear;
    }

    /// <summary>How good a lane looks: room before its first wall, fewer hurdles, more coins, the middle slightly.</summary>
    public static float Score(LaneView view, int lane, float reach, float blocked = float.PositiveInfinity)
    {
        float soft = MathF.Min(view.DistanceTo(lane, SoftWallKinds, reach), MathF.Max(0f, blocked));
        float hard = view.DistanceTo(lane, WallKinds, reach);
        float s = soft + 0.25f * (hard - soft);
        s -= 12f * view.Hurdles(lane, MathF.Min(soft, 200f));
        s += 3f * MathF.Min(view.Coins[lane], 10);
        if (lane == 1) s += 4f;
        return s;
    }

    /// <summary>Seconds before a scripted landing (a pogo bounce's end) at which its lane is chosen.</summary>
    public const float LandingLookAhead = 1f;

    /// <summary>
    /// For a runner that will come down at <paramref name="landZ"/> on the ground in <paramref name="lane"/> and can only
    /// change lane till then: the swipe towards a lane with room to act after the landing, or none when its own has it.
    /// </summary>
    /// <param name="z">Where the runner is now, <paramref name="height"/> above the ground; a swipe down ends the bounce
    /// there with a slam at <paramref name="slamSpeed"/> under <paramref name="gravity"/> (0: no slam is weighed).</param>
    public static AutopilotMove LandingMove(LaneView view, int lane, float landZ, float speed,
        float z = 0f, float height = 0f, float slamSpeed = 0f, float gravity = 200f)
    {
        if ((uint)lane >= LaneView.Lanes) return AutopilotMove.None;
        // Room to jump, roll or leave after landing: about 0.4 s of running.
        float enough = 0.4f * speed;
        float own = LandingRoom(view, lane, landZ, speed);
        if (own >= enough) return AutopilotMove.None;
        int best = lane;
        float bestRoom = own + 4f * Cell;
        for (int l = 0; l < LaneView.Lanes; l++)
        {
            if (l == lane) continue;
            float room = LandingRoom(view, l, landZ, speed);
            // (Two lanes over takes two changes: only when it is better still.)
            if (Math.Abs(l - lane) == 2) room -= 2f * Cell;
            if (room > bestRoom) { best = l; bestRoom = room; }
        }
        if (best != lane) return best < lane ? AutopilotMove.Left : AutopilotMove.Right;
        // No lane has room after the landing: cut the bounce short with a slam, when it comes down with room.
        if (slamSpeed > 0f && height > 0.5f)
        {
            float g = MathF.Max(gravity, 1f);
            float fall = (-slamSpeed + MathF.Sqrt(slamSpeed * slamSpeed + 2f * g * height)) / g;
            float slamZ = z + speed * (fall + 2f / 60f);
            if (slamZ < landZ && LandingRoom(view, lane, slamZ, speed) >= enough) return AutopilotMove.Down;
        }
        return AutopilotMove.None;
    }

    // How far past a landing the lane is clear, less the time a wall asks for to leave the lane.
    private static float LandingRoom(LaneView view, int lane, float landZ, float speed)
    {
        const float W = AutopilotSensor.HalfWidth;
        var list = view.Hazards[lane];
        float least = float.PositiveInfinity;
        // (The list is nearest first by collider, not strictly by z: trains driving this way are placed nearer.)
        for (int i = 0; i < view.Count[lane]; i++)
        {
            ref readonly var h = ref list[i];
            if (h.Kind == HazardKind.Flank || h.ZEnd + W < landZ) continue;
            float room = MathF.Max(0f, h.ZStart - W - landZ);
            if (h.Kind == HazardKind.Wall) room = MathF.Max(0f, room - 0.25f * speed);
            least = MathF.Min(least, room);
        }
        return least;
    }

    /// <summary>
    /// Whether the runner can leave its lane now: it stays within the lane's width for the first half of the
    /// change, so anything it would meet there must already be rolled under or jumped over.
    /// </summary>
    public bool CanLeave(in RunnerSnapshot r, LaneView view)
    {
        float z = r.Feet.Z;
        float exit = 0.6f * r.LaneChangeLength + AutopilotSensor.HalfWidth + 2f;
        var list = view.Hazards[r.Lane];
        for (int i = 0; i < view.Count[r.Lane]; i++)
        {
            ref readonly var h = ref list[i];
            if (h.ZStart > z + exit || h.ZEnd < z - AutopilotSensor.HalfWidth || h.Kind == HazardKind.Flank) continue;
            bool handled = h.Kind switch
            {
                // A lane change ends a roll (the dodge takes over), so a bar ahead is rolled under first.
                HazardKind.Jump or HazardKind.High => r.Feet.Y - view.Support[r.Lane] > h.Top,
                _ => false,
            };
            if (!handled && h.Kind != HazardKind.Wall) return false;
        }
        return true;
    }

    /// <summary>Whether a lane change that starts now can cross into <paramref name="lane"/> without meeting anything there.</summary>
    public bool CanEnter(LaneView view, int lane, float z, float laneChangeLength)
        => view.IsFree(lane, z - EntryBefore, z + laneChangeLength + EntryAfter);
}
