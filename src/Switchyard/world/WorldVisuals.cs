using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.World;

/// <summary>
/// The world bend: the surface shader moves every vertex by "_Distort" × depth², so the far track drops below
/// the horizon and swings aside instead of ending. The vector is <see cref="distortion"/> / 100; the camera's
/// visibility test bends the same way.
/// </summary>
public sealed class Distort : Component
{
    public float partLength = 700f;
    public float smoothTime = 10f;
    /// <summary>Down by about 50 and aside by about 15 at the laying distance (700 ahead).</summary>
    public Vector3 distortion = new(0.003f, -0.01f, 0f);
    public Material[] materials = Array.Empty<Material>();

    public Vector4 ShaderVector => new(distortion.X / 100f, distortion.Y / 100f, distortion.Z / 100f, 0f);

    protected override void OnCreated() => Apply();

    public void Apply()
    {
        var v = ShaderVector;
        ShaderGlobals.SetVector("_Distort", v);
        for (int i = 0; i < materials.Length; i++) materials[i].SetVector("_Distort", v);
    }
}

/// <summary>Per-layer cull distances of the camera: small things are not drawn far away, where they would be a pixel.</summary>
public sealed class CameraCulling : Component
{
    public const string TransparentFXLayerName = "TransparentFX";
    public const int TransparentFXLayer = 1;

    public float[] distances = new float[32];

    protected override void OnCreated() => ApplyTo(GetComponent<Camera>());

    public float TransparentFXCullingDistance
    {
        set
        {
            distances[TransparentFXLayer] = value;
            ApplyTo(GetComponent<Camera>());
        }
    }

    public void ApplyTo(Camera? cam)
    {
        if (cam == null) return;
        Array.Copy(distances, cam.LayerCullDistances, Math.Min(distances.Length, cam.LayerCullDistances.Length));
    }
}
