using System.Numerics;

namespace Switchyard.Engine;

/// <summary>
/// Vertex data built in code. Positions and normals are in the scene's left-handed frame; a
/// triangle's front is the side that cross(b − a, c − a) points to (clockwise seen from the front).
/// </summary>
public sealed class MeshData
{
    public readonly Vector3[] Positions;
    public readonly Vector3[] Normals;
    /// <summary>Per-vertex colours, multiplied by the material's colour.</summary>
    public readonly Color[] Colors;
    public readonly ushort[] Indices;
    /// <summary>Box around the positions, in the mesh's own units.</summary>
    public readonly Bounds LocalBounds;
    /// <summary>Drawn from both sides (flat cards, open shapes).</summary>
    public readonly bool DoubleSided;
    /// <summary>
    /// Every triangle's three corners share one normal (boxes, planes; not spheres or cylinders): the light is then
    /// the same across each triangle, and the renderer may work it out per vertex rather than per pixel.
    /// </summary>
    public readonly bool Faceted;

    public MeshData(Vector3[] positions, Vector3[] normals, Color[] colors, ushort[] indices, bool doubleSided = false)
    {
        if (normals.Length != positions.Length || colors.Length != positions.Length)
            throw new ArgumentException("Every vertex needs a position, a normal and a colour.");
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices must come in triangles.");
        foreach (var i in indices)
            if (i >= positions.Length) throw new ArgumentException($"Index {i} is past the {positions.Length} vertices.");
        Positions = positions; Normals = normals; Colors = colors; Indices = indices; DoubleSided = doubleSided;
        Faceted = true;
        for (int i = 0; i < indices.Length && Faceted; i += 3)
            Faceted = normals[indices[i]] == normals[indices[i + 1]] && normals[indices[i]] == normals[indices[i + 2]];
        if (positions.Length == 0) { LocalBounds = default; return; }
        var min = positions[0]; var max = positions[0];
        foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        LocalBounds = new Bounds(min, max);
    }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;
}

/// <summary>
/// Named meshes built in code by the game ("train", "runner_torso"...). The host uploads each once and
/// again whenever a name is registered anew.
/// </summary>
public static class MeshLibrary
{
    private static readonly Dictionary<string, MeshData> Meshes = new();
    private static readonly Dictionary<MeshKind, MeshData> Units = new();

    /// <summary>Bumped on every registration, so the host knows when to look again.</summary>
    public static int Version { get; private set; }

    public static void Register(string name, MeshData mesh)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A mesh needs a name.");
        Meshes[name] = mesh;
        Version++;
    }

    public static bool TryGet(string name, out MeshData mesh) => Meshes.TryGetValue(name, out mesh!);
    public static bool Contains(string name) => Meshes.ContainsKey(name);
    public static IReadOnlyCollection<string> Names => Meshes.Keys;

    /// <summary>The built-in unit mesh of a kind (a box for <see cref="MeshKind.Named"/>).</summary>
    public static MeshData Unit(MeshKind kind)
    {
        if (kind == MeshKind.Named) kind = MeshKind.Box;
        if (!Units.TryGetValue(kind, out var m)) Units[kind] = m = MeshBuilder.BuildUnit(kind);
        return m;
    }

    /// <summary>The mesh a renderer draws: its named mesh when registered, else its unit mesh.</summary>
    public static MeshData For(MeshRenderer r)
        => r.Mesh == MeshKind.Named && r.MeshName.Length > 0 && Meshes.TryGetValue(r.MeshName, out var m) ? m : Unit(r.Mesh);

    public static void Clear() { Meshes.Clear(); Version++; }
}

