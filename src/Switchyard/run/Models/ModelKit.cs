/*
 * Turns short calls into scene objects and mesh renderers for the figure models. Box, Ball and
 * Tube only choose the mesh and pass on to Piece, which attaches the renderer and records it in
 * the caller's list; BlobShadow combines Bone and Piece.
 */
using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Run.Models;

/// <summary>Small helpers to put bones and shaped pieces together.</summary>
internal static class ModelKit
{
    public static SceneObject Bone(string name, SceneObject parent, Vector3 localPosition)
    {
        var o = new SceneObject(name, parent);
        o.LocalPosition = localPosition;
        return o;
    }

    /// <summary>Adds a unit mesh to an object, placed and sized inside it.</summary>
    public static MeshRenderer Piece(SceneObject owner, List<MeshRenderer> into, MeshKind kind, Material material,
        Vector3 offset, Vector3 size, Vector3 eulerDegrees = default, bool castsShadow = true)
    {
        // Adds a further renderer on each call, so one bone can carry many pieces.
        var r = owner.AddComponent<MeshRenderer>();
        r.Mesh = kind;
        r.Material = material;
        r.MeshOffset = offset;
        r.MeshScale = size;
        // A zero rotation leaves the renderer's own starting value in place.
        if (eulerDegrees != default) r.MeshRotation = MathX.Euler(eulerDegrees);
        r.CastsShadow = castsShadow;
        into.Add(r);
        return r;
    }

    public static MeshRenderer Box(SceneObject o, List<MeshRenderer> into, Material m, Vector3 offset, Vector3 size, Vector3 euler = default)
        => Piece(o, into, MeshKind.Box, m, offset, size, euler);

    public static MeshRenderer Ball(SceneObject o, List<MeshRenderer> into, Material m, Vector3 offset, Vector3 size, Vector3 euler = default)
        => Piece(o, into, MeshKind.Sphere, m, offset, size, euler);

    public static MeshRenderer Tube(SceneObject o, List<MeshRenderer> into, Material m, Vector3 offset, Vector3 size, Vector3 euler = default)
        => Piece(o, into, MeshKind.Cylinder, m, offset, size, euler);

    public static Material Mat(string name, Color c) => new(c) { Name = name };

    /// <summary>A soft dark disc on the ground under a figure.</summary>
    public static SceneObject BlobShadow(SceneObject root, List<MeshRenderer> into, Vector2 size)
    {
        // Raised so that the disc, 0.02 thick, spans 0.03 to 0.05 and does not lie in the ground
        // plane.
        var s = Bone("Shadow", root, new Vector3(0f, 0.04f, 0f));
        var m = new Material(new Color(0f, 0f, 0f, 0.35f), ShaderKind.Transparent) { Name = "shadow" };
        // The footprint's Y becomes depth along z. Shadow casting is off, or the fake shadow would
        // throw a real one.
        Piece(s, into, MeshKind.Cylinder, m, Vector3.Zero, new Vector3(size.X, 0.02f, size.Y), default, false);
        return s;
    }
}
