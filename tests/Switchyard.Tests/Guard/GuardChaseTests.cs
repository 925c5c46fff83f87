/*
 * Runs the guard through a real scene, frame by frame, and checks its distance, renderers,
 * animation clips and proximity sound against what the runner does. Each test builds its own
 * ContactFixture first, since the guard is then read from a static instance. Distance runs between
 * two ends, 10 behind when close and 50 when fallen back, and a run opens at the close end. Tests
 * that need a stumble of their own therefore first call PastTheStartStumble, then trigger one
 * directly through Stumble and advance time to see the approach, the decay or the kill.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Run;
using Switchyard.Run.Models;
using Switchyard.Tests.Collisions;

namespace Switchyard.Tests.Guard;

/// <summary>The guard's chase: close after a stumble, far and hidden when it wears off, copying the runner.</summary>
public class GuardChaseTests
{
    /// <summary>
    /// Looked up again on each access, so it must be used only after the fixture has built the
    /// scene.
    /// </summary>
    private static FollowingGuard Guard => FollowingGuard.Instance!;

    /// <summary>
    /// TrueForAll is true on an empty list, so the count check stops a guard without renderers from
    /// passing as visible, or below as hidden. With mixed renderers both helpers are false.
    /// </summary>
    private static bool Visible(FollowingGuard g) => g.enemyRenderers.Count > 0 && g.enemyRenderers.TrueForAll(r => r.Enabled);
    private static bool Hidden(FollowingGuard g) => g.enemyRenderers.Count > 0 && g.enemyRenderers.TrueForAll(r => !r.Enabled);

    /// <summary>
    /// Calls the character's handler directly, so no obstacle or collision has to be set up.
    /// </summary>
    private static void Stumble(Character c)
        => c.HandleStumble(Character.StumbleType.Normal, Character.StumbleHorizontalHit.RightCorner, Character.StumbleVerticalHit.Middle, "collider");

    [Fact]
    public void Close_behind_after_a_stumble_then_far_and_hidden_when_it_wears_off()
    {
        var t = new ContactFixture();
        var g = Guard;
        var loop = g.proximityLoop!;
        t.F.Tick();
        // Every run starts with the guard close behind.
        Assert.True(g.closeToCharacter);
        Assert.True(Visible(g));
        Assert.Equal(t.C.Position.Z - 10f, g.Position.Z, 1);

        t.PastTheStartStumble();
        // The fall-back has two stages: the guard is 50 behind after 1.5 s, but hidden renderers
        // and a silent loop are asserted only after 1.5 + 1.6 = 3.1 s.
        t.F.Seconds(1.5f);
        Assert.Equal(t.C.Position.Z - 50f, g.Position.Z, 1);
        t.F.Seconds(1.6f);
        Assert.True(Hidden(g));
        Assert.False(loop.IsPlaying);

        Stumble(t.C);
        // No tick since the stumble, so showing the guard, starting the loop and starting the
        // catch-up clips must all happen inside the handler's call.
        Assert.True(Visible(g));
        Assert.True(loop.IsPlaying);
        Assert.True(g.guardAnimation!.IsPlaying(ClipNames.GuardCatchUp));
        Assert.True(g.guardAnimation.IsPlaying(ClipNames.DogCatchUp));
        t.F.Seconds(0.35f);
        // Strictly between the two ends after 0.35 s, which proves a gradual approach and not a
        // jump from 50 to 10.
        Assert.InRange(g.distanceToCharacter, 11f, 49f);
        t.F.Seconds(0.4f);
        Assert.Equal(10f, g.distanceToCharacter);
        Assert.Equal(0.9f, loop.Volume, 3);

        // On screen: the guard and the dog either side of the lane, behind the runner.
        var p = t.C.Position;
        var guardModel = g.enemies[0].Position;
        var dogModel = g.enemies[1].Position;
        Assert.Equal(p.Z - 10f, guardModel.Z, 1);
        Assert.Equal(p.X + MainScene.GuardSideOffset, guardModel.X, 1);
        Assert.Equal(p.X + MainScene.DogSideOffset, dogModel.X, 1);
        Assert.True(g.guardAnimation.IsPlaying(ClipNames.GuardRun));
        Assert.True(g.guardAnimation.IsPlaying(ClipNames.DogRun));

        // Now 0.35 + 0.4 + 5 = 5.75 s after the stumble, enough for it to have worn off; the
        // volume must have left its 0.9 peak.
        t.F.Seconds(5f);
        Assert.False(t.C.IsStumbling);
        Assert.False(g.closeToCharacter);
        Assert.InRange(loop.Volume, 0f, 0.89f);
    }

    [Fact]
    public void The_guard_follows_the_runner_s_lane()
    {
        var t = new ContactFixture();
        t.Game.running.HandleSwipe(SwipeDir.Left);
        t.F.Seconds(0.1f);
        // Left is towards negative X, so a guard that lags has the larger X.
        Assert.True(Guard.Position.X > t.C.Position.X + 1f, "the guard lags behind the lane change");
        t.F.Seconds(0.6f);
        Assert.Equal(t.C.Position.X, Guard.Position.X, 1);
        Assert.Equal(-20f, Guard.Position.X, 1);
    }

    /// <summary>
    /// The share is the guard's expected vertical speed as a part of the runner's jump speed: 0.7
    /// upwards for a jump, the full speed downwards for a duck.
    /// </summary>
    [Theory]
    [InlineData(SwipeDir.Up, 0.7f)]
    [InlineData(SwipeDir.Down, -1f)]
    public void The_guard_jumps_and_ducks_when_it_reaches_the_spot_where_the_runner_did(SwipeDir move, float share)
    {
        var t = new ContactFixture();
        // A fixed speed makes the delay computable: 10 units at 110 a second take 0.091 s. The
        // distance assertion below guards the other half of that sum.
        t.Game.currentSpeedInfo = new(110f, 110f);
        t.F.Tick(2);
        var reports = new List<TaskTarget>();
        // The reporter lives for the process: the listener goes when the test does.
        Action<TaskTarget, int> listen = (target, _) => reports.Add(target);
        TasksManager.Instance.OnReport += listen;
        Assert.Equal(10f, Guard.distanceToCharacter);

        t.Game.running.HandleSwipe(move);
        float expected = share * t.C.CalculateJumpVerticalSpeed();
        float start = Clock.Time;
        float? reached = null;
        for (int i = 0; i < 300 && reached == null; i++)
        {
            // Steps of 1 ms, far finer than a normal frame, let the moment be measured closely;
            // 300 of them give up after 0.3 s and leave reached null.
            FrameLoop.Tick(0.001f);
            if (MathF.Abs(Guard.verticalSpeed - expected) < 1f) reached = Clock.Time - start; // gravity takes 0.2 a frame
        }
        // Removed before the assertions, because a failing one would throw and leave the listener
        // on the shared manager.
        TasksManager.Instance.OnReport -= listen;
        Assert.NotNull(reached);
        Assert.InRange(reached!.Value, 10f / 110f - 0.001f, 10f / 110f + 0.002f); // 0.091 s at 110 from 10 behind
        // Checks both ways: a jump must report GuardJump and a duck must not.
        Assert.Equal(move == SwipeDir.Up, reports.Contains(TaskTarget.GuardJump));
    }

    [Fact]
    public void The_guard_rolls_under_a_roll_barrier_the_runner_passed()
    {
        var t = new ContactFixture();
        float z = t.C.Position.Z + 20f;
        ContactFixture.Box("marker", "RollBarrier", "Default", true, new(-7f, 0f, z), new(7f, 20f, z + 4f));
        t.F.TickUntil(() => t.Events.Contains("roll guard"), 60);
        Assert.True(Guard.guardAnimation!.IsPlaying(ClipNames.GuardRoll));
        Assert.True(Guard.guardAnimation.IsPlaying(ClipNames.DogRoll));
    }

    [Fact]
    public void A_stumble_while_the_guard_is_close_does_not_restart_the_approach_but_kills()
    {
        var t = new ContactFixture();
        var g = Guard;
        t.PastTheStartStumble();
        Stumble(t.C);
        // One second completes the approach, so a catch-up clip or another loop start after the
        // second stumble could only mean a restart.
        t.F.Seconds(1f);
        Assert.Equal(10f, g.distanceToCharacter);
        Assert.False(g.guardAnimation!.IsPlaying(ClipNames.GuardCatchUp));
        int plays = g.proximityLoop!.PlayCount;
        var caught = new List<string>();
        g.OnCatchPlayer += (avatar, _, _) => caught.Add(avatar);

        Stumble(t.C);
        Assert.False(g.guardAnimation.IsPlaying(ClipNames.GuardCatchUp));
        Assert.Equal(plays, g.proximityLoop.PlayCount);
        Assert.Equal(10f, g.distanceToCharacter);
        t.F.Seconds(0.25f);
        Assert.True(t.Game.isDead);
        Assert.Equal(new[] { ClipNames.Caught }, caught);
    }

    [Fact]
    public void Stopping_the_guard_s_routines_ends_the_stumble_decay()
    {
        var t = new ContactFixture();
        t.PastTheStartStumble();
        Stumble(t.C);
        Guard.StopAllRoutines();
        // Longer than the 5.75 s within which the first test sees a stumble end, so the runner
        // still stumbling shows that the decay runs in the guard's routines.
        t.F.Seconds(6f);
        Assert.True(t.C.IsStumbling);
        Assert.True(Guard.closeToCharacter);
    }

    [Fact]
    public void The_chase_sound_pauses_and_resumes_with_the_game()
    {
        var t = new ContactFixture();
        t.PastTheStartStumble();
        Stumble(t.C);
        var loop = Guard.proximityLoop!;
        Assert.True(loop.IsPlaying && !loop.IsPaused);
        t.Game.TriggerPause(true);
        Assert.True(loop.IsPaused);
        t.Game.TriggerPause(false);
        Assert.True(loop.IsPlaying && !loop.IsPaused);
    }
}
