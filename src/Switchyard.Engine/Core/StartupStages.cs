namespace Switchyard.Engine;

/// <summary>
/// Points of the start-up that game code passes (the track loaded, the runner built...). The host hands in a
/// listener to time them; without one, a mark costs a null check.
/// </summary>
public static class StartupStages
{
    public static Action<string>? Reached;

    public static void Mark(string stage) => Reached?.Invoke(stage);
}
