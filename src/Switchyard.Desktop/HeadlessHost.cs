using System.Diagnostics;
using Switchyard.App;
using Switchyard.Desktop.Sound;
using Switchyard.Engine;

namespace Switchyard.Desktop;

/// <summary>Runs the frame loop without a window at a fixed step, and reports what a frame costs.</summary>
public static class HeadlessHost
{
    public const float Step = FixedStepper.DefaultStep;

    public static int Run(LaunchOptions options)
    {
        int frames = options.Frames ?? LaunchOptions.DefaultHeadlessFrames;
        // Sounds still start and finish on time, so the game sees the same audio state as in the window.
        var mixer = new SoundMixer(new SilentOutput());
        long ticks = 0;
        var sw = new Stopwatch();
        // Allocation is counted after a warm-up, when pools and caches are filled.
        int warm = Math.Min(60, frames / 2);
        long allocStart = 0;
        int done = 0;
        for (int i = 0; i < frames && !QuitSignal.Requested && !AppEvents.QuitRequested; i++, done++)
        {
            if (i == warm) allocStart = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            FrameLoop.Step(Step);
            mixer.Update(Step);
            ticks += sw.ElapsedTicks;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        AppEvents.RaiseQuit();
        double micros = ticks * 1_000_000.0 / Stopwatch.Frequency / Math.Max(1, done);
        double perFrame = done > warm ? allocated / (double)(done - warm) : 0;
        Console.WriteLine($"headless: {done} frames, mean frame cost {micros:0.0} us, {perFrame:0} bytes allocated per frame");
        return AppEvents.RequestedExitCode;
    }
}
