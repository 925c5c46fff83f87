/*
 * Checks where the follow camera stands and aims while the runner changes lanes, jumps, drops off
 * roofs, passes tunnels, stairs and subways, and comes down from the jetpack, along with its
 * measured speed, field-of-view punch and shake. Each test builds a RunFixture, starts a run, lets
 * the camera settle, causes one event and compares the camera with its settled values. The
 * camera's position and target hold the followed view, while its scene object shows that position
 * with the shake added. Waiting is done in game ticks with a limit, so a missed event mostly ends
 * in a failed check.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Run;
using Switchyard.Tests.Run;

namespace Switchyard.Tests.CameraFollow;

public class FollowCameraTests
{
    private static CharacterCamera Cam(RunFixture f) => f.Game.characterCamera!;

    /// <summary>
    /// On ground at height 0 the settled camera stands at exactly this height, so tests subtract it
    /// or compare with it.
    /// </summary>
    private static float OffsetY(RunFixture f) => f.Game.running.Tuning.cameraOffset.Y;

    /// <summary>
    /// Adds an obstacle to the current scene. The centre is the middle of the box, so one standing
    /// on the track needs half its height as Y.
    /// </summary>
    private static void Box(string tag, Vector3 centre, Vector3 size, bool trigger = false)
    {
        var o = new SceneObject(tag) { Tag = tag, LocalPosition = centre };
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
    }

    /// <summary>
    /// The lanes are 20 units apart and the camera follows three quarters of that, so 20 * 0.75 =
    /// 15; dividing the expected value by 0.75 gives back the runner's own x.
    /// </summary>
    [Theory]
    [InlineData(SwipeDir.Left, -15f)]
    [InlineData(SwipeDir.None, 0f)]
    [InlineData(SwipeDir.Right, 15f)]
    public void Sideways_the_camera_settles_at_three_quarters_of_the_runner_s_x(SwipeDir swipe, float expectedX)
    {
        var f = new RunFixture();
        f.StartRunning();
        if (swipe != SwipeDir.None) f.Game.running.HandleSwipe(swipe);
        // One second is ample for both the lane change and the camera's lag to finish, so final
        // positions are compared, not the motion.
        f.Seconds(1f);

        Assert.Equal(expectedX / 0.75f, f.Character.Position.X, 2);
        Assert.Equal(expectedX, Cam(f).position.X, 2);
        Assert.Equal(expectedX, Cam(f).Object.Position.X, 2);
        Assert.Equal(expectedX, Cam(f).target.X, 2);
    }

    [Fact]
    public void A_normal_jump_leaves_the_camera_height_alone()
    {
        var f = new RunFixture();
        f.StartRunning();
        f.Seconds(0.5f);
        float before = Cam(f).position.Y;
        int landings = 0;
        // The landing event ends the loop, so the measurement covers the whole jump, from the
        // swipe to the touch-down.
        f.Character.OnLanding += _ => landings++;
        f.Game.running.HandleSwipe(SwipeDir.Up);

        float highestRunner = 0f, mostMoved = 0f;
        while (landings == 0)
        {
            f.Tick();
            highestRunner = MathF.Max(highestRunner, f.Character.Position.Y);
            mostMoved = MathF.Max(mostMoved, MathF.Abs(Cam(f).position.Y - before));
        }

        // Guards the next check: a camera that stays still proves nothing unless the runner really
        // went up.
        Assert.True(highestRunner > 19f, $"the runner rose only to {highestRunner}");
        Assert.True(mostMoved < 0.5f, $"the camera moved {mostMoved} units over the jump");
    }

    [Fact]
    public void Running_off_a_roof_brings_the_camera_down_to_the_new_ground()
    {
        var f = new RunFixture();
        f.StartRunning();
        var c = f.Character;
        float roofStart = c.z + 20f, roofEnd = c.z + 300f;
        // The centre at 12.5 with a height of 25 puts the underside on the track and the roof at
        // 25. The box reaches from 20 to 300 units ahead.
        Box("HitTrain", new Vector3(0f, 12.5f, (roofStart + roofEnd) * 0.5f), new Vector3(16f, 25f, roofEnd - roofStart));
        // Two units above the roof and ten past its front edge, so the runner drops onto it and
        // does not hit the end of the train.
        c.Position = new Vector3(0f, 27f, roofStart + 10f);

        // Grounded alone could also mean the track; the height test makes sure it is the roof.
        f.TickUntil(() => c.characterController!.IsGrounded && c.Position.Y > 20f, 60);
        f.Seconds(0.5f);
        // With the offset taken away this is the ground height the camera follows, which should
        // have come up to the roof's 25.
        Assert.InRange(Cam(f).position.Y - OffsetY(f), 24.5f, 25.01f);

        f.TickUntil(() => c.Position.Y < 1f, 400);
        f.TickUntil(() => c.characterController!.IsGrounded, 60);
        f.Seconds(0.5f);
        Assert.Equal(OffsetY(f), Cam(f).position.Y, 1);
    }

    // Middle of a 200-unit stretch: tunnels dip the camera, stairs only tilt its aim.
    [Theory]
    [InlineData("tunnel", -20f, -10f)]
    [InlineData("upstair", 0f, -10f)]
    [InlineData("downstair", 0f, 10f)]
    public void Tunnels_and_stairs_move_the_camera_in_their_middle_and_let_it_go_after(string kind, float positionDelta, float targetDelta)
    {
        var f = new RunFixture();
        f.StartRunning();
        f.Seconds(0.5f);
        var cam = Cam(f);
        var running = f.Game.running;
        // Taken after half a second of settling, so the differences below come from the tunnel or
        // stairs and not from the start of the run.
        float positionBefore = cam.position.Y, targetBefore = cam.target.Y;

        switch (kind)
        {
            case "tunnel": running.StartTunnel(200f); break;
            case "upstair": running.StartUpstair(200f, null); break;
            default: running.StartDownstair(200f, null); break;
        }
        // Read after the start call because that sets it; all three kinds are measured from this
        // one field.
        float start = running.tunnelStartZ;
        // Half of the 200 units, where the effect is expected to be largest.
        f.TickUntil(() => f.Character.z - start >= 100f, 120);
        Assert.Equal(positionBefore + positionDelta, cam.position.Y, 1);
        Assert.Equal(targetBefore + targetDelta, cam.target.Y, 1);

        // Just beyond the 200 units. A tunnel lets go by its length alone, while the stairs are
        // ended by a call, and one more tick lets the camera take up the change.
        f.TickUntil(() => f.Character.z - start >= 205f, 120);
        if (kind == "upstair") running.EndUpstair();
        if (kind == "downstair") running.EndDownstair();
        f.Tick();
        Assert.Equal(positionBefore, cam.position.Y, 2);
        Assert.Equal(targetBefore, cam.target.Y, 2);
    }

    [Fact]
    public void In_a_subway_whose_roof_top_is_at_30_the_camera_stays_at_27_or_lower_and_keeps_its_aim()
    {
        var f = new RunFixture();
        f.StartRunning();
        var c = f.Character;
        f.Seconds(0.3f);
        var cam = Cam(f);
        // The line of sight as a vector. Keeping it constant means the aim is lowered by as much
        // as the camera, so the view does not tilt under the roof.
        var look = cam.target - cam.position;
        float from = c.z + 30f, to = c.z + 250f;
        // Centre 15 and height 30 put the roof top at 30, and the cap of 27 lies 3 below it. It is
        // a trigger, so the runner passes through it; it starts 30 units ahead and is 220 long.
        Box("Subway", new Vector3(0f, 15f, (from + to) * 0.5f), new Vector3(60f, 30f, to - from), trigger: true);
        Assert.True(OffsetY(f) > 27f, "the scene's camera must sit above the cap for this to mean anything");

        f.TickUntil(() => c.IsInsideSubway, 60);
        float highest = float.MinValue;
        // The highest point is kept over the entire stay, jumps included; new jumps stop 120 units
        // before the far end.
        while (c.IsInsideSubway)
        {
            f.Tick();
            highest = MathF.Max(highest, cam.position.Y);
            Assert.True(Vector3.Distance(look, cam.target - cam.position) < 0.01f);
            // A jump under the roof must not lift it either.
            if (c.characterController!.IsGrounded && c.z < to - 120f) f.Game.running.HandleSwipe(SwipeDir.Up);
        }
        Assert.True(highest <= 27.001f, $"the camera rose to {highest}");

        f.Seconds(0.5f);
        Assert.Equal(OffsetY(f), cam.position.Y, 1);
    }

    [Fact]
    public void Entering_the_run_from_high_up_blends_the_camera_down_and_ends_at_the_normal_view()
    {
        var f = new RunFixture();
        f.StartRunning();
        f.Seconds(0.3f);
        var c = f.Character;
        var cam = Cam(f);
        var running = f.Game.running;
        // As the jetpack leaves it: the runner high above the track, the camera following up there.
        c.Position = new Vector3(0f, 100f, c.z);
        // Camera and aim are set to the ordinary offsets above a runner at height 100, so the
        // blend has a consistent high view to start from.
        cam.position = c.Position + running.Tuning.cameraOffset;
        cam.target = c.Position + Vector3.UnitY * running.Tuning.cameraAimOffset;
        float startY = cam.position.Y;

        // Entering the running state anew is what notices the height and begins the blend, even
        // though the run was already in that state.
        f.Game.ChangeState(running);
        f.Tick();
        Assert.True(running.transitionFromHeight);
        Assert.True(MathF.Abs(cam.position.Y - startY) < 3f, $"the camera jumped from {startY} to {cam.position.Y}");

        float lastY = cam.position.Y;
        // On every frame of the descent the camera may not rise, apart from 0.05 units of slack,
        // nor fall below the runner. The limit of 180 ticks ends the test if the blend never
        // finishes.
        for (int i = 0; running.transitionFromHeight; i++)
        {
            Assert.True(i < 180, "the runner never landed");
            f.Tick();
            Assert.True(cam.position.Y <= lastY + 0.05f, "the camera went up on the way down");
            Assert.True(cam.position.Y > c.Position.Y, "the camera dropped below the runner");
            lastY = cam.position.Y;
        }
        Assert.True(c.Position.Y < 1f);
        f.Seconds(0.3f);
        Assert.Equal(OffsetY(f), cam.position.Y, 1);
    }

    [Fact]
    public void The_measured_speed_is_the_run_s_speed_and_stays_finite_while_paused()
    {
        var f = new RunFixture();
        f.StartRunning();
        f.Seconds(0.5f);
        var cam = Cam(f);
        // Zero decimals compares to the nearest whole unit, since a speed worked out from
        // positions carries rounding.
        Assert.Equal(f.Game.currentSpeed, cam.speed, 0);

        f.Game.TriggerPause(true);
        f.Tick();
        Assert.Equal(0f, cam.speed);
        // Something moves the camera while the clock stands still: x / 0 is not a speed either.
        cam.position += Vector3.UnitZ * 5f;
        // The camera has moved 5 units in no time at all; dividing would give infinity, which
        // would then spread to whatever uses the speed.
        f.Tick();
        Assert.Equal(0f, cam.speed);

        f.Game.TriggerPause(false);
        // The second tick measures between two running frames, clear of the shift made during the
        // pause.
        f.Tick(2);
        Assert.Equal(f.Game.currentSpeed, cam.speed, 0);
    }

    [Fact]
    public void A_field_of_view_punch_widens_and_returns_and_a_second_one_meanwhile_is_ignored()
    {
        var f = new RunFixture();
        f.StartRunning();
        var cam = Cam(f);
        var lens = cam._camera!;
        float normal = lens.FieldOfView;
        // The lens holds a vertical angle, derived from 60 by the screen's shape: at 16:9 it is 60
        // / 1.778 = 33.75 degrees.
        Assert.Equal(60f / Screen.Aspect, normal, 3);

        cam.FOVGip(0.8f, 1.2f);
        // Were this second call accepted, the view would widen towards three times the normal
        // angle, far outside the range checked below.
        cam.FOVGip(0.8f, 3f);
        float widest = normal;
        int frames = 0;
        while (cam.fovGipping && frames++ < 120)
        {
            f.Tick();
            widest = MathF.Max(widest, lens.FieldOfView);
        }
        Assert.InRange(frames * RunFixture.Dt, 0.78f, 0.85f);
        // The peak may fall between two frames, so slightly less than the full factor of 1.2 is
        // accepted, and above it no more than rounding.
        Assert.InRange(widest, normal * 1.18f, normal * 1.2001f);
        Assert.Equal(normal, lens.FieldOfView, 3);
    }

    [Fact]
    public void A_shake_jolts_the_view_and_dies_out_in_0_3_seconds()
    {
        var f = new RunFixture();
        f.StartRunning();
        f.Seconds(0.5f);
        var cam = Cam(f);
        cam.Shake();
        f.Tick(3);
        Assert.True(cam.shake.Length() > 0f);
        // The shake is added when the view is placed and is not written into position, so
        // following goes on undisturbed and nothing is left over afterwards.
        var follow = cam.position + cam.shake;
        Assert.Equal(follow.X, cam.Object.Position.X, 3);

        // Together with the three ticks before, this passes the 0.3 s, after which the shake must
        // be exactly zero and not merely small.
        f.Seconds(0.35f);
        Assert.Equal(Vector3.Zero, cam.shake);
        Assert.Equal(cam.position.X, cam.Object.Position.X, 3);
    }

    [Fact]
    public void The_running_view_frames_the_runner_low_with_the_lanes_ahead_and_the_horizon_in_sight()
    {
        var f = new RunFixture();
        f.StartRunning();
        f.Seconds(0.5f);
        var lens = Cam(f)._camera!;
        var c = f.Character.Position;

        // Screen y from the bottom, as a share of the height.
        float Y(Vector3 p) => lens.WorldToScreenPoint(p).Y / Screen.Height;
        // Takes the head to be 11.6 units above the feet; the 31.6 used further down is that plus
        // a 20-unit jump.
        float feet = Y(c), head = Y(c + Vector3.UnitY * 11.6f);
        Assert.InRange(feet, 0.02f, 0.34f);
        Assert.InRange(head, feet + 0.15f, 0.5f);
        // Far down the track, near the horizon, and a lane either side, all on screen.
        Assert.InRange(Y(c + new Vector3(0f, 0f, 1000f)), 0.6f, 0.95f);
        // The two outer lanes, looked at 40 units ahead, have to fall inside the width with a
        // margin of 5% at each side.
        foreach (float x in new[] { -20f, 20f })
            Assert.InRange(lens.WorldToScreenPoint(new Vector3(x, 0f, c.Z + 40f)).X / Screen.Width, 0.05f, 0.95f);
        // The top of a jump stays in the picture.
        Assert.InRange(Y(c + Vector3.UnitY * 31.6f), 0.5f, 0.98f);
    }
}
