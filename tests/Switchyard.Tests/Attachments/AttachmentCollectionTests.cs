/*
 * Tests the collection that runs character attachments as step-by-step routines, and the timers of
 * the power-ups built on it. Add registers or restarts an attachment, and each Update moves the
 * running routines on by one step; stop and cancel requests just set a flag that a routine reads
 * at its next step. The first class uses LoggingAttachment, whose steps, stops and resets go to
 * one shared log, so the order of events can be compared as a list. The second uses the real score
 * doubler with durations from Run and timer entries in Stats, where the test itself has to advance
 * the clock, the collection and the timers.
 */
using System.Collections;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Progress;
using Switchyard.Tests.Powerups;

namespace Switchyard.Tests.Attachments;

/// <summary>An attachment that writes each step to a shared log and can run a hook inside a step.</summary>
public sealed class LoggingAttachment : CharacterAttachment
{
    public string label = "";
    public List<string>? log;
    /// <summary>
    /// The number of logged steps. Ending takes one more MoveNext: with 2, the third call finds the
    /// loop over.
    /// </summary>
    public int steps = 3;
    /// <summary>
    /// Runs after the step is logged and before it yields, so a hook acts while the collection is
    /// in the middle of its Update.
    /// </summary>
    public Action? onStep;
    public bool pauseInFlight;

    public override bool ShouldPauseInFlypack => pauseInFlight;

    /// <summary>
    /// Each call makes a new iterator with its own counter, which is why a restarted attachment
    /// logs from 0 again.
    /// </summary>
    public override IEnumerator Run() => Steps();

    private IEnumerator Steps()
    {
        for (int i = 0; i < steps; i++)
        {
            // Checked at the top of a step, so a stop replaces that step's log line. A routine
            // that has already taken its last step ends without a stop line.
            if (stop != StopFlag.None)
            {
                log?.Add(label + " stop " + stop);
                yield break;
            }
            log?.Add(label + i);
            onStep?.Invoke();
            yield return null;
        }
    }

    /// <summary>
    /// Logs and nothing more: the stop flag is left as it is, which matters to the test that starts
    /// a stopped attachment again.
    /// </summary>
    public override void Reset() => log?.Add(label + " reset");
}

public class AttachmentCollectionTests : PowerupsFixture
{
    /// <summary>
    /// One list for the attachments of a test, so it shows their order relative to each other.
    /// </summary>
    private readonly List<string> _log = new();

    private LoggingAttachment Make(string label, int steps = 3)
    {
        var a = new SceneObject(label).AddComponent<LoggingAttachment>();
        a.label = label;
        a.log = _log;
        a.steps = steps;
        return a;
    }

    [Fact]
    public void Each_update_steps_every_attachment_once_in_start_order_and_Add_takes_no_step()
    {
        var all = new CharacterAttachmentCollection();
        var a = Make("a", 2);
        var b = Make("b", 3);
        all.Add(a);
        all.Add(b);
        Assert.Empty(_log);

        all.Update();
        Assert.Equal(new[] { "a0", "b0" }, _log);
        all.Update();
        all.Update(); // a ends here (its third MoveNext), b takes its last step
        Assert.Equal(new[] { "a0", "b0", "a1", "b1", "b2" }, _log);
        Assert.False(all.IsActive(a));
        Assert.True(all.IsActive(b));
        // b has logged its three steps; this is its fourth MoveNext, which ends it and empties the
        // collection.
        all.Update();
        Assert.Equal(0, all.Count);
    }

    [Fact]
    public void Adding_a_running_attachment_resets_it_and_starts_its_routine_over()
    {
        var all = new CharacterAttachmentCollection();
        var a = Make("a");
        all.Add(a);
        all.Update();
        all.Update();
        all.Add(a);
        all.Update();
        Assert.Equal(new[] { "a0", "a1", "a reset", "a0" }, _log);
        // Adding it twice leaves one entry; a second one would step the same attachment twice per
        // update.
        Assert.Equal(1, all.Count);
    }

