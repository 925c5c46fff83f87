/*
 * Checks that the runner's clips, body height, shadow and power-up effects follow what happens in
 * a run. A RunFixture supplies a simulated game stepped by Tick, Seconds or TickUntil, and Running
 * hands it over with the run already under way. The tests then act either on the character and
 * game or straight on the CharacterRendering handlers, and read the clip states back. R and Anim
 * go through the static CharacterRendering.Instance, so a fixture has to be built before either is
 * used.
 */
using System.Reflection;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Run;
using Switchyard.Run.Models;
using Switchyard.Tests.Run;

namespace Switchyard.Tests.Rendering;

public class AnimationSelectionTests
{
    /// <summary>
    /// Looked up anew on each use, so it follows whichever instance is current; reading it into a
    /// field would tie tests to an old run.
    /// </summary>
    private static CharacterRendering R => CharacterRendering.Instance!;
    private static AnimationPlayer Anim => R.characterAnimation!;

    private static RunFixture Running()
    {
        var f = new RunFixture();
        f.StartRunning();
        f.Seconds(0.3f);
        return f;
    }

    // ---- the roll ----

    [Fact]
    public void A_roll_lasts_exactly_as_long_as_its_clip()
    {
        var f = Running();
        var c = f.Character;
        c.Roll();
        Assert.True(R.isRolling);
        float clip = Anim[ClipNames.Roll]!.Length;
        // TickUntil gives the number of frames stepped, capped here at 120. With a 0.51 s clip and
        // a step of 1/60 s, clip / Dt is 30.6, so 29 to 32 frames would pass.
        int frames = f.TickUntil(() => !c.isRolling, 120);
        Assert.InRange(frames, (int)MathF.Floor(clip / RunFixture.Dt) - 1, (int)MathF.Ceiling(clip / RunFixture.Dt) + 1);
        Assert.False(R.isRolling);
        Assert.Equal(12f, c.characterController!.Height);
    }

    [Fact]
    public void A_roll_whose_clip_is_interrupted_ends_on_that_frame_with_the_body_unsqueezed()
    {
        var f = Running();
        var c = f.Character;
        c.Roll();
        f.Tick(5);
        // A straight hit on the left plays its clip at once on the roll's layer.
        R.HandleStumble(Character.StumbleType.Normal, Character.StumbleHorizontalHit.Left, Character.StumbleVerticalHit.Middle, "barrier");
        Assert.False(Anim.IsPlaying(ClipNames.Roll));
        // The stumble stops the roll clip inside the call, but the character still counts as
        // rolling until the next frame notices that the clip is gone.
        Assert.True(c.isRolling);

        f.Tick();
        Assert.False(c.isRolling);
        Assert.False(R.isRolling);
        Assert.Equal(12f, c.characterController!.Height);
    }

    [Fact]
    public void A_head_start_during_a_roll_ends_it_at_once_and_punches_the_view()
    {
        var f = Running();
        var c = f.Character;
        c.Roll();
        f.Tick(5);
        f.Game.Megaheadstart();
        // No Tick comes between, so the head start itself has to end the roll and restore the
        // height of 12.
        Assert.False(c.isRolling);
        Assert.False(R.isRolling);
        Assert.Equal(12f, c.characterController!.Height);
        Assert.True(f.Game.characterCamera!.fovGipping);
    }

    [Fact]
    public void A_revive_during_a_roll_leaves_a_runner_who_can_roll_again()
    {
        var f = Running();
        var c = f.Character;
        c.Roll();
        f.Tick(5);
        R.HandleRevive();
        Assert.False(c.isRolling);
        Assert.Equal(12f, c.characterController!.Height);
        Assert.True(Anim.IsPlaying(R.jumpAnimation));

        // Subscribed after the first roll, so the count of 1 can only come from the second. A roll
        // flag left set by the revive could swallow that call and leave 0.
        int rolls = 0;
        c.OnRoll += () => rolls++;
        c.Roll();
        Assert.Equal(1, rolls);
    }

    // ---- stumbles ----

