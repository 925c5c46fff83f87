/*
 * Feeds touches, mouse moves and keys into Input frame by frame and checks which swipes and double
 * taps the game recognises. Two tests pass a hand-built Swipe straight to AnalyzeSwipe; the others
 * install a RecordingState in the game and read its Swipes and DoubleTaps. Input is shared static
 * state, so a change only counts once a Tick has run, and the touch tests clear their touches at
 * the end.
 */
using System.Numerics;
using Switchyard.Engine;
using Switchyard.Run;

namespace Switchyard.Tests.Run;

public class GestureTests
{
    private static readonly Vector2 Centre = new(640f, 360f);

    // Exact diagonals, and strokes one degree off them (139/144 is 44 degrees from the horizontal).
    [Theory]
    [InlineData(0f, 200f, SwipeDir.Up)]
    [InlineData(100f, 100f, SwipeDir.Up)]
    [InlineData(144f, 139f, SwipeDir.Right)]
    [InlineData(-100f, 100f, SwipeDir.Up)]
    [InlineData(-139f, 144f, SwipeDir.Up)]
    [InlineData(-144f, 139f, SwipeDir.Left)]
    [InlineData(-200f, 0f, SwipeDir.Left)]
    [InlineData(-144f, -139f, SwipeDir.Left)]
    [InlineData(-100f, -100f, SwipeDir.Down)]
    [InlineData(100f, -100f, SwipeDir.Down)]
    [InlineData(144f, -139f, SwipeDir.Right)]
    public void A_stroke_goes_to_its_dominant_direction_and_diagonals_are_vertical(float dx, float dy, SwipeDir expected)
    {
        var f = new RunFixture();
        var s = new Swipe { start = new Vector3(Centre, 0f) };
        // Screen y grows upwards here: a stroke of (0, 200) is expected to be Up.
        s.end = s.start + new Vector3(dx, dy, 0f);
        Assert.Equal(expected, f.Game.AnalyzeSwipe(s));
    }

    [Fact]
    public void A_stroke_shorter_than_the_world_threshold_is_none()
    {
        var f = new RunFixture();
        // The stroke is 5 pixels long, but the threshold it misses is measured in world units,
        // through the camera.
        var s = new Swipe { start = new Vector3(Centre, 0f), end = new Vector3(Centre + new Vector2(0f, 5f), 0f) };
        Assert.Equal(SwipeDir.None, f.Game.AnalyzeSwipe(s));
    }

    /// <summary>
    /// Plays one whole touch, one frame per phase: two frames without a drag, three with one. The
    /// finger lifts at the dragged position, so the Ended touch agrees with the last Moved one.
    /// </summary>
    private static void Tap(RunFixture f, Vector2 at, Vector2 drag = default)
    {
        Input.SetTouch(RunFixture.TouchAt(at, TouchPhase.Began));
        f.Tick();
        if (drag != default)
        {
            Input.SetTouch(RunFixture.TouchAt(at + drag, TouchPhase.Moved, drag));
            f.Tick();
        }
        Input.SetTouch(RunFixture.TouchAt(at + drag, TouchPhase.Ended));
        f.Tick();
        Input.ClearTouches();
    }

    [Theory]
    [InlineData(0.2f, 1)]
    [InlineData(0.3f, 0)]
    public void Two_taps_make_a_double_tap_only_inside_the_window(float gap, int expected)
    {
        var f = new RunFixture();
        var state = RecordingState.Install(f.Game);
        f.Tick();
        Tap(f, Centre);
        // The second touch-down comes `gap` seconds after the first (two frames of that were the first tap).
        f.Tick((int)MathF.Round(gap / RunFixture.Dt) - 2);
        Tap(f, Centre);
        Assert.Equal(expected, state.DoubleTaps);
        Assert.Empty(state.Swipes);
    }

    [Fact]
    public void A_tiny_drag_on_the_first_tap_cancels_the_double_tap()
    {
        var f = new RunFixture();
        var state = RecordingState.Install(f.Game);
        f.Tick();
        // Half a pixel is far too short for a swipe, and the second touch-down follows only seven
        // frames after the first, so the drag itself is what rules out the double tap.
        Tap(f, Centre, drag: new Vector2(0.5f, 0f));
        f.Tick(4);
        Tap(f, Centre);
        Assert.Equal(0, state.DoubleTaps);
        Assert.Empty(state.Swipes);
    }

