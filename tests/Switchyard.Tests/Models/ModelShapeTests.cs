/*
 * Checks the built models without playing clips: their height and footing, which way the runner
 * faces, and which pieces are shown. The look test builds two runners in one scene, changes one in
 * place, and compares them piece by piece through Shown and then by their bounds through Figure.
 * EveryLook feeds it one case for each outfit of each character.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Run.Models;

namespace Switchyard.Tests.Models;

public class ModelShapeTests
{
    [Theory]
    [InlineData("runner", 10f, 12f)]
    [InlineData("guard", 11.5f, 13.5f)]
    [InlineData("dog", 5f, 7.5f)]
    public void Stands_on_the_ground_at_its_size(string kind, float minHeight, float maxHeight)
    {
        var f = Figure.Of(kind);
        var b = f.WorldBounds();
        // World Y 0 is the ground; the lowest visible point may miss it by 0.15 either way.
        Assert.InRange(b.Min.Y, -0.15f, 0.15f);
        Assert.InRange(b.Max.Y, minHeight, maxHeight);
    }

    [Fact]
    public void Runner_faces_forward_with_the_pack_behind()
    {
        var f = Figure.Runner();
        // Forward is +Z, so the smaller Z of the pack puts it behind the spine.
        Assert.True(f.Bone(RunnerBones.Backpack).Position.Z < f.Bone(RunnerBones.Spine).Position.Z);
        float capFront = float.MinValue;
        // Takes the farthest front edge over all renderers on the cap object, so it does not
        // matter which of them is the brim. With no cap found, capFront stays at MinValue and the
        // next check fails.
        foreach (var r in f.Renderers) if (r.Object.Name == RunnerBones.Cap) capFront = MathF.Max(capFront, r.WorldBounds.Max.Z);
        Assert.True(capFront > f.Bone(RunnerBones.Head).Position.Z + 1.2f, "the cap's brim does not point forward");
        // Narrow enough for its capsule (about 4 wide) with the arms down.
        var b = f.WorldBounds();
        Assert.InRange(b.Size.X, 3.5f, 5f);
    }

    public static IEnumerable<object[]> EveryLook()
    {
        foreach (var type in CharacterLooks.Characters)
            for (int o = 0; o < CharacterLooks.OutfitCount(type); o++) yield return new object[] { type, o };
    }

    /// <summary>
    /// A runner already in the scene that takes another character's look must end as one built in it:
    /// same pieces shown, same colours, same outline (headwear, legwear, build, pack).
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryLook))]
    public void A_new_look_in_place_matches_a_runner_built_in_it(Switchyard.Progress.Characters.CharacterType type, int outfit)
    {
        FrameLoop.ResetAll();
        var look = CharacterLooks.For(type, outfit);
        // From the first runner, and from a look of another outline, so headwear and skirt swap both ways.
        foreach (var from in new[] { CharacterLooks.Default, CharacterLooks.For(Switchyard.Progress.Characters.CharacterType.marisol, 0) })
        {
            var changed = RunnerModel.Build(new SceneObject("a"), from);
            changed.ApplyLook(look);
            var built = RunnerModel.Build(new SceneObject("b"), look);
            // Both lists follow the order of Renderers, so comparing by index also requires both
            // runners to list their shown pieces in the same order.
            var want = Shown(built); var got = Shown(changed);
            Assert.Equal(want.Count, got.Count);
            for (int i = 0; i < want.Count; i++)
            {
                Assert.Equal(want[i].name, got[i].name);
                var (w, g) = (want[i].color, got[i].color);
                // The three channel differences are summed against one small tolerance; alpha is
                // not compared.
                Assert.True(MathF.Abs(w.R - g.R) + MathF.Abs(w.G - g.G) + MathF.Abs(w.B - g.B) < 1e-4f,
                    $"{look.Name} from {from.Name}: piece {i} on {want[i].name} is {g}, wanted {w}");
            }
            // The empty clip action makes a Figure just for its WorldBounds. Each root's position
            // is subtracted below, so what is compared is the outline around the root, not where
            // the runner stands.
            var (bw, bg) = (new Figure(built.Root, built.Renderers, _ => { }).WorldBounds(), new Figure(changed.Root, changed.Renderers, _ => { }).WorldBounds());
            Assert.True(Vector3.Distance(bw.Min - built.Root.Position, bg.Min - changed.Root.Position) < 1e-3f
                && Vector3.Distance(bw.Max - built.Root.Position, bg.Max - changed.Root.Position) < 1e-3f, $"{look.Name} from {from.Name}: outline differs");
        }
    }

    private static List<(string name, Color color)> Shown(RunnerModel m)
    {
        var list = new List<(string, Color)>();
        // A piece can be hidden through its object, or a parent of it, or through its renderer
        // alone, so both are checked.
        foreach (var r in m.Renderers)
            if (r.Object.ActiveInHierarchy && r.Enabled) list.Add((r.Object.Name, r.Material.Color));
        return list;
    }

    [Fact]
    public void The_jetpack_replaces_the_backpack_while_it_flies()
    {
        FrameLoop.ResetAll();
        var m = RunnerModel.Build(new SceneObject("holder"), CharacterLooks.Default);
        Assert.False(m.Jetpack.ActiveInHierarchy);
        m.ShowJetpack(true);
        Assert.True(m.Jetpack.ActiveInHierarchy);
        Assert.False(m.Backpack.ActiveInHierarchy);
        m.ShowJetpack(false);
        Assert.True(m.Backpack.ActiveInHierarchy);
    }
}
