using System.Numerics;

namespace Switchyard.Engine;

public enum MeshKind { Box, Cylinder, Sphere, Plane, Capsule, Cone, Named }

public enum ShaderKind
{
    /// <summary>Lit by the sun, fogged.</summary>
    Lit,
    /// <summary>Flat colour, fogged.</summary>
    Unlit,
    /// <summary>Flat colour, blended by alpha (shadows, flashes).</summary>
    Transparent,
    /// <summary>Flat colour, drawn over everything, never fogged (effects).</summary>
    Glow,
    /// <summary>
    /// Lit and fogged like <see cref="Lit"/>, blended by the colour's alpha: see-through figures. All such
    /// meshes of a frame show only their nearest surface, so a figure's inner parts never show through it.
    /// </summary>
    Translucent,
}

/// <summary>An RGBA colour with components in 0..1.</summary>
public readonly struct Color
{
    public readonly float R, G, B, A;
    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
    /// <summary>From "#rrggbb" or "#rrggbbaa".</summary>
    public static Color FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        byte P(int i) => Convert.ToByte(h.Substring(i, 2), 16);
        return h.Length >= 8 ? FromBytes(P(0), P(2), P(4), P(6)) : FromBytes(P(0), P(2), P(4));
    }
    public static Color Lerp(Color a, Color b, float t)
    {
        t = MathX.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }
    public readonly Color WithAlpha(float a) => new(R, G, B, a);
    public readonly Color Scaled(float k) => new(R * k, G * k, B * k, A);
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public override readonly string ToString() => $"({R:0.00}, {G:0.00}, {B:0.00}, {A:0.00})";
}

/// <summary>How a surface is drawn: a colour, a shader kind and named values for effects.</summary>
public sealed class Material
{
    public Color Color { get; set; } = Color.White;
    public ShaderKind Shader { get; set; } = ShaderKind.Lit;
    public string Name { get; set; } = "";
    private Dictionary<string, float>? _floats;
    private Dictionary<string, Vector4>? _vectors;

    public Material() { }
    public Material(Color color, ShaderKind shader = ShaderKind.Lit) { Color = color; Shader = shader; }

    public void SetFloat(string name, float v) => (_floats ??= new())[name] = v;
    public float GetFloat(string name, float fallback = 0f) => _floats != null && _floats.TryGetValue(name, out var v) ? v : fallback;
    public void SetVector(string name, Vector4 v) => (_vectors ??= new())[name] = v;
    public Vector4 GetVector(string name) => _vectors != null && _vectors.TryGetValue(name, out var v) ? v : default;
    public Material Clone()
    {
        var m = new Material(Color, Shader) { Name = Name };
        if (_floats != null) m._floats = new(_floats);
        if (_vectors != null) m._vectors = new(_vectors);
        return m;
    }
}

/// <summary>Values every shader sees (world bending, fog, sky).</summary>
public static class ShaderGlobals
{
    private static readonly Dictionary<string, float> Floats = new();
    private static readonly Dictionary<string, Vector4> Vectors = new();
    public static void SetFloat(string name, float v) => Floats[name] = v;
    public static float GetFloat(string name, float fallback = 0f) => Floats.TryGetValue(name, out var v) ? v : fallback;
    public static void SetVector(string name, Vector4 v) => Vectors[name] = v;
    public static Vector4 GetVector(string name, Vector4 fallback = default) => Vectors.TryGetValue(name, out var v) ? v : fallback;
    public static void Clear() { Floats.Clear(); Vectors.Clear(); }
}

/// <summary>Draws a unit mesh (a 1×1×1 box, a cylinder of diameter 1 and height 1, ...) under the object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public MeshKind Mesh { get; set; } = MeshKind.Box;
    /// <summary>The name of a mesh built in code, for <see cref="MeshKind.Named"/>.</summary>
    public string MeshName { get; set; } = "";
    public Material Material { get; set; } = new();
    /// <summary>Offset and size of the mesh inside the object, before the object's transform.</summary>
    public Vector3 MeshOffset { get; set; }
    public Vector3 MeshScale { get; set; } = Vector3.One;
    public Quaternion MeshRotation { get; set; } = Quaternion.Identity;
    public bool CastsShadow { get; set; }
    // Where this renderer sits in the registry while enabled, so taking it out costs no search.
    internal int RegistryIndex = -1;

    /// <summary>The matrix that places the unit mesh in the world.</summary>
    public Matrix4x4 WorldMatrix
        => Matrix4x4.CreateScale(MeshScale) * Matrix4x4.CreateFromQuaternion(MeshRotation) * Matrix4x4.CreateTranslation(MeshOffset) * Object.LocalToWorld;

    /// <summary>The world matrix drawn between the last two steps (see <see cref="RenderInterpolation"/>).</summary>
    public Matrix4x4 InterpolatedWorldMatrix(long step, float alpha)
        => Matrix4x4.CreateScale(MeshScale) * Matrix4x4.CreateFromQuaternion(MeshRotation) * Matrix4x4.CreateTranslation(MeshOffset)
           * Object.InterpolatedLocalToWorld(step, alpha);

    public Bounds WorldBounds => Bounds.Transform(WorldMatrix, Vector3.Zero, Vector3.One);

    protected override void OnEnabled() => RenderRegistry.Add(this);
    protected override void OnDisabled() => RenderRegistry.Remove(this);
}

