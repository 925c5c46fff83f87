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
    /// <summary>While loading, a frame is shown at most this often (milliseconds).</summary>
    private const int LoadingPresentMs = 40;
    public const string Title = "Switchyard";

    /// <summary>Exit code when the scene could not be built.</summary>
    public const int SceneFailedExitCode = 2;

    /// <summary>Opens the window while <paramref name="sceneBuilt"/> builds the scene (its error, or null), then runs the game.</summary>
    public static int Run(LaunchOptions options, Task<string?> sceneBuilt)
    {
        // The font files are looked up (two fontconfig calls) alongside.
        var fontsReady = Task.Run(() => new UIFonts());
        bool capture = options.Screenshot != null;
        Raylib.SetTraceLogLevel(options.Dev ? TraceLogLevel.Info : TraceLogLevel.Warning);
        // A screenshot is taken as fast as the machine draws, at a fixed step, so it shows the same frame everywhere.
        var flags = ConfigFlags.ResizableWindow;
        bool smooth = SmoothEdges(options);
        if (smooth) flags |= ConfigFlags.Msaa4xHint;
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
        StartupTrace.Mark("window open");
        string? glRenderer = GraphicsProbe.ReadRenderer();
        Log.Info($"Graphics: {glRenderer ?? "renderer unknown"}, smooth edges {(smooth ? "on" : "off")}");
        // What needs no scene is made while the scene is built.
        var output = RaylibSoundOutput.TryOpen();
        output?.Preload(IngameLoop.RunClip, IngameLoop.RunClip + IngameLoop.FilteredSuffix);
        var renderer = new Renderer();
        var fonts = fontsReady.GetAwaiter().GetResult();
        var ui = new UIRenderer(fonts);
        var measure = new RaylibTextMeasure(fonts);
        // Until the scene is there, the window shows the loading screen's sky; under it, the first of these
        // frames draws once in every way the game will, so the software GL builds those pipelines now.
        bool warmed = false;
        while (!sceneBuilt.IsCompleted && !Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            if (!warmed)
            {
                renderer.WarmUp();
                ui.WarmUp();
                warmed = true;
            }
            Raylib.DrawRectangleGradientV(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Renderer.ToRl(App.UI.UIStyle.Navy), Renderer.ToRl(App.UI.UIStyle.Sky.Scaled(0.8f)));
            Raylib.EndDrawing();
        }
        string? failed = sceneBuilt.GetAwaiter().GetResult();
        StartupTrace.Mark("host ready");
        if (failed != null)
        {
            Console.Error.WriteLine(failed);
            renderer.Dispose();
            fonts.Dispose();
            output?.Dispose();
            Raylib.CloseWindow();
            return SceneFailedExitCode;
        }
        // Kept for the next start's default (multisampling is chosen before a window exists).
        if (glRenderer != null)
        {
            try { Settings.RecordRenderer(GraphicsProbe.IsSoftware(glRenderer)); }
            catch (IOException e) { Log.Warning("The renderer's kind could not be kept for the next start: " + e.Message); }
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (pause)
        Raylib.SetTargetFPS(capture ? 0 : 60);
        if (!capture) ApplyDisplaySettings();
        Action onDisplay = () => { if (!capture) ApplyDisplaySettings(); };
        Settings.OnDisplayChanged += onDisplay;

        var mixer = new SoundMixer(output != null ? output : new SilentOutput());
        Log.Debug("UI font: " + fonts.Description);
        var input = new InputMapper();
        bool focused = true;
        int frameLimit = options.Frames ?? (capture ? LaunchOptions.DefaultScreenshotFrames : 0);
        int frames = 0;
        int result = 0;
        var wall = Stopwatch.StartNew();
        long allocStart = 0;
        const int warm = 60;
        bool menuShown = false, wasLoading = false;
        var sincePresent = Stopwatch.StartNew();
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
            // A screenshot takes one step per drawn frame, so it shows the same frame however fast the machine draws;
            // so does loading, which nobody watches move and which should be over as soon as the machine can.
            float dt = capture || LoadScene.CoversWindow ? stepper.Step : Raylib.GetFrameTime();
            FrameLoop.RunDisplayFrame(stepper, dt, beforeStep, afterStep);

            // The loading screen hides the world and shows progress: draw only it, as fast as the machine can.
            bool loading = LoadScene.CoversWindow;
            if (!capture && loading != wasLoading)
            {
                // Nor wait for the display's refresh: vsync comes back as the settings ask once loading is done.
                Raylib.SetTargetFPS(loading ? 0 : 60);
                ApplyDisplaySettings(vsyncOff: loading);
                wasLoading = loading;
            }
            frames++;
            bool last = frameLimit > 0 && frames >= frameLimit;
            // Presenting a frame costs software GL some 10 ms (the multisampled window resolved and copied out):
            // while loading, the bar is shown a few dozen times a second and the steps in between run unshown.
            // A screenshot too: its steps are fixed whatever is shown, and the frame it keeps is always drawn.
            if (!loading || last || sincePresent.ElapsedMilliseconds >= LoadingPresentMs)
            {
                Raylib.BeginDrawing();
                if (loading) Raylib.ClearBackground(Renderer.ToRl(App.UI.UIStyle.Navy));
                else renderer.Draw();
                if (App.UI.UIRoot.Current is { } root) ui.Draw(root.DrawList);
                if (last && capture && !WriteScreenshot(options.Screenshot!)) result = 1;
                Raylib.EndDrawing();
                sincePresent.Restart();
            }
            else Raylib.PollInputEvents();
            if (StartupTrace.Enabled && !menuShown) StartupTrace.Mark(loading ? $"frame {frames} (loading)" : $"frame {frames}");
            if (!menuShown && UIScreenController.Instance?.GetTopScreenName() == UIScreenController.FrontUI)
            {
                menuShown = true;
                Console.WriteLine($"main menu: {StartupTrace.SecondsSinceLaunch:0.00} s after launch");
                Program.StartJitWarmup();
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

    /// <summary>The launch's --smooth-edges, or the setting (a guess at the renderer standing in until one was seen).</summary>
    internal static bool SmoothEdges(LaunchOptions options)
    {
        var forced = options.Get(SmoothEdgesOption);
        if (forced != null) return forced == "on";
        return Settings.SmoothEdgesFor(GraphicsProbe.GuessSoftware());
    }

    public const string SmoothEdgesOption = "smooth-edges";

    internal static string? CheckOnOff(string value) => value is "on" or "off" ? null : $"--{SmoothEdgesOption} takes on or off, not '{value}'.";

    internal static bool WriteScreenshot(string path)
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
    private static void ApplyDisplaySettings(bool vsyncOff = false)
    {
        bool full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (full != Settings.Fullscreen) Raylib.ToggleBorderlessWindowed();
        bool vsync = Raylib.IsWindowState(ConfigFlags.VSyncHint), wanted = Settings.Vsync && !vsyncOff;
        if (vsync != wanted)
        {
            if (wanted) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }
}
