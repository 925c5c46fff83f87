/*
 * Runs the super shoes and the pogo stick in a simulated run on a plain track, and checks jump
 * heights, timers, bounce chains and how other events cut them short. Running supplies a scene
 * with the runner already moving. Until and JumpApex then tick it frame by frame, because landings
 * and bounce ends come at no fixed frame. Dispose resets the statistics shared by the tests.
 */
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Run;
using Switchyard.Tests.Coins;
using Switchyard.World;

namespace Switchyard.Tests.Powerups;

public class JumpPowerupsTests : IDisposable
{
    public void Dispose() => GameStats.ResetInstance();

    private static CoinScene Running()
    {
        var s = new CoinScene(c => c.Piece("plain", 400f));
        s.StartRunning();
        // Thirty frames of plain running first, so measurements do not start on the run's opening
        // frame.
        s.Tick(30);
        return s;
    }

    /// <summary>
    /// Ticks until the condition holds and returns the number of frames used, 0 if it held already.
    /// The condition is evaluated again for the assertion, so it must have no side effects; one
    /// that becomes true on the very last frame still passes.
    /// </summary>
    private static int Until(CoinScene s, Func<bool> condition, int maxFrames = 1200)
    {
        int i = 0;
        for (; i < maxFrames && !condition(); i++) s.Tick();
        Assert.True(condition(), "not reached in " + maxFrames + " frames");
        return i;
    }

    private static float JumpApex(CoinScene s)
    {
        float ground = s.Character.Position.Y, top = ground;
        s.Press(Key.Up);
        // Grounded is ignored for the first five frames, as the runner may still count as grounded
        // right after the press and the loop would end with no height. It stops at landing or
        // after 240 frames.
        for (int i = 0; i < 240 && (i < 5 || !s.Character.characterController!.IsGrounded); i++)
        {
            s.Tick();
            top = MathF.Max(top, s.Character.Position.Y);
        }
        // Height gained over the starting ground, so a runner going from 5 to 25 gives 20.
        return top - ground;
    }

    /// <summary>
    /// Shoes double the apex from 20 to 40, within 2 units either way.
    /// </summary>
    [Theory]
    [InlineData(false, 20f)]
    [InlineData(true, 40f)]
    public void The_shoes_make_every_jump_a_high_one_and_show_on_the_feet(bool shoes, float height)
    {
        var s = Running();
        var model = s.Game.characterRendering!.characterModel!;
        if (shoes)
        {
            s.Game.attachment.Add(s.Game.attachment.SuperShoes!);
            s.Tick();
        }
        Assert.Equal(shoes, model.meshSuperShoes[0].ActiveSelf);
        Assert.Equal(shoes, s.Character.IsJumpingHigher);
        Assert.InRange(JumpApex(s), height - 2f, height + 2f);
        s.Dispose();
    }

    [Fact]
    public void The_shoes_run_out_after_their_time_and_stand_still_during_a_bounce()
    {
        var s = Running();
        var shoes = s.Game.attachment.SuperShoes!;
        s.Game.attachment.Add(shoes);
        s.Tick(60);
        var timer = shoes.Powerup!;
        // The bounce must hold this value still: after 60 bouncing frames it may not differ at two
        // decimals.
        float left = timer.timeLeft;

        s.Game.PickupPogostick(false);
        s.Tick(60);
        Assert.True(s.Game.IsInSpringJumpMode);
        Assert.True(shoes.paused);
        Assert.Equal(left, timer.timeLeft, 2);
        // All three conditions are needed. Between chained bounces the mode flag drops while
        // bounces are still left, and after the last one the runner may still be falling.
        Until(s, () => !s.Game.IsInSpringJumpMode && s.Game.springJumpsLeft == 0 && s.Character.characterController!.IsGrounded, 2400);
        Assert.False(shoes.paused);

        Until(s, () => !s.Game.attachment.IsActive(shoes), 1200);
        Assert.False(shoes.isActive);
        Assert.False(s.Character.IsJumpingHigher);
        Assert.False(s.Game.characterRendering!.characterModel!.meshSuperShoes[0].ActiveSelf);
        s.Dispose();
    }

