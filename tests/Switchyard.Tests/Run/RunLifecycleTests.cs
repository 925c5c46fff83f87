/*
 * Follows a run from the menu through intro, running and death back to the menu, stepping a fresh
 * scene frame by frame at 60 frames a second. Most cases start the run through the fixture, force
 * an event such as a swipe, stumble or death, then let a set time pass and read the game's state.
 * Waiting times are chosen around the game's own timers, above all the stumble that every run
 * begins with, so shortening one can change what a case proves.
 */
using System.Numerics;
using Switchyard.App;
using Switchyard.App.UI;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Run;

namespace Switchyard.Tests.Run;

public class RunLifecycleTests
{
    [Fact]
    public void The_game_opens_in_the_menu_with_the_runner_idle_and_the_hint_shown()
    {
        var f = new RunFixture();
        f.Tick(30);
        Assert.True(f.Game.IsInTopMenu.Value);
        Assert.False(f.Game.IsInGame.Value);
        // No character state is current in the menu; one is set only once a run is under way.
        Assert.Null(f.Game.characterState);
        Assert.Equal(new Vector3(0f, 0.68f, 0f), f.Character.Position);
        Assert.True(f.Game.characterAnimation!.IsPlaying("idle"));
        Assert.NotNull(UIScreenController.Instance!.UI.DrawList.FindText(Strings.Get(MenuHint.StartText)));
        Assert.False(f.Game.characterCamera!.Enabled);
    }

    [Fact]
    public void A_click_on_play_in_the_menu_starts_a_run_and_a_click_beside_it_does_not()
    {
        var f = new RunFixture();
        var front = (FrontScreen)UIScreenController.Instance!.GetScreenFromCache(UIScreenController.FrontUI)!;
        // The miss comes first, while still in the menu, since the hit below leaves it.
        f.Click(new Vector2(640f, 300f));
        Assert.False(f.Game.IsInGame.Value);

        f.Click(front.Play.Rect.Center);
        Assert.True(f.Game.IsInGame.Value);
        Assert.Equal("Intro", f.Game.CurrentPhase);
        Assert.Equal(UIScreenController.IngameUI, UIScreenController.Instance.GetTopScreenName());
    }

    [Fact]
    public void A_death_returns_to_the_menu_and_the_next_run_starts_fresh()
    {
        var f = new RunFixture();
        f.StartRunning();
        // Leaves the centre lane, so that finding lane 1 in the second run shows it was reset.
        f.Game.running.HandleSwipe(SwipeDir.Right);
        // Past the stumble every run starts with and its fall-back: the guard is gone and does not catch.
        f.Seconds(8.5f);
        var screens = UIScreenController.Instance!;
        // The count is compared as a difference, so the check does not depend on where it starts.
        int gameOvers = screens.GameOverCount;

        f.Game.Die();
        Assert.True(f.Game.isDead);
        Assert.Null(f.Game.characterState);
        Assert.False(f.Game.IsInTopMenu.Value);
        int frames = f.TickUntil(() => f.Game.IsInTopMenu.Value, 300);
        // The death pause lasts about two seconds: 120 frames at 1/60 s give 2.0, and the range
        // allows 114 to 132.
        Assert.InRange(frames * RunFixture.Dt, 1.9f, 2.2f);
        f.Tick(2);
        Assert.Equal(gameOvers + 1, screens.GameOverCount);
        Assert.False(f.Game.IsInGame.Value);
        f.LeaveGameOver();
        Assert.Equal(UIScreenController.FrontUI, screens.GetTopScreenName());
        Assert.NotNull(screens.UI.DrawList.FindText(Strings.Get(MenuHint.StartText)));

        f.StartRunning();
        Assert.False(f.Game.isDead);
        Assert.Equal(1, f.Character.trackIndex);
        Assert.InRange(f.Character.z, 0f, 5f);
        // Speed starts at 110 and gains another 110 over 200 seconds, so ten seconds in it is
        // 115.5. A speed carried over from the first run would miss this.
        Assert.Equal(110f + 110f * (Clock.Time - f.Game.internalStartTime) / 200f, f.Game.currentSpeed, 1);
    }

