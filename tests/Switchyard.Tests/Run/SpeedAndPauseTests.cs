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
        float speed = f.Game.currentLevelSpeed, z = f.Character.z, time = Clock.Time;
        f.Seconds(3f);
        f.Press(Key.Left);
        f.Seconds(1f);
        Assert.Equal(speed, f.Game.currentLevelSpeed);
        Assert.Equal(z, f.Character.z);
        Assert.Equal(time, Clock.Time);
        Assert.Equal(1, f.Character.trackIndexTarget);

        // Escape again leaves the pause screen; the run stands still through the 3 s countdown at 1.75x.
        f.Press(Key.Escape);
        Assert.True(f.Game.isPaused);
        f.Seconds(1.6f);
        Assert.True(f.Game.isPaused);
        Assert.Equal(z, f.Character.z);
        f.Seconds(0.2f);
        Assert.False(f.Game.isPaused);
        Assert.Equal(1f, Clock.TimeScale);
        f.Seconds(1f);
        Assert.True(f.Character.z > z + 100f);
        Assert.True(f.Game.currentLevelSpeed > speed);
        Assert.Equal(new[] { true, false }, paused);
    }
}
