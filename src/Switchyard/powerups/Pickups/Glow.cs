using Switchyard.Engine;

namespace Switchyard.Powerups;

/// <summary>The soft halo behind a pickup. The magnet moves it along with the coin it belongs to.</summary>
public sealed class Glow : Component
{
    public MeshRenderer? glowRenderer;

    protected override void OnCreated() => glowRenderer ??= GetComponent<MeshRenderer>();

    public void SetVisible(bool visible)
    {
        if (glowRenderer != null) glowRenderer.Enabled = visible;
    }
}
