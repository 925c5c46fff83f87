using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Powerups;

/// <summary>
/// A coin. Coins are shared: a placer takes one from the pool, parents and places it, fires its track
/// object's activation, and on deactivation hands it back; activation restores whatever the last
/// use moved, so a coin can go round the pool for ever.
/// </summary>
public class Coin : IPickup
{
    /// <summary>The first child, which carries the model; the magnet pulls it toward the character.</summary>
    public SceneObject? pivot;
    public Vector3 initialPivotPosition;
    public Vector3 initialGlowPosition;

    public SceneObject? PivotTransform => pivot;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (pivot == null && Object.ChildCount > 0) pivot = Object.GetChild(0);
        if (pivot != null) initialPivotPosition = pivot.LocalPosition;
        if (glow != null) initialGlowPosition = glow.Object.LocalPosition;
    }

    public override void OnActivate()
    {
        base.OnActivate();
        if (pivot != null) pivot.LocalPosition = initialPivotPosition;
        if (glow != null) glow.Object.LocalPosition = initialGlowPosition;
    }

    public override void NotifyPickup(PickupParticles? particles)
    {
        if (!canPickup) return;
        var run = Run;
        var stats = Stats;
        stats.AddCoins(run.HasDoubleCoins ? 2 : 1);
        if (run.IsAboveGround) stats.coinsInAir += 1;
        if (run.IsInFlypackMode) stats.coinsWithFlypack += 1;
        if (run.IsInSpringJumpMode) stats.coinsWithSpringJump += 1;
        switch (run.TrackIndex)
        {
            case 2: stats.coinsCollectedOnRightTrack += 1; break;
            case 1: stats.coinsCollectedOnCenterTrack += 1; break;
            case 0: stats.coinsCollectedOnLeftTrack += 1; break;
        }
        particles?.PickedupCoin(this);
        // The collider stays on: the coin is out of play until it is activated again.
        SetVisible(false);
        canPickup = false;
    }
}
