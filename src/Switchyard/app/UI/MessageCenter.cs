using Switchyard.Engine;

namespace Switchyard.App.UI;

/// <summary>
/// The message hub: buttons send a message by name and every handler registered under that name receives the
/// sending node. The table is built as receivers register (once, at creation), so a click is one lookup;
/// a name nobody handles is skipped quietly, as a receiver without the method would be.
/// </summary>
public sealed class MessageCenter : Component
{
    private static MessageCenter? _instance;
    private readonly Dictionary<string, List<Action<UINode?>>> _handlers = new(StringComparer.Ordinal);

    public static MessageCenter? Instance
    {
        get
        {
            if (_instance != null && !_instance.IsDestroyed && _instance.Scene == Scene.Current) return _instance;
            Log.Warning("Instance requested before being instantiated");
            _instance = Scene.Current.FindObjectOfType<MessageCenter>();
            if (_instance == null) Log.Error("MessageCenter not found in the scene.");
            return _instance;
        }
    }

    protected override void OnCreated() => _instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>Adds a receiver of a message. Several receivers of one name all get it, in the order they registered.</summary>
    public void Register(string message, Action<UINode?> handler)
    {
        if (!_handlers.TryGetValue(message, out var list)) _handlers[message] = list = new List<Action<UINode?>>(1);
        list.Add(handler);
    }

    public void Unregister(string message, Action<UINode?> handler)
    {
        if (_handlers.TryGetValue(message, out var list)) list.Remove(handler);
    }

    public bool Handles(string message) => _handlers.TryGetValue(message, out var l) && l.Count > 0;

    /// <summary>Delivers a message to its receivers; false when nobody handles the name.</summary>
    public bool Send(string message, UINode? sender)
    {
        if (!_handlers.TryGetValue(message, out var list) || list.Count == 0)
        {
            Log.Debug($"Message '{message}' has no receiver");
            return false;
        }
        for (int i = 0; i < list.Count; i++) list[i](sender);
        return true;
    }
}
