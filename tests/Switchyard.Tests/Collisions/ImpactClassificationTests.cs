using System.Numerics;
using Switchyard.Run;

namespace Switchyard.Tests.Collisions;

/// <summary>
/// What one contact of the runner's trigger turns into, by where and how the box is met. Boxes are
/// placed from the runner (x from its centre, y from its feet, z from its position); the trigger box
/// spans x ±2.5, y 1..15 and z ±2.5 around the runner. A move of -1 is a lane change to the left in
/// progress when the box is met.
/// </summary>
public class ImpactClassificationTests
{
    public static readonly TheoryData<string, string, string, bool, string, int, float, float[], string> Cases = new()
    {
        // what it is, tag, layer, trigger, name, move, runner height, box (x0 x1 y0 y1 z0 z1), outcome
        { "a train's face at middle height", "HitTrain", "Hit", false, "collider", 0, 0f, new[] { -8f, 8f, -12f, 27f, 2f, 122f },
            "stumble Normal Center Middle; critical Train" },
        { "a train's face from high in a jump", "HitTrain", "Hit", false, "collider", 0, 20f, new[] { -8f, 8f, -32f, 7f, 2f, 122f },
            "stumble Normal Center Upper; critical Train" },
        { "a moving train's face", "HitMovingTrain", "Hit", false, "collider", 0, 0f, new[] { -8f, 8f, -12f, 27f, 2f, 122f },
            "hit by train; critical MovingTrain" },
        { "a barrier met in its lower third", "HitBarrier", "HitBounceOnly", false, "blocker_roll", 0, 0f, new[] { -8f, 8f, 10f, 24f, 2f, 4f },
            "hop; stumble Normal Center Lower" },
        { "a low barrier head-on", "HitBarrier", "HitBounceOnly", false, "blocker_jump", 0, 0f, new[] { -8f, 8f, 0f, 10f, 2f, 4f },
            "stumble Normal Center Middle; critical Barrier" },
        { "the side of a long train while changing lanes", "HitTrain", "Hit", false, "collider", -1, 0f, new[] { -18f, -2f, -12f, 27f, -100f, 140f },
            "turned back; stumble Normal Right Middle" },
        { "a train's corner while changing lanes towards it", "HitTrain", "Hit", false, "collider", -1, 0f, new[] { -18f, -2f, -12f, 27f, 1f, 121f },
            "turned back; stumble Normal RightCorner Middle" },
        { "a train's corner while changing lanes away from it", "HitTrain", "Hit", false, "collider", 1, 0f, new[] { -18f, -2f, -12f, 27f, 1f, 121f },
            "stumble Normal RightCorner Middle" },
        { "a barrier's corner just passed while changing lanes", "HitBarrier", "HitBounceOnly", false, "blocker_jump", -1, 0f, new[] { -18f, -2f, 0f, 10f, -1.5f, 0.5f },
            "turned back; stumble Normal RightCorner Middle" },
        // Entering a barrier's lane right in front of it costs two stumbles, so it is as fatal as a head-on hit.
        { "a barrier's corner ahead while changing lanes towards it", "HitBarrier", "HitBounceOnly", false, "blocker_jump", -1, 0f, new[] { -18f, -2f, 0f, 10f, 1f, 3f },
            "stumble Normal Center Lower; stumble Normal RightCorner Middle" },
        { "the left side bound", "HitLeftBoundSide", "Hit", false, "bound_left", 0, 0f, new[] { -3f, -1f, 0f, 10f, -100f, 100f },
            "lane change +1" },
        { "the right side bound", "HitRightBoundSide", "Hit", false, "bound_right", 0, 0f, new[] { 1f, 3f, 0f, 10f, -100f, 100f },
            "lane change -1" },
        { "a solid on the Default layer", "HitTrain", "Default", false, "roof", 0, 0f, new[] { -8f, 8f, 0f, 3f, -60f, 60f }, "" },
        { "a bush", "Untagged", "Hit", true, "bush", 0, 0f, new[] { -7f, 7f, 0f, 10f, 0f, 8f }, "stumble Bush Center Lower" },
        { "water", "FallIntoWater", "Hit", true, "water", 0, 0f, new[] { -30f, 30f, -20f, 2f, -10f, 60f }, "into water; critical FallIntoWater" },
        { "any other trigger off the Default layer", "Untagged", "Hit", true, "lane0", 0, 0f, new[] { -7f, 7f, 0f, 10f, 0f, 8f },
            "stumble Normal Center Middle" },
        { "a trigger on the KeepOnHelmet layer", "Untagged", "KeepOnHelmet", true, "hint", 0, 0f, new[] { -7f, 7f, 0f, 10f, 0f, 8f }, "" },
        { "a tunnel trigger on the Default layer", "Untagged", "Default", true, "tunnelStart", 0, 0f, new[] { -30f, 30f, 0f, 40f, 0f, 8f }, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_contact_becomes(string what, string tag, string layer, bool trigger, string name, int move, float height, float[] box, string outcome)
        => Check(what, tag, layer, trigger, name, move, height, box, outcome, teleporting: false);

    // With the hoverboard's teleport ability the runner flickers through instead of stumbling; a crash is still a crash.
    public static readonly TheoryData<string, string, string, bool, string, int, float, float[], string> TeleportCases = new()
    {
        { "a train's face", "HitTrain", "Hit", false, "collider", 0, 0f, new[] { -8f, 8f, -12f, 27f, 2f, 122f }, "teleport fx; critical Train" },
        { "a barrier met in its lower third", "HitBarrier", "HitBounceOnly", false, "blocker_roll", 0, 0f, new[] { -8f, 8f, 10f, 24f, 2f, 4f }, "hop; teleport fx" },
        { "a train's corner while changing lanes towards it", "HitTrain", "Hit", false, "collider", -1, 0f, new[] { -18f, -2f, -12f, 27f, 1f, 121f }, "turned back" },
        { "the side of a long train while changing lanes", "HitTrain", "Hit", false, "collider", -1, 0f, new[] { -18f, -2f, -12f, 27f, -100f, 140f },
            "turned back; stumble Normal Right Middle" },
    };

    [Theory]
    [MemberData(nameof(TeleportCases))]
    public void A_contact_while_teleporting_becomes(string what, string tag, string layer, bool trigger, string name, int move, float height, float[] box, string outcome)
        => Check(what, tag, layer, trigger, name, move, height, box, outcome, teleporting: true);

    private static void Check(string what, string tag, string layer, bool trigger, string name, int move, float height, float[] box, string outcome, bool teleporting)
    {
        var t = new ContactFixture();
        var c = t.C;
        c.StopStumble();
        if (move != 0)
        {
            t.Game.running.HandleSwipe(move < 0 ? SwipeDir.Left : SwipeDir.Right);
            t.F.Tick(3);
            Assert.Equal(move, c.trackMovement);
        }
        if (height != 0f) c.Position += new Vector3(0f, height, 0f);
        c.SetTelehelm(teleporting);

        var collider = t.Near(name, tag, layer, trigger, box[0], box[1], box[2], box[3], box[4], box[5]);
        Assert.True(collider.WorldBounds.Intersects(t.Trigger), what + ": the box must touch the trigger");
        Assert.Equal(outcome, t.Touch(collider));
    }

    [Fact]
    public void The_lane_split_is_a_third_of_the_collider_lane_width_from_either_side()
    {
        var t = new ContactFixture();
        var c = t.C;
        // A 17-wide box: its left third ends 5.61 in, its right third starts 5.61 before the far side.
        float[] centres = { 5.5f, 5.7f, 11.3f, 11.5f };
        var expected = new[] { Character.ImpactX.Left, Character.ImpactX.Middle, Character.ImpactX.Middle, Character.ImpactX.Right };
        for (int i = 0; i < centres.Length; i++)
        {
            // The overlap with the 5-wide trigger is centred on the runner when the box covers it.
            var box = t.Near("b", "HitTrain", "Hit", false, -centres[i], 17f - centres[i], 0f, 27f, 2f, 122f);
            Assert.Equal(expected[i], c.GetImpactX(box));
        }
    }

    [Theory]
    [InlineData(140f, 60f, Character.ImpactZ.Middle)]  // deep: a tolerance of 15 at both ends
    [InlineData(140f, 14f, Character.ImpactZ.Before)]
    [InlineData(140f, 126f, Character.ImpactZ.After)]
    [InlineData(20f, 9f, Character.ImpactZ.Before)]    // shallow: half its depth at the far end, and no middle
    [InlineData(20f, 11f, Character.ImpactZ.After)]
    public void Along_the_track_an_impact_is_before_in_the_middle_or_after(float depth, float runnerInto, Character.ImpactZ expected)
    {
        var t = new ContactFixture();
        var box = t.Near("b", "HitTrain", "Hit", false, -8f, 8f, 0f, 27f, -runnerInto, depth - runnerInto);
        Assert.Equal(expected, t.C.GetImpactZ(box));
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("carried")]
    public void Contacts_do_nothing_outside_a_run_or_while_the_runner_is_carried(string when)
    {
        var t = new ContactFixture(startRunning: when != "menu");
        if (when == "carried") t.C.stopColliding = true;
        t.C.AdvanceZ(123f - t.C.z);
        var face = t.Near("collider", "HitTrain", "Hit", false, -8f, 8f, -12f, 27f, 2f, 122f);
        Assert.Equal("", t.Touch(face));
        Assert.Equal(123f, t.C.hitPoistionDistance);
        Assert.False(t.Game.isDead);
    }
}