/// <summary>A text label in the world or on the screen, drawn by the host.</summary>
public sealed class TextLabel : Component
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public float Size { get; set; } = 24f;
    /// <summary>When set, the label is drawn at <see cref="ScreenPosition"/> (pixels from the top-left) instead of in the world.</summary>
    public bool OnScreen { get; set; } = true;
    public Vector2 ScreenPosition { get; set; }
    public bool Centered { get; set; }

    protected override void OnEnabled() => RenderRegistry.AddLabel(this);
    protected override void OnDisabled() => RenderRegistry.RemoveLabel(this);
}

/// <summary>Everything that is drawn this frame, kept as it is enabled and disabled.</summary>
public static class RenderRegistry
{
    // Sized above the most renderers a run enables at once (about 3 000 to 6 000 with every environment's
    // scenery), so laying a piece mid-run never grows it.
    private static readonly List<MeshRenderer> _renderers = new(8192);
    private static readonly List<TextLabel> _labels = new();
    private static readonly List<ParticleEmitter> _emitters = new();

    public static IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public static IReadOnlyList<TextLabel> Labels => _labels;
    public static IReadOnlyList<ParticleEmitter> Emitters => _emitters;

    internal static void Add(MeshRenderer r)
    {
        r.RegistryIndex = _renderers.Count;
        _renderers.Add(r);
    }

    // The last one takes the place of the one that leaves.
    internal static void Remove(MeshRenderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0 || i >= _renderers.Count || _renderers[i] != r) return;
        r.RegistryIndex = -1;
        var last = _renderers[^1];
        _renderers.RemoveAt(_renderers.Count - 1);
        if (last == r) return;
        _renderers[i] = last;
        last.RegistryIndex = i;
    }
    internal static void AddLabel(TextLabel l) => _labels.Add(l);
    internal static void RemoveLabel(TextLabel l) => _labels.Remove(l);
    internal static void AddEmitter(ParticleEmitter e) => _emitters.Add(e);
    internal static void RemoveEmitter(ParticleEmitter e) => _emitters.Remove(e);

    public static void Clear()
    {
        foreach (var r in _renderers) r.RegistryIndex = -1;
        _renderers.Clear(); _labels.Clear(); _emitters.Clear();
    }
}

/// <summary>The view of the scene: a perspective camera looking down its object's +z.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.5f;
    public float Far { get; set; } = 1500f;
    public Color ClearColor { get; set; } = new(0.55f, 0.75f, 0.95f);
    public Color FogColor { get; set; } = new(0.75f, 0.85f, 0.95f);
    public float FogStart { get; set; } = 250f;
    public float FogEnd { get; set; } = 900f;
    /// <summary>Per-layer cull distances (0 = the far plane).</summary>
    public readonly float[] LayerCullDistances = new float[32];

    private static Camera? _main;
    /// <summary>
    /// The camera the host draws through: the last one enabled in the current scene, or another
    /// enabled one there when that one is off.
    /// </summary>
    public static Camera? Main
    {
        get
        {
            var m = _main;
            if (m != null && m.IsActiveAndEnabled && m.Scene == Scene.Current) return m;
            return _main = Scene.Current.FindObjectOfType<Camera>();
        }
    }

    public float Aspect => Screen.Aspect;

    protected override void OnEnabled() => _main = this;
    protected override void OnDisabled() { if (_main == this) _main = null; }

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pos = Object.Position;
            var rot = Object.Rotation;
            var m = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
            Matrix4x4.Invert(m, out var view);
            return view;
        }
    }

    /// <summary>
    /// The world point at <paramref name="depth"/> units in front of the camera under a screen point
    /// (pixels, origin bottom-left, y up).
    /// </summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen, float depth)
    {
        float w = Screen.Width, h = Screen.Height;
        float nx = (screen.X / w) * 2f - 1f;
        float ny = (screen.Y / h) * 2f - 1f;
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        var local = new Vector3(nx * tanHalf * Aspect * depth, ny * tanHalf * depth, depth);
        return Object.TransformPoint(local);
    }

    /// <summary>Screen pixels (origin bottom-left) and depth of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Object.InverseTransformPoint(world);
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        if (local.Z <= 1e-5f) return new Vector3(float.NaN, float.NaN, local.Z);
        float nx = local.X / (local.Z * tanHalf * Aspect);
        float ny = local.Y / (local.Z * tanHalf);
        return new Vector3((nx + 1f) * 0.5f * Screen.Width, (ny + 1f) * 0.5f * Screen.Height, local.Z);
    }

    // Every visible-object test of a frame asks for these: the inverse is worked out once per camera move, the
    // tangent once per change of the field of view (the same sums as before, so the same answers).
    private Matrix4x4 _worldToLocal;
    private int _worldToLocalVersion = -1;
    private float _tanFor = float.NaN, _tanHalf;

    private Matrix4x4 WorldToLocal()
    {
        var o = Object;
        // Read first: a transform worked out keeps its version until it next changes.
        var world = o.LocalToWorld;
        if (_worldToLocalVersion != o.TransformVersion)
        {
            Matrix4x4.Invert(world, out _worldToLocal);
            _worldToLocalVersion = o.TransformVersion;
        }
        return _worldToLocal;
    }

    private float TanHalfFieldOfView()
    {
        float fov = FieldOfView;
        if (BitConverter.SingleToInt32Bits(fov) != BitConverter.SingleToInt32Bits(_tanFor))
        {
            _tanHalf = MathF.Tan(fov * 0.5f * MathX.Deg2Rad);
            _tanFor = fov;
        }
        return _tanHalf;
    }

    /// <summary>Whether any part of a world box is inside the view (a conservative test).</summary>
    public bool IsVisible(in Bounds b)
    {
        var c = Vector3.Transform(b.Center, WorldToLocal());
        float r = b.Extents.Length();
        if (c.Z + r < Near || c.Z - r > Far) return false;
        float tanV = TanHalfFieldOfView();
        float tanH = tanV * Aspect;
        float z = MathF.Max(c.Z, Near);
        if (MathF.Abs(c.X) - r > z * tanH + r) return false;
        if (MathF.Abs(c.Y) - r > z * tanV + r) return false;
        return true;
    }

    public bool IsVisible(MeshRenderer r) => r.IsActiveAndEnabled && IsVisible(r.WorldBounds);
}

