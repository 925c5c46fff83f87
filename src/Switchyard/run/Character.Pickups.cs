using Switchyard.Engine;
using Switchyard.Powerups;

namespace Switchyard.Run;

/// <summary>Pickups the trigger meets, counted only in the runner's height band, with the runner's pickup feedback.</summary>
public sealed partial class Character
{
    private PickupParticles? _pickupParticles;
    private bool _pickupParticlesLooked;

    private static bool SameHeightBand(float a, float b) => Band(a) == Band(b);

    private static int Band(float y) => y >= 70f ? 2 : y >= 0f ? 1 : 0;

    public void NotifyPickup(IPickup pickup)
    {
        if (!_pickupParticlesLooked)
        {
            _pickupParticlesLooked = true;
            _pickupParticles = Object.GetComponentInChildren<PickupParticles>(includeInactive: true);
        }
        pickup.NotifyPickup(_pickupParticles);
    }
}
