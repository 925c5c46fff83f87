/*
 * Pins down how routines are scheduled: when they step, what a yielded value waits for, and what
 * ends them. StartRoutine runs the body to its first yield at once, and Kit.Frames then drives the
 * later steps frame by frame. Most tests append to a log or a counter inside the body and compare
 * it after a known number of frames, often with the frame number in the entry. The last tests
 * cover SteppedRoutine, which has no scheduler and advances only when Step is called.
 */
using System.Collections;
using Switchyard.Engine;

namespace Switchyard.Tests.Engine;

public class RoutineTests
{
    [Fact]
    public void FirstStepRunsInsideStartRoutineAndEachNullWaitsOneFrame()
    {
        var host = Kit.NewHost();
        var log = new List<string>();

        // Record logs its name with a step number at the start and again after each value it
        // yields. Two nulls therefore give three entries, and the routine ends with the third.
        var r = host.StartRoutine(Kit.Record(log, "a", null, null));

        Assert.Equal(new[] { "a:0" }, log);
        Assert.False(r.IsDone);
        Kit.Frames(1);
        Assert.Equal(new[] { "a:0", "a:1" }, log);
        Kit.Frames(1);
        Assert.Equal(new[] { "a:0", "a:1", "a:2" }, log);
        Assert.True(r.IsDone);
        Assert.Equal(0, host.RunningRoutineCount);
    }

    /// <summary>
    /// Starts its routine from the first frame callback only; logging the frame number in both
    /// places shows the order of callback and step within a frame.
    /// </summary>
    private sealed class StartsInFrame : Component
    {
        public readonly List<string> Log = new();
        public bool Started;
        protected internal override void OnFrame()
        {
            Log.Add("frame " + Clock.FrameCount);
            if (Started) return;
            Started = true;
            StartRoutine(Body());
        }
        private IEnumerator Body()
        {
            Log.Add("step0 " + Clock.FrameCount);
            yield return null;
            Log.Add("step1 " + Clock.FrameCount);
            yield return null;
            Log.Add("step2 " + Clock.FrameCount);
        }
    }

    [Fact]
    public void RoutineStartedFromAFrameCallbackDoesNotStepTwiceInThatFrame()
    {
        FrameLoop.ResetAll();
        var c = new SceneObject("o").AddComponent<StartsInFrame>();
        Kit.Frames(3);
        // In each frame the callback comes before the routine's step. If the routine pass of frame
        // 1 also picked up the routine just started, "step1 1" would appear.
        Assert.Equal(new[] { "frame 1", "step0 1", "frame 2", "step1 2", "frame 3", "step2 3" }, c.Log);
    }

    // Frames of 1/60 s until the wait ends; null means it must still be waiting after 300 frames.
    [Theory]
    [InlineData(false, 1f, 30)]
    [InlineData(true, 1f, 30)]
    [InlineData(false, 0.5f, 60)]
    [InlineData(true, 0.5f, 30)]
    [InlineData(false, 0f, null)]
    [InlineData(true, 0f, 30)]
    public void WaitsFollowTheirClock(bool realtime, float timeScale, int? expectedFrames)
    {
        var host = Kit.NewHost();
        Clock.TimeScale = timeScale;
        var log = new List<string>();
        // Half a second is 30 frames. At half speed the game clock needs 60 for it while the
        // real-time wait still takes 30, and at scale 0 the game clock never gets there.
        host.StartRoutine(Kit.Record(log, "w", realtime ? Wait.Realtime(0.5f) : Wait.Seconds(0.5f)));

        int frames = 0;
        // The first entry is written before the wait, so a second one means that the wait has
        // ended.
        while (log.Count < 2 && frames < 300) { Kit.Frames(1); frames++; }

        // One frame of slack either way allows for rounding when 1/60 s steps are summed.
        if (expectedFrames == null) Assert.Single(log);
        else Assert.InRange(frames, expectedFrames.Value - 1, expectedFrames.Value + 1);
    }

    [Fact]
    public void ClockStaysExactAfterHoursOfFrames()
    {
        FrameLoop.ResetAll();
        for (int i = 0; i < 8 * 3600 * 10; i++) Clock.Advance(0.1f);   // eight hours
        // At 28800 s neighbouring floats are about 0.002 apart. A clock summed in float would
        // round each 1/60 s step to a multiple of that and gain about half a second over the ten
        // seconds below.
        float t0 = Clock.Time, r0 = Clock.RealTime;
        for (int i = 0; i < 600; i++) Clock.Advance(1f / 60f);
        Assert.Equal(10f, Clock.Time - t0, 2);
        Assert.Equal(10f, Clock.RealTime - r0, 2);
        // A NaN scale has to give a zero step, because NaN once added to a running time would stay
        // in it for good.
        Clock.TimeScale = float.NaN;
        Clock.Advance(1f);
        Assert.Equal(0f, Clock.DeltaTime);
    }

