/*
 * Tests when trigger contacts begin and end, in which order, and which side is told. Track builds
 * a fresh scene with a capsule sensor, and Box adds obstacles to it. The listeners on both sides
 * write lines such as "runner.enter coin1" into one shared list, so a test can compare the order
 * of events across objects. A test adds its boxes, starts the scene, moves or switches things, and
 * lets Kit.Frames run the frames in which contacts are worked out, before it reads the list.
 */
using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Tests.Engine;

public class TriggerTests
{
    private sealed class Track
    {
        public readonly Scene Scene;
        public readonly CapsuleCollider Sensor;
        public readonly ContactLog Runner;
        public readonly List<string> Log = new();

        public Track()
        {
            Scene = FrameLoop.ResetAll();
            var o = new SceneObject("runner");
            Sensor = o.AddComponent<CapsuleCollider>();
            Sensor.IsTrigger = true;
            Sensor.DetectsContacts = true;
            Sensor.Radius = 1f;
            Sensor.Height = 4f;
            // With height 4 the capsule reaches from the object's own position to 4 above it, and
            // one unit to each side.
            Sensor.Center = new Vector3(0, 2, 0);
            Runner = o.AddComponent<ContactLog>();
            Runner.Label = "runner";
            Runner.Log = Log;
        }

        public BoxCollider Box(string name, Vector3 at, Vector3 size, bool trigger = true, bool listen = true)
        {
            var o = new SceneObject(name) { LocalPosition = at };
            var b = o.AddComponent<BoxCollider>();
            b.Size = size;
            b.IsTrigger = trigger;
            if (listen) { var p = o.AddComponent<ContactLog>(); p.Label = name; p.Log = Log; }
            return b;
        }

        /// <summary>
        /// Runs one frame after each step, so contacts are evaluated at each stop. The last step is
        /// cut short to end exactly at z, and nothing happens if the sensor is there already.
        /// </summary>
        public void RunTo(float z, float step)
        {
            var pos = Sensor.Object.Position;
            while (pos.Z < z)
            {
                pos.Z = MathF.Min(z, pos.Z + step);
                Sensor.Object.Position = pos;
                Kit.Frames(1);
            }
        }

        /// <summary>
        /// The boxes write to the same list, so their lines are left out by the prefix.
        /// </summary>
        public List<string> RunnerEvents() => Log.Where(l => l.StartsWith("runner.")).ToList();
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(3.7f)]   // full speed at 60 frames a second
    public void ASensorRunningThroughTriggersEntersAndExitsEachOnceInOrder(float step)
    {
        var t = new Track();
        // The coin covers z 9 to 11 and the sensor reaches 1 each way, so they overlap while the
        // sensor is between 8 and 12. Even steps of 3.7 land inside that stretch.
        t.Box("coin1", new Vector3(0, 1, 10), new Vector3(2, 2, 2));
        t.Box("coin2", new Vector3(0, 1, 20), new Vector3(2, 2, 2));
        // A solid box, not a trigger: the sensor must report it just the same.
        t.Box("barrier", new Vector3(0, 1, 30), new Vector3(10, 2, 4), trigger: false);
        t.Box("otherLane", new Vector3(20, 1, 15), new Vector3(2, 2, 2));
        t.Box("zone", new Vector3(0, 5, 45), new Vector3(10, 10, 10));
        t.Scene.Start();

        t.RunTo(80f, step);

        Assert.Equal(new[]
        {
            "runner.enter coin1", "runner.exit coin1",
            "runner.enter coin2", "runner.exit coin2",
            "runner.enter barrier", "runner.exit barrier",
            "runner.enter zone", "runner.exit zone",
        }, t.RunnerEvents());
        // The other side hears the same, once each.
        Assert.Equal(new[] { "coin1.enter runner", "coin1.exit runner" }, t.Log.Where(l => l.StartsWith("coin1.")));
        Assert.DoesNotContain(t.Log, l => l.Contains("otherLane"));
        Assert.Equal(0, t.Scene.Physics.ContactCount(t.Sensor));
    }

