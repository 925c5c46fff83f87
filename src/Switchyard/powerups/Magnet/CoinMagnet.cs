using System.Numerics;
using Switchyard.Engine;
using Switchyard.Run;

namespace Switchyard.Powerups;

/// <summary>
/// The coin magnet: for the power-up's time, every coin that enters the volume around the runner and
/// still can be collected flies, faster and faster, into the magnet the runner holds and is collected
/// there like a touched coin.
/// </summary>
public sealed class CoinMagnet : TimedAttachment
{
    /// <summary>One coin on its way to the magnet.</summary>
    private struct Pull
    {
        public Coin coin;
        public Vector3 start, glowStart;
        public float startTime, duration;
    }

    public static CoinMagnet? Instance => InstanceCache<CoinMagnet>.Get();

    /// <summary>True while a magnet is switched on (one per scene; the animation reads it).</summary>
    public static bool IsActive { get; internal set; }

    /// <summary>How coins are pulled; read-only, the scene or a test may hand in another.</summary>
    public CoinMagnetTuning Tuning { get; set; } = new();

    public AudioClip? powerDownSound { get; set; } = new("powerup_down");
    /// <summary>The character's magnet volume; its size is the scene's.</summary>
    public OnTriggerObject? coinMagnetCollider { get; set; }
    /// <summary>The magnet on the runner; coins fly to it.</summary>
    public SceneObject? magnetModel { get; set; }

    public bool isActive { get; private set; }

    /// <summary>The magnet's hum starts (true) or stops (false); the run plays it.</summary>
    public event Action<bool>? OnMagnetLoop;

    private Character? _character;
    private Game? _game;
    private CharacterRendering? _rendering;
    private Collider? _volume;
    private PickupParticles? _particles;
    private bool _looked;
    private readonly List<Pull> _pulls = new(64);
    private readonly Action<Collider> _onCoinEnter;
    private readonly Action<bool> _onInGameChanged;
    private readonly Action _onIntroRun;
    private Game? _listenedTo;

    public CoinMagnet()
    {
        _onCoinEnter = CoinTriggerHit;
        _onInGameChanged = _ => DropPulls();
        _onIntroRun = DropPulls;
    }

    public override PropType PowerType => PropType.coinmagnet;

    /// <summary>Coins on their way now.</summary>
    public int PullCount => _pulls.Count;

    // The scene may set the volume after the component was created: look again until it is there.
    private void Look()
    {
        _game ??= Game.Instance;
        _character ??= _game?.character;
        _rendering ??= CharacterRendering.Instance;
        // Coins on their way belong to the run they were pulled in: a new run or the menu lets go of them.
        if (_game != null && _listenedTo == null)
        {
            _listenedTo = _game;
            _game.IsInGame.OnChange += _onInGameChanged;
            _game.OnIntroRun += _onIntroRun;
        }
        if (_looked || coinMagnetCollider == null) return;
        _looked = true;
        _volume = coinMagnetCollider.GetComponent<Collider>();
        if (_volume != null && !isActive) _volume.Enabled = false;
        coinMagnetCollider.OnEnter += _onCoinEnter;
        if (!isActive) magnetModel?.SetActive(false);
    }

    protected override void OnCreated() => Look();

    protected override void OnStarted() => Look();

    protected override void OnDestroyed()
    {
        if (_listenedTo != null)
        {
            _listenedTo.IsInGame.OnChange -= _onInGameChanged;
            _listenedTo.OnIntroRun -= _onIntroRun;
        }
        _listenedTo = null;
    }

    /// <summary>A second pickup only un-pauses: the new routine registers the time afresh.</summary>
    public override void Reset() => paused = false;

    protected override void Before()
    {
        Look();
        base.Before();
        _character?.StopStumble();
        magnetModel?.SetActive(true);
        SetHoldAnimation(true);
        if (_volume != null) _volume.Enabled = true;
        isActive = true;
        IsActive = true;
        OnMagnetLoop?.Invoke(true);
    }

    protected override void Tick()
    {
        var efx = CoinEffect;
        if (efx != null && magnetModel != null) efx.Position = magnetModel.Position;
    }

    protected override void After()
    {
        if (_volume != null) _volume.Enabled = false;
        isActive = false;
        IsActive = false;
        OnMagnetLoop?.Invoke(false);
        magnetModel?.SetActive(false);
        var particles = Particles;
        if (particles?.CoinEFX != null) particles.CoinEFX.LocalPosition = particles.Tuning.coinEfxOffset;
        SetHoldAnimation(false);
        if (TimedOut) PlayPowerDown(powerDownSound);
    }