    [Fact]
    public void A_release_after_the_first_half_second_of_the_death_pause_skips_the_rest()
    {
        var f = new RunFixture();
        f.StartRunning();
        f.Game.Die();
        f.Tick();
        Input.PressMouse();
        f.Tick(10);
        Input.ReleaseMouse();
        f.Tick(3);
        // 1 + 10 + 3 frames since the death make about 0.23 s, so this release comes too early to
        // count.
        Assert.False(f.Game.IsInTopMenu.Value); // still inside the first 0.5 s

        f.Seconds(0.5f);
        Input.PressMouse();
        f.Tick();
        Input.ReleaseMouse();
        f.Tick(2);
        // About 47 frames, or 0.78 s, after the death: well short of the full two-second pause, so
        // only the release can have ended it.
        Assert.True(f.Game.IsInTopMenu.Value);
    }

    [Fact]
    public void A_head_start_after_death_is_ignored()
    {
        var f = new RunFixture();
        f.StartRunning();
        f.Game.Die();
        f.Game.Megaheadstart();
        // Death clears the state, and the head start must not put a new one in its place.
        Assert.Null(f.Game.characterState);
        Assert.False(f.Game.flypack.headStart);
        f.Tick(10);
        Assert.NotSame(f.Game.running, f.Game.characterState);
    }

    [Fact]
    public void Keys_do_nothing_in_the_intro_or_after_death()
    {
        var f = new RunFixture();
        f.Press(Key.Enter);
        Assert.Equal("Intro", f.Game.CurrentPhase);
        f.Press(Key.Left);
        f.Press(Key.Up);
        // Presses Enter once more, still in the intro, then waits for the running state; the swipe
        // and jump keys pressed before must not have been kept for it.
        f.StartRunning();
        // Lane 1 is the centre; an accepted Left would have made the target 0.
        Assert.Equal(1, f.Character.trackIndexTarget);
        Assert.False(f.Character.isJumping);

        f.Game.Die();
        f.Press(Key.Right);
        f.Seconds(0.2f);
        Assert.Equal(1, f.Character.trackIndexTarget);
    }

    [Theory]
    [InlineData(4f, true)]
    [InlineData(6f, false)]
    public void A_second_stumble_before_the_first_has_decayed_kills(float gap, bool dies)
    {
        var f = new RunFixture();
        f.StartRunning();
        // Without this wait the test's first stumble would itself be the second one and kill in
        // both cases.
        f.Seconds(5.5f); // the stumble every run starts with has decayed
        Assert.False(f.Character.IsStumbling);
        var c = f.Character;
        c.HandleStumble(Character.StumbleType.Normal, Character.StumbleHorizontalHit.Center, Character.StumbleVerticalHit.Lower, "barrier");
        f.Seconds(gap);
        c.HandleStumble(Character.StumbleType.Normal, Character.StumbleHorizontalHit.Center, Character.StumbleVerticalHit.Lower, "barrier");
        // The second stumble's death gets 0.3 s to show. The first is still in force after 4 s and
        // gone after 6 s.
        f.Seconds(0.3f);
        Assert.Equal(dies, f.Game.isDead);
    }

