/*
 * Checks world and local transforms through a hierarchy, conversion between Euler angles and
 * quaternions, the angle helpers, and the camera's mapping between screen and world. Expected
 * values are mostly worked out by hand, with +z forward, +x right and +y up, and compared within a
 * tolerance by Near and SameRotation. Tests that create objects call FrameLoop.ResetAll first, so
 * that objects and cameras of an earlier test do not take part. The camera tests also set the
 * static screen size before they build a camera, because its aspect enters the results.
 */
using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Tests.Engine;

public class TransformAndCameraTests
{
    /// <summary>
    /// A NaN in either vector fails the check, because a comparison with NaN is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation describe the same rotation, hence the absolute value. The
    /// limit of 0.9999 lets through a difference of about 1.6 degrees.
    /// </summary>
    private static void SameRotation(Quaternion a, Quaternion b)
        => Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))) > 0.9999f, $"{a} vs {b}");

    [Fact]
    public void ChildWorldTransformComposesThroughItsParents()
    {
        FrameLoop.ResetAll();
        var root = new SceneObject("root") { LocalPosition = new Vector3(10, 0, 0), LocalRotation = MathX.Euler(0, 90, 0), LocalScale = new Vector3(2, 2, 2) };
        var mid = new SceneObject("mid", root) { LocalPosition = new Vector3(0, 0, 5) };
        var leaf = new SceneObject("leaf", mid) { LocalPosition = new Vector3(1, 0, 0) };

        // Turned 90 degrees right, +z points along +x; the scale doubles distances.
        Near(new Vector3(20, 0, 0), mid.Position);
        // In root space the leaf is at (1, 0, 5). Scaling gives (2, 0, 10), the quarter turn (10,
        // 0, -2), and root's position of 10 along x makes it (20, 0, -2).
        Near(new Vector3(20, 0, -2), leaf.Position);
        Near(Vector3.UnitX, root.Forward);
        Near(-Vector3.UnitZ, root.Right);
        Near(Vector3.UnitY, root.Up);
        Near(leaf.Position, root.TransformPoint(new Vector3(1, 0, 5)));
        Near(new Vector3(1, 0, 5), root.InverseTransformPoint(leaf.Position));
        // Directions ignore scale and position: root doubles lengths, yet the result has length 1.
        Near(Vector3.UnitX, root.TransformDirection(Vector3.UnitZ));
        Near(Vector3.UnitZ, root.InverseTransformDirection(Vector3.UnitX));
        Assert.Equal(new Vector3(2, 2, 2), leaf.LossyScale);

        // Moving a parent moves its children; setting a child's world position sets its local one.
        root.LocalPosition = new Vector3(0, 3, 0);
        Near(new Vector3(10, 3, -2), leaf.Position);
        leaf.Position = new Vector3(0, 3, 0);
        // The requested world point is root's own origin, and mid lies 5 along root's z, so the
        // leaf has to step back by 5.
        Near(new Vector3(0, 0, -5), leaf.LocalPosition);
        Near(new Vector3(0, 3, 0), leaf.Position);

        leaf.Rotation = Quaternion.Identity;
        SameRotation(Quaternion.Identity, leaf.Rotation);
        // The parents turn by 90 degrees in all, so the local rotation must undo that for the
        // world rotation to be identity.
        SameRotation(MathX.Euler(0, -90, 0), leaf.LocalRotation);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReparentingKeepsTheWorldPlaceOnlyWhenAsked(bool keep)
    {
        FrameLoop.ResetAll();
        var parent = new SceneObject("p") { LocalPosition = new Vector3(0, 0, 100), LocalRotation = MathX.Euler(0, 180, 0) };
        var o = new SceneObject("o") { LocalPosition = new Vector3(1, 2, 3), LocalRotation = MathX.Euler(10, 0, 0) };
        var worldPos = o.Position; var worldRot = o.Rotation;
        o.SetParent(parent, keep);
        if (keep)
        {
            Near(worldPos, o.Position);
            SameRotation(worldRot, o.Rotation);
        }
        else
        {
            Near(new Vector3(1, 2, 3), o.LocalPosition);
            // The half turn about y makes (1, 2, 3) into (-1, 2, -3), and the parent's z of 100
            // brings that to 97.
            Near(new Vector3(-1, 2, 97), o.Position);
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 45f, 0f)]
    [InlineData(0f, 0f, 60f)]
    [InlineData(21.5f, 180f, 0f)]
    [InlineData(-30f, 270f, 15f)]
    [InlineData(80f, 123f, -45f)]
    [InlineData(90f, 40f, 0f)]
    [InlineData(-90f, 10f, 20f)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var back = MathX.ToEuler(q);
        SameRotation(q, MathX.Euler(back));
        // At a pitch of 90 degrees either way, yaw and roll turn about the same axis, so many
        // angle triples give one rotation. There only the rotation is compared. Elsewhere the
        // angles must return wrapped into 0 to 360, so -30 comes back as 330.
        if (MathF.Abs(x) < 89f)
        {
            Near(new Vector3(MathX.Wrap360(x), MathX.Wrap360(y), MathX.Wrap360(z)), back, 0.01f);
        }
        // Applied z first, then x, then y.
        var v = new Vector3(0.3f, -0.7f, 1.1f);
        var stepwise = Vector3.Transform(Vector3.Transform(Vector3.Transform(v,
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathX.Deg2Rad)),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathX.Deg2Rad)),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathX.Deg2Rad));
        Near(stepwise, Vector3.Transform(v, q));

        FrameLoop.ResetAll();
        var o = new SceneObject("o") { LocalEulerAngles = new Vector3(x, y, z) };
        SameRotation(q, o.Rotation);
    }

    [Fact]
    public void AngleHelpers()
    {
        Assert.Equal(350f, MathX.Wrap360(-10f), 4);
        Assert.Equal(10f, MathX.Wrap360(730f), 4);
        Assert.Equal(-170f, MathX.WrapAngle(190f), 4);
        // Both ends of the half turn give +180, so the range leaves out -180 and includes 180.
        Assert.Equal(180f, MathX.WrapAngle(-180f), 4);
        Assert.Equal(0.5f, MathX.InverseLerp(10f, 20f, 15f));
        Assert.Equal(3f, MathX.MoveTowards(0f, 3f, 5f));
        Assert.Equal(-2f, MathX.MoveTowards(0f, -3f, 2f));
    }

    private static Camera NewCamera(Vector3 at, Vector3 euler, float fov = 60f)
    {
        var o = new SceneObject("cam") { LocalPosition = at, LocalEulerAngles = euler };
        var c = o.AddComponent<Camera>();
        c.FieldOfView = fov;
        return c;
    }

    [Theory]
    [InlineData(640f, 360f, 10f)]
    [InlineData(0f, 0f, 5f)]
    [InlineData(1280f, 720f, 50f)]
    [InlineData(100f, 650f, 300f)]
    public void ScreenAndWorldPointsRoundTrip(float sx, float sy, float depth)
    {
        var scene = FrameLoop.ResetAll();
        Screen.Width = 1280; Screen.Height = 720;
        // The screen size has to be set before this line, which reads the aspect. At 1280 by 720
        // the field of view is 43 / 1.78, about 24.2 degrees.
        var cam = NewCamera(new Vector3(0, 25, -40), new Vector3(21.5f, 10f, 0f), 43f / Screen.Aspect);
        scene.Start();

        var world = cam.ScreenToWorldPoint(new Vector2(sx, sy), depth);
        var back = cam.WorldToScreenPoint(world);

        Assert.Equal(sx, back.X, 1);
        Assert.Equal(sy, back.Y, 1);
        Assert.Equal(depth, back.Z, 2);
        // Depth is measured along the camera's forward axis, not as distance from the camera, so a
        // point seen at a screen corner is further away than its depth.
        Assert.Equal(depth, Vector3.Dot(world - cam.Object.Position, cam.Object.Forward), 2);
    }

    [Fact]
    public void ScreenPointsMapOntoTheViewFrustum()
    {
        var scene = FrameLoop.ResetAll();
        Screen.Width = 1280; Screen.Height = 720;
        var cam = NewCamera(Vector3.Zero, Vector3.Zero, 90f);
        scene.Start();
        Near(new Vector3(0, 0, 10), cam.ScreenToWorldPoint(new Vector2(640, 360), 10f));
        // Half the vertical field of view is 45 degrees: the top edge is as high as it is deep.
        Near(new Vector3(0, 10, 10), cam.ScreenToWorldPoint(new Vector2(640, 720), 10f));
        // x to the right, y up (origin bottom-left).
        Near(new Vector3(-10 * Screen.Aspect, -10, 10), cam.ScreenToWorldPoint(new Vector2(0, 0), 10f));
        // A point behind the camera has no place on screen and is reported as NaN, so callers must
        // test for that before using the result.
        Assert.True(float.IsNaN(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).X));

        Assert.True(cam.IsVisible(Bounds.FromCenterSize(new Vector3(0, 0, 50), Vector3.One)));
        Assert.False(cam.IsVisible(Bounds.FromCenterSize(new Vector3(0, 0, -50), Vector3.One)));
        // At depth 50 the view reaches about 89 units to each side, so x = 500 is well outside.
        // The next box is straight ahead and fails only for its distance.
        Assert.False(cam.IsVisible(Bounds.FromCenterSize(new Vector3(500, 0, 50), Vector3.One)));
        Assert.False(cam.IsVisible(Bounds.FromCenterSize(new Vector3(0, 0, 5000), Vector3.One)));
    }

    [Fact]
    public void MainCameraBelongsToTheCurrentSceneAndFallsBackToAnotherEnabledOne()
    {
        var scene = FrameLoop.ResetAll();
        var first = NewCamera(Vector3.Zero, Vector3.Zero);
        var second = NewCamera(Vector3.One, Vector3.Zero);
        scene.Start();
        // Both cameras are enabled and the one created later wins; switching it off hands the role
        // to the first.
        Assert.Same(second, Camera.Main);
        second.Enabled = false;
        Assert.Same(first, Camera.Main);

        FrameLoop.ResetAll();
        // The first camera was never disabled, so null shows that cameras of the previous scene no
        // longer count.
        Assert.Null(Camera.Main);
    }
}