    [Theory]
    [InlineData(true, CharacterAttachment.StopFlag.Stop)]
    [InlineData(false, CharacterAttachment.StopFlag.Cancel)]
    public void Stop_requests_end_every_routine_at_its_next_step(bool stopAll, CharacterAttachment.StopFlag expected)
    {
        var all = new CharacterAttachmentCollection();
        // Far more steps than the test takes, so the routines can end through the stop request
        // alone.
        var a = Make("a", 100);
        var b = Make("b", 100);
        all.Add(a);
        all.Add(b);
        all.Update();
        if (stopAll) all.StopAll(); else all.CancelAll();
        // The flag is set at once, but the routine stays until the next Update lets it react.
        Assert.Equal(expected, a.Stop);
        all.Update();
        Assert.Equal(new[] { "a0", "b0", "a stop " + expected, "b stop " + expected }, _log);
        Assert.Equal(0, all.Count);
        // On an empty collection both do nothing.
        all.StopAll();
        all.CancelAll();
        all.Update();
    }

    [Fact]
    public void Attachments_added_or_restarted_during_an_update_are_kept_and_first_step_at_the_next()
    {
        var all = new CharacterAttachmentCollection();
        var late = Make("late", 2);
        var self = Make("self", 1);
        var starter = Make("starter", 5);
        starter.onStep = () => { if (!all.IsActive(late)) all.Add(late); };
        // Restarts itself in its last step: the ended routine is not the current one, so it stays.
        self.onStep = () => { if (_log.Count < 3) all.Add(self); };
        all.Add(starter);
        all.Add(self);

        all.Update();
        Assert.Equal(new[] { "starter0", "self0", "self reset" }, _log);
        Assert.True(all.IsActive(late));
        Assert.True(all.IsActive(self));

        all.Update();
        // self keeps its place ahead of late although late was added first during that update: a
        // restart reuses the old slot, while a new attachment goes to the end.
        Assert.Equal(new[] { "starter0", "self0", "self reset", "starter1", "self0", "late0" }, _log);
    }

