/*
 * Starts a run from the top menu in a default RunFixture and expects the runner to cover more than
 * 100 units of z in two seconds.
 */
using Switchyard.Engine;

namespace Switchyard.Tests.Run;

public class SmokeTests
{
    [Fact]
    public void Smoke()
    {
        var f = new RunFixture();
        Assert.True(f.Game.IsInTopMenu.Value);
        f.StartRunning();
        var p0 = f.Character.Position;
        f.Seconds(2f);
        var p1 = f.Character.Position;
        Console.WriteLine($"{p0} -> {p1} speed {f.Game.currentSpeed} grounded {f.Character.characterController!.IsGrounded} z {f.Character.z} x {f.Character.x}");
        Assert.True(p1.Z > p0.Z + 100f);
    }
}