    [Fact]
    public void EntersComeInZOrderAndExitsInCreationOrderWhateverTheOrderOfBuilding()
    {
        var t = new Track();
        // Built out of z order; all overlap the sensor when it lands among them.
        t.Box("c", new Vector3(0, 1, 101), new Vector3(2, 2, 2));
        t.Box("a", new Vector3(0, 1, 99), new Vector3(2, 2, 2));
        t.Box("b", new Vector3(0, 1, 100), new Vector3(2, 2, 2));
        t.Scene.Start();
        // This frame passes at the origin, away from the boxes, so all three contacts begin
        // together in the next one and their order can be seen.
        Kit.Frames(1);

        t.Sensor.Object.Position = new Vector3(0, 0, 100);
        Kit.Frames(1);
        // Leaves all three in one frame, so the exits come as a group too: c, a, b as they were
        // built, not by z.
        t.Sensor.Object.Position = new Vector3(0, 0, 500);
        Kit.Frames(1);

        Assert.Equal(new[]
        {
            "runner.enter a", "runner.enter b", "runner.enter c",
            "runner.exit c", "runner.exit a", "runner.exit b",
        }, t.RunnerEvents());
    }

    /// <summary>
    /// Switching off only a collider leaves its object's listener working, so both sides hear the
    /// exit. When the whole object is deactivated or destroyed, its own listener stays silent and
    /// only the other side is told. The action texts must match the switch in the test below.
    /// </summary>
    public static TheoryData<string, string[]> Removals => new()
    {
        // What happens to the touched box, or to the sensor, while they overlap; then what each side hears.
        { "disable box collider", new[] { "runner.exit box", "box.exit runner" } },
        { "deactivate box object", new[] { "runner.exit box" } },
        { "destroy box object", new[] { "runner.exit box" } },
        { "disable sensor", new[] { "runner.exit box", "box.exit runner" } },
        { "deactivate sensor object", new[] { "box.exit runner" } },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void ContactEndsOnceWhenEitherSideGoesAway(string action, string[] expected)
    {
        var t = new Track();
        var box = t.Box("box", new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        t.Scene.Start();
        Kit.Frames(1);
        Assert.Equal(new[] { "runner.enter box", "box.enter runner" }, t.Log);
        t.Log.Clear();

        switch (action)
        {
            case "disable box collider": box.Enabled = false; break;
            case "deactivate box object": box.Object.SetActive(false); break;
            case "destroy box object": box.Object.Destroy(); break;
            case "disable sensor": t.Sensor.Enabled = false; break;
            case "deactivate sensor object": t.Sensor.Object.SetActive(false); break;
        }
        // More frames than the exit needs, so that a repeated one would show up in the list.
        Kit.Frames(3);

        Assert.Equal(expected, t.Log);
        Assert.Equal(0, t.Scene.Physics.ContactCount(t.Sensor));
    }

    [Fact]
    public void ComingBackWhileStillOverlappingEntersAgainOnce()
    {
        var t = new Track();
        var box = t.Box("box", new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        t.Scene.Start();
        Kit.Frames(1);
        box.Enabled = false;
        Kit.Frames(1);
        box.Enabled = true;
        Kit.Frames(2);
        t.Sensor.Enabled = false;
        Kit.Frames(1);
        t.Sensor.Enabled = true;
        Kit.Frames(2);
        // Cuts "runner.enter box" down to "enter". The pairs follow the steps above: the box goes
        // off and on, then the sensor goes off and on.
        Assert.Equal(new[] { "enter", "exit", "enter", "exit", "enter" },
            t.RunnerEvents().Select(e => e.Split(' ')[0].Split('.')[1]));
    }

    [Fact]
    public void SwitchingOffBrieflyWithinAFrameRaisesNothing()
    {
        var t = new Track();
        var box = t.Box("box", new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        t.Scene.Start();
        Kit.Frames(1);
        t.Log.Clear();
        // No frame runs between the two calls, so the physics step finds the same overlap before
        // and after and has no change to report.
        box.Object.SetActive(false);
        box.Object.SetActive(true);
        Kit.Frames(2);
        Assert.DoesNotContain(t.Log, l => l.StartsWith("runner."));
    }

    [Fact]
    public void AShapeThatOnlyTouchesTheCapsulesBoundingBoxCornerIsNoContact()
    {
        var t = new Track();
        // The capsule: radius 1 around x = z = 0, core from y = 1 to 3. This box sits in the corner of
        // its bounding box, beyond the rounded end.
        t.Box("corner", new Vector3(0.95f, 4.2f, 0.95f), new Vector3(0.3f, 0.3f, 0.3f));
        // This box starts at x = 0.95, inside the radius of 1, so it must count. The nearest point
        // of the other, (0.8, 4.05, 0.8), is about 1.54 from the core's upper end at (0, 3, 0), so
        // it must not.
        t.Box("side", new Vector3(1.05f, 2f, 0f), new Vector3(0.2f, 0.2f, 0.2f));
        t.Scene.Start();
        Kit.Frames(2);
        Assert.Equal(new[] { "runner.enter side" }, t.RunnerEvents());
    }

    [Fact]
    public void TurningContactDetectionOffEndsTheSensorsContacts()
    {
        var t = new Track();
        t.Box("box", new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        t.Scene.Start();
        Kit.Frames(1);
        t.Sensor.DetectsContacts = false;
        Kit.Frames(2);
        Assert.Equal(new[] { "runner.enter box", "runner.exit box" }, t.RunnerEvents());
        // The collider itself is still enabled; it has only stopped being counted as a sensor.
        Assert.Equal(0, t.Scene.Physics.SensorCount);
    }

    /// <summary>
    /// Deactivates the touched object from inside the enter callback, while contacts are still
    /// being reported.
    /// </summary>
    private sealed class Collector : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => other.Object.SetActive(false);
    }

    [Fact]
    public void APickupHiddenInItsEnterCallbackStillGetsItsExitAndNeighboursAreNotLost()
    {
        var t = new Track();
        t.Sensor.Object.AddComponent<Collector>();
        // The coins stand 1.5 apart and the sensor is 2 deep, so it can overlap two at once.
        // Hiding one must not make its neighbour's events vanish or repeat.
        for (int i = 0; i < 5; i++) t.Box("coin" + i, new Vector3(0, 1, 10 + i * 1.5f), new Vector3(1, 1, 1));
        t.Scene.Start();
        t.RunTo(30f, 2f);
        var events = t.RunnerEvents();
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(1, events.Count(e => e == "runner.enter coin" + i));
            Assert.Equal(1, events.Count(e => e == "runner.exit coin" + i));
        }
    }

    [Fact]
    public void ASensorThatJumpsFurtherThanAThinTriggerInOneFrameStillTouchesIt()
    {
        var t = new Track();
        // The box covers z 9.75 to 10.25, and the sensor overlaps it neither at 0 nor at 22, so
        // the contact can only come from the path between. The second box lies beside that path
        // and must stay silent.
        t.Box("thin", new Vector3(0, 1, 10), new Vector3(4, 2, 0.5f));
        t.Box("missed", new Vector3(10, 1, 10), new Vector3(4, 2, 0.5f));
        t.Scene.Start();
        Kit.Frames(1);
        // One long frame at full speed carries the runner 22 units.
        t.RunTo(22f, 22f);
        // Gives the exit a frame of its own, since the sensor has already passed the box when the
        // enter is raised.
        Kit.Frames(1);
        Assert.Equal(new[] { "runner.enter thin", "runner.exit thin" }, t.RunnerEvents());
    }

    [Fact]
    public void ATeleportedSensorDoesNotTouchWhatLiesBetween()
    {
        var t = new Track();
        t.Box("between", new Vector3(0, 1, 100), new Vector3(4, 2, 4));
        t.Box("there", new Vector3(0, 1, 200), new Vector3(4, 2, 4));
        t.Scene.Start();
        Kit.Frames(1);
        // A move of 200 units in one frame counts as a jump, while the 22 units of the test above
        // are followed along their path. Only what overlaps at the landing place is entered.
        t.Sensor.Object.Position = new Vector3(0, 0, 200);
        Kit.Frames(2);
        Assert.Equal(new[] { "runner.enter there" }, t.RunnerEvents());
    }
}
