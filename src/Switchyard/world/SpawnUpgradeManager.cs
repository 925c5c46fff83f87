using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Progress;
using Switchyard.Run;

namespace Switchyard.World;

/// <summary>
/// Decides, for each power-up spawn point of a laid piece, whether it shows a power-up and which one. The
/// choice rests on the distance along the track and, per kind, on the catalogue's weight
/// (<see cref="Upgrade.spawnProbability"/>) and spacing (<see cref="Upgrade.minimumMeters"/>); never on the
/// player's levels or on what is active.
/// </summary>
public sealed class SpawnUpgradeManager
{
    /// <summary>One kind of pickup a spawn point can show.</summary>
    public sealed class PickupType
    {
        public readonly PropType catalogueKind;
        public readonly Func<SpawnUpgrade, SceneObject?> extractor;
        public int spawnProbability;
        public float spawnDistanceMin;
        /// <summary>This kind may appear only beyond this z.</summary>
        public float spawnZ = float.MinValue;
        /// <summary>False when the catalogue has no entry for the kind: it never spawns.</summary>
        public bool inCatalogue;

        public PickupType(PropType kind, Func<SpawnUpgrade, SceneObject?> extractor)
        {
            catalogueKind = kind;
            this.extractor = extractor;
        }
    }

    /// <summary>Metres from one power-up to the next spawn point that may show one.</summary>
    public const float SpacingMeters = 300f;
    /// <summary>Metres at the start of a run with no power-up.</summary>
    public const float FirstMeters = 250f;

    private static SpawnUpgradeManager? _instance;
    public static SpawnUpgradeManager Instance => _instance ??= new SpawnUpgradeManager(
        () => Upgrades.upgrades, () => Game.Instance?.Tuning.distancePerMeter ?? 8f, TrackRand.Source);

    internal static void ResetInstance() => _instance = null;

    public readonly PickupType doubleScoreMultiplier = new(PropType.doubleMultiplier, static s => s.doubleScoreMultiplier);
    public readonly PickupType flypackPickup = new(PropType.flypack, static s => s.flypackPickup);
    public readonly PickupType superShoes = new(PropType.supershoes, static s => s.superShoes);
    public readonly PickupType magnetBooster = new(PropType.coinmagnet, static s => s.magnetBooster);
    public readonly PickupType mysteryBox = new(PropType.chest, static s => s.mysteryBox);
    public readonly PickupType gem = new(PropType.gem, static s => s.gem);

    /// <summary>The six kinds in selection order; the first one wins a draw of 0.</summary>
    public readonly PickupType[] pickups;

    private readonly Func<Dictionary<PropType, Upgrade>?> _catalogue;
    private readonly Func<float> _distancePerMeter;
    private readonly Random randomGen;
    private bool _warnedMissing;

    public float spawnSpacing;
    public float spawnZ;

    /// <summary>Raised for every spawn point given a power-up, with the kind and the z (counts and checks listen).</summary>
    public event Action<PropType, float>? OnSpawned;

    internal SpawnUpgradeManager(Func<Dictionary<PropType, Upgrade>?> catalogue, Func<float> distancePerMeter, Random random)
    {
        _catalogue = catalogue;
        _distancePerMeter = distancePerMeter;
        randomGen = random;
        pickups = new[] { doubleScoreMultiplier, flypackPickup, superShoes, magnetBooster, gem, mysteryBox };
        ReadCatalogue();
    }

    // The catalogue is read again at every start of a run, so a manager made before start-up finished loading
    // it still gets the real weights.
    private void ReadCatalogue()
    {
        var catalogue = _catalogue();
        float perMeter = _distancePerMeter();
        for (int i = 0; i < pickups.Length; i++)
        {
            var p = pickups[i];
            if (catalogue != null && catalogue.TryGetValue(p.catalogueKind, out var entry))
            {
                p.inCatalogue = true;
                p.spawnProbability = entry.spawnProbability;
                p.spawnDistanceMin = perMeter * entry.minimumMeters;
            }
            else
            {
                // Without an entry a kind has no weight nor spacing to go by: it is left out.
                p.inCatalogue = false;
                p.spawnProbability = 0;
                p.spawnDistanceMin = 0f;
                if (!_warnedMissing)
                {
                    _warnedMissing = true;
                    Log.Warning("Power-up spawns: the upgrades catalogue has no entry for " + p.catalogueKind + "; it never spawns");
                }
            }
        }
    }

    /// <summary>Rearms the distances for a new run.</summary>
    public void Restart()
    {
        ReadCatalogue();
        float perMeter = _distancePerMeter();
        spawnSpacing = perMeter * SpacingMeters;
        spawnZ = perMeter * FirstMeters;
        for (int i = 0; i < pickups.Length; i++) pickups[i].spawnZ = float.MinValue;
    }

    public bool CanSpawnPickup(float z) => spawnZ < z;
    public void SetNextSpawnPositionZ(float z) => spawnZ = z + spawnSpacing;

    /// <summary>Shows at most one power-up at a spawn point (appended to <paramref name="objectsToVisit"/>) and switches the others off.</summary>
    public void PerformSelection(SpawnUpgrade spawn, List<SceneObject> objectsToVisit)
    {
        float z = spawn.Object.Position.Z;
        var chosen = Choose(z);
        if (chosen != null) OnSpawned?.Invoke(chosen.catalogueKind, z);
        for (int i = 0; i < pickups.Length; i++)
        {
            var p = pickups[i];
            var o = p.extractor(spawn);
            if (o == null || o.IsDestroyed) continue;
            if (p == chosen) objectsToVisit.Add(o);
            else o.SetActive(false);
        }
    }

    private static bool IsCandidate(PickupType p, float z) => p.inCatalogue && p.spawnZ < z;

    /// <summary>The kind a spawn point at <paramref name="z"/> shows, or null; advances the spacing when one is chosen.</summary>
    public PickupType? Choose(float z)
    {
        if (!(spawnZ < z)) return null;
        int total = 0;
        bool any = false;
        for (int i = 0; i < pickups.Length; i++)
        {
            if (!IsCandidate(pickups[i], z)) continue;
            any = true;
            total += Math.Max(0, pickups[i].spawnProbability);
        }
        if (!any) return null;
        // 0..total inclusive: the first candidate also wins a draw of 0.
        int r = randomGen.Next(0, total + 1);
        int sum = 0;
        PickupType? chosen = null;
        for (int i = 0; i < pickups.Length; i++)
        {
            var p = pickups[i];
            if (!IsCandidate(p, z)) continue;
            sum += Math.Max(0, p.spawnProbability);
            if (sum >= r) { chosen = p; break; }
        }
        chosen!.spawnZ = z + chosen.spawnDistanceMin;
        spawnZ = z + spawnSpacing;
        return chosen;
    }
}
