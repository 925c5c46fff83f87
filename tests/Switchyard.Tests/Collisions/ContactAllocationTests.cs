using Switchyard.Engine;
using Switchyard.Run;

namespace Switchyard.Tests.Collisions;

/// <summary>
/// A stumble or a hit met in a run allocates nothing once one like it has happened: the contact, the guard
/// closing in, the stumble wearing off and the guard falling back. Boxes as in <see cref="ImpactClassificationTests"/>.
/// </summary>
public class ContactAllocationTests
{
    public static readonly TheoryData<string, string, string, bool, string, int, float[]> Contacts = new()
    {
        // what it is, tag, layer, trigger, name, move, box (x0 x1 y0 y1 z0 z1)
        { "a barrier met in its lower third (hop and stumble)", "HitBarrier", "HitBounceOnly", false, "blocker_roll", 0, new[] { -8f, 8f, 10f, 24f, 2f, 4f } },
        { "a bush", "Untagged", "Hit", true, "bush", 0, new[] { -7f, 7f, 0f, 10f, 0f, 8f } },
        { "the side of a long train while changing lanes (turned back)", "HitTrain", "Hit", false, "collider", -1, new[] { -18f, -2f, -12f, 27f, -100f, 140f } },
        { "a train's corner while changing lanes towards it", "HitTrain", "Hit", false, "collider", -1, new[] { -18f, -2f, -12f, 27f, 1f, 121f } },
        { "a train's face (a fatal hit)", "HitTrain", "Hit", false, "collider", 0, new[] { -8f, 8f, -12f, 27f, 2f, 122f } },
    };

    [Theory]
    [MemberData(nameof(Contacts))]
    public void A_contact_allocates_nothing_after_the_first_like_it(string what, string tag, string layer, bool trigger, string name, int move, float[] box)
    {
        var t = new ContactFixture(record: false);
        t.PastTheStartStumble();
        // The run controller's answer to a fatal hit (the run's end) is not the contact's: the runner is kept alive.
        t.Game.ProtectRevivedRunner(float.MaxValue);

        Meet(t, tag, layer, trigger, name, move, box);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Meet(t, tag, layer, trigger, name, move, box, measured: () => before = GC.GetAllocatedBytesForCurrentThread());
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(t.Game.isDead, what);
        Assert.True(bytes == 0, $"{what}: {bytes} bytes");
    }

    // Meets the box (after starting the lane change it needs), then runs on until the stumble and the guard's
    // fall-back are over. Measuring starts at the contact.
    private static void Meet(ContactFixture t, string tag, string layer, bool trigger, string name, int move, float[] box, Action? measured = null)
    {
        if (move != 0)
        {
            t.Game.running.HandleSwipe(move < 0 ? SwipeDir.Left : SwipeDir.Right);
            t.F.Tick(3);
            Assert.Equal(move, t.C.trackMovement);
        }
        var collider = t.Near(name, tag, layer, trigger, box[0], box[1], box[2], box[3], box[4], box[5]);
        measured?.Invoke();
        t.C.OnCharacterColliderEnter(collider);
        // The decay, then the guard's fall-back (its sound fades over a few seconds).
        t.F.Seconds(t.C.Tuning.stumbleDecayTime + 4f);
        Assert.False(t.C.IsStumbling);
    }
}
