using Switchyard.Progress;

namespace Switchyard.Powerups;

/// <summary>
/// Durations and speeds of the power-ups by upgrade tier. The upgrades catalogue decides when it has an
/// entry; until it lists a power-up, these defaults keep it usable (a 0 s magnet or jetpack would be no
/// power-up at all).
/// </summary>
public static class PowerupTuning
{
    /// <summary>Seconds at tier 0, and what each tier adds.</summary>
    private static float BaseDuration(PropType type) => type switch
    {
        PropType.flypack => 8f,
        PropType.coinmagnet or PropType.supershoes or PropType.doubleMultiplier => 10f,
        PropType.helmet => 30f,
        PropType.headstart or PropType.headstart500 or PropType.headstartShort => 5f,
        PropType.headstart2000 or PropType.headstartLong or PropType.turboHeadstart1 or PropType.turboHeadstart2 => 8f,
        _ => 0f,
    };

    private const float PerTier = 2.5f;

    public static bool HasCatalogueEntry(PropType type)
        => Upgrades.upgrades != null && Upgrades.upgrades.ContainsKey(type);

    public static float DefaultDuration(PropType type, int tier)
    {
        float d = BaseDuration(type);
        return d <= 0f ? 0f : d + PerTier * Math.Max(0, tier);
    }

    public static float Duration(PropType type)
    {
        var profile = PlayerInfo.Instance;
        return HasCatalogueEntry(type) ? profile.GetPowerupDuration(type) : DefaultDuration(type, profile.GetCurrentTier(type));
    }

    /// <summary>The flight speed of a head start, units per second.</summary>
    public static float Speed(PropType type)
        => HasCatalogueEntry(type) ? PlayerInfo.Instance.GetPowerupSpeed(type) : IsHeadstart(type) ? 660f : 0f;

    /// <summary>The share of the speed ramp a head start skips when it lands.</summary>
    public static float LandSpeed(PropType type)
        => HasCatalogueEntry(type) ? PlayerInfo.Instance.GetPowerupLandSpeed(type) : IsHeadstart(type) ? 0.15f : 0f;

    public static bool IsHeadstart(PropType type)
        => type is PropType.headstart or PropType.headstart500 or PropType.headstart2000 or PropType.headstartShort
            or PropType.headstartLong or PropType.turboHeadstart1 or PropType.turboHeadstart2;
}