    [Fact]
    public void The_distance_by_lane_adds_up_to_the_distance_not_spent_in_the_air()
    {
        var f = new RunFixture();
        // Taken after the fixture is built, because building it replaces the ledger and an earlier
        // reference would be stale.
        var stats = GameStats.Instance;
        stats.metersRunLeftTrack = stats.metersRunCenterTrack = stats.metersRunRightTrack = 0f;
        stats.metersRunGround = stats.metersRunTrain = stats.metersRunStation = stats.metersFly = 0f;
        f.StartRunning();
        var run = f.Game.running;
        // From lane 1 the swipes lead to 0, 1, 2 and back to 1, with two jumps between, so each
        // lane and the air collect some distance.
        foreach (var move in new[] { SwipeDir.Left, SwipeDir.Up, SwipeDir.Right, SwipeDir.Right, SwipeDir.Up, SwipeDir.Down, SwipeDir.Left })
        {
            run.HandleSwipe(move);
            f.Seconds(1f);
        }
        float lanes = stats.metersRunLeftTrack + stats.metersRunCenterTrack + stats.metersRunRightTrack;
        Assert.True(stats.metersRunLeftTrack > 0f && stats.metersRunCenterTrack > 0f && stats.metersRunRightTrack > 0f);
        Assert.True(stats.metersFly > 0f);
        Assert.Equal(stats.metersRunGround + stats.metersRunStation + stats.metersRunTrain, lanes, 2);
        // Compared to the nearest whole unit, since the sum builds up in small steps over the run.
        Assert.Equal(f.Character.z, lanes + stats.metersFly, 0);
        // One counted metre is 8 units along the track: z 800 gives 100.
        Assert.Equal(MathF.Round(f.Character.z / 8f), stats.meters);
    }

    [Fact]
    public void A_death_on_the_tutorial_track_carries_the_runner_back_and_nothing_else_moves_it_meanwhile()
    {
        var f = new RunFixture();
        // Set before the run starts; with it a death leads to a carry back to the checkpoint
        // instead of the end of the run.
        f.Game.track.IsRunningOnTutorialTrack = true;
        f.StartRunning();
        f.Game.running.HandleSwipe(SwipeDir.Right);
        f.Seconds(2f);
        var c = f.Character;
        Assert.Equal(2, c.trackIndex);

        f.Game.Die();
        Assert.False(f.Game.isDead);
        Assert.True(f.Game.goingBackToCheckpoint);
        f.TickUntil(() => c.IsBeingCarried, 120);
        float lastZ = c.Position.Z;
        while (c.IsBeingCarried)
        {
            f.Tick();
            // The small margin absorbs rounding; any real step forward would mean the running
            // state still moves the runner during the carry.
            Assert.True(c.Position.Z <= lastZ + 1e-3f, "the carry goes back only");
            lastZ = c.Position.Z;
        }
        Assert.Same(f.Game.running, f.Game.characterState);
        Assert.Equal(1, c.trackIndex);
        Assert.Equal(0f, c.Position.X, 3);
        Assert.Equal(0f, c.z, 3);

        f.Seconds(1f);
        // At a speed of at least 110 a second of running covers far more than 50, so this shows
        // the run truly resumed.
        Assert.True(c.z > 50f);
        Assert.False(f.Game.goingBackToCheckpoint);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_runner_stuck_against_a_wall_is_killed_only_with_the_teleport_ability(bool telehelm, bool dies)
    {
        var f = new RunFixture();
        var wall = new SceneObject("Wall") { LocalPosition = new Vector3(0f, 10f, 400f) };
        // Ten deep and centred on z 400, so its near face stands at 395.
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 20f, 10f);
        f.StartRunning();
        f.Character.SetTelehelm(telehelm);
        f.Seconds(5f);
        // Five seconds at 110 or more would reach past 550; stopping short of 396 shows the wall
        // held the runner in both cases.
        Assert.InRange(f.Character.z, 380f, 396f);
        Assert.Equal(dies, f.Game.isDead);
    }

    [Fact]
    public void A_runner_falling_off_the_world_is_held_at_minus_199()
    {
        var f = new RunFixture();
        Scene.Current.FindObject("StandInFloor")!.SetActive(false);
        f.StartRunning();
        f.Seconds(4f);
        // An exact match after four seconds without a floor shows a hard limit, not a value passed
        // on the way down.
        Assert.Equal(-199f, f.Character.Position.Y);
    }

    [Fact]
    public void Steady_running_allocates_nothing()
    {
        var f = new RunFixture();
        f.StartRunning();
        // Past the start stumble's decay, whose fall-back is a one-off routine.
        f.Seconds(6f);
        // This counter covers the calling thread only, which is the one that ticks the scene. The
        // difference is taken before the assertion, so the check's own allocations stay out of it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Tick(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0L, allocated);
    }
}
