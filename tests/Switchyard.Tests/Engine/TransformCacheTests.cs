/*
 * Compares cached transforms with a plain recomputation under a long random mix of changes. The
 * test builds a tree of 40 objects, about half with box colliders, then applies 2000 random moves,
 * turns, re-parentings and reads. At intervals it checks each object against Chain, which
 * multiplies local matrices up to the root and uses no cached world transform, and checks the
 * boxes and the physics query against the same result.
 */
using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Tests.Engine;

/// <summary>
/// World transforms are worked out when read and marked stale when a parent moves; marking stops at what is stale
/// already. After any mix of moves, poses, re-parenting and reads, every object's world transform and every
/// collider's box must be what the chain of local transforms gives now.
/// </summary>
public class TransformCacheTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void WorldTransformsAndBoxesFollowEveryChangeHoweverTheyInterleave(int seed)
    {
        var scene = FrameLoop.ResetAll();
        // A fixed seed repeats the same sequence, so the step named in a failure message can be
        // reached again.
        var rng = new Random(seed);
        var objects = new List<SceneObject>();
        var colliders = new List<BoxCollider>();
        for (int i = 0; i < 40; i++)
        {
            // Parents are picked among objects already made, so the tree starts without cycles.
            // The first object is a root, and about one in four of the others is too.
            var parent = i > 0 && rng.Next(4) != 0 ? objects[rng.Next(objects.Count)] : null;
            var o = new SceneObject("o" + i, parent) { LocalPosition = new Vector3(rng.Next(-5, 6), rng.Next(-5, 6), rng.Next(-5, 6)) };
            objects.Add(o);
            if (rng.Next(2) == 0) { var c = o.AddComponent<BoxCollider>(); c.Size = new Vector3(1, 2, 3); colliders.Add(c); }
        }
        scene.Start();

        for (int step = 0; step < 2000; step++)
        {
            var o = objects[rng.Next(objects.Count)];
            switch (rng.Next(6))
            {
                case 0: o.LocalPosition += new Vector3(rng.Next(-3, 4), 0, rng.Next(-3, 4)); break;
                case 1: o.LocalRotation = MathX.Euler(rng.Next(0, 360), rng.Next(0, 360), 0); break;
                case 2: o.SetLocalPose(new Vector3(rng.Next(-5, 6), 1, 2), MathX.Euler(0, rng.Next(0, 360), 0)); break;
                case 3:
                {
                    // Anywhere not under itself, or to the top.
                    var p = objects[rng.Next(objects.Count)];
                    // Hanging an object under its own descendant would close a loop, and Chain
                    // would then recurse without end.
                    if (!p.IsChildOf(o)) o.SetParent(rng.Next(5) == 0 ? null : p, keepWorldPosition: rng.Next(2) == 0);
                    break;
                }
                // Reads are part of the mix because they refresh some objects and leave others
                // stale, so later changes meet both states.
                case 4: _ = o.LocalToWorld; break;
                default: _ = colliders[rng.Next(colliders.Count)].WorldBounds; break;
            }
            // Checks after steps 49, 99 and so on, 40 times in all. The check reads every
            // transform and so refreshes them; doing it at each step would leave no stale state to
            // build up.
            if (step % 50 != 49) continue;
            foreach (var x in objects)
                Assert.True(Near(Chain(x), x.LocalToWorld), $"step {step}: {x.Name}'s world transform is stale");
            var found = new List<Collider>();
            scene.Physics.OverlapBox(new Bounds(new Vector3(-1000), new Vector3(1000)), found);
            foreach (var c in colliders)
            {
                var b = Bounds.Transform(Chain(c.Object), c.Center, c.Size);
                Assert.True(Near(b.Min, c.WorldBounds.Min) && Near(b.Max, c.WorldBounds.Max), $"step {step}: {c.Object.Name}'s box is stale");
                Assert.Contains(c, found);
            }
        }
    }

    /// <summary>
    /// Vectors multiply from the left in System.Numerics, so the local matrix comes first and the
    /// parent's after it.
    /// </summary>
    private static Matrix4x4 Chain(SceneObject o) => o.Parent == null ? o.LocalMatrix : o.LocalMatrix * Chain(o.Parent);

    private static bool Near(Matrix4x4 a, Matrix4x4 b)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                if (MathF.Abs(a[r, c] - b[r, c]) > 1e-3f * (1f + MathF.Abs(a[r, c]))) return false;
        return true;
    }

    private static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= 1e-3f * (1f + a.Length());
}
