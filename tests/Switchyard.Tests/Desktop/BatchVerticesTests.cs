/*
 * Checks BatchVertices by adding small meshes under a known transform and tint, then reading the
 * merged vertices and indices back by position and comparing them with values worked out here. The
 * geometry tests transform the mesh's own points with System.Numerics and expect the batch to
 * agree within a small tolerance, so they depend on a mesh's vertices keeping their order when
 * added. The remaining tests cover packed colours and the capacity limit. Each test makes its own
 * batch and disposes of it at the end, so no batch state passes between them.
 */
using System.Numerics;
using Switchyard.Desktop;
using Switchyard.Engine;
using EColor = Switchyard.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Switchyard.Tests.Desktop;

/// <summary>The batched vertices must land where raylib would have drawn each mesh on its own.</summary>
public sealed class BatchVerticesTests
{
    // Stretched unevenly, turned and moved, then mirrored as the renderer hands meshes to GL.
    private static readonly Matrix4x4 Placed =
        Matrix4x4.CreateScale(4f, 0.5f, 2f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(3f, 1f, 20f) * Renderer.Mirror;

    /// <summary>A flat-faced tetrahedron round the origin: its faces slant, so an uneven stretch tilts them.</summary>
    private static MeshData Tetrahedron()
    {
        // Alternate corners of a cube, which sum to zero, so the origin is the exact centroid and
        // can serve as the inside point when deciding which way is outward.
        Vector3[] corners = { new(1, 1, 1), new(1, -1, -1), new(-1, 1, -1), new(-1, -1, 1) };
        int[][] faces = { new[] { 0, 1, 2 }, new[] { 0, 1, 3 }, new[] { 0, 2, 3 }, new[] { 1, 2, 3 } };
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        foreach (var f in faces)
        {
            // Corners are repeated for each face, giving 12 vertices instead of 4, because a
            // shared corner could hold only one normal and the faces would no longer be flat.
            Vector3 a = corners[f[0]], b = corners[f[1]], c = corners[f[2]];
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // The face lists are not wound consistently, so the cross product may point inward.
            // The sum of the corners points from the origin through the face and settles it: face
            // 0,1,2 gives (4, 4, -4) against (1, 1, -1), dot 12, and is kept; face 0,1,3 gives
            // (-4, 4, -4) against (1, -1, 1), dot -12, and is flipped.
            if (Vector3.Dot(n, a + b + c) < 0f) n = -n;
            pos.Add(a); pos.Add(b); pos.Add(c);
            nrm.Add(n); nrm.Add(n); nrm.Add(n);
        }
        var colors = new EColor[pos.Count];
        Array.Fill(colors, EColor.White);
        var idx = new ushort[pos.Count];
        for (int i = 0; i < idx.Length; i++) idx[i] = (ushort)i;
        return new MeshData(pos.ToArray(), nrm.ToArray(), colors, idx);
    }

    [Fact]
    public void A_stretched_shape_keeps_its_corners_and_its_normals_stay_square_to_the_faces_and_outward()
    {
        var shape = Tetrahedron();
        using var batch = new BatchVertices();
        batch.Add(shape, Placed, new RlColor(255, 255, 255, 255));

        // An affine transform carries a centroid to the centroid, so the moved origin is still
        // inside the stretched shape.
        var centre = Vector3.Transform(Vector3.Zero, Placed);
        for (int i = 0; i < shape.VertexCount; i++)
        {
            // The batch held nothing before this mesh, so batch vertex i is mesh vertex i.
            var v = batch.VertexAt(i);
            Assert.True(Vector3.Distance(Vector3.Transform(shape.Positions[i], Placed), v.Position) < 1e-4f);
            Assert.Equal(1f, v.Normal.Length(), 4);
        }
        for (int t = 0; t < batch.IndexCount; t += 3)
        {
            var a = batch.VertexAt(batch.IndexAt(t));
            var b = batch.VertexAt(batch.IndexAt(t + 1));
            var c = batch.VertexAt(batch.IndexAt(t + 2));
            // The face direction is recomputed from the positions in the batch, independently of
            // the stored normals. Its sign depends on the winding, which varies between faces, so
            // squareness is tested on the absolute dot product and the outward direction
            // separately.
            var face = Vector3.Normalize(Vector3.Cross(b.Position - a.Position, c.Position - a.Position));
            // Square to the face (the model matrix itself would tilt them on a stretched shape) ...
            Assert.Equal(1f, MathF.Abs(Vector3.Dot(face, a.Normal)), 3);
            // ... and pointing away from the middle.
            Assert.True(Vector3.Dot(a.Normal, (a.Position + b.Position + c.Position) / 3f - centre) > 0f);
        }
    }

    [Fact]
    public void A_second_mesh_indexes_its_own_vertices_after_the_first()
    {
        // Two different meshes, so that the second starts at a vertex offset other than zero.
        var box = MeshLibrary.Unit(MeshKind.Box);
        var cone = MeshLibrary.Unit(MeshKind.Cone);
        using var batch = new BatchVertices();
        batch.Add(box, Matrix4x4.Identity, new RlColor(255, 255, 255, 255));
        var coneAt = Matrix4x4.CreateTranslation(0f, 5f, 0f);
        batch.Add(cone, coneAt, new RlColor(255, 255, 255, 255));

        Assert.Equal(box.VertexCount + cone.VertexCount, batch.VertexCount);
        Assert.Equal(box.Indices.Length + cone.Indices.Length, batch.IndexCount);
        for (int i = 0; i < cone.Indices.Length; i++)
        {
            // The cone's indices follow the box's, and each must have been raised by
            // box.VertexCount. Left as they were, they would select box vertices and the distance
            // check would fail.
            var v = batch.VertexAt(batch.IndexAt(box.Indices.Length + i));
            Assert.True(Vector3.Distance(Vector3.Transform(cone.Positions[cone.Indices[i]], coneAt), v.Position) < 1e-4f);
        }
    }

    /// <summary>
    /// Expected values are vertex × tint rounded to a byte: 0.5 × 255 = 127.5 becomes 128, and 0.5
    /// × 128 = 64.
    /// </summary>
    [Theory]
    [InlineData(1f, 200, 200)]
    [InlineData(0.5f, 255, 128)]
    [InlineData(0.5f, 128, 64)]
    [InlineData(0f, 255, 0)]
    [InlineData(1f, 0, 0)]
    public void Vertex_colours_are_multiplied_by_the_tint_as_the_shader_did(float vertex, byte tint, byte expected)
    {
        // Only the first vertex carries the colour under test; the other two just complete a
        // triangle.
        var one = new MeshData(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ },
            new[] { new EColor(vertex, vertex, vertex, vertex), EColor.White, EColor.White }, new ushort[] { 0, 1, 2 });
        using var batch = new BatchVertices();
        // Green keeps a full tint of 255 while red, blue and alpha share the tested one, so a
        // green byte packed in the wrong place shows up whenever the tint is lower.
        batch.Add(one, Matrix4x4.Identity, new RlColor(tint, (byte)255, tint, tint));

        uint c = batch.VertexAt(0).Color;
        Assert.Equal(expected, (byte)c);
        // The second-lowest byte is green, which the full tint leaves at the vertex colour alone:
        // 0.5 gives 127.5, and rounding to even makes that 128, like the tinted channels.
        Assert.Equal((byte)Math.Round(vertex * 255f, MidpointRounding.ToEven), (byte)(c >> 8));
        Assert.Equal(expected, (byte)(c >> 16));
        Assert.Equal(expected, (byte)(c >> 24));
    }

    [Fact]
    public void A_full_batch_says_so_and_refuses_more()
    {
        var box = MeshLibrary.Unit(MeshKind.Box);
        using var batch = new BatchVertices();
        while (batch.HasRoomFor(box)) batch.Add(box, Matrix4x4.Identity, new RlColor(255, 255, 255, 255));
        // Guards against giving up too early: one more box must really overflow the vertex limit
        // or the index limit, whichever is reached first.
        Assert.True(batch.VertexCount + box.VertexCount > BatchVertices.MaxVertices || batch.IndexCount + box.Indices.Length > BatchVertices.MaxIndices);
        Assert.Throws<InvalidOperationException>(() => batch.Add(box, Matrix4x4.Identity, new RlColor(255, 255, 255, 255)));
        // Clearing must make the same batch usable again, without creating a new one.
        batch.Clear();
        Assert.True(batch.HasRoomFor(box));
    }
}
