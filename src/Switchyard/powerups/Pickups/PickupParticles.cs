using System.Numerics;
using Switchyard.App;
using Switchyard.Engine;
using Switchyard.Run;

namespace Switchyard.Powerups;

/// <summary>
/// The feedback of collecting, on the character: the coin sound, whose pitch climbs a scale while
/// coins are collected in one jump, the power-up sound, and the pop effects.
/// </summary>
public sealed class PickupParticles : Component
{
    public SceneObject? CoinEFX;
    public SceneObject? PowerUpEFX;
    public AudioClipInfo CoinPickup = new() { Clip = new AudioClip("pickup_coin"), minPitch = 1f, maxPitch = 1f };
    public AudioClipInfo PowerUpPickup = new() { Clip = new AudioClip("pickup_powerup"), minPitch = 1f, maxPitch = 1f };
    public AudioClipInfo KeyPickup = new() { Clip = new AudioClip("pickup_key"), minPitch = 1f, maxPitch = 1f };
    public AudioClipInfo MysteryBoxPickup = new() { Clip = new AudioClip("pickup_mystery_box"), minPitch = 1f, maxPitch = 1f };
    public AudioClipInfo LetterPickup = new() { Clip = new AudioClip("pickup_letter"), minPitch = 1f, maxPitch = 1f };
    /// <summary>Pitch exponent of jetpack-height coins over the share of 48 coins collected in a row.</summary>
    public FloatCurve compressCurve = FloatCurve.Linear(0f, 0f, 1f, 1f);
    public EffectDetails coinEffect = new() { duration = 0.25f };
    public EffectDetails powerupEffect = new() { duration = 0.45f, scaleCurve = FloatCurve.Linear(0f, 0.5f, 1f, 3f) };
    /// <summary>Where the coin effect rests, in the character's frame.</summary>
    public Vector3 coinEfxOffset = new(0f, 0f, 1.2f);
    public Vector3 powerUpEfxOffset = new(0f, 5f, 1.2f);

    public int coinStairway;
    public int flyCount;
    public int[] slendro = { 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24, 25, 26, 27, 28 };

    /// <summary>Coins above this height are at jetpack altitude.</summary>
    public float flyHeight = 80f;
    /// <summary>
    /// Heights of coins that lie on something (platforms, roofs): a coin there starts the scale again,
    /// like one on the ground. Each pair is an open interval (min, max).
    /// </summary>
    public Vector2[] restingHeights =
    {
        new(8.795f, 8.805f), new(9.95f, 10.05f), new(28.95f, 29.05f), new(34.95f, 35.05f),
    };

    /// <summary>Sounds of collecting; the run plays them.</summary>
    public event Action<AudioClipInfo>? OnSound;

    private PopEffect? _coinPop;
    private PopEffect? _powerupPop;
    private Flypack? _jetpack;

    protected override void OnCreated()
    {
        CoinEFX ??= BuildEffect("CoinEFX", coinEfxOffset, new Color(1f, 0.9f, 0.35f), 4f);
        PowerUpEFX ??= BuildEffect("PowerUpEFX", powerUpEfxOffset, new Color(0.8f, 0.95f, 1f), 7f);
        coinEffect.target ??= CoinEFX;
        powerupEffect.target ??= PowerUpEFX;
        _coinPop = PopOf(coinEffect);
        _powerupPop = PopOf(powerupEffect);
    }

    protected override void OnStarted()
    {
        _jetpack = Game.Instance?.Jetpack;
        if (_jetpack != null) _jetpack.OnStop += HandleFlypackStop;
    }

    protected override void OnDestroyed()
    {
        if (_jetpack != null) _jetpack.OnStop -= HandleFlypackStop;
    }

    internal void HandleFlypackStop() => flyCount = 0;

    public void PickedupCoin(IPickup pickup)
    {
        float y = pickup.Object.Position.Y;
        if (y > flyHeight)
        {
            coinStairway = 0;
            float p = MathF.Pow(2f, compressCurve.Evaluate(flyCount / 48f));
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
                CoinPickup.maxPitch = Step(slendro[0]);
            }
            else
            {
                // Collected in mid-air: one step up the scale per coin.
                flyCount = 0;
                if (coinStairway < 16) coinStairway++;
                CoinPickup.maxPitch = Step(slendro[coinStairway]);
            }
            CoinPickup.minPitch = Step(slendro[coinStairway % 17]);
        }
        OnSound?.Invoke(CoinPickup);
        Pop(coinEffect, _coinPop);
    }

    /// <param name="sound">The item's own sound; the power-up chime when none.</param>
    public void PickedupPowerUp(AudioClipInfo? sound = null)
    {
        OnSound?.Invoke(sound ?? PowerUpPickup);
        Pop(powerupEffect, _powerupPop);
    }

    public void PickedupDefaultPowerUp() => Pop(powerupEffect, _powerupPop);

    private static float Step(int semitones) => MathF.Pow(2f, semitones / 12f) * 0.5f;

    private bool IsRestingHeight(float y)
    {
        for (int i = 0; i < restingHeights.Length; i++)
            if (y > restingHeights[i].X && y < restingHeights[i].Y) return true;
        return false;
    }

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
        sparks.Rate = 0f;
        sparks.Lifetime = 0.35f;
        sparks.Speed = 12f;
        sparks.Spread = 1f;
        sparks.Gravity = -20f;
        sparks.StartSize = size * 0.12f;
        sparks.EndSize = 0f;
        sparks.StartColor = color;
        sparks.EndColor = color.WithAlpha(0f);
        sparks.MaxParticles = 64;
        var pop = o.AddComponent<PopEffect>();
        pop.flash = disc;
        pop.sparks = sparks;
        return o;
    }
}
