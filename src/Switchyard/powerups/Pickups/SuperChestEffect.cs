/*
 * Plays particle emitters and fades glow renderers together. StartEffect and StopEffect switch the
 * emitters at once but only set the glow's goal, which OnFrame approaches through _factor. Fill
 * both lists before the component starts, since OnStarted records each glow's full colour there.
 */
using Switchyard.Engine;

namespace Switchyard.Powerups;

/// <summary>The sparkle and pulsing glow behind a super mystery box while it is opened.</summary>
public sealed class SuperChestEffect : Component
{
    public readonly List<ParticleEmitter> particles = new();
    public readonly List<MeshRenderer> glows = new();
    /// <summary>How fast the glow fades in and out, per second.</summary>
    public float glowRate = 0.5f;

    private Color[] _tint = Array.Empty<Color>();
    private bool _glowOn;
    private bool _rendering;
    private float _factor;

    public bool IsRendering => _rendering;

    protected override void OnStarted()
    {
        for (int i = 0; i < particles.Count; i++) particles[i].Stop();
        _tint = new Color[glows.Count];
        for (int i = 0; i < glows.Count; i++) _tint[i] = glows[i].Material.Color;
        ApplyGlow();
    }

    public void StartEffect()
    {
        // A repeated start must not replay emitters that are already running.
        if (_rendering) return;
        _glowOn = true;
        _rendering = true;
        for (int i = 0; i < particles.Count; i++) particles[i].Play();
    }

    public void StopEffect()
    {
        _glowOn = false;
        _rendering = false;
        for (int i = 0; i < particles.Count; i++) particles[i].Stop();
    }

    /// <summary>Puts the particles where they would be after some seconds of playing.</summary>
    public void FastForwardEffect(int seconds)
    {
        if (seconds <= 0) return;
        for (int i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            // Particles older than their lifetime would be gone, so the time is capped: at rate 20
            // and lifetime 1.5, ten seconds emit 30.
            p.Emit((int)MathF.Min(p.Tuning.MaxParticles, p.Tuning.Rate * MathF.Min(seconds, p.Tuning.Lifetime)));
        }
    }

    public void SetVisible(bool visible)
    {
        for (int i = 0; i < glows.Count; i++) glows[i].Enabled = visible;
        for (int i = 0; i < particles.Count; i++) particles[i].Enabled = visible;
    }

    protected override void OnFrame()
    {
        float target = _glowOn ? 1f : 0f;
        if (_factor == target) return;
        _factor = MathX.Clamp01(MathX.MoveTowards(_factor, target, glowRate * Clock.DeltaTime));
        ApplyGlow();
    }

    private void ApplyGlow()
    {
        // Eases the fade at both ends: a factor of 0 gives 0, 0.25 about 0.15, 0.5 gives 0.5 and 1
        // gives 1.
        float k = 0.5f + 0.5f * MathF.Cos(MathF.PI * _factor + MathF.PI);
        for (int i = 0; i < glows.Count && i < _tint.Length; i++) glows[i].Material.Color = _tint[i].Scaled(k);
    }
}
