using System.Collections;
using Switchyard.Engine;
using Switchyard.Run;

namespace Switchyard.Powerups;

/// <summary>
/// The jetpack state. The flight itself comes with the jetpack power-up; until then entering it
/// hands straight back to running, so a head start never leaves the runner frozen.
/// </summary>
public sealed class Flypack : CharacterState
{
    public static Flypack? Instance => InstanceCache<Flypack>.Get();

    public bool headStart;
    public PropType powerType = PropType.flypack;

    public override bool PauseActiveModifiers => true;

    /// <summary>Raised when a flight ends.</summary>
    public event Action? OnStop;

    public override IEnumerator Begin()
    {
        OnStop?.Invoke();
        var game = Game.Instance;
        if (game != null) game.ChangeState(game.running);
        yield break;
    }

    public override void HandleSwipe(SwipeDir swipeDir) { }

    /// <summary>Places the pickups of a flight's track ahead of <paramref name="z"/>; nothing until flights exist.</summary>
    public void PlacePickups(float z) { }
}
