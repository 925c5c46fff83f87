using Switchyard.Engine;

namespace Switchyard.Run;

/// <summary>Forwards the trigger contacts of its object as two events.</summary>
public sealed class OnTriggerObject : Component
{
    public event Action<Collider>? OnEnter;
    public event Action<Collider>? OnExit;

    protected override void OnTriggerEnter(Collider other) => OnEnter?.Invoke(other);
    protected override void OnTriggerExit(Collider other) => OnExit?.Invoke(other);
}
