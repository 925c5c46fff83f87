/*
 * Tests a coin model that glides towards a fixed anchor as the character approaches, and its
 * autopilot after a death. The constructor starts the scene, puts the anchor at 400 with the coin
 * built on it, and activates both track objects. The tests then set the character's position and
 * tick frames.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.World;

namespace Switchyard.Tests.Powerups;

public class MovingCoinTests : PowerupsFixture
{
    private readonly MovingCoin _mover;
    private readonly Coin _coin;

    public MovingCoinTests()
    {
        Scene.Current.Start();
        var anchor = new SceneObject("moving coin") { Position = new Vector3(0f, 0f, 400f) };
        anchor.AddComponent<TrackObject>();
        _coin = PickupModels.BuildCoin(anchor);
        _mover = anchor.AddComponent<MovingCoin>();
        anchor.GetComponent<TrackObject>()!.Activate();
        _coin.GetComponent<TrackObject>()!.Activate();
    }

    [Fact]
    public void The_model_starts_ahead_and_meets_its_anchor_when_the_character_gets_there()
    {
        Run.CharacterZ = 100f;
        Frames(1);
        // The model is as far beyond the anchor as the character is before it: 400 + (400 - 100) =
        // 700, then 500 for 300, and they meet at 400.
        Assert.Equal(700f, _coin.Object.Position.Z, 2);

        Run.CharacterZ = 300f;
        Frames(1);
        Assert.Equal(500f, _coin.Object.Position.Z, 2);

        Run.CharacterZ = 400f;
        Frames(1);
        Assert.Equal(400f, _coin.Object.Position.Z, 2);
    }

    [Fact]
    public void After_a_death_a_coin_that_is_past_keeps_flying_on()
    {
        // Twenty past the anchor, so this coin takes the autopilot.
        Run.CharacterZ = 420f;
        Frames(1);
        Run.CurrentSpeed = 120f;

        MovingCoin.ActivateAutoPilot();
        float before = _coin.Object.Position.Z;
        Frames(30, 1f / 60f);

        Assert.True(_mover.autoPilot);
        // Thirty frames of 1/60 s at speed 120 move it 60 units back along the track.
        Assert.Equal(before - 60f, _coin.Object.Position.Z, 1);

        // Reused with its piece, it glides again.
        _mover.GetComponent<TrackObject>()!.Deactivate();
        _mover.GetComponent<TrackObject>()!.Activate();
        Assert.False(_mover.autoPilot);
    }

    [Fact]
    public void A_coin_still_ahead_at_a_death_stays_put()
    {
        Run.CharacterZ = 200f;
        Frames(1);
        MovingCoin.ActivateAutoPilot();
        Assert.False(_mover.autoPilot);
    }
}
