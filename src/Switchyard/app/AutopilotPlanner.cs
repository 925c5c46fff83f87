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
    /// <summary>Seconds per frame.</summary>
    public float FrameTime;
    /// <summary>A hoverboard can be started (one is owned and none is running).</summary>
    public bool CanBoard;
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

    private const int WallKinds = 1 << (int)HazardKind.Wall;
    private const int SoftWallKinds = WallKinds | (1 << (int)HazardKind.High);

    // The hazard a jump was last asked for, so one obstacle gets one jump.
    private int _jumpLane = -1;
    private float _jumpZ = float.NaN;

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

        if (!r.ChangingLane && CanLeave(r, view))
        {
            int best = lane;
            float current = Score(view, lane, reach);
            float bestScore = current + SwitchMargin;
            for (int step = -1; step <= 1; step += 2)
            {
                int next = lane + step;
                if ((uint)next >= LaneView.Lanes || !CanEnter(view, next, z, r.LaneChangeLength)) continue;
                float s = Score(view, next, reach);
                if (s > bestScore) { best = next; bestScore = s; }
                // Two lanes over: the middle one must stay clear for the second crossing.
                int far = next + step;
                if ((uint)far >= LaneView.Lanes) continue;
                // The runner is out of the middle lane's width a little past half of the second crossing.
                float across = 2f * r.LaneChangeLength + EntryAfter;
                float leaveMiddle = 1.6f * r.LaneChangeLength + AutopilotSensor.HalfWidth + 4f;
                if (view.DistanceTo(next, SoftWallKinds, reach) <= leaveMiddle || !view.IsFree(far, z + r.LaneChangeLength - EntryBefore, z + across)) continue;
                float sf = Score(view, far, reach) - 10f;
                if (sf > bestScore) { best = next; bestScore = sf; }
            }
            if (best != lane) return best < lane ? AutopilotMove.Left : AutopilotMove.Right;
        }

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
                // In the air a roll slams down first: start it early enough to be on the ground under the bar.
                float height = MathF.Max(0f, r.Feet.Y - view.Support[lane]);
                float v = r.JumpSpeed;
                float g = 0.5f * MathF.Max(r.Gravity, 1f);
                float land = height > 0.5f ? (-v + MathF.Sqrt(v * v + 4f * g * height)) / (2f * g) : 0f;
                float start = speed * (land + 0.08f) + 8f;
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

    /// <summary>How good a lane looks: room before its first wall, fewer hurdles, more coins, the middle slightly.</summary>
    public static float Score(LaneView view, int lane, float reach)
    {
        float soft = view.DistanceTo(lane, SoftWallKinds, reach);
        float hard = view.DistanceTo(lane, WallKinds, reach);
        float s = soft + 0.25f * (hard - soft);
        s -= 12f * view.Hurdles(lane, MathF.Min(soft, 200f));
        s += 3f * MathF.Min(view.Coins[lane], 10);
        if (lane == 1) s += 4f;
        return s;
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
            if (h.ZStart > z + exit) break;
            if (h.ZEnd < z - AutopilotSensor.HalfWidth || h.Kind == HazardKind.Flank) continue;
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