    [Fact]
    public void A_pogo_pickup_bounces_high_over_its_length_twice_and_lands_running_as_one_power_up()
    {
        var s = Running();
        var pogo = s.Game.SpringJump;
        var stats = s.Game.stats;
        // Baselines for the power-up count and the distance, both checked as differences at the
        // end.
        int powerups = stats.pickedUpPowerups;
        float z0 = s.Character.z;
        s.Game.PickupPogostick(true);
        s.Tick();
        Assert.Same(pogo, s.Game.characterState);
        Assert.True(pogo.stickModel!.ActiveSelf);
        // Rows of three coins along the arc at the four inner fifths of the bounce.
        var rows = SpringJumpCoinsManager.Instance!;
        // Four rows of three coins make 12. The first row lies a fifth of the way along, hence the
        // curve at 0.2 times the jump height.
        Assert.Equal(12, rows.coins.Count);
        Assert.Equal(pogo.Tuning.jumpCurve.Evaluate(0.2f) * pogo.Tuning.jumpHeight, rows.coins[0].Position.Y, 1);

        // Nothing down there can end the run.
        s.Tick(30);
        s.Character.lastHitTag = TrackTags.HitTrain;
        s.Character.NotifyCriticalHit();
        Assert.False(s.Game.isDead);

        float top = 0f;
        // Starts at 1 with the flag already true because the first bounce is under way. Only a
        // change from not bouncing to bouncing adds one, so each bounce counts once however many
        // frames it lasts.
        int bounces = 1;
        bool wasBouncing = true;
        // Ends only when the second bounce is over and the runner is on the ground; 3000 frames is
        // the limit if that never happens.
        for (int i = 0; i < 3000 && !(bounces == 2 && !s.Game.IsInSpringJumpMode && s.Character.characterController!.IsGrounded); i++)
        {
            s.Tick();
            top = MathF.Max(top, s.Character.Position.Y);
            bool bouncing = s.Game.IsInSpringJumpMode;
            if (bouncing && !wasBouncing) bounces++;
            wasBouncing = bouncing;
        }
        Assert.Equal(2, bounces);
        // The runner's lane's coin of every row of both bounces: the first's clean-up left the second's rows alone.
        Assert.Equal(2 * 4, stats.coinsWithSpringJump);
        Assert.InRange(top, pogo.Tuning.jumpHeight - 2f, pogo.Tuning.jumpHeight + 2f);
        // Two full bounce lengths at least, with up to 400 units more for the running and falling
        // around them.
        Assert.InRange(s.Character.z - z0, 2f * pogo.Tuning.jumpDistance, 2f * pogo.Tuning.jumpDistance + 400f);
        Assert.Same(s.Game.running, s.Game.characterState);
        Assert.False(pogo.stickModel.ActiveSelf);
        Assert.False(s.Game.isDead);
        // One pickup, one power-up: the chained bounce is not counted or registered again.
        Assert.Equal(powerups + 1, stats.pickedUpPowerups);
        Assert.Equal(1, stats.powerJumperPickups);
        s.Dispose();
    }

    [Fact]
    public void A_swipe_down_mid_bounce_lands_at_once_with_a_roll_and_ends_the_chain()
    {
        var s = Running();
        s.Game.PickupPogostick(true);
        s.Tick(120);
        s.Press(Key.Down);
        // Read right after the press, with no tick between: the state change, the roll and the
        // cleared chain all belong to handling the swipe.
        Assert.Same(s.Game.running, s.Game.characterState);
        Assert.True(s.Character.isRolling);
        Assert.Equal(0, s.Game.springJumpsLeft);
        Until(s, () => s.Character.characterController!.IsGrounded, 300);
        // A second on the ground would give a leftover bounce time to start before the final
        // check.
        s.Tick(60);
        Assert.False(s.Game.IsInSpringJumpMode);
        s.Dispose();
    }

    [Fact]
    public void A_jetpack_mid_bounce_ends_the_pogo_and_its_chain_and_a_new_run_starts_with_no_bounces_left()
    {
        var s = Running();
        var pogo = s.Game.SpringJump;
        s.Game.PickupPogostick(true);
        s.Tick(60);
        s.Game.PickupFlypack();
        s.Tick();
        Assert.False(pogo.isActive);
        Assert.Equal(0, s.Game.springJumpsLeft);
        // The landing after the flight is where a surviving chain would bounce again, so the test
        // waits for it and then runs on for 60 frames.
        Until(s, () => s.Game.characterState == s.Game.running && s.Character.characterController!.IsGrounded, 3000);
        s.Tick(60);
        Assert.False(s.Game.IsInSpringJumpMode);

        // Left over from a run that ended mid-chain, they must not bounce on the next run's first landing.
        s.Game.springJumpsLeft = 3;
        s.Game.StartTopMenu();
        s.Tick(10);
        s.Game.StartNewRun(false);
        Until(s, () => s.Game.characterState == s.Game.running, 600);
        Assert.Equal(0, s.Game.springJumpsLeft);
        s.Dispose();
    }
}
