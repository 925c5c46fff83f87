/*
 * Holds one set of sky and fog colours and hands it out at start: the gradient, silhouette and
 * offset go to global shader values, while the main camera takes its clear and fog colours
 * directly.
 */
using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.App;

/// <summary>The environment's sky and fog colours, pushed to the shaders' global values.</summary>
public sealed class InitAssets : Component
{
    public static InitAssets? Instance => InstanceCache<InitAssets>.Get();

    public Color fogGradientTop = new(0.45f, 0.68f, 0.95f);
    public Color fogGradientBottom = new(0.82f, 0.9f, 0.98f);
    public Color fogSilhouetteColor = new(0.7f, 0.78f, 0.88f);
    /// <summary>
    /// Goes only to the camera, in OnStarted; a later ApplySkyColors call leaves it unchanged.
    /// </summary>
    public Color fogColor = new(0.8f, 0.88f, 0.96f);
    public float fogGradientOffset = 0.2f;

    protected override void OnStarted()
    {
        ApplySkyColors(1f);
        var cam = Camera.Main;
        if (cam != null)
        {
            cam.ClearColor = fogGradientTop;
            cam.FogColor = fogColor;
        }
    }

    /// <summary>
    /// Scales from the stored fields on each call, so rates don't compound: 0.5 twice still gives
    /// half.
    /// </summary>
    public static void ApplySkyColors(float rate)
    {
        var i = Instance;
        if (i == null)
        {
            Log.Error("Could not find ThemeAssets instance.");
            return;
        }
        ShaderGlobals.SetVector("_SkyGradientTopColor", Scaled(i.fogGradientTop, rate));
        ShaderGlobals.SetVector("_SkyGradientBottomColor", Scaled(i.fogGradientBottom, rate));
        ShaderGlobals.SetVector("_FogSilhouetteColor", Scaled(i.fogSilhouetteColor, rate));
        ShaderGlobals.SetFloat("_SkyGradientOffset", i.fogGradientOffset * rate);
    }

    /// <summary>
    /// Scales alpha too and clamps nothing: blue 0.95 at rate 2 gives 1.9.
    /// </summary>
    private static Vector4 Scaled(Color c, float rate) => new(c.R * rate, c.G * rate, c.B * rate, c.A * rate);
}
