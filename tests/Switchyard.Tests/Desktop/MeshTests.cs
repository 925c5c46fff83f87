/*
 * Covers mesh geometry from the built-in unit shapes to the mesh a renderer ends up with. Unit
 * shapes come from MeshLibrary, while MeshBuilder places and merges shapes into new MeshData,
 * whose constructor refuses inconsistent arrays. Winding is judged by AssertFacesOut, which
 * compares each triangle's cross product with the direction away from a centre and with the vertex
 * normals. The engine is reset before each test case.
 */
using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Tests.Desktop;

public sealed class MeshTests
{
    public MeshTests() => FrameLoop.ResetAll();

    /// <summary>
    /// The capsule is two units high, and the plane lies flat in x and z with no height. The others
    /// fill a unit cube.
    /// </summary>
    public static TheoryData<MeshKind, Vector3> UnitSizes => new()
    {
        { MeshKind.Box, new Vector3(1, 1, 1) },
        { MeshKind.Cylinder, new Vector3(1, 1, 1) },
        { MeshKind.Sphere, new Vector3(1, 1, 1) },
        { MeshKind.Plane, new Vector3(1, 0, 1) },
        { MeshKind.Capsule, new Vector3(1, 2, 1) },
        { MeshKind.Cone, new Vector3(1, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(UnitSizes))]
    public void Unit_meshes_have_their_documented_size_centred(MeshKind kind, Vector3 size)
    {
        var b = MeshLibrary.Unit(kind).LocalBounds;
        // Round shapes are built from flat triangles, so their bounds get a small tolerance.
        AssertClose(size, b.Size, 0.01f);
        AssertClose(Vector3.Zero, b.Center, 0.01f);
    }

    // The renderer culls by winding: a face wound the wrong way vanishes on screen.
    [Theory]
    [InlineData(MeshKind.Box)]
    [InlineData(MeshKind.Cylinder)]
    [InlineData(MeshKind.Sphere)]
    [InlineData(MeshKind.Plane)]
    [InlineData(MeshKind.Capsule)]
    [InlineData(MeshKind.Cone)]
    public void Unit_meshes_face_outwards_with_normals_that_agree(MeshKind kind)
        => AssertFacesOut(MeshLibrary.Unit(kind), Vector3.Zero, kind == MeshKind.Plane ? Vector3.UnitY : null, kind.ToString());

    // Every triangle of a unit shape covers some area: a pole's zero-area triangles draw nothing and cost the rasteriser as much as real ones.
    [Theory]
    [InlineData(MeshKind.Sphere, 360)]
    [InlineData(MeshKind.Capsule, 400)]
    [InlineData(MeshKind.Cone, 60)]
    [InlineData(MeshKind.Cylinder, 80)]
    public void Unit_meshes_hold_no_empty_triangles(MeshKind kind, int triangles)
    {
        var mesh = MeshLibrary.Unit(kind);
        // Indices come in threes, one triple for each triangle, so i / 3 is the triangle's number
        // in the failure message.
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Positions[mesh.Indices[i]];
            // The length of this cross product is twice the triangle's area, so it is zero when
            // two corners coincide or all three lie on a line.
            var cross = Vector3.Cross(mesh.Positions[mesh.Indices[i + 1]] - a, mesh.Positions[mesh.Indices[i + 2]] - a);
            Assert.True(cross.Length() > 1e-7f, $"{kind}: triangle {i / 3} has no area");
        }
        // The exact count pins how finely each shape is divided. Changing a shape's detail means
        // changing its row here.
        Assert.Equal(triangles, mesh.TriangleCount);
    }

    // Faceted meshes are lit per vertex: a round shape taken for faceted would lose its shading across each triangle.
    [Theory]
    [InlineData(MeshKind.Box, true)]
    [InlineData(MeshKind.Plane, true)]
    [InlineData(MeshKind.Sphere, false)]
    [InlineData(MeshKind.Cylinder, false)]
    [InlineData(MeshKind.Cone, false)]
    [InlineData(MeshKind.Capsule, false)]
    public void Only_shapes_whose_triangles_each_face_one_way_are_faceted(MeshKind kind, bool faceted)
    {
        Assert.Equal(faceted, MeshLibrary.Unit(kind).Faceted);

        // One round part makes a merged model round.
        var b = new MeshBuilder();
        // The box is faceted even when stretched, so the merged result depends on the second shape
        // alone: box with plane stays faceted, box with sphere does not.
        b.AddMesh(MeshLibrary.Unit(MeshKind.Box), Matrix4x4.CreateScale(2, 1, 4), Color.White);
        b.AddMesh(MeshLibrary.Unit(kind), Matrix4x4.CreateTranslation(0, 2, 0), Color.White);
        Assert.Equal(faceted, b.Build().Faceted);
    }

