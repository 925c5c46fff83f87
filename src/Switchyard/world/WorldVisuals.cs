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
    /// <summary>The bend; handing in another applies it at once.</summary>
    public DistortTuning Tuning
    {
        get => _tuning;
        set { _tuning = value; Apply(); }
    }
    private DistortTuning _tuning = new();

    /// <summary>Materials that draw outside the shared shader globals and need the bend set on them too.</summary>
    public Material[] materials { get; private set; } = Array.Empty<Material>();

    public Vector4 ShaderVector => new(_tuning.distortion.X / 100f, _tuning.distortion.Y / 100f, _tuning.distortion.Z / 100f, 0f);

    protected override void OnCreated() => Apply();

    public void BendMaterials(Material[] bent)
    {
        materials = bent;
        Apply();
    }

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

    public float[] distances { get; } = new float[32];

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
    public SceneObject? characterCamera { get; private set; }

    public void Follow(SceneObject camera) => characterCamera = camera;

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
    public CloudsTuning Tuning { get; set; } = new();
    /// <summary>Builds one cloud under the given object.</summary>
    public Action<SceneObject>? cloudTemplate { get; private set; }
    public SceneObject? cameraTransform { get; private set; }

    /// <summary>The camera the clouds face and how one cloud is built; set before the clouds start.</summary>
    public void Bind(SceneObject camera, Action<SceneObject> template)
    {
        cameraTransform = camera;
        cloudTemplate = template;
    }

    protected override void OnStarted()
    {
        if (cloudTemplate == null) return;
        var t = Tuning;
        float skyLength = t.skyLength, cloudDistance = t.cloudDistance, cloudSize = t.cloudSize;
        int numberOfClouds = t.numberOfClouds;
        // A generator of its own: the sky must not change what a seeded run deals.
        var random = new Random(Rand.Seed * 31 + 7);
        for (int i = 0; i < numberOfClouds; i++)
        {
            float r = (float)(random.NextDouble() * 90.0 - 45.0);
            var at = Vector3.Transform(Vector3.UnitY * cloudDistance + Vector3.UnitZ * (i * skyLength / numberOfClouds), MathX.Euler(0f, 0f, r));
            var o = new SceneObject("cloud", Object) { LocalPosition = at, LocalScale = Vector3.One * cloudSize };
            cloudTemplate(o);
            o.AddComponent<Cloud>().Face(cameraTransform);
        }
    }
}

/// <summary>A cloud turns to face the camera.</summary>
public sealed class Cloud : Component
{
    public SceneObject? cameraTransform { get; private set; }

    public void Face(SceneObject? camera) => cameraTransform = camera;

    protected override void OnLateFrame()
    {
        var cam = cameraTransform;
        if (cam != null && !cam.IsDestroyed) Object.Rotation = cam.Rotation;
    }
}

/// <summary>The world bend's tuning.</summary>
public sealed record DistortTuning
{
    public float partLength { get; init; } = 700f;
    public float smoothTime { get; init; } = 10f;
    /// <summary>Down by about 50 and aside by about 15 at the laying distance (700 ahead).</summary>
    public Vector3 distortion { get; init; } = new(0.003f, -0.01f, 0f);
}

/// <summary>How many clouds, how big, how high and over how long a stretch of sky.</summary>
public sealed record CloudsTuning
{
    public float skyLength { get; init; } = 1700f;
    public float cloudDistance { get; init; } = 200f;
    public int numberOfClouds { get; init; } = 10;
    public float cloudSize { get; init; } = 50f;
}
