using System.Numerics;
using System.Text;
using Raylib_cs;
using Switchyard.Engine;
using EColor = Switchyard.Engine.Color;
using EMaterial = Switchyard.Engine.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Switchyard.Desktop;

/// <summary>
/// Draws the scene through the main camera. The scene is left-handed and OpenGL is right-handed, so
/// every world matrix and the camera are mirrored in x: the picture comes out the right way round.
/// The mirror also turns every triangle over, so GL is told to cull the other face.
/// </summary>
public sealed unsafe class Renderer : IDisposable
{
    /// <summary>rlgl's face to cull: with the mirror, our fronts wind the way GL calls back.</summary>
    private const int CullFront = 0, CullBack = 1;

    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);
    public static Vector3 MirrorPoint(Vector3 p) => new(-p.X, p.Y, p.Z);

    private static readonly Vector4 DefaultSun = new(0.35f, -1f, 0.55f, 0f);
    private static readonly Vector4 DefaultSunColor = new(0.62f, 0.6f, 0.55f, 0f);
    private static readonly Vector4 DefaultAmbient = new(0.45f, 0.47f, 0.52f, 0f);

    private struct Item
    {
        public float Depth;
        public int State;
        public MeshRenderer Renderer;
        public MeshData Mesh;
        public Matrix4x4 World;
    }

    private sealed class TextCache
    {
        public string? Source;
        public byte[] Utf8 = new byte[64];
        public int Size = -1;
        public int Width;
    }

    /// <summary>One form of the surface shader, with the uniform values last sent to it, so a draw only sends what changed.</summary>
    private sealed class Surface
    {
        public readonly Shader Shader;
        public RlMaterial Material;
        public readonly int ViewPos, Sun, SunColor, Ambient, FogColor, FogRange, Lit, Fogged, DoubleSided, Distort;
        public float LastLit = -1f, LastFogged = -1f, LastDoubleSided = -1f;
        public Vector4 LastDistort = new(float.NaN);

        public Surface(string vertex, string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
            ViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
            Sun = Raylib.GetShaderLocation(Shader, "sunDirection");
            SunColor = Raylib.GetShaderLocation(Shader, "sunColor");
            Ambient = Raylib.GetShaderLocation(Shader, "ambientColor");
            FogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            FogRange = Raylib.GetShaderLocation(Shader, "fogRange");
            Lit = Raylib.GetShaderLocation(Shader, "lit");
            Fogged = Raylib.GetShaderLocation(Shader, "fogged");
            DoubleSided = Raylib.GetShaderLocation(Shader, "doubleSided");
            Distort = Raylib.GetShaderLocation(Shader, "distort");
        }
    }

    // Shapes whose triangles each face one way are lit per vertex, round ones per pixel: the same picture, and
    // most of the window's pixels (ground, buildings, trains) skip the light and carry one value fewer.
    private readonly Surface _smooth, _faceted;
    // The form the batch's meshes were added under.
    private Surface _current;
    private readonly Dictionary<MeshData, RlMesh> _meshes = new();
    private readonly MeshBatch _batch;
    private readonly List<MeshData> _unload = new();
    private int _libraryVersion = -1;
    private readonly Dictionary<TextLabel, TextCache> _texts = new();
    private readonly List<TextLabel> _staleTexts = new();
    private Item[] _transparent = new Item[64];
    private Item[] _glow = new Item[16];
    private Item[] _translucent = new Item[64];
    private int _transparentCount, _glowCount, _translucentCount;
    private static readonly Comparison<Item> FarFirst = (a, b) => b.Depth.CompareTo(a.Depth);
    // Opaque meshes go near first, grouped by the uniforms they need: the depth test then spares the
    // software rasteriser most of what lies hidden, and each group is one batch.
    private static readonly Comparison<Item> ByStateNearFirst = (a, b) => a.State != b.State ? a.State.CompareTo(b.State) : a.Depth.CompareTo(b.Depth);
    private Item[] _opaque = new Item[256];
    private int _opaqueCount;

    private Vector4 _globalDistort;

    // Round shapes seen small are drawn with fewer sides: below this size on screen, in pixels, the coarser
    // outline stays within half a pixel of the fine one, while the software rasteriser sets up far fewer triangles.
    private const float CoarseBelowPixels = 24f;
    private static readonly MeshData CoarseSphere = Coarse(MeshKind.Sphere), CoarseCylinder = Coarse(MeshKind.Cylinder);
    private float _pixelsPerUnitAtUnitDepth;

    private static MeshData Coarse(MeshKind kind)
    {
        var b = new MeshBuilder();
        if (kind == MeshKind.Sphere) b.AddSphere(Matrix4x4.Identity, EColor.White, 6, 12);
        else b.AddCylinder(Matrix4x4.Identity, EColor.White, 12);
        return b.Build();
    }

    // Frustum of this frame, bent as the shader bends the world.
    private readonly ViewVolume _view = new();

    public int DrawCalls { get; private set; }
    /// <summary>Triangles of the world drawn in the last frame.</summary>
    public int Triangles { get; private set; }

    /// <summary>When set, told of every mesh drawn (geometry, the matrix handed to raylib, the colour): the render benchmark's dump.</summary>
    internal Action<MeshData, Matrix4x4, RlColor>? Capture;

    public Renderer()
    {
        _smooth = new Surface(Shaders.Vertex, Shaders.Fragment);
        _faceted = new Surface(Shaders.FacetedVertex, Shaders.FacetedFragment);
        _current = _smooth;
        // Both forms are linked with raylib's fixed attribute places, so one vertex layout serves them.
        _batch = new MeshBatch(_smooth.Shader);
    }

    /// <summary>Draws one frame between the host's BeginDrawing and EndDrawing.</summary>
    public void Draw()
    {
        DrawCalls = 0;
        Triangles = 0;
        _batch.BeginFrame();
        int drawn = 0, culled = 0;
        var cam = Camera.Main;
        // Opaque things write their colour without reading back what lies under: per sample, that read is
        // much of what blending costs a software rasteriser. Blending comes back for particles and see-through things.
        if (cam != null) Rlgl.DisableColorBlend();
        if (cam == null || !DrawSky(cam)) Raylib.ClearBackground(ToRl(cam != null ? cam.ClearColor : new EColor(0.55f, 0.75f, 0.95f)));
        if (_libraryVersion != MeshLibrary.Version) ForgetReplacedMeshes();

        if (cam != null)
        {
            BeginCamera(cam);
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullFront);
            _transparentCount = _glowCount = _opaqueCount = _translucentCount = 0;

            // Between the last two steps, so motion stays smooth whatever the display's rate.
            bool lerp = RenderInterpolation.Enabled;
            long step = RenderInterpolation.StepIndex;
            float alpha = RenderInterpolation.Alpha;
            var renderers = RenderRegistry.Renderers;
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if (!r.IsActiveAndEnabled) continue;
                var mesh = MeshLibrary.For(r);
                var world = lerp ? r.InterpolatedWorldMatrix(step, alpha) : r.WorldMatrix;
                var bounds = Bounds.Transform(world, mesh.LocalBounds.Center, mesh.LocalBounds.Size);
                if (!InView(bounds, r.Object.Layer, out float depth)) { culled++; continue; }
                drawn++;
                if ((r.Mesh == MeshKind.Sphere || r.Mesh == MeshKind.Cylinder) && depth > 0f
                    && MathF.Max(bounds.Size.X, MathF.Max(bounds.Size.Y, bounds.Size.Z)) * _pixelsPerUnitAtUnitDepth < CoarseBelowPixels * depth)
                    mesh = r.Mesh == MeshKind.Sphere ? CoarseSphere : CoarseCylinder;
                switch (r.Material.Shader)
                {
                    case ShaderKind.Transparent: Push(ref _transparent, ref _transparentCount, r, mesh, world, depth); break;
                    case ShaderKind.Glow: Push(ref _glow, ref _glowCount, r, mesh, world, depth); break;
                    case ShaderKind.Translucent: Push(ref _translucent, ref _translucentCount, r, mesh, world, depth); break;
                    default:
                        Push(ref _opaque, ref _opaqueCount, r, mesh, world, depth);
                        _opaque[_opaqueCount - 1].State = (r.Material.Shader == ShaderKind.Lit ? 0 : 4) + (mesh.DoubleSided ? 2 : 0) + (mesh.Faceted ? 0 : 1);
                        break;
                }
            }
            _opaque.AsSpan(0, _opaqueCount).Sort(ByStateNearFirst);
            for (int i = 0; i < _opaqueCount; i++) DrawMesh(_opaque[i].Renderer.Material, _opaque[i].Mesh, _opaque[i].World);

            FlushBatch();
            Rlgl.EnableColorBlend();
            DrawParticles();

            if (_transparentCount > 0)
            {
                _transparent.AsSpan(0, _transparentCount).Sort(FarFirst);
                Rlgl.DisableDepthMask();
                for (int i = 0; i < _transparentCount; i++) DrawMesh(_transparent[i].Renderer.Material, _transparent[i].Mesh, _transparent[i].World);
                FlushBatch();
                Rlgl.EnableDepthMask();
            }
            if (_translucentCount > 0) DrawTranslucent();
            if (_glowCount > 0)
            {
                _glow.AsSpan(0, _glowCount).Sort(FarFirst);
                Rlgl.DisableDepthTest();
                for (int i = 0; i < _glowCount; i++) DrawMesh(_glow[i].Renderer.Material, _glow[i].Mesh, _glow[i].World);
                FlushBatch();
                Rlgl.EnableDepthTest();
            }
            Array.Clear(_opaque, 0, _opaqueCount);
            Array.Clear(_transparent, 0, _transparentCount);
            Array.Clear(_glow, 0, _glowCount);
            Array.Clear(_translucent, 0, _translucentCount);

            Raylib.EndMode3D();
            Rlgl.SetCullFace(CullBack);
        }

        DrawLabels(cam);
        Triangles += _batch.Triangles;
        RenderStats.DrawCalls = DrawCalls;
        RenderStats.RenderersDrawn = drawn;
        RenderStats.RenderersCulled = culled;
        RenderStats.FramesDrawn++;
    }

    /// <summary>
    /// Draws a box once in each way a frame draws the world (opaque, see-through, over everything), to be
    /// covered by what follows: the software GL builds a pipeline the first time it meets each, which would
    /// otherwise fall on the first frames the player sees.
    /// </summary>
    public void WarmUp()
    {
        _batch.BeginFrame();
        var at = Matrix4x4.CreateTranslation(0f, 0f, 5f) * Mirror;
        var white = new RlColor((byte)255, (byte)255, (byte)255, (byte)255);
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        foreach (var (surface, kind) in new[] { (_faceted, MeshKind.Box), (_smooth, MeshKind.Sphere) })
        {
            var shape = MeshLibrary.Unit(kind);
            Rlgl.DisableColorBlend();
            _batch.Add(shape, at, white);
            _batch.Flush(surface.Shader);
            Rlgl.EnableColorBlend();
            Rlgl.DisableDepthMask();
            _batch.Add(shape, at, white);
            _batch.Flush(surface.Shader);
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
            _batch.Add(shape, at, white);
            _batch.Flush(surface.Shader);
            Rlgl.EnableDepthTest();
        }
        Raylib.EndMode3D();
        Rlgl.SetCullFace(CullBack);
    }

    private static readonly Vector4 NoColor = new(float.NaN);

    /// <summary>
    /// The sky: the environment's gradient from its top colour at the top of the screen to its bottom colour a
    /// little below the horizon (the offset moves the blend down), the bottom colour under that. Both fade with
    /// the light in tunnels and on stairs. The window is cleared to the bottom colour, so only the band is drawn.
    /// False when the scene has no sky.
    /// </summary>
    private bool DrawSky(Camera cam)
    {
        var top = ShaderGlobals.GetVector("_SkyGradientTopColor", NoColor);
        if (float.IsNaN(top.X)) return false;
        var bottom = ShaderGlobals.GetVector("_SkyGradientBottomColor", top);
        float offset = ShaderGlobals.GetFloat("_SkyGradientOffset");
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var forward = Vector3.Transform(Vector3.UnitZ, cam.Object.Rotation);
        float pitch = MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f));
        float tanV = MathF.Tan(cam.FieldOfView * 0.5f * MathX.Deg2Rad);
        float horizon = h * 0.5f - MathF.Tan(pitch) / MathF.Max(tanV, 1e-3f) * h * 0.5f;
        int band = Math.Clamp((int)(horizon + offset * h), 1, h);
        var rlTop = Opaque(top);
        var rlBottom = Opaque(bottom);
        Raylib.ClearBackground(rlBottom);
        Raylib.DrawRectangleGradientV(0, 0, w, band, rlTop, rlBottom);
        DrawCalls++;
        return true;
    }

    private static RlColor Opaque(Vector4 c) => ToRl(new EColor(c.X, c.Y, c.Z, 1f));

    private void BeginCamera(Camera cam)
    {
        var pos = cam.Object.Position;
        var rot = cam.Object.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        if (RenderInterpolation.Enabled)
        {
            var m = cam.Object.InterpolatedLocalToWorld(RenderInterpolation.StepIndex, RenderInterpolation.Alpha);
            pos = m.Translation;
            forward = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m));
            up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, m));
            rot = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        }
        var c3 = new Camera3D(MirrorPoint(pos), MirrorPoint(pos + forward), MirrorPoint(up), cam.FieldOfView, CameraProjection.Perspective);
        Rlgl.SetClipPlanes(cam.Near, cam.Far);
        Raylib.BeginMode3D(c3);


        var sun = ShaderGlobals.GetVector("_SunDirection", DefaultSun);
        var sunDir = Vector3.Normalize(MirrorPoint(new Vector3(sun.X, sun.Y, sun.Z)));
        var sunColor = Xyz(ShaderGlobals.GetVector("_SunColor", DefaultSunColor));
        var ambient = Xyz(ShaderGlobals.GetVector("_AmbientColor", DefaultAmbient));
        // Far things fade into the environment's silhouette colour (darker in tunnels), else the camera's fog.
        var silhouette = ShaderGlobals.GetVector("_FogSilhouetteColor", new Vector4(cam.FogColor.R, cam.FogColor.G, cam.FogColor.B, 1f));
        var range = new Vector2(cam.FogStart, cam.FogEnd);
        SetFrameUniforms(_smooth, sunDir, sunColor, ambient, MirrorPoint(pos), Xyz(silhouette), range);
        SetFrameUniforms(_faceted, sunDir, sunColor, ambient, MirrorPoint(pos), Xyz(silhouette), range);
        _globalDistort = ShaderGlobals.GetVector("_Distort");
        _pixelsPerUnitAtUnitDepth = Screen.Height * 0.5f / MathF.Max(MathF.Tan(cam.FieldOfView * 0.5f * MathX.Deg2Rad), 1e-3f);
        _view.Set(pos, rot, cam.FieldOfView, Screen.Aspect, cam.Near, cam.Far, Xyz(_globalDistort), cam.LayerCullDistances);
    }

    private static void SetFrameUniforms(Surface s, Vector3 sunDir, Vector3 sunColor, Vector3 ambient, Vector3 viewPos, Vector3 fogColor, Vector2 fogRange)
    {
        SetVec3(s, s.Sun, sunDir);
        SetVec3(s, s.SunColor, sunColor);
        SetVec3(s, s.Ambient, ambient);
        SetVec3(s, s.ViewPos, viewPos);
        SetVec3(s, s.FogColor, fogColor);
        Raylib.SetShaderValue(s.Shader, s.FogRange, &fogRange, ShaderUniformDataType.Vec2);
    }

    private bool InView(in Bounds b, int layer, out float depth) => _view.InView(b, layer, out depth);

    private static void Push(ref Item[] items, ref int count, MeshRenderer r, MeshData mesh, in Matrix4x4 world, float depth)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = new Item { Depth = depth, Renderer = r, Mesh = mesh, World = world };
    }

    /// <summary>
    /// See-through figures in two passes: their depth alone first, then their colour where they are nearest
    /// (the depth test passes on equal), so each pixel blends the front surface once and the parts behind it
    /// stay hidden. Needs no sorting. The batch is drawn before each mask changes, so every piece is drawn
    /// under the masks of its pass.
    /// </summary>
    private void DrawTranslucent()
    {
        FlushBatch();
        Rlgl.ColorMask(false, false, false, false);
        for (int i = 0; i < _translucentCount; i++) DrawMesh(_translucent[i].Renderer.Material, _translucent[i].Mesh, _translucent[i].World);
        FlushBatch();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _translucentCount; i++) DrawMesh(_translucent[i].Renderer.Material, _translucent[i].Mesh, _translucent[i].World);
        FlushBatch();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Draws one mesh. Small meshes join the batch and are drawn together at the next flush; a flush comes
    /// first whenever this mesh needs the other form of the shader or other uniforms, so each batch is drawn as
    /// its meshes would have been.
    /// </summary>
    private void DrawMesh(EMaterial m, MeshData data, in Matrix4x4 world)
    {
        var kind = m.Shader;
        float lit = kind == ShaderKind.Lit || kind == ShaderKind.Translucent ? 1f : 0f;
        float fogged = kind == ShaderKind.Glow ? 0f : 1f;
        float doubleSided = data.DoubleSided ? 1f : 0f;
        var distort = m.GetVector("_Distort");
        if (distort == Vector4.Zero) distort = _globalDistort;
        distort.X = -distort.X; // into the mirrored frame
        var s = data.Faceted ? _faceted : _smooth;
        if (s != _current || lit != s.LastLit || fogged != s.LastFogged || doubleSided != s.LastDoubleSided || distort != s.LastDistort)
        {
            FlushBatch();
            _current = s;
            SetFloat(s, s.Lit, ref s.LastLit, lit);
            SetFloat(s, s.Fogged, ref s.LastFogged, fogged);
            SetFloat(s, s.DoubleSided, ref s.LastDoubleSided, doubleSided);
            if (distort != s.LastDistort)
            {
                s.LastDistort = distort;
                Raylib.SetShaderValue(s.Shader, s.Distort, &distort, ShaderUniformDataType.Vec4);
            }
        }

        var color = m.Color;
        if (kind == ShaderKind.Lit || kind == ShaderKind.Unlit) color = color.WithAlpha(1f);
        var tint = ToRl(color);
        var model = world * Mirror;
        Capture?.Invoke(data, Matrix4x4.Transpose(model), tint);
        if (MeshBatch.Fits(data))
        {
            if (!_batch.HasRoomFor(data)) FlushBatch();
            _batch.Add(data, model, tint);
            return;
        }
        FlushBatch();
        s.Material.Maps[(int)MaterialMapIndex.Albedo].Color = tint;
        if (data.DoubleSided) Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(Upload(data), s.Material, Matrix4x4.Transpose(model));
        Triangles += data.TriangleCount;
        if (data.DoubleSided) Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    /// <summary>Draws the batched meshes with the uniforms they were added under (culling as their sides ask).</summary>
    private void FlushBatch()
    {
        if (_batch.IsEmpty) return;
        bool twoSided = _current.LastDoubleSided > 0.5f;
        if (twoSided) Rlgl.DisableBackfaceCulling();
        _batch.Flush(_current.Shader);
        if (twoSided) Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    private void DrawParticles()
    {
        var emitters = RenderRegistry.Emitters;
        bool any = false;
        for (int e = 0; e < emitters.Count; e++)
        {
            var em = emitters[e];
            if (!em.IsActiveAndEnabled) continue;
            var ps = em.Particles;
            for (int i = 0; i < ps.Length; i++)
            {
                ref readonly var p = ref ps[i];
                if (p.Size <= 0f) continue;
                Raylib.DrawCube(MirrorPoint(p.Position), p.Size, p.Size, p.Size, ToRl(em.ColorAt(p)));
                any = true;
            }
        }
        if (!any) return;
        // The cubes are built by rlgl in its own frame: cull as usual, and draw them now, in one batch.
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthMask();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullFront);
        DrawCalls++;
    }

    private void DrawLabels(Camera? cam)
    {
        var labels = RenderRegistry.Labels;
        bool any = false;
        for (int i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            if (!l.IsActiveAndEnabled || string.IsNullOrEmpty(l.Text)) continue;
            float x, y;
            int size = Math.Max(1, (int)l.Size);
            if (l.OnScreen) { x = l.ScreenPosition.X; y = l.ScreenPosition.Y; }
            else
            {
                if (cam == null) continue;
                var s = cam.WorldToScreenPoint(l.Object.Position);
                if (!(s.Z > 0f)) continue;
                x = s.X;
                y = Screen.Height - s.Y - size * 0.5f;
            }
            var t = Text(l, size);
            if (l.Centered) x -= t.Width * 0.5f;
            var color = ToRl(l.Color);
            fixed (byte* p = t.Utf8)
            {
                var shadow = new RlColor((byte)0, (byte)0, (byte)0, (byte)(color.A / 3));
                Raylib.DrawText((sbyte*)p, (int)x + 2, (int)y + 2, size, shadow);
                Raylib.DrawText((sbyte*)p, (int)x, (int)y, size, color);
            }
            any = true;
        }
        if (any) DrawCalls++;
        if (_texts.Count > labels.Count * 2 + 16) ForgetStaleTexts();
    }

    /// <summary>The label's text as the zero-terminated UTF-8 that raylib reads, encoded again only when it changes.</summary>
    private TextCache Text(TextLabel l, int size)
    {
        if (!_texts.TryGetValue(l, out var c)) _texts[l] = c = new TextCache();
        if (!ReferenceEquals(c.Source, l.Text) || c.Size != size)
        {
            if (!ReferenceEquals(c.Source, l.Text))
            {
                int n = Encoding.UTF8.GetByteCount(l.Text) + 1;
                if (c.Utf8.Length < n) c.Utf8 = new byte[Math.Max(n, c.Utf8.Length * 2)];
                int w = Encoding.UTF8.GetBytes(l.Text, c.Utf8);
                c.Utf8[w] = 0;
                c.Source = l.Text;
            }
            c.Size = size;
            fixed (byte* p = c.Utf8) c.Width = Raylib.MeasureText((sbyte*)p, size);
        }
        return c;
    }

    private void ForgetStaleTexts()
    {
        _staleTexts.Clear();
        foreach (var l in _texts.Keys) if (!l.IsActiveAndEnabled) _staleTexts.Add(l);
        foreach (var l in _staleTexts) _texts.Remove(l);
        _staleTexts.Clear();
    }

    private RlMesh Upload(MeshData data)
    {
        if (_meshes.TryGetValue(data, out var mesh)) return mesh;
        int n = data.VertexCount;
        mesh = new RlMesh { VertexCount = n, TriangleCount = data.TriangleCount };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(data.Indices.Length * sizeof(ushort)));
        for (int i = 0; i < n; i++)
        {
            var p = data.Positions[i];
            var nm = data.Normals[i];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = nm.X; mesh.Normals[i * 3 + 1] = nm.Y; mesh.Normals[i * 3 + 2] = nm.Z;
            var c = ToRl(data.Colors[i]);
            mesh.Colors[i * 4] = c.R; mesh.Colors[i * 4 + 1] = c.G; mesh.Colors[i * 4 + 2] = c.B; mesh.Colors[i * 4 + 3] = c.A;
        }
        for (int i = 0; i < data.Indices.Length; i++) mesh.Indices[i] = data.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        _meshes[data] = mesh;
        return mesh;
    }

    // A name registered anew leaves its old vertex data behind: free what the library no longer holds.
    private void ForgetReplacedMeshes()
    {
        _libraryVersion = MeshLibrary.Version;
        _unload.Clear();
        foreach (var data in _meshes.Keys)
        {
            bool held = false;
            foreach (var name in MeshLibrary.Names)
                if (MeshLibrary.TryGet(name, out var m) && ReferenceEquals(m, data)) { held = true; break; }
            for (int k = 0; !held && k <= (int)MeshKind.Cone; k++) held = ReferenceEquals(MeshLibrary.Unit((MeshKind)k), data);
            if (!held) _unload.Add(data);
        }
        foreach (var data in _unload)
        {
            Raylib.UnloadMesh(_meshes[data]);
            _meshes.Remove(data);
        }
        _unload.Clear();
    }

    private static void SetFloat(Surface s, int loc, ref float last, float value)
    {
        if (last == value) return;
        last = value;
        Raylib.SetShaderValue(s.Shader, loc, &value, ShaderUniformDataType.Float);
    }

    private static void SetVec3(Surface s, int loc, Vector3 v) => Raylib.SetShaderValue(s.Shader, loc, &v, ShaderUniformDataType.Vec3);

    private static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);

    public static RlColor ToRl(EColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    public void Dispose()
    {
        foreach (var m in _meshes.Values) Raylib.UnloadMesh(m);
        _meshes.Clear();
        _batch.Dispose();
        Raylib.UnloadMaterial(_smooth.Material);
        Raylib.UnloadMaterial(_faceted.Material);
    }
}
