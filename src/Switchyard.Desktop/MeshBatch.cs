using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Switchyard.Engine;
using RlColor = Raylib_cs.Color;

namespace Switchyard.Desktop;

/// <summary>
/// The batch's vertices on the CPU side: each mesh placed by its matrix (normals by the inverse transpose, as
/// raylib's normal matrix does) and its vertex colours multiplied by the tint, its indices moved past the
/// vertices already there.
/// </summary>
internal sealed unsafe class BatchVertices : IDisposable
{
    public const int MaxVertices = 32768, MaxIndices = MaxVertices * 3;

    [StructLayout(LayoutKind.Sequential)]
    public struct Vertex
    {
        public Vector3 Position;
        public Vector3 Normal;
        /// <summary>RGBA, one byte each, red lowest.</summary>
        public uint Color;
    }

    public readonly Vertex* Vertices;
    // Each mesh's vertex colours as the bytes raylib would upload, worked out once: rounding four floats per
    // vertex every frame was a fair part of filling the batch.
    private readonly Dictionary<MeshData, uint[]> _colorBytes = new(ReferenceEqualityComparer.Instance);
    public readonly ushort* Indices;
    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }

    public BatchVertices()
    {
        Vertices = (Vertex*)NativeMemory.Alloc((nuint)(MaxVertices * sizeof(Vertex)));
        Indices = (ushort*)NativeMemory.Alloc((nuint)(MaxIndices * sizeof(ushort)));
    }

    public bool HasRoomFor(MeshData data) => VertexCount + data.VertexCount <= MaxVertices && IndexCount + data.Indices.Length <= MaxIndices;

    public Vertex VertexAt(int i) => (uint)i < (uint)VertexCount ? Vertices[i] : throw new ArgumentOutOfRangeException(nameof(i));
    public ushort IndexAt(int i) => (uint)i < (uint)IndexCount ? Indices[i] : throw new ArgumentOutOfRangeException(nameof(i));

    public void Clear() => VertexCount = IndexCount = 0;

    /// <summary>Adds the mesh placed by <paramref name="model"/> (row-vector order); the caller checks there is room.</summary>
    public void Add(MeshData data, in Matrix4x4 model, RlColor tint)
    {
        int n = data.VertexCount, ni = data.Indices.Length;
        if (!HasRoomFor(data)) throw new InvalidOperationException("The batch is full: flush it first.");
        Matrix4x4 normalMatrix = Matrix4x4.Invert(model, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
        var positions = data.Positions;
        var normals = data.Normals;
        var colors = ColorBytes(data);
        var dst = Vertices + VertexCount;
        uint tr = tint.R, tg = tint.G, tb = tint.B, ta = tint.A;
        bool white = (tr & tg & tb & ta) == 255;
        for (int i = 0; i < n; i++)
        {
            dst[i].Position = Vector3.Transform(positions[i], model);
            var nm = Vector3.TransformNormal(normals[i], normalMatrix);
            float len = nm.Length();
            dst[i].Normal = len > 1e-12f ? nm / len : Vector3.UnitY;
            uint c = colors[i];
            // Times white is the colour itself: (b * 255 + 127) / 255 == b.
            dst[i].Color = white ? c
                : Mul(c & 0xFF, tr) | (Mul((c >> 8) & 0xFF, tg) << 8) | (Mul((c >> 16) & 0xFF, tb) << 16) | (Mul(c >> 24, ta) << 24);
        }
        var src = data.Indices;
        var di = Indices + IndexCount;
        int baseVertex = VertexCount;
        for (int i = 0; i < ni; i++) di[i] = (ushort)(src[i] + baseVertex);
        VertexCount += n;
        IndexCount += ni;
    }

    // A vertex colour's byte times the tint byte, rounded.
    private static uint Mul(uint b, uint tint) => (b * tint + 127) / 255;

    private uint[] ColorBytes(MeshData data)
    {
        if (_colorBytes.TryGetValue(data, out var bytes)) return bytes;
        // Meshes registered anew leave their old entries behind: start over now and then rather than grow.
        if (_colorBytes.Count > 4096) _colorBytes.Clear();
        bytes = new uint[data.VertexCount];
        for (int i = 0; i < bytes.Length; i++)
        {
            var c = data.Colors[i];
            bytes[i] = Byte(c.R) | (Byte(c.G) << 8) | (Byte(c.B) << 16) | (Byte(c.A) << 24);
        }
        _colorBytes[data] = bytes;
        return bytes;
    }

    // A vertex colour (0..1) rounded to a byte as raylib uploads it.
    private static uint Byte(float c) => (uint)Math.Clamp((int)MathF.Round(c * 255f), 0, 255);

    public void Dispose()
    {
        NativeMemory.Free(Vertices);
        NativeMemory.Free(Indices);
    }
}

/// <summary>
/// Gathers small meshes, already placed in the mirrored world and tinted, into one vertex buffer and draws
/// them with a single call. Software GL spends far more on each draw call than on the few dozen vertices
/// of a box, so hundreds of boxes drawn one by one cost many times what one merged draw does.
/// The caller flushes whenever a uniform or GL state would change, so a flush draws with the state its
/// meshes were added under; within a flush the meshes keep the order they were added in (blending relies on it).
/// </summary>
internal sealed unsafe class MeshBatch : IDisposable
{
    /// <summary>Meshes larger than this are drawn on their own: copying them every frame would cost more than the call.</summary>
    public const int MaxMeshVertices = 8192;

