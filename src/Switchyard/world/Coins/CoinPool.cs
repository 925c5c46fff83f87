using System.Collections;
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Run;

namespace Switchyard.World;

/// <summary>
/// The one stock of coins. Every coin on the track comes from here and comes back here: placers take coins
/// when their piece is laid and hand them back when it is recycled. The stock is made at start-up, sized from
/// the track content, so a run never creates a coin; returned coins are only parked out of sight.
/// Free coins are also switched off: an idle coin that stays active costs a visibility check and a live trigger
/// every frame, and with a thousand spare coins that is a fifth of a millisecond, while switching one on or off
/// costs a few microseconds once.
/// The pool also turns every visible pickup each frame, so spinning costs one loop rather than one callback each.
/// </summary>
public sealed class CoinPool : Component
{
    /// <summary>Free coins wait this far below the track.</summary>
    public const float ParkedY = -2000f;

    public static CoinPool? Instance => InstanceCache<CoinPool>.Get();

    /// <summary>Makes one coin under the given parent (the pool's own object).</summary>
    public Func<SceneObject, Coin> coinTemplate = static parent => PickupModels.BuildCoin(parent);
    /// <summary>How many coins to make at start-up; below 0 the count comes from the track content (<see cref="CoinStock"/>).</summary>
    public int preparedCoins = -1;
    public int numDeletedPerCleanup = 4;
    public float cleanupIntervalInSeconds = 5f;
    /// <summary>
    /// The spare-coin clean-up destroys free coins, which a run must never do (a destroyed coin would have to be
    /// made again when the track needs it). Off in the game; kept for scenes that want a small stock over time.
    /// </summary>
    public bool cleanupEnabled;
    public Vector3 spawnPoint = new(0f, -1000f, 0f);
    public Vector3 spawnSpacing = new(-20f, 0f, 0f);

    [RuntimeState] public readonly List<PickupRotate> activeRotatePickups = new(512);
    /// <summary>The free coins.</summary>
    [RuntimeState] public readonly List<SceneObject> coins = new(1024);
    [RuntimeState] public int numberOfActiveCoins;
    [RuntimeState] public int numberOfActiveCoins_high;

    private readonly HashSet<SceneObject> _free = new(1024);
    private bool _prepared;
    private int _made;
    private int _madeDuringPlay;
    private Character? _character;
    private Routine? _cleanup;

    public List<PickupRotate> ActiveRotatingPickups => activeRotatePickups;

    /// <summary>Registers a pickup to be turned each frame; it keeps its place in the list so leaving costs no search.</summary>
    public void AddRotating(PickupRotate p)
    {
        if (p.RotatingIndex >= 0 && p.RotatingIndex < activeRotatePickups.Count && activeRotatePickups[p.RotatingIndex] == p) return;
        p.RotatingIndex = activeRotatePickups.Count;
        activeRotatePickups.Add(p);
    }

    /// <summary>Takes a pickup off the list: the last one takes its place (the order of turning does not matter).</summary>
    public void RemoveRotating(PickupRotate p)
    {
        var list = activeRotatePickups;
        int i = p.RotatingIndex;
        if (i < 0 || i >= list.Count || list[i] != p) return;
        p.RotatingIndex = -1;
        var last = list[^1];
        list.RemoveAt(list.Count - 1);
        if (last == p) return;
        list[i] = last;
        last.RotatingIndex = i;
    }
    public int NumberOfActiveCoins => numberOfActiveCoins;
    public int FreeCoins => coins.Count;
    /// <summary>Coins made since the pool was created (start-up stock included).</summary>
    public int MadeCoins => _made;
    /// <summary>Coins made after the start-up stock because the pool ran dry: a sizing fault.</summary>
    public int MadeDuringPlay => _madeDuringPlay;
    /// <summary>What the start-up stock was sized for.</summary>
    public CoinStock Stock { get; private set; }

    /// <summary>The pool with its managers (top-level lines, jetpack trail, pogo rows) on one scene object.</summary>
    public static CoinPool Build(SceneObject? parent = null)
    {
        var o = new SceneObject("Coins", parent);
        var pool = o.AddComponent<CoinPool>();
        o.AddComponent<CoinLineManager>();
        o.AddComponent<InAirCoinsManager>();
        o.AddComponent<SpringJumpCoinsManager>();
        return pool;
    }

