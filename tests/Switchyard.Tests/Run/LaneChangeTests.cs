/*
 * Checks lane changes by swiping in a started run and reading the character's lane index, position
 * and tilt. Lanes are numbered 0 to 2 from the left and lie 20 units apart, and a run starts in
 * lane 1. A change is spread over several frames, so tests either wait for it to finish or swipe
 * again midway.
 */
using Switchyard.Engine;
using Switchyard.Run;

namespace Switchyard.Tests.Run;

public class LaneChangeTests
{
    // The lane routine writes x; the body follows in the next frame's move.
    private static void WaitLaneChangeDone(RunFixture f)
    {
        f.TickUntil(() => f.Character.trackMovement == 0 && f.Character.trackIndex == f.Character.trackIndexTarget, 120);
        f.Tick();
    }

    [Fact]
    public void Two_quick_lefts_from_the_right_lane_reach_the_left_lane_and_a_third_is_a_side_stumble()
    {
        var f = new RunFixture();
        f.StartRunning();
        var c = f.Character;
        var stumbles = new List<(Character.StumbleType, Character.StumbleHorizontalHit)>();
        c.OnStumble += (type, h, v, name) => stumbles.Add((type, h));

        f.Game.running.HandleSwipe(SwipeDir.Right);
        WaitLaneChangeDone(f);
        Assert.Equal(2, c.trackIndex);
        Assert.Equal(20f, c.Position.X, 3);

        f.Game.running.HandleSwipe(SwipeDir.Left);
        // One frame is too short to finish the change, so the second left must build on the target
        // lane, not on the lane being left.
        f.Tick();
        f.Game.running.HandleSwipe(SwipeDir.Left);
        WaitLaneChangeDone(f);
        Assert.Equal(0, c.trackIndex);
        // The two values differ by 20: c.x counts from the left lane (0, 20, 40), Position.X from
        // the middle one (-20, 0, 20).
        Assert.Equal(0f, c.x, 3);
        Assert.Equal(-20f, c.Position.X, 3);
        Assert.Empty(stumbles);

        f.Game.running.HandleSwipe(SwipeDir.Left);
        f.Tick();
        Assert.Equal(new[] { (Character.StumbleType.Side, Character.StumbleHorizontalHit.Left) }, stumbles);
        Assert.Equal(0, c.trackIndex);
        Assert.Equal(-20f, c.Position.X, 3);
        Assert.Equal(0, c.trackMovement);
    }

    [Fact]
    public void A_reversal_takes_only_the_fraction_already_travelled()
    {
        var f = new RunFixture();
        f.StartRunning();
        var c = f.Character;
        f.Game.running.HandleSwipe(SwipeDir.Right);
        f.Tick(6);
        // The index position is fractional: 1.4 means 0.4 of the way from the middle lane to the
        // right one.
        float travelled = c.trackIndexPosition - 1f;
        Assert.InRange(travelled, 0.2f, 0.6f);
        float laneTime = f.Game.running.Tuning.characterChangeTrackLength / f.Game.currentSpeed;

        f.Game.running.HandleSwipe(SwipeDir.Left);
        float t0 = Clock.Time;
        WaitLaneChangeDone(f);
        // Leaves out the extra frame that WaitLaneChangeDone runs at its end.
        float took = Clock.Time - t0 - RunFixture.Dt;

        Assert.Equal(1, c.trackIndex);
        Assert.Equal(20f, c.x, 3);
        Assert.Equal(0f, c.Position.X, 3);
        // With 0.4 travelled, the way back should take 0.4 of laneTime, give or take one and a
        // half frames.
        Assert.InRange(took, travelled * laneTime - 1.5f * RunFixture.Dt, travelled * laneTime + 1.5f * RunFixture.Dt);
    }

    [Fact]
    public void A_lane_change_tilts_the_model_and_ends_upright()
    {
        var f = new RunFixture();
        f.StartRunning();
        var c = f.Character;
        f.Game.running.HandleSwipe(SwipeDir.Left);
        float peak = 0f;
        for (int i = 0; i < 30; i++)
        {
            f.Tick();
            peak = MathF.Min(peak, c.characterRotation);
        }
        // Left tilts are negative, hence the minimum. Sampling once per frame can miss the exact
        // peak, so 80 percent of the full angle is enough.
        Assert.InRange(peak, -c.Tuning.characterAngle, -0.8f * c.Tuning.characterAngle);
        Assert.Equal(0f, c.characterRotation, 3);
    }
}