    [Theory]
    [InlineData("none", true)]
    [InlineData("hoverboard", false)]
    [InlineData("jetpack", false)]
    [InlineData("pogo", false)]
    public void A_sideways_stumble_plays_its_side_clip_only_when_running_plain(string mode, bool plays)
    {
        var f = Running();
        var g = f.Game;
        // "none" matches no case and leaves the plain run. The others set just the state that the
        // stumble handler looks at, with no frame stepped before the call.
        switch (mode)
        {
            case "hoverboard": g.attachment.Add(g.attachment.Helmet!); break;
            case "jetpack": g.characterState = g.flypack; break;
            case "pogo": g.characterState = g.springJump; break;
        }
        R.HandleStumble(Character.StumbleType.Side, Character.StumbleHorizontalHit.Left, Character.StumbleVerticalHit.Middle, "side");
        Assert.Equal(plays, Anim.IsPlaying(ClipNames.StumbleLeftSide));
        Assert.False(Anim.IsPlaying(ClipNames.StumbleRightSide));
        Assert.True(Anim.IsPlaying(ClipNames.Run));
    }

    [Theory]
    [InlineData(Character.StumbleHorizontalHit.LeftCorner, ClipNames.StumbleCornerLeft)]
    [InlineData(Character.StumbleHorizontalHit.RightCorner, ClipNames.StumbleCornerRight)]
    public void A_corner_stumble_plays_the_upper_body_clip_over_the_running_legs(Character.StumbleHorizontalHit side, string clip)
    {
        var f = Running();
        R.HandleStumble(Character.StumbleType.Normal, side, Character.StumbleVerticalHit.Middle, "corner");
        var state = Anim[clip]!;
        Assert.True(state.Enabled);
        // Layer 2 lies over the run on layer 0, and the mask limits which bones it drives; that is
        // how both clips can be enabled together.
        Assert.Equal(2, state.Layer);
        Assert.True(state.HasMask);
        var run = Anim[ClipNames.Run]!;
        Assert.True(run.Enabled);
        Assert.Equal(0, run.Layer);

        // The legs keep their stride under the stumble.
        var leg = R.characterModel!.Object.FindDeep(RunnerBones.LeftUpperLeg)!;
        var poses = new HashSet<float>();
        // Rounding to three decimals keeps tiny float differences from counting as new poses. A
        // frozen leg would give 1 pose; at least 5 different ones in 8 frames are required.
        for (int i = 0; i < 8; i++) { f.Tick(); poses.Add(MathF.Round(leg.LocalRotation.X, 3)); }
        Assert.True(poses.Count > 4);
    }

