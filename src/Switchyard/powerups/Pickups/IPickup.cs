using Switchyard.Engine;
using Switchyard.World;

namespace Switchyard.Powerups;

/// <summary>
/// Base of everything the character collects. A pickup becomes collectable when its track object is
/// activated, reacts once when touched, and is reused when its piece is laid again.
/// </summary>
public abstract class IPickup : Component
{
    public Collider? pickupCollider;
    public MeshRenderer? meshRenderer;
    public Glow? glow;
    public bool canPickup;

    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<TextLabel> _labels = new();
    private TrackObject? _trackObject;
    // Made with the pickup: a pickup is created at its piece's first laying, mid-run.
    private readonly TrackObject.OnActivateDelegate _onActivate;
    private readonly TrackObject.OnDeactivateDelegate _onDeactivate;

    protected IPickup()
    {
        _onActivate = OnActivate;
        _onDeactivate = OnDeactivate;
    }

    /// <summary>Sizes the part lists for the model built under it, so its creation at the first laying grows none.</summary>
    internal void ReserveParts()
    {
        var renderers = new List<MeshRenderer>();
        Object.GetComponentsInChildren(renderers, includeInactive: true);
        _renderers.EnsureCapacity(_renderers.Count + renderers.Count);
        var labels = new List<TextLabel>();
        Object.GetComponentsInChildren(labels, includeInactive: true);
        _labels.EnsureCapacity(_labels.Count + labels.Count);
    }

    /// <summary>Every renderer under the pickup, gathered when it is created.</summary>
    public IReadOnlyList<MeshRenderer> renders => _renderers;

    protected override void OnCreated()
    {
        pickupCollider ??= GetComponent<Collider>();
        meshRenderer ??= GetComponentInChildren<MeshRenderer>(includeInactive: true);
        glow ??= GetComponentInChildren<Glow>(includeInactive: true);
        Object.GetComponentsInChildren(_renderers, includeInactive: true);
        Object.GetComponentsInChildren(_labels, includeInactive: true);
        _trackObject = GetComponent<TrackObject>() ?? Object.AddComponent<TrackObject>();
        _trackObject.OnActivate += _onActivate;
        _trackObject.OnDeactivate += _onDeactivate;
        // Nothing shows or collects before the piece that holds it is laid.
        SetVisible(false);
    }

    protected override void OnDestroyed()
    {
        if (_trackObject == null) return;
        _trackObject.OnActivate -= _onActivate;
        _trackObject.OnDeactivate -= _onDeactivate;
    }

    public virtual void OnActivate()
    {
        if (pickupCollider != null) pickupCollider.Enabled = true;
        SetVisible(true);
        canPickup = true;
    }

    public virtual void OnDeactivate()
    {
        SetVisible(false);
        canPickup = false;
    }

    /// <summary>The character touched the pickup. Kinds do their own work first and end with this.</summary>
    public virtual void NotifyPickup(PickupParticles? particles)
    {
        if (pickupCollider != null) pickupCollider.Enabled = false;
        SetVisible(false);
        canPickup = false;
    }

    public void Activate() => Object.SetActive(true);
    public void Deactivate() => Object.SetActive(false);

    /// <summary>Shows or hides the model and its glow; the collider is left as it is.</summary>
    public void SetVisible(bool visible)
    {
        for (int i = 0; i < _renderers.Count; i++) _renderers[i].Enabled = visible;
        for (int i = 0; i < _labels.Count; i++) _labels[i].Enabled = visible;
        glow?.SetVisible(visible);
    }

    protected static GameStats Stats => GameStats.Instance;
    protected static IRunContext Run => RunContext.Current;
}
