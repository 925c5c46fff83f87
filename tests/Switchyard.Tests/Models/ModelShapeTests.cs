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
        Assert.InRange(b.Min.Y, -0.15f, 0.15f);
        Assert.InRange(b.Max.Y, minHeight, maxHeight);
    }

    [Fact]
    public void Runner_faces_forward_with_the_pack_behind()
    {
        var f = Figure.Runner();
        Assert.True(f.Bone(RunnerBones.Backpack).Position.Z < f.Bone(RunnerBones.Spine).Position.Z);
        float capFront = float.MinValue;
        foreach (var r in f.Renderers) if (r.Object.Name == RunnerBones.Cap) capFront = MathF.Max(capFront, r.WorldBounds.Max.Z);
        Assert.True(capFront > f.Bone(RunnerBones.Head).Position.Z + 1.2f, "the cap's brim does not point forward");
        // Narrow enough for its capsule (about 4 wide) with the arms down.
        var b = f.WorldBounds();
        Assert.InRange(b.Size.X, 3.5f, 5f);
    }

    [Fact]
    public void Recolouring_matches_a_runner_built_in_that_look()
    {
        FrameLoop.ResetAll();
        var recoloured = RunnerModel.Build(new SceneObject("a"), RunnerLook.Street);
        recoloured.ApplyLook(RunnerLook.Citrus);
        var built = RunnerModel.Build(new SceneObject("b"), RunnerLook.Citrus);
        Assert.Equal(built.Renderers.Count, recoloured.Renderers.Count);
        for (int i = 0; i < built.Renderers.Count; i++)
        {
            var want = built.Renderers[i].Material.Color; var got = recoloured.Renderers[i].Material.Color;
            Assert.True(MathF.Abs(want.R - got.R) + MathF.Abs(want.G - got.G) + MathF.Abs(want.B - got.B) < 1e-4f,
                $"piece {i} on {built.Renderers[i].Object.Name} is {got}, wanted {want}");
        }
    }

    [Fact]
    public void The_jetpack_replaces_the_backpack_while_it_flies()
    {
        FrameLoop.ResetAll();
        var m = RunnerModel.Build(new SceneObject("holder"), RunnerLook.Street);
        Assert.False(m.Jetpack.ActiveInHierarchy);
        m.ShowJetpack(true);
        Assert.True(m.Jetpack.ActiveInHierarchy);
        Assert.False(m.Backpack.ActiveInHierarchy);
        m.ShowJetpack(false);
        Assert.True(m.Backpack.ActiveInHierarchy);
    }
}
