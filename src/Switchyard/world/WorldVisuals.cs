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

/// <summary>Keeps the sky's scenery (the clouds) level with the follow camera along z.</summary>
public sealed class EnvironmentBackground : Component
{
    public SceneObject? characterCamera;

    protected override void OnLateFrame()
    {
        var cam = characterCamera;
        if (cam == null || cam.IsDestroyed) return;
        Object.Position = new Vector3(0f, 0f, cam.Position.Z);
    }
}

/// <summary>
/// Clouds over the track: copies of a template 200 from the track's axis, spread over 1700 along it at random
/// angles up to 45° either side of straight up. They ride on the background anchor, so they stay in the sky.
/// </summary>
public sealed class Clouds : Component
{
    public float skyLength = 1700f;
    public float cloudDistance = 200f;
    public int numberOfClouds = 10;
    public float cloudSize = 50f;
    /// <summary>Builds one cloud under the given object.</summary>
    public Action<SceneObject>? cloudTemplate;
    public SceneObject? cameraTransform;

    protected override void OnStarted()
    {
        if (cloudTemplate == null) return;
        // A generator of its own: the sky must not change what a seeded run deals.
        var random = new Random(Rand.Seed * 31 + 7);
        for (int i = 0; i < numberOfClouds; i++)
        {
            float r = (float)(random.NextDouble() * 90.0 - 45.0);
            var at = Vector3.Transform(Vector3.UnitY * cloudDistance + Vector3.UnitZ * (i * skyLength / numberOfClouds), MathX.Euler(0f, 0f, r));
            var o = new SceneObject("cloud", Object) { LocalPosition = at, LocalScale = Vector3.One * cloudSize };
            cloudTemplate(o);
            o.AddComponent<Cloud>().cameraTransform = cameraTransform;
        }
    }
}

/// <summary>A cloud turns to face the camera.</summary>
public sealed class Cloud : Component
{
    public SceneObject? cameraTransform;

    protected override void OnLateFrame()
    {
        var cam = cameraTransform;
        if (cam != null && !cam.IsDestroyed) Object.Rotation = cam.Rotation;
    }
}