    [Fact]
    public void A_slow_drag_fires_its_swipe_as_soon_as_it_is_long_enough_and_only_once()
    {
        var f = new RunFixture();
        var state = RecordingState.Install(f.Game);
        f.Tick();
        var cam = Camera.Main!;
        // Converts a vertical pixel distance from Centre to world units at depth 2, to compare it
        // with distanceMin, which is not in pixels.
        float WorldLength(float px) => Vector3.Distance(cam.ScreenToWorldPoint(Centre, 2f), cam.ScreenToWorldPoint(Centre + new Vector2(0f, px), 2f));

        Input.SetTouch(RunFixture.TouchAt(Centre, TouchPhase.Began));
        f.Tick();
        float dragged = 0f;
        float firedAt = -1f;
        // The drag goes on to 400 pixels, well past the firing point, so a recogniser that fired
        // again during the same touch would add a second entry to Swipes.
        for (int i = 0; i < 40; i++)
        {
            dragged += 10f;
            Input.SetTouch(RunFixture.TouchAt(Centre + new Vector2(0f, dragged), TouchPhase.Moved, new Vector2(0f, 10f)));
            f.Tick();
            if (firedAt < 0f && state.Swipes.Count > 0) firedAt = dragged;
        }
        Input.SetTouch(RunFixture.TouchAt(Centre + new Vector2(0f, dragged), TouchPhase.Ended));
        f.Tick();
        Input.ClearTouches();

        Assert.Equal(new[] { SwipeDir.Up }, state.Swipes);
        // Together the two checks pin the firing to one 10-pixel step: long enough now, too short
        // a frame earlier. A swipe that came only with the lift would leave firedAt at -1, a
        // length of one pixel, and fail the first check.
        Assert.True(WorldLength(firedAt) >= f.Game.Tuning.swipe.distanceMin);
        Assert.True(WorldLength(firedAt - 10f) < f.Game.Tuning.swipe.distanceMin);
    }

    [Fact]
    public void A_touch_that_comes_back_to_its_start_is_a_tap_not_a_swipe()
    {
        var f = new RunFixture();
        var state = RecordingState.Install(f.Game);
        f.Tick();
        Input.SetTouch(RunFixture.TouchAt(Centre, TouchPhase.Began));
        f.Tick();
        Input.SetTouch(RunFixture.TouchAt(Centre + new Vector2(20f, 0f), TouchPhase.Moved, new Vector2(20f, 0f)));
        f.Tick();
        Input.SetTouch(RunFixture.TouchAt(Centre, TouchPhase.Moved, new Vector2(-20f, 0f)));
        f.Tick();
        // Taken just before the lift, so a later lastTapTime can only come from the frame that
        // handles Ended.
        float before = Clock.Time;
        Input.SetTouch(RunFixture.TouchAt(Centre, TouchPhase.Ended));
        f.Tick();
        Input.ClearTouches();
        Assert.Empty(state.Swipes);
        Assert.True(f.Game.lastTapTime > before);
    }

    [Fact]
    public void The_mouse_drives_the_recogniser_as_the_first_finger()
    {
        var f = new RunFixture();
        var state = RecordingState.Install(f.Game);
        Input.MousePosition = Centre;
        // A frame with the mouse already at Centre comes before the press, so the stroke does not
        // begin with a jump from an older position.
        f.Tick();
        Input.PressMouse();
        f.Tick();
        // Twenty steps of 15 pixels make a 300-pixel stroke, which must still give a single Left,
        // release included.
        for (int i = 1; i <= 20; i++)
        {
            Input.MousePosition = Centre - new Vector2(i * 15f, 0f);
            f.Tick();
        }
        Input.ReleaseMouse();
        f.Tick();
        Assert.Equal(new[] { SwipeDir.Left }, state.Swipes);
    }

    [Fact]
    public void Only_the_first_finger_counts()
    {
        var f = new RunFixture();
        var state = RecordingState.Install(f.Game);
        f.Tick();
        Span<Touch> two = stackalloc Touch[2];
        two[0] = RunFixture.TouchAt(Centre, TouchPhase.Began);
        two[1] = RunFixture.TouchAt(Centre + new Vector2(100f, 0f), TouchPhase.Began);
        Input.SetTouches(two);
        f.Tick();
        // The first finger rests while the second travels 300 pixels to the right; reading the
        // wrong finger would record a Right swipe.
        two[0] = RunFixture.TouchAt(Centre, TouchPhase.Stationary);
        two[1] = RunFixture.TouchAt(Centre + new Vector2(400f, 0f), TouchPhase.Moved, new Vector2(300f, 0f));
        Input.SetTouches(two);
        f.Tick();
        Input.ClearTouches();
        Assert.Empty(state.Swipes);
    }

    [Fact]
    public void Keys_are_the_four_swipes_and_the_double_tap()
    {
        var f = new RunFixture();
        var state = RecordingState.Install(f.Game);
        f.Tick();
        // The keys come in pairs, arrow then letter, in the order of the expected list; Space adds
        // no swipe and accounts for the one double tap.
        foreach (var k in new[] { Key.Up, Key.W, Key.Down, Key.S, Key.Left, Key.A, Key.Right, Key.D, Key.Space })
        {
            f.Press(k);
            f.Tick();
        }
        Assert.Equal(new[] { SwipeDir.Up, SwipeDir.Up, SwipeDir.Down, SwipeDir.Down, SwipeDir.Left, SwipeDir.Left, SwipeDir.Right, SwipeDir.Right }, state.Swipes);
        Assert.Equal(1, state.DoubleTaps);
    }
}
