using System.Diagnostics;
using Raylib_cs;
using Switchyard.App;
using Switchyard.Desktop.Sound;
using Switchyard.Engine;

namespace Switchyard.Desktop;

/// <summary>The window: input, the game in fixed steps on real time, drawing between steps, sound, screenshots.</summary>
public static class WindowHost
{
    public const int Width = 1280, Height = 720;
    public const string Title = "Switchyard";

    public static int Run(LaunchOptions options)
    {
        bool capture = options.Screenshot != null;
        Raylib.SetTraceLogLevel(options.Dev ? TraceLogLevel.Info : TraceLogLevel.Warning);
        // A screenshot is taken as fast as the machine draws, at a fixed step, so it shows the same frame everywhere.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (!capture && Settings.Vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        var size = App.UI.UIModule.WindowSize(options) ?? (Width, Height);
        if (options.Get("window") != null && App.UI.UIModule.WindowSize(options) == null)
            Console.Error.WriteLine($"--window {options.Get("window")}: give the size as WxH, e.g. 2560x1440; opening {Width}x{Height}");
        Raylib.InitWindow(size.w, size.h, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Could not open a window (no display?). Use --headless, or xvfb-run for a screenshot.");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (pause)
        Raylib.SetTargetFPS(capture ? 0 : 60);
        if (!capture) ApplyDisplaySettings();
        Action onDisplay = () => { if (!capture) ApplyDisplaySettings(); };
        Settings.OnDisplayChanged += onDisplay;

        var output = RaylibSoundOutput.TryOpen();
        output?.Preload(IngameLoop.RunClip, IngameLoop.RunClip + IngameLoop.FilteredSuffix);
        var mixer = new SoundMixer(output != null ? output : new SilentOutput());
        var renderer = new Renderer();
        var fonts = new UIFonts();
        var ui = new UIRenderer(fonts);
        var measure = new RaylibTextMeasure(fonts);
        Log.Debug("UI font: " + fonts.Description);
        var input = new InputMapper();
        bool focused = true;
        int frameLimit = options.Frames ?? (capture ? LaunchOptions.DefaultScreenshotFrames : 0);
        int frames = 0;
        int result = 0;
        var wall = Stopwatch.StartNew();
        long allocStart = 0;
        const int warm = 60;
        bool menuShown = false;
        // The game advances in fixed steps whatever the display's rate; the renderer blends between the last two.
        var stepper = new FixedStepper();
        RenderInterpolation.Enabled = !capture;
        Action beforeStep = input.BeginStep;
        Action<float> afterStep = mixer.Update;

        while (!Raylib.WindowShouldClose() && !QuitSignal.Requested && !AppEvents.QuitRequested)
        {
            if (App.UI.UIRoot.Current is { } uiRoot) uiRoot.TextMeasure = measure;
            Screen.Width = Raylib.GetScreenWidth();
            Screen.Height = Raylib.GetScreenHeight();
            bool nowFocused = Raylib.IsWindowFocused();
            if (nowFocused != focused)
            {
                focused = nowFocused;
                if (!focused) input.FocusLost();
                Log.Debug(focused ? "Window focused" : "Window lost the focus");
                AppEvents.RaiseFocusChanged(focused);
            }
            if (Raylib.IsKeyPressed(KeyboardKey.F11))
            {
                // Through the setting, so the choice is kept for the next start and the settings screen shows it.
                Settings.Fullscreen = !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
                Log.Debug("F11: fullscreen toggled");
            }
            input.Poll();

            if (frames == warm) allocStart = GC.GetAllocatedBytesForCurrentThread();
            // A screenshot takes one step per drawn frame, so it shows the same frame however fast the machine draws.
            float dt = capture ? stepper.Step : Raylib.GetFrameTime();
            FrameLoop.RunDisplayFrame(stepper, dt, beforeStep, afterStep);

            Raylib.BeginDrawing();
            renderer.Draw();
            if (App.UI.UIRoot.Current is { } root) ui.Draw(root.DrawList);
            frames++;
            bool last = frameLimit > 0 && frames >= frameLimit;
            if (last && capture && !WriteScreenshot(options.Screenshot!)) result = 1;
            Raylib.EndDrawing();
            if (!menuShown && UIScreenController.Instance?.GetTopScreenName() == UIScreenController.FrontUI)
            {
                menuShown = true;
                Console.WriteLine($"main menu: {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds:0.00} s after launch");
            }
            if (last) break;
        }

        double seconds = wall.Elapsed.TotalSeconds;
        string alloc = frames > warm ? $", {(GC.GetAllocatedBytesForCurrentThread() - allocStart) / (double)(frames - warm):0} bytes allocated per frame" : "";
        AppEvents.RaiseQuit();
        Console.WriteLine($"window: {frames} frames in {seconds:0.00} s ({frames / Math.Max(seconds, 1e-6):0.0} fps), {renderer.DrawCalls} draw calls in the last frame{alloc}");
        renderer.Dispose();
        fonts.Dispose();
        mixer.Dispose();
        Raylib.CloseWindow();
        return result != 0 ? result : AppEvents.RequestedExitCode;
    }

    private static bool WriteScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(image, full))
            {
                Console.Error.WriteLine($"Could not write the screenshot to {full}.");
                return false;
            }
            Console.WriteLine($"screenshot: {full} ({image.Width}x{image.Height})");
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Fullscreen (a borderless window over the monitor) and vsync as the settings ask.</summary>
    private static void ApplyDisplaySettings()
    {
        bool full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (full != Settings.Fullscreen) Raylib.ToggleBorderlessWindowed();
        bool vsync = Raylib.IsWindowState(ConfigFlags.VSyncHint);
        if (vsync != Settings.Vsync)
        {
            if (Settings.Vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }
}
