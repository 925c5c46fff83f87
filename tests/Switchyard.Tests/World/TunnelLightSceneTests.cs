using Switchyard.App;
using Switchyard.Engine;
using Switchyard.Tests.Run;
using Switchyard.World;

namespace Switchyard.Tests.World;

/// <summary>The world lights in the scene as built for play: the scene hands them the sky colours and the run's start.</summary>
public class TunnelLightSceneTests
{
    [Fact]
    public void A_tunnel_dims_the_sky_colours_and_the_next_run_starts_in_daylight()
    {
        var s = new RunFixture();
        var light = Scene.Current.FindObjectOfType<TunnelLight>()!;
        var assets = Scene.Current.FindObjectOfType<InitAssets>()!;
        var tunnel = new SceneObject("tunnel").AddComponent<Tunnel>();
        tunnel.type = Tunnel.TunnelType.Tunnel;

        light.HandleTunnel(tunnel, true);
        s.Seconds(1f);
        Assert.Equal(light.insideRate, light.rate);
        Assert.Equal(assets.fogGradientTop.R * light.insideRate, ShaderGlobals.GetVector("_SkyGradientTopColor").X, 4);

        s.StartRunning();
        Assert.Equal(0, light.tunnelsInside);
        Assert.Equal(1f, light.rate);
        Assert.Equal(assets.fogGradientTop.R, ShaderGlobals.GetVector("_SkyGradientTopColor").X, 4);
    }
}