    [Fact]
    public void GameClockWaitResumesWhenTheTimeScaleComesBack()
    {
        var host = Kit.NewHost();
        var log = new List<string>();
        host.StartRoutine(Kit.Record(log, "w", Wait.Seconds(1f)));
        Kit.Frames(30);            // half of the wait
        Clock.TimeScale = 0f;
        Kit.Frames(600);           // ten paused seconds
        Assert.Single(log);
        Clock.TimeScale = 1f;
        // Now 58 of the 60 needed frames have counted. The four further ones bring 62, which
        // leaves two frames of margin on both sides of the end.
        Kit.Frames(28);
        Assert.Single(log);
        Kit.Frames(4);
        Assert.Equal(2, log.Count);
    }

    /// <summary>
    /// Each name selects a case of the switch in the test below, and the flag tells whether the
    /// host's routines go on afterwards.
    /// </summary>
    public static TheoryData<string, bool> OwnerActions => new()
    {
        { "stop all", false },
        { "stop this one", false },
        { "deactivate object", false },
        { "deactivate parent", false },
        { "destroy component", false },
        { "destroy object", false },
        { "disable component", true },
        { "disable other component", true },
    };

    [Theory]
    [MemberData(nameof(OwnerActions))]
    public void RoutinesStopWithTheirOwnersObjectButNotWithTheComponent(string action, bool keepsRunning)
    {
        var scene = FrameLoop.ResetAll();
        var parent = new SceneObject("parent");
        var o = new SceneObject("o", parent);
        var host = o.AddComponent<Host>();
        var other = o.AddComponent<Host>();
        scene.Start();
        int steps = 0;
        IEnumerator Count() { while (true) { steps++; yield return null; } }
        var r = host.StartRoutine(Count());
        host.StartRoutine(Count());
        Kit.Frames(2);
        // Two routines, each with one step at the start and two in the frames.
        Assert.Equal(6, steps);

        switch (action)
        {
            case "stop all": host.StopAllRoutines(); break;
            // Stopping r leaves the second routine alive, so StopAllRoutines has to follow for the
            // count to stay at 6; it also meets a routine that has already been stopped.
            case "stop this one": host.StopRoutine(r); host.StopAllRoutines(); break;
            case "deactivate object": o.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy component": host.Destroy(); break;
            case "destroy object": o.Destroy(); break;
            case "disable component": host.Enabled = false; break;
            case "disable other component": other.Enabled = false; break;
        }
        Kit.Frames(3);

        // Three more frames add 2 * 3 = 6 steps if the routines live on, and none if they were
        // ended.
        Assert.Equal(keepsRunning ? 12 : 6, steps);
        Assert.Equal(keepsRunning, !r.IsDone);
    }

    [Fact]
    public void StoppingOneRoutineLeavesTheOthersRunning()
    {
        var host = Kit.NewHost();
        int a = 0, b = 0;
        IEnumerator A() { while (true) { a++; yield return null; } }
        IEnumerator B() { while (true) { b++; yield return null; } }
        var ra = host.StartRoutine(A());
        host.StartRoutine(B());
        host.StopRoutine(ra);
        Kit.Frames(3);
        // A got only the step inside StartRoutine; B got that one and three frames.
        Assert.Equal((1, 4), (a, b));
        Assert.Equal(1, host.RunningRoutineCount);
    }

    [Fact]
    public void ReactivatingTheObjectDoesNotResumeAStoppedRoutine()
    {
        var host = Kit.NewHost();
        var log = new List<string>();
        var r = host.StartRoutine(Kit.Record(log, "r", null, null, null));
        // No frame passes between off and on, so the deactivation itself must end the routine; a
        // check made at the next frame would find the object active again.
        host.Object.SetActive(false);
        host.Object.SetActive(true);
        Kit.Frames(4);
        Assert.True(r.IsDone);
        Assert.Equal(new[] { "r:0" }, log);
    }

    [Fact]
    public void AnInactiveOwnerCannotStartARoutine()
    {
        var host = Kit.NewHost();
        host.Object.SetActive(false);
        var log = new List<string>();
        // The cast makes null a single yielded value; a bare null would be taken as the whole
        // params array. The call still returns a Routine, one that is already done and whose body
        // never ran.
        var r = host.StartRoutine(Kit.Record(log, "r", (object?)null));
        Kit.Frames(2);
        Assert.True(r.IsDone);
        Assert.Empty(log);
    }

