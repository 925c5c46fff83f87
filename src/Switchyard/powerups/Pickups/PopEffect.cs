using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Powerups;

/// <summary>What a pop effect plays: which object, for how long, and how it scales over its life (0..1).</summary>
public sealed record EffectDetails
{
    public SceneObject? target { get; init; }
    public float duration { get; init; } = 0.3f;
    public FloatCurve scaleCurve { get; init; } = FloatCurve.Linear(0f, 0.4f, 1f, 1.6f);
}

/// <summary>
/// The flash of a collected pickup: a disc that turns to a random angle, grows and fades from white
/// to black, plus a burst of sparks. A new pop on the same object restarts it; nothing is allocated.
/// </summary>
public sealed class PopEffect : Component
{
    /// <summary>Sparks in one burst.</summary>
    public const int SparkCount = 10;

    /// <summary>The disc that flashes and the emitter of the sparks: the object's own unless handed in.</summary>
    public MeshRenderer? flash { get; private set; }
    public ParticleEmitter? sparks { get; private set; }

    private float _elapsed;
    private float _duration;
    private FloatCurve? _curve;

    /// <summary>Whether a pop is playing.</summary>
    public bool IsPlaying => Enabled && _curve != null;

    protected override void OnCreated()
    {
        flash ??= GetComponent<MeshRenderer>();
        sparks ??= GetComponent<ParticleEmitter>();
        if (flash != null) flash.Enabled = false;
        if (_curve == null) Enabled = false;
    }

    public void SetParts(MeshRenderer? flash, ParticleEmitter? sparks)
    {
        this.flash = flash;
        this.sparks = sparks;
    }

    public void Play(EffectDetails details)
    {
        Object.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Rand.Range(0f, 360f) * MathX.Deg2Rad);
        _elapsed = 0f;
        _duration = details.duration;
        _curve = details.scaleCurve;
        Enabled = true;
        Apply(0f);
        sparks?.Emit(SparkCount);
    }

    protected override void OnFrame()
    {
        if (_curve == null) { Enabled = false; return; }
        _elapsed += Clock.DeltaTime;
        if (_elapsed >= _duration)
        {
            Apply(1f);
            if (flash != null) flash.Enabled = false;
            _curve = null;
            Enabled = false;
            return;
        }
        Apply(_duration <= 0f ? 1f : _elapsed / _duration);
    }

    private void Apply(float v)
    {
        if (flash != null)
        {
            flash.Enabled = true;
            float k = 1f - v;
            var c = new Color(k, k, k, k);
            flash.Material.Color = c;
            flash.Material.SetVector("_MainColor", new Vector4(c.R, c.G, c.B, c.A));
        }
        if (_curve != null) Object.LocalScale = Vector3.One * _curve.Evaluate(v);
    }
}
