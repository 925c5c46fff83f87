/*
 * Checks how running speed grows with time and how pausing stops and restarts a run. The speed
 * tests compare Game.Speed and the live run with a linear ramp from 110 to 220 over 200 seconds.
 * The pause tests stop a run by Escape, by lost window focus or by calling Game directly, then
 * check that position and clock stand still until the run is resumed. Focus is announced through
 * the static AppEvents, so the test that raises its loss must also raise its return.
 */
using Switchyard.App;
using Switchyard.Engine;
using Switchyard.Run;

namespace Switchyard.Tests.Run;

public class SpeedAndPauseTests
{
    [Theory]
    [InlineData(0f, 110f)]
    [InlineData(100f, 165f)]
    [InlineData(200f, 220f)]
    [InlineData(300f, 220f)]
    public void Speed_curve_ramps_over_200_seconds_then_holds(float t, float expected)
    {
        var f = new RunFixture();
        Assert.Equal(expected, f.Game.Speed(t, f.Game.currentSpeedInfo), 3);
    }

    [Fact]
    public void The_ramp_length_is_always_the_base_curve_s()
    {
        var f = new RunFixture();
        // The ability supplies only the end speeds: 150 + (250 - 150) * 100 / 200 = 200. Its own
        // 10 s ramp would already have reached 250 at t = 100.
        var ability = new Game.SpeedInfo { min = 150f, max = 250f, rampUpDuration = 10f };
        // Half-way along the base ramp, not past the ability's own short one.
        Assert.Equal(200f, f.Game.Speed(100f, ability), 3);
    }

    [Fact]
    public void Running_speed_follows_the_curve_from_the_start_of_the_run()
    {
        var f = new RunFixture();
        f.StartRunning();
        f.Seconds(10f);
        // Measured from internalStartTime because the fixture's clock need not be at zero when the
        // run starts. At t = 10 the expected speed is 115.5 and the normalized speed 1.05.
        float t = Clock.Time - f.Game.internalStartTime;
        Assert.Equal(110f + 110f * t / 200f, f.Game.currentSpeed, 1);
        Assert.Equal(1f + t / 200f, f.Game.NormalizedGameSpeed, 2);
    }

    [Fact]
    public void On_the_tutorial_track_neither_the_speed_nor_the_run_time_advances()
    {
        var f = new RunFixture();
        f.Game.track.IsRunningOnTutorialTrack = true;
        f.StartRunning();
        f.Seconds(5f);
        Assert.Equal(110f, f.Game.currentLevelSpeed, 3);
        Assert.Equal(110f, f.Game.currentSpeed, 3);
        Assert.Equal(0f, f.Game.GetDuration(), 2);
    }

    [Fact]
    public void Escape_pauses_a_run_freezing_clock_speed_and_controls_and_resumes_it_after_the_countdown()
    {
        var f = new RunFixture();
        f.StartRunning();
        f.Seconds(2f);
        var paused = new List<bool>();
        f.Game.OnPauseChange += paused.Add;

        f.Press(Key.Escape);
        Assert.True(f.Game.isPaused);
        Assert.False(f.Game.ingameTouchDetection);
        Assert.Equal(0f, Clock.TimeScale);
        // Read after the pause has taken hold, so the exact comparisons below allow no drift at
        // all, not even one frame's worth.
        float speed = f.Game.currentLevelSpeed, z = f.Character.z, time = Clock.Time;
        f.Seconds(3f);
        f.Press(Key.Left);
        f.Seconds(1f);
        Assert.Equal(speed, f.Game.currentLevelSpeed);
        Assert.Equal(z, f.Character.z);
        Assert.Equal(time, Clock.Time);
        // The Left pressed during the pause must be dropped: the target is still the middle lane,
        // index 1.
        Assert.Equal(1, f.Character.trackIndexTarget);

        // Escape again leaves the pause screen; the run stands still through the 3 s countdown at 1.75x.
        f.Press(Key.Escape);
        Assert.True(f.Game.isPaused);
        // 3 s at 1.75x last about 1.71 s. The check at 1.6 s therefore falls just before the end
        // of the countdown, and the one 0.2 s later just after it.
        f.Seconds(1.6f);
        Assert.True(f.Game.isPaused);
        Assert.Equal(z, f.Character.z);
        f.Seconds(0.2f);
        Assert.False(f.Game.isPaused);
        Assert.Equal(1f, Clock.TimeScale);
        f.Seconds(1f);
        Assert.True(f.Character.z > z + 100f);
        Assert.True(f.Game.currentLevelSpeed > speed);
        // One event for the pause and one for the resume; the second Escape, which only starts the
        // countdown, must not raise any.
        Assert.Equal(new[] { true, false }, paused);
    }