    /// <summary>
    /// Mirroring turns a triangle's winding round, and the sign of the scale's product tells when.
    /// For (-1, 1, 1) it is -1, so the winding has to be swapped back; for (-2, -1, 1) it is 2, so
    /// two mirrors cancel and a swap would be wrong. In the combined matrices the left factor is
    /// applied first, so shapes turn or mirror about their own centre before they move.
    /// </summary>
    public static TheoryData<string, Matrix4x4> Placements => new()
    {
        { "stretched", Matrix4x4.CreateScale(3, 0.5f, 8) },
        { "turned", Matrix4x4.CreateFromQuaternion(MathX.Euler(30, 45, 10)) * Matrix4x4.CreateTranslation(5, 1, 2) },
        { "mirrored", Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(-4, 0, 0) },
        { "mirrored twice", Matrix4x4.CreateScale(-2, -1, 1) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Placed_shapes_still_face_outwards(string placement, Matrix4x4 m)
    {
        var b = new MeshBuilder();
        b.AddBox(m, Color.White);
        var box = b.Build();
        // Unit shapes are centred on the origin, so the transformed origin is the centre of the
        // placed shape: (5, 1, 2) for "turned".
        AssertFacesOut(box, Vector3.Transform(Vector3.Zero, m), null, placement + " box");

        // A new builder keeps the box's triangles out of the cylinder's mesh.
        var c = new MeshBuilder();
        c.AddCylinder(m, Color.White);
        AssertFacesOut(c.Build(), Vector3.Transform(Vector3.Zero, m), null, placement + " cylinder");
    }

    [Fact]
    public void Quads_and_merged_meshes_keep_fronts_and_tints()
    {
        var b = new MeshBuilder();
        // Seen from -z (the camera's usual side), clockwise: the front faces the camera.
        b.AddQuad(new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0), Color.White);
        var quad = b.Build();
        // For the first three corners the edges are (0, 1, 0) and (1, 1, 0), and their cross
        // product is (0, 0, -1). The normal thus follows the order in which the corners are given.
        Assert.All(quad.Normals, n => AssertClose(-Vector3.UnitZ, n, 1e-5f));

        var merged = new MeshBuilder();
        merged.AddMesh(MeshLibrary.Unit(MeshKind.Box), Matrix4x4.CreateTranslation(10, 0, 0), new Color(1, 0, 0));
        merged.AddMesh(MeshLibrary.Unit(MeshKind.Box), Matrix4x4.CreateTranslation(-10, 0, 0), new Color(0, 0, 1));
        var m = merged.Build();
        // Merging appends the vertices of each mesh and joins none, so two boxes have twice the
        // vertices of one.
        Assert.Equal(2 * MeshLibrary.Unit(MeshKind.Box).VertexCount, m.VertexCount);
        // Vertices keep the order of the AddMesh calls: the first belongs to the red box and the
        // last to the blue one.
        Assert.Equal(new Color(1, 0, 0).R, m.Colors[0].R);
        Assert.Equal(1f, m.Colors[^1].B);
        // The boxes reach from -10.5 to 10.5 along x, which makes 21.
        AssertClose(new Vector3(21, 1, 1), m.LocalBounds.Size, 1e-4f);
    }

    [Fact]
    public void Bad_vertex_data_is_refused()
    {
        var p = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        var n = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        var c = new[] { Color.White, Color.White, Color.White };
        // Three rules are broken in turn: the index count must be a multiple of three, each index
        // must be below the vertex count (3 is too high for three vertices), and there must be one
        // normal for each position.
        Assert.Throws<ArgumentException>(() => new MeshData(p, n, c, new ushort[] { 0, 1 }));
        Assert.Throws<ArgumentException>(() => new MeshData(p, n, c, new ushort[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => new MeshData(p, n[..2], c, new ushort[] { 0, 1, 2 }));
    }

    [Fact]
    public void Renderers_draw_their_registered_mesh_or_fall_back_to_their_unit_shape()
    {
        var o = new SceneObject("Thing");
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshKind.Named;
        r.MeshName = "test_wagon";
        // A Named renderer whose mesh is not registered yet gets the unit box, not null, so there
        // is something to draw until Register is called.
        Assert.Same(MeshLibrary.Unit(MeshKind.Box), MeshLibrary.For(r));

        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 1, 0), new Vector3(3, 2, 10), Color.White);
        var wagon = b.Build();
        int version = MeshLibrary.Version;
        MeshLibrary.Register("test_wagon", wagon);
        // Registering has to raise Version, which lets a caller that remembers the number notice
        // that meshes have changed.
        Assert.True(MeshLibrary.Version > version);
        Assert.Same(wagon, MeshLibrary.For(r));

        // MeshName is still set here, but it counts only while Mesh is Named.
        r.Mesh = MeshKind.Sphere;
        Assert.Same(MeshLibrary.Unit(MeshKind.Sphere), MeshLibrary.For(r));
    }

    /// <summary>
    /// Works for convex shapes around the given centre, where the line from the centre to a
    /// triangle's middle points outwards. A flat plane has its centre in its own surface, so that
    /// line would be at right angles to the normal and the dot product zero; planeNormal supplies
    /// the direction instead.
    /// </summary>
    private static void AssertFacesOut(MeshData mesh, Vector3 centre, Vector3? planeNormal, string what)
    {
        Assert.True(mesh.TriangleCount > 0);
        int real = 0;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Positions[mesh.Indices[i]];
            var b = mesh.Positions[mesh.Indices[i + 1]];
            var c = mesh.Positions[mesh.Indices[i + 2]];
            var cross = Vector3.Cross(b - a, c - a);
            if (cross.Length() < 1e-7f) continue; // the poles of a sphere
            // Counts the triangles that were really tested, so a mesh made up only of skipped ones
            // cannot pass.
            real++;
            var outward = planeNormal ?? (a + b + c) / 3f - centre;
            Assert.True(Vector3.Dot(cross, outward) > 0f, $"{what}: triangle {i / 3} faces inwards");
            // Only the sign of the dot product matters, so the three normals are summed without
            // being averaged.
            var n = mesh.Normals[mesh.Indices[i]] + mesh.Normals[mesh.Indices[i + 1]] + mesh.Normals[mesh.Indices[i + 2]];
            Assert.True(Vector3.Dot(n, cross) > 0f, $"{what}: triangle {i / 3} has normals against its winding");
        }
        Assert.True(real > 0, $"{what}: no triangles");
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tol)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
}
