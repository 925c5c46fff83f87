namespace Switchyard.Engine;

/// <summary>
/// The class-wide <c>Instance</c> lookup: find the component in the current scene on first use,
/// then keep it until it is destroyed or the scene changes.
/// </summary>
public static class InstanceCache<T> where T : Component
{
    private static T? _cached;

    public static T? Get()
    {
        var c = _cached;
        if (c != null && !c.IsDestroyed && c.Scene == Scene.Current) return c;
        _cached = Scene.Current.FindObjectOfType<T>(includeInactive: true);
        return _cached;
    }

    public static void Set(T? value) => _cached = value;
}
