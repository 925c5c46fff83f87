using Switchyard.Engine;

namespace Switchyard.World;

/// <summary>One coin at the object's place, from the pool while its piece is laid.</summary>
public sealed class CoinPlaceholder : Component
{
    [RuntimeState] public SceneObject? coin;
    [RuntimeState] public CoinPool? coinPool;

    private TrackObject? _trackObject;

    // Made with the component: a piece's layouts are created at its first laying, mid-run.
    private readonly TrackObject.OnActivateDelegate _onActivate;
    private readonly TrackObject.OnDeactivateDelegate _onDeactivate;

    public CoinPlaceholder()
    {
        _onActivate = OnActivate;
        _onDeactivate = OnDeactivate;
    }

    protected override void OnCreated()
    {
        _trackObject = TrackObject.On(Object);
        _trackObject.OnActivate += _onActivate;
        _trackObject.OnDeactivate += _onDeactivate;
    }

    protected override void OnDestroyed()
    {
        if (_trackObject == null) return;
        _trackObject.OnActivate -= _onActivate;
        _trackObject.OnDeactivate -= _onDeactivate;
    }

    public void OnActivate()
    {
        var pool = coinPool != null && !coinPool.IsDestroyed ? coinPool : coinPool = _trackObject?.Track?.Coins;
        if (pool == null) { CoinLayouts.WarnNoPool(); return; }
        // Activated again without a recycle in between: the coin it holds is reused, not lost to the pool.
        var c = coin != null && !coin.IsDestroyed ? coin : pool.GetCoin();
        coin = c;
        c.SetParent(Object, true);
        c.Position = Object.Position;
        CoinLayouts.Activate(c);
    }

    public void OnDeactivate()
    {
        var c = coin;
        if (c == null) return;
        coin = null;
        if (c.IsDestroyed) return;
        CoinLayouts.Deactivate(c);
        coinPool?.Put(c);
    }
}
