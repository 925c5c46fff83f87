/*
 * Loads the authored track content and tries its real colliders against the contact rules. One
 * test scans the whole container for triggers that would count as a stumble without being a bush
 * or water. The others build a running fixture, load the content, wait out the starting stumble,
 * then detach one obstacle, stand it in the runner's lane and let the run meet it. The outcome is
 * read from the game's death state and hit type and from the fixture's recorded events.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Run;
using Switchyard.World;
using Switchyard.World.Content;

namespace Switchyard.Tests.Collisions;

/// <summary>The authored track pieces against the contact rules: their tags, layers, names and shapes.</summary>
public class AuthoredContactTests
{
    /// <summary>
    /// Shared by the tests and the helper, so it is cleared before each fill to keep colliders of
    /// an earlier load out of the search.
    /// </summary>
    private static readonly List<Collider> Scratch = new();

    [Fact]
    public void Every_trigger_that_would_stumble_the_runner_is_a_bush_or_water()
    {
        // No run fixture is built here, so the test resets the frame loop itself before loading
        // into the current scene.
        FrameLoop.ResetAll();
        Log.WriteToConsole = false;
        var content = TrackContentLoader.Load(Scene.Current);
        Assert.Empty(content.Errors);
        Scratch.Clear();
        content.Container!.GetComponentsInChildren(Scratch, includeInactive: true);
        // With no colliders the loop would find nothing wrong and the test would pass without
        // checking anything.
        Assert.NotEmpty(Scratch);
        var wrong = new List<string>();
        foreach (var c in Scratch)
        {
            var o = c.Object;
            // Solids are judged as barriers or trains, and triggers on these two layers raise no
            // stumble, so neither can break the rule.
            if (!c.IsTrigger || o.Layer == TrackLayers.Default || o.Layer == TrackLayers.KeepOnHelmet) continue;
            // A pickup is collected rather than stumbled over. It may sit on a child of the
            // trigger's object, so the search goes downwards.
            if (o.GetComponentInChildren<IPickup>(includeInactive: true) != null) continue;
            if (o.Name == TrackTags.BushName || o.Name == TrackTags.WaterName) continue;
            // Offenders are gathered with their paths, so one failure names them all.
            wrong.Add($"{o.Path} (layer {o.Layer})");
        }
        Assert.Empty(wrong);
    }

    /// <summary>
    /// An authored obstacle, found by the name of its collider, taken out of its piece and stood across
    /// the runner's lane <paramref name="ahead"/> units in front.
    /// </summary>
    private static void LayAhead(ContactFixture t, TrackContent content, string colliderName, float ahead)
    {
        Scratch.Clear();
        content.Container!.GetComponentsInChildren(Scratch, includeInactive: true);
        // Takes the first collider of that name; a name missing from the content throws instead of
        // letting the runner pass an empty lane.
        var found = Scratch.Find(c => c.Object.Name == colliderName)
            ?? throw new InvalidOperationException("no authored " + colliderName);
        // Bushes carry their own collider; barriers and trains keep theirs on a child of the obstacle.
        var obstacle = colliderName == TrackTags.BushName ? found.Object : found.Object.Parent!;
        // Without a parent the local position set next is also the world position, so the obstacle
        // lands in front of the runner wherever its piece was.
        obstacle.SetParent(null, keepWorldPosition: false);
        obstacle.LocalPosition = new Vector3(t.C.Position.X, 0f, t.C.Position.Z + ahead);
        obstacle.SetActive(true);
        // Passes the new position on to physics before the next frame looks for contacts.
        Scene.Current.Physics.SyncTransforms();
    }

    [Theory]
    [InlineData(TrackTags.TrainBodyName, true, Character.CriticalHitType.Train, "stumble Normal Center Middle")]
    [InlineData(TrackTags.JumpBarrierName, true, Character.CriticalHitType.Barrier, "stumble Normal Center Middle")]
    [InlineData(TrackTags.HighBarrierName, true, Character.CriticalHitType.Barrier, "stumble Normal Center Middle")]
    [InlineData(TrackTags.RollBarrierName, false, Character.CriticalHitType.None, "stumble Normal Center Lower")]
    [InlineData(TrackTags.BushName, false, Character.CriticalHitType.None, "stumble Bush Center Lower")]
    public void Running_into_an_authored_obstacle_without_dodging(string colliderName, bool dies, Character.CriticalHitType hit, string stumble)
    {
        var t = new ContactFixture();
        var content = TrackContentLoader.Load(Scene.Current);
        // A run begins with a stumble, and another one while it lasts can kill. Waiting it out
        // lets the roll barrier and the bush be survived.
        t.PastTheStartStumble();
        LayAhead(t, content, colliderName, 60f);
        // Covers the 60 units at any average speed above 40 a second.
        t.F.Seconds(1.5f);
        Assert.Equal(dies, t.Game.isDead);
        Assert.Equal(hit, t.Game.HitType);
        // Find returns the first stumble only, so whatever the runner meets afterwards does not
        // affect this check.
        Assert.Equal(stumble, t.Events.Find(e => e.StartsWith("stumble", StringComparison.Ordinal)));
        if (!dies) Assert.True(t.C.z > 200f, "the runner gets past it");
    }

    [Fact]
    public void An_authored_head_on_train_meets_a_runner_who_stays_in_its_lane_at_its_anchor_and_ends_the_run()
    {
        var t = new ContactFixture();
        var content = TrackContentLoader.Load(Scene.Current);
        t.PastTheStartStumble();
        Scratch.Clear();
        content.Container!.GetComponentsInChildren(Scratch, includeInactive: true);
        // Picks a train that moves at the runner's own speed and does not stop; First throws if
        // the content has none.
        var anchor = Scratch.Select(c => c.Object).First(o => o.GetComponent<MovingTrain>() is { speed: 1f, willStop: false });
        anchor.SetParent(null, keepWorldPosition: false);
        float meet = t.C.Position.Z + 400f;
        anchor.LocalPosition = new Vector3(t.C.Position.X, 0f, meet);
        anchor.SetActive(true);
        var train = anchor.GetComponent<MovingTrain>()!;
        // Out of its piece, no track hands it the run and the runner: the test does.
        train.game = t.Game;
        // This one is static, so it is shared by all moving trains, unlike the game set on this
        // train alone. Both are in place before OnActivate.
        MovingTrain.characterController = t.C.characterController!.Object;
        train.OnActivate();
        Scene.Current.Physics.SyncTransforms();

        // Closing at twice the runner's speed, the front starts 800 ahead: it arrives as the runner reaches 400.
        t.F.Seconds(0.5f);
        float gap = train.train!.Position.Z - t.C.Position.Z;
        // The train must be twice as far away as the anchor: with 350 left to the anchor, the gap
        // is 700, give or take 2.
        Assert.InRange(gap, 2f * (meet - t.C.Position.Z) - 2f, 2f * (meet - t.C.Position.Z) + 2f);
        t.F.Seconds(5f);
        Assert.True(t.Game.isDead);
        Assert.Equal(Character.CriticalHitType.MovingTrain, t.Game.HitType);
        Assert.InRange(t.C.Position.Z, meet - 15f, meet + 1f);
        Assert.Contains("hit by train", t.Events);
    }
}
