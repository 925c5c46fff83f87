using System.Collections;
using Switchyard.Engine;
using Switchyard.Run;

namespace Switchyard.World;

/// <summary>
/// A trigger inside a piece that tells the running state when the runner enters and leaves a tunnel or a stair,
/// and fades the sky while the runner climbs out of (or descends into) the dark.
/// </summary>
public sealed class Tunnel : Component
{
    public enum TunnelType { Tunnel = 0, Upstair = 1, Downstair = 2, None = 3 }

    /// <summary>The sky's rate at the dark end of a stair.</summary>
    public const float DarkRate = 0.5f;
    /// <summary>The fade touches the sky colours once every this many frames.</summary>
    public const int FadeEveryFrames = 5;

    public TunnelType type = TunnelType.None;
    public SceneObject? start;
    public SceneObject? end;
    public SceneObject? fadeInOut;

    [RuntimeState] public Game? game;
    [RuntimeState] public float tunnelLength;
    [RuntimeState] public float slope;
    [RuntimeState] public float fadeDistance;
    [RuntimeState] public float startZ;
    [RuntimeState] public bool inTunnel;

    /// <summary>Raised with the tunnel and true on entry, false on exit (the world lights and the autopilot hear it).</summary>
    public static event Action<Tunnel, bool>? OnTunnelChange;
    /// <summary>Raised with the sky's rate as a stair fades it (the world lights pass it on to the sky colours).</summary>
    public static event Action<float>? OnSkyFade;

    // The runner that entered: the fade follows it.
    private SceneObject? _runner;

    private readonly FadeBody _fade;
    private Routine? _fadeRoutine;

    public Tunnel() { _fade = new FadeBody(this); }

    protected override void OnCreated()
    {
        if (start == null || end == null)
        {
            var col = GetComponent<Collider>();
            tunnelLength = col != null ? col.WorldBounds.Size.Z : 0f;
            slope = 0f;
        }
        else
        {
            float dz = end.Position.Z - start.Position.Z;
            tunnelLength = dz;
            slope = dz != 0f ? (end.Position.Y - start.Position.Y) / dz : 0f;
        }
    }

    private TrackPiece? _piece;

    // The run comes with the track that laid the tunnel's piece.
    private Running? TheRunning()
    {
        game ??= (_piece ??= Object.GetComponentInParent<TrackPiece>())?.LaidBy?.Run;
        return game?.running ?? Running.Instance;
    }

    private static bool IsPlayer(Collider other) => other.Object.Tag == "Player";

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsPlayer(other)) return;
        inTunnel = true;
        _runner = other.Object;
        var running = TheRunning();
        switch (type)
        {
            case TunnelType.Tunnel:
                running?.StartTunnel(tunnelLength);
                break;
            case TunnelType.Upstair:
                running?.StartUpstair(tunnelLength, this);
                if (end != null && fadeInOut != null)
                {
                    fadeDistance = end.Position.Z - fadeInOut.Position.Z;
                    startZ = fadeInOut.Position.Z;
                    StartFade(DarkRate, 1f);
                }
                break;
            case TunnelType.Downstair:
                running?.StartDownstair(tunnelLength, this);
                if (start != null && fadeInOut != null)
                {
                    fadeDistance = fadeInOut.Position.Z - start.Position.Z;
                    startZ = start.Position.Z;
                    StartFade(1f, DarkRate);
                }
                break;
        }
        OnTunnelChange?.Invoke(this, true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!IsPlayer(other)) return;
        var running = TheRunning();
        switch (type)
        {
            case TunnelType.Downstair: running?.EndDownstair(); break;
            case TunnelType.Upstair: running?.EndUpstair(); break;
            case TunnelType.Tunnel: running?.EndTunnel(); break;
        }
        inTunnel = false;
        OnTunnelChange?.Invoke(this, false);
    }

    private void StartFade(float from, float to)
    {
        _fade.Begin(from, to, fadeDistance);
        _fadeRoutine = StartRoutine(_fade, _fadeRoutine);
    }

    /// <summary>The stair's height after <paramref name="z"/> units on it.</summary>
    public float GetYFromZ(float z) => z < tunnelLength ? slope * z + (start?.Position.Y ?? 0f) : GetEndY();

    public float GetDeltaY(float deltaZ) => slope * deltaZ;

    public float GetEndY() => end?.Position.Y ?? 0f;

    /// <summary>The sky's rate at <paramref name="characterZ"/> between the fade's two ends (1 past the far end, or once out of the trigger).</summary>
    public float FadeRate(float from, float to, float distance, float characterZ)
    {
        float x = inTunnel && distance > 0f ? (characterZ - startZ) / distance : 1f;
        return SmoothStep(from, to, x);
    }

    public static float SmoothStep(float from, float to, float t)
    {
        t = MathX.Clamp01(t);
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }

    private float CharacterZ => _runner is { IsDestroyed: false } r ? r.Position.Z : 0f;

    /// <summary>The fade routine's body, reused for every stair entry.</summary>
    private sealed class FadeBody : IEnumerator
    {
        private readonly Tunnel _t;
        private float _from, _to, _distance;
        private int _phase, _wait;

        public FadeBody(Tunnel t) { _t = t; }

        public object? Current => null;
        public void Reset() { }

        public void Begin(float from, float to, float distance)
        {
            _from = from;
            _to = to;
            _distance = distance;
            _phase = 0;
            _wait = 0;
        }

        public bool MoveNext()
        {
            if (_phase == 0)
            {
                if (_t.CharacterZ < _t.startZ) return true;
                _phase = 1;
            }
            if (_wait > 0)
            {
                _wait--;
                return true;
            }
            float z = _t.CharacterZ;
            float x = _t.inTunnel && _distance > 0f ? (z - _t.startZ) / _distance : 1f;
            OnSkyFade?.Invoke(SmoothStep(_from, _to, x));
            if (x >= 1f) return false;
            _wait = FadeEveryFrames - 1;
            return true;
        }
    }
}
