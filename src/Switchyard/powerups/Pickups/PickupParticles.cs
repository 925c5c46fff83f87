/*
 * Turns each collection into a sound event and a pop on an effect object. PickedupCoin chooses the
 * coin's pitch from its height and from two running counts, coinStairway and flyCount, then raises
 * OnSound and plays the coin pop; the power-up methods share the other pop. OnCreated builds any
 * effect object not handed in and looks up the pops beforehand. BindJetpack ties flyCount to the
 * end of a flight.
 */
using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Powerups;

/// <summary>
/// The feedback of collecting, on the character: the coin sound, whose pitch climbs a scale while
/// coins are collected in one jump, the power-up sound, and the pop effects.
/// </summary>
public sealed class PickupParticles : Component
{
    public SceneObject? CoinEFX;
    public SceneObject? PowerUpEFX;
    /// <summary>
    /// PickedupCoin overwrites both pitches before every coin sound, so the values set here do not
    /// last.
    /// </summary>
    public AudioClipInfo CoinPickup = new() { Clip = new AudioClip("pickup_coin"), minPitch = 1f, maxPitch = 1f };
    public AudioClipInfo PowerUpPickup = new() { Clip = new AudioClip("pickup_powerup"), minPitch = 1f, maxPitch = 1f };
    /// <summary>
    /// No method here picks the key, box or letter sound; a caller can pass one to PickedupPowerUp.
    /// </summary>
    public AudioClipInfo KeyPickup = new() { Clip = new AudioClip("pickup_key"), minPitch = 1f, maxPitch = 1f };
    public AudioClipInfo MysteryBoxPickup = new() { Clip = new AudioClip("pickup_mystery_box"), minPitch = 1f, maxPitch = 1f };
    public AudioClipInfo LetterPickup = new() { Clip = new AudioClip("pickup_letter"), minPitch = 1f, maxPitch = 1f };
    public EffectDetails coinEffect = new() { duration = 0.25f };
    public EffectDetails powerupEffect = new() { duration = 0.45f, scaleCurve = FloatCurve.Linear(0f, 0.5f, 1f, 3f) };

    /// <summary>How the feedback sounds and shows; read-only, a test may hand in another.</summary>
    public PickupParticlesTuning Tuning { get; set; } = new();

    /// <summary>The step of the coin scale reached in this jump.</summary>
    public int coinStairway { get; private set; }
    /// <summary>Coins collected in a row at jetpack height.</summary>
    public int flyCount { get; private set; }


    /// <summary>Sounds of collecting; the run plays them.</summary>
    public event Action<AudioClipInfo>? OnSound;

    private PopEffect? _coinPop;
    private PopEffect? _powerupPop;
    private Flypack? _jetpack;

    /// <summary>
    /// The order matters: the effect objects must exist before they can become targets, and the
    /// targets must be set before the pops are looked up. Targets already handed in are kept.
    /// </summary>
    protected override void OnCreated()
    {
        CoinEFX ??= BuildEffect("CoinEFX", Tuning.coinEfxOffset, new Color(1f, 0.9f, 0.35f), 4f);
        PowerUpEFX ??= BuildEffect("PowerUpEFX", Tuning.powerUpEfxOffset, new Color(0.8f, 0.95f, 1f), 7f);
        if (coinEffect.target == null) coinEffect = coinEffect with { target = CoinEFX };
        if (powerupEffect.target == null) powerupEffect = powerupEffect with { target = PowerUpEFX };
        _coinPop = PopOf(coinEffect);
        _powerupPop = PopOf(powerupEffect);
    }

    /// <summary>The run's jetpack: its landing starts the coin chime's climb afresh. The run hands it in.</summary>
    public void BindJetpack(Flypack jetpack)
    {
        // Dropping the old subscription first means that binding again, even to the same jetpack,
        // never leaves the handler attached twice.
        if (_jetpack != null) _jetpack.OnStop -= HandleFlypackStop;
        _jetpack = jetpack;
        _jetpack.OnStop += HandleFlypackStop;
    }

    protected override void OnDestroyed()
    {
        if (_jetpack != null) _jetpack.OnStop -= HandleFlypackStop;
    }

    internal void HandleFlypackStop() => flyCount = 0;

