/*
 * Checks the vertical moves of the runner: jumps, jumps asked for early or late, underpasses and
 * rolls. Each test builds a RunFixture, adds any special floor or zone to the current scene,
 * starts the run and sends swipes to the running state. What a swipe does at once is asserted
 * before the next Tick; what depends on gravity or contact is awaited with TickUntil, whose frame
 * limit bounds the wait.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Run;

namespace Switchyard.Tests.Run;

public class JumpAndRollTests
{
    /// <summary>
    /// The launch speed that reaches a height of 20 under a gravity of 200.
    /// </summary>
    private const float JumpSpeed = 89.4427f; // sqrt(2 * 20 * 200)

    /// <summary>Swaps the endless floor for one that ends at <paramref name="endZ"/>.</summary>
    private static void FloorEndingAt(float endZ)
    {
        // Needs a RunFixture first, as it looks up that scene's floor. Left active, the old floor
        // would carry the runner past the edge.
        Scene.Current.FindObject("StandInFloor")!.SetActive(false);
        // The box runs from z = -100 to endZ with its top at y = 0. For endZ = 300 the centre is
        // at 100 and the length 400, so it covers -100 to 300.
        var o = new SceneObject("ShortFloor") { Tag = "Ground", LocalPosition = new Vector3(0f, -5f, (endZ - 100f) * 0.5f) };
        o.AddComponent<BoxCollider>().Size = new Vector3(140f, 10f, endZ + 100f);
    }

    /// <summary>
    /// Lays a tagged trigger box from fromZ to toZ, 60 wide and from y = 0 to 30. Being a trigger,
    /// it marks the space without blocking the runner.
    /// </summary>
    private static void Zone(string tag, float fromZ, float toZ)
    {
        var o = new SceneObject(tag) { Tag = tag, LocalPosition = new Vector3(0f, 15f, (fromZ + toZ) * 0.5f) };
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(60f, 30f, toZ - fromZ);
    }

    [Fact]
    public void A_jump_goes_up_at_the_jump_speed_and_lands_about_0_9_seconds_later()
    {
        var f = new RunFixture();
        f.StartRunning();
        var c = f.Character;
        int landings = 0;
        c.OnLanding += _ => landings++;
        f.Game.running.HandleSwipe(SwipeDir.Up);
        Assert.Equal(JumpSpeed, c.verticalSpeed, 2);
        Assert.True(c.isJumping);
        int frames = f.TickUntil(() => landings > 0, 120);
        // Up and down again takes 2 * 89.44 / 200, about 0.89 seconds; the range leaves room for
        // whole frames.
        Assert.InRange(frames * RunFixture.Dt, 0.85f, 0.97f);
        Assert.False(c.isJumping);
        Assert.Equal(Running.RunPositions.ground, f.Game.running.currentRunPosition);
    }

    [Fact]
    public void A_jump_asked_for_just_before_landing_is_made_on_landing()
    {
        var f = new RunFixture();
        f.StartRunning();
        var c = f.Character;
        int jumps = 0;
        c.OnJump += () => jumps++;
        f.Game.running.HandleSwipe(SwipeDir.Up);
        // 0.1 s before touching down the fall is 20 units per second short of the landing speed.
        f.TickUntil(() => c.verticalSpeed < -(JumpSpeed - 20f), 120);
        f.Game.running.HandleSwipe(SwipeDir.Up);
        // The early swipe is only remembered: inAirJump is set, but OnJump has not been raised a
        // second time.
        Assert.True(c.inAirJump);
        Assert.Equal(1, jumps);

        int frames = f.TickUntil(() => jumps == 2, 20);
        Assert.InRange(frames * RunFixture.Dt, 0.05f, 0.15f);
        Assert.False(c.inAirJump);
        f.Tick();
        // Gravity may already have taken a little off the jump speed, so the bound is below 89.44.
        Assert.True(c.verticalSpeed > 80f);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(12, false)]
    public void Running_off_an_edge_still_allows_a_late_jump_for_a_moment(int framesAfterEdge, bool jumps)
    {
        var f = new RunFixture();
        FloorEndingAt(300f);
        f.StartRunning();
        var c = f.Character;
        // Both cases count their frames from the first one in which the controller has lost the
        // ground.
        f.TickUntil(() => !c.characterController!.IsGrounded, 300);
        f.Tick(framesAfterEdge);
        Assert.True(c.isFalling);

        f.Game.running.HandleSwipe(SwipeDir.Up);

        if (jumps)
        {
            Assert.Equal(JumpSpeed, c.verticalSpeed, 2);
            Assert.True(c.isJumping);
        }
        else
        {
            // Too late: the fall goes on unchanged and the swipe is kept as a request for the next
            // landing.
            Assert.True(c.verticalSpeed < -30f);
            Assert.False(c.isJumping);
            Assert.True(c.inAirJump);
        }
    }

    [Fact]
    public void No_jump_inside_an_underpass()
    {
        var f = new RunFixture();
        Zone("Underpass", 400f, 600f);
        f.StartRunning();
        var c = f.Character;
        f.TickUntil(() => c.isInsideUnderpass, 400);
        f.Game.running.HandleSwipe(SwipeDir.Up);
        f.Tick();
        Assert.False(c.isJumping);
        Assert.True(c.verticalSpeed <= 0f);

        f.TickUntil(() => !c.isInsideUnderpass, 400);
        Assert.True(c.z > 600f);
        // The same swipe works once past the zone, which shows that the underpass was what refused
        // it.
        f.Game.running.HandleSwipe(SwipeDir.Up);
        Assert.True(c.isJumping);
    }

    [Fact]
    public void A_roll_in_the_air_slams_down_at_once_and_the_body_stays_squeezed_until_the_roll_ends()
    {
        var f = new RunFixture();
        f.StartRunning();
        var c = f.Character;
        var controller = c.characterController!;
        var trigger = c.characterCollider!;
        f.Game.running.HandleSwipe(SwipeDir.Up);
        f.Tick(10);
        Assert.True(c.verticalSpeed > 0f);

        f.Game.running.HandleSwipe(SwipeDir.Down);
        // No Tick lies between the swipe and these checks: the upward speed is replaced and both
        // capsules shrink within the call itself.
        Assert.Equal(-JumpSpeed, c.verticalSpeed, 2);
        Assert.True(c.isRolling);
        Assert.Equal(4f, controller.Height);
        Assert.Equal(4f, trigger.Height);
        Assert.Equal(new Vector3(0f, 4f, 0f), trigger.Center);
        f.Tick();
        Assert.True(c.verticalSpeed < -JumpSpeed);

        f.TickUntil(() => !c.isRolling, 120);
        // Standing size is back: a height of 12 centred at 6 puts the controller's base at 0,
        // level with the ground.
        Assert.Equal(12f, controller.Height);
        Assert.Equal(new Vector3(0f, 6f, 0f), controller.Center);
        Assert.Equal(14f, trigger.Height);
        Assert.True(controller.IsGrounded);
        Assert.Equal(0f, c.Position.Y, 2);
    }

    [Fact]
    public void A_second_roll_while_rolling_is_ignored()
    {
        var f = new RunFixture();
        f.StartRunning();
        var c = f.Character;
        int rolls = 0;
        c.OnRoll += () => rolls++;
        f.Game.running.HandleSwipe(SwipeDir.Down);
        f.Tick(5);
        f.Game.running.HandleSwipe(SwipeDir.Down);
        Assert.Equal(1, rolls);
        // Waiting for the roll to end shows that the refusal lasts only as long as isRolling.
        f.TickUntil(() => !c.isRolling, 120);
        f.Game.running.HandleSwipe(SwipeDir.Down);
        Assert.Equal(2, rolls);
    }
}