/// <summary>
/// Builds meshes from simple shapes placed by matrices. Unit shapes: box 1×1×1 centred; cylinder of
/// diameter 1 and height 1 centred on y; sphere of diameter 1; plane 1×1 in xz facing +y; capsule of
/// diameter 1 and height 2 along y; cone of base diameter 1 at y = −0.5 with its tip at y = +0.5.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _nrm = new();
    private readonly List<Color> _col = new();
    private readonly List<ushort> _idx = new();

    public int VertexCount => _pos.Count;

    public MeshData Build(bool doubleSided = false)
        => new(_pos.ToArray(), _nrm.ToArray(), _col.ToArray(), _idx.ToArray(), doubleSided);

    public static MeshData BuildUnit(MeshKind kind)
    {
        var b = new MeshBuilder();
        var m = Matrix4x4.Identity;
        switch (kind)
        {
            case MeshKind.Cylinder: b.AddCylinder(m, Color.White); break;
            case MeshKind.Sphere: b.AddSphere(m, Color.White); break;
            case MeshKind.Plane: b.AddPlane(m, Color.White); break;
            case MeshKind.Capsule: b.AddCapsule(m, Color.White); break;
            case MeshKind.Cone: b.AddCone(m, Color.White); break;
            default: b.AddBox(m, Color.White); break;
        }
        return b.Build();
    }

    // ---- raw geometry (in the builder's frame, then placed by the matrix) ----

    private int AddVertex(in Matrix4x4 m, in Matrix4x4 normalMatrix, Vector3 p, Vector3 n, Color c)
    {
        if (_pos.Count >= ushort.MaxValue) throw new InvalidOperationException("A mesh holds at most 65535 vertices.");
        _pos.Add(Vector3.Transform(p, m));
        var wn = Vector3.TransformNormal(n, normalMatrix);
        float len = wn.Length();
        _nrm.Add(len > 1e-8f ? wn / len : Vector3.UnitY);
        _col.Add(c);
        return _pos.Count - 1;
    }

    // A mirroring matrix turns every triangle inside out: swap two corners to keep fronts outside.
    private void AddTriangleIndices(int a, int b, int c, bool flip)
    {
        _idx.Add((ushort)a);
        if (flip) { _idx.Add((ushort)c); _idx.Add((ushort)b); }
        else { _idx.Add((ushort)b); _idx.Add((ushort)c); }
    }

    private static Matrix4x4 NormalMatrix(in Matrix4x4 m)
    {
        if (!Matrix4x4.Invert(m, out var inv)) return m;
        return Matrix4x4.Transpose(inv);
    }

    private static bool Mirrors(in Matrix4x4 m) => m.GetDeterminant() < 0f;

    /// <summary>One flat triangle with its front where cross(b − a, c − a) points.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        var id = Matrix4x4.Identity;
        int i0 = AddVertex(id, id, a, n, color), i1 = AddVertex(id, id, b, n, color), i2 = AddVertex(id, id, c, n, color);
        AddTriangleIndices(i0, i1, i2, false);
    }

    /// <summary>A flat quad a-b-c-d (clockwise seen from the front).</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        var id = Matrix4x4.Identity;
        int i0 = AddVertex(id, id, a, n, color), i1 = AddVertex(id, id, b, n, color);
        int i2 = AddVertex(id, id, c, n, color), i3 = AddVertex(id, id, d, n, color);
        AddTriangleIndices(i0, i1, i2, false);
        AddTriangleIndices(i0, i2, i3, false);
    }

    /// <summary>Another mesh placed by a matrix, tinted.</summary>
    public void AddMesh(MeshData mesh, in Matrix4x4 m, Color tint)
    {
        var nm = NormalMatrix(m);
        bool flip = Mirrors(m);
        int start = _pos.Count;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var c = mesh.Colors[i];
            AddVertex(m, nm, mesh.Positions[i], mesh.Normals[i], new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A));
        }
        for (int i = 0; i < mesh.Indices.Length; i += 3)
            AddTriangleIndices(start + mesh.Indices[i], start + mesh.Indices[i + 1], start + mesh.Indices[i + 2], flip);
    }

    private static readonly Vector3[] BoxNormals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };

    /// <summary>The unit box (1×1×1, centred) placed by a matrix.</summary>
    public void AddBox(in Matrix4x4 m, Color color)
    {
        var nm = NormalMatrix(m);
        bool flip = Mirrors(m);
        foreach (var n in BoxNormals)
        {
            // Two axes across the face, ordered so that cross(u, v) = n (front outside).
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            int i0 = AddVertex(m, nm, c - u * 0.5f - v * 0.5f, n, color);
            int i1 = AddVertex(m, nm, c + u * 0.5f - v * 0.5f, n, color);
            int i2 = AddVertex(m, nm, c + u * 0.5f + v * 0.5f, n, color);
            int i3 = AddVertex(m, nm, c - u * 0.5f + v * 0.5f, n, color);
            AddTriangleIndices(i0, i1, i2, flip);
            AddTriangleIndices(i0, i2, i3, flip);
        }
    }

    /// <summary>A box given by centre and size, with an optional rotation.</summary>
    public void AddBox(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null)
        => AddBox(Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(center), color);

    /// <summary>The unit plane (1×1 in xz, facing +y) placed by a matrix.</summary>
    public void AddPlane(in Matrix4x4 m, Color color)
    {
        var nm = NormalMatrix(m);
        bool flip = Mirrors(m);
        var n = Vector3.UnitY;
        int i0 = AddVertex(m, nm, new(-0.5f, 0, -0.5f), n, color);
        int i1 = AddVertex(m, nm, new(-0.5f, 0, 0.5f), n, color);
        int i2 = AddVertex(m, nm, new(0.5f, 0, 0.5f), n, color);
        int i3 = AddVertex(m, nm, new(0.5f, 0, -0.5f), n, color);
        AddTriangleIndices(i0, i1, i2, flip);
        AddTriangleIndices(i0, i2, i3, flip);
    }

    private const float PoleRadius = 1e-6f;

    // Surface of revolution about y: rings of (radius, y, normal radial part, normal y), smooth normals.
    private void AddLathe(in Matrix4x4 m, Color color, ReadOnlySpan<Vector4> profile, int segments)
    {
        var nm = NormalMatrix(m);
        bool flip = Mirrors(m);
        int start = _pos.Count;
        for (int r = 0; r < profile.Length; r++)
        {
            var p = profile[r];
            for (int s = 0; s <= segments; s++)
            {
                float a = s * MathF.Tau / segments;
                float cx = MathF.Cos(a), cz = MathF.Sin(a);
                AddVertex(m, nm, new Vector3(cx * p.X, p.Y, cz * p.X), new Vector3(cx * p.Z, p.W, cz * p.Z), color);
            }
        }
        int stride = segments + 1;
        for (int r = 0; r + 1 < profile.Length; r++)
        {
            // A ring of no radius (a sphere's pole) makes one of each quad's triangles a point and a line: nothing
            // on screen, but the software rasteriser still sets each one up.
            bool lowIsPoint = MathF.Abs(profile[r].X) < PoleRadius, highIsPoint = MathF.Abs(profile[r + 1].X) < PoleRadius;
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * stride + s, b = a + 1, c = a + stride, d = c + 1;
                // Rings go upwards and angles turn from +x towards +z: this order faces outwards.
                if (!lowIsPoint) AddTriangleIndices(a, c, b, flip);
                if (!highIsPoint) AddTriangleIndices(b, c, d, flip);
            }
        }
    }

    private void AddDisc(in Matrix4x4 m, Color color, float y, float radius, bool up, int segments)
    {
        var nm = NormalMatrix(m);
        bool flip = Mirrors(m);
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = AddVertex(m, nm, new Vector3(0, y, 0), n, color);
        int first = _pos.Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = s * MathF.Tau / segments;
            AddVertex(m, nm, new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius), n, color);
        }
        for (int s = 0; s < segments; s++)
        {
            if (up) AddTriangleIndices(centre, first + s + 1, first + s, flip);
            else AddTriangleIndices(centre, first + s, first + s + 1, flip);
        }
    }

    /// <summary>The unit cylinder (diameter 1, height 1, centred) placed by a matrix.</summary>
    public void AddCylinder(in Matrix4x4 m, Color color, int segments = 20)
    {
        Span<Vector4> profile = stackalloc Vector4[] { new(0.5f, -0.5f, 1, 0), new(0.5f, 0.5f, 1, 0) };
        AddLathe(m, color, profile, segments);
        AddDisc(m, color, 0.5f, 0.5f, true, segments);
        AddDisc(m, color, -0.5f, 0.5f, false, segments);
    }

    /// <summary>The unit cone (base diameter 1 at y = −0.5, tip at y = +0.5) placed by a matrix.</summary>
    public void AddCone(in Matrix4x4 m, Color color, int segments = 20)
    {
        // Side normal of a cone of radius 0.5 and height 1: (1, 0.5) normalised.
        float k = 1f / MathF.Sqrt(1.25f);
        Span<Vector4> profile = stackalloc Vector4[] { new(0.5f, -0.5f, k, 0.5f * k), new(0.0001f, 0.5f, k, 0.5f * k) };
        AddLathe(m, color, profile, segments);
        AddDisc(m, color, -0.5f, 0.5f, false, segments);
    }

    /// <summary>The unit sphere (diameter 1) placed by a matrix.</summary>
    public void AddSphere(in Matrix4x4 m, Color color, int rings = 10, int segments = 20)
    {
        Span<Vector4> profile = stackalloc Vector4[rings + 1];
        for (int r = 0; r <= rings; r++)
        {
            float phi = -MathF.PI / 2 + MathF.PI * r / rings;
            float c = MathF.Cos(phi), s = MathF.Sin(phi);
            profile[r] = new Vector4(0.5f * c, 0.5f * s, c, s);
        }
        AddLathe(m, color, profile, segments);
    }

    /// <summary>The unit capsule (diameter 1, height 2 along y) placed by a matrix.</summary>
    public void AddCapsule(in Matrix4x4 m, Color color, int capRings = 5, int segments = 20)
    {
        Span<Vector4> profile = stackalloc Vector4[2 * (capRings + 1)];
        int w = 0;
        for (int r = 0; r <= capRings; r++)
        {
            float phi = -MathF.PI / 2 + MathF.PI / 2 * r / capRings;
            float c = MathF.Cos(phi), s = MathF.Sin(phi);
            profile[w++] = new Vector4(0.5f * c, -0.5f + 0.5f * s, c, s);
        }
        for (int r = 0; r <= capRings; r++)
        {
            float phi = MathF.PI / 2 * r / capRings;
            float c = MathF.Cos(phi), s = MathF.Sin(phi);
            profile[w++] = new Vector4(0.5f * c, 0.5f + 0.5f * s, c, s);
        }
        AddLathe(m, color, profile, segments);
    }
}

/// <summary>What the host drew last frame (benchmarks and the debug overlay print these).</summary>
public static class RenderStats
{
    public static int DrawCalls { get; set; }
    public static int RenderersDrawn { get; set; }
    public static int RenderersCulled { get; set; }
    public static int FramesDrawn { get; set; }
}
