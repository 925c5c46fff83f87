namespace Switchyard.Engine;

/// <summary>
/// The blend the renderer draws at: between the transforms before and after the last step. The window turns it
/// on; headless runs never draw, so they skip keeping the previous transforms.
/// </summary>
public static class RenderInterpolation
{
    /// <summary>Whether each step keeps the previous transform of what is drawn.</summary>
    public static bool Enabled { get; set; }

    /// <summary>The number of the last step taken; a transform kept at another step is stale.</summary>
    public static long StepIndex { get; private set; }

    /// <summary>0 draws the state before the last step, 1 the state after it. One value per drawn frame.</summary>
    public static float Alpha { get; set; } = 1f;

    /// <summary>
    /// Before a step: every drawn object and the main camera keep where they are now. An object that was not
    /// drawn before the step (new, or just turned on) has no previous transform and is drawn where it is.
    /// </summary>
    public static void KeepPreviousTransforms()
    {
        StepIndex++;
        if (!Enabled) return;
        var renderers = RenderRegistry.Renderers;
        for (int i = 0; i < renderers.Count; i++) renderers[i].Object.KeepPreviousTransform(StepIndex);
        var cam = Camera.Main;
        cam?.Object.KeepPreviousTransform(StepIndex);
    }

    public static void Reset()
    {
        StepIndex = 0;
        Alpha = 1f;
    }
}
