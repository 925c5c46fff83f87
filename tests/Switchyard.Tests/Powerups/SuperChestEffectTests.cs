/*
 * Steps SuperChestEffect through start and stop, and checks that its glow fades with time while
 * its particles switch at once.
 */
using Switchyard.Engine;
using Switchyard.Powerups;

namespace Switchyard.Tests.Powerups;

public class SuperChestEffectTests : PowerupsFixture
{
    [Fact]
    public void The_glow_rises_over_two_seconds_and_falls_again_when_stopped()
    {
        Scene.Current.Start();
        var o = new SceneObject("super box effect");
        var glow = o.AddComponent<MeshRenderer>();
        glow.Material = new Material(new Color(1f, 0.5f, 0.2f, 1f), ShaderKind.Transparent);
        var sparkle = o.AddComponent<ParticleEmitter>();
        // The emitter is already playing, so the effect itself has to silence it in its first
        // frame.
        sparkle.Play();
        var effect = o.AddComponent<SuperChestEffect>();
        effect.glows.Add(glow);
        effect.particles.Add(sparkle);
        Frames(1);
        Assert.False(sparkle.IsEmitting);
        Assert.Equal(0f, glow.Material.Color.R, 3);

        effect.StartEffect();
        Assert.True(sparkle.IsEmitting);
        Frames(60);
        // One second is half of the two-second rise: red is 1 * 0.5 and green 0.5 * 0.5 = 0.25.
        Assert.Equal(0.5f, glow.Material.Color.R, 2);
        Assert.Equal(0.25f, glow.Material.Color.G, 2);
        // That makes 130 frames, past the 120 of the rise, so the colour must stop at its full
        // value.
        Frames(70);
        Assert.Equal(1f, glow.Material.Color.R, 3);
        Assert.Equal(1f, glow.Material.Color.A, 3);

        effect.StopEffect();
        Assert.False(sparkle.IsEmitting);
        Frames(130);
        Assert.Equal(0f, glow.Material.Color.R, 3);
    }
}
