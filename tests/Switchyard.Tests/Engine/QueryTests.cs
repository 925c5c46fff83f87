/*
 * Checks the physics scene's raycasts and box overlaps in two ways: against small hand-built
 * scenes with known distances, and against seeded random layouts where a plain loop over the
 * colliders gives the expected answer. Box builds one collider on its own object, and Layout
 * bundles the scene, its colliders, the parent pieces and the random generator that the random
 * tests share. A scene comes from resetting the frame loop, is filled, and is then started before
 * the first query. The random tests mix queries with Mutate, partly without a frame in between, so
 * a query that answers from outdated positions or flags shows up as a mismatch.
 */
using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Tests.Engine;

public class QueryTests
{
    /// <summary>
    /// Size is the full extent centred on LocalPosition, so a box at y = 5 with height 10 spans 0
    /// to 10. With a parent the position is relative to it, which lets Layout shift a whole group
    /// by moving one piece.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 at, Vector3 size, string tag = "Untagged", int layer = 0, bool trigger = false, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent) { Tag = tag, Layer = layer, LocalPosition = at };
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return b;
    }

    /// <summary>
    /// The last two columns are the expected tag and distance; a null tag means a miss, and its
    /// distance is then ignored. The 9 and 10 rows pin the length limit as inclusive. The forward
    /// row passes a direction of length 3 and still expects 20 (z = -40 to the end face at -20), so
    /// distances are in world units and not in multiples of the direction.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, int, bool, float, string?, float> Rays => new()
    {
        // Ray straight down from y = 20 over a stack: ground (top 0), a train roof (top 10) on layer 8, a trigger zone (top 15).
        { "nearest solid", new(0, 20, 0), -Vector3.UnitY, Layers.Everything, false, float.PositiveInfinity, "HitTrain", 10f },
        { "layer mask skips the train", new(0, 20, 0), -Vector3.UnitY, 1 << 0, false, float.PositiveInfinity, "Ground", 20f },
        { "triggers when asked", new(0, 20, 0), -Vector3.UnitY, Layers.Everything, true, float.PositiveInfinity, "Zone", 5f },
        { "too short", new(0, 20, 0), -Vector3.UnitY, Layers.Everything, false, 9f, null, 0f },
        { "just long enough", new(0, 20, 0), -Vector3.UnitY, Layers.Everything, false, 10f, "HitTrain", 10f },
        { "beside the train", new(8, 20, 0), -Vector3.UnitY, Layers.Everything, false, float.PositiveInfinity, "Ground", 20f },
        { "from feet on the ground", new(8, 0, 0), -Vector3.UnitY, Layers.Everything, false, float.PositiveInfinity, "Ground", 0f },
        { "forward into the train's end", new(0, 5, -40), Vector3.UnitZ * 3f, Layers.Everything, false, float.PositiveInfinity, "HitTrain", 20f },
        { "up into nothing", new(0, 20, 0), Vector3.UnitY, Layers.Everything, true, float.PositiveInfinity, null, 0f },
        { "zero direction", new(0, 20, 0), Vector3.Zero, Layers.Everything, true, float.PositiveInfinity, null, 0f },
    };

    /// <summary>
    /// The first argument only labels the row in the test output.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rays))]
    public void RaycastReturnsTheNearestColliderWithItsTagPointAndDistance(string _, Vector3 origin, Vector3 dir, int mask, bool triggers, float max, string? tag, float distance)
    {
        // Box names no scene, so the reset has to come first for the boxes to land in the scene
        // that is queried below.
        var scene = FrameLoop.ResetAll();
        // The using declaration disposes the layer name's scope when the test ends, even after a
        // failed assertion.
        using var layers = new LayerScope((8, "Trains"));
        // The tops of the three boxes work out as -1 + 1 = 0, 5 + 5 = 10 and 12.5 + 2.5 = 15, so a
        // ray from y = 20 meets them at 20, 10 and 5. Train and zone reach only to x = 3 on either
        // side, which is why the rows at x = 8 see just the ground.
        Box("ground", new Vector3(0, -1, 0), new Vector3(60, 2, 200), tag: "Ground");
        Box("train", new Vector3(0, 5, 0), new Vector3(6, 10, 40), tag: "HitTrain", layer: 8);
        Box("zone", new Vector3(0, 12.5f, 0), new Vector3(6, 5, 40), tag: "Zone", trigger: true);
        scene.Start();

        bool hit = scene.Physics.Raycast(origin, dir, out var h, max, mask, triggers);

        Assert.Equal(tag != null, hit);
        // Returning here also keeps the zero-direction row away from Normalize, which would turn
        // it into NaN.
        if (tag == null) return;
        Assert.Equal(tag, h.Tag);
        Assert.Equal(distance, h.Distance, 3);
        var unit = Vector3.Normalize(dir);
        Assert.True(Vector3.Distance(origin + unit * distance, h.Point) < 1e-3f);
        // The rays of this table meet their faces square on, so the normal is the reversed unit
        // direction, even for the ray that starts on the surface at distance 0.
        Assert.Equal(-unit, h.Normal);
    }

    [Fact]
    public void RaycastDownOntoARampHitsItsSlope()
    {
        var scene = FrameLoop.ResetAll();
        var o = new SceneObject("ramp") { Tag = "Ramp", LocalPosition = new Vector3(0, 5, 0) };
        var ramp = o.AddComponent<RampCollider>();
        ramp.Size = new Vector3(6, 10, 40);   // rises from y = 0 at z = -20 to y = 10 at z = 20
        scene.Start();
        // The slope is 10 / 40 = 0.25, so z = 10 lies 30 past the low end and has its top at 7.5.
        // The samples at -20 and 20 sit on the ramp's very edges and must still hit.
        foreach (var (z, top) in new[] { (-20f, 0f), (0f, 5f), (10f, 7.5f), (20f, 10f) })
        {
            Assert.True(scene.Physics.Raycast(new Vector3(0, 30, z), -Vector3.UnitY, out var h));
            Assert.Equal(30f - top, h.Distance, 3);
        }
    }

    // A layout like laid track: hundreds of colliders over 700 units, some in pieces that move,
    // some turned, some triggers, on a few layers.
    private sealed class Layout
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the frame loop is reset before
        /// the first piece or collider is created.
        /// </summary>
        public readonly Scene Scene = FrameLoop.ResetAll();
        public readonly List<Collider> All = new();
        public readonly List<SceneObject> Pieces = new();
        /// <summary>
        /// One generator drives the building, the mutations and the queries, so a seed fixes the
        /// whole run. Adding, removing or reordering a single draw changes everything that follows
        /// it.
        /// </summary>
        public readonly Random Rng;

        public Layout(int seed, int count)
        {
            Rng = new Random(seed);
            for (int p = 0; p < 10; p++)
                Pieces.Add(new SceneObject("piece" + p) { LocalPosition = new Vector3(0, 0, p * 70f) });
            for (int i = 0; i < count; i++)
            {
                var parent = Rng.NextDouble() < 0.5 ? Pieces[Rng.Next(Pieces.Count)] : null;
                // Pieces stand 70 apart from 0 to 630, so a local z of 0 to 70 spreads the
                // parented colliders over the same 700 units as the free ones.
                float z = parent == null ? R(0, 700) : R(0, 70);
                bool train = Rng.NextDouble() < 0.1;
                var size = train ? new Vector3(6, 10, R(20, 120)) : new Vector3(R(0.5f, 10), R(0.5f, 6), R(0.5f, 10));
                var b = Box("c" + i, new Vector3(R(-30, 30), R(0, 20), z), size, layer: Rng.Next(4), trigger: Rng.NextDouble() < 0.3, parent: parent);
                // A quarter turn swaps the x and z extents but keeps the box aligned with the
                // axes. Its WorldBounds therefore still equal its true shape, which the expected
                // raycast distances rely on; a turn of 45 degrees would break them.
                if (Rng.NextDouble() < 0.2) b.Object.LocalEulerAngles = new Vector3(0, 90, 0);
                if (Rng.NextDouble() < 0.1) b.Enabled = false;
                All.Add(b);
            }
            Scene.Start();
        }

        public float R(float a, float b) => a + (b - a) * (float)Rng.NextDouble();

        public Bounds RandomBox()
        {
            // Centres may fall a little outside the layout, so some boxes find few colliders or
            // none. The second vector holds half extents: a query box can be up to 16 wide and
            // high and 80 long.
            var c = new Vector3(R(-35, 35), R(-2, 25), R(-20, 720));
            var e = new Vector3(R(0.1f, 8), R(0.1f, 8), R(0.1f, 40));
            return new Bounds(c - e, c + e);
        }

        /// <summary>Moves, resizes and switches colliders; with <paramref name="movesOnly"/> it only moves and resizes them.</summary>
        public void Mutate(bool movesOnly = false)
        {
            for (int i = 0; i < 40; i++)
            {
                var c = All[Rng.Next(All.Count)];
                // Drawing from 2 instead of 5 leaves only cases 0 and 1, so enabled state, active
                // state and trigger flags stay as they are.
                switch (Rng.Next(movesOnly ? 2 : 5))
                {
                    // Reading the bounds straight after the move covers a collider whose new
                    // bounds were already looked up before the next query; that query must still
                    // find it in its new place.
                    case 0: c.Object.Position += new Vector3(R(-5, 5), 0, R(-100, 100)); _ = c.WorldBounds; break;
                    case 1: ((BoxCollider)c).Size *= R(0.5f, 3f); break;
                    case 2: c.Enabled = !c.Enabled; break;
                    case 3: c.Object.SetActive(!c.Object.ActiveSelf); break;
                    case 4: c.IsTrigger = !c.IsTrigger; break;
                }
            }
            // Moving the parent shifts the colliders below it without touching them, so their
            // change of place has to be noticed through the hierarchy.
            var piece = Pieces[Rng.Next(Pieces.Count)];
            piece.Position += new Vector3(0, 0, R(-300, 300));
        }
    }

    /// <summary>
    /// Tests each collider in turn with its present bounds, layer bit and flags, using no index.
    /// The result is in creation order, so callers must sort before comparing.
    /// </summary>
    private static List<Collider> BruteForce(Layout l, in Bounds box, int mask, bool triggers)
    {
        var r = new List<Collider>();
        foreach (var c in l.All)
            if (c.IsActiveAndEnabled && c.WorldBounds.Intersects(box) && (mask & (1 << c.Object.Layer)) != 0 && (triggers || !c.IsTrigger))
                r.Add(c);
        return r;
    }

    private static void CompareOverlaps(Layout l, int queries)
    {
        var got = new List<Collider>();
        for (int q = 0; q < queries; q++)
        {
            var box = l.RandomBox();
            int mask = l.Rng.NextDouble() < 0.5 ? Layers.Everything : 1 << l.Rng.Next(4);
            bool triggers = l.Rng.NextDouble() < 0.5;
            got.Clear();
            l.Scene.Physics.OverlapBox(box, got, mask, triggers);
            var want = BruteForce(l, box, mask, triggers);
            // Names are unique (c0, c1 and so on), so comparing sorted names compares the sets and
            // also catches a collider that is returned twice.
            Assert.Equal(want.Select(c => c.Name).OrderBy(n => n), got.Select(c => c.Name).OrderBy(n => n));
            // Results must come in ascending order of their lower z bound; equal bounds may come
            // in either order.
            for (int i = 1; i < got.Count; i++) Assert.True(got[i - 1].WorldBounds.Min.Z <= got[i].WorldBounds.Min.Z);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void OverlapQueriesMatchBruteForceAcrossMovesWithinAndBetweenFrames(int seed)
    {
        var l = new Layout(seed, 400);
        Kit.Frames(1);
        CompareOverlaps(l, 150);
        // Each round queries twice: right after the mutation in the same frame, and again after a
        // frame has passed. Even rounds only move and resize, odd rounds can also switch colliders
        // and flags.
        for (int round = 0; round < 6; round++)
        {
            l.Mutate(movesOnly: round % 2 == 0);   // within the frame, after queries already ran in it
            CompareOverlaps(l, 60);
            Kit.Frames(1);
            CompareOverlaps(l, 60);
        }
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void RaycastsMatchBruteForceOnARandomLayout(int seed)
    {
        var l = new Layout(seed, 400);
        Kit.Frames(1);
        for (int round = 0; round < 3; round++)
        {
            for (int q = 0; q < 150; q++)
            {
                // Straight down from above everything: the highest top under the point wins.
                var o = new Vector3(l.R(-35, 35), 200f, l.R(-20, 720));
                Collider? want = null; float best = float.PositiveInfinity;
                foreach (var c in l.All)
                {
                    // The Raycast calls below leave out the mask and trigger arguments, so this
                    // filter states the expected defaults: any layer, no triggers.
                    if (!c.IsActiveAndEnabled || c.IsTrigger) continue;
                    var b = c.WorldBounds;
                    if (o.X < b.Min.X || o.X > b.Max.X || o.Z < b.Min.Z || o.Z > b.Max.Z) continue;
                    float d = o.Y - b.Max.Y;
                    if (d < best) { best = d; want = c; }
                }
                bool hit = l.Scene.Physics.Raycast(o, -Vector3.UnitY, out var h);
                Assert.Equal(want != null, hit);
                // Presence and distance are compared, not the collider itself, so two tops at the
                // same height cannot fail the test.
                if (want != null) { Assert.Equal(best, h.Distance, 3); }

                // Forward along z at some height: the nearest near face ahead wins.
                var f = new Vector3(l.R(-35, 35), l.R(0, 20), l.R(-20, 700));
                want = null; best = float.PositiveInfinity;
                foreach (var c in l.All)
                {
                    if (!c.IsActiveAndEnabled || c.IsTrigger) continue;
                    var b = c.WorldBounds;
                    if (f.X < b.Min.X || f.X > b.Max.X || f.Y < b.Min.Y || f.Y > b.Max.Y || b.Max.Z < f.Z) continue;
                    // A start inside a box counts as distance 0: from z = 100 against a box from
                    // 90 to 110 the difference is -10 and is clamped.
                    float d = MathF.Max(0f, b.Min.Z - f.Z);
                    if (d < best) { best = d; want = c; }
                }
                hit = l.Scene.Physics.Raycast(f, Vector3.UnitZ, out h, 400f);
                // The loop above ignores the 400 limit, so it is applied here: a nearest face at
                // 450 must be reported as a miss.
                Assert.Equal(want != null && best <= 400f, hit);
                if (hit) Assert.Equal(best, h.Distance, 3);
            }
            // No frame follows, so the next round's rays have to see these changes within the same
            // frame.
            l.Mutate();
        }
    }
}