    private void SetHoldAnimation(bool on)
    {
        var anim = _rendering?.characterAnimation;
        var state = anim?[Switchyard.Run.Models.ClipNames.HoldMagnet];
        if (anim == null || state == null) return;
        if (on)
        {
            anim.Play(Switchyard.Run.Models.ClipNames.HoldMagnet);
            state.Weight = 0.9f;
            state.Enabled = true;
        }
        else state.Enabled = false;
    }

    private PickupParticles? Particles
    {
        get
        {
            if (_particles == null && _character != null)
                _particles = _character.Object.GetComponentInChildren<PickupParticles>(includeInactive: true);
            return _particles;
        }
    }

    private SceneObject? CoinEffect => Particles?.CoinEFX;

    /// <summary>
    /// Height bands: below the track, running and jumping, jetpack altitude. Feet on the rails sit a hair
    /// below 0 after a controller move, so the lowest band starts half a unit down.
    /// </summary>
    public static int Band(float y) => y >= 70f ? 2 : y >= -0.5f ? 1 : 0;

    /// <summary>The volume met something: a coin still in play, in the runner's height band, starts its flight.</summary>
    public void CoinTriggerHit(Collider collider)
    {
        if (!isActive) return;
        var coin = collider.Object.GetComponent<Coin>();
        if (coin == null || !coin.canPickup) return;
        var character = _character;
        if (character == null) return;
        if (Band(character.Position.Y) != Band(coin.Object.Position.Y)) return;
        // Its own collider off: the runner cannot take it on the way, and a coin on its way is not pulled twice.
        if (coin.pickupCollider != null)
        {
            if (!coin.pickupCollider.Enabled) return;
            coin.pickupCollider.Enabled = false;
        }
        var model = coin.pivot ?? coin.Object;
        var from = character.characterController != null ? character.characterController.Object.Position : character.Position;
        float distance = Vector3.Distance(model.Position, from);
        float speed = Tuning.pullSpeed * (_game != null && _game.NormalizedGameSpeed > 0f ? _game.NormalizedGameSpeed : 1f);
        _pulls.Add(new Pull
        {
            coin = coin,
            start = model.Position,
            glowStart = coin.glow != null ? coin.glow.Object.Position : Vector3.Zero,
            startTime = Clock.Time,
            duration = speed > 0f ? distance / speed : 0f,
        });
    }

    /// <summary>Seconds a coin at <paramref name="distance"/> takes to reach the magnet.</summary>
    public float PullDuration(float distance, float normalizedGameSpeed) => distance / (Tuning.pullSpeed * normalizedGameSpeed);

    // The flights run on their own clock: a coin already on its way lands even if the magnet just ran out.
    protected override void OnFrame()
    {
        if (_pulls.Count == 0) return;
        var target = magnetModel != null ? magnetModel.Position : _character?.Position ?? Vector3.Zero;
        for (int i = _pulls.Count - 1; i >= 0; i--)
        {
            if (i >= _pulls.Count) continue;
            var p = _pulls[i];
            var coin = p.coin;
            // Taken, recycled, or back in play elsewhere (its collider was switched on again): not ours any more.
            if (coin.IsDestroyed || !coin.canPickup || (coin.pickupCollider != null && coin.pickupCollider.Enabled))
            {
                _pulls.RemoveAt(i);
                continue;
            }
            float t = p.duration > 0f ? MathX.Clamp01((Clock.Time - p.startTime) / p.duration) : 1f;
            float w = t * t;
            var model = coin.pivot ?? coin.Object;
            model.Position = Vector3.Lerp(p.start, target, w);
            if (coin.glow != null) coin.glow.Object.Position = Vector3.Lerp(p.glowStart, target, w);
            if (t < 1f) continue;
            _pulls.RemoveAt(i);
            Collect(coin);
        }
    }

    private void Collect(Coin coin)
    {
        if (!coin.canPickup) return;
        var character = _character;
        if (character != null) character.NotifyPickup(coin);
        else coin.NotifyPickup(null);
        // Only a collection that happened counts as a magnet coin.
        if (!coin.canPickup) GameStats.Instance.coinsCoinMagnet += 1;
    }

    /// <summary>Lets go of every coin on its way (a new run, the menu).</summary>
    public void DropPulls() => _pulls.Clear();
}
