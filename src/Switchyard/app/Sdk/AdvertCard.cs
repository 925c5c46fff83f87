using Switchyard.Engine;

namespace Switchyard.App;

/// <summary>
/// Runs the desktop's advert card in the scene: its countdown on the real clock, and its close button
/// (Escape, or a click on the button the view places at <see cref="CloseButtonHit"/>).
/// </summary>
public sealed class AdvertCard : Component
{
    /// <summary>The view answers whether a click at this pointer position hit the close button.</summary>
    public Func<System.Numerics.Vector2, bool>? CloseButtonHit;

    protected override void OnFrame()
    {
        var adverts = KeelSdk.Instance.Adverts;
        if (!adverts.IsShowing) return;
        bool close = Input.GetKeyDown(Key.Escape)
            || (Input.GetMouseButtonDown(0) && CloseButtonHit != null && CloseButtonHit(Input.MousePosition));
        if (close) { adverts.Close(); return; }
        adverts.Update(Clock.RealDeltaTime);
    }
}
