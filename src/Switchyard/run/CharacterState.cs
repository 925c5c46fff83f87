using System.Collections;
using Switchyard.Engine;

namespace Switchyard.Run;

/// <summary>
/// A mode of the runner (running, jetpack, pogo). The run controller steps the routine of the
/// current state once per frame and hands it the gestures.
/// </summary>
public abstract class CharacterState : Component
{
    public virtual IEnumerator Begin() => WaitOneFrame();

    public virtual void HandleCriticalHit(bool isShake) { }

    public virtual void HandleDoubleTap() { }

    public virtual void HandleSwipe(SwipeDir swipeDir) { }

    /// <summary>Whether the power-up timers freeze while this state is current.</summary>
    public virtual bool PauseActiveModifiers => false;

    private static IEnumerator WaitOneFrame()
    {
        yield return null;
    }
}
