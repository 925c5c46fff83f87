using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Tests.Engine;

/// <summary>
/// The broad phase only recomputes the boxes of what moved and leaves holes for removed colliders until the
/// next query: after any mix of moves, resizes, parent moves, switches and removals a query must find exactly
/// what a search of every live collider finds, in z order.
/// </summary>
public class BroadPhaseTests
{
    // With one collider as long as the track, every query starts searching far back and leans on skipping the
    // stretches of the list that end before it: boxes moved forward out of a stretch, or back into one, must
    // still be found.
    [Theory]
    [InlineData(1, 120, false)]
    [InlineData(2, 120, false)]
    [InlineData(3, 120, false)]
    [InlineData(4, 500, true)]
    [InlineData(5, 500, true)]
    public void QueriesMatchASearchOfEveryColliderAfterRandomChanges(int seed, int count, bool trackLong)
    {
        var scene = FrameLoop.ResetAll();
        var rng = new Random(seed);
        var parents = new List<SceneObject>();
        for (int p = 0; p < 4; p++) parents.Add(new SceneObject("group" + p) { LocalPosition = new Vector3(0, 0, p * 50f) });
        var boxes = new List<BoxCollider>();
        BoxCollider Add()
        {
            var parent = rng.Next(3) == 0 ? parents[rng.Next(parents.Count)] : null;
            var o = new SceneObject("box", parent) { LocalPosition = new Vector3(rng.Next(-3, 4), 0, rng.Next(0, count * 5 / 2)) };
            var b = o.AddComponent<BoxCollider>();
            b.Size = new Vector3(1, 1, 1 + rng.Next(0, 12));
            boxes.Add(b);
            return b;
        }
        for (int i = 0; i < count; i++) Add();
        if (trackLong)
        {
            var ground = new SceneObject("ground") { LocalPosition = new Vector3(0, -20, 1000) }.AddComponent<BoxCollider>();
            ground.Size = new Vector3(30, 1, 2400);
        }
        scene.Start();

        var found = new List<Collider>();
        for (int step = 0; step < 400; step++)
        {
            var b = boxes[rng.Next(boxes.Count)];
            switch (rng.Next(trackLong ? 8 : 7))
            {
                case 7:
                {
                    // Longer at the far end only: the near edge and so the order stay, the stretch reaches further.
                    float len = 1 + rng.Next(0, 60);
                    b.Size = new Vector3(1, 1, len);
                    b.Center = new Vector3(0, 0, (len - 1f) * 0.5f);
                    break;
                }
                case 0: b.Object.LocalPosition += new Vector3(0, 0, rng.Next(-40, 41)); break;
                case 1: b.Size = new Vector3(1, 1, 1 + rng.Next(0, 30)); break;
                case 2: parents[rng.Next(parents.Count)].LocalPosition += new Vector3(0, 0, rng.Next(-30, 31)); break;
                case 3: b.Enabled = !b.Enabled; break;
                case 4: b.Object.SetActive(!b.Object.ActiveSelf); break;
                case 5: if (!b.IsDestroyed) b.Object.Destroy(); break;
                default: Add(); break;
            }
            float z = rng.Next(-20, count * 5 / 2 + 20), depth = rng.Next(1, 40);
            // Half the time just short of the far end of the box just changed, where a stale stretch would miss it.
            if (trackLong && !b.IsDestroyed && rng.Next(2) == 0) z = b.WorldBounds.Max.Z - rng.Next(0, 4) - 0.5f;
            var query = new Bounds(new Vector3(-10, -10, z), new Vector3(10, 10, z + depth));
            found.Clear();
            scene.Physics.OverlapBox(query, found);

            var expected = new HashSet<Collider>();
            foreach (var c in boxes)
                if (!c.IsDestroyed && c.Enabled && c.Object.ActiveInHierarchy && c.WorldBounds.Intersects(query)) expected.Add(c);
            Assert.True(expected.SetEquals(found), $"step {step}: found {found.Count}, expected {expected.Count}");
            for (int i = 1; i < found.Count; i++)
                Assert.True(found[i - 1].WorldBounds.Min.Z <= found[i].WorldBounds.Min.Z, $"step {step}: not in z order");
        }
    }

    // Boxes go live in descending z, four to an edge: a few out of place are sorted one by one, a whole piece's
    // worth (the scene's start, a piece switched on) goes through the merge; either way equal near edges keep
    // the order the boxes went live in, since contact callbacks run in query order.
    [Theory]
    [InlineData(6)]
    [InlineData(600)]
    public void EqualEdgesKeepTheOrderTheyWentLiveIn(int boxes)
    {
        var scene = FrameLoop.ResetAll();
        var made = new List<BoxCollider>();
        for (int i = 0; i < boxes; i++)
        {
            var o = new SceneObject("box" + i) { LocalPosition = new Vector3(0, 0, (boxes - i) / 4 * 2f) };
            var b = o.AddComponent<BoxCollider>();
            b.Size = Vector3.One;
            made.Add(b);
        }
        scene.Start();

        var found = new List<Collider>();
        scene.Physics.OverlapBox(new Bounds(new Vector3(-5, -5, -5), new Vector3(5, 5, boxes + 5f)), found);

        var expected = new List<Collider>(made);
        expected.Sort((a, b) =>
        {
            int byZ = a.WorldBounds.Min.Z.CompareTo(b.WorldBounds.Min.Z);
            return byZ != 0 ? byZ : made.IndexOf((BoxCollider)a).CompareTo(made.IndexOf((BoxCollider)b));
        });
        Assert.Equal(expected, found);
    }
}