/// <summary>A simple particle system: particles spawn at a rate or in bursts, fly, fall and fade.</summary>
public sealed class ParticleEmitter : Component
{
    /// <summary>One particle in flight.</summary>
    public readonly struct Particle
    {
        public Particle(Vector3 position, Vector3 velocity, float age, float life, float size)
        {
            Position = position; Velocity = velocity; Age = age; Life = life; Size = size;
        }
        public readonly Vector3 Position, Velocity;
        public readonly float Age, Life, Size;
    }

    public ParticleEmitterTuning Tuning { get; set; } = new();

    // Made with the component at the usual size, so an emitter first shown mid-run (the jetpack's flames)
    // allocates nothing then; one given another size gets its own when it is created, as before.
    private static readonly int UsualMaxParticles = new ParticleEmitterTuning().MaxParticles;
    private Particle[] _particles = new Particle[UsualMaxParticles];
    private int _count;
    private float _accum;
    public bool IsEmitting { get; private set; }

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);
    public int ParticleCount => _count;

    protected override void OnCreated()
    {
        if (_particles.Length != Tuning.MaxParticles) _particles = new Particle[Tuning.MaxParticles];
    }
    protected override void OnEnabled() => RenderRegistry.AddEmitter(this);
    protected override void OnDisabled() => RenderRegistry.RemoveEmitter(this);

    public void Play() => IsEmitting = true;
    public void Stop() => IsEmitting = false;
    public void Clear() => _count = 0;

    public void Emit(int n)
    {
        var t = Tuning;
        if (_particles.Length < t.MaxParticles) Array.Resize(ref _particles, t.MaxParticles);
        var origin = Object.Position;
        var dir = Object.TransformDirection(t.Direction);
        for (int i = 0; i < n && _count < _particles.Length; i++)
        {
            var jitter = new Vector3(Rand.Range(-1f, 1f), Rand.Range(-1f, 1f), Rand.Range(-1f, 1f));
            var off = new Vector3(t.SpawnBox.X * Rand.Range(-0.5f, 0.5f), t.SpawnBox.Y * Rand.Range(-0.5f, 0.5f), t.SpawnBox.Z * Rand.Range(-0.5f, 0.5f));
            // Arguments in the order the values were always drawn: the random sequence stays the same.
            var position = origin + Object.TransformDirection(off);
            var velocity = (dir + jitter * t.Spread) * t.Speed;
            _particles[_count++] = new Particle(position, velocity, 0f, t.Lifetime * Rand.Range(0.8f, 1.2f), t.StartSize);
        }
    }

    protected internal override void OnLateFrame()
    {
        float dt = Clock.DeltaTime;
        if (IsEmitting && Tuning.Rate > 0f)
        {
            _accum += Tuning.Rate * dt;
            int n = (int)_accum;
            if (n > 0) { _accum -= n; Emit(n); }
        }
        var t = Tuning;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            float age = p.Age + dt;
            if (age >= p.Life) { _particles[i] = _particles[--_count]; i--; continue; }
            var velocity = new Vector3(p.Velocity.X, p.Velocity.Y + t.Gravity * dt, p.Velocity.Z);
            _particles[i] = new Particle(p.Position + velocity * dt, velocity, age, p.Life,
                t.StartSize + (t.EndSize - t.StartSize) * (age / p.Life));
        }
    }

    public Color ColorAt(in Particle p) => Color.Lerp(Tuning.StartColor, Tuning.EndColor, p.Age / p.Life);
}
