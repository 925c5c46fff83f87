using System.Numerics;
using Switchyard.Engine;
using Switchyard.Run;

namespace Switchyard.World;

/// <summary>
/// An arc of coins on the path the runner would take jumping from the object's place at the current speed.
/// The arc is as long as the jump at that speed, and when the speed changes while it is placed (a hoverboard's
/// speed ability) its coins move onto the jump for the new speed.
/// </summary>
public sealed class CoinJumpCurve : Component
{
    /// <summary>A speed for previewing the arc in tools; a run uses the current speed.</summary>
    public float speed = 100f;
    /// <summary>Moves the arc back by this share of the jump length.</summary>
    public float curveOffset;
    public float coinSpacing = 15f;
    public float beginRatio;
    public float endRatio = 1f;
    public bool superSneakers;
    public int previewSteps = 10;

    [RuntimeState] public int activation;
    [RuntimeState] public Character? character;
    [RuntimeState] public Game? game;
    [RuntimeState] public Running? running;
    [RuntimeState] public readonly List<SceneObject> coins = new(16);

    private TrackObject? _trackObject;
    /// <summary>The pool its placed coins came from, to hand them back to.</summary>
    private CoinPool? _pool;
    /// <summary>Where a lone coin lies along the jump; kept when the speed changes.</summary>
    private float _singleRatio;
    private bool _listening;

    // Arcs placed now, moved together on a speed change: one subscription, so placing and recycling arcs
    // never touches the event's delegate list.
    private static readonly List<CoinJumpCurve> Placed = new(32);
    private static Game? _listenedTo;
    private static readonly Action<float> SpeedChanged = static s =>
    {
        for (int i = 0; i < Placed.Count; i++) Placed[i].PositionCoins(s);
    };

    public float JumpHeight => character != null ? JumpHeightFor(character) : 0f;

    public float JumpHeightFor(Character c) => superSneakers ? c.jumpHeightSuperShoes : c.Tuning.jumpHeightNormal;

    /// <summary>Coins from begin to end of a jump of the given length, one every spacing.</summary>
    public int CoinCount(float jumpLength)
    {
        if (!(jumpLength > 0f) || !(coinSpacing > 0f)) return 0;
        float from = jumpLength * beginRatio, to = jumpLength * endRatio;
        return to > from ? (int)MathF.Ceiling((to - from) / coinSpacing) : 0;
    }

    // Made with the component: a piece's layouts are created at its first laying, mid-run.
    private readonly TrackObject.OnActivateDelegate _onActivate;
    private readonly TrackObject.OnDeactivateDelegate _onDeactivate;

    public CoinJumpCurve()
    {
        _onActivate = OnActivate;
        _onDeactivate = OnDeactivate;
    }

    protected override void OnCreated()
    {
        _trackObject = GetComponent<TrackObject>();
        if (_trackObject == null)
        {
            Log.Error("A CoinJumpCurve needs a TrackObject on its object: " + Object.Path);
            return;
        }
        _trackObject.OnActivate += _onActivate;
        _trackObject.OnDeactivate += _onDeactivate;
    }

    protected override void OnDestroyed()
    {
        StopListening();
        if (_trackObject == null) return;
        _trackObject.OnActivate -= _onActivate;
        _trackObject.OnDeactivate -= _onDeactivate;
    }

    public Vector3 CalcJumpCurve(float ratio) => CalcJumpCurve(ratio, game != null ? game.currentLevelSpeed : speed);

    public Vector3 CalcJumpCurve(float ratio, float forSpeed)
    {
        float h = HeightNow;
        float length = JumpLengthAt(forSpeed);
        var o = Object;
        return o.Position + o.Forward * (length * (ratio - curveOffset)) + o.Up * (4f * ratio * (1f - ratio) * h);
    }

    // Without a run (the piece preview) the arc is drawn for the runner's usual jump at the preview speed.
    private const float PreviewJumpHeight = 20f, PreviewGravity = 200f;

    private float HeightNow => character != null ? JumpHeightFor(character) : superSneakers ? 2f * PreviewJumpHeight : PreviewJumpHeight;

    private float JumpLengthAt(float forSpeed)
    {
        if (character != null) return character.JumpLength(forSpeed, JumpHeight);
        float h = HeightNow;
        return 2f * forSpeed * MathF.Sqrt(2f * h * PreviewGravity) / PreviewGravity;
    }

    public void OnActivate()
    {
        if (activation == 1) Log.Debug("CoinJumpCurve has been activate twice. " + Object.Path);
        activation++;
        var track = _trackObject?.Track;
        var pool = _pool = track?.Coins;
        character ??= track?.Runner;
        game ??= track?.Run;
        running ??= track?.Run?.running;
        if (pool == null) { CoinLayouts.WarnNoPool(); return; }

        float length = JumpLengthAt(game != null ? game.currentLevelSpeed : speed);
        int n = CoinCount(length);
        var o = Object;
        for (int i = 0; i < n; i++)
        {
            float ratio = beginRatio + i * coinSpacing / length;
            var coin = pool.GetCoin();
            coin.SetParent(o, true);
            coin.Position = CalcJumpCurve(ratio);
            CoinLayouts.Activate(coin);
            coins.Add(coin);
        }
        _singleRatio = beginRatio;
        Listen();
    }

    /// <summary>Spreads the coins evenly over the whole jump at the given speed, from take-off to landing.</summary>
    public void PositionCoins(float forSpeed)
    {
        int n = coins.Count;
        if (n == 0) return;
        if (n == 1)
        {
            // No spread for one coin: it keeps its place along the jump.
            coins[0].Position = CalcJumpCurve(_singleRatio, forSpeed);
            return;
        }
        for (int i = 0; i < n; i++) coins[i].Position = CalcJumpCurve(i / (float)(n - 1), forSpeed);
    }

    public void OnDeactivate()
    {
        StopListening();
        // Every piece's deactivation reaches arcs that were never placed (alternatives not chosen): no count below 0.
        if (activation > 0) activation--;
        if (coins.Count == 0) return;
        for (int i = 0; i < coins.Count; i++)
            if (!coins[i].IsDestroyed) CoinLayouts.Deactivate(coins[i]);
        _pool?.Put(coins);
        coins.Clear();
    }

    private void Listen()
    {
        var g = game;
        if (g == null) return;
        if (_listenedTo != g)
        {
            if (_listenedTo != null) _listenedTo.OnSpeedChanged -= SpeedChanged;
            // A new scene: arcs of the old one no longer move.
            Placed.Clear();
            g.OnSpeedChanged += SpeedChanged;
            _listenedTo = g;
        }
        if (_listening) return;
        _listening = true;
        Placed.Add(this);
    }

    private void StopListening()
    {
        if (!_listening) return;
        _listening = false;
        Placed.Remove(this);
    }
}
