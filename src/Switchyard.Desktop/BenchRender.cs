using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Switchyard.App;
using Switchyard.Engine;
using RlColor = Raylib_cs.Color;

namespace Switchyard.Desktop;

/// <summary>
/// The render benchmark (--bench-render N): the autopilot plays a few seconds at a fixed step, then the game
/// stands still and the window draws that frame N times as fast as it can. Prints the frame rate and the draw
/// calls per frame; with --bench-dump FILE it also writes the frame's meshes, matrices and colours, which the
/// bare raylib program in bench/BareRaylib draws the same way for comparison.
/// </summary>
public static class BenchRender
{
    public const float PlaySeconds = 6f;
    public const string JetpackOption = "bench-jetpack";
    /// <summary>How long the jetpack flies before the frame is taken: up in the air, the flight's pieces laid.</summary>
    public const float FlightSeconds = 3f;

    public static bool Requested(LaunchOptions options) => options.Has(AutopilotModule.BenchRenderOption);

    public static int Run(LaunchOptions options)
    {
        int frames = Math.Max(1, options.GetInt(AutopilotModule.BenchRenderOption, AutopilotModule.DefaultRenderFrames));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The game window's flags, without the frame cap.
        bool smooth = WindowHost.SmoothEdges(options);
        Raylib.SetConfigFlags(smooth ? ConfigFlags.Msaa4xHint : 0);
        Raylib.InitWindow(WindowHost.Width, WindowHost.Height, WindowHost.Title + " (render benchmark)");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Could not open a window (no display?). Run under xvfb-run.");
            return 1;
        }
        Raylib.SetTargetFPS(0);
        Console.WriteLine($"renderer: {GraphicsProbe.ReadRenderer() ?? "unknown"}, smooth edges {(smooth ? "on" : "off")}");
        Screen.Width = Raylib.GetScreenWidth();
        Screen.Height = Raylib.GetScreenHeight();

        var renderer = new Renderer();
        // The frame is the window's: the world and the head-up display over it.
        var fonts = new UIFonts();
        var ui = new UIRenderer(fonts);
        var measure = new RaylibTextMeasure(fonts);
        // Play into a run; the runner is on the track, the pieces around it are laid.
        var pilot = Autopilot.Current;
        float played = 0f;
        while (played < PlaySeconds + 30f)
        {
            if (App.UI.UIRoot.Current is { } uiRoot) uiRoot.TextMeasure = measure;
            FrameLoop.Tick(HeadlessHost.Step);
            var g = Switchyard.Run.Game.Instance;
            if (g != null && g.characterState != null && g.characterState == g.running) played += HeadlessHost.Step;
            if (played >= PlaySeconds) break;
        }
        if (options.Has(JetpackOption) && Switchyard.Run.Game.Instance is { } game)
        {
            game.PickupFlypack();
            for (float t = 0f; t < FlightSeconds && game.IsInFlypackMode; t += HeadlessHost.Step) FrameLoop.Tick(HeadlessHost.Step);
        }
        pilot?.Uninstall();

