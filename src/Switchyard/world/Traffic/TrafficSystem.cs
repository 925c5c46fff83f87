using Switchyard.Engine;

namespace Switchyard.World;

/// <summary>
/// The crossing's light cycle behind the main menu. "Green" is the pedestrians' light: cars stop while it is
/// green and drive while it is red. Red lasts 30 s, green 10 s; the cycle runs only while the menu is staged.
/// </summary>
public sealed class TrafficSystem : Component
{
    public enum State { Red = 0, Green = 1, None = 2 }

    public const int redTime = 30;
    public const int greenTime = 10;

    [RuntimeState] public bool isActive;
    [RuntimeState] public State state = State.None;
    /// <summary>Game time at which the current phase ends.</summary>
    [RuntimeState] public float time;

    public event Action<State>? OnTrafficLightChange;

    /// <summary>The scene's traffic system; one is made when the scene has none.</summary>
    public static TrafficSystem Instance
        => InstanceCache<TrafficSystem>.Get() ?? new SceneObject("TrafficSystem").AddComponent<TrafficSystem>();

    public void SetActive() => isActive = true;

    /// <summary>Freezes the cycle in its current state.</summary>
    public void SetDisactive() => isActive = false;

    public void SetState(State nState)
    {
        if (nState == state) return;
        time = nState switch { State.Red => Clock.Time + redTime, State.Green => Clock.Time + greenTime, _ => Clock.Time };
        OnTrafficLightChange?.Invoke(nState);
        state = nState;
    }

    protected override void OnFrame()
    {
        if (!isActive || Clock.Time <= time) return;
        SetState(state == State.Red ? State.Green : State.Red);
    }

    protected override void OnDestroyed() => isActive = false;
}

/// <summary>Shows the lamp that matches the crossing's light.</summary>
public sealed class TrafficLight : Component
{
    public SceneObject? redLight;
    public SceneObject? greenLight;

    private TrafficSystem? _system;
    private Action<TrafficSystem.State>? _handler;

    // Subscribed once and kept while hidden (a hidden light ignores the change): adding and removing a handler
    // builds a new delegate list, and the menu's backdrop hides and shows its lights at every run and game over.
    protected override void OnEnabled()
    {
        var system = TrafficSystem.Instance;
        if (ReferenceEquals(system, _system)) return;
        Unsubscribe();
        _system = system;
        _handler ??= OnTrafficSystemChange;
        _system.OnTrafficLightChange += _handler;
    }

    protected override void OnDestroyed() => Unsubscribe();

    private void Unsubscribe()
    {
        if (_system != null && _handler != null) _system.OnTrafficLightChange -= _handler;
        _system = null;
    }

    public void OnTrafficSystemChange(TrafficSystem.State state)
    {
        if (!IsActiveAndEnabled || state == TrafficSystem.State.None) return;
        bool green = state == TrafficSystem.State.Green;
        greenLight?.SetActive(green);
        redLight?.SetActive(!green);
    }
}
