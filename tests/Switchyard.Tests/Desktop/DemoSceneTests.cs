/*
 * Builds the demo scene through the same option parsing and bootstrap calls a launch would supply,
 * then drives it frame by frame without a window. One test checks that world +X appears on the
 * right of the screen; the other checks that objects animate and that the player cube answers keys
 * and drags. Scene, camera and input are reached through static members, so each test starts with
 * Build, which resets them before anything is looked up.
 */
using System.Numerics;
using Switchyard.App;
using Switchyard.Engine;

namespace Switchyard.Tests.Desktop;

public sealed class DemoSceneTests
{
    /// <summary>
    /// The reset must precede the build so that nothing from an earlier test remains. The single
    /// tick at the end runs one frame before the tests look at the scene.
    /// </summary>
    private static void Build()
    {
        Bootstrap.Reset();
        Assert.True(LaunchOptions.TryParse(new[] { "--scene", "demo", "--seed", "3" }, out var o, out _));
        Assert.True(Bootstrap.TryBuildScene(o, out var error), error);
        FrameLoop.Tick(1f / 60f);
    }

    [Fact]
    public void The_red_box_is_at_plus_x_and_on_the_right_of_the_picture()
    {
        Build();
        var cam = Camera.Main!;
        var red = Scene.Current.FindObject("PlusX")!;
        var blue = Scene.Current.FindObject("MinusX")!;
        Assert.True(red.Position.X > 0f);
        // Screen X grows to the right, so half the width separates the two sides; a mirrored
        // projection would swap the boxes and fail both checks.
        Assert.True(cam.WorldToScreenPoint(red.Position).X > Screen.Width / 2f);
        Assert.True(cam.WorldToScreenPoint(blue.Position).X < Screen.Width / 2f);
    }

    [Fact]
    public void Things_move_and_the_cube_follows_keys_and_drags()
    {
        Build();
        var ball = Scene.Current.FindObject("Ball")!;
        var cube = Scene.Current.FindObject("Player")!.GetComponent<LaneHopper>()!;
        float y0 = ball.Position.Y;
        // Twenty frames of 1/60 s are a third of a second, in which the ball must have risen by
        // more than half a unit.
        for (int i = 0; i < 20; i++) FrameLoop.Tick(1f / 60f);
        Assert.True(ball.Position.Y > y0 + 0.5f);
        Assert.True(Scene.Current.FindObject("Spinner")!.GetComponent<ParticleEmitter>()!.ParticleCount > 0);

        // The key stays down for exactly one tick, so that frame sees the press and moves the cube
        // one lane.
        Input.PressKey(Key.Right);
        FrameLoop.Tick(1f / 60f);
        Input.ReleaseKey(Key.Right);
        Assert.Equal(1, cube.Lane);

        Input.SetTouch(new Touch { Position = new Vector2(600, 300), Phase = TouchPhase.Began });
        FrameLoop.Tick(1f / 60f);
        // Two moves of 100 pixels to the left within one touch: a handler that acted on each move
        // would end at lane -1 instead of 0.
        Input.SetTouch(new Touch { Position = new Vector2(500, 300), Phase = TouchPhase.Moved });
        FrameLoop.Tick(1f / 60f);
        Input.SetTouch(new Touch { Position = new Vector2(400, 300), Phase = TouchPhase.Moved });
        FrameLoop.Tick(1f / 60f);
        Input.ClearTouches();
        Assert.Equal(0, cube.Lane); // one lane per drag, however long
        // The lane number is checked straight after the drag, but the position only after another
        // 30 frames, half a second, by which time the cube must rest at X = 0.
        for (int i = 0; i < 30; i++) FrameLoop.Tick(1f / 60f);
        Assert.Equal(0f, cube.Object.Position.X, 3);
    }
}