    [Fact]
    public void Flight_pauses_only_what_is_useless_in_the_air_and_it_continues_where_it_was()
    {
        var all = new CharacterAttachmentCollection();
        var shoes = Make("shoes");
        shoes.pauseInFlight = true;
        var magnet = Make("magnet");
        all.Add(shoes);
        all.Add(magnet);
        all.Update();
        all.PauseInFlypackMode();
        all.Update();
        Assert.True(shoes.Paused);
        all.ResumeAll();
        all.Update();
        // Three updates: both step, then the magnet alone while the shoes are paused, then both.
        // The shoes go on with step 1, so the pause neither restarts nor skips a step.
        Assert.Equal(new[] { "shoes0", "magnet0", "magnet1", "shoes1", "magnet2" }, _log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void One_paused_in_flight_still_ends_on_a_stop_and_can_be_started_again(bool cancel)
    {
        var all = new CharacterAttachmentCollection();
        var shoes = Make("shoes");
        shoes.pauseInFlight = true;
        all.Add(shoes);
        all.Update();
        all.PauseInFlypackMode();
        if (cancel) all.CancelAll(); else all.StopAll();
        // A paused routine must still get this step. If the pause held back stop requests too, the
        // attachment would stay in the collection until the flight ended.
        all.Update();
        Assert.False(all.IsActive(shoes));
        Assert.Equal(new[] { "shoes0", cancel ? "shoes stop Cancel" : "shoes stop Stop" }, _log);

        // A later pickup runs it afresh.
        shoes.Stop = CharacterAttachment.StopFlag.None;
        all.Add(shoes);
        all.Update();
        Assert.Equal("shoes0", _log[^1]);
    }
}

public class TimedAttachmentTests : PowerupsFixture
{
    [Fact]
    public void A_use_whose_time_is_already_out_ends_in_its_first_update()
    {
        var all = new CharacterAttachmentCollection();
        var doubler = new SceneObject("d").AddComponent<DoubleScoreMultiplier>();
        // With no time at all, one Update has to begin and end the use: the flag is down again and
        // the pickup is still counted.
        Run.Durations[PropType.doubleMultiplier] = 0f;
        all.Add(doubler);
        all.Update();
        Assert.Equal(0, all.Count);
        Assert.False(PlayerInfo.Instance.doubleScore);
        Assert.Equal(1, Stats.pickedUpPowerups);
    }

    [Fact]
    public void A_second_doubler_restarts_the_one_entry_at_full_time_and_keeps_the_flag()
    {
        var all = new CharacterAttachmentCollection();
        var doubler = new SceneObject("d").AddComponent<DoubleScoreMultiplier>();
        Run.Durations[PropType.doubleMultiplier] = 10f;
        int changes = 0;
        Action changed = () => changes++;
        PlayerInfo.Instance.onScoreMultiplierChanged += changed;
        try
        {
            all.Add(doubler);
            all.Update();
            // 120 frames of 1/60 s are two of the ten seconds, so about 0.8 of the time is left,
            // under the 0.85 checked next. The timer entry has to be advanced by hand beside the
            // clock.
            for (int i = 0; i < 120; i++) { FrameLoop.Tick(1f / 60f); all.Update(); Stats.UpdatePowerupTimes(1f / 60f); }
            Assert.True(doubler.ratio < 0.85f);
            all.Add(doubler);
            all.Update();

            var entries = Stats.GetActivePowerups().Where(p => p.type == PropType.doubleMultiplier).ToList();
            Assert.Single(entries);
            // Back to the full 10, not the 8 that were left nor 18: a restart neither keeps nor
            // adds up the remaining time.
            Assert.Equal(10f, entries[0].timeLeft, 3);
            Assert.True(PlayerInfo.Instance.doubleScore);
            Assert.Equal(3, changes); // on, off by the restart, on again
        }
        finally
        {
            PlayerInfo.Instance.onScoreMultiplierChanged -= changed;
            // CancelAll just sets the flag; the Update after it lets the routine end and take
            // doubleScore down, as the last check expects.
            all.CancelAll();
            all.Update();
        }
        Assert.False(PlayerInfo.Instance.doubleScore);
    }

    [Fact]
    public void A_doubler_taken_again_and_again_runs_each_use_from_its_start_and_allocates_only_its_timer_entries()
    {
        var all = new CharacterAttachmentCollection();
        var doubler = new SceneObject("d").AddComponent<DoubleScoreMultiplier>();
        Run.Durations[PropType.doubleMultiplier] = 0.5f;
        // No missions an earlier test may have loaded.
        TasksData.Unload();
        TasksManager.ResetInstance();
        // Shared by the uses below and limits them together: if a use failed to end, the loop
        // would stop at 10,000 frames instead of hanging. At 0.5 s a use needs about 30.
        int frames = 0;
        void Use()
        {
            all.Add(doubler);
            all.Update();
            Assert.True(PlayerInfo.Instance.doubleScore);
            while (all.Count > 0 && frames < 10_000)
            {
                FrameLoop.Tick(1f / 60f);
                Stats.UpdatePowerupTimes(1f / 60f);
                all.Update();
                frames++;
            }
            Assert.False(PlayerInfo.Instance.doubleScore);
        }

        Use(); // the first uses make the body and whatever the ending and the missions keep
        Use();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Use();
        // Taken again mid-use: that use starts over at full time.
        all.Add(doubler);
        all.Update();
        // Added here and again inside Use with no Update between, so the two calls begin a single
        // use. The measured part therefore begins three: the plain one, the one cut short and this
        // one.
        all.Add(doubler);
        Use();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.DoesNotContain(Stats.GetActivePowerups(), p => p.timeLeft > 0f);
        // What is left is the timer entry of each use begun, which the bars tell apart by identity.
        long e0 = GC.GetAllocatedBytesForCurrentThread();
        // Registers one more entry just to learn its size, so the expected total does not depend
        // on a fixed number of bytes.
        Stats.RegisterPowerup(PropType.doubleMultiplier);
        long entry = GC.GetAllocatedBytesForCurrentThread() - e0;
        Assert.Equal(3 * entry, allocated);
        // Two uses before the measurement and three inside it.
        Assert.Equal(5, Stats.pickedUpPowerups);
    }

    [Fact]
    public void In_flight_and_while_the_run_is_paused_the_shoes_timer_stands_still()
    {
        Run.Durations[PropType.supershoes] = 10f;
        Run.Durations[PropType.coinmagnet] = 10f;
        var shoes = Stats.RegisterPowerup(PropType.supershoes);
        var magnet = Stats.RegisterPowerup(PropType.coinmagnet);

        Run.IsInFlypackMode = true;
        Stats.UpdatePowerupTimes(1f);
        Assert.Equal(10f, shoes.timeLeft);
        Assert.Equal(9f, magnet.timeLeft);

        // Flight is switched off first, so what holds the timers now is the pause alone. Unlike
        // flight, it stops the magnet as well: it stays at 9.
        Run.IsInFlypackMode = false;
        Stats.PAUSEPOWERUPS = true;
        Stats.UpdatePowerupTimes(1f);
        Assert.Equal(10f, shoes.timeLeft);
        Assert.Equal(9f, magnet.timeLeft);
    }
}
