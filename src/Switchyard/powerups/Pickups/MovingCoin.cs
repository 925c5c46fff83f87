using System.Numerics;
using Switchyard.Engine;
using Switchyard.World;

namespace Switchyard.Powerups;

/// <summary>
/// A coin that glides toward the player: its model starts ahead of its anchor and slides back onto
/// it, meeting the anchor just as the character reaches it. After a death the coins that are
/// already past keep flying on by themselves.
/// </summary>
public sealed class MovingCoin : Component
{
    private static readonly List<MovingCoin> ActiveCoins = new();
    /// <summary>Coins closer ahead than this (or behind) switch to autopilot at death.</summary>
    public static float autoPilotActivationDistance;

    /// <summary>The moving model: the first child.</summary>
    public SceneObject? coin;
    public Vector3 originePos;
    public float speed = 1f;
    public bool autoPilot;

    private Collider? _collider;
    private TrackObject? _trackObject;

    public static int ActiveCount => ActiveCoins.Count;

    protected override void OnCreated()
    {
        if (coin == null && Object.ChildCount > 0) coin = Object.GetChild(0);
        if (coin == null) Log.Error("No coin child");
        originePos = LocalPosition;
        _collider = Object.GetComponentInChildren<Collider>(includeInactive: true);
        _trackObject = GetComponent<TrackObject>() ?? Object.AddComponent<TrackObject>();
        _trackObject.OnActivate += HandleActivate;
        _trackObject.OnDeactivate += HandleDeactivate;
        Enabled = false;
    }

    protected override void OnDestroyed()
    {
        ActiveCoins.Remove(this);
        if (_trackObject == null) return;
        _trackObject.OnActivate -= HandleActivate;
        _trackObject.OnDeactivate -= HandleDeactivate;
    }

    internal void HandleActivate()
    {
        if (!ActiveCoins.Contains(this)) ActiveCoins.Add(this);
        Enabled = true;
        autoPilot = false;
        LocalPosition = originePos;
        if (coin != null) coin.LocalPosition = Vector3.Zero;
    }

    internal void HandleDeactivate()
    {
        ActiveCoins.Remove(this);
        Enabled = false;
    }

    protected override void OnFrame()
    {
        if (coin == null) return;
        var run = RunContext.Current;
        if (autoPilot)
        {
            coin.Position -= Object.Forward * (Clock.DeltaTime * run.CurrentSpeed * speed);
            return;
        }
        float d = (Object.Position.Z - run.CharacterZ) * speed;
        coin.LocalPosition = new Vector3(0f, 0f, d);
    }

    /// <summary>At death: coins level with or behind the character keep flying past it.</summary>
    public static void ActivateAutoPilot()
    {
        float characterZ = RunContext.Current.CharacterZ;
        var scene = Scene.Current;
        for (int i = ActiveCoins.Count - 1; i >= 0; i--)
        {
            var m = ActiveCoins[i];
            // Coins of a scene that was left behind are forgotten.
            if (m.IsDestroyed || m.Scene != scene) { ActiveCoins.RemoveAt(i); continue; }
            float z = m._collider != null ? m._collider.Object.Position.Z : m.Object.Position.Z;
            if (z - characterZ < autoPilotActivationDistance) m.autoPilot = true;
        }
    }
}
