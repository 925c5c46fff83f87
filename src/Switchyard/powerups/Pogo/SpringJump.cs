using System.Collections;
using Switchyard.Engine;
using Switchyard.Run;

namespace Switchyard.Powerups;

/// <summary>
/// The pogo-stick state. The bounce comes with the pogo power-up; until then entering it hands
/// straight back to running.
/// </summary>
public sealed class SpringJump : CharacterState
{
    public static SpringJump? Instance => InstanceCache<SpringJump>.Get();

    public PropType powerType = PropType.springJump;
    public bool WillShowPickup;

    public override bool PauseActiveModifiers => true;

    public override IEnumerator Begin()
    {
        var game = Game.Instance;
        if (game != null)
        {
            game.springJumpsLeft = 0;
            game.ChangeState(game.running);
        }
        yield break;
    }

    public override void HandleSwipe(SwipeDir swipeDir) { }
}