    /// <summary>How a run answers the window losing the focus and getting it back.</summary>
    [Theory]
    [InlineData("running", true)]
    [InlineData("paused by the player", false)]
    [InlineData("menu", false)]
    [InlineData("dead", false)]
    public void Losing_the_focus_pauses_a_live_run_which_moves_again_only_through_the_resume_countdown(string when, bool pausesAndResumes)
    {
        var f = new RunFixture();
        if (when != "menu") f.StartRunning();
        if (when == "paused by the player") f.Press(Key.Escape);
        if (when == "dead") { f.Game.Die(); f.Tick(); }
        // In the cases where the focus must change nothing, the expected state is whatever held
        // before: paused for the player's own pause, unpaused in the menu and after a death.
        bool pausedBefore = f.Game.isPaused;
        try
        {
            AppEvents.RaiseFocusChanged(false);
            f.Tick();
            // Read one tick after the focus went, so a pause that takes effect in that tick is
            // already counted.
            float z = f.Character.z;
            f.Seconds(2f);
            Assert.Equal(pausesAndResumes || pausedBefore, f.Game.isPaused);
            if (pausesAndResumes)
            {
                Assert.Equal(z, f.Character.z);
                Assert.Equal(0f, Clock.TimeScale);
            }

            AppEvents.RaiseFocusChanged(true);
            f.Seconds(1f);
            // Back from the focus, nothing runs on by itself: the pause screen waits for the player.
            Assert.Equal(pausesAndResumes || pausedBefore, f.Game.isPaused);
            if (pausesAndResumes)
            {
                Assert.Equal(z, f.Character.z);
                f.Press(Key.Escape);
                f.Seconds(1.6f);
                Assert.True(f.Game.isPaused, "the countdown runs first");
                f.Seconds(0.5f);
                Assert.False(f.Game.isPaused);
                f.Seconds(1f);
                Assert.True(f.Character.z > z + 100f, "the run goes on");
            }
        }
        finally { AppEvents.RaiseFocusChanged(true); }
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void The_run_controller_s_focus_pause_is_resumed_by_the_countdown_s_owner_or_at_once_without_one(bool countdown, bool pausedByPlayer)
    {
        var f = new RunFixture();
        f.StartRunning();
        int paused = 0, asked = 0;
        f.Game.OnFocusLostPause += () => paused++;
        // Having a subscriber decides how the resume goes: with one, Game only asks and stays
        // paused; with none, it unpauses itself at once.
        if (countdown) f.Game.OnResumeRequested += () => asked++;
        if (pausedByPlayer) f.Game.TriggerPause(true);

        f.Game.PauseForFocusLoss();
        Assert.True(f.Game.isPaused);
        // A pause the player already made is not taken over: no focus event is raised and
        // IsPausedByFocusLoss stays false, which is why the later resume leaves it alone.
        Assert.Equal(pausedByPlayer ? 0 : 1, paused);
        Assert.Equal(!pausedByPlayer, f.Game.IsPausedByFocusLoss);

        f.Game.ResumeAfterFocusLoss();
        Assert.Equal(countdown ? 1 : 0, asked);
        // The player's own pause outlives the focus; a countdown's owner unpauses when it is done.
        Assert.Equal(countdown || pausedByPlayer, f.Game.isPaused);
        if (countdown)
        {
            f.Game.TriggerPause(false);
            Assert.False(f.Game.IsPausedByFocusLoss);
        }
    }
}
