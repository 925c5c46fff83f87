using System.Numerics;

namespace Switchyard.Engine;

/// <summary>
/// The camera's visibility test, with the world bend of the surface shader: a vertex at depth d in front of the
/// camera is drawn moved by distort × d². The test moves a box the same way (and grows it by how much the bend
/// varies across it), so what the shader shows on screen is never culled and nothing pops in at the edges.
/// </summary>
public sealed class ViewVolume
{
    private Matrix4x4 _worldToCamera;
    private float _tanV, _tanH, _near, _far;
    private Vector3 _bend;
    private float[] _layerFar = Array.Empty<float>();

    /// <summary>The offset the shader gives a point at <paramref name="depth"/> in front of the camera.</summary>
    public static Vector3 Bend(Vector3 distort, float depth)
    {
        float d = MathF.Max(0f, depth);
        return distort * (d * d);
    }

    public void Set(Vector3 position, Quaternion rotation, float fieldOfView, float aspect, float near, float far, Vector3 distort, float[] layerCullDistances)
    {
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), out _worldToCamera);
        _tanV = MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad);
        _tanH = _tanV * aspect;
        _near = near;
        _far = far;
        _bend = distort;
        _layerFar = layerCullDistances;
    }

    public Matrix4x4 WorldToCamera => _worldToCamera;

    /// <summary>A conservative test of a world box against the bent view, the far plane and the layer's cull distance.</summary>
    public bool InView(in Bounds b, int layer, out float depth)
    {
        var c = Vector3.Transform(b.Center, _worldToCamera);
        float r = b.Extents.Length();
        if (_bend != Vector3.Zero)
        {
            // The bend depends on depth only: move the centre by its own, and cover the spread over ±r of depth.
            float dc = MathF.Max(0f, c.Z);
            var world = b.Center + Bend(_bend, c.Z);
            c = Vector3.Transform(world, _worldToCamera);
            r += _bend.Length() * (2f * dc * r + r * r);
        }
        depth = c.Z;
        float far = _far;
        if ((uint)layer < (uint)_layerFar.Length && _layerFar[layer] > 0f) far = MathF.Min(far, _layerFar[layer]);
        if (c.Z + r < _near || c.Z - r > far) return false;
        float z = MathF.Max(c.Z, _near);
        if (MathF.Abs(c.X) - r > z * _tanH + r) return false;
        if (MathF.Abs(c.Y) - r > z * _tanV + r) return false;
        return true;
    }
}
