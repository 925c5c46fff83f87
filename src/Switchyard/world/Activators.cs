using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.World;

/// <summary>Marks an obstacle that obstacle clearing (revive, hoverboard) may hide.</summary>
public sealed class FlagObject : Component { }

/// <summary>The object's renderer is on only while its track object is activated.</summary>
public sealed class RendererActivator : Component
{
    private MeshRenderer? _renderer;

    protected override void OnCreated()
    {
        _renderer = GetComponent<MeshRenderer>();
        if (_renderer != null) _renderer.Enabled = false;
        var t = TrackObject.On(Object);
        t.OnActivate += HandleActivate;
        t.OnDeactivate += HandleDeactivate;
    }

    private void HandleActivate() { if (_renderer != null && !_renderer.IsDestroyed) _renderer.Enabled = true; }
    private void HandleDeactivate() { if (_renderer != null && !_renderer.IsDestroyed) _renderer.Enabled = false; }
}

/// <summary>Every renderer of its hierarchy is on only while its track object is activated.</summary>
public sealed class TrainRendererActivator : Component
{
    [RuntimeState] public MeshRenderer[] renderers = Array.Empty<MeshRenderer>();

    protected override void OnCreated()
    {
        var found = new List<MeshRenderer>();
        Object.GetComponentsInChildren(found, includeInactive: true);
        renderers = found.ToArray();
        Set(false);
        var t = TrackObject.On(Object);
        t.OnActivate += HandleActivate;
        t.OnDeactivate += HandleDeactivate;
    }

    private void HandleActivate() => Set(true);
    private void HandleDeactivate() => Set(false);

    private void Set(bool on)
    {
        for (int i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            if (!r.IsDestroyed) r.Enabled = on;
        }
    }
}

/// <summary>Mirrors its children left/right at random each time its track object is activated.</summary>
public sealed class Mirror : Component
{
    [RuntimeState] public SceneObject[] children = Array.Empty<SceneObject>();
    [RuntimeState] public TrackObject? trackObject;

    protected override void OnCreated()
    {
        var o = Object;
        children = new SceneObject[o.ChildCount];
        for (int i = 0; i < children.Length; i++) children[i] = o.GetChild(i);
        trackObject = TrackObject.On(o);
        trackObject.OnActivate += HandleActivate;
    }

    private void HandleActivate()
    {
        float s = TrackRand.Value < 0.5f ? -1f : 1f;
        for (int i = 0; i < children.Length; i++)
        {
            var c = children[i];
            if (c.IsDestroyed) continue;
            var p = c.LocalPosition;
            c.LocalPosition = new Vector3(p.X * s, p.Y, p.Z);
        }
    }
}

/// <summary>Tells when the object's renderer comes into and goes out of the main camera's view.</summary>
public sealed class VisibleObject : Component
{
    public event Action<bool>? OnVisibleChange;
    private MeshRenderer? _renderer;
    private bool _visible;

    public bool IsVisible => _visible;

    protected override void OnCreated() => _renderer = GetComponent<MeshRenderer>();

    protected override void OnLateFrame()
    {
        var cam = Camera.Main;
        bool now = _renderer != null && cam != null && cam.IsVisible(_renderer);
        if (now == _visible) return;
        _visible = now;
        OnVisibleChange?.Invoke(now);
    }

    protected override void OnDisabled()
    {
        if (!_visible) return;
        _visible = false;
        OnVisibleChange?.Invoke(false);
    }
}

/// <summary>Authored data that pieces may carry for tools; the track logic does not read it.</summary>
public sealed class TrackChunkData : Component
{
    public bool groundRandom;
    public int roadNum;
    public Road[] roads = Array.Empty<Road>();
}

public sealed class Road
{
    public bool isRandom;
    public int randomNum;
    public SceneObject?[] road = Array.Empty<SceneObject?>();
}
