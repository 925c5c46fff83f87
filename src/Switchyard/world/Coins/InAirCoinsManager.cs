using System.Collections;
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Powerups;

namespace Switchyard.World;

/// <summary>
/// The trail of coins in the air during a jetpack flight: it holds a lane for a while, then sweeps to a
/// neighbouring lane (or stays), and is laid one coin per frame ahead of the flying runner.
/// </summary>
public sealed class InAirCoinsManager : Component
{
    public static InAirCoinsManager? Instance => InstanceCache<InAirCoinsManager>.Get();

    /// <summary>How long the trail stays in one lane.</summary>
    public float stayInTrackDistance = 60f;
    /// <summary>Spacing of the trail's coins.</summary>
    public float coinDistance = 30f;
    /// <summary>The trail sweeps between lanes over the jetpack's own lane-change length, so a swipe follows it.</summary>
    public float LaneChangeLength => (flypack ??= Flypack.Instance) != null ? flypack!.Tuning.characterChangeTrackLength : DefaultLaneChangeLength;
    private const float DefaultLaneChangeLength = 60f;

    [RuntimeState] public CoinPool? coinPool;
    [RuntimeState] public readonly List<SceneObject> coins = new(512);
    /// <summary>Lateral offset (track x, 0 = left lane) by z; rebuilt for every flight.</summary>
    // Room for the longest flight's lane changes (three keys per change), so a flight does not grow it.
    [RuntimeState] public readonly FloatCurve curve = new(256);
    [RuntimeState] public Flypack? flypack;
    [RuntimeState] public Track? track;

    private readonly PlaceSteps _steps;
    private Routine? _placing;

    public InAirCoinsManager() { _steps = new PlaceSteps(this); }

    protected override void OnCreated()
    {
        coinPool = GetComponent<CoinPool>(); // built beside it (CoinPool.Build)
        flypack = Flypack.Instance;
        track = InstanceCache<Track>.Get();
    }

    /// <summary>Builds the trail's lane curve from <paramref name="startZ"/> over <paramref name="length"/>, then lays its coins at <paramref name="height"/>, one per frame.</summary>
    public void Spawn(float startZ, float length, float height)
    {
        track ??= InstanceCache<Track>.Get();
        if (track == null || coinPool == null) return;
        curve.Clear();
        int lanes = Math.Max(1, track.numberOfTracks);
        int lane = Math.Min(1, lanes - 1);
        float end = startZ + length;
        float change = LaneChangeLength;
        float step = change + stayInTrackDistance;
        if (step > 0f)
        {
            for (float z = startZ; z < end; z += step)
            {
                curve.AddKey(z, track.GetTrackX(lane));
                curve.AddKey(z + stayInTrackDistance, track.GetTrackX(lane));
                lane = Math.Clamp(lane + Rand.Range(-1, 2), 0, lanes - 1);
                curve.AddKey(z + stayInTrackDistance + change, track.GetTrackX(lane));
            }
        }
        StopRoutine(_placing);
        _steps.Begin(startZ, end, height);
        _placing = StartRoutine(_steps, _placing);
    }

    /// <summary>Takes every trail coin back (collected ones too) and stops laying.</summary>
    public void ReleaseCoins()
    {
        // The ended routine is kept to be run again by the next flight.
        StopRoutine(_placing);
        var pool = coinPool;
        for (int i = 0; i < coins.Count; i++)
        {
            var c = coins[i];
            if (c.IsDestroyed) continue;
            CoinLayouts.Deactivate(c);
            pool?.Put(c);
        }
        coins.Clear();
    }

    private bool PlaceNext(float z, float height)
    {
        var pool = coinPool;
        var t = track;
        if (pool == null || t == null) return false;
        var coin = pool.GetCoin();
        coin.Position = t.GetPosition(curve.Evaluate(z), z) + Vector3.UnitY * height;
        CoinLayouts.Activate(coin);
        coins.Add(coin);
        return true;
    }

    // The laying routine as a reusable object: a flight starts it without allocating.
    private sealed class PlaceSteps : IEnumerator
    {
        private readonly InAirCoinsManager _owner;
        private float _z, _end, _height;

        public PlaceSteps(InAirCoinsManager owner) { _owner = owner; }

        public void Begin(float from, float end, float height) { _z = from; _end = end; _height = height; }

        public object? Current => null;

        public bool MoveNext()
        {
            float spacing = _owner.coinDistance;
            if (!(spacing > 0f) || _z >= _end) return false;
            if (!_owner.PlaceNext(_z, _height)) return false;
            _z += spacing;
            return _z < _end;
        }

        public void Reset() { }
    }
}

/// <summary>The rows of coins over the three lanes along a pogo-stick bounce.</summary>
public sealed class SpringJumpCoinsManager : Component
{
    public static SpringJumpCoinsManager? Instance => InstanceCache<SpringJumpCoinsManager>.Get();

    [RuntimeState] public CoinPool? coinPool;
    [RuntimeState] public readonly List<SceneObject> coins = new(32);
    [RuntimeState] public Track? track;

    protected override void OnCreated()
    {
        coinPool = GetComponent<CoinPool>(); // built beside it (CoinPool.Build)
        track = InstanceCache<Track>.Get();
    }

    /// <summary>One coin over each lane at <paramref name="z"/>, raised by <paramref name="height"/>.</summary>
    public void placeRow(float z, float height)
    {
        track ??= InstanceCache<Track>.Get();
        if (track == null || coinPool == null) return;
        for (int lane = 0; lane < 3; lane++)
        {
            var coin = coinPool.GetCoin();
            coin.Position = track.GetPosition(lane * track.trackSpacing, z) + Vector3.UnitY * height;
            CoinLayouts.Activate(coin);
            coins.Add(coin);
        }
    }

    public void ReleaseCoins()
    {
        var pool = coinPool;
        for (int i = 0; i < coins.Count; i++)
        {
            var c = coins[i];
            if (c.IsDestroyed) continue;
            CoinLayouts.Deactivate(c);
            pool?.Put(c);
        }
        coins.Clear();
    }
}
