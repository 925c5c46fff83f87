/*
 * Replays one dumped frame in a tight loop and reports how long it takes. Main reads the dump
 * strictly front to back, so the order of its reads is the file format and has to match the order
 * in which BenchRender's DumpWriter writes. The window opens between the header and the meshes,
 * because each mesh is uploaded as it is read. The local function Frame then draws the whole list,
 * first for warm-up and then timed, adding its two phases to drawMs and presentMs, which Main
 * turns into per-frame means.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

// The bare comparison: the same meshes, matrices, colours and camera as one frame of the game (dumped by
// Switchyard.Desktop --bench-render N --bench-dump FILE), drawn with plain raylib calls and no engine.
//   BareRaylib FILE [frames] [--same-shader]
// --same-shader draws with the game's surface shader (uniforms set once) instead of raylib's default one.
internal static unsafe class Program
{
    /// <summary>
    /// The dump carries no window size, so it is fixed here; it also sets the aspect ratio of the
    /// projection.
    /// </summary>
    private const int Width = 1280, Height = 720;

    private static int Main(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: BareRaylib FILE [frames] [--same-shader]");
            return 2;
        }
        string path = args[0];
        // Only the second argument is tried as the frame count: "FILE 200" runs 200 frames, while
        // "FILE --same-shader" fails to parse and runs 600.
        int frames = args.Length > 1 && int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 600;
        bool sameShader = Array.IndexOf(args, "--same-shader") >= 0;
        bool noMsaa = Array.IndexOf(args, "--no-msaa") >= 0;
        int limit = int.MaxValue;
        int li = Array.IndexOf(args, "--limit");
        if (li >= 0) limit = int.Parse(args[li + 1], CultureInfo.InvariantCulture);

        using var r = new BinaryReader(File.OpenRead(path), Encoding.UTF8);
        if (r.ReadString() != "SYRD2") { Console.Error.WriteLine("not a frame dump"); return 2; }
        // C# evaluates these reads left to right, so statements and arguments alike can't be
        // reordered without misreading the rest of the file.
        var pos = Vec(r); var target = Vec(r); var up = Vec(r);
        float fov = r.ReadSingle(), near = r.ReadSingle(), far = r.ReadSingle();
        var clear = new Color(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte());
        string vs = r.ReadString(), fs = r.ReadString(), facetedVs = r.ReadString(), facetedFs = r.ReadString();

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The hint only counts when the window is created, so it has to come before InitWindow.
        if (!noMsaa) Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Width, Height, "bare raylib");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no window"); return 1; }
        // Zero lifts the frame cap; otherwise raylib would sleep in EndDrawing and the wait would
        // be measured.
        Raylib.SetTargetFPS(0);

        int meshCount = r.ReadInt32();
        var meshes = new Mesh[meshCount];
        var faceted = new bool[meshCount];
        for (int m = 0; m < meshCount; m++)
        {
            int vc = r.ReadInt32();
            var mesh = new Mesh { VertexCount = vc };
            // The arrays come from raylib's allocator because UnloadMesh frees them with it at the
            // end.
            mesh.Vertices = (float*)Raylib.MemAlloc((uint)(vc * 3 * sizeof(float)));
            mesh.Normals = (float*)Raylib.MemAlloc((uint)(vc * 3 * sizeof(float)));
            mesh.Colors = (byte*)Raylib.MemAlloc((uint)(vc * 4));
            for (int i = 0; i < vc * 3; i++) mesh.Vertices[i] = r.ReadSingle();
            for (int i = 0; i < vc * 3; i++) mesh.Normals[i] = r.ReadSingle();
            for (int i = 0; i < vc * 4; i++) mesh.Colors[i] = r.ReadByte();
            int ic = r.ReadInt32();
            // The file stores the index count, raylib wants triangles: 36 indices make 12.
            mesh.TriangleCount = ic / 3;
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(ic * sizeof(ushort)));
            for (int i = 0; i < ic; i++) mesh.Indices[i] = r.ReadUInt16();
            faceted[m] = r.ReadBoolean();
            // Uploading needs the window's GL context and writes the buffer ids into the struct,
            // so the copy into the array comes after it.
            Raylib.UploadMesh(ref mesh, false);
            meshes[m] = mesh;
        }
        int drawCount = r.ReadInt32();
        var drawMesh = new int[drawCount];
        var drawMatrix = new Matrix4x4[drawCount];
        var drawColor = new Color[drawCount];
        var drawTwoSided = new bool[drawCount];
        for (int d = 0; d < drawCount; d++)
        {
            // An index into meshes; several draws may name the same mesh, which is stored once.
            drawMesh[d] = r.ReadInt32();
            var m = new Matrix4x4();
            // Same field order as the writer, with no transposing: the dump holds the matrix as
            // the game hands it to raylib.
            m.M11 = r.ReadSingle(); m.M12 = r.ReadSingle(); m.M13 = r.ReadSingle(); m.M14 = r.ReadSingle();
            m.M21 = r.ReadSingle(); m.M22 = r.ReadSingle(); m.M23 = r.ReadSingle(); m.M24 = r.ReadSingle();
            m.M31 = r.ReadSingle(); m.M32 = r.ReadSingle(); m.M33 = r.ReadSingle(); m.M34 = r.ReadSingle();
            m.M41 = r.ReadSingle(); m.M42 = r.ReadSingle(); m.M43 = r.ReadSingle(); m.M44 = r.ReadSingle();
            drawMatrix[d] = m;
            drawColor[d] = new Color(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte());
            drawTwoSided[d] = r.ReadBoolean();
        }

        // The game's two forms of its shader, each mesh drawn with the form the game gives it (light per pixel, or
        // per vertex for shapes whose triangles each face one way); uniforms set once.
        var material = Raylib.LoadMaterialDefault();
        var facetedMaterial = Raylib.LoadMaterialDefault();
        if (sameShader)
        {
            material.Shader = GameShader(vs, fs, pos);
            facetedMaterial.Shader = GameShader(facetedVs, facetedFs, pos);
        }
        else facetedMaterial = material;
        var camera = new Camera3D(pos, target, up, fov, CameraProjection.Perspective);

        double drawMs = 0, presentMs = 0;
        void Frame()
        {
            long f0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(clear);
            // BeginMode3D builds its projection from these planes, so they are set first.
            Rlgl.SetClipPlanes(near, far);
            Raylib.BeginMode3D(camera);
            // The game mirrors x, so its fronts wind the other way: cull the same faces it culls.
            Rlgl.EnableBackfaceCulling();
            // 0 culls front faces, 1 back faces.
            Rlgl.SetCullFace(0);
            for (int d = 0; d < drawCount && d < limit; d++)
            {
                var mat = faceted[drawMesh[d]] ? facetedMaterial : material;
                // Maps is a pointer, so the struct copy in mat still writes to the shared
                // material; the colour stays until the next draw overwrites it.
                mat.Maps[(int)MaterialMapIndex.Albedo].Color = drawColor[d];
                if (drawTwoSided[d]) Rlgl.DisableBackfaceCulling();
                Raylib.DrawMesh(meshes[drawMesh[d]], mat, drawMatrix[d]);
                // Culling is global state, so it goes back on before the next mesh.
                if (drawTwoSided[d]) Rlgl.EnableBackfaceCulling();
            }
            Raylib.EndMode3D();
            Rlgl.SetCullFace(1);
            long f1 = Stopwatch.GetTimestamp();
            // EndDrawing swaps the buffers, so the time from f1 to f2 is counted as present and
            // not as drawing.
            Raylib.EndDrawing();
            long f2 = Stopwatch.GetTimestamp();
            drawMs += (f1 - f0) * 1000.0 / Stopwatch.Frequency;
            presentMs += (f2 - f1) * 1000.0 / Stopwatch.Frequency;
        }

        for (int i = 0; i < 30; i++) Frame();
        // Frame has been adding to both sums during the 30 warm-up frames; they restart here so
        // the means cover measured frames only.
        drawMs = presentMs = 0;
        var mainCpu = new double[frames];
        var times = new double[frames];
        var cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            long c0 = ThreadNanoseconds();
            Frame();
            times[i] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
            mainCpu[i] = (ThreadNanoseconds() - c0) / 1e6;
        }
        double wall = (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency;
        // Sums the process's threads, so it can exceed the frame's wall time: four threads busy
        // for 5 ms each give 20 ms.
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds / frames;
        Array.Sort(times);
        double mean = times.Average();
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(c, "bare raylib{0}: {1} frames in {2:0.00} s, {3:0.0} frames per second", sameShader ? " (game shader)" : "", frames, wall, frames / wall));
        // Median and p99 are picked by position in the sorted array: with 600 frames, entries 300
        // and 594.
        Console.WriteLine(string.Format(c, "frame time: mean {0:0.000} ms, median {1:0.000} ms, p99 {2:0.000} ms; processor time per frame {3:0.0} ms (all threads)", mean, times[frames / 2], times[Math.Min(frames - 1, (int)(frames * 0.99))], cpu));
        Array.Sort(mainCpu);
        Console.WriteLine(string.Format(c, "main thread processor time per frame: mean {0:0.000} ms, p99 {1:0.000} ms", mainCpu.Average(), mainCpu[Math.Min(frames - 1, (int)(frames * 0.99))]));
        Console.WriteLine(string.Format(c, "frame phases, mean: world {0:0.000} ms, present {1:0.000} ms", drawMs / frames, presentMs / frames));
        Console.WriteLine(string.Format(c, "draw calls per frame: {0} ({1} shapes)", drawCount, meshCount));

        // Meshes and shaders are released while the GL context still exists, which CloseWindow
        // ends.
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        if (sameShader)
        {
            Raylib.UnloadShader(material.Shader);
            Raylib.UnloadShader(facetedMaterial.Shader);
        }
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// clock_gettime fills this in natively, so field order and width must match the C struct: two
    /// 64-bit values.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out Timespec time);

    // This thread's processor time (CLOCK_THREAD_CPUTIME_ID), as the game's bench reports it.
    private static long ThreadNanoseconds() => ClockGetTime(3, out var t) == 0 ? t.Seconds * 1_000_000_000L + t.Nanoseconds : 0;

    /// <summary>
    /// Uniform values stay with the shader program, so setting them once at load serves every
    /// frame; the eye can be fixed too, as the camera doesn't move.
    /// </summary>
    private static Shader GameShader(string vs, string fs, Vector3 eye)
    {
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        Set(shader, "lit", 1f); Set(shader, "fogged", 1f); Set(shader, "doubleSided", 0f);
        Set3(shader, "sunDirection", Vector3.Normalize(new Vector3(-0.35f, -1f, 0.55f)));
        Set3(shader, "sunColor", new Vector3(0.62f, 0.6f, 0.55f));
        Set3(shader, "ambientColor", new Vector3(0.45f, 0.47f, 0.52f));
        Set3(shader, "fogColor", new Vector3(0.8f, 0.88f, 0.96f));
        Set3(shader, "viewPos", eye);
        var range = new Vector2(300f, 1100f);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "fogRange"), &range, ShaderUniformDataType.Vec2);
        return shader;
    }

    private static Vector3 Vec(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    /// <summary>
    /// v is a by-value parameter on the stack, so its address can be taken without pinning.
    /// </summary>
    private static void Set(Shader s, string name, float v) => Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, name), &v, ShaderUniformDataType.Float);

    private static void Set3(Shader s, string name, Vector3 v) => Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, name), &v, ShaderUniformDataType.Vec3);
}