    [Fact]
    public void Every_list_the_runner_picks_from_names_clips_the_runner_has()
    {
        var f = Running();
        var lists = new List<(string where, string[] names)>();
        // Reflection picks up public instance fields holding a string array, so a list added later
        // as such a field is checked without touching this test. Null fields, other types and
        // properties are skipped.
        void Collect(string where, object o)
        {
            foreach (var field in o.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
                if (field.GetValue(o) is string[] names) lists.Add((where + "." + field.Name, names));
        }
        Collect("animations", R.animations);
        Collect("default", R.Tuning.defaultAnimations);
        Collect("jetpack", R.Tuning.jetpackAnimations);
        Collect("shoes", R.Tuning.SuperShoesAnimations);
        Collect("pogo", R.Tuning.pogostickClips);
        // Pogo mode changes what R.animations holds, so its lists have to be collected between
        // start and stop.
        R.HandlePogoStart();
        Collect("animations in the pogo mode", R.animations);
        R.HandlePogoStop();

        foreach (var (where, names) in lists)
        {
            // An empty list would pass the name check below without testing anything, so it is
            // refused first.
            Assert.True(names.Length > 0, where + " is empty");
            foreach (var n in names) Assert.True(Anim.HasClip(n), $"{where} names \"{n}\", which the runner lacks");
        }
        // A corner stumble on layer 0 would compete with the run clip instead of playing over it.
        foreach (var n in R.animations.STUMBLE_LEFT_CORNER.Concat(R.animations.STUMBLE_RIGHT_CORNER))
            Assert.Equal(2, Anim[n]!.Layer);
        Assert.Contains(ClipNames.DeathMoving, R.animations.HIT_MOVING);
        Assert.Contains(ClipNames.IntoWater, R.animations.FALLWATER);
    }

    // ---- speed, shadow, catch ----

    [Fact]
    public void The_run_starts_at_base_speed_and_takes_the_run_s_speed_at_each_landing()
    {
        // Built without Running, because the leftover speed must be in place before StartRunning
        // is called.
        var f = new RunFixture();
        f.Tick(5);
        // As a fast run leaves it.
        Anim[ClipNames.Run]!.Speed = 2f;
        f.StartRunning();
        Assert.Equal(1f, Anim[ClipNames.Run]!.Speed);

        // Twenty seconds let the game speed climb clear of 1. Otherwise the comparison after
        // landing would also hold for a clip still at base speed, which is what the 1.05 check
        // rules out.
        f.Seconds(20f);
        int landings = 0;
        f.Character.OnLanding += _ => landings++;
        f.Game.running.HandleSwipe(SwipeDir.Up);
        f.TickUntil(() => landings > 0, 120);
        Assert.Equal(f.Game.NormalizedGameSpeed, Anim[ClipNames.Run]!.Speed, 3);
        Assert.True(Anim[ClipNames.Run]!.Speed > 1.05f);
    }

    [Fact]
    public void The_blob_shadow_shows_exactly_while_the_runner_is_on_the_ground()
    {
        var f = Running();
        var shadow = R.characterModel!.shadow!;
        Assert.True(shadow.ActiveSelf);
        f.Game.running.HandleSwipe(SwipeDir.Up);
        // The swipe alone is not enough: the shadow is checked after one frame has carried the
        // runner off the ground.
        f.Tick();
        Assert.False(shadow.ActiveSelf);
        f.TickUntil(() => f.Character.IsGrounded.Value, 120);
        Assert.True(shadow.ActiveSelf);
    }

    [Fact]
    public void The_caught_pose_fades_in_over_0_2_seconds_once_the_guard_has_caught_up()
    {
        var f = Running();
        R.HandleCatchPlayer(ClipNames.Caught, 0.5f, 3f);
        var caught = Anim[ClipNames.Caught]!;
        Assert.True(caught.Enabled);
        // The clip is enabled at once but has no weight, so it adds nothing to the pose during the
        // 0.5 s wait.
        Assert.Equal(0f, caught.Weight);
        Assert.Equal(4, caught.Layer);

        f.Seconds(0.45f);
        Assert.Equal(0f, caught.Weight);
        // Now 0.60 s in: the fade began at 0.5 s and lasts 0.2 s, so the weight should be near
        // (0.60 - 0.50) / 0.2 = 0.5. The next step reaches 0.75 s, past the end at 0.7 s, where it
        // must be exactly 1.
        f.Seconds(0.15f);
        Assert.InRange(caught.Weight, 0.2f, 0.8f);
        f.Seconds(0.15f);
        Assert.Equal(1f, caught.Weight);
        Assert.True(caught.Enabled);
    }

    // ---- power-up modes ----

    [Fact]
    public void The_jetpack_swaps_the_clip_sets_and_meshes_and_its_flames_die_out_after_it()
    {
        var f = Running();
        var model = R.characterModel!;
        var fx = R.effects!;
        R.HandleJetpackStart(isHeadStart: false);
        Assert.Equal(R.Tuning.jetpackAnimations.run, R.animations.RUN);
        Assert.True(model.meshFlypack!.ActiveSelf);
        Assert.False(model.meshBackpack!.ActiveSelf);
        Assert.True(fx._flameLeft!.IsEmitting && fx._flameRight!.IsEmitting);
        Assert.True(fx._thruster!.ActiveSelf);

        R.HandleJetpackStop();
        Assert.False(model.meshFlypack.ActiveSelf);
        Assert.True(model.meshBackpack.ActiveSelf);
        Assert.False(fx._thruster.ActiveSelf);
        Assert.Equal(R.Tuning.defaultAnimations.run, R.animations.RUN);
        // The meshes, clip sets and thruster switch back within the stop call, while the flame
        // objects get up to 0.2 s to go inactive.
        f.Seconds(0.2f);
        Assert.False(fx._flameLeft.Object.ActiveSelf);
        Assert.False(fx._flameRight.Object.ActiveSelf);
    }

    [Fact]
    public void Jumping_and_landing_over_and_over_allocates_nothing()
    {
        var f = Running();
        // Warm-up jumps, so that one-time allocations on the first pass through this path fall
        // outside the measurement.
        for (int i = 0; i < 3; i++) { f.Game.running.HandleSwipe(SwipeDir.Up); f.Seconds(1f); }
        // Past the stumble every run starts with, and the guard's fall-back after it.
        f.Seconds(5f);
        int jumps = 0;
        // Hooked up before the first reading, since creating the delegate allocates.
        f.Character.OnJump += () => jumps++;
        // This counter only grows and covers the current thread alone, so a garbage collection in
        // between cannot hide an allocation.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 6; i++) { f.Game.running.HandleSwipe(SwipeDir.Up); f.Seconds(1f); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Shows that each swipe really became a jump; zero bytes would mean little if the runner
        // had stayed on the ground.
        Assert.Equal(6, jumps);
        Assert.Equal(0L, allocated);
    }
}