    private sealed class Chunk
    {
        public uint Vao, Vbo, Ebo;
    }

    private readonly Shader _layout;
    private readonly BatchVertices _cpu = new();
    // Each flush of a frame draws from its own buffers, so writing the next never waits for the last draw.
    private readonly List<Chunk> _chunks = new();
    private int _chunkInFrame;

    public int Flushes { get; private set; }
    /// <summary>Triangles drawn through the batch this frame.</summary>
    public int Triangles { get; private set; }

    /// <summary>The batch's vertex layout follows <paramref name="layout"/>'s attribute places; any shader linked with the same places may draw it.</summary>
    public MeshBatch(Shader layout)
    {
        _layout = layout;
    }

    public bool IsEmpty => _cpu.IndexCount == 0;

    /// <summary>Starts a frame: the chunks are free again (the last frame's draws are done by now).</summary>
    public void BeginFrame()
    {
        _chunkInFrame = 0;
        _cpu.Clear();
        Flushes = 0;
        Triangles = 0;
    }

    public static bool Fits(MeshData data) => data.VertexCount <= MaxMeshVertices;

    /// <summary>Whether the chunk has room for the mesh; when not, the caller flushes first (with the shader it added under).</summary>
    public bool HasRoomFor(MeshData data) => _cpu.HasRoomFor(data);

    /// <summary>
    /// Adds the mesh placed by <paramref name="model"/> (row-vector order, mirror included) with its vertex
    /// colours multiplied by <paramref name="tint"/>; the caller checks there is room.
    /// </summary>
    public void Add(MeshData data, in Matrix4x4 model, RlColor tint) => _cpu.Add(data, model, tint);

    /// <summary>Draws what was added with <paramref name="shader"/>'s current uniforms and the current GL state, and empties the batch.</summary>
    public void Flush(Shader shader)
    {
        if (_cpu.IndexCount == 0) return;
        var chunk = NextChunk();
        Rlgl.EnableShader(shader.Id);
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        int locModel = shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        int locNormal = shader.Locs[(int)ShaderLocationIndex.MatrixNormal];
        int locView = shader.Locs[(int)ShaderLocationIndex.MatrixView];
        int locProjection = shader.Locs[(int)ShaderLocationIndex.MatrixProjection];
        int locMvp = shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
        int locDiffuse = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (locModel >= 0) Rlgl.SetUniformMatrix(locModel, Matrix4x4.Identity);
        if (locNormal >= 0) Rlgl.SetUniformMatrix(locNormal, Matrix4x4.Identity);
        if (locView >= 0) Rlgl.SetUniformMatrix(locView, view);
        if (locProjection >= 0) Rlgl.SetUniformMatrix(locProjection, projection);
        // raylib's matrices multiply the other way round from System.Numerics: view then projection.
        if (locMvp >= 0) Rlgl.SetUniformMatrix(locMvp, Matrix4x4.Multiply(projection, view));
        if (locDiffuse >= 0)
        {
            var white = Vector4.One;
            Rlgl.SetUniform(locDiffuse, &white, (int)ShaderUniformDataType.Vec4, 1);
        }
        Rlgl.EnableVertexArray(chunk.Vao);
        Rlgl.UpdateVertexBuffer(chunk.Vbo, _cpu.Vertices, _cpu.VertexCount * sizeof(BatchVertices.Vertex), 0);
        Rlgl.UpdateVertexBufferElements(chunk.Ebo, _cpu.Indices, _cpu.IndexCount * sizeof(ushort), 0);
        Rlgl.DrawVertexArrayElements(0, _cpu.IndexCount, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Triangles += _cpu.IndexCount / 3;
        _cpu.Clear();
        Flushes++;
    }

    private Chunk NextChunk()
    {
        if (_chunkInFrame < _chunks.Count) return _chunks[_chunkInFrame++];
        var c = new Chunk { Vao = Rlgl.LoadVertexArray() };
        Rlgl.EnableVertexArray(c.Vao);
        c.Vbo = Rlgl.LoadVertexBuffer(null, BatchVertices.MaxVertices * sizeof(BatchVertices.Vertex), true);
        int stride = sizeof(BatchVertices.Vertex);
        Attribute(ShaderLocationIndex.VertexPosition, 3, Rlgl.FLOAT, false, stride, 0);
        Attribute(ShaderLocationIndex.VertexNormal, 3, Rlgl.FLOAT, false, stride, 12);
        Attribute(ShaderLocationIndex.VertexColor, 4, Rlgl.UNSIGNED_BYTE, true, stride, 24);
        c.Ebo = Rlgl.LoadVertexBufferElement(null, BatchVertices.MaxIndices * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
        _chunks.Add(c);
        _chunkInFrame++;
        return c;
    }

    private void Attribute(ShaderLocationIndex which, int size, int type, bool normalized, int stride, int offset)
    {
        int loc = _layout.Locs[(int)which];
        if (loc < 0) return;
        Rlgl.SetVertexAttribute((uint)loc, size, type, normalized, stride, offset);
        Rlgl.EnableVertexAttribute((uint)loc);
    }

    public void Dispose()
    {
        foreach (var c in _chunks)
        {
            Rlgl.UnloadVertexBuffer(c.Vbo);
            Rlgl.UnloadVertexBuffer(c.Ebo);
            Rlgl.UnloadVertexArray(c.Vao);
        }
        _chunks.Clear();
        _cpu.Dispose();
    }
}
