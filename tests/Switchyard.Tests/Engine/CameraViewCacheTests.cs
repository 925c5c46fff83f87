using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Tests.Engine;

/// <summary>
/// The camera keeps its inverse transform and its field of view's tangent between visibility tests: a move of the
/// camera, of what carries it, or a new field of view between two tests must show in the second.
/// </summary>
public class CameraViewCacheTests
{
    public enum Change { None, TurnCamera, MoveRig, TurnRig, NarrowView }

    [Theory]
    [InlineData(Change.None, true)]
    [InlineData(Change.TurnCamera, false)]
    [InlineData(Change.MoveRig, false)]
    [InlineData(Change.TurnRig, false)]
    [InlineData(Change.NarrowView, false)]
    public void AChangeBetweenTwoTestsShowsInTheSecond(Change change, bool stillSeen)
    {
        FrameLoop.ResetAll();
        var rig = new SceneObject("rig");
        var cam = new SceneObject("camera", rig).AddComponent<Camera>();
        cam.FieldOfView = 60f;
        // Ahead and off to the side: inside a 60 degree view, outside a 10 degree one.
        var box = Bounds.FromCenterSize(new Vector3(12f, 0f, 40f), Vector3.One);
        Assert.True(cam.IsVisible(box));

        switch (change)
        {
            case Change.TurnCamera: cam.Object.LocalRotation = MathX.Euler(0f, 180f, 0f); break;
            case Change.MoveRig: rig.LocalPosition = new Vector3(0f, 0f, 100f); break;
            case Change.TurnRig: rig.LocalRotation = MathX.Euler(0f, 90f, 0f); break;
            case Change.NarrowView: cam.FieldOfView = 10f; break;
        }
        Assert.Equal(stillSeen, cam.IsVisible(box));
    }
}