    [Fact]
    public void ARoutineThatStopsItsOwnerEndsAtThatPoint()
    {
        var host = Kit.NewHost();
        var log = new List<string>();
        IEnumerator Body()
        {
            log.Add("before");
            yield return null;
            // The step in progress is not cut short: it runs on to its next yield, so the
            // following log line is still written and only the one after that yield is lost.
            host.Object.SetActive(false);
            log.Add("after deactivate");
            yield return null;
            log.Add("never");
        }
        var r = host.StartRoutine(Body());
        Kit.Frames(3);
        Assert.True(r.IsDone);
        Assert.Equal(new[] { "before", "after deactivate" }, log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WaitingForAnotherRoutineResumesInTheFrameItEnds(bool workerStartedFirst)
    {
        var host = Kit.NewHost();
        var other = new SceneObject("other").AddComponent<Host>();
        var log = new List<string>();
        Routine? worker = null;
        IEnumerator Worker()
        {
            // Three nulls after the step inside StartRoutine, so the worker ends three frames
            // after it was started.
            for (int i = 0; i < 3; i++) yield return null;
            log.Add("worker done " + Clock.FrameCount);
        }
        IEnumerator Waiter()
        {
            log.Add("wait " + Clock.FrameCount);
            yield return worker;
            log.Add("resumed " + Clock.FrameCount);
        }
        if (workerStartedFirst) { worker = other.StartRoutine(Worker()); host.StartRoutine(Waiter()); }
        else
        {
            // The waiter sits before the worker in the scene's list.
            IEnumerator Late() { yield return null; worker = other.StartRoutine(Worker()); yield return worker; log.Add("resumed " + Clock.FrameCount); }
            // Late writes no entry of its own before waiting, so this line keeps the expected log
            // the same for both cases.
            log.Add("wait 0");
            host.StartRoutine(Late());
        }
        Kit.Frames(6);
        // Late starts the worker only in frame 1, which moves its end from frame 3 to frame 4. In
        // both list orders the waiter must resume in that very frame, not one later.
        int start = workerStartedFirst ? 0 : 1;
        Assert.Equal(new[] { "wait 0", $"worker done {start + 3}", $"resumed {start + 3}" }, log);
    }

    [Fact]
    public void WaitingForAFinishedOrStoppedRoutineGoesOn()
    {
        var host = Kit.NewHost();
        var log = new List<string>();
        // With nothing to yield, this routine has already ended when StartRoutine returns.
        var done = host.StartRoutine(Kit.Record(log, "done"));
        var stopped = host.StartRoutine(Kit.Record(log, "stopped", null, null, null, null, null));
        host.StartRoutine(Kit.Record(log, "waiter", done, stopped));
        Kit.Frames(1);
        Assert.Contains("waiter:1", log);
        // Left alone, this routine would run until frame 5. The waiter going on by frame 3 can
        // therefore only come from the stop, which counts as an end for those who wait.
        host.StopRoutine(stopped);
        Kit.Frames(2);
        Assert.Contains("waiter:2", log);
    }

    [Fact]
    public void NestedEnumeratorsRunInlineAndTheParentResumesWhenTheChildEnds()
    {
        var host = Kit.NewHost();
        var log = new List<string>();
        IEnumerator Child(string name, int frames)
        {
            log.Add(name + " start " + Clock.FrameCount);
            for (int i = 0; i < frames; i++) yield return null;
            log.Add(name + " end " + Clock.FrameCount);
        }
        IEnumerator Parent()
        {
            log.Add("parent " + Clock.FrameCount);
            yield return Child("a", 2);
            log.Add("between " + Clock.FrameCount);
            yield return Child("b", 0);
            log.Add("parent end " + Clock.FrameCount);
        }
        var r = host.StartRoutine(Parent());
        // Yielding an enumerator enters it at once, so the child's first step belongs to the same
        // StartRoutine call.
        Assert.Equal(new[] { "parent 0", "a start 0" }, log);
        Kit.Frames(5);
        Assert.True(r.IsDone);
        // Neither entering nor leaving a child costs a frame: everything after "a end" happens in
        // frame 2, including the whole of b, which yields nothing.
        Assert.Equal(new[] { "parent 0", "a start 0", "a end 2", "between 2", "b start 2", "b end 2", "parent end 2" }, log);
    }

    [Fact]
    public void StoppingAParentAlsoStopsTheEnumeratorItIsRunning()
    {
        var host = Kit.NewHost();
        int childSteps = 0;
        IEnumerator Child() { while (true) { childSteps++; yield return null; } }
        IEnumerator Parent() { yield return Child(); }
        var parent = host.StartRoutine(Parent());
        Kit.Frames(2);
        host.StopRoutine(parent);
        int before = childSteps;
        Kit.Frames(3);
        Assert.Equal(before, childSteps);
        // The child runs as part of its parent's routine and does not count as a routine of its
        // own.
        Assert.Equal(0, host.RunningRoutineCount);
    }

    [Fact]
    public void TweenInsideARoutineSequencesWithItsOwnerFrames()
    {
        var host = Kit.NewHost();
        var values = new List<float>();
        IEnumerator Body()
        {
            yield return myTween.To(0.1f, 0f, 10f, values.Add);
            // A marker after the tween: as the last entry, right behind the end value 10, it shows
            // that the body resumed only once the tween had finished.
            values.Add(-1f);
        }
        host.StartRoutine(Body());
        Kit.Frames(10);
        Assert.Equal(0f, values[0]);
        Assert.Equal(10f, values[^2]);
        Assert.Equal(-1f, values[^1]);
    }

    [Fact]
    public void SteppedRoutineTreatsEveryWaitAsOneStep()
    {
        var log = new List<string>();
        var routine = new SteppedRoutine(Kit.Record(log, "s", null, Wait.Seconds(100f), Wait.Realtime(100f), null), "phase");
        // The constructor runs none of the body; the first entry needs a first Step.
        Assert.Empty(log);
        // Four yields make five entries, one per Step. The waits of 100 s pass in a single step
        // because no clock is consulted.
        for (int i = 1; i <= 4; i++)
        {
            routine.Step();
            Assert.Equal(i, log.Count);
            Assert.False(routine.IsDone);
        }
        routine.Step();
        Assert.Equal(5, log.Count);
        Assert.True(routine.IsDone);
        // A step after the end does nothing, so a caller may go on stepping.
        routine.Step();
        Assert.Equal(5, log.Count);
        Assert.Equal("phase", routine.Label);
    }

    [Fact]
    public void SteppedRoutineRunsNestedEnumeratorsStepByStep()
    {
        var log = new List<string>();
        IEnumerator Outer()
        {
            log.Add("outer 0");
            yield return Kit.Record(log, "inner", null, null);
            log.Add("outer 1");
            yield return null;
            log.Add("outer 2");
        }
        var routine = new SteppedRoutine(Outer());
        routine.Step();
        Assert.Equal(new[] { "outer 0", "inner:0" }, log);
        routine.Step();
        Assert.Equal("inner:1", log[^1]);
        routine.Step();
        // The third step finishes the inner body and goes straight on with the outer one up to its
        // next yield, giving two entries. Skip(3) drops those of the first two steps.
        Assert.Equal(new[] { "inner:2", "outer 1" }, log.Skip(3));
        routine.Step();
        Assert.Equal("outer 2", log[^1]);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void SteppedRoutineWaitsForASchedulerRoutineItYields()
    {
        var host = Kit.NewHost();
        var log = new List<string>();
        var worker = host.StartRoutine(Kit.Record(log, "worker", null, null));
        var stepped = new SteppedRoutine(Kit.Record(log, "phase", worker));
        stepped.Step();
        // Unlike a timed wait, a scheduler routine is really waited for: this step changes
        // nothing, since no frame has passed and the worker is still running.
        stepped.Step();
        Assert.DoesNotContain("phase:1", log);
        Kit.Frames(2);
        stepped.Step();
        Assert.Contains("phase:1", log);
        Assert.True(worker.IsDone);
    }
    [Fact]
    public void SteppedRoutineRestartedRunsItsNewBodyFromTheStartButNeverFromInsideItsOwnStep()
    {
        var host = Kit.NewHost();
        var log = new List<string>();
        // Left mid-way: inside a nested body and waiting for a scheduler routine.
        var worker = host.StartRoutine(Kit.Record(log, "worker", null, null, null));
        IEnumerator Old()
        {
            yield return Kit.Record(log, "nested", worker);
            log.Add("old went on");
        }
        var routine = new SteppedRoutine(Old(), "old");
        routine.Step();
        routine.Step();

        // Restart has to drop the outer body, the nested one and the pending wait together. If the
        // wait were kept, the new body would not start at the next step.
        routine.Restart(Kit.Record(log, "new", (object?)null), "new");
        Assert.False(routine.IsDone);
        Assert.Equal("new", routine.Label);
        routine.Step();
        Assert.Equal("new:0", log[^1]);
        routine.Step();
        routine.Step();
        Assert.True(routine.IsDone);
        // The old body's worker ends during these frames, so a leftover of the old wait would
        // resume in the step that follows.
        Kit.Frames(4);
        routine.Step();
        Assert.DoesNotContain("old went on", log);

        SteppedRoutine? self = null;
        IEnumerator RestartsItself()
        {
            // The lambda can use self because the body first runs in Step, after the assignment
            // below. The refused restart must leave the running body intact, and the second Step
            // then takes it to its end.
            Assert.Throws<InvalidOperationException>(() => self!.Restart(Kit.Record(log, "x", (object?)null)));
            yield return null;
        }
        self = new SteppedRoutine(RestartsItself());
        self.Step();
        Assert.False(self.IsStepping);
        self.Step();
        Assert.True(self.IsDone);
    }
}
