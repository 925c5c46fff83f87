using Switchyard.Progress;

namespace Switchyard.Powerups;

/// <summary>An energy item.</summary>
public class Energy : IPickup
{
    public override void NotifyPickup(PickupParticles? particles)
    {
        // Checked like every other kind, so a double touch in one frame counts once.
        if (!canPickup) return;
        Stats.energy += 1;
        particles?.PickedupCoin(this);
        base.NotifyPickup(particles);
    }
}

/// <summary>A key, the currency of the save-me.</summary>
public class GemPickup : IPickup
{
    public override void NotifyPickup(PickupParticles? particles)
    {
        if (!canPickup) return;
        Run.AddSaveGemToUnlock();
        Stats.saveMeSymbolPickup += 1;
        particles?.PickedupPowerUp(particles.KeyPickup);
        Run.AddLifetimeStat(Stat.KeysCollected, 1);
        base.NotifyPickup(particles);
    }
}

/// <summary>A mystery box; it is opened after the run.</summary>
public class ChestPickup : IPickup
{
    public override void NotifyPickup(PickupParticles? particles)
    {
        if (!canPickup) return;
        Run.AddRewardToUnlock(CelebrationRewardOrigin.Chest);
        Stats.chestPickups += 1;
        particles?.PickedupPowerUp(particles.MysteryBoxPickup);
        Stats.AddScoreForPickup(PropType.chest);
        base.NotifyPickup(particles);
    }
}

/// <summary>A super mystery box.</summary>
public class PickupSuperChest : IPickup
{
    public override void NotifyPickup(PickupParticles? particles)
    {
        if (!canPickup) return;
        Run.AddRewardToUnlock(CelebrationRewardOrigin.SuperChest);
        Stats.superChestPickups += 1;
        particles?.PickedupPowerUp(particles.MysteryBoxPickup);
        base.NotifyPickup(particles);
    }
}
