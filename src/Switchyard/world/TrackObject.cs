using Switchyard.Engine;

namespace Switchyard.World;

/// <summary>The activation events of an object inside a track piece, fired by the track as the piece is laid and recycled.</summary>
public sealed class TrackObject : Component
{
    public delegate void OnActivateDelegate();
    public delegate void OnDeactivateDelegate();

    public event OnActivateDelegate? OnActivate;
    public event OnDeactivateDelegate? OnDeactivate;

    public void Activate() => OnActivate?.Invoke();
    public void Deactivate() => OnDeactivate?.Invoke();

    private TrackPiece? _piece;

    /// <summary>The track that laid this object's piece: the run, the runner and the coins come from it (null outside a laid piece).</summary>
    public Track? Track => (_piece ??= Object.GetComponentInParent<TrackPiece>())?.LaidBy;

    /// <summary>The track object of an object, added when missing (content declares it, so this only happens for code-built objects).</summary>
    public static TrackObject On(SceneObject o) => o.GetComponent<TrackObject>() ?? o.AddComponent<TrackObject>();
}

/// <summary>Marks a field that the game fills at run time; content cannot set it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RuntimeStateAttribute : Attribute { }
