using System.Numerics;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Run;

namespace Switchyard.World;

/// <summary>
/// A straight line of coins in a piece, along the object's forward direction, taken from the pool when the
/// piece is laid and handed back when it is recycled. A line high above the track (a top-level line) stays
/// hidden while the runner is down on the ground.
/// </summary>
public sealed class CoinLine : Component
{
    public float length = 100f;
    public float coinSpacing = 15f;
    public float topLevelHight = 70f;

    [RuntimeState] public readonly List<Coin> activeCoins = new(16);
    [RuntimeState] public CoinLineManager? coinLineManager;
    [RuntimeState] public CoinPool? coinPool;
    /// <summary>Registered as a top-level line when it was placed (its height then, not now: obstacle clearing may move it).</summary>
    [RuntimeState] public bool isTopLevel;

    private TrackObject? _trackObject;

    /// <summary>Coins at 0, spacing, 2 × spacing, … below the length.</summary>
    public static int CoinCount(float length, float spacing)
        => length > 0f && spacing > 0f ? (int)MathF.Ceiling(length / spacing) : 0;

    // Made with the component: a piece's layouts are created at its first laying, mid-run.
    private readonly TrackObject.OnActivateDelegate _onActivate;
    private readonly TrackObject.OnDeactivateDelegate _onDeactivate;

    public CoinLine()
    {
        _onActivate = OnActivate;
        _onDeactivate = OnDeactivate;
    }

    protected override void OnCreated()
    {
        _trackObject = GetComponent<TrackObject>();
        if (_trackObject == null)
        {
            Log.Error("A CoinLine needs a TrackObject on its object: " + Object.Path);
            return;
        }
        _trackObject.OnActivate += _onActivate;
        _trackObject.OnDeactivate += _onDeactivate;
        coinLineManager = CoinLineManager.Instance;
    }

    protected override void OnDestroyed()
    {
        if (_trackObject == null) return;
        _trackObject.OnActivate -= _onActivate;
        _trackObject.OnDeactivate -= _onDeactivate;
    }

    public void OnActivate()
    {
        var track = _trackObject?.Track;
        var pool = coinPool != null && !coinPool.IsDestroyed ? coinPool : coinPool = track?.Coins;
        if (pool == null) { CoinLayouts.WarnNoPool(); return; }
        var o = Object;
        var origin = o.Position;
        var forward = o.Forward;
        int n = CoinCount(length, coinSpacing);
        for (int i = 0; i < n; i++)
        {
            var coin = pool.GetCoin();
            var c = coin.GetComponent<Coin>();
            // A template without a coin on it could never be handed back through the line's list.
            if (c == null) { pool.Put(coin); continue; }
            coin.SetParent(o, true);
            coin.Position = origin + forward * (i * coinSpacing);
            CoinLayouts.Activate(coin);
            activeCoins.Add(c);
        }

        isTopLevel = origin.Y > topLevelHight;
        if (!isTopLevel) return;
        var manager = coinLineManager != null && !coinLineManager.IsDestroyed ? coinLineManager : coinLineManager = CoinLineManager.Instance;
        if (manager == null) return;
        manager.AddLine(this);
        var character = track?.Runner;
        var game = track?.Run;
        if (character != null && character.Position.Y > topLevelHight && (game == null || !game.IsInFlypackMode))
            ToggleCoinVisibility(true);
    }

    public void OnDeactivate()
    {
        RemoveCoins();
        if (!isTopLevel) return;
        isTopLevel = false;
        coinLineManager?.RemoveLine(this);
    }

    /// <summary>Deactivates every placed coin and hands it back to the pool.</summary>
    public void RemoveCoins()
    {
        if (activeCoins.Count == 0) return;
        var pool = coinPool;
        for (int i = 0; i < activeCoins.Count; i++)
        {
            var c = activeCoins[i];
            if (c.IsDestroyed) continue;
            CoinLayouts.Deactivate(c.Object);
            pool?.Put(c.Object);
        }
        activeCoins.Clear();
    }

    /// <summary>
    /// Shows or hides the placed coins; hidden coins stay collectable. Coins already collected stay hidden
    /// when the line is shown again.
    /// </summary>
    public void ToggleCoinVisibility(bool active)
    {
        for (int i = 0; i < activeCoins.Count; i++)
        {
            var c = activeCoins[i];
            if (c.IsDestroyed) continue;
            c.SetVisible(active && c.canPickup);
        }
    }
}

/// <summary>The lines high above the track that are placed now: hidden while the runner is on the ground.</summary>
public sealed class CoinLineManager : Component
{
    public static CoinLineManager? Instance => InstanceCache<CoinLineManager>.Get();

    [RuntimeState] public readonly List<CoinLine> topLevelPlaced = new(16);

    public void AddLine(CoinLine line)
    {
        line.ToggleCoinVisibility(false);
        // A line placed again before it was taken back (its piece laid anew) is listed once.
        if (!topLevelPlaced.Contains(line)) topLevelPlaced.Add(line);
    }

    public void RemoveLine(CoinLine line)
    {
        line.ToggleCoinVisibility(true);
        topLevelPlaced.Remove(line);
    }

    /// <summary>Shows (the pogo stick going up) or hides the coins of every listed line.</summary>
    public void ToggleLines(bool active)
    {
        for (int i = 0; i < topLevelPlaced.Count; i++) topLevelPlaced[i].ToggleCoinVisibility(active);
    }

    /// <summary>A jetpack flight takes the high lines away: their coins go back to the pool.</summary>
    public void ClearTopLevelLines()
    {
        for (int i = 0; i < topLevelPlaced.Count; i++)
        {
            var line = topLevelPlaced[i];
            line.ToggleCoinVisibility(true);
            line.RemoveCoins();
            line.isTopLevel = false;
        }
        Reset();
    }

    public void Reset() => topLevelPlaced.Clear();
}

/// <summary>What every coin placer does to a coin it places or takes away.</summary>
internal static class CoinLayouts
{
    private static bool _warned;

    public static void Activate(SceneObject coin) => coin.GetComponent<TrackObject>()?.Activate();

    public static void Deactivate(SceneObject coin) => coin.GetComponent<TrackObject>()?.Deactivate();

    public static void WarnNoPool()
    {
        if (_warned) return;
        _warned = true;
        Log.Warning("Coin layouts met a scene without a coin pool; they place no coins.");
    }
}