    protected override void OnCreated()
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        GetCoins();
        Stock = CoinStock.For(Scene);
        int target = preparedCoins >= 0 ? preparedCoins : Stock.Total;
        for (int i = coins.Count; i < target; i++) MakeNewCoin(coins.Count);
        _prepared = true;
        var took = System.Diagnostics.Stopwatch.GetElapsedTime(started);
        Log.Info($"Coin pool: {coins.Count} coins ({Stock}), made in {took.TotalMilliseconds:0} ms");
    }

    /// <summary>The runner whose distance stops the spin of pickups left behind; the track hands it in with the run.</summary>
    public void BindRunner(Character runner) => _character = runner;

    protected override void OnEnabled()
    {
        if (cleanupEnabled) _cleanup = StartRoutine(CleanUpCoins());
    }

    /// <summary>The coins prepared under the pool's object: its direct children that carry a track object.</summary>
    public void GetCoins()
    {
        var o = Object;
        for (int i = 0; i < o.ChildCount; i++)
        {
            var c = o.GetChild(i);
            if (c.GetComponent<TrackObject>() == null || !_free.Add(c)) continue;
            coins.Add(c);
        }
    }

    /// <summary>A free coin, active, still a child of the pool: the caller parents and places it.</summary>
    public SceneObject GetCoin()
    {
        if (coins.Count == 0) MakeNewCoin(coins.Count);
        // The last one: taking from the end moves nothing.
        int last = coins.Count - 1;
        var coin = coins[last];
        coins.RemoveAt(last);
        _free.Remove(coin);
        if (!coin.ActiveSelf) coin.SetActive(true);
        numberOfActiveCoins++;
        if (numberOfActiveCoins > numberOfActiveCoins_high) numberOfActiveCoins_high = numberOfActiveCoins;
        return coin;
    }

    public void MakeNewCoin(int coinIndex)
    {
        if (_prepared)
        {
            _madeDuringPlay++;
            // Once, then at every doubling: the stock is too small for the content and needs resizing.
            if ((_madeDuringPlay & (_madeDuringPlay - 1)) == 0)
                Log.Warning($"Coin pool ran dry: {_madeDuringPlay} coins made during play beyond the {Stock.Total} prepared.");
        }
        var coin = coinTemplate(Object).Object;
        if (coin.Parent != Object) coin.SetParent(Object, false);
        coin.LocalRotation = Quaternion.Identity;
        coin.Position = spawnPoint + spawnSpacing * coinIndex;
        coin.SetActive(false);
        _made++;
        coins.Add(coin);
        _free.Add(coin);
    }

    /// <summary>Takes a coin back: parked below the track, keeping its x and z, and switched off.</summary>
    public void Put(SceneObject coin)
    {
        if (coin.IsDestroyed) return;
        if (!_free.Add(coin))
        {
            Log.Error("A coin was returned to the pool twice: " + coin.Name);
            return;
        }
        coin.SetParent(Object, true);
        var p = coin.Position;
        coin.Position = new Vector3(p.X, ParkedY, p.Z);
        coin.SetActive(false);
        coins.Add(coin);
        if (numberOfActiveCoins > 0) numberOfActiveCoins--;
    }

    public void Put(List<SceneObject> list)
    {
        for (int i = 0; i < list.Count; i++) Put(list[i]);
    }

    public void Put(SceneObject[] array)
    {
        for (int i = 0; i < array.Length; i++) Put(array[i]);
    }

    public void Put<T>(List<T> list) where T : Component
    {
        for (int i = 0; i < list.Count; i++) Put(list[i].Object);
    }

    /// <summary>Whether the coin is in the pool's free stock.</summary>
    public bool IsFree(SceneObject coin) => _free.Contains(coin);

    /// <summary>
    /// Trims the spare stock while few coins are needed: each round destroys the last free coins (one more than
    /// <see cref="numDeletedPerCleanup"/> when there are more, all of them otherwise), then waits.
    /// </summary>
    public IEnumerator CleanUpCoins()
    {
        while (IsActiveAndEnabled)
        {
            CleanUpRound();
            yield return Wait.Seconds(cleanupIntervalInSeconds);
        }
        _cleanup = null;
    }

    internal void CleanUpRound()
    {
        int count = coins.Count;
        int n = Math.Min(numDeletedPerCleanup, count);
        for (int i = count - 1; i >= Math.Max(0, count - 1 - n); i--)
        {
            var c = coins[i];
            coins.RemoveAt(i);
            _free.Remove(c);
            c.Destroy();
        }
    }

    protected override void OnDisabled()
    {
        StopRoutine(_cleanup);
        _cleanup = null;
    }

    // The spin of every registered pickup; those far behind the runner stop (and so leave the list).
    protected override void OnFrame()
    {
        float cz = _character != null && !_character.IsDestroyed ? _character.z : 0f;
        var list = activeRotatePickups;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count) continue;
            var p = list[i];
            if (!p.Enabled) continue;
            if (p.Z + 50f >= cz) p.PhasedRotate();
            else p.Enabled = false;
        }
    }
}
