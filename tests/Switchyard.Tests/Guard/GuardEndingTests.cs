/*
 * Kills the runner in different situations and checks which ending the guard plays, where its
 * models stand and how long the menu takes to appear. The ending depends on two things set up
 * before Game.Die: whether the guard is still showing, and which clip the runner is playing, which
 * RunnerPlays supplies. One second into a run the guard is still close, while tests of a distant
 * guard pass the start stumble and wait for isShowing to turn false. Run counters are compared
 * with a value read before the death, so their starting value does not matter.
 */
using Switchyard.Progress;
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Run;
using Switchyard.Run.Models;
using Switchyard.Tests.Collisions;

namespace Switchyard.Tests.Guard;

/// <summary>How the guard ends a run while it is close: a catch, under a moving train or into the water.</summary>
public class GuardEndingTests
{
    private static FollowingGuard Guard => FollowingGuard.Instance!;

    /// <summary>Plays a runner clip, as the character's renderer does when the runner is struck or falls.</summary>
    private static void RunnerPlays(Game game, string clip)
    {
        var anim = game.characterAnimation!;
        // The clip is added only if the character lacks it, so a clip that the scene already set
        // up keeps its own length and wrap mode.
        if (!anim.HasClip(clip)) anim.AddClip(clip, 2f, WrapMode.ClampForever);
        anim.Play(clip);
    }

    [Fact]
    public void The_guard_catches_the_runner_and_the_death_screens_wait_three_seconds()
    {
        var t = new ContactFixture();
        var g = Guard;
        var calls = new List<(string avatar, float catchUp, float wait)>();
        g.OnCatchPlayer += (a, c, w) => calls.Add((a, c, w));
        t.F.Seconds(1f);
        var runner = t.C.Position;

        t.Game.Die();
        // Checked with no tick after Die, so the catch event, the caught flag and the silenced
        // loop all come from that one call.
        Assert.Equal(new[] { (ClipNames.Caught, 0.4f, 3f) }, calls);
        Assert.True(g.caught);
        Assert.False(g.proximityLoop!.IsPlaying);
        var anim = g.guardAnimation!;
        // The catch set is picked at random, so either clip counts, for the guard and the dog
        // alike.
        Assert.True(anim.IsPlaying(ClipNames.GuardCatch) || anim.IsPlaying(ClipNames.GuardCatch2));
        Assert.True(anim.IsPlaying(ClipNames.DogCatch) || anim.IsPlaying(ClipNames.DogCatch2));

        // Just past the 0.4 s catch-up time reported above, when each model should be at its stand
        // offset from where the runner died.
        t.F.Seconds(0.45f);
        for (int i = 0; i < 2; i++)
            Assert.True(Vector3.Distance(runner + g.Tuning.catchStandOffsets[i], g.enemies[i].Position) < 0.5f, "model " + i + " reached the runner");

        int frames = t.F.TickUntil(() => t.Game.IsInTopMenu.Value, 400);
        // The 0.45 s already spent is added to the counted frames: 153 frames give 0.45 + 2.55 =
        // 3.0 s.
        Assert.InRange(0.45f + frames * (1f / 60f), 2.95f, 3.3f);
    }

    [Fact]
    public void After_one_catch_every_later_death_waits_three_seconds()
    {
        var t = new ContactFixture();
        t.Game.Die();
        t.F.TickUntil(() => t.Game.IsInTopMenu.Value, 400);
        t.F.Tick(2);
        t.F.LeaveGameOver();
        PlayerInfo.Instance.isSaveMePopupEnabled = false; // the finished run turned the save-me on

        t.F.StartRunning();
        t.PastTheStartStumble();
        // The second death has to come once the guard is gone; otherwise it would be another catch
        // and would not show that the wait also holds without one.
        t.F.TickUntil(() => !Guard.isShowing, 400);
        t.Game.Die();
        Assert.False(Guard.caught, "the guard had fallen back and is not there to catch");
        int frames = t.F.TickUntil(() => t.Game.IsInTopMenu.Value, 400);
        Assert.InRange(frames * (1f / 60f), 2.95f, 3.3f);
    }

