/*
 * Lets the runner meet obstacles by running, so that physics, the trigger and the run controller
 * all take part. Most tests lay a live box ahead of the runner, tick the fixture until it is met,
 * and then read the recorded events and the game's death state. The second-bush test depends on
 * timing, and the marker test on which lane the runner leaves the box in. The coin test is the
 * exception: it hands a disabled box straight to the trigger to try exact heights.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Run;

namespace Switchyard.Tests.Collisions;

/// <summary>Contacts met by running: live colliders in physics, the runner's trigger and the run controller.</summary>
public class ContactRunTests
{
    /// <summary>Something across the middle lane, starting <paramref name="ahead"/> units in front of the runner.</summary>
    private static BoxCollider Ahead(ContactFixture t, string kind, float ahead)
    {
        // This is the near face; each box extends onwards from it. The boxes stand in world space
        // around x 0, the middle lane, and are live, so physics reports the contact.
        float z = t.C.Position.Z + ahead;
        return kind switch
        {
            "train" => ContactFixture.Box("collider", "HitTrain", "Hit", false, new(-8f, -12f, z), new(8f, 27f, z + 120f)),
            "barrier" => ContactFixture.Box("blocker_jump", "HitBarrier", "HitBounceOnly", false, new(-8f, 0f, z), new(8f, 10f, z + 2f)),
            "water" => ContactFixture.Box("water", "FallIntoWater", "Hit", true, new(-30f, -20f, z), new(30f, 2f, z + 200f)),
            "bush" => ContactFixture.Box("bush", "Untagged", "Hit", true, new(-7f, 0f, z), new(7f, 10f, z + 8f)),
            _ => throw new ArgumentException(kind),
        };
    }

    [Theory]
    [InlineData("train", true, Character.CriticalHitType.Train, true)]
    [InlineData("barrier", true, Character.CriticalHitType.Barrier, true)]
    [InlineData("water", true, Character.CriticalHitType.FallIntoWater, false)]
    [InlineData("bush", false, Character.CriticalHitType.None, false)]
    public void Running_into_it(string kind, bool dies, Character.CriticalHitType hit, bool shakes)
    {
        var t = new ContactFixture();
        t.PastTheStartStumble();
        Ahead(t, kind, 60f);
        var camera = t.Game.characterCamera!;
        bool shaken = false;
        // The shake is sampled every frame, because it may have died down by the time the loop
        // ends.
        for (int i = 0; i < 90; i++)
        {
            t.F.Tick();
            shaken |= camera.shake != Vector3.Zero;
        }
        Assert.Equal(dies, t.Game.isDead);
        Assert.Equal(hit, t.Game.HitType);
        Assert.Equal(shakes, shaken);
        if (!dies)
        {
            // A survivor must still be stumbling after the 90 frames, which shows that the bush
            // was met and not missed.
            Assert.True(t.C.IsStumbling);
            Assert.Contains("stumble Bush Center Lower", t.Events);
        }
    }

    [Theory]
    [InlineData(3f, true)]
    [InlineData(6f, false)]
    public void A_second_bush_while_the_first_stumble_lasts_kills(float gap, bool dies)
    {
        var t = new ContactFixture();
        t.PastTheStartStumble();
        Ahead(t, "bush", 20f);
        t.F.TickUntil(() => t.C.IsStumbling, 60);
        float first = Clock.Time;
        // The second bush is laid so that it is met `gap` seconds after the first.
        t.F.Seconds(gap - 20f / t.Game.currentSpeed);
        Ahead(t, "bush", 20f);
        t.F.TickUntil(() => t.Events.Count(e => e.StartsWith("stumble", StringComparison.Ordinal)) == 2, 60);
        // Confirms the real gap, since the expected outcome holds only if the second bush was met
        // on time.
        Assert.InRange(Clock.Time - first, gap - 0.05f, gap + 0.05f);
        Assert.False(t.Game.isDead, "the stumble death comes 0.2 s after the stumble");
        // Just longer than the 0.2 second delay, so a death caused by this stumble has happened by
        // now.
        t.F.Seconds(0.25f);
        Assert.Equal(dies, t.Game.isDead);
    }

    [Theory]
    [InlineData(false, "passed RollBarrier; roll guard")]
    [InlineData(true, "roll guard")]
    public void A_roll_barrier_marker_left_in_its_lane_is_passed_and_the_guard_rolls_either_way(bool changeLane, string events)
    {
        var t = new ContactFixture();
        float z = t.C.Position.Z + 20f;
        // Wide enough to take the whole lane change inside it, so it is left in the new lane.
        ContactFixture.Box("marker", "RollBarrier", "Default", true, new(-7f, 0f, z), new(27f, 20f, z + 120f));
        t.F.TickUntil(() => t.C.lastObstacleTriggerType == Character.ObstacleType.RollBarrier, 60);
        // The lane is noted on entering, 1 being the middle. Leaving in that lane raises the
        // passed event; leaving in lane 2 does not, but the guard rolls in both cases.
        Assert.Equal(1, t.C.lastObstacleTriggerTrackIndex);
        // Drops what was raised up to the entry, so the final comparison sees only what follows.
        t.Events.Clear();
        if (changeLane) t.Game.running.HandleSwipe(SwipeDir.Right);
        t.F.Seconds(1.5f);
        Assert.Equal(changeLane ? 2 : 1, t.C.trackIndex);
        Assert.Equal(events, string.Join("; ", t.Events));
    }

    /// <summary>
    /// Coin height minus runner height gives 15 (missed), 3 (collected), -30 (collected) and 8 with
    /// the runner below zero (missed).
    /// </summary>
    [Theory]
    [InlineData(75f, 60f, false)]
    [InlineData(75f, 72f, true)]
    [InlineData(30f, 60f, true)]
    [InlineData(5f, -3f, false)]
    public void A_coin_is_collected_only_within_the_runner_s_height_band(float coinHeight, float runnerHeight, bool collected)
    {
        var t = new ContactFixture();
        var p = t.C.Position;
        t.C.Position = new Vector3(p.X, runnerHeight, p.Z);
        var o = new SceneObject("coin") { LocalPosition = new Vector3(p.X, coinHeight, p.Z) };
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Enabled = false;
        var coin = o.AddComponent<Coin>();
        coin.OnActivate();
        // Disabled again after OnActivate, so the direct call below is the only contact the coin
        // gets.
        box.Enabled = false;
        // The stats instance can already hold coins, so the check compares against this count
        // instead of zero.
        int before = GameStats.Instance.coins;

        t.C.OnCharacterColliderEnter(box);
        Assert.Equal(collected, !coin.canPickup);
        Assert.Equal(collected ? before + 1 : before, GameStats.Instance.coins);
    }
}
