using Switchyard.Engine;
using Switchyard.Run;

namespace Switchyard.World;

/// <summary>
/// How many coins a run can have out at once, from the content of the scene: the pieces that can lie on the
/// track together (the richest ones, each counted with every layout it holds, arcs at the top speed), the
/// tutorial piece (kept laid while it is behind the runner), the longest jetpack trail the flight pieces allow,
/// and the pogo rows.
/// </summary>
public readonly struct CoinStock
{
    /// <summary>Rows of one pogo bounce, three coins each; the rows of two bounces can be out at once.</summary>
    public const int PogoRows = 5;
    public const int Spare = 16;

    public readonly int Pieces;
    public readonly int Tutorial;
    public readonly int Trail;
    public readonly int Pogo;

    public CoinStock(int pieces, int tutorial, int trail, int pogo)
    {
        Pieces = pieces; Tutorial = tutorial; Trail = trail; Pogo = pogo;
    }

    public int Total => Pieces + Tutorial + Trail + Pogo + Spare;

    public override string ToString() => $"pieces {Pieces}, tutorial {Tutorial}, jetpack trail {Trail}, pogo {Pogo}, spare {Spare}";

    public static CoinStock For(Scene scene)
    {
        var pieces = new List<TrackPiece>();
        scene.FindObjectsOfType(pieces, includeInactive: true);
        var track = InstanceCache<Track>.Get();
        var game = InstanceCache<Game>.Get();
        var character = InstanceCache<Character>.Get();
        float topSpeed = 0f;
        if (game != null) topSpeed = MathF.Max(game.Tuning.speed.max, MathF.Max(game.Tuning.highSpeedInfo.max, game.Tuning.hotrodSpeedInfo.max));

        var capacities = new List<int>(pieces.Count);
        float shortest = float.MaxValue;
        float flight = 0f, trainFlight = 0f;
        int flightCoins = 0, trainFlightCoins = 0;
        int tutorial = 0;
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            int n = Capacity(p.Object, character, topSpeed);
            if (p.IsJetpackPiece)
            {
                // A flight lays every flight piece of its catalogue at once.
                if (p.isTrain) { trainFlight += p.zSize; trainFlightCoins += n; }
                else { flight += p.zSize; flightCoins += n; }
                continue;
            }
            if (p.isTutorial) { tutorial = Math.Max(tutorial, n); continue; }
            capacities.Add(n);
            if (p.zSize > 0f) shortest = MathF.Min(shortest, p.zSize);
        }

        int lying = 0;
        if (track != null && shortest < float.MaxValue)
            lying = (int)MathF.Ceiling((track.cleanUpDistance + track.aheadDistance) / shortest) + 2;
        capacities.Sort();
        int sum = Math.Max(flightCoins, trainFlightCoins);
        for (int i = capacities.Count - 1, k = 0; i >= 0 && k < lying; i--, k++) sum += capacities[i];

        var trailManager = InstanceCache<InAirCoinsManager>.Get();
        float spacing = trailManager != null ? trailManager.coinDistance : 30f;
        int trail = spacing > 0f ? (int)MathF.Ceiling(MathF.Max(flight, trainFlight) / spacing) + 1 : 0;
        int pogo = InstanceCache<SpringJumpCoinsManager>.Get() != null ? 2 * PogoRows * 3 : 0;
        return new CoinStock(sum, tutorial, trail, pogo);
    }

    /// <summary>
    /// Every coin the layouts under <paramref name="root"/> can place, whichever alternatives are chosen. Each
    /// layout's object gets room for its coins meanwhile: the coins are its children while placed, and a list
    /// grown at a piece's first laying would be garbage in the run.
    /// </summary>
    public static int Capacity(SceneObject root, Character? character, float topSpeed)
    {
        int n = 0;
        var lines = new List<CoinLine>();
        root.GetComponentsInChildren(lines, includeInactive: true);
        foreach (var l in lines)
        {
            int k = CoinLine.CoinCount(l.length, l.coinSpacing);
            l.Object.ReserveChildren(k);
            l.activeCoins.EnsureCapacity(k);
            n += k;
        }
        // The pickups of the piece likewise (power-ups, letters): created at the piece's first laying, they
        // would grow their part lists then.
        var pickups = new List<Switchyard.Powerups.IPickup>();
        root.GetComponentsInChildren(pickups, includeInactive: true);
        foreach (var p in pickups) p.ReserveParts();
        var singles = new List<CoinPlaceholder>();
        root.GetComponentsInChildren(singles, includeInactive: true);
        foreach (var s in singles) s.Object.ReserveChildren(1);
        n += singles.Count;
        if (character != null && topSpeed > 0f)
        {
            var arcs = new List<CoinJumpCurve>();
            root.GetComponentsInChildren(arcs, includeInactive: true);
            foreach (var a in arcs)
            {
                int k = a.CoinCount(character.JumpLength(topSpeed, a.JumpHeightFor(character)));
                a.Object.ReserveChildren(k);
                a.coins.EnsureCapacity(k);
                n += k;
            }
        }
        return n;
    }
}
