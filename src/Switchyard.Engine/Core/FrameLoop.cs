namespace Switchyard.Engine;

/// <summary>
/// Drives one frame: the clock, the input, then the scene (frame callbacks, routines, physics and
/// triggers, late frame, animation). The host draws afterwards. Every host advances the game in fixed
/// steps (<see cref="FixedStepper"/>): headless one step per loop, the window as many as real time asks
/// (<see cref="RunDisplayFrame"/>), so a run does not depend on the display's rate.
/// </summary>
public static class FrameLoop
{
    /// <summary>Frames longer than this are cut, so a stall does not teleport the runner.</summary>
    public const float MaxFrameTime = 0.1f;

    /// <summary>Runs before the scene's frame, after the input of the frame is known (the autopilot plays here).</summary>
    public static event Action? BeforeFrame;
    /// <summary>Runs after the scene's frame (a replay applies what was recorded after the run controller's frame).</summary>
    public static event Action? AfterFrame;
    /// <summary>True while the <see cref="BeforeFrame"/> handlers run.</summary>
    public static bool InBeforeFrame { get; private set; }

    /// <summary>
    /// One displayed frame of the window: the steps real time asks for, each after <paramref name="beforeStep"/>
    /// (the host's per-step input) and followed by <paramref name="afterStep"/> (sound). Sets the blend the
    /// renderer draws at. Returns the number of steps run.
    /// </summary>
    public static int RunDisplayFrame(FixedStepper stepper, float realDelta, Action? beforeStep = null, Action<float>? afterStep = null)
    {
        int steps = stepper.Advance(realDelta);
        for (int i = 0; i < steps; i++)
        {
            beforeStep?.Invoke();
            Step(stepper.Step);
            afterStep?.Invoke(stepper.Step);
        }
        RenderInterpolation.Alpha = stepper.Alpha;
        return steps;
    }

    /// <summary>One fixed step: the drawn transforms are kept for the blend, then the frame runs.</summary>
    public static void Step(float step)
    {
        RenderInterpolation.KeepPreviousTransforms();
        Tick(step);
    }

    public static void Tick(float realDelta)
    {
        if (realDelta > MaxFrameTime) realDelta = MaxFrameTime;
        FrameWork.Clear();
        Clock.Advance(realDelta);
        Input.BeginFrame();
        InBeforeFrame = true;
        try { BeforeFrame?.Invoke(); }
        finally { InBeforeFrame = false; }
        Scene.Current.Frame();
        AfterFrame?.Invoke();
    }

    /// <summary>Resets the process-wide engine state for a fresh scene (tests, the soak run).</summary>
    public static Scene ResetAll(int seed = 1)
    {
        Clock.Reset();
        Input.Reset();
        RenderInterpolation.Reset();
        RenderRegistry.Clear();
        AudioRegistry.Clear();
        ShaderGlobals.Clear();
        Rand.SetSeed(seed);
        TrackRand.SetSeed(seed);
        BeforeFrame = null;
        AfterFrame = null;
        return Scene.ResetCurrent();
    }
}
