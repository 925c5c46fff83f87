/*
 * Covers Variable, which raises OnChange when its value differs, VariableBool, which is true while
 * it has holders, and the tween routines that feed a moving value to a callback. Listeners and
 * callbacks write into lists, and the tests compare those lists with the expected sequence. Tweens
 * run on a host from Kit.NewHost and advance only as Kit.Frames ticks the loop.
 */
using Switchyard.Engine;

namespace Switchyard.Tests.Engine;

public class ObservableAndTweenTests
{
    [Fact]
    public void VariableRaisesOnChangeOnlyForADifferentValueInSubscriptionOrder()
    {
        var v = new Variable<int>(3);
        var log = new List<string>();
        // Logging v.Value beside the argument shows that the new value is already stored when
        // listeners run.
        v.OnChange += x => log.Add("first " + x + " " + v.Value);
        v.OnChange += x => log.Add("second " + x);
        v.Value = 3;
        v.Value = 5;
        v.Value = 5;
        v.Value = -1;
        Assert.Equal(new[] { "first 5 5", "second 5", "first -1 -1", "second -1" }, log);
        int plain = v;
        Assert.Equal(-1, plain);

        var s = new Variable<string?>(null);
        var seen = new List<string?>();
        s.OnChange += seen.Add;
        // Null over null counts as no change, so the comparison has to cope with null on either
        // side.
        s.Value = null;
        s.Value = "a";
        s.Value = "a";
        s.Value = null;
        Assert.Equal(new[] { "a", null }, seen);
    }

    [Fact]
    public void VariableBoolIsTrueWhileAnyHolderRemainsAndRaisesOnlyOnTheEdges()
    {
        var flag = new VariableBool();
        var log = new List<bool>();
        flag.OnChange += log.Add;
        object a = new(), b = new();

        flag.Add(a);
        // A holder counts once however often it is added, so the count below is 2 after three
        // calls.
        flag.Add(a);
        flag.Add(b);
        Assert.True(flag.Value);
        Assert.Equal(2, flag.HolderCount);
        // Removing an object that never was a holder changes nothing.
        flag.Remove(new object());
        flag.Remove(a);
        Assert.True(flag);
        flag.Remove(a);
        flag.Remove(b);
        Assert.False(flag.Value);
        flag.Remove(b);
        flag.Clear();
        flag.Add(b);
        flag.Add(a);
        flag.Clear();
        flag.Clear();

        // The four edges are the first Add, the removal of b as last holder, the Add of b after
        // that, and the first Clear. Removing or clearing when empty raises nothing.
        Assert.Equal(new[] { true, false, true, false }, log);
    }

    [Theory]
    [InlineData(0.5f, 0f, 10f, false)]
    [InlineData(0.25f, 1f, -1f, false)]
    [InlineData(0.5f, 0f, 10f, true)]
    public void TweenGivesTheStartAtOnceThenEachFrameThenTheEndLast(float duration, float from, float to, bool realtime)
    {
        var host = Kit.NewHost();
        var values = new List<float>();
        var r = host.StartRoutine(realtime ? myTween.RealtimeTo(duration, from, to, values.Add) : myTween.To(duration, from, to, values.Add));
        // The start value arrives inside StartRoutine, before any frame has run.
        Assert.Equal(new[] { from }, values);

        Kit.Frames((int)(duration * 60f) + 5);

        Assert.True(r.IsDone);
        Assert.Equal(to, values[^1]);
        // The end value must come exactly once, even though five spare frames were run past the
        // end.
        Assert.Single(values, to);
        int frames = (int)MathF.Round(duration * 60f);
        Assert.InRange(values.Count, frames, frames + 2);
        // The sign lets one check serve rising and falling tweens; for 1 to -1 it is -1, so each
        // drop counts as progress.
        float sign = MathF.Sign(to - from);
        for (int i = 1; i < values.Count; i++)
        {
            Assert.True((values[i] - values[i - 1]) * sign > 0f, $"not moving on at {i}: {values[i - 1]} -> {values[i]}");
            Assert.True((to - values[i]) * sign >= 0f);
        }
        // Interpolated by elapsed time: after k frames, k / 60 of the way.
        Assert.Equal(from + (to - from) * (1f / 60f) / duration, values[1], 3);
    }

    [Fact]
    public void TweenOnTheGameClockWaitsOutAPauseButTheRealtimeOneDoesNot()
    {
        var host = Kit.NewHost();
        var game = new List<float>();
        var real = new List<float>();
        host.StartRoutine(myTween.To(0.5f, game.Add));
        host.StartRoutine(myTween.RealtimeTo(0.5f, real.Add));
        Clock.TimeScale = 0f;
        Kit.Frames(60);
        Assert.Equal(1f, real[^1]);
        // The paused tween may repeat its start value but must not move off it.
        Assert.All(game, v => Assert.Equal(0f, v));
        Clock.TimeScale = 1f;
        // 40 frames are about 0.67 s, enough to finish the 0.5 s tween only because the pause used
        // up none of it.
        Kit.Frames(40);
        Assert.Equal(1f, game[^1]);
    }

    [Fact]
    public void AZeroLengthTweenGivesStartAndEndAtOnce()
    {
        var host = Kit.NewHost();
        var values = new List<float>();
        var r = host.StartRoutine(myTween.To(0f, 2f, 7f, values.Add));
        Assert.True(r.IsDone);
        Assert.Equal(new[] { 2f, 7f }, values);
    }
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.05f, false)]
    [InlineData(0.5f, false)]
    [InlineData(0.3f, true)]
    public void A_reusable_tween_gives_what_a_fresh_one_gives_each_time_it_is_started(float duration, bool realtime)
    {
        var host = Kit.NewHost();
        var fresh = new List<float>();
        var reused = new List<float>();
        // One tween object serves all three rounds, so Restart must leave nothing behind from the
        // round before.
        var tween = new ReusableTween();
        Routine? routine = null;
        for (int use = 0; use < 3; use++)
        {
            fresh.Clear();
            reused.Clear();
            host.StartRoutine(realtime ? myTween.RealtimeTo(duration, 2f, -4f, fresh.Add) : myTween.To(duration, 2f, -4f, fresh.Add));
            // The previous round's finished routine is handed back to StartRoutine; the first
            // round passes null.
            routine = host.StartRoutine(tween.Restart(duration, 2f, -4f, reused.Add, realtime), routine);
            // A pause on the game clock mid-way in one use.
            if (use == 1) { Kit.Frames(3); Clock.TimeScale = 0f; Kit.Frames(5); Clock.TimeScale = 1f; }
            Kit.Frames((int)(duration * 60f) + 5);
            Assert.True(routine.IsDone);
            // The lists must match exactly, in length as well as values, since both tweens ran
            // through the same frames.
            Assert.Equal(fresh, reused);
        }
    }
}
