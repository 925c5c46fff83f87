using Switchyard.Engine;
using Switchyard.Progress;

namespace Switchyard.Powerups;

/// <summary>
/// The soft halo behind a pickup. The magnet moves it along with the coin it belongs to. On the weakest devices
/// coins carry no halo: it is removed once, and showing it does nothing afterwards.
/// </summary>
public sealed class Glow : Component
{
    public MeshRenderer? glowRenderer;

    protected override void OnCreated()
    {
        if (DeviceInfo.Instance.performanceLevel == PerformanceLevel.Low && BelongsToCoin())
        {
            for (int i = Object.ChildCount - 1; i >= 0; i--) Object.GetChild(i).Destroy();
            var r = glowRenderer ?? GetComponent<MeshRenderer>();
            if (r != null)
            {
                r.Enabled = false;
                r.Destroy();
            }
            glowRenderer = null;
            return;
        }
        glowRenderer ??= GetComponent<MeshRenderer>() ?? GetComponentInChildren<MeshRenderer>(true);
    }

    private bool BelongsToCoin()
    {
        var p = Object.Parent;
        for (int up = 0; up < 2 && p != null; up++, p = p.Parent)
            if (p.Name.Contains("coin", StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    public void SetVisible(bool visible)
    {
        // The halo has no work of its own to switch off: only its renderer is toggled, which costs nothing per
        // pickup shown (switching the component too would go through the scene's bookkeeping every time).
        if (glowRenderer == null || glowRenderer.IsDestroyed) return;
        glowRenderer.Enabled = visible;
    }
}