    /// <summary>
    /// The height is that of the pickup's root, not of the visible coin, so a coin on the ground
    /// reads about 0. Landing is not watched here: the stairway restarts only with the next coin
    /// that is resting or at jetpack height.
    /// </summary>
    public void PickedupCoin(IPickup pickup)
    {
        float y = pickup.Object.Position.Y;
        if (y > Tuning.flyHeight)
        {
            coinStairway = 0;
            // The count is read before it grows, so with the default curve the first coin plays at
            // 2^0 = 1, the 25th at 2^0.5, about 1.41, and the 49th at 2.
            float p = MathF.Pow(2f, Tuning.compressCurve.Evaluate(flyCount / 48f));
            CoinPickup.minPitch = p;
            CoinPickup.maxPitch = p;
            flyCount++;
        }
        else
        {
            if (y < 0.1f || IsRestingHeight(y))
            {
                coinStairway = 0;
                flyCount = 0;
                CoinPickup.maxPitch = Step(Tuning.slendro[0]);
            }
            else
            {
                // Collected in mid-air: one step up the scale per coin.
                flyCount = 0;
                // The first mid-air coin after a restart uses step 1 (13 semitones, pitch about
                // 1.06). Step 16 is the last and repeats from then on, so the scale in the tuning
                // needs at least 17 entries.
                if (coinStairway < 16) coinStairway++;
                CoinPickup.maxPitch = Step(Tuning.slendro[coinStairway]);
            }
            // Gives the lower limit the same step as the upper one, leaving no range between them.
            // The stairway stays within 0 to 16, so the remainder does not change it.
            CoinPickup.minPitch = Step(Tuning.slendro[coinStairway % 17]);
        }
        OnSound?.Invoke(CoinPickup);
        Pop(coinEffect, _coinPop);
    }

    /// <param name="sound">The item's own sound; the power-up chime when none.</param>
    public void PickedupPowerUp(AudioClipInfo? sound = null)
    {
        // The sound is raised even when the effect has no target and nothing pops.
        OnSound?.Invoke(sound ?? PowerUpPickup);
        Pop(powerupEffect, _powerupPop);
    }

    /// <summary>
    /// The pop alone, raising no sound event.
    /// </summary>
    public void PickedupDefaultPowerUp() => Pop(powerupEffect, _powerupPop);

    /// <summary>
    /// Twelve semitones double the pitch and the half takes that back, so 12 plays at 1 and 24 at
    /// 2.
    /// </summary>
    private static float Step(int semitones) => MathF.Pow(2f, semitones / 12f) * 0.5f;

    private bool IsRestingHeight(float y)
    {
        // Both limits are excluded, and an empty list means that no raised height counts as
        // resting.
        for (int i = 0; i < Tuning.restingHeights.Count; i++)
            if (y > Tuning.restingHeights[i].X && y < Tuning.restingHeights[i].Y) return true;
        return false;
    }

    /// <summary>
    /// The effect details can be replaced after creation, so the cached pop is used only while it
    /// still sits on the current target.
    /// </summary>
    private static void Pop(EffectDetails details, PopEffect? cached)
    {
        var pop = cached != null && cached.Object == details.target ? cached : PopOf(details);
        pop?.Play(details);
    }

    private static PopEffect? PopOf(EffectDetails details)
    {
        var t = details.target;
        if (t == null) return null;
        return t.GetComponent<PopEffect>() ?? t.AddComponent<PopEffect>();
    }

    private SceneObject BuildEffect(string name, Vector3 offset, Color color, float size)
    {
        var o = new SceneObject(name, Object) { LocalPosition = offset };
        var disc = o.AddComponent<MeshRenderer>();
        disc.Mesh = MeshKind.Cylinder;
        disc.MeshScale = new Vector3(size, 0.05f, size);
        disc.MeshRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI * 0.5f);
        disc.Material = new Material(Color.White, ShaderKind.Transparent) { Name = name };
        var sparks = o.AddComponent<ParticleEmitter>();
        sparks.Tuning = new ParticleEmitterTuning
        {
            Rate = 0f,
            Lifetime = 0.35f,
            Speed = 12f,
            Spread = 1f,
            Gravity = -20f,
            StartSize = size * 0.12f,
            EndSize = 0f,
            StartColor = color,
            EndColor = color.WithAlpha(0f),
            MaxParticles = 64,
        };
        // Added after the disc and the emitter so that PopEffect can find both when it is created
        // and hide the disc until the first pop. With a rate of 0, sparks come only from its
        // bursts.
        var pop = o.AddComponent<PopEffect>();
        pop.SetParts(disc, sparks);
        return o;
    }
}