        // Frames to upload meshes and settle the driver, then until the drawing code is compiled for good: the window
        // runs with tiered compilation, and its first, quick code would otherwise be measured in the first frames.
        SettleWarmUp(() => DrawOne(renderer, ui));
        var times = new double[frames];
        var mainCpu = new double[frames];
        var phases = new Phases(frames);
        int gcBefore = GC.CollectionCount(0);
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            long c0 = ThreadCpuClock.Nanoseconds();
            phases.Frame = i;
            DrawOne(renderer, ui, null, phases);
            times[i] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
            mainCpu[i] = (ThreadCpuClock.Nanoseconds() - c0) / 1e6;
        }
        double wall = (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        int collections = GC.CollectionCount(0) - gcBefore;
        for (int i = 0; i < frames; i++) phases.Total[i] = times[i];
        phases.MainCpu = mainCpu;
        // The rasteriser's threads included: on a shared machine this moves less than the wall clock.
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds / frames;
        var worst = phases.Worst(3);
        Array.Sort(times);
        double mean = 0;
        foreach (var t in times) mean += t;
        mean /= frames;
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(c, "render: {0} frames of one game frame in {1:0.00} s, {2:0.0} frames per second", frames, wall, frames / wall));
        Console.WriteLine(string.Format(c, "frame time: mean {0:0.000} ms, median {1:0.000} ms, p99 {2:0.000} ms; processor time per frame {3:0.0} ms (all threads)", mean, times[frames / 2], times[Math.Min(frames - 1, (int)(frames * 0.99))], cpu));
        var mainSorted = (double[])mainCpu.Clone();
        Array.Sort(mainSorted);
        mainCpu = mainSorted;
        double mainMean = 0;
        foreach (var t in mainCpu) mainMean += t;
        mainMean /= frames;
        if (ThreadCpuClock.Available)
            Console.WriteLine(string.Format(c, "main thread processor time per frame: mean {0:0.000} ms, p99 {1:0.000} ms", mainMean, mainCpu[Math.Min(frames - 1, (int)(frames * 0.99))]));
        // Where the wall time of a frame went: the world's draws (vertex work and binning happen here on software GL),
        // the head-up display's, and the present (the rasteriser's threads finish the frame, then the copy to the window).
        Console.WriteLine(string.Format(c, "frame phases, mean: world {0:0.000} ms, head-up display {1:0.000} ms, present {2:0.000} ms",
            Sum(phases.World) / frames, Sum(phases.Hud) / frames, Sum(phases.Present) / frames));
        Console.WriteLine(string.Format(c, "while measuring: {0} bytes allocated on the main thread, {1} collections", bytes, collections));
        foreach (int i in worst)
            Console.WriteLine(string.Format(c, "  slow frame {0}: {1:0.000} ms (world {2:0.000}, head-up display {3:0.000}, present {4:0.000}), main thread processor time {5:0.000} ms",
                i, phases.Total[i], phases.World[i], phases.Hud[i], phases.Present[i], phases.MainCpu[i]));
        Console.WriteLine(string.Format(c, "draw calls per frame: {0} ({1} renderers drawn, {2} culled, {6} triangles), {3} UI shapes; environment {4}{5}",
            renderer.DrawCalls, RenderStats.RenderersDrawn, RenderStats.RenderersCulled, ui.DrawCount,
            Switchyard.World.EnvironmentSet.CalcCurIndex(), Switchyard.Run.Game.Instance?.characterState is { } state ? ", the runner " + state.GetType().Name : "", renderer.Triangles));
        if (options.Screenshot != null) DrawOne(renderer, ui, options.Screenshot);

        var dump = options.Get(AutopilotModule.BenchDumpOption);
        int result = 0;
        if (!string.IsNullOrEmpty(dump))
        {
            var writer = new DumpWriter();
            renderer.Capture = writer.Add;
            Raylib.BeginDrawing();
            renderer.Draw();
            Raylib.EndDrawing();
            renderer.Capture = null;
            if (writer.Write(dump, Camera.Main)) Console.WriteLine($"dump: {writer.Count} meshes drawn, {writer.MeshCount} shapes, written to {Path.GetFullPath(dump)}");
            else result = 1;
        }
        AppEvents.RaiseQuit();
        renderer.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();
        return result;
    }

    /// <summary>Draws frames until no method has been compiled for a second's worth of frames (at least 30, at most 20 s).</summary>
    private static void SettleWarmUp(Action frame)
    {
        for (int i = 0; i < 30; i++) frame();
        long settled = Stopwatch.GetTimestamp(), deadline = settled + 20 * Stopwatch.Frequency;
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        int quiet = 0, total = 30;
        while (quiet < 60 || Stopwatch.GetTimestamp() - settled < Stopwatch.Frequency)
        {
            if (Stopwatch.GetTimestamp() > deadline) break;
            frame();
            total++;
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled) { compiled = now; quiet = 0; settled = Stopwatch.GetTimestamp(); }
            else quiet++;
        }
        Console.WriteLine($"warm-up: {total} frames");
    }

    /// <summary>Wall milliseconds of each measured frame, by phase, so a slow frame shows where it was slow.</summary>
    private sealed class Phases(int frames)
    {
        public readonly double[] World = new double[frames], Hud = new double[frames], Present = new double[frames], Total = new double[frames];
        public double[] MainCpu = new double[frames];
        public int Frame;

        public int[] Worst(int n)
        {
            var order = new int[Total.Length];
            for (int i = 0; i < order.Length; i++) order[i] = i;
            Array.Sort(order, (a, b) => Total[b].CompareTo(Total[a]));
            return order[..Math.Min(n, order.Length)];
        }
    }

    private static double Sum(double[] values)
    {
        double s = 0;
        foreach (var v in values) s += v;
        return s;
    }

    private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    private static void DrawOne(Renderer renderer, UIRenderer ui, string? screenshot = null, Phases? phases = null)
    {
        long t0 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        renderer.Draw();
        long t1 = Stopwatch.GetTimestamp();
        if (App.UI.UIRoot.Current is { } root) ui.Draw(root.DrawList);
        // The display's shapes are queued in raylib's batch: draw them now so their cost is counted here.
        Rlgl.DrawRenderBatchActive();
        long t2 = Stopwatch.GetTimestamp();
        if (screenshot != null) WindowHost.WriteScreenshot(screenshot);
        Raylib.EndDrawing();
        long t3 = Stopwatch.GetTimestamp();
        if (phases == null) return;
        phases.World[phases.Frame] = Ms(t0, t1);
        phases.Hud[phases.Frame] = Ms(t1, t2);
        phases.Present[phases.Frame] = Ms(t2, t3);
    }

    /// <summary>
    /// The frame as plain data: the camera raylib was given, the two forms of the surface shader, each distinct
    /// mesh once (positions, normals, colours, indices, whether it is lit per vertex), then every draw (mesh, matrix
    /// as handed to raylib, colour, two-sided).
    /// </summary>
    private sealed class DumpWriter
    {
        private readonly Dictionary<MeshData, int> _ids = new();
        private readonly List<MeshData> _meshes = new();
        private readonly List<(int mesh, Matrix4x4 model, RlColor color, bool twoSided)> _draws = new();

        public int Count => _draws.Count;
        public int MeshCount => _meshes.Count;

        public void Add(MeshData mesh, Matrix4x4 model, RlColor color)
        {
            if (!_ids.TryGetValue(mesh, out int id))
            {
                id = _meshes.Count;
                _ids[mesh] = id;
                _meshes.Add(mesh);
            }
            _draws.Add((id, model, color, mesh.DoubleSided));
        }

        public bool Write(string path, Camera? cam)
        {
            try
            {
                var full = Path.GetFullPath(path);
                var dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                using var w = new BinaryWriter(File.Create(full), Encoding.UTF8);
                w.Write("SYRD2");
                var pos = cam != null ? cam.Object.Position : Vector3.Zero;
                var rot = cam != null ? cam.Object.Rotation : Quaternion.Identity;
                var forward = Vector3.Transform(Vector3.UnitZ, rot);
                var up = Vector3.Transform(Vector3.UnitY, rot);
                Vec(w, Renderer.MirrorPoint(pos));
                Vec(w, Renderer.MirrorPoint(pos + forward));
                Vec(w, Renderer.MirrorPoint(up));
                w.Write(cam?.FieldOfView ?? 60f);
                w.Write(cam?.Near ?? 0.5f);
                w.Write(cam?.Far ?? 1500f);
                var clear = Renderer.ToRl(cam != null ? cam.ClearColor : new Switchyard.Engine.Color(0.55f, 0.75f, 0.95f));
                w.Write(clear.R); w.Write(clear.G); w.Write(clear.B); w.Write(clear.A);
                w.Write(Shaders.Vertex);
                w.Write(Shaders.Fragment);
                w.Write(Shaders.FacetedVertex);
                w.Write(Shaders.FacetedFragment);
                w.Write(_meshes.Count);
                foreach (var m in _meshes)
                {
                    w.Write(m.VertexCount);
                    foreach (var p in m.Positions) Vec(w, p);
                    foreach (var n in m.Normals) Vec(w, n);
                    foreach (var col in m.Colors)
                    {
                        var rc = Renderer.ToRl(col);
                        w.Write(rc.R); w.Write(rc.G); w.Write(rc.B); w.Write(rc.A);
                    }
                    w.Write(m.Indices.Length);
                    foreach (var i in m.Indices) w.Write(i);
                    w.Write(m.Faceted);
                }
                w.Write(_draws.Count);
                foreach (var (mesh, model, color, twoSided) in _draws)
                {
                    w.Write(mesh);
                    w.Write(model.M11); w.Write(model.M12); w.Write(model.M13); w.Write(model.M14);
                    w.Write(model.M21); w.Write(model.M22); w.Write(model.M23); w.Write(model.M24);
                    w.Write(model.M31); w.Write(model.M32); w.Write(model.M33); w.Write(model.M34);
                    w.Write(model.M41); w.Write(model.M42); w.Write(model.M43); w.Write(model.M44);
                    w.Write(color.R); w.Write(color.G); w.Write(color.B); w.Write(color.A);
                    w.Write(twoSided);
                }
                return true;
            }
            catch (IOException e)
            {
                Console.Error.WriteLine($"Could not write the dump to {path}: {e.Message}");
                return false;
            }
            catch (UnauthorizedAccessException e)
            {
                Console.Error.WriteLine($"Could not write the dump to {path}: {e.Message}");
                return false;
            }
        }

        private static void Vec(BinaryWriter w, Vector3 v)
        {
            w.Write(v.X); w.Write(v.Y); w.Write(v.Z);
        }
    }
}
