using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Tests.Engine;

public class FixedStepTests
{
    // Ten seconds of display frames at each rate come to the same number of steps.
    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(144f)]
    [InlineData(47.3f)]
    public void Any_display_rate_advances_the_game_by_whole_steps_of_real_time(float hz)
    {
        var stepper = new FixedStepper();
        int frames = (int)MathF.Round(10f * hz), steps = 0, most = 0;
        for (int i = 0; i < frames; i++)
        {
            int n = stepper.Advance(1f / hz);
            steps += n;
            most = Math.Max(most, n);
            Assert.InRange(stepper.Alpha, 0f, 1f);
        }
        Assert.InRange(steps, 599, 600);
        Assert.Equal(hz < 60f ? (int)MathF.Ceiling(60f / hz) : 1, most);
    }

    [Fact]
    public void A_stall_runs_at_most_the_cap_and_drops_the_rest()
    {
        var stepper = new FixedStepper(1f / 60f, maxStepsPerFrame: 6);
        Assert.Equal(6, stepper.Advance(2f));
        Assert.InRange(stepper.DroppedSteps, 113, 114);
        // Afterwards the game goes on at real time, not catching up.
        Assert.Equal(1, stepper.Advance(1f / 60f));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_frame_time_that_is_not_a_time_runs_no_step(float dt)
    {
        var stepper = new FixedStepper();
        Assert.Equal(0, stepper.Advance(dt));
        Assert.Equal(0f, stepper.Alpha);
    }

    [Fact]
    public void A_key_pressed_between_steps_lands_on_exactly_one_step()
    {
        FrameLoop.ResetAll();
        var stepper = new FixedStepper();
        int seen = 0;
        FrameLoop.BeforeFrame += () => { if (Input.GetKeyDown(Key.Left)) seen++; };
        // A 144 Hz frame usually runs no step: the press waits for the next one.
        Input.PressKey(Key.Left);
        Input.ReleaseKey(Key.Left);
        int steps = 0;
        for (int i = 0; i < 6; i++) steps += FrameLoop.RunDisplayFrame(stepper, 1f / 144f);
        Assert.True(steps >= 2);
        Assert.Equal(1, seen);
        // A 30 Hz frame runs two steps: the press is down on the first only.
        Input.PressKey(Key.Left);
        Assert.Equal(2, FrameLoop.RunDisplayFrame(stepper, 2f / 60f + 1e-5f));
        Assert.Equal(2, seen);
        FrameLoop.ResetAll();
    }

    [Fact]
    public void Drawing_blends_the_last_two_steps_except_after_a_jump_or_for_what_was_not_kept()
    {
        FrameLoop.ResetAll();
        RenderInterpolation.Enabled = true;
        try
        {
            var o = new SceneObject("Mover");
            o.AddComponent<MeshRenderer>();
            var fresh = new SceneObject("Fresh");
            FrameLoop.Step(1f / 60f);
            o.Position = new Vector3(0f, 0f, 10f);
            RenderInterpolation.KeepPreviousTransforms();
            o.Position = new Vector3(0f, 0f, 12f);
            fresh.Position = new Vector3(5f, 0f, 0f);
            long step = RenderInterpolation.StepIndex;
            Assert.Equal(11f, o.InterpolatedLocalToWorld(step, 0.5f).Translation.Z, 4);
            Assert.Equal(10f, o.InterpolatedLocalToWorld(step, 0f).Translation.Z, 4);
            // Not drawn before the step: where it is now.
            Assert.Equal(5f, fresh.InterpolatedLocalToWorld(step, 0.5f).Translation.X, 4);

            // A pooled object placed far away in one step is drawn where it landed, not on the way.
            RenderInterpolation.KeepPreviousTransforms();
            o.Position = new Vector3(0f, 0f, 400f);
            Assert.Equal(400f, o.InterpolatedLocalToWorld(RenderInterpolation.StepIndex, 0.25f).Translation.Z, 4);
            // A transform kept at an older step is stale.
            RenderInterpolation.KeepPreviousTransforms();
            RenderInterpolation.KeepPreviousTransforms();
            o.Position = new Vector3(0f, 0f, 402f);
            Assert.Equal(401f, o.InterpolatedLocalToWorld(RenderInterpolation.StepIndex, 0.5f).Translation.Z, 4);
            Assert.Equal(402f, o.InterpolatedLocalToWorld(RenderInterpolation.StepIndex - 1, 0.5f).Translation.Z, 4);
        }
        finally
        {
            RenderInterpolation.Enabled = false;
            FrameLoop.ResetAll();
        }
    }
}
