namespace Switchyard.Engine;

/// <summary>
/// Drives one frame: the clock, the input, then the scene (frame callbacks, routines, physics and
/// triggers, late frame, animation). The host draws afterwards. Headless runs call
/// <see cref="Tick"/> with a fixed step; the window calls it with the real frame time.
/// </summary>
public static class FrameLoop
{
    /// <summary>Frames longer than this are cut, so a stall does not teleport the runner.</summary>
    public const float MaxFrameTime = 0.1f;

    /// <summary>Runs before the scene's frame, after the input of the frame is known (the autopilot plays here).</summary>
    public static event Action? BeforeFrame;

    public static void Tick(float realDelta)
    {
        if (realDelta > MaxFrameTime) realDelta = MaxFrameTime;
        FrameWork.Clear();
        Clock.Advance(realDelta);
        Input.BeginFrame();
        BeforeFrame?.Invoke();
        Scene.Current.Frame();
    }

    /// <summary>Resets the process-wide engine state for a fresh scene (tests, the soak run).</summary>
    public static Scene ResetAll(int seed = 1)
    {
        Clock.Reset();
        Input.Reset();
        RenderRegistry.Clear();
        AudioRegistry.Clear();
        ShaderGlobals.Clear();
        Rand.SetSeed(seed);
        TrackRand.SetSeed(seed);
        BeforeFrame = null;
        return Scene.ResetCurrent();
    }
}
