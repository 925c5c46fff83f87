using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.World;

/// <summary>
/// The light inside a tunnel: while the runner is in one, sun and ambient light dim and the sky and fog colours
/// fade to the tunnel's rate; they come back on the way out. Down a stair the light dims until the runner climbs
/// the next one (the stair fades the sky itself). The lamps along the walls are unlit, so they shine.
/// </summary>
public sealed class TunnelLight : Component
{
    public Vector3 sunColor = new(0.62f, 0.6f, 0.55f);
    public Vector3 ambientColor = new(0.45f, 0.47f, 0.52f);
    /// <summary>Light and sky rate deep inside a tunnel.</summary>
    public float insideRate = Tunnel.DarkRate;
    /// <summary>Seconds for the light to go from one end to the other.</summary>
    public float fadeTime = 0.35f;

    [RuntimeState] public float rate = 1f;
    [RuntimeState] public int tunnelsInside;
    [RuntimeState] public bool belowGround;

    /// <summary>Raised with the rate the sky and fog colours take: the scene hands it to the environment's colours.</summary>
    public event Action<float>? OnSkyRate;

    private Action<Tunnel, bool>? _handler;
    private Action<float>? _skyHandler;
    private int _frames;

    protected override void OnCreated()
    {
        _handler = HandleTunnel;
        Tunnel.OnTunnelChange += _handler;
        _skyHandler = PassSkyFade;
        Tunnel.OnSkyFade += _skyHandler;
        Apply(1f, sky: false);
    }

    protected override void OnDestroyed()
    {
        if (_handler != null) Tunnel.OnTunnelChange -= _handler;
        if (_skyHandler != null) Tunnel.OnSkyFade -= _skyHandler;
    }

    private void PassSkyFade(float r) => OnSkyRate?.Invoke(r);

    public void HandleTunnel(Tunnel t, bool inside)
    {
        switch (t.type)
        {
            case Tunnel.TunnelType.Tunnel: tunnelsInside = Math.Max(0, tunnelsInside + (inside ? 1 : -1)); break;
            case Tunnel.TunnelType.Downstair: if (inside) belowGround = true; break;
            case Tunnel.TunnelType.Upstair: if (inside) belowGround = false; break;
        }
    }

    /// <summary>Back to daylight at once (a new run, the menu).</summary>
    public void ResetLight()
    {
        tunnelsInside = 0;
        belowGround = false;
        Apply(1f, sky: true);
    }

    public float Target => tunnelsInside > 0 || belowGround ? insideRate : 1f;

    protected override void OnFrame()
    {
        float target = Target;
        if (rate == target) return;
        float step = fadeTime > 0f ? Clock.DeltaTime * (1f - insideRate) / fadeTime : 1f;
        float next = MathX.MoveTowards(rate, target, step);
        // The sky colours are touched every fifth frame, and on the last step.
        bool sky = (++_frames % Tunnel.FadeEveryFrames == 0 || next == target) && !belowGround;
        Apply(next, sky);
    }

    private void Apply(float r, bool sky)
    {
        rate = r;
        ShaderGlobals.SetVector("_SunColor", new Vector4(sunColor * r, 0f));
        ShaderGlobals.SetVector("_AmbientColor", new Vector4(ambientColor * (0.5f + 0.5f * r), 0f));
        if (sky) OnSkyRate?.Invoke(r);
    }
}
