namespace Switchyard.Powerups;

// The items that start a power-up. Their score bonus is granted when the power-up registers
// itself, not here.

public class CoinMagnetPickup : IPickup
{
    public override void NotifyPickup(PickupParticles? particles)
    {
        if (!canPickup) return;
        Run.StartAttachment(PropType.coinmagnet);
        Stats.coinMagnetsPickups += 1;
        particles?.PickedupPowerUp();
        base.NotifyPickup(particles);
    }
}

public class DoubleScoreMultiplierPickup : IPickup
{
    public override void NotifyPickup(PickupParticles? particles)
    {
        if (!canPickup) return;
        Run.StartAttachment(PropType.doubleMultiplier);
        Stats.doubleMultiplierPickups += 1;
        particles?.PickedupPowerUp();
        base.NotifyPickup(particles);
    }
}

public class SuperShoesPickup : IPickup
{
    public override void NotifyPickup(PickupParticles? particles)
    {
        if (!canPickup) return;
        Run.StartAttachment(PropType.supershoes);
        Stats.superShoesPickups += 1;
        particles?.PickedupPowerUp();
        base.NotifyPickup(particles);
    }
}

/// <summary>The jetpack; the run controller counts the pickup when it starts the flight.</summary>
public class FlypackPickup : IPickup
{
    public override void NotifyPickup(PickupParticles? particles)
    {
        if (!canPickup) return;
        Run.PickupFlypack();
        particles?.PickedupPowerUp();
        base.NotifyPickup(particles);
    }
}

/// <summary>The pogo stick. Touched during a jetpack flight it is ignored and stays collectable.</summary>
public class SpringJumpPickup : IPickup
{
    public bool willShowPickup = true;

    public override void NotifyPickup(PickupParticles? particles)
    {
        if (!canPickup || Run.IsInFlypackMode) return;
        Run.PickupPogostick(willShowPickup);
        particles?.PickedupPowerUp();
        base.NotifyPickup(particles);
    }
}