    [Fact]
    public void Hit_by_a_moving_train_the_guard_runs_up_the_runner_sinks_and_the_guard_is_struck_too()
    {
        var t = new ContactFixture();
        var g = Guard;
        int before = GameStats.Instance.guardHitScreen;
        t.F.Seconds(1f);
        var runner = t.C.Position;
        // Must be playing before Die, which counts the hit and picks the ending at once.
        RunnerPlays(t.Game, ClipNames.DeathMoving);
        t.Game.Die();
        Assert.False(g.caught);
        Assert.Equal(before + 1, GameStats.Instance.guardHitScreen);

        t.F.Seconds(0.25f);
        Assert.True(Vector3.Distance(runner + g.Tuning.catchStandOffsets[0], g.enemies[0].Position) < 0.5f);
        // 1.9 s after the death in all: by then the runner has sunk to -5 and the guard and dog
        // play their own struck clips.
        t.F.Seconds(1.65f);
        Assert.Equal(-5f, t.C.Position.Y, 1);
        Assert.True(g.guardAnimation!.IsPlaying(ClipNames.GuardDeathMoving));
        Assert.True(g.guardAnimation.IsPlaying(ClipNames.DogDeathMoving));
    }

    [Fact]
    public void Into_the_water_the_guard_follows_the_runner_in()
    {
        var t = new ContactFixture();
        var g = Guard;
        int before = GameStats.Instance.guardFallWater;
        t.F.Seconds(1f);
        var runner = t.C.Position;
        RunnerPlays(t.Game, ClipNames.IntoWater);
        t.Game.Die();
        Assert.Equal(before + 1, GameStats.Instance.guardFallWater);
        t.F.Seconds(0.25f);
        Assert.True(Vector3.Distance(runner + g.Tuning.catchStandOffsets[0], g.enemies[0].Position) < 0.5f);
        // Already playing 0.25 s after the death, as soon as the guard has reached the runner's
        // spot.
        Assert.True(g.guardAnimation!.IsPlaying(ClipNames.GuardFallIntoWater));
        Assert.False(g.caught);
    }

    [Fact]
    public void A_runner_who_dies_with_the_guard_far_behind_is_not_caught()
    {
        var t = new ContactFixture();
        var calls = 0;
        Guard.OnCatchPlayer += (_, _, _) => calls++;
        t.PastTheStartStumble();
        t.F.TickUntil(() => !Guard.isShowing, 400);
        // The same clip that brings the train ending when the guard is close; here neither the
        // catch event nor the hit counter may react.
        RunnerPlays(t.Game, ClipNames.DeathMoving);
        int hits = GameStats.Instance.guardHitScreen;
        t.Game.Die();
        Assert.Equal(0, calls);
        Assert.Equal(hits, GameStats.Instance.guardHitScreen);
    }

    /// <summary>
    /// Forcing 1 must show only the second set, while -1 leaves the choice random and both sets
    /// must turn up within the 30 rounds.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(-1, true)]
    public void The_catch_set_is_chosen_at_random_unless_one_is_forced(int forced, bool bothSeen)
    {
        var t = new ContactFixture();
        var g = Guard;
        g.Tuning = g.Tuning with { debugCatchAnimationToPlay = forced };
        var anim = g.guardAnimation!;
        bool first = false, second = false;
        for (int i = 0; i < 30; i++)
        {
            // Cleared each round, so a clip found playing was started by this CatchPlayer call.
            anim.Stop();
            g.CatchPlayer(0f);
            first |= anim.IsPlaying(ClipNames.GuardCatch);
            second |= anim.IsPlaying(ClipNames.GuardCatch2);
        }
        Assert.True(second);
        Assert.Equal(bothSeen, first);
    }

    [Fact]
    public void A_revive_after_a_catch_hides_the_guard_and_lets_it_fall_back_silently()
    {
        var t = new ContactFixture();
        var g = Guard;
        t.F.Seconds(1f);
        t.Game.Die();
        // Past the 0.4 s catch-up, so the models have left their own places and the zero local
        // position below shows that Revive put them back.
        t.F.Seconds(0.5f);
        Assert.True(g.caught);

        t.Game.Revive();
        Assert.True(g.Enabled);
        Assert.False(g.isShowing);
        Assert.True(g.enemyRenderers.TrueForAll(r => !r.Enabled));
        Assert.False(g.proximityLoop!.IsPlaying);
        Assert.Equal(Vector3.Zero, g.enemies[0].LocalPosition);
        Assert.False(t.C.IsStumbling);
        t.F.Seconds(1.6f);
        // The distance still returns to 50 although nothing is seen or heard, so the guard is back
        // at its far end for the next stumble.
        Assert.Equal(50f, g.distanceToCharacter);
        Assert.False(g.proximityLoop.IsPlaying);
        Assert.True(g.enemyRenderers.TrueForAll(r => !r.Enabled));
    }
}
